using System.Numerics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Level;

/// <summary>What a plan step asks of the player.</summary>
public enum StepKind
{
    /// <summary>Drive along <see cref="PlanStep.Path"/> to the target (a volume, a line).</summary>
    Drive,
    /// <summary>Tap the buttons once each, as soon as they can be tapped.</summary>
    Press,
    /// <summary>Walk the driver on foot along <see cref="PlanStep.Path"/>.</summary>
    Walk,
    /// <summary>Work a field row by row (<see cref="PlanStep.Field"/>).</summary>
    Cover,
    /// <summary>Hold the buttons down until the step is done.</summary>
    Hold,
    /// <summary>Wait, hands off, until a cut scene (or a script) has done its part.</summary>
    Wait,
}

/// <summary>A path on the ground for a driver to follow: points in order and the speed to hold towards each.</summary>
public interface IDrivePath
{
    Vector3[] Points { get; }
    float SpeedAt(int index);
    /// <summary>Come to rest at the last point; otherwise drive on through it.</summary>
    bool StopAtEnd { get; }
}

/// <summary>A path made for one step (a field's rows).</summary>
public sealed class DrivePath : IDrivePath
{
    private readonly float[] _speeds;
    public DrivePath(Vector3[] points, float[] speedsKmh, bool stopAtEnd) { Points = points; _speeds = speedsKmh; StopAtEnd = stopAtEnd; }
    public Vector3[] Points { get; }
    public bool StopAtEnd { get; }
    public float SpeedAt(int index) => _speeds.Length == 0 ? 10f : _speeds[Math.Clamp(index, 0, _speeds.Length - 1)];
}

/// <summary>A rectangular field worked in rows along its length, with headlands to turn on.</summary>
public readonly record struct FieldArea(Vector3 Centre, Vector2 Size, float YawDegrees, float RowSpacing, float Headland = 9f)
{
    /// <summary>
    /// The way over the field: up a row (the field's length runs along its local +Z), out onto the headland, round
    /// and back down another, starting from the row nearest <paramref name="from"/>. Rows are <see cref="RowSpacing"/>
    /// apart, worked in a skip-row order (0, k, 1, k+1, … with k half the rows, rounded up) so that every turn spans
    /// at least two rows: wide enough for a tractor, steered by hand, to come round onto the next row straight. Then
    /// the same way back, half a row across. <paramref name="turn"/> marks the headland points (a driver slows for them).
    /// </summary>
    public Vector3[] Serpentine(Vector3 from, out bool[] turn)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, YawDegrees * (MathF.PI / 180f));
        var inv = Quaternion.Inverse(rot);
        var local = Vector3.Transform(from - Centre, inv);
        float spacing = MathF.Max(0.5f, RowSpacing);
        int rows = Math.Max(1, (int)MathF.Floor(Size.X / spacing + 0.001f));
        // Centre the rows on the field, so the strips left at both edges are equal.
        float x0 = -(rows - 1) * spacing / 2f;
        bool leftFirst = local.X <= 0f;
        bool up = local.Z <= 0f;
        float half = Size.Y / 2f;
        int skip = (rows + 1) / 2;
        var order = new List<int>(rows);
        for (int i = 0; i < skip; i++)
        {
            order.Add(i);
            if (i + skip < rows) order.Add(i + skip);
        }
        var pts = new List<Vector3>(rows * 4);
        var turns = new List<bool>(rows * 4);
        for (int k = 0; k < order.Count; k++)
        {
            int r = order[k];
            float x = leftFirst ? x0 + r * spacing : -x0 - r * spacing;
            // Each row starts a few metres before the field, so a tractor coming out of a turn is straight on it.
            float lead = k == 0 ? 2f : 3.5f;
            float zIn = up ? -half - lead : half + lead, zOut = up ? half + 2f : -half - 2f;
            pts.Add(new Vector3(x, 0, zIn)); turns.Add(false);
            pts.Add(new Vector3(x, 0, zOut)); turns.Add(false);
            if (k < order.Count - 1)
            {
                // Out onto the headland, across, and round: the next row starts straight.
                int rn = order[k + 1];
                float xn = leftFirst ? x0 + rn * spacing : -x0 - rn * spacing;
                float zTurn = up ? half + Headland : -half - Headland;
                pts.Add(new Vector3(x, 0, zTurn)); turns.Add(true);
                pts.Add(new Vector3(xn, 0, zTurn)); turns.Add(true);
            }
            up = !up;
        }
        // A second time over, half a row across and back the other way, for the strips the first pass missed (a
        // hand-steered tractor wanders a little); the step ends as soon as the field is done.
        var second = new List<Vector3>(pts.Count);
        for (int i = pts.Count - 1; i >= 0; i--)
        {
            var p = pts[i];
            float shifted = p.X + (leftFirst ? -spacing / 2f : spacing / 2f);
            second.Add(new Vector3(Math.Clamp(shifted, -Size.X / 2f, Size.X / 2f), 0, p.Z));
        }
        int firstCount = pts.Count;
        pts.AddRange(second);
        for (int i = firstCount - 1; i >= 0; i--) turns.Add(turns[i]);
        var world = new Vector3[pts.Count];
        for (int i = 0; i < pts.Count; i++) world[i] = Centre + Vector3.Transform(pts[i], rot);
        turn = turns.ToArray();
        return world;
    }
}

