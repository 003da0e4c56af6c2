using Furrow.Game.Level;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Autopilot;

/// <summary>
/// A level's legs for the <see cref="KeyboardDriver"/>, authored with the level's content: the objectives in order
/// and the bends of the road between them. The legs of the shown level are the active ones.
/// </summary>
public sealed class DriveTargets : Component
{
    public DriveTarget[] Targets { get; set; } = Array.Empty<DriveTarget>();
}

/// <summary>
/// Plays a level with the keyboard only: each frame the <see cref="KeyboardDriver"/> decides, and this holds and
/// lets go of the real keys (Up, Left, Right, Down) that the driving controls read, as a player's fingers would.
/// The shown level's plan (<see cref="PlanNavigator"/>) gives the legs: each driving step's path becomes the
/// driver's targets, and the step's buttons are tapped, held and the driver walked as the autopilot does. A level
/// without a plan falls back on its <see cref="DriveTargets"/>. On-screen messages marked <see cref="AutopilotPress"/>
/// are pressed once they have been on screen for their reading time. Every button is worked by the keys alone
/// (<see cref="KeyHands"/>: a bound key, or Tab and Enter through the UI focus), never by the pointer.
/// </summary>
public sealed class KeyboardPlaythrough : IFrameService
{
    private Scene? _scene;
    private DriveTargets? _targets;
    private readonly Dictionary<AutopilotPress, double> _seenAt = new();
    private readonly HashSet<AutopilotPress> _clicked = new();
    private readonly List<AutopilotPress> _scratch = new();
    private readonly HashSet<Key> _down = new();
    private readonly KeyHands _hands = new();
    private readonly PlanNavigator _nav;
    private IDrivePath? _path;

    private KeyboardPlaythrough() => _nav = new PlanNavigator { Hands = _hands };

    public KeyboardDriver? Driver { get; private set; }
    /// <summary>Legs of the plan it has set off on (each makes its driver anew).</summary>
    public int Legs { get; private set; }
    /// <summary>Pointer presses the engine was given since it was attached: none, if every button went by a key.</summary>
    public int Clicks => _engine.Input.PointerPresses - _pointerAtStart;
    private Engine _engine = null!;
    private int _pointerAtStart;
    /// <summary>Buttons pressed (the plan's and the messages'), each by a key.</summary>
    public int ButtonsPressed => _pressed + _nav.Presses;
    private int _pressed;
    public PlanNavigator Navigator => _nav;
    /// <summary>The keys that worked buttons, and the buttons no key could reach.</summary>
    public KeyHands Hands => _hands;
    /// <summary>Key presses it made: driving and walking keys going down, and the keys that worked buttons.</summary>
    public int KeyPresses => _driveKeys + _hands.KeyPresses;
    private int _driveKeys;

    public static KeyboardPlaythrough Attach(Engine engine)
    {
        var k = new KeyboardPlaythrough { _engine = engine, _pointerAtStart = engine.Input.PointerPresses };
        // The driver on foot walks by the arrow keys too (his controls read them), not by on-screen buttons.
        k._nav.WalkWithButtons = false;
        engine.FrameServices.Add(k);
        engine.Log.Info("Keyboard driver on");
        return k;
    }

