using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// Gives a model the paint the player's tractor wears (the chosen tractor's, put on at the level's first frame), so
/// a parked stand-in or a cut scene's tractor looks like the one the player drives.
/// </summary>
public sealed class PaintLike : Component
{
    [Required] public ModelPart? Source;
    public ModelPart?[] Targets = Array.Empty<ModelPart?>();

    public override void OnActivated() => Copy();
    public override void OnFirstFrame() => Copy();

    private void Copy()
    {
        if (Source?.Material == null) return;
        foreach (var t in Targets) if (t != null) t.Material = Source.Material;
    }

    /// <summary>
    /// Dresses a parked tractor model (a stand-in for the player's) like the player's tractor: its body, bonnet and
    /// roof in the chosen paint, its flag the chosen flag.
    /// </summary>
    public static void Tractor(SceneObject model, GameManager gm)
    {
        ModelPart? Named(string name) => model.Find(name)?.GetComponent<ModelPart>();
        Paint(model, gm, Named("Body"), Named("Hood"), Named("Roof"));
        model.AddComponent<PaintLike>(p =>
        {
            p.Source = gm.Tractorflag is { Length: > 0 } flags ? flags[0] : null;
            p.Targets = new[] { Named("Flag") };
        });
    }

    /// <summary>Paints the given parts in the chosen tractor's paint whenever their object comes up.</summary>
    public static void Paint(SceneObject holder, GameManager gm, params ModelPart?[] parts) =>
        holder.AddComponent<PaintLike>(p =>
        {
            p.Source = gm.Player is { Length: > 0 } dressed ? dressed[0] : null;
            p.Targets = parts;
        });
}