/// <summary>
/// One objective of a level, in the words the player reads, with the place the marker points to and the task state
/// that says it is done: <see cref="Watched"/> shown (or hidden, with <see cref="DoneWhenShown"/> false). The path
/// and the buttons tell the autopilot and the keyboard driver how a player does it.
/// </summary>
public sealed class PlanStep : IDrivePath
{
    public StepKind Kind { get; init; }
    public string Text { get; init; } = "";
    /// <summary>Where the marker points: this object's position, else <see cref="Point"/>; neither hides the marker.</summary>
    public SceneObject? Target { get; init; }
    public Vector3? Point { get; init; }
    /// <summary>The object whose state says the step is done.</summary>
    public SceneObject? Watched { get; init; }
    public bool DoneWhenShown { get; init; }
    /// <summary>Ground points in order (driving or walking) and the speed to hold towards each, km/h.</summary>
    public Vector3[] Path { get; init; } = Array.Empty<Vector3>();
    public float[] SpeedsKmh { get; init; } = Array.Empty<float>();
    /// <summary>Come to rest at the path's end (otherwise drive on through it at its last speed).</summary>
    public bool StopAtEnd { get; init; }
    public UiButton?[] Buttons { get; init; } = Array.Empty<UiButton?>();
    public FieldArea? Field { get; init; }
    /// <summary>A field's tiles (each a child, hidden once worked): the guide leads to the strips still to work.</summary>
    public SceneObject? Tiles { get; init; }

    Vector3[] IDrivePath.Points => Path;

    /// <summary>Where the marker points, or null.</summary>
    public Vector3? MarkerAt => Target != null ? Target.Position : Point;

    public bool IsDone => Watched != null && Watched.ActiveInScene == DoneWhenShown;

    /// <summary>
    /// Buttons, pop-ups and cut scenes often come on screen a while after the step before is done: such a step only
    /// counts once its watched object has been seen not done (at any time since the plan began: one that came and went
    /// while an earlier step was current has done its part). Places on the map count at once.
    /// </summary>
    public bool WaitsToBeSeen => Kind is StepKind.Press or StepKind.Hold or StepKind.Wait;

    public float SpeedAt(int index) =>
        SpeedsKmh.Length == 0 ? 15f : SpeedsKmh[Math.Clamp(index, 0, SpeedsKmh.Length - 1)];
}

