using System.Numerics;
using Furrow.Game.Level;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Autopilot;

/// <summary>
/// Plays the shown level's <see cref="LevelPlan"/> the way a player would, for whichever driver steers the vehicle
/// (the autopilot's fine steering or the keyboard-only driver): it says which path to drive now (a step's path, or
/// a field's serpentine), or that the vehicle should stand still; it taps the step's buttons once they have been on
/// screen a moment, holds the held ones down until the step is done, and walks the driver on foot by holding his
/// on-screen buttons. Everything it does goes through the same widgets and controls a player uses: the step's
/// buttons are worked by its <see cref="Hands"/>, the pointer's unless the driver brings its own (the keys).
/// </summary>
public sealed class PlanNavigator
{
    private LevelPlan? _plan;
    private int _stepIndex = -1;
    private PlanStep? _step;
    private IDrivePath? _path;
    private readonly Dictionary<UiButton, double> _seenAt = new();
    private readonly HashSet<UiButton> _done = new();
    private readonly List<UiButton> _held = new();
    private int _walkPoint;

    /// <summary>Real seconds a button is on screen before it is tapped (a player reads it first).</summary>
    public float ReadSeconds { get; set; } = 1f;

    public LevelPlan? Plan => _plan;
    public PlanStep? Step => _step;
    /// <summary>The path to drive now, or null when the vehicle should stand still (buttons, walking, waiting).</summary>
    public IDrivePath? Path => _path;
    public bool HasPlan => _plan != null;
    /// <summary>True when the path is new since the last frame (a driver starts it from its first segment).</summary>
    public bool PathChanged { get; private set; }
    public int Presses { get; private set; }

    /// <summary>How the step's buttons are tapped and held: the pointer by default.</summary>
    public IButtonHands Hands { get; set; } = new PointerHands();

    /// <summary>
    /// Walk the driver by holding his on-screen buttons (the default); when false, only <see cref="WalkForward"/>,
    /// <see cref="WalkLeft"/> and <see cref="WalkRight"/> are set, for a driver that walks him with the keys.
    /// </summary>
    public bool WalkWithButtons { get; set; } = true;
    public bool WalkForward { get; private set; }
    public bool WalkLeft { get; private set; }
    public bool WalkRight { get; private set; }

    /// <summary>Once per frame, before driving: follows the plan to its current step and does the step's hand work.</summary>
    public void Update(Engine engine, Scene scene)
    {
        PathChanged = false;
        var plan = scene.FindFirst<LevelPlan>();
        if (!ReferenceEquals(plan, _plan)) { ReleaseHeld(engine); _plan = plan; _stepIndex = -1; _step = null; _path = null; PathChanged = true; }
        if (plan == null) return;
        if (plan.CurrentIndex != _stepIndex) BeginStep(engine, plan);
        var step = _step;
        if (step == null) return;
        switch (step.Kind)
        {
            case StepKind.Press: Tap(engine, step); break;
            case StepKind.Hold: HoldDown(engine, step); break;
            case StepKind.Walk: Walk(engine, scene, step); break;
        }
    }

    private void BeginStep(Engine engine, LevelPlan plan)
    {
        ReleaseHeld(engine);
        ReleaseWalk(engine);
        _stepIndex = plan.CurrentIndex;
        _step = plan.Current;
        _seenAt.Clear();
        _done.Clear();
        _walkPoint = 0;
        PathChanged = true;
        _path = null;
        if (_step == null) return;
        if (_step.Kind == StepKind.Drive && _step.Path.Length >= 2) _path = _step;
        else if (_step.Kind == StepKind.Cover && _step.Field is { } field)
        {
            var v = plan.Scene.FindFirst<VehicleController>();
            var from = v?.Object.Position ?? field.Centre;
            var rows = field.Serpentine(from, out var turn);
            // Start from where the vehicle stands, so it drives onto the first row; slower round the headland turns.
            var pts = new Vector3[rows.Length + 1];
            var speeds = new float[rows.Length + 1];
            pts[0] = from;
            speeds[0] = _step.SpeedAt(0);
            for (int i = 0; i < rows.Length; i++)
            {
                pts[i + 1] = rows[i];
                speeds[i + 1] = turn[i] ? MathF.Min(7f, _step.SpeedAt(0)) : _step.SpeedAt(0);
            }
            _path = new DrivePath(pts, speeds, stopAtEnd: true);
        }
    }

