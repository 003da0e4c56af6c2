using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Triggers;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;
using Furrow.Platform.Ui;

namespace Furrow.Reliability;

/// <summary>An application service for the harness: a quit is noted and taken back, so the run goes on from the start-up scene.</summary>
public sealed class HarnessApp : ApplicationService
{
    public int Quits;
    public void OpenUrl(string url) { }
    public void Quit() { Quits++; QuitRequested = true; }
    public bool QuitRequested { get; set; }
    public RuntimePlatform Platform => RuntimePlatform.LinuxPlayer;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

/// <summary>The game as the desktop runs it, headless: a real save file in its own folder, the local services.</summary>
public sealed class GameRig : IDisposable
{
    public GameRig(string folder, AdOptions? ads = null, SaveFileSystem? files = null)
    {
        Folder = folder;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        ResetStatics();
        Log = new GameLog();
        Save = new FileSaveStore(folder, Log, files ?? UnsyncedFiles.Instance);
        App = new HarnessApp();
        Engine = new Engine(Save, Log)
        {
            Ads = new LocalAdService(ads ?? new AdOptions(), Log),
            Analytics = new LocalAnalyticsService(LocalAnalyticsService.FileIn(folder), Log),
            Application = App,
        };
        GameScenes.Register(Engine);
        Host = new HeadlessHost(Engine);
    }

    public string Folder { get; }
    public GameLog Log { get; }
    public FileSaveStore Save { get; }
    public HarnessApp App { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }

    /// <summary>
    /// The game's static fields as a fresh start of the app has them: the selection and counters by name, and every
    /// static field that holds a component (the published instances) found by reflection, so a class that gains one
    /// is covered without being listed.
    /// </summary>
    public static void ResetStatics()
    {
        MainMenu.ModeNo = 0; MainMenu.levelNo = 0; MainMenu.carNumber = 0; MainMenu.flagno = 0;
        TimerTest.count = 0;
        Furrow.Platform.Vehicles.ControlScheme.Current = Furrow.Platform.Vehicles.ControlScheme.TouchButtons;
        foreach (var field in InstanceFields.Value) field.SetValue(null, null);
    }

    private static readonly Lazy<System.Reflection.FieldInfo[]> InstanceFields = new(() =>
        typeof(MainMenu).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && typeof(Furrow.Platform.Scenes.Component).IsAssignableFrom(f.FieldType))
            .ToArray());

    /// <summary>Starts a level as the menu leaves it: the selection in the static fields, then the gameplay scene.</summary>
    public void StartLevel(int mode, int level, int car = 1, int flag = 1)
    {
        MainMenu.ModeNo = mode; MainMenu.levelNo = level; MainMenu.carNumber = car; MainMenu.flagno = flag;
        Engine.Scenes.LoadNow(GameScenes.Gameplay);
    }

    /// <summary>False keeps the save folder for another start of the game on it.</summary>
    public bool DeleteFolder { get; set; } = true;