/// <summary>
/// A level's plan, on its content root: its objectives in order. The current step is the first one not yet done;
/// a step is done by the task state it watches (a volume gone, a panel shown), never by a count of waypoints, and
/// once done it stays done. The same plan drives the autopilot, the keyboard-only test driver and the player's
/// objective line and marker (<see cref="ObjectiveGuide"/>). The shown level's plan is the scene's active one.
/// </summary>
public sealed class LevelPlan : LevelComponent
{
    private readonly List<PlanStep> _steps = new();
    private bool[] _reported = Array.Empty<bool>();
    /// <summary>
    /// Per step that waits to be seen: its object has been seen not done since the plan started. Watched ahead of the
    /// current step too, so a pop-up or cut scene that came and went while the player was still on an earlier step
    /// (reading the job while the mud scene played under it) counts when its step comes round.
    /// </summary>
    private bool[] _seen = Array.Empty<bool>();
    private bool _live;
    /// <summary>
    /// Per step: the clicks its buttons had when the step before it became current (the first step's: at the start),
    /// so a press made while the step before was still current (its pop-up up and closed in one frame) counts.
    /// </summary>
    private int[] _clicksBefore = Array.Empty<int>();

    public IReadOnlyList<PlanStep> Steps => _steps;
    /// <summary>Index of the current step; equal to the step count once every step is done.</summary>
    public int CurrentIndex { get; private set; }
    public PlanStep? Current => CurrentIndex < _steps.Count ? _steps[CurrentIndex] : null;
    public bool IsComplete => CurrentIndex >= _steps.Count;

    // ---- authoring ----

    public LevelPlan Add(PlanStep step) { _steps.Add(step); return this; }

    /// <summary>Drive along the path; done when the volume (or its arch) has gone.</summary>
    public LevelPlan DriveTo(string text, SceneObject? volume, Vector3[] path, float[] speedsKmh, bool stopAtEnd = false) =>
        Add(new PlanStep { Kind = StepKind.Drive, Text = text, Target = volume, Watched = volume, Path = path, SpeedsKmh = speedsKmh, StopAtEnd = stopAtEnd });

    /// <summary>Tap a button; done when <paramref name="closes"/> (by default the button itself) has gone.</summary>
    public LevelPlan Press(string text, UiButton? button, SceneObject? closes = null) =>
        Add(new PlanStep { Kind = StepKind.Press, Text = text, Buttons = new[] { button }, Watched = closes ?? button?.Object });

    /// <summary>Drive along the path to <paramref name="target"/>; done when <paramref name="watched"/> is shown (or hidden).</summary>
    public LevelPlan DriveTo(string text, SceneObject? target, SceneObject? watched, bool doneWhenShown, Vector3[] path, float[] speedsKmh, bool stopAtEnd = false) =>
        Add(new PlanStep { Kind = StepKind.Drive, Text = text, Target = target, Watched = watched, DoneWhenShown = doneWhenShown, Path = path, SpeedsKmh = speedsKmh, StopAtEnd = stopAtEnd });

    /// <summary>Walk the driver along the path to <paramref name="target"/>; done when <paramref name="watched"/> is shown (or hidden).</summary>
    public LevelPlan WalkTo(string text, SceneObject? target, SceneObject? watched, bool doneWhenShown, params Vector3[] path) =>
        Add(new PlanStep { Kind = StepKind.Walk, Text = text, Target = target, Watched = watched, DoneWhenShown = doneWhenShown, Path = path });

    /// <summary>Work the field row by row; done when <paramref name="watched"/> is shown (or hidden).</summary>
    public LevelPlan Cover(string text, FieldArea field, SceneObject? watched, bool doneWhenShown, float speedKmh = 8f, SceneObject? tiles = null) =>
        Add(new PlanStep { Kind = StepKind.Cover, Text = text, Point = field.Centre, Field = field, Watched = watched, DoneWhenShown = doneWhenShown, SpeedsKmh = new[] { speedKmh }, Tiles = tiles });

