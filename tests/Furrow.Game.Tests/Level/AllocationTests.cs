using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Steady frames allocate nothing: a few hundred frames of each scene a player sits in for a while, counted on
/// this thread's allocation counter after a warm-up (first uses, caches and pools fill once per level).
/// Driving is the autopilot on the market road at speed, so the timer ticks, the speed readout changes and
/// the route's volumes are entered and left.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class AllocationTests
{
    private const int WarmFrames = 180;
    private const int MeasuredFrames = 400;
    private readonly ITestOutputHelper _out;
    public AllocationTests(ITestOutputHelper output)
    {
        _out = output;
        // The runtime sets up a thread's waiting the first time it blocks, and its lock contention the first time a
        // lock is contended in the process (a few hundred bytes to 2 KB, once): met when a frame takes a lock another
        // test's thread holds (the log's, a shared table's). The game's main thread has done both long before its first
        // frame, so the test's thread does them here, before it counts: it waits, and takes the lock back from a
        // thread that still holds it.
        var gate = new object();
        Thread holder;
        lock (gate)
        {
            holder = new Thread(() => { lock (gate) Monitor.Pulse(gate); });
            holder.Start();
            Monitor.Wait(gate);
        }
        holder.Join();
    }

    public static TheoryData<string> Scenes => new()
    {
        "menu", "drive Day", "drive Night", "drive Rainy", "start pop-up", "pause panel",
        // Played on the keyboard: the objective line names the keys.
        "drive by keys",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_steady_frame_allocates_no_managed_bytes(string scene)
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        var host = world.Host;
        string weather = scene.StartsWith("drive ") && scene != "drive by keys" ? scene["drive ".Length..] : "Day";
        world.Save.SetString("Weather", weather);
        Func<bool>? stillThere = null;
        Furrow.Game.Autopilot.KeyboardPlaythrough? keys = null;

        if (scene == "menu")
        {
            world.Engine.Scenes.LoadNow(GameScenes.Menu);
            host.RunFrames(WarmFrames);
            stillThere = () => world.Engine.ActiveScene!.Name == "MainMenu";
        }
        else
        {
            MainMenu.ModeNo = 1;
            MainMenu.levelNo = 3;
            MainMenu.carNumber = 1;
            MainMenu.flagno = 1;
            world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
            host.RunFrame();
            var gm = GameManager.Instance!;
            var sceneNow = world.Engine.ActiveScene!;
            switch (scene)
            {
                case "start pop-up":
                    host.RunFrames(WarmFrames);
                    stillThere = () => gm.PopUpLevels![2]!.ActiveInScene;
                    break;
                case "pause panel":
                    host.Click(Button(sceneNow, "PopUps/PopUp2/Ok"));
                    host.RunFor(3);
                    host.Click(Button(sceneNow, "Controls/ControlBtns/Pause"));
                    host.RunForReal(2);
                    host.RunFrames(WarmFrames);
                    stillThere = () => gm.pausePanel!.ActiveInScene;
                    break;
                default:
                    if (scene == "drive by keys") keys = Furrow.Game.Autopilot.KeyboardPlaythrough.Attach(world.Engine);
                    else AutopilotDriver.Attach(world.Engine);
                    var tractor = gm.Jeep1!.GetComponent<Furrow.Platform.Vehicles.VehicleController>()!;
                    // On the road: the start pop-up gone (the level's buttons are up from the start, for a pause).
                    stillThere = () => gm.ControlBtns!.ActiveInScene && !gm.PopUpLevels![2]!.ActiveInScene && tractor.SpeedKmh > 5f;
                    host.RunUntil(stillThere, 30);
                    host.RunFrames(WarmFrames);
                    break;
            }
        }
        Assert.True(stillThere(), $"{scene}: the scene to measure is not up after the warm-up");

        // A task event (a checkpoint passed) runs as a sequence, and starting one makes its iterator: frames in
        // which a sequence started or stepped, and the next frame with a physics step (where what it hid leaves
        // the physics world), are counted apart (what they may allocate is held by the test below); every other
        // frame is 0 B, timer, HUD, autopilot, physics and volume tracking included.
        var sequences = world.Engine.Sequences;
        long steady = 0, atEvents = 0; int eventFrames = 0, worstFrame = -1; long worst = 0;
        bool physicsOwed = false;
        // The menu has no physics world; asking for one would make it.
        var physics = scene == "menu" ? null : Furrow.Platform.Physics.PhysicsWorld.For(world.Engine.ActiveScene!);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long started = sequences.StepCount, physicsSteps = physics?.StepCount ?? 0;
            int legs = keys?.Legs ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The keyboard driver (a test's hands, not the game) lays out its next leg when the plan moves on.
            if ((keys?.Legs ?? 0) != legs) bytes = 0;
            bool ran = sequences.StepCount != started;
            bool stepped = (physics?.StepCount ?? 0) != physicsSteps;
            bool counted = ran || (physicsOwed && stepped);
            if (stepped) physicsOwed = false;
            if (ran) physicsOwed = true;
            if (counted) { atEvents += bytes; eventFrames++; continue; }
            steady += bytes;
            if (bytes > worst) { worst = bytes; worstFrame = i; }
        }
        _out.WriteLine($"{scene}: {steady} B over {MeasuredFrames - eventFrames} steady frames (worst frame {worstFrame}: {worst} B); " +
                       $"{atEvents} B over {eventFrames} frames that ran a task sequence");
        Assert.True(stillThere(), $"{scene}: the scene changed while measuring");
        Assert.True(eventFrames <= MeasuredFrames / 20, $"{scene}: {eventFrames} frames ran sequences; too few steady frames were measured");
        Assert.Equal(0, steady);
    }

    /// <summary>Notes which tagged volume the tractor entered or left, into room made up front.</summary>
    private sealed class EntryLog : Furrow.Platform.Scenes.Component
    {
        public readonly string?[] Tags = new string?[4096];
        public readonly bool[] Left = new bool[4096];
        public int Count;
        public override void OnEnterVolume(Furrow.Platform.Physics.Collider other) => Note(other, left: false);
        public override void OnExitVolume(Furrow.Platform.Physics.Collider other) => Note(other, left: true);
        private void Note(Furrow.Platform.Physics.Collider other, bool left)
        {
            if (Count == Tags.Length) return;
            Tags[Count] = other.Object.Tag;
            Left[Count++] = left;
        }
    }

    /// <summary>
    /// The market road's task events after its first checkpoint (which warms up the event path: first uses, JIT,
    /// caches), how many of each are measured, and what the routines they start come to.
    /// </summary>
    public static TheoryData<string, bool, int, long> TaskEvents => new()
    {
        // Checkpoints 2 and 3: the task's routine (glow, sound, the arch hidden 0.25 s later).
        { "CheckPoint", false, 2, 64 },
        // The cows and the sheep: the routine that plays the sound.
        { "Animal", false, 2, 56 },
        // The fuel stop: the task's routine and its pop-up's typewriter routine, then the tap on DRIVE ON.
        { "Fuel", false, 1, 128 },
        // Sowing: the drills over the field's tiles (each counted and hidden) and out over a headland (the drills
        // raised: one part of the seeder hidden, another shown) have no routine at all.
        { "Dry", false, 20, 0 },
        { "UP&Down", true, 4, 0 },
    };

    /// <summary>
    /// A task event allocates its routines and nothing else: the runner reuses its records, the event starts no
    /// wrapper, the passed checkpoint's volume is parked in the physics engine rather than taken out, a pop-up's
    /// texts were made with the level. Every frame of the event counts, from the entry until its sequences have
    /// ended and ten frames more (the physics steps after whatever its last step hid among them), but the frame in
    /// which the autopilot taps a button: its line in the log is the driver's, not the game's.
    /// </summary>
    [Theory]
    [MemberData(nameof(TaskEvents))]
    public void A_task_event_on_the_market_road_allocates_only_its_routine(string tag, bool leaving, int measured, long routineBytes)
    {
        const int Tail = 10;
        var world = GameWorld.InLevel(1, 3);
        var host = world.Host;
        var engine = world.Engine;
        host.RunFrame();
        var autopilot = AutopilotDriver.Attach(engine);
        var log = GameManager.Instance!.Jeep1!.AddComponent<EntryLog>();
        var sequences = engine.Sequences;
        int Entries(string t, bool left = false) { int n = 0; for (int i = 0; i < log.Count; i++) if (log.Tags[i] == t && log.Left[i] == left) n++; return n; }

        Assert.True(host.RunUntil(() => Entries("CheckPoint") >= 1, 120), "the autopilot never reached the first checkpoint");
        host.RunFor(0.5);
        int warm = Entries(tag, leaving);

        var perEvent = new List<long>(measured);
        int baseline = 0, tail = -1;
        bool open = false;
        for (int frame = 0; frame < 60 * 150 && (open || perEvent.Count < measured); frame++)
        {
            int entriesBefore = log.Count, runningBefore = sequences.RunningCount, presses = autopilot.Presses;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (autopilot.Presses != presses) bytes = 0;
            bool entered = false;
            for (int i = entriesBefore; i < log.Count; i++) entered |= log.Tags[i] == tag && log.Left[i] == leaving;
            if (entered && !open) { open = true; baseline = runningBefore; tail = -1; perEvent.Add(0); }
            if (!open) continue;
            perEvent[^1] += bytes;
            if (tail < 0 && sequences.RunningCount <= baseline) tail = Tail;
            if (tail >= 0 && tail-- == 0) open = false;
        }
        _out.WriteLine($"{tag}: {perEvent.Count} measured ({warm} met before, while warming up): {string.Join(", ", perEvent)} B each");
        Assert.Equal(measured, perEvent.Count);
        Assert.False(open, $"the last \"{tag}\" event's sequences never ended");
        Assert.All(perEvent, b => Assert.True(b <= routineBytes, $"a \"{tag}\" event allocated {b} B, more than its routine's {routineBytes} B"));
    }

    public static TheoryData<int, int, string> EveryLevel()
    {
        var rows = new TheoryData<int, int, string>();
        foreach (var (mode, last) in new[] { (1, 8), (2, 5), (3, 1) })
            for (int level = 1; level <= last; level++)
                foreach (var weather in new[] { "Day", "Night" })
                    rows.Add(mode, level, weather);
        return rows;
    }

    /// <summary>Seconds of a level's start left out: its set-up frame and its first physics steps.</summary>
    private const double LevelStart = 2;

    /// <summary>
    /// Every level, by day and by night, played by the autopilot from its start to its end: every frame allocates
    /// nothing, the HUD, the timer, the volumes, the tiles hidden as a field is worked and implements raised and
    /// lowered included. Counted apart, and printed: the task events (a frame in which a task's sequence ran, and the
    /// next physics step, where what it hid leaves the physics world: task steps are iterators, made at each start),
    /// the first shows (a frame in which a body or collider joined the physics world for the first time: its watches
    /// and shapes are made then), and what the physics library allocates inside its step (its own tables growing the
    /// first time a body meets more contacts than before). The frames in which the autopilot taps, and the next, are
    /// the test's hands (a tap moves the hints to the device that made it), not the game's.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_frame_of_a_level_played_to_its_end_by_day_and_night_allocates_nothing(int mode, int level, string weather)
    {
        // Played once unmeasured first: what the process makes the first time any run needs it (a text cached for a
        // number, a list sized for the biggest rig it has followed) is made then, whichever test happened to come first.
        PlayToTheEnd(mode, level, weather);
        var (steady, ended, report) = MeasuredRun(mode, level, weather);
        _out.WriteLine(report);
        Assert.True(ended, "the level did not end");
        if (steady != 0)
        {
            // A frame's allocation in the game repeats run after run (the runs are the same, frame for frame); a
            // one-off from the process around it (a runtime's first use met late in a long test run) does not.
            (steady, ended, report) = MeasuredRun(mode, level, weather);
            _out.WriteLine("once more: " + report);
        }
        Assert.Equal(0, steady);
    }

    private (long Steady, bool Ended, string Report) MeasuredRun(int mode, int level, string weather)
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = mode; MainMenu.levelNo = level; MainMenu.carNumber = 1; MainMenu.flagno = 1;
        world.Save.SetString("Weather", weather);
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var autopilot = AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        host.RunFor(LevelStart);
        var gm = GameManager.Instance!;
        var sequences = world.Engine.Sequences;
        var physics = Furrow.Platform.Physics.PhysicsWorld.For(world.Engine.ActiveScene!);
        bool Ended() => gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene;

        long steady = 0, atEvents = 0, atFirstShows = 0, library = 0;
        int frames = 0, eventFrames = 0, firstShowFrames = 0, worstFrame = -1;
        long worst = 0;
        bool physicsOwed = false, showOwed = false, tappedBefore = false;
        while (!Ended() && frames < 60 * 300)
        {
            long started = sequences.StepCount, physicsSteps = physics.StepCount, libraryBefore = physics.LibraryAllocatedBytes;
            int presses = autopilot.Presses, shows = physics.FirstShows;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            long inLibrary = physics.LibraryAllocatedBytes - libraryBefore;
            library += inLibrary;
            bytes -= inLibrary;
            bool tapped = autopilot.Presses != presses, afterTap = tappedBefore;
            tappedBefore = tapped;
            if (tapped || afterTap) continue;
            bool ran = sequences.StepCount != started;
            bool stepped = physics.StepCount != physicsSteps;
            bool atEvent = ran || (physicsOwed && stepped);
            if (stepped) physicsOwed = false;
            if (ran) physicsOwed = true;
            if (atEvent) { atEvents += bytes; eventFrames++; if (physics.FirstShows != shows) showOwed = true; continue; }
            // A first show: the frame that shows the thing (its colliders join the world) and the physics step that builds it.
            bool shown = physics.FirstShows != shows || (showOwed && stepped);
            if (stepped) showOwed = false;
            if (physics.FirstShows != shows) showOwed = true;
            if (shown) { atFirstShows += bytes; firstShowFrames++; continue; }
            steady += bytes;
            if (bytes > worst) { worst = bytes; worstFrame = frames; }
        }
        return (steady, Ended(),
                $"{mode}.{level} {weather}: {steady} B over {frames - eventFrames - firstShowFrames} frames (worst frame {worstFrame}: {worst} B); " +
                $"task events {atEvents} B over {eventFrames} frames, first shows {atFirstShows} B over {firstShowFrames} frames, physics library {library} B");
    }

    private static void PlayToTheEnd(int mode, int level, string weather)
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = mode; MainMenu.levelNo = level; MainMenu.carNumber = 1; MainMenu.flagno = 1;
        world.Save.SetString("Weather", weather);
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        AutopilotDriver.Attach(world.Engine);
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        world.Host.RunUntil(() => gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene, 300);
    }

    private static UiButton Button(Scene scene, string path) =>
        scene.Find(path)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button at {path}");
}