    private bool Ready(Engine engine, UiButton b)
    {
        bool onScreen = b.IsActiveAndEnabled && b.Interactable;
        if (!onScreen) { _seenAt.Remove(b); return false; }
        if (!_seenAt.TryGetValue(b, out double seen)) { _seenAt[b] = engine.Clock.RealTime; return false; }
        return engine.Clock.RealTime - seen >= ReadSeconds;
    }

    private void Tap(Engine engine, PlanStep step)
    {
        foreach (var b in step.Buttons)
        {
            if (b == null || _done.Contains(b) || !Ready(engine, b)) continue;
            if (!Hands.Tap(engine, b)) continue;
            _done.Add(b);
            Presses++;
            engine.Log.Info($"Autopilot pressed {b.Object.Name}");
        }
    }

    private void HoldDown(Engine engine, PlanStep step)
    {
        foreach (var b in step.Buttons)
        {
            if (b == null || _held.Contains(b) || !Ready(engine, b)) continue;
            if (!Hands.Hold(engine, b)) continue;
            _held.Add(b);
            Presses++;
            engine.Log.Info($"Autopilot holds {b.Object.Name}");
        }
    }

    private void ReleaseHeld(Engine engine)
    {
        foreach (var b in _held) Hands.Release(engine, b);
        _held.Clear();
    }

    // ---- walking: the driver's own on-screen buttons, held and let go as a player would ----

    private UiButton? _fwd, _left, _right;

    private void Walk(Engine engine, Scene scene, PlanStep step)
    {
        var controls = scene.FindFirst<WalkControls>();
        var walker = controls?.Walker is { } w && w.IsActiveAndEnabled ? w : scene.FindFirst<WalkingController>();
        if (controls == null || walker == null || step.Path.Length == 0 || !controls.IsActiveAndEnabled) { ReleaseWalk(engine); return; }
        var pos = walker.Object.Position;
        while (_walkPoint < step.Path.Length - 1 && Flat(step.Path[_walkPoint] - pos).Length() < 1.2f) _walkPoint++;
        var to = Flat(step.Path[_walkPoint] - pos);
        bool arrived = _walkPoint == step.Path.Length - 1 && to.Length() < 0.6f;
        var f = walker.Object.Forward;
        var fwd = Flat(f);
        float err = MathF.Atan2(fwd.Y * to.X - fwd.X * to.Y, Vector2.Dot(fwd, to));
        // Turn on the spot when far off the heading, walk while turning when close to it.
        bool turnLeft = !arrived && err < -0.12f, turnRight = !arrived && err > 0.12f;
        bool forward = !arrived && MathF.Abs(err) < 0.6f;
        WalkForward = forward; WalkLeft = turnLeft; WalkRight = turnRight;
        if (!WalkWithButtons) return;
        Set(engine, ref _fwd, controls.ForwardButton, forward);
        Set(engine, ref _left, controls.LeftButton, turnLeft);
        Set(engine, ref _right, controls.RightButton, turnRight);
    }

    private static void Set(Engine engine, ref UiButton? held, UiButton? button, bool down)
    {
        if (button == null) return;
        if (down && held == null && button.IsActiveAndEnabled) { engine.Input.PressWidget(button); held = button; }
        else if (!down && held != null) { engine.Input.ReleaseWidget(held); held = null; }
    }

    private void ReleaseWalk(Engine engine)
    {
        WalkForward = WalkLeft = WalkRight = false;
        if (_fwd != null) engine.Input.ReleaseWidget(_fwd);
        if (_left != null) engine.Input.ReleaseWidget(_left);
        if (_right != null) engine.Input.ReleaseWidget(_right);
        _fwd = _left = _right = null;
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f;
    }
}
