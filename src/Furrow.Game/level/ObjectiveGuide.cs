using System.Numerics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// The player's view of the shown level's plan: a HUD line naming the current objective in plain words, an arrow
/// (relative to the way the camera looks) with the distance to the objective, and a marker floating over the
/// place in the world. All of it is hidden while a cut scene plays or another camera than the chase camera is the
/// view, and once the plan is done. It writes only strings made in advance, so it allocates nothing per frame.
/// </summary>
public sealed class ObjectiveGuide : LevelComponent
{
    /// <summary>The HUD group shown while there is an objective to show.</summary>
    public SceneObject? Panel;
    public TextLabel? Text;
    /// <summary>The arrow and the distance, "↗ 42 m".</summary>
    public TextLabel? Distance;
    /// <summary>The world marker over the objective.</summary>
    public SceneObject? Marker;
    public DriveCamera? Camera;
    /// <summary>Metres above the objective the marker floats.</summary>
    public float MarkerHeight = 5f;

    private const int MaxMetres = 1500;
    private static readonly string[] Arrows = { "↑", "↗", "→", "↘", "↓", "↙", "←", "↖" };
    private static string[][]? _distances;
    private LevelPlan? _plan;

    public LevelPlan? Plan => _plan;
    /// <summary>The distance shown, metres (-1 when none).</summary>
    public int ShownMetres { get; private set; } = -1;
    /// <summary>The arrow shown: 0 ahead, then clockwise in eighths (2 right, 6 left); -1 when none.</summary>
    public int ShownArrow { get; private set; } = -1;

    public override void OnCreated()
    {
        // Every "arrow distance" text there is, once per process.
        if (_distances != null) return;
        var table = new string[Arrows.Length][];
        for (int a = 0; a < Arrows.Length; a++)
        {
            table[a] = new string[MaxMetres + 1];
            for (int m = 0; m <= MaxMetres; m++) table[a][m] = $"{Arrows[a]} {m} m";
        }
        _distances = table;
    }

    public override void OnLateFrame()
    {
        _plan = Scene.FindFirst<LevelPlan>();
        var step = _plan?.Current;
        bool cutScene = Scene.FindFirst<CutScene>(static c => c.IsPlaying) != null;
        // The level's chase camera, or whichever driving camera is in use instead (free drive's tractor has its own).
        var cam = Camera != null && Camera.IsActiveAndEnabled ? Camera : Scene.FindFirst<DriveCamera>();
        bool chaseView = Camera == null || cam != null;
        bool show = step != null && !cutScene && chaseView && GameManager.Instance is { IsDestroyed: false };
        SetShown(Panel, show);
        if (!show) { SetShown(Marker, false); ShownMetres = -1; ShownArrow = -1; return; }
        var words = KeyHints.Of(Scene)?.Word(step!.Text, step.Buttons) ?? step!.Text;
        if (Text != null && !ReferenceEquals(Text.Text, words)) Text.Text = words;

        var at = step!.MarkerAt;
        var from = cam?.CurrentTarget;
        SetShown(Marker, at != null);
        if (at == null || from == null)
        {
            SetShown(Distance?.Object, false);
            ShownMetres = -1; ShownArrow = -1;
            return;
        }
        var target = at.Value;
        if (Marker != null)
            Marker.Position = target + new Vector3(0f, MarkerHeight + 0.4f * MathF.Sin((float)Time.Time * 2.5f), 0f);

        var to = new Vector2(target.X - from.Position.X, target.Z - from.Position.Z);
        int metres = (int)MathF.Min(MaxMetres, MathF.Round(to.Length()));
        var look = cam!.Object.Forward;
        var fwd = new Vector2(look.X, look.Z);
        if (fwd.LengthSquared() < 1e-6f) fwd = new Vector2(0, 1);
        // Bearing clockwise from the camera's heading, seen from above (+X is the camera's right when it looks along +Z).
        float bearing = MathF.Atan2(fwd.Y * to.X - fwd.X * to.Y, Vector2.Dot(fwd, to));
        int arrow = ((int)MathF.Round(bearing / (MathF.PI / 4f)) % 8 + 8) % 8;
        ShownMetres = metres;
        ShownArrow = arrow;
        SetShown(Distance?.Object, true);
        if (Distance != null)
        {
            var text = _distances![arrow][metres];
            if (!ReferenceEquals(Distance.Text, text)) Distance.Text = text;
        }
    }

    private static void SetShown(SceneObject? o, bool show)
    {
        if (o != null && o.ActiveSelf != show) o.SetActive(show);
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(Panel), Panel);
        yield return (nameof(Text), Text);
        yield return (nameof(Distance), Distance);
        yield return (nameof(Marker), Marker);
        yield return (nameof(Camera), Camera);
    }
}
