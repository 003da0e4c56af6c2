using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Props;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Mode 2's deliveries and mode 3's drive beyond the level table (<see cref="LevelPlaythroughTests"/>): the complete
/// panel each ends on, one way each can be lost, the front fork's held buttons, the full trolley's way on, and the
/// arena gate acting on the tractor driven in.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class Mode2And3PlaythroughTests
{
    private readonly ITestOutputHelper _out;
    public Mode2And3PlaythroughTests(ITestOutputHelper output) => _out = output;

    private const double LevelSeconds = 240;

    public static TheoryData<int, int> Levels() => new() { { 2, 1 }, { 2, 2 }, { 2, 3 }, { 2, 4 }, { 2, 5 }, { 3, 1 } };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_complete_panel_says_what_comes_next_and_nothing_fails_the_level_after_it(int mode, int level)
    {
        var world = GameWorld.InLevel(mode, level);
        var autopilot = AutopilotDriver.Attach(world.Engine);
        PlayToTheEnd(world, mode, level, maxSeconds: LevelSeconds * 0.8, () => $"presses {autopilot.Presses}");
    }

    private void PlayToTheEnd(GameWorld world, int mode, int level, double maxSeconds, Func<string> report)
    {
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var plan = world.Engine.ActiveScene!.FindFirst<LevelPlan>();
        double start = world.Engine.Clock.Time;
        bool ended = host.RunUntil(() => gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene, LevelSeconds + 5);
        double took = world.Engine.Clock.Time - start;
        var vehicle = world.Engine.ActiveScene!.FindFirst<VehicleController>();
        _out.WriteLine($"{mode}.{level}: {took:0.0} s, step {plan?.CurrentIndex} \"{plan?.Current?.Text}\", vehicle at {vehicle?.Object.Position}, {report()}");
        foreach (var l in world.Engine.Log.Lines.TakeLast(25)) _out.WriteLine(l);
        Assert.True(ended, "the level did not end");
        Assert.True(gm.CompPanel!.ActiveInScene, "the level ended without its complete panel");
        Assert.True(took <= maxSeconds, $"it took {took:0.0} s of {LevelSeconds}");
        host.RunFrame();
        Assert.True(plan!.IsComplete, $"the plan stopped at step {plan.CurrentIndex}");
        // The unlock is mode 2's own and never passes its fifth level; mode 3 saves none and earns no coins.
        Assert.Equal(mode == 2 ? Math.Min(level + 1, 5) : 0, world.Save.GetInt("levelsTwo"));
        Assert.Equal(0, world.Save.GetInt("levels"));
        Assert.Equal(mode == 2 ? 1000 : 0, world.Save.GetInt("Coin"));
        Assert.True(TimerTest.Instance!.IsStopped, "the level timer still runs");
        // Mode 3 has no next level: its panel offers RESTART and MENU only.
        var window = gm.CompPanel.GetChild(0)!;
        Assert.Equal(mode != 3, window.Find("Next")!.ActiveInScene);
        Assert.True(window.Find("Restart")!.ActiveInScene && window.Find("Menu")!.ActiveInScene);
        string message = string.Join(" ", window.Find("Message")!.Children.Select(l => l.GetComponent<Furrow.Platform.Ui.TextLabel>()!.Text)).Trim();
        if (mode == 3) Assert.Equal("The tractor pull is won! RESTART or MENU.", message);
        else Assert.Contains(level == 5 ? "back to the menu" : "next level", message);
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
        var world = GameWorld.InLevel(mode, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        host.RunFor(LevelSeconds + 2);
        Assert.True(gm.Failed!.ActiveInScene);
        Assert.False(gm.CompPanel!.ActiveInScene);
        Assert.Equal(0, world.Save.GetInt("levelsTwo") + world.Save.GetInt("levels") + world.Save.GetInt("Coin"));
    }

    [Fact]
    public void The_arena_gate_freezes_and_hides_the_tractor_driven_in_mode_3_not_the_one_it_never_shows()
    {
        var world = GameWorld.InLevel(3, 1);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var jeep4 = gm.Jeep4!;
        var body4 = jeep4.GetComponent<PhysicsBody>()!;
        var body1 = gm.Jeep1!.GetComponent<PhysicsBody>()!;
        bool jeep1Frozen = body1.IsKinematic;
        var gate = world.Engine.ActiveScene!.Find("Levels/Free Drive/ArenaGate")!;
        gate.SetActive(true);
        body4.Teleport(gate.Position + new Vector3(0, -1.4f, 0), Quaternion.Identity);
        host.RunUntil(() => world.Engine.Clock.TimeScale < 1f, 1);
        Assert.Equal(0.5f, world.Engine.Clock.TimeScale);
        host.RunFor(0.85);
        Assert.True(body4.IsKinematic, "the driven tractor is still live in the arena");
        host.RunFor(5);
        Assert.False(jeep4.ActiveSelf);
        Assert.True(gm.CutScenes![11]!.ActiveInScene);
        Assert.Equal(1f, world.Engine.Clock.TimeScale);
        // The tractor mode 3 never shows is left as it was.
        Assert.False(gm.Jeep1!.ActiveSelf);
        Assert.Equal(jeep1Frozen, body1.IsKinematic);
    }

    [Fact]
    public void A_wheat_roll_is_picked_up_only_with_the_trolley_hitched_by_the_fork_lowered_with_its_held_button_and_lands_on_it()
    {
        var world = GameWorld.InLevel(2, 2);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var jeep = gm.Jeep1!;
        var body = jeep.GetComponent<PhysicsBody>()!;
        var vehicle = jeep.GetComponent<VehicleController>()!;
        var rolls = gm.WheatRolls!;
        var trolley = gm.Equipment![10]!;
        var arm = gm.Equipment[16]!.Find("Arm")!;
        // Before the trolley is hitched there is nothing to load onto: the rolls only lie there.
        Assert.All(rolls, r => Assert.False(r!.ActiveInScene));
        // As the hitch leaves it: the trolley behind, the fork's buttons out.
        trolley.SetActive(true);
        gm.OzarBtns![2]!.SetActive(true);
        host.RunFrames(2);
        Assert.All(rolls, r => Assert.True(r!.ActiveInScene));
        void DriveThrough(int roll)
        {
            body.Teleport(rolls[roll]!.Position + new Vector3(0, -0.1f, -9f), Quaternion.Identity);
            for (int i = 0; i < 60 * 6; i++)
            {
                // The fork reaches about 3.8 m ahead of the tractor: stop with it past this roll, short of the next.
                bool on = jeep.Position.Z < rolls[roll]!.Position.Z - 2.6f;
                vehicle.Input.Throttle = on ? 0.5f : 0f;
                vehicle.Input.Brake = on ? 0f : 1f;
                host.RunFrame();
            }
        }

        // Raised (as it rides on the road), the fork passes over the roll: the tractor rides over it too.
        DriveThrough(0);
        Assert.True(rolls[0]!.ActiveInScene, "a roll was picked up with the fork raised");
        Assert.Equal(0f, SliderComplete.instance!.Value);

        var down = gm.OzarBtns[2]!.Find("ForkDown")!.GetComponent<Furrow.Platform.Ui.UiButton>()!;
        var lamp = gm.OzarBtns[2]!.Find("Lowered")!;
        world.Engine.Input.PressWidget(down);
        host.RunFor(0.5);
        Assert.False(lamp.ActiveSelf, "the fork is not down yet, half a second into the hold");
        host.RunFor(1.5);
        Assert.True(lamp.ActiveSelf);
        world.Engine.Input.ReleaseWidget(down);
        host.RunFor(0.5);
        var pose = arm.LocalEulerAngles;
        Assert.True(lamp.ActiveSelf && MathF.Abs(pose.X - 16f) < 1f, $"the arm stands at {pose}");

        DriveThrough(1);
        Assert.False(rolls[1]!.ActiveInScene, "the lowered fork did not pick the roll up");
        // Every roll picked up (the tractor may roll on into the next) shows up on the trolley, one by one.
        int picked = rolls.Count(r => !r!.ActiveInScene);
        Assert.InRange(picked, 1, 2);
        Assert.Equal(56f * picked, SliderComplete.instance.Value);
        for (int i = 0; i < 8; i++) Assert.Equal(i < picked, trolley.GetChild(3 + i)!.ActiveSelf);
    }

    [Fact]
    public void The_full_trolley_stops_the_tractor_and_its_DRIVE_ON_button_carries_the_level_on_to_the_barn()
    {
        var world = GameWorld.InLevel(2, 2);
        var autopilot = AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var full = gm.PopUpLevels![7]!;
        var driveOn = gm.OzarBtns![3]!;
        var finish = world.Engine.ActiveScene!.Find("Levels/Goads Level 2/FinishLine")!;
        Assert.False(finish.ActiveSelf);
        Assert.True(host.RunUntil(() => full.ActiveInScene, 200), "the trolley never filled");
        // The eighth roll: the tractor stops, its controls go, the message and the way on show; no roll counts after.
        host.RunFrame();
        var body = gm.Jeep1!.GetComponent<PhysicsBody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(gm.ControlBtns!.ActiveInScene || gm.SliderBar!.ActiveInScene || gm.OzarBtns[2]!.ActiveInScene);
        Assert.True(driveOn.ActiveInScene);
        Assert.Equal(448f, Furrow.Game.Props.SliderComplete.instance!.Value);
        Assert.All(gm.WheatRolls!, r => Assert.False(r!.GetComponent<BoxCollider>()!.Enabled));
        Assert.Equal("Trolley full!", full.Find("Title")!.GetComponent<Furrow.Platform.Ui.TextLabel>()!.Text);
        // Nothing else lets the tractor go: it waits for the tap.
        host.RunFor(0.5);
        Assert.True(body.IsKinematic);
        host.Click(driveOn.GetComponent<Furrow.Platform.Ui.UiButton>()!);
        host.RunFrame();
        Assert.False(body.IsKinematic);
        Assert.True(gm.ControlBtns.ActiveInScene);
        Assert.False(full.ActiveInScene || driveOn.ActiveInScene);
        Assert.True(finish.ActiveInScene, "the barn's finish line did not come out");
        Assert.True(host.RunUntil(() => gm.CompPanel!.ActiveInScene, 60));
        Assert.Equal(3, world.Save.GetInt("levelsTwo"));
        _ = autopilot;
    }

    [Theory]
    [InlineData(Furrow.Platform.Hosting.Key.K, 16f)]
    [InlineData(Furrow.Platform.Hosting.Key.I, 335f)]
    public void The_fork_works_from_the_keyboard_as_its_held_buttons_do(Furrow.Platform.Hosting.Key key, float pose)
    {
        var world = GameWorld.InLevel(2, 2);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var arm = gm.Equipment![16]!.Find("Arm")!;
        // Lowered first, so raising has somewhere to go.
        if (key == Furrow.Platform.Hosting.Key.I) arm.LocalEulerAngles = GoadsImplements.ForkLowered;
        host.HoldKey(key);
        host.RunFor(0.4);
        Assert.NotEqual(pose, arm.LocalEulerAngles.X, 0);
        host.RunFor(1.6);
        host.ReleaseKey(key);
        host.RunFor(0.5);
        Assert.Equal(pose, arm.LocalEulerAngles.X, 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Driving_to_the_finish_without_the_trailer_finishes_nothing_the_line_comes_with_the_hitch(int level)
    {
        var world = GameWorld.InLevel(2, level);
        var host = world.Host;
        host.RunFor(6);
        var gm = GameManager.Instance!;
        var root = world.Engine.ActiveScene!.Find($"Levels/Goads Level {level}")!;
        var line = root.Find("FinishLine")!;
        Assert.False(line.ActiveInScene);
        // Straight through the place where the line will be, trailer left behind.
        var jeep = gm.Jeep1!;
        var body = jeep.GetComponent<PhysicsBody>()!;
        var vehicle = jeep.GetComponent<VehicleController>()!;
        body.Teleport(line.Position - line.Forward * 8f + new Vector3(0, 0.1f, 0), line.Rotation);
        for (int i = 0; i < 60 * 5; i++) { vehicle.Input.Throttle = 0.6f; host.RunFrame(); }
        Assert.False(gm.CompPanel!.ActiveInScene);
        Assert.Equal(0, world.Save.GetInt("levelsTwo") + world.Save.GetInt("Coin"));
        // Hitching puts the line down.
        int trailer = level switch { 1 => 12, 3 => 13, 4 => 14, _ => 15 };
        gm.Equipment![trailer]!.SetActive(true);
        host.RunFrames(2);
        Assert.True(line.ActiveInScene);
    }
}
