using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes.Levels;

/// <summary>Small building blocks the level files share: their own words on the shared windows, stand-ins, looks.</summary>
public static class LevelKit
{
    /// <summary>The level's words component on its content root (one per level).</summary>
    public static LevelWords Words(SceneObject root) => root.GetComponent<LevelWords>() ?? root.AddComponent<LevelWords>();

    /// <summary>This level's title and message on pop-up <paramref name="index"/>, typed out when it shows.</summary>
    public static void PopUp(SceneObject root, GameManager gm, int index, string title, string message)
    {
        var p = gm.PopUpLevels is { } pops && (uint)index < (uint)pops.Length ? pops[index] : null;
        Words(root).Entries.Add(new LevelWords.Entry
        {
            Window = p,
            Title = p?.Find("Title")?.GetComponent<TextLabel>(),
            TitleText = title,
            Typer = p?.Find("Message")?.GetComponent<TypeWriterEffect>(),
            Message = message,
        });
    }

    /// <summary>
    /// This level's message on an outcome panel (its "Window" with a title and a message): the authored message is
    /// hidden and one label in its place and of its size, shared by the levels that word this panel, says this
    /// level's (as many lines as the authored one).
    /// </summary>
    public static void Panel(SceneObject root, SceneObject? panel, string message)
    {
        var window = panel?.Find("Window");
        TextLabel? label = null;
        if (window != null)
        {
            label = window.Find("LevelMessage")?.GetComponent<TextLabel>();
            if (label == null)
            {
                // Where the authored message stands and as big: the window is sized for it.
                var authored = window.Find("Message")?.GetComponent<UiWidget>();
                var at = authored?.Offset ?? new Vector2(0, 116);
                var size = authored?.Size ?? new Vector2(600, 32);
                label = UiKit.Label(window, "LevelMessage", "", at, 24, size, UiTheme.TextDim, UiKit.Top);
                label.Object.SetActive(false);
            }
        }
        Words(root).Entries.Add(new LevelWords.Entry
        {
            Window = panel, Text = label, Message = message, Hide = window?.Find("Message"), Show = label?.Object,
        });
    }

    /// <summary>The label a button carries in this level (a tool button several levels share).</summary>
    public static void ButtonLabel(SceneObject root, UiButton? button, string label) =>
        Words(root).Entries.Add(new LevelWords.Entry { Button = button, ButtonText = label });

    /// <summary>A low slab of ground cover (concrete, gravel, a track) laid flat, drawn only; on the minimap as <paramref name="map"/>.</summary>
    public static void Slab(SceneObject parent, string name, Vector3 centre, Vector2 size, MaterialRef mat, float yaw = 0f, MapKind? map = null)
    {
        var o = Part(parent, name, MeshKind.Box, centre + new Vector3(0, 0.015f, 0), new Vector3(size.X, 0.02f, size.Y), mat, true).Object;
        o.LocalRotation = Yaw(yaw);
        if (map is MapKind kind) o.AddComponent<MapFeature>(f => { f.Kind = kind; f.Size = size; });
    }

    /// <summary>A shed: three walls and a roof, open on its front (local +Z), solid walls.</summary>
    public static SceneObject Shed(SceneObject parent, string name, Vector3 at, float yaw, Vector3 size, MaterialRef walls, MaterialRef roof)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Building; f.Size = new Vector2(size.X, size.Z); });
        float hx = size.X / 2, hz = size.Z / 2, h = size.Y;
        SolidBox(o, "Back", new Vector3(0, h / 2, -hz), new Vector3(size.X, h, 0.3f), walls);
        SolidBox(o, "Left", new Vector3(-hx, h / 2, 0), new Vector3(0.3f, h, size.Z), walls);
        SolidBox(o, "Right", new Vector3(hx, h / 2, 0), new Vector3(0.3f, h, size.Z), walls);
        SightOnly(Part(o, "Roof", MeshKind.Box, new Vector3(0, h + 0.1f, 0), new Vector3(size.X + 0.6f, 0.2f, size.Z + 0.6f), roof, true));
        return o;
    }
}

/// <summary>
/// Keeps a stand-in shown until the real thing is shown (a parked tractor model where the drivable one will appear),
/// then hides it for good, so the two never stand in one place.
/// </summary>
public sealed class StandIn : Component
{
    [Required] public SceneObject? Model;
    [Required] public SceneObject? Real;

    public override void OnActivated() { if (Model != null) Model.SetActive(true); }

    public override void OnFrame()
    {
        if (Model != null && Real != null && Model.ActiveSelf && Real.ActiveInScene) Model.SetActive(false);
    }
}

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