    public void Tick(Engine engine)
    {
        var scene = engine.ActiveScene;
        if (scene == null) return;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _targets = null;
            Driver = null;
            _seenAt.Clear();
            _clicked.Clear();
        }
        ClickMessages(engine, scene);
        _nav.Update(engine, scene);
        var vehicle = scene.FindFirst<VehicleController>();
        if (_nav.HasPlan)
        {
            // A new leg of the plan: its path, read as a player reads the marker and the road.
            if (_nav.PathChanged || !ReferenceEquals(_nav.Path, _path))
            {
                _path = _nav.Path;
                Driver = _path == null ? null : new KeyboardDriver(TargetsOf(_path));
                Legs++;
                // Working a field, a player watches the row just ahead of the bonnet, not the road far off.
                if (Driver != null && _nav.Step?.Kind == StepKind.Cover) Driver.LookAhead = 5f;
            }
        }
        else
        {
            var targets = scene.FindFirst<DriveTargets>();
            if (!ReferenceEquals(targets, _targets)) { _targets = targets; Driver = targets == null ? null : new KeyboardDriver(targets.Targets); }
        }
        if (_nav.HasPlan && _nav.Step?.Kind == StepKind.Walk)
        {
            Hold(engine, new KeyPresses(_nav.WalkLeft ? -1 : _nav.WalkRight ? 1 : 0, _nav.WalkForward, false));
            return;
        }
        if (vehicle == null || Driver == null || engine.Clock.TimeScale <= 0f) { Hold(engine, default); return; }
        var keys = Driver.Decide(vehicle);
        // At the end of a plan's leg the player stops and waits for what comes next: brake while rolling, then let
        // go (held on, the brake key would reverse).
        if (_nav.HasPlan && Driver.Finished) keys = new KeyPresses(0, false, vehicle.ForwardSpeed > 0.3f);
        Hold(engine, keys);
    }

    private void Hold(Engine engine, KeyPresses keys)
    {
        Set(engine, Key.Up, keys.Throttle);
        Set(engine, Key.Down, keys.Brake);
        Set(engine, Key.Left, keys.Steer < 0);
        Set(engine, Key.Right, keys.Steer > 0);
    }

    private void Set(Engine engine, Key key, bool held)
    {
        if (held == _down.Contains(key)) return;
        if (held) { _down.Add(key); engine.Input.KeyDown(key); _driveKeys++; }
        else { _down.Remove(key); engine.Input.KeyUp(key); }
    }

    private void ClickMessages(Engine engine, Scene scene)
    {
        _scratch.Clear();
        scene.FindAll(_scratch);
        double now = engine.Clock.RealTime;
        foreach (var p in _scratch)
        {
            var button = p.Object.GetComponent<UiButton>();
            bool onScreen = button != null && button.IsActiveAndEnabled && button.Interactable;
            if (!onScreen) { _seenAt.Remove(p); _clicked.Remove(p); continue; }
            if (_clicked.Contains(p)) continue;
            if (!_seenAt.TryGetValue(p, out double seen)) { _seenAt[p] = now; continue; }
            if (now - seen < p.ReadSeconds) continue;
            if (!_hands.Tap(engine, button!)) continue;
            _clicked.Add(p);
            _pressed++;
        }
    }

    /// <summary>
    /// A plan path as keyboard targets: each point after the first, arrived at no faster than the slower of its own
    /// speed and the next one's; a path that does not stop there gets one more target straight on past its end.
    /// </summary>
    public static DriveTarget[] TargetsOf(IDrivePath path)
    {
        var pts = path.Points;
        var list = new List<DriveTarget>(pts.Length + 1);
        for (int i = 1; i < pts.Length; i++)
        {
            bool last = i == pts.Length - 1;
            float arrive = last ? (path.StopAtEnd ? 0f : path.SpeedAt(i)) : MathF.Min(path.SpeedAt(i), path.SpeedAt(i + 1));
            // Where the leg stops, it stops at the place itself (the volume there has to be entered), not near it.
            list.Add(last && path.StopAtEnd ? new DriveTarget(pts[i], arrive, ReachMetres: 1.5f) : new DriveTarget(pts[i], arrive));
        }
        if (!path.StopAtEnd && pts.Length >= 2)
        {
            var dir = pts[^1] - pts[^2];
            dir.Y = 0;
            if (dir.LengthSquared() > 1e-6f) list.Add(new DriveTarget(pts[^1] + System.Numerics.Vector3.Normalize(dir) * 40f, path.SpeedAt(pts.Length - 1)));
        }
        return list.ToArray();
    }
}
