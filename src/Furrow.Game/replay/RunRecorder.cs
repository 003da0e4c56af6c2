using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Replays;
using Furrow.Platform.Scenes;
using Furrow.Platform.Storage;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Replay;

/// <summary>
/// Records every level run: from the gameplay scene's first frame to the frame it goes, its input tape, the
/// selection it was played with, the save as it began, the tractor's path (five samples a game second) and how it
/// ended. A finished run is written beside the save, in runs/, on a background task (no file work on a frame);
/// the newest <see cref="KeptRuns"/> are kept, and a run in which a hook failed or an error was logged is kept apart (the newest
/// <see cref="KeptErrorRuns"/> of those; the log names it). All buffers are allocated once, so a frame of recording allocates nothing.
/// </summary>
public sealed class RunRecorder : IInputTap
{
    public const int KeptRuns = 10;
    /// <summary>Runs in which something failed are kept apart from the others, the newest this many.</summary>
    public const int KeptErrorRuns = 10;
    public const string FolderName = "runs";
    /// <summary>Game seconds between two samples of the tractor's path.</summary>
    public const float PathStep = 0.2f;
    /// <summary>Twenty minutes of path; a run that lasts longer keeps its first twenty.</summary>
    private const int MaxSamples = 6000;
    public const int Floats = 7;
    /// <summary>Info key naming a driver that steered the tractor directly: such a run's path is a ghost, not a replay.</summary>
    public const string SteeredBy = "steeredBy";

    private readonly InputTape _tape = new();
    private readonly float[] _path = new float[MaxSamples * Floats];
    private int _samples;
    private Scene? _scene;
    private bool _recording;
    private double _startTime, _nextSample;
    private RunFile? _head;
    private int _failuresAtStart;
    private bool _endSeen;
    private int _endFrame;
    private float _timeLeft;
    private string _ending = "";
    private readonly object _writeLock = new();

    public RunRecorder(string? folder) => Folder = folder == null ? null : Path.Combine(folder, FolderName);

    /// <summary>Where runs are written (the save folder's runs/), or null to keep them in memory only.</summary>
    public string? Folder { get; }
    /// <summary>The last run finished, in memory (tests read it).</summary>
    public RunFile? Last { get; private set; }
    /// <summary>The file the last run was written to (once its write ended).</summary>
    public string? LastFile { get; private set; }
    /// <summary>The background write of the last run, if any.</summary>
    public Task Writing { get; private set; } = Task.CompletedTask;
    /// <summary>Called (on the frame) with each finished run, before it is written: best times and ghosts read it.</summary>
    public event Action<RunFile>? Finished;

    /// <summary>The recorder for this engine, or a new one attached to it.</summary>
    public static RunRecorder Attach(Engine engine, string? saveFolder)
    {
        if (engine.InputTap is RunRecorder existing) return existing;
        var recorder = new RunRecorder(saveFolder);
        engine.InputTap = recorder;
        engine.Log.Written += recorder.NoteLine;
        return recorder;
    }

