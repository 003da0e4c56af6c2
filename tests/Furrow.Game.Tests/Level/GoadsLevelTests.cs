/*
 * Plays single levels of the gameplay scene and checks how each ends and what it leaves in the
 * save. LoadLevel sets the static MainMenu fields, loads the scene and hands back a world in which
 * no frame has run; each test then runs one frame before it reads GameManager.Instance. The two
 * playthrough tests differ in the driver they attach and the time they allow, and both leave the
 * run and its checks to PlayToTheEnd. The other tests drive nothing: one lets the clock run out,
 * the other sets the tractor down at the arena gate. Since the menu, manager and timer are static,
 * the class sits in the statics collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Mode 2's deliveries and mode 3's drive, played from the menu's hand-off to the complete panel by the autopilot and
/// by the keyboard-only driver, and one way each can be lost.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class GoadsLevelTests
{
    private readonly ITestOutputHelper _out;
    public GoadsLevelTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Game seconds that the tests' limits are worked from: 192 for the autopilot, 240 for the
    /// keyboard driver, and 242 of standing still to be past the end.
    /// </summary>
    private const double LevelSeconds = 240;

    /// <summary>
    /// The mode, car and level must be in the statics, and the weather in the save, before the
    /// scene loads, so that its start-up code finds them there.
    /// </summary>
    internal static GameWorld LoadLevel(int mode, int level, int car = 1)
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        // What the menu leaves behind: mode 3 starts from the showroom, whose menu has reset the level to 1.
        MainMenu.ModeNo = mode;
        MainMenu.carNumber = car;
        MainMenu.flagno = 1;
        MainMenu.levelNo = level;
        world.Save.SetString("Weather", "Day");
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        return world;
    }

    public static TheoryData<int, int> Levels() => new() { { 2, 1 }, { 3, 1 } };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_complete_panel_with_a_fifth_of_the_time_left(int mode, int level)
    {
        var world = LoadLevel(mode, level);
        var autopilot = AutopilotDriver.Attach(world.Engine);
        // The report is passed as a function so that the presses are counted after the run; a
        // string built here would show the count from before the first frame.
        PlayToTheEnd(world, mode, level, maxSeconds: LevelSeconds * 0.8, () => $"presses {autopilot.Presses}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_keyboard_driver_plays_the_level_to_its_complete_panel(int mode, int level)
    {
        var world = LoadLevel(mode, level);
        var keys = KeyboardPlaythrough.Attach(world.Engine);
        PlayToTheEnd(world, mode, level, maxSeconds: LevelSeconds, () => $"{keys.KeyPresses} key presses, {keys.Clicks} clicks");
    }

    /// <summary>
    /// Runs an attached driver's level to whichever end panel comes first, then checks the panel,
    /// the time, the plan, the save and the log. The driver must be attached before the call, as
    /// the first frame runs at once.
    /// </summary>
    private void PlayToTheEnd(GameWorld world, int mode, int level, double maxSeconds, Func<string> report)
    {
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var plan = world.Engine.ActiveScene!.FindFirst<LevelPlan>();
        double start = world.Engine.Clock.Time;
        // The two failure panels stop the wait as well, so a lost level is reported straight away
        // and not after the full 245 seconds; ended is false only when no panel came up at all.
        bool ended = host.RunUntil(() => gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene, LevelSeconds + 5);
        double took = world.Engine.Clock.Time - start;
        var vehicle = world.Engine.ActiveScene!.FindFirst<VehicleController>();
        // The state and the last log lines are written before the first assertion, so that a
        // failed run still shows where it stopped. The null checks keep a missing plan or vehicle
        // from hiding that output.
        _out.WriteLine($"{mode}.{level}: {took:0.0} s, step {plan?.CurrentIndex} \"{plan?.Current?.Text}\", vehicle at {vehicle?.Object.Position}, {report()}");
        foreach (var l in world.Engine.Log.Lines.TakeLast(25)) _out.WriteLine(l);
        Assert.True(ended, "the level did not end");
        Assert.True(gm.CompPanel!.ActiveInScene, "the level ended without its complete panel");
        Assert.True(took <= maxSeconds, $"it took {took:0.0} s of {LevelSeconds}");
        // The plan gets one more frame, so it may complete a frame later than the panel appears.
        host.RunFrame();
        Assert.True(plan!.IsComplete, $"the plan stopped at step {plan.CurrentIndex}");
        // The unlock is mode 2's own, within its five levels; mode 3 saves none and earns no coins.
        Assert.Equal(mode == 2 && level < 5 ? level + 1 : 0, world.Save.GetInt("levelsTwo"));
        Assert.Equal(0, world.Save.GetInt("levels"));
        Assert.Equal(mode == 2 ? 1000 : 0, world.Save.GetInt("Coin"));
        Assert.True(TimerTest.Instance!.IsStopped, "the level timer still runs");
        // Mode 3 has no next level: its panel offers RESTART and MENU only.
        var window = gm.CompPanel.GetChild(0)!;
        Assert.Equal(mode != 3, window.Find("Next")!.ActiveInScene);
        Assert.True(window.Find("Restart")!.ActiveInScene && window.Find("Menu")!.ActiveInScene);
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.StartsWith("Missing reference") || l.StartsWith("error"));
        Assert.Equal(0, world.Engine.HookFailures);
        // Long past the timer's end the complete panel stays: nothing fails a finished level.
        host.RunFor(LevelSeconds);
        Assert.False(gm.Failed!.ActiveInScene);
        Assert.True(gm.CompPanel.ActiveInScene);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Standing_still_until_the_time_is_up_fails_the_level_and_saves_nothing(int mode, int level)
    {
        var world = LoadLevel(mode, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        // Two seconds beyond the limit leave room for the failure panel to come up.
        host.RunFor(LevelSeconds + 2);
        Assert.True(gm.Failed!.ActiveInScene);
        Assert.False(gm.CompPanel!.ActiveInScene);
        Assert.Equal(0, world.Save.GetInt("levelsTwo") + world.Save.GetInt("levels") + world.Save.GetInt("Coin"));
    }

    [Fact]
    public void The_arena_gate_freezes_and_hides_the_tractor_driven_in_mode_3_not_the_one_it_never_shows()
    {
        var world = LoadLevel(3, 1);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var jeep4 = gm.Jeep4!;
        var body4 = jeep4.GetComponent<PhysicsBody>()!;
        var body1 = gm.Jeep1!.GetComponent<PhysicsBody>()!;
        // Noted before the gate acts, so the last check compares with the tractor's own earlier
        // state and assumes neither frozen nor live.
        bool jeep1Frozen = body1.IsKinematic;
        var gate = world.Engine.ActiveScene!.Find("Levels/Free Drive/ArenaGate")!;
        // The gate is switched on by hand and the tractor's body set down just below its position,
        // which spares the test the whole drive there.
        gate.SetActive(true);
        body4.Teleport(gate.Position + new Vector3(0, -1.4f, 0), Quaternion.Identity);
        // The result of the wait needs no check: if time never slows within the second, the next
        // assertion finds a scale other than 0.5.
        host.RunUntil(() => world.Engine.Clock.TimeScale < 1f, 1);
        Assert.Equal(0.5f, world.Engine.Clock.TimeScale);
        host.RunFor(0.85);
        Assert.True(body4.IsKinematic, "the driven tractor is still live in the arena");
        // The order matters here: the tractor is first frozen while still in the arena, and only
        // after these further seconds is it hidden, with the cut scene up and time at full speed.
        host.RunFor(5);
        Assert.False(jeep4.ActiveSelf);
        Assert.True(gm.CutScenes![11]!.ActiveInScene);
        Assert.Equal(1f, world.Engine.Clock.TimeScale);
        // The tractor mode 3 never shows is left as it was.
        Assert.False(gm.Jeep1!.ActiveSelf);
        Assert.Equal(jeep1Frozen, body1.IsKinematic);
    }
}