    /// <summary>The game closing: the last write lands before the folder is looked at or removed.</summary>
    public void Dispose()
    {
        Save.RetryPendingWrite();
        Log.Dispose();
        if (!DeleteFolder) return;
        try { Directory.Delete(Folder, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

public sealed record MonkeyReport(long Events, long Frames, int SceneLoads, string? Failure);

/// <summary>
/// A seeded monkey: random taps (where a player's finger would land: the topmost widget under the point, or the
/// advertising card when one covers the screen), keys held and released, back presses and frame times, through the
/// headless host. It runs in segments: the whole game from the start-up scene, the menu, and every level of every
/// mode started directly. It fails on an exception out of a frame, a hook failure, an error or missing-reference
/// line in the log, or a screen with no way on (nothing to tap and nothing running out) for a minute; the failure
/// names the seed, the segment and the event, with the command that replays it.
/// </summary>
public static class Monkey
{
    /// <summary>
    /// "startup", "menu", then "level M.L" for every level the game has, then "drive M.L" for each: the level's
    /// autopilot plays it for a random share of the events (so the monkey meets the later tasks, cut scenes and end
    /// panels), then the monkey takes over.
    /// </summary>
    public static IReadOnlyList<string> Segments()
    {
        var list = new List<string> { "startup", "menu" };
        var levels = new List<string>();
        foreach (var row in Furrow.Game.Scenes.Levels.LevelCatalogue.Rows) levels.Add(row.Name);
        levels.Add("3.1");
        foreach (var l in levels) list.Add("level " + l);
        foreach (var l in levels) list.Add("drive " + l);
        return list;
    }

    public static string ReplayCommand(int seed, string segment, long events) =>
        $"dotnet run -c Release --project tests/Furrow.Reliability -- monkey --seed {seed} --segment \"{segment}\" --events {events}";

    /// <summary>Runs <paramref name="events"/> events spread over the segments; stops at the first failure.</summary>
    public static MonkeyReport Run(int seed, long events, IReadOnlyList<string> segments, Action<string>? progress = null)
    {
        long perSegment = Math.Max(1, events / segments.Count);
        long total = 0, frames = 0;
        int loads = 0;
        foreach (var segment in segments)
        {
            var r = RunSegment(seed, segment, perSegment);
            total += r.Events; frames += r.Frames; loads += r.SceneLoads;
            progress?.Invoke($"  {segment}: {r.Events} events, {r.Frames} frames, {r.SceneLoads} loads{(r.Failure == null ? "" : ": " + r.Failure)}");
            if (r.Failure != null) return new MonkeyReport(total, frames, loads, r.Failure);
        }
        return new MonkeyReport(total, frames, loads, null);
    }

    private static readonly Key[] Keys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.Enter, Key.Tab, Key.C, Key.V, Key.P, Key.R, Key.M };
    private static readonly double[] FrameTimes = { 1 / 60.0, 1 / 60.0, 1 / 60.0, 1 / 144.0, 1 / 30.0, 0.1, 0.25, 1.0, 3.0 };
    private const double StuckSeconds = 60;

    public static MonkeyReport RunSegment(int seed, string segment, long events)
    {
        var rng = new Random(unchecked(seed * 1_000_003 + StableHash(segment)));
        string folder = Scratch.Folder("monkey");
        var ads = new AdOptions
        {
            // The monkey meets every card there is.
            ShowInterstitialsAndBanners = true,
            ForceNoneReady = rng.Next(4) == 0,
            InterstitialSeconds = 1 + rng.Next(4),
            RewardedSeconds = 1 + rng.Next(5),
            LoadingSeconds = 1 + rng.Next(3),
            InterstitialReadySeconds = rng.Next(3) == 0 ? 0 : 60,
        };
        using var rig = new GameRig(folder, ads);
        var engine = rig.Engine;
        // Every level run is recorded, as the game does: a failing one is kept as its reproduction.
        var recorder = Furrow.Game.Replay.RunRecorder.Attach(engine, folder);
        // Sometimes a player with everything open and coins to spend, so the monkey reaches the far panels.
        if (rng.Next(2) == 0)
        {
            engine.Save.SetInt("Coin", rng.Next(3) == 0 ? int.MaxValue - rng.Next(5000) : rng.Next(20_000));
            engine.Save.SetInt("levels", rng.Next(1, 9));
            engine.Save.SetInt("levelsTwo", rng.Next(1, 6));
            engine.Save.SetInt("FirstTime", rng.Next(2));
        }

        string? failure = null;
        long e = 0;
        void Fail(string why) => failure ??= $"{why} (seed {seed}, segment \"{segment}\", event {e}, scene {engine.ActiveScene?.Name}, selection mode {MainMenu.ModeNo} level {MainMenu.levelNo}); replay: {ReplayCommand(seed, segment, events)}";
        rig.Log.Written += line =>
        {
            if (line.StartsWith("error", StringComparison.Ordinal) || line.StartsWith("Missing reference", StringComparison.Ordinal))
                Fail($"log: {line}");
        };

        bool started = segment switch
        {
            "startup" => engine.Scenes.LoadNow(GameScenes.Startup),
            "menu" => engine.Scenes.LoadNow(GameScenes.Menu),
            _ when segment.StartsWith("level ") && TryLevel(segment[6..], out int m, out int l) => StartLevel(rig, m, l, rng),
            _ when segment.StartsWith("drive ") && TryLevel(segment[6..], out int m, out int l) => StartLevel(rig, m, l, rng),
            _ => false,
        };
        // The autopilot's share of the events: it plays the level at a steady 30 frames a second, then lets go.
        long autopilotUntil = 0;
        Furrow.Game.Autopilot.AutopilotDriver? autopilot = null;
        if (segment.StartsWith("drive "))
        {
            autopilot = Furrow.Game.Autopilot.AutopilotDriver.Attach(engine);
            autopilotUntil = (long)(events * (0.3 + 0.6 * rng.NextDouble()));
        }
        if (!started) return new MonkeyReport(0, 0, 0, $"segment \"{segment}\" could not be started");

        var widgets = new List<UiWidget>();
        var targets = new List<UiWidget>();
        var held = new HashSet<Key>();
        var trace = new Queue<string>();
        (int, int) selection = (MainMenu.ModeNo, MainMenu.levelNo);
        string lastScene = "";
        long frames = 0;
        int loadsAtStart = engine.Scenes.LoadCount;
        double stuckSince = engine.Clock.RealTime;
        for (e = 0; e < events && failure == null; e++)
        {
            int hookFailures = engine.HookFailures;
            try
            {
                if (autopilot != null && e == autopilotUntil)
                {
                    engine.FrameServices.Remove(autopilot);
                    autopilot = null;
                    trace.Enqueue($"{e}: the autopilot lets go");
                }
                string act = autopilot != null ? "" : Act(rng, engine, widgets, targets, held);
                double dt = autopilot != null ? 1 / 30.0 : FrameTimes[rng.Next(FrameTimes.Length)];
                engine.RunFrame(dt);
                frames++;
                if (act.Length > 0) trace.Enqueue($"{e}: {act}");
                if ((MainMenu.ModeNo, MainMenu.levelNo) != selection) { selection = (MainMenu.ModeNo, MainMenu.levelNo); trace.Enqueue($"{e}: selection {selection}"); }
                if (engine.ActiveScene?.Name is string sn && sn != lastScene) { lastScene = sn; trace.Enqueue($"{e}: scene {sn}"); }
                while (trace.Count > 80) trace.Dequeue();
            }
            catch (Exception ex)
            {
                Fail($"{ex.GetType().Name} out of a frame: {ex.Message}");
                break;
            }
            if (engine.HookFailures != hookFailures) Fail("a hook failed");
            if (rig.App.QuitRequested)
            {
                // The player quit: the next start of the game, on the same save.
                rig.App.QuitRequested = false;
                if (!engine.Save.RetryPendingWrite()) Fail("quit with an unsaved write");
                GameRig.ResetStatics();
                engine.Scenes.LoadNow(GameScenes.Startup);
            }
            if (HasWayOn(engine, widgets, targets)) stuckSince = engine.Clock.RealTime;
            else if (engine.Clock.RealTime - stuckSince > StuckSeconds)
                Fail($"no way on for {StuckSeconds} s: shown {string.Join(", ", ShownPanels(engine).Take(8))}; last lines: {string.Join(" | ", rig.Log.Lines.TakeLast(4))}");
        }

        if (failure != null && KeepRecording(recorder, engine, seed, segment) is string kept) failure += $"; its level run is recorded in {kept} (--replay)";
        if (failure != null && Environment.GetEnvironmentVariable("FURROW_MONKEY_TRACE") != null)
            foreach (var line in trace) Console.WriteLine("    " + line);
        // What the run saved opens again as it was, once the last write has landed (as when the game closes).
        if (!engine.Save.RetryPendingWrite()) Fail("the run ended with an unsaved write");
        var reopened = new FileSaveStore(folder, new GameLog());
        if (reopened.SetAsidePath != null) Fail("the save did not open again after the run");
        else if (reopened.GetInt("Coin") != engine.Save.GetInt("Coin")) Fail("the save on disk differs from the game's");
        return new MonkeyReport(e, frames, engine.Scenes.LoadCount - loadsAtStart, failure);
    }

    /// <summary>Where failing seeds' recordings are kept: outside the run's throw-away save folder.</summary>
    public static string RecordingsFolder => Path.Combine(Path.GetTempPath(), "furrow-monkey-runs");

    /// <summary>The run under way (or the last one, when the failure came after it) written and copied out; null when the seed played no level.</summary>
    public static string? KeepRecording(Furrow.Game.Replay.RunRecorder recorder, Engine engine, int seed, string segment)
    {
        recorder.FinishNow(engine);
        if (!recorder.Writing.Wait(TimeSpan.FromSeconds(10)) || recorder.LastFile is not string file || !File.Exists(file)) return null;
        Directory.CreateDirectory(RecordingsFolder);
        string name = $"seed-{seed}-{string.Concat(segment.Select(c => char.IsLetterOrDigit(c) || c == '.' ? c : '-'))}{Furrow.Platform.Replays.RunFile.Extension}";
        string kept = Path.Combine(RecordingsFolder, name);
        File.Copy(file, kept, overwrite: true);
        return kept;
    }

    private static bool StartLevel(GameRig rig, int mode, int level, Random rng)
    {
        rig.StartLevel(mode, level, car: 1 + rng.Next(4), flag: 1 + rng.Next(6));
        return rig.Engine.ActiveScene?.BuildIndex == GameScenes.Gameplay;
    }

    private static bool TryLevel(string s, out int mode, out int level)
    {
        mode = level = 0;
        var parts = s.Split('.');
        return parts.Length == 2 && int.TryParse(parts[0], out mode) && int.TryParse(parts[1], out level);
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }

    /// <summary>One input event: mostly taps, then keys, back presses, gamepad sticks and slider drags.</summary>
    private static string Act(Random rng, Engine engine, List<UiWidget> widgets, List<UiWidget> targets, HashSet<Key> held)
    {
        var input = engine.Input;
        int roll = rng.Next(100);
        if (roll < 45) return Tap(rng, engine, widgets, targets);
        else if (roll < 65)
        {
            var k = Keys[rng.Next(Keys.Length)];
            if (held.Remove(k)) input.KeyUp(k);
            else { held.Add(k); input.KeyDown(k); }
        }
        else if (roll < 70) { input.KeyDown(Key.Escape); input.KeyUp(Key.Escape); return "back"; }
        else if (roll < 75)
        {
            input.Gamepad.LeftStickX = (float)(rng.NextDouble() * 2 - 1);
            input.Gamepad.RightTrigger = (float)rng.NextDouble();
            input.Gamepad.LeftTrigger = rng.Next(4) == 0 ? (float)rng.NextDouble() : 0;
        }
        else if (roll < 78) input.Gamepad.Clear();
        else if (roll < 80)
        {
            foreach (var k in held) input.KeyUp(k);
            held.Clear();
        }
        // else: nothing this time, the frame just runs
        return "";
    }

    private static string Tap(Random rng, Engine engine, List<UiWidget> widgets, List<UiWidget> targets)
    {
        // An advertising card over the screen takes the finger first, as in the window.
        foreach (var overlay in engine.Overlays)
        {
            if (!overlay.BlocksPointer) continue;
            Vector2 point = rng.Next(3) == 0 && overlay is LocalAdService ad && ad.CloseButtonRect is RectF close
                ? new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2)
                : new Vector2(rng.Next(1280), rng.Next(720));
            overlay.HandleClick(point);
            return "tap on the advertisement";
        }
        var scene = engine.ActiveScene;
        if (scene == null) return "";
        CollectTargets(scene, widgets, targets);
        Vector2 p;
        if (targets.Count > 0 && rng.Next(10) != 0)
        {
            var r = targets[rng.Next(targets.Count)].ReferenceRect;
            p = new Vector2(r.X + (float)rng.NextDouble() * r.Width, r.Y + (float)rng.NextDouble() * r.Height);
        }
        else p = new Vector2(rng.Next(1280), rng.Next(720));
        foreach (var overlay in engine.Overlays)
            if (overlay.HandleClick(p)) return "tap on a banner";
        var hit = UiLayout.TopmostIn(widgets, p);
        if (hit is UiSlider slider) slider.PointerDrag(p);
        else if (hit != null)
        {
            // Most taps are quick; some are a press held over a frame (the driving pedals work that way).
            if (rng.Next(4) == 0) engine.Input.PressWidget(hit);
            else engine.Input.ClickWidget(hit);
        }
        return hit == null ? "" : "tap " + PathOf(hit.Object);
    }

    private static string PathOf(Furrow.Platform.Scenes.SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    private static void CollectTargets(Furrow.Platform.Scenes.Scene scene, List<UiWidget> widgets, List<UiWidget> targets)
    {
        widgets.Clear();
        targets.Clear();
        UiLayout.CollectDrawOrder(scene, widgets);
        foreach (var w in widgets)
        {
            if (!w.TakesPointer) continue;
            var r = w.ReferenceRect;
            // Only what a finger can reach: the widget itself is the topmost thing at its centre.
            if (UiLayout.TopmostIn(widgets, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)) == w) targets.Add(w);
        }
    }

    /// <summary>
    /// Something to tap, an advertisement that ends by itself, a scene load under way, or someone to move with the
    /// keys (the driver on foot has no on-screen controls; a tractor has its pedals and the keyboard).
    /// </summary>
    private static bool HasWayOn(Engine engine, List<UiWidget> widgets, List<UiWidget> targets)
    {
        if (engine.Scenes.PendingIndex != null) return true;
        foreach (var o in engine.Overlays) if (o.BlocksPointer) return true;
        var scene = engine.ActiveScene;
        if (scene == null) return false;
        if (engine.Clock.TimeScale > 0 && (scene.FindFirst<Furrow.Platform.Vehicles.WalkingController>() != null
                                           || scene.FindFirst<Furrow.Platform.Vehicles.VehicleController>() != null)) return true;
        CollectTargets(scene, widgets, targets);
        return targets.Count > 0;
    }

    private static IEnumerable<string> ShownPanels(Engine engine)
    {
        var scene = engine.ActiveScene;
        if (scene == null) yield break;
        foreach (var o in scene.AllObjects())
            if (o.ActiveInScene && o.GetComponent<Panel>() != null && o.Parent?.GetComponent<Canvas>() != null) yield return o.Name;
    }
}

/// <summary>
/// The disk without fsync: the fuzzer and the monkey test what the store does with files, not how durable the
/// disk is (the crash test does that, on the real layer), and a flush per write would make their runs crawl.
/// </summary>
public sealed class UnsyncedFiles : SaveFileSystem
{
    public static readonly UnsyncedFiles Instance = new();

    public override void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
    }

    public override void SyncFolder(string folder) { }
}

/// <summary>Where the harness keeps its throw-away save folders: memory-backed when the machine has it (fast, still real files).</summary>
public static class Scratch
{
    public static string Folder(string name)
    {
        string root = Directory.Exists("/dev/shm") && Environment.GetEnvironmentVariable("FURROW_SCRATCH") is null
            ? "/dev/shm"
            : Environment.GetEnvironmentVariable("FURROW_SCRATCH") ?? Path.GetTempPath();
        return Path.Combine(root, $"furrow-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}");
    }
}