    /// <summary>The version a recording is stamped with and checked against: this build's, with its source revision.</summary>
    public static string BuildVersion { get; } =
        typeof(RunRecorder).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RunRecorder).Assembly.GetName().Version?.ToString() ?? "0";

    public void BeforeInput(Engine engine, double realDelta)
    {
        var scene = engine.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            if (_recording) Finish(engine);
            _scene = scene;
            if (scene != null && scene.BuildIndex == GameScenes.Gameplay) Start(engine);
        }
        if (!_recording) return;
        WatchEnding(engine);
        SamplePath(engine);
        _tape.Capture(engine, realDelta);
    }

    /// <summary>The run so far is finished and written (the host calls this as it closes).</summary>
    public void FinishNow(Engine engine)
    {
        if (_recording) Finish(engine);
        _scene = null;
    }

    private volatile bool _faultLogged;

    /// <summary>An error or a missing reference logged during a run marks it as one to keep, as a failed hook does.</summary>
    private void NoteLine(string line)
    {
        if (!_recording || line.StartsWith("error: run recording:", StringComparison.Ordinal)) return;
        if (line.StartsWith("error", StringComparison.Ordinal) || line.StartsWith("Missing reference", StringComparison.Ordinal)) _faultLogged = true;
    }

    private void Start(Engine engine)
    {
        _recording = true;
        _faultLogged = false;
        _tape.Begin(engine);
        _samples = 0;
        _startTime = engine.Clock.Time;
        _nextSample = _startTime;
        _endSeen = false; _ending = ""; _timeLeft = 0; _endFrame = -1;
        _failuresAtStart = engine.HookFailures;
        var head = new RunFile { Version = BuildVersion };
        head.Info.Add(new("mode", Num(MainMenu.ModeNo)));
        head.Info.Add(new("level", Num(MainMenu.levelNo)));
        head.Info.Add(new("tractor", Num(MainMenu.carNumber)));
        head.Info.Add(new("flag", Num(MainMenu.flagno)));
        head.Info.Add(new("weather", engine.Save.GetString("Weather")));
        head.Info.Add(new("scheme", Num(ControlScheme.Current)));
        head.Info.Add(new("controls", BindingsText(engine.Player.Bindings)));
        // Where a pointer reading lands in the UI depends on the interface scale.
        head.Info.Add(new("uiScale", engine.Player.InterfaceScale.ToString("R", CultureInfo.InvariantCulture)));
        // The autopilot and the keyboard test driver steer the tractor itself, past the input a recording keeps.
        foreach (var service in engine.FrameServices)
            if (service is Autopilot.AutopilotDriver or Autopilot.KeyboardPlaythrough) head.Info.Add(new(SteeredBy, service.GetType().Name));
        foreach (var key in engine.Save.Keys.OrderBy(k => k, StringComparer.Ordinal))
            if (engine.Save.TryGet(key, out var value)) head.Save.Add(new(key, value));
        _head = head;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>How the run ended, noted on the frame it did (the level's clock then) and named once its panel shows.</summary>
    private void WatchEnding(Engine engine)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.Scene != _scene || _ending.Length > 0) return;
        if (!_endSeen && gm.LevelEnded)
        {
            _endSeen = true;
            _endFrame = _tape.Frames;
            _timeLeft = TimerTest.Instance?.timer ?? 0;
        }
        if (_endSeen) _ending = RunReplay.EndingOf(gm);
    }

    private void SamplePath(Engine engine)
    {
        double t = engine.Clock.Time;
        if (t + 1e-9 < _nextSample || _samples >= MaxSamples) return;
        _nextSample += PathStep;
        var body = PlayerVehicle(_scene!);
        int at = _samples * Floats;
        if (body != null)
        {
            var p = body.Position;
            var q = body.Rotation;
            _path[at] = p.X; _path[at + 1] = p.Y; _path[at + 2] = p.Z;
            _path[at + 3] = q.X; _path[at + 4] = q.Y; _path[at + 5] = q.Z; _path[at + 6] = q.W;
        }
        else if (_samples > 0) Array.Copy(_path, at - Floats, _path, at, Floats);
        else { Array.Fill(_path, float.NaN, 0, Floats); _path[6] = 1; } // no tractor out yet: a ghost shows none
        _samples++;
    }

    /// <summary>The tractor the player drives: the chase camera's, else the scene's first active vehicle.</summary>
    public static SceneObject? PlayerVehicle(Scene scene)
    {
        var target = GameManager.Instance is { } gm && gm.Scene == scene ? gm.CarCamera?.Target : null;
        if (target != null && target.ActiveInScene && target.GetComponent<VehicleController>() != null) return target;
        return scene.FindFirst<VehicleController>()?.Object;
    }

    private void Finish(Engine engine)
    {
        _recording = false;
        var run = _head!;
        _head = null;
        run.Frames = _tape.Frames;
        run.Tape = _tape.Bytes.ToArray();
        run.PathStep = PathStep;
        run.Path = _path.AsSpan(0, _samples * Floats).ToArray();
        run.Ending = _ending.Length > 0 ? _ending : RunReplay.Unfinished;
        run.TimeLeft = _timeLeft;
        run.EndFrame = _endFrame;
        if (_tape.Full) engine.Log.Warn($"run recording: the run outgrew its {InputTape.DefaultCapacity >> 20} MiB buffer; its later frames were not recorded");
        Last = run;
        bool best = KeepIfBest(engine, run);
        bool failed = engine.HookFailures > _failuresAtStart || _faultLogged;
        try { Finished?.Invoke(run); }
        catch (Exception ex) { engine.Log.Error($"run recording: {ex.GetType().Name}: {ex.Message}"); }
        if (Folder == null) return;
        var log = engine.Log;
        string level = $"{run.InfoOf("mode")}.{run.InfoOf("level")}";
        var previous = Writing;
        Writing = Task.Run(async () =>
        {
            await previous.ConfigureAwait(false);
            Write(run, level, failed, log);
            if (best) WriteBest(run, log);
        });
    }

    private void Write(RunFile run, string level, bool failed, GameLog log)
    {
        try
        {
            Directory.CreateDirectory(Folder!);
            var bytes = run.ToBytes();
            string name = failed ? $"error-{NextSerial():D5}-{level}{RunFile.Extension}" : $"run-{NextSerial():D5}-{level}{RunFile.Extension}";
            string path = Path.Combine(Folder!, name);
            WriteAtomically(path, bytes);
            LastFile = path;
            if (failed) log.Error($"run recording: this run had an error; its recording is kept at {path} (replay it with --replay)");
            else log.Info($"run recording: {path} ({bytes.Length} bytes, {run.Frames} frames, {run.Ending})");
            Prune();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"run recording: not written to {Folder}: {ex.Message}");
        }
    }

    private readonly Dictionary<string, RunFile> _bests = new(StringComparer.Ordinal);

    /// <summary>The file of a level's best run with a tractor, in <see cref="Folder"/>.</summary>
    public static string BestName(int mode, int level, int tractor) =>
        string.Create(CultureInfo.InvariantCulture, $"best-{mode}.{level}-t{tractor}{RunFile.Extension}");

    /// <summary>
    /// A level's best run with a tractor: the one finished in this game, else the file beside the save (read on a
    /// background task: <paramref name="loading"/>); null when there is none.
    /// </summary>
    public RunFile? BestRun(int mode, int level, int tractor, out Task<RunFile?>? loading)
    {
        loading = null;
        if (_bests.TryGetValue(BestName(mode, level, tractor), out var run)) return run;
        if (Folder == null) return null;
        string path = Path.Combine(Folder, BestName(mode, level, tractor));
        loading = Task.Run(() => File.Exists(path) ? RunFile.Read(path, BuildVersion, out _, anyVersion: true) : null);
        return null;
    }

    /// <summary>A completed run that set its level's best time (stored as the level completed) becomes its best run.</summary>
    private bool KeepIfBest(Engine engine, RunFile run)
    {
        if (run.Ending != RunReplay.Completed || run.Path.Length == 0) return false;
        if (!int.TryParse(run.InfoOf("mode"), out int mode) || !int.TryParse(run.InfoOf("level"), out int level)
            || !int.TryParse(run.InfoOf("tractor"), out int tractor)) return false;
        if (run.TimeLeft < State.BestTimes.Read(engine.Save, mode, level, tractor)) return false;
        _bests[BestName(mode, level, tractor)] = run;
        return true;
    }

    private void WriteBest(RunFile run, GameLog log)
    {
        string name = BestName(int.Parse(run.InfoOf("mode")!, CultureInfo.InvariantCulture), int.Parse(run.InfoOf("level")!, CultureInfo.InvariantCulture),
                               int.Parse(run.InfoOf("tractor")!, CultureInfo.InvariantCulture));
        try
        {
            WriteAtomically(Path.Combine(Folder!, name), run.ToBytes());
            log.Info($"run recording: a new best, kept as {Path.Combine(Folder!, name)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"run recording: the best run was not written to {Folder}: {ex.Message}");
        }
    }

    /// <summary>Writes through a temporary file renamed over the name, so a reader never sees half a recording.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private int NextSerial()
    {
        int max = 0;
        foreach (var f in Directory.EnumerateFiles(Folder!, "*" + RunFile.Extension)) max = Math.Max(max, SerialOf(f));
        return max + 1;
    }

    /// <summary>Only the newest runs stay, and the newest error runs, each counted apart; best runs are kept.</summary>
    private void Prune()
    {
        foreach (var (prefix, keep) in new[] { ("run-", KeptRuns), ("error-", KeptErrorRuns) })
        {
            var runs = Directory.EnumerateFiles(Folder!, prefix + "*" + RunFile.Extension).OrderByDescending(SerialOf).ToList();
            for (int i = keep; i < runs.Count; i++)
            {
                try { File.Delete(runs[i]); } catch (IOException) { }
            }
        }
    }

    /// <summary>The number in "run-NNNNN-M.L.furrowrun" (0 for a name without one).</summary>
    private static int SerialOf(string file)
    {
        var parts = Path.GetFileName(file).Split('-');
        return parts.Length >= 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>The player's controls as one line: "Action=Key,Key,Pad;..."; read back by <see cref="ReadBindings"/>.</summary>
    public static string BindingsText(ControlBindings b)
    {
        var sb = new StringBuilder();
        foreach (var a in ControlBindings.Actions)
        {
            sb.Append(a).Append('=');
            for (int s = 0; s < ControlBindings.KeysPerAction; s++) sb.Append(b.KeyOf(a, s)).Append(',');
            sb.Append(b.ButtonOf(a)).Append(';');
        }
        return sb.ToString();
    }

    public static ControlBindings ReadBindings(string text)
    {
        var b = ControlBindings.Defaults();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq < 0 || !Enum.TryParse<GameAction>(entry[..eq], out var action)) continue;
            var parts = entry[(eq + 1)..].Split(',');
            if (parts.Length != ControlBindings.KeysPerAction + 1) continue;
            var keys = new Key[ControlBindings.KeysPerAction];
            bool ok = true;
            for (int s = 0; s < keys.Length; s++) ok &= Enum.TryParse(parts[s], out keys[s]);
            if (ok && Enum.TryParse<PadButton>(parts[^1], out var pad)) b.Set(action, keys, pad);
        }
        return b;
    }
}
