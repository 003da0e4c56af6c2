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
/// On-screen messages (the buttons marked <see cref="AutopilotPress"/>) are clicked once they have been on screen
/// for their reading time, as a player clicks them.
/// </summary>
public sealed class KeyboardPlaythrough : IFrameService
{
    private Scene? _scene;
    private DriveTargets? _targets;
    private readonly Dictionary<AutopilotPress, double> _seenAt = new();
    private readonly HashSet<AutopilotPress> _clicked = new();
    private readonly List<AutopilotPress> _scratch = new();
    private readonly HashSet<Key> _down = new();

    public KeyboardDriver? Driver { get; private set; }
    public int Clicks { get; private set; }
    /// <summary>Frames on which a key went down, for a check that it drove in presses rather than holding one key throughout.</summary>
    public int KeyPresses { get; private set; }

    public static KeyboardPlaythrough Attach(Engine engine)
    {
        var k = new KeyboardPlaythrough();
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
        var vehicle = scene.FindFirst<VehicleController>();
        var targets = scene.FindFirst<DriveTargets>();
        if (!ReferenceEquals(targets, _targets)) { _targets = targets; Driver = targets == null ? null : new KeyboardDriver(targets.Targets); }
        if (vehicle == null || Driver == null || engine.Clock.TimeScale <= 0f) { Hold(engine, default); return; }
        Hold(engine, Driver.Decide(vehicle));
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
        if (held) { _down.Add(key); engine.Input.KeyDown(key); KeyPresses++; }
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
            engine.Input.ClickWidget(button!);
            _clicked.Add(p);
            Clicks++;
        }
    }
}
