using System.Globalization;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Replays;
using Furrow.Platform.Storage;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Replay;

/// <summary>
/// Plays a recorded run on an engine: the selection, the save as the run began and the controls put back, the
/// gameplay scene loaded, the recorded clock and input restored, then frame by frame the recorded input and deltas
/// (<see cref="Step"/>), headless or in the window. The replay's save is the engine's own (give it a memory store):
/// a replay never touches the player's progress.
/// </summary>
public sealed class RunReplay
{
    public const string Completed = "completed";
    public const string FailedEnding = "failed";
    public const string OutOfTime = "out of time";
    public const string Unfinished = "left before the level ended";

    private readonly InputTape.Player _player;

    public RunReplay(RunFile run)
    {
        Run = run;
        _player = new InputTape.Player(run.Tape, run.Frames);
    }

    public RunFile Run { get; }
    public int Frame => _player.Frame;
    public bool Done => _player.Done;

    /// <summary>Reads a recording made by this build; null and a line saying why for any other.</summary>
    public static RunReplay? Open(string path, out string? error)
    {
        var run = RunFile.Read(path, RunRecorder.BuildVersion, out error);
        return run == null ? null : new RunReplay(run);
    }

    /// <summary>The run's level, loaded on <paramref name="engine"/> as it began; false (with a line) for a selection this build has no level for.</summary>
    public bool SetUp(Engine engine, out string? error)
    {
        error = null;
        int mode = Int("mode"), level = Int("level");
        if (!Autopilot.AutopilotLaunch.Exists(mode, level)) { error = $"the recording is of level {mode}.{level}, which this build does not have"; return false; }
        if (Run.InfoOf(RunRecorder.SteeredBy) is string driver)
        {
            error = $"the recording was driven by the {driver}, which steers the tractor directly and not through the input a recording keeps, so it cannot be replayed";
            return false;
        }
        foreach (var key in engine.Save.Keys.ToList()) engine.Save.DeleteKey(key);
        foreach (var (key, value) in Run.Save) engine.Save.Set(key, value);
        MainMenu.ModeNo = mode;
        MainMenu.levelNo = level;
        MainMenu.carNumber = Int("tractor");
        MainMenu.flagno = Int("flag");
        ControlScheme.Current = Int("scheme");
        if (Run.InfoOf("controls") is string controls) engine.Player.SetBindings(RunRecorder.ReadBindings(controls));
        if (float.TryParse(Run.InfoOf("uiScale"), NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) && scale != engine.Player.InterfaceScale)
        {
            var display = engine.Player.Display;
            display.InterfaceScale = scale;
            engine.Player.SetDisplay(display);
        }
        if (!engine.Scenes.LoadNow(GameScenes.Gameplay)) { error = "the level's scene could not be built"; return false; }
        _player.Begin(engine);
        return true;
    }

    private int Int(string key) =>
        int.TryParse(Run.InfoOf(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Queues the next recorded frame's input and gives its delta for the host to run it; false once all are played.</summary>
    public bool Step(Engine engine, out double delta)
    {
        delta = 0;
        if (Broken != null) return false;
        try
        {
            if (!_player.Done) CheckPath(engine);
            return _player.Next(engine, out delta);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or InvalidCastException)
        {
            // The checksum passed, so this is a tape this build wrote wrongly: stop here rather than play on wrong.
            Broken = $"the recording could not be read past frame {_player.Frame} ({ex.GetType().Name})";
            engine.Log.Error($"replay: {Broken}");
            return false;
        }
    }

    /// <summary>Why the replay stopped before its end, if it did.</summary>
    public string? Broken { get; private set; }

    private int _sample;
    private double _startTime = double.NaN, _nextSample;

    /// <summary>The game second at which the tractor first left the recorded path (null: it never did).</summary>
    public double? LeftPathAt { get; private set; }

    /// <summary>The tractor sampled as the recorder sampled it, at the start of the same frames, against the recorded path.</summary>
    private void CheckPath(Engine engine)
    {
        double t = engine.Clock.Time;
        if (double.IsNaN(_startTime)) { _startTime = t; _nextSample = t; }
        if (t + 1e-9 < _nextSample || (_sample + 1) * RunRecorder.Floats > Run.Path.Length) return;
        _nextSample += Run.PathStep;
        int at = _sample++ * RunRecorder.Floats;
        if (LeftPathAt != null || engine.ActiveScene is not { } scene || RunRecorder.PlayerVehicle(scene) is not { } body) return;
        var p = body.Position;
        var q = body.Rotation;
        var r = Run.Path;
        if (p.X != r[at] || p.Y != r[at + 1] || p.Z != r[at + 2] || q.X != r[at + 3] || q.Y != r[at + 4] || q.Z != r[at + 5] || q.W != r[at + 6])
            LeftPathAt = t - _startTime;
    }

    /// <summary>Plays the whole run headless; returns how it ended.</summary>
    public string PlayHeadless(Engine engine)
    {
        while (Step(engine, out double dt)) engine.RunFrame(dt);
        return Ending(engine);
    }

    /// <summary>How the level stands: one of the endings, or that it has not ended.</summary>
    public static string Ending(Engine engine)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.Scene != engine.ActiveScene) return Unfinished;
        string e = EndingOf(gm);
        return e.Length == 0 ? Unfinished : e;
    }

    /// <summary>The ending the level's panels show ("" while none does).</summary>
    public static string EndingOf(GameManager gm)
    {
        if (gm.CompPanel?.ActiveInScene == true) return Completed;
        if (gm.levelFailPanel?.ActiveInScene == true) return FailedEnding;
        if (gm.Failed?.ActiveInScene == true) return OutOfTime;
        return "";
    }

    /// <summary>The line the host prints at the end: the level, how it ended (with the clock) and whether that is how the recording ended.</summary>
    public string Report(Engine engine)
    {
        string ending = Ending(engine);
        float left = TimerTest.Instance?.timer ?? 0;
        string clock = ending == Unfinished ? "" : string.Create(CultureInfo.InvariantCulture, $" with {left:0.0} s left");
        string recorded = Run.Ending == Unfinished ? Run.Ending : string.Create(CultureInfo.InvariantCulture, $"{Run.Ending} with {Run.TimeLeft:0.0} s left");
        bool same = ending == Run.Ending && (ending == Unfinished || left == Run.TimeLeft) && LeftPathAt == null;
        string level = $"{Run.InfoOf("mode")}.{Run.InfoOf("level")}";
        string path = LeftPathAt is double off ? string.Create(CultureInfo.InvariantCulture, $"; the tractor left the recorded path {off:0.0} s in") : "";
        string taps = _player.MissedWidgets > 0 ? $"; {_player.MissedWidgets} recorded taps found no button" : "";
        if (!_player.Done && Broken == null)
            return $"replay of level {level} stopped after {_player.Frame} of {_player.Frames} frames: {(ending == Unfinished ? "the level still under way" : ending + clock)}" +
                   (LeftPathAt == null ? ", on the recorded path so far" : path) + taps;
        return $"replay of level {level}, {_player.Frame} of {_player.Frames} frames: {ending}{clock}" +
               (same ? " (as recorded)" : $" (recorded: {recorded})") + path + taps +
               (Broken != null ? $"; {Broken}" : "");
    }
}
