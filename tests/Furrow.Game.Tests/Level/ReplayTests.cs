/*
 * Records runs of levels and checks that the recordings play back the same, stay small, and are
 * kept or refused correctly. The main path is Record, which drives a level live and notes its
 * state by frame number, then the file's bytes and RunFile.Parse, then Replay, which steps a fresh
 * engine and notes the state at the same frames. StateOf gives both sides their text to compare.
 * The remaining tests cover the recorder's cost, spoiled files, the folder of kept runs, runs that
 * cannot be replayed, and pointer or gamepad input.
 */
using System.Globalization;
using System.Text;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Replay;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Replays;
using Furrow.Platform.Scenes;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Every level played by the sight driver (keys only) with the run recorder on, then played again from the
/// recording alone: at every game second the tractor's pose and the level's state (every object's active flag
/// and every body's pose, the clock, its time scale, the timer, the coins, whether the level ended) are the same,
/// and so is the end.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ReplayTests
{
    private readonly ITestOutputHelper _out;
    public ReplayTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, int> Levels()
    {
        // Each pair is a mode and its last level, giving 8 + 5 + 1 = 14 rows.
        var rows = new TheoryData<int, int>();
        foreach (var (mode, last) in new[] { (1, 8), (2, 5), (3, 1) })
            for (int level = 1; level <= last; level++) rows.Add(mode, level);
        return rows;
    }

    /// <summary>The level as a line: what a second of it must agree on between two plays.</summary>
    internal static string StateOf(Engine engine)
    {
        var scene = engine.ActiveScene!;
        var sb = new StringBuilder();
        var tractor = RunRecorder.PlayerVehicle(scene);
        // The states are compared as text, so the times are written with the round-trip format: a
        // difference in the last bit still shows. The invariant culture keeps the text the same on
        // every machine.
        sb.Append(CultureInfo.InvariantCulture, $"t={engine.Clock.Time:R} timer={TimerTest.Instance?.timer:R} scale={engine.Clock.TimeScale} ");
        sb.Append(CultureInfo.InvariantCulture, $"coins={engine.Save.GetInt("Coin")} ended={GameManager.Instance?.LevelEnded} ");
        if (tractor != null) sb.Append(CultureInfo.InvariantCulture, $"tractor {tractor.Name} {tractor.Position:R} {tractor.Rotation:R} ");
        // Every object's active flag, and every body's pose, folded into one number.
        var hash = new HashCode();
        foreach (var o in scene.AllObjects())
        {
            hash.Add(o.ActiveSelf);
            if (o.GetComponent<PhysicsBody>() != null) { hash.Add(o.Position); hash.Add(o.Rotation); }
        }
        // HashCode is seeded anew in each process, so this number can be compared only between
        // plays in the same test run; never store it as an expected value. It also depends on the
        // order in which the objects are walked.
        sb.Append(CultureInfo.InvariantCulture, $"state {hash.ToHashCode():X8}");
        return sb.ToString();
    }

    /// <summary>A sight driver's run of a level, recorded; the states it passed through, by frame.</summary>
    internal static (RunFile Run, Dictionary<int, string> States, string End) Record(int mode, int level, bool afterAnotherRun = false)
    {
        var world = GameWorld.InLevel(mode, level, coins: 500);
        var engine = world.Engine;
        var recorder = RunRecorder.Attach(engine, null);
        if (afterAnotherRun)
        {
            // Twenty seconds of the level driven, then it is started again, as a player restarts it: what the first
            // run left behind (static fields, caches, the clock, keys still held) must not reach the second one.
            var first = SightDriver.Attach(engine);
            world.Host.RunFor(20);
            // The first driver has to go before the reload, or two drivers would be pressing keys
            // in the second run.
            engine.FrameServices.Remove(first);
            engine.Scenes.LoadNow(GameScenes.Gameplay);
        }
        // Frames are counted from 0 only from here, after any restart, so they line up with the
        // recording of this last run.
        var driver = SightDriver.Attach(engine);
        var states = new Dictionary<int, string>();
        int frame = 0;
        double next = 0;
        void Frame()
        {
            world.Host.RunFrame();
            // Notes the first frame at or past each whole second: a state taken at 3.02 sets next
            // to 4, so nothing more is stored until the clock reaches 4. Since next starts at 0,
            // the first frame is noted too.
            if (engine.Clock.Time >= next) { states[frame] = StateOf(engine); next = Math.Floor(engine.Clock.Time) + 1; }
            frame++;
        }
        // One frame runs before the driver is asked whether it has finished. The loop is bounded
        // by real time, so a driver that gets stuck still yields a recording, which the caller
        // then rejects by its ending.
        Frame();
        while (!driver.Finished && engine.Clock.RealTime < 250) Frame();
        // Sixty more frames put what happens just after the finish into both the recording and the
        // end state.
        for (int i = 0; i < 60; i++) Frame();
        // Taken before the recorder is closed, so it describes the last recorded frame.
        string end = StateOf(engine) + " " + RunReplay.Ending(engine);
        recorder.FinishNow(engine);
        return (recorder.Last!, states, end);
    }

    /// <summary>A recording played on a fresh engine; the states by the same frames.</summary>
    internal static (Dictionary<int, string> States, string End, string Report) Replay(RunFile run, IReadOnlyCollection<int> frames)
    {
        // No level is loaded here: SetUp has to bring up the scene from what the recording holds,
        // or the test would be helping the replay along.
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        var engine = world.Engine;
        var replay = new RunReplay(run);
        Assert.True(replay.SetUp(engine, out var error), error);
        var states = new Dictionary<int, string>();
        int frame = 0;
        // Step hands out the recorded length of the next frame and returns false once there is
        // none. The same lengths are needed because the simulation depends on them.
        while (replay.Step(engine, out double dt))
        {
            engine.RunFrame(dt);
            if (frames.Contains(frame)) states[frame] = StateOf(engine);
            frame++;
        }
        // Built in the same way as the end in Record, so the two strings can be compared whole.
        return (states, StateOf(engine) + " " + RunReplay.Ending(engine), replay.Report(engine));
    }

    public static TheoryData<int, int, bool> Runs()
    {
        var rows = new TheoryData<int, int, bool>();
        // The rows come back as object arrays, hence the casts. With the two restarted runs added
        // there are 16 cases.
        foreach (var row in Levels()) rows.Add((int)row[0], (int)row[1], false);
        // A second run in the same game, after a restart, on a level with tasks on the way and one without.
        rows.Add(1, 3, true);
        rows.Add(2, 4, true);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_the_same_state_at_every_second_and_the_same_end(int mode, int level, bool afterAnotherRun)
    {
        var (run, live, liveEnd) = Record(mode, level, afterAnotherRun);
        // Through the file's bytes, as a replay from disk reads it.
        var bytes = run.ToBytes();
        var read = RunFile.Parse(bytes, RunRecorder.BuildVersion, out var error);
        Assert.True(read != null, error);
        _out.WriteLine($"{mode}.{level}: {run.Frames} frames, {bytes.Length} bytes, {run.Ending}, {run.TimeLeft:0.0} s left");
        // A drive that ran out of time would replay just as faithfully, so the run must have been
        // completed for the case to count.
        Assert.Equal(RunReplay.Completed, run.Ending);
        // Asks for a hundred times Floats values, so that the report's verdict on the path rests
        // on more than a few points.
        Assert.True(run.Path.Length >= RunRecorder.Floats * 5 * 20, "the recorded path is too short to check the replay against");

        var (replayed, replayEnd, report) = Replay(read!, live.Keys);
        _out.WriteLine(report);
        // In frame order, so the first failure reported is the earliest noted state where the two
        // plays part; later differences mostly follow from it.
        foreach (var (frame, state) in live.OrderBy(kv => kv.Key))
        {
            Assert.True(replayed.TryGetValue(frame, out var again), $"frame {frame} was not replayed");
            Assert.True(state == again, $"frame {frame} differs:\n live   {state}\n replay {again}");
        }
        Assert.Equal(liveEnd, replayEnd);
        // The replay's own verdict must agree with the comparison made here.
        Assert.EndsWith("(as recorded)", report);
    }

    /// <summary>Counts what the recorder allocates in its own step of each frame.</summary>
    private sealed class MeasuredTap(RunRecorder recorder) : IInputTap
    {
        public long Bytes;
        public int Frames;
        public void BeforeInput(Engine engine, double realDelta)
        {
            // Counts only the current thread and only around the recorder's own call, so
            // allocations by the game or by other threads do not spoil the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            recorder.BeforeInput(engine, realDelta);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Frames++;
        }
    }

    [Fact]
    public void Recording_a_driven_level_allocates_nothing_per_frame()
    {
        var world = GameWorld.InLevel(1, 3, coins: 500);
        var engine = world.Engine;
        // Built directly instead of through Attach, because the measuring wrapper has to take the
        // engine's input tap and pass the calls on.
        var recorder = new RunRecorder(null);
        var tap = new MeasuredTap(recorder);
        engine.InputTap = tap;
        var keys = KeyboardPlaythrough.Attach(engine);
        world.Host.RunFrames(2); // the run's start (its header) is made once, as the level loads
        tap.Bytes = 0; tap.Frames = 0;
        int pressesBefore = keys.KeyPresses;
        world.Host.RunFor(40);
        _out.WriteLine($"{tap.Frames} frames, {tap.Bytes} B, {keys.KeyPresses - pressesBefore} key presses");
        // With hardly any keys pressed, zero bytes would say nothing about recording key changes,
        // so the run must contain some.
        Assert.True(keys.KeyPresses - pressesBefore > 5, "the keyboard driver pressed too few keys to show the key edges recorded");
        Assert.Equal(0, tap.Bytes);
        recorder.FinishNow(engine);
        // The recorder also saw the two warm-up frames that the tap's reset counter leaves out,
        // hence at least as many.
        Assert.True(recorder.Last!.Frames >= tap.Frames);
    }

    [Fact]
    public void Four_minutes_of_a_level_make_a_recording_well_under_100_KB()
    {
        var world = GameWorld.InLevel(1, 3, coins: 500);
        var recorder = RunRecorder.Attach(world.Engine, null);
        KeyboardPlaythrough.Attach(world.Engine);
        // Frame times as a window measures them: a float that differs every frame.
        var jitter = new Random(5);
        // Each frame lasts 1/60 s give or take up to 0.001 s, about 15.7 to 17.7 ms. The fixed
        // seed makes the sequence the same each time, so the size does not wander between test
        // runs.
        while (world.Engine.Clock.Time < 240)
            world.Host.RunFrame((float)(1 / 60.0 + (jitter.NextDouble() - 0.5) * 0.002));
        recorder.FinishNow(world.Engine);
        int bytes = recorder.Last!.ToBytes().Length;
        _out.WriteLine($"{recorder.Last.Frames} frames, {bytes} bytes");
        Assert.True(recorder.Last.Frames >= 240 * 60 - 1);
        // 240 seconds at 60 frames is about 14,400 frames, so this allows a little over 4 bytes a
        // frame.
        Assert.True(bytes < 60_000, $"{bytes} bytes");
    }

    /// <summary>A short run's file, to spoil.</summary>
    private static byte[] ShortRun(string? version = null)
    {
        var world = GameWorld.InLevel(1, 3, coins: 500);
        var recorder = RunRecorder.Attach(world.Engine, null);
        world.Host.RunFrames(30);
        recorder.FinishNow(world.Engine);
        // Changed before the bytes are made, so the file is whole and only its version is foreign.
        if (version != null) recorder.Last!.Version = version;
        return recorder.Last!.ToBytes();
    }

    [Theory]
    [InlineData("a byte of the body changed", "the recording is damaged")]
    [InlineData("cut short", "the recording is damaged")]
    [InlineData("another build's", "made by version 0.0.9-old; this is version")]
    [InlineData("not a recording", "not a Furrow recording")]
    [InlineData("a newer format", "made by version")]
    public void A_spoiled_or_foreign_recording_is_refused_with_a_line_saying_why(string spoil, string said)
    {
        var bytes = ShortRun(spoil == "another build's" ? "0.0.9-old" : null);
        switch (spoil)
        {
            // The exclusive or flips one bit, so the byte is sure to differ whatever it held.
            case "a byte of the body changed": bytes[^10] ^= 0x40; break;
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            case "not a recording": bytes = "{\"format\":\"furrow-save\"}"u8.ToArray(); break;
            case "a newer format": bytes[10] = 9; break;
        }
        var dir = Directory.CreateTempSubdirectory("furrow-replay-");
        try
        {
            string path = Path.Combine(dir.FullName, "spoiled" + RunFile.Extension);
            File.WriteAllBytes(path, bytes);
            var replay = RunReplay.Open(path, out var error);
            Assert.Null(replay);
            Assert.Contains(said, error);
            // The line has to open with the path, so that a player can tell which file was
            // refused.
            Assert.StartsWith(path, error);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public async Task Runs_are_written_beside_the_save_and_only_the_newest_are_kept()
    {
        var dir = Directory.CreateTempSubdirectory("furrow-runs-");
        try
        {
            var world = GameWorld.InLevel(1, 2, coins: 0);
            var recorder = RunRecorder.Attach(world.Engine, dir.FullName);
            // Each load ends the run of 5 frames before it, so KeptRuns + 3 runs are finished,
            // three more than may stay.
            for (int i = 0; i < RunRecorder.KeptRuns + 3; i++)
            {
                world.Host.RunFrames(5);
                world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
            }
            world.Host.RunFrames(2);
            // Files are written in the background; listing the folder before this completes could
            // miss the last one or catch it half done.
            await recorder.Writing;
            var files = Directory.GetFiles(Path.Combine(dir.FullName, RunRecorder.FolderName)).Select(Path.GetFileName).Order().ToList();
            _out.WriteLine(string.Join(" ", files));
            Assert.Equal(RunRecorder.KeptRuns, files.Count);
            // Numbers are padded to five digits so that sorting by name is sorting by age. The 1.2
            // is the mode and level, and the highest number shows that the oldest were dropped,
            // not the newest.
            Assert.Equal($"run-{RunRecorder.KeptRuns + 3:D5}-1.2{RunFile.Extension}", files[^1]);
            Assert.DoesNotContain(files, f => f!.EndsWith(".tmp"));
            var last = RunReplay.Open(recorder.LastFile!, out var error);
            Assert.True(last != null, error);
            // Five frames, not two: the newest file is the last finished run, and the one still
            // being played is not in it.
            Assert.Equal(5, last!.Run.Frames);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_run_the_autopilot_steered_is_refused_for_replay_since_its_steering_is_not_input()
    {
        var world = GameWorld.InLevel(1, 3, coins: 500);
        var recorder = RunRecorder.Attach(world.Engine, null);
        AutopilotDriver.Attach(world.Engine);
        world.Host.RunFrames(30);
        recorder.FinishNow(world.Engine);
        var again = new GameWorld();
        GameScenes.Register(again.Engine);
        Assert.False(new RunReplay(recorder.Last!).SetUp(again.Engine, out var error));
        Assert.Contains("driven by the AutopilotDriver", error);
        // The refusal has to come before any level is loaded, leaving the engine as it was.
        Assert.Null(again.Engine.ActiveScene);
    }

    [Fact]
    public void A_tape_shorter_than_its_frames_stops_the_replay_with_a_line_instead_of_failing_a_frame()
    {
        var world = GameWorld.InLevel(1, 3, coins: 500);
        var recorder = RunRecorder.Attach(world.Engine, null);
        SightDriver.Attach(world.Engine);
        world.Host.RunFrames(300);
        recorder.FinishNow(world.Engine);
        var run = recorder.Last!;
        // Only the tape is halved; the run still claims its 300 frames, so the replay meets the
        // end of its input while more is expected.
        run.Tape = run.Tape[..(run.Tape.Length / 2)];
        var again = new GameWorld();
        GameScenes.Register(again.Engine);
        var replay = new RunReplay(run);
        Assert.True(replay.SetUp(again.Engine, out var error), error);
        int frames = 0;
        while (replay.Step(again.Engine, out double dt)) { again.Engine.RunFrame(dt); frames++; }
        // It must play what it can, at least one frame, and stop short of the full 300.
        Assert.InRange(frames, 1, 299);
        Assert.Contains($"the recording could not be read past frame {frames}", replay.Report(again.Engine));
        Assert.Equal(0, again.Engine.HookFailures);
    }

    private sealed class Failing : Component
    {
        /// <summary>
        /// Throws on each frame, which the engine is expected to count as a hook failure while
        /// carrying on.
        /// </summary>
        public override void OnFrame() => throw new InvalidOperationException("a fault in the level");
    }

    [Theory]
    [InlineData("a failing hook")]
    [InlineData("an error logged")]
    public async Task A_run_in_which_something_failed_is_kept_apart_and_the_log_names_its_recording(string fault)
    {
        var dir = Directory.CreateTempSubdirectory("furrow-runs-");
        try
        {
            var world = GameWorld.InLevel(1, 2, coins: 0);
            var recorder = RunRecorder.Attach(world.Engine, dir.FullName);
            world.Host.RunFrames(5);
            if (fault == "a failing hook") world.Engine.ActiveScene!.CreateObject("Faulty").AddComponent<Failing>();
            else world.Engine.Log.Error("a check in the level failed");
            world.Host.RunFrames(5);
            // Only the throwing hook raises this count, so the other case shows that a logged
            // error alone is enough to mark a run.
            Assert.Equal(fault == "a failing hook", world.Engine.HookFailures > 0);
            // Further clean runs do not push it out.
            for (int i = 0; i < RunRecorder.KeptRuns + 1; i++)
            {
                // The first load ends the faulty run and the others end clean ones. With the run
                // closed by FinishNow that makes KeptRuns + 1 clean runs, so one clean run must be
                // dropped while the faulty one stays.
                world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
                world.Host.RunFrames(3);
            }
            recorder.FinishNow(world.Engine);
            await recorder.Writing;
            string folder = Path.Combine(dir.FullName, RunRecorder.FolderName);
            string kept = Path.Combine(folder, $"error-00001-1.2{RunFile.Extension}");
            Assert.True(File.Exists(kept));
            Assert.Contains(world.Engine.Log.Lines, l => l.Contains("this run had an error") && l.Contains(kept));
            // The error file carries another prefix and does not use up one of the places for
            // ordinary runs.
            Assert.Equal(RunRecorder.KeptRuns, Directory.GetFiles(folder, "run-*").Length);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("gamepad")]
    public void A_run_played_with_the_pointer_or_the_gamepad_replays_the_same(string device)
    {
        var world = GameWorld.InLevel(1, 3, coins: 500);
        var engine = world.Engine;
        var recorder = RunRecorder.Attach(engine, null);
        var pointer = new Furrow.Platform.Ui.UiPointer();
        var live = new Dictionary<int, string>();
        int frame = 0;
        void Frame(System.Numerics.Vector2 at, bool down = false, bool pressed = false, bool released = false)
        {
            // As the window does: the pointer's reading, then the frame.
            pointer.Update(engine, engine.ActiveScene, at, 1280, 720, down, pressed, released);
            world.Host.RunFrame();
            // States are noted by frame count here, every 30th, not by clock second; Replay only
            // needs the frame numbers.
            if (frame % 30 == 0) live[frame] = StateOf(engine);
            frame++;
        }
        System.Numerics.Vector2 CentreOf(string name)
        {
            // Several objects may share a name, so only one that is showing and carries a button
            // will do. First throws if none is, which stops the test at the missing button.
            var button = engine.ActiveScene!.AllObjects().Where(o => o.Name == name && o.ActiveInScene)
                .Select(o => o.GetComponent<Furrow.Platform.Ui.UiButton>()).First(b => b != null)!;
            var r = button.ReferenceRect;
            return new(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
        var idle = new System.Numerics.Vector2(640, 360);
        for (int i = 0; i < 60; i++) Frame(idle);
        var ok = CentreOf("Ok");
        // A tap takes two frames, pressed in one and released in the next, as a real click would
        // arrive.
        Frame(ok, down: true, pressed: true);
        Frame(ok, released: true);
        for (int i = 0; i < 120; i++) Frame(idle);
        // Measured only after the dialog is dismissed and 120 idle frames have passed, so the
        // distance below comes from the device.
        var start = GameManager.Instance!.Jeep1!.Position;
        if (device == "pointer")
        {
            var gas = CentreOf("Throttle");
            Frame(gas, down: true, pressed: true);
            for (int i = 0; i < 400; i++) Frame(gas, down: true);
            Frame(gas, released: true);
        }
        else
        {
            // The right trigger drives, the stick steers a little, as the window reads them each frame.
            var pad = engine.Input.Gamepad;
            engine.Input.GamepadsConnected = 1;
            for (int i = 0; i < 400; i++)
            {
                // The trigger is squeezed gradually: 0.5 at i = 30 and full from i = 60. The stick
                // is held over for the 49 frames from 151 to 199, so the recording has to carry
                // changing analog values.
                pad.RightTrigger = Math.Min(1f, i / 60f);
                pad.LeftStickX = i is > 150 and < 200 ? 0.4f : 0f;
                pad.SetButton(Furrow.Platform.Hosting.PadButton.A, false);
                Frame(idle);
            }
            // Lets go of everything, so the closing idle frames record the tractor without input.
            pad.Clear();
        }
        for (int i = 0; i < 120; i++) Frame(idle);
        float driven = System.Numerics.Vector3.Distance(start, GameManager.Instance.Jeep1.Position);
        string liveEnd = StateOf(engine);
        recorder.FinishNow(engine);
        _out.WriteLine($"driven {driven:0.0} m by the {device}; {recorder.Last!.Frames} frames");
        // A tractor that stood still would replay perfectly and prove nothing, so it must have
        // gone more than 10 m.
        Assert.True(driven > 10, $"the tractor went only {driven:0.0} m: the {device} did not drive it");

        var (replayed, replayEnd, report) = Replay(RunFile.Parse(recorder.Last.ToBytes(), RunRecorder.BuildVersion, out _)!, live.Keys);
        _out.WriteLine(report);
        foreach (var (f, state) in live) Assert.True(state == replayed[f], $"frame {f} differs:\n live   {state}\n replay {replayed[f]}");
        // Replay adds the ending after the state, while liveEnd holds the state alone, so only the
        // start can match.
        Assert.StartsWith(liveEnd, replayEnd);
        Assert.EndsWith("(as recorded)", report);
    }
}