    /// <summary>Hold the buttons down; done when <paramref name="watched"/> is shown (or hidden).</summary>
    public LevelPlan Hold(string text, SceneObject? watched, bool doneWhenShown, params UiButton?[] buttons) =>
        Add(new PlanStep { Kind = StepKind.Hold, Text = text, Buttons = buttons, Watched = watched, DoneWhenShown = doneWhenShown });

    /// <summary>Wait for a cut scene to end (its object hidden).</summary>
    public LevelPlan WaitFor(string text, SceneObject? cutScene) =>
        Add(new PlanStep { Kind = StepKind.Wait, Text = text, Watched = cutScene });

    /// <summary>Wait, hands off, until <paramref name="watched"/> is shown (or hidden): a script doing its part.</summary>
    public LevelPlan WaitUntil(string text, SceneObject? watched, bool doneWhenShown) =>
        Add(new PlanStep { Kind = StepKind.Wait, Text = text, Watched = watched, DoneWhenShown = doneWhenShown });

    // ---- progress ----

    public override void OnActivated()
    {
        CurrentIndex = 0;
        if (_clicksBefore.Length != _steps.Count) _clicksBefore = new int[_steps.Count];
        for (int i = 0; i < _steps.Count && i < 2; i++) _clicksBefore[i] = Clicks(_steps[i]);
        // The level is set up on the controller's first frame: task state is read from the frame after.
        _live = false;
        if (_reported.Length != _steps.Count) _reported = new bool[_steps.Count];
        Array.Clear(_reported);
        if (_seen.Length != _steps.Count) _seen = new bool[_steps.Count];
        Array.Clear(_seen);
    }

    public override void OnFrame()
    {
        if (!_live) { _live = GameManager.Instance is { IsDestroyed: false }; if (!_live) return; }
        Advance();
    }

    /// <summary>Moves past every step whose task state is reached. A step that watches nothing is the scene's fault: reported once and passed.</summary>
    public void Advance()
    {
        if (_seen.Length != _steps.Count) _seen = new bool[_steps.Count];
        if (_clicksBefore.Length != _steps.Count) _clicksBefore = new int[_steps.Count];
        for (int i = CurrentIndex; i < _steps.Count; i++)
        {
            var ahead = _steps[i];
            if (ahead.WaitsToBeSeen && ahead.Watched != null && !ahead.IsDone) _seen[i] = true;
        }
        while (CurrentIndex < _steps.Count)
        {
            var s = _steps[CurrentIndex];
            if (s.Watched == null)
            {
                if (!_reported[CurrentIndex]) { _reported[CurrentIndex] = true; Missing($"LevelPlan of {Object.Name}: step {CurrentIndex} (\"{s.Text}\") watches nothing"); }
            }
            else if (!s.IsDone) { _seen[CurrentIndex] = true; return; }
            // A pop-up opened and closed again between two of the plan's frames (its OK pressed by key the frame
            // after it came up) was seen all the same: its button was pressed.
            else if (s.WaitsToBeSeen && !_seen[CurrentIndex] && !(s.Kind == StepKind.Press && Clicks(s) > _clicksBefore[CurrentIndex])) return;
            CurrentIndex++;
            if (CurrentIndex + 1 < _steps.Count) _clicksBefore[CurrentIndex + 1] = Clicks(_steps[CurrentIndex + 1]);
        }
    }

    private static int Clicks(PlanStep s)
    {
        int n = 0;
        foreach (var b in s.Buttons) if (b != null) n += b.ClickCount;
        return n;
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            yield return ($"Steps[{i}].Watched", s.Watched);
            if (s.Kind is StepKind.Press or StepKind.Hold) yield return ($"Steps[{i}].Buttons", s.Buttons);
            if (s.Kind is StepKind.Drive or StepKind.Walk && s.Path.Length == 0) yield return ($"Steps[{i}].Path", null);
            if (s.Kind == StepKind.Cover && s.Field == null) yield return ($"Steps[{i}].Field", null);
        }
    }
}
