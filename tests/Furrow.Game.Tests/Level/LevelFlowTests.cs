/*
 * Plays levels 1 to 4 of mode 1 in a simulated game world and checks how they can be lost and what
 * the player sees along the way. A test builds its world with GameWorld.InLevel, runs one frame,
 * then reads the static GameManager.Instance and finds objects by scene path. Where a test needs a
 * later moment, the attached autopilot plays until the level's LevelPlan shows a given step text.
 * Clearing the engine's FrameServices then takes the autopilot's hands off, so the test can drive,
 * or just watch, from there.
 */
using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>What a player meets on the way through mode 1's levels 1 to 4, beyond finishing them.</summary>
[Collection(StaticsCollection.Name)]
public sealed class LevelFlowTests
{
    private readonly ITestOutputHelper _out;
    public LevelFlowTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// A path that finds nothing and an object without a UiButton end in the same exception, which
    /// names the path.
    /// </summary>
    private static UiButton Button(Scene scene, string path) =>
        scene.Find(path)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button at {path}");

    /// <summary>Lets the autopilot play until the plan reaches the step with this text.</summary>
    private static void PlayTo(GameWorld world, LevelPlan plan, string stepText)
    {
        // The match is on the step's exact wording, so rewording a step in a level means changing
        // it here too. While the plan has no current step the comparison is simply false and the
        // run goes on, up to the limit of 400.
        Assert.True(world.Host.RunUntil(() => plan.Current?.Text == stepText, 400), $"the plan never reached \"{stepText}\"");
    }

    /// <summary>
    /// The string picks the case in Each_level_can_be_lost. That switch has no default branch, so a
    /// new row needs a case label spelled the same.
    /// </summary>
    public static TheoryData<int, string> Failures() => new()
    {
        { 1, "timer" }, { 2, "timer" }, { 3, "pond" }, { 4, "blasted rock" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_level_can_be_lost(int level, string how)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var scene = world.Engine.ActiveScene!;
        var plan = scene.Find($"Levels/City Level {level}")!.GetComponent<LevelPlan>()!;
        switch (how)
        {
            // Level 1 gets no input at all. Level 2 is first played as far as the drive north, and
            // only then left alone.
            case "timer":
                // The player takes the first steps and then dawdles: the clock runs out with the task undone.
                if (level == 2)
                {
                    AutopilotDriver.Attach(world.Engine);
                    PlayTo(world, plan, "Drive north to the plot on the west field");
                    // With the autopilot still at work the level would be played on towards its
                    // finish instead of running out of time.
                    world.Engine.FrameServices.Clear();
                }
                // Running out of time shows the Failed panel, while the pond and the rock below
                // show levelFailPanel.
                Assert.True(host.RunUntil(() => gm.Failed!.ActiveInScene, 300), "time never ran out");
                Assert.False(gm.CompPanel!.ActiveInScene);
                break;
            case "pond":
                AutopilotDriver.Attach(world.Engine);
                PlayTo(world, plan, "Keep clear of the pond: on to the seed store");
                // Past the sheep, where the pond lies beside the road, the player swerves off it.
                Assert.True(host.RunUntil(() => gm.Jeep1!.Position.X > 70f, 60));
                world.Engine.FrameServices.Clear();
                // Off the road to the left, into the water.
                var v = gm.Jeep1!.GetComponent<VehicleController>()!;
                // The condition also does the driving: it sets the inputs afresh whenever it is
                // evaluated, then looks for the panel. Facing along +X, Forward.Z is 0 and the
                // steering is full at -1; once Forward.Z reaches 0.9, about 26 degrees from +Z, it
                // goes to 0 and the tractor runs straight.
                Assert.True(host.RunUntil(() =>
                {
                    v.Input.Throttle = 0.8f; v.Input.Brake = 0; v.Input.Steer = gm.Jeep1.Forward.Z < 0.9f ? -1f : 0f;
                    return gm.levelFailPanel!.ActiveInScene;
                }, 60), $"the tractor at {gm.Jeep1.Position} never reached the pond");
                break;
            case "blasted rock":
                AutopilotDriver.Attach(world.Engine);
                PlayTo(world, plan, "Bump the red post gently");
                world.Engine.FrameServices.Clear();
                // Round the post, off the row's line, into the first blasted rock.
                var jeep = gm.Jeep1!;
                // Steering stays at 0 afterwards, so this position and yaw alone decide what the
                // tractor meets. The start lies 4.2 off the row's line, on the side of smaller Z.
                jeep.GetComponent<PhysicsBody>()!.Teleport(new Vector3(29f, 0.1f, CityLevel4.RowZ - 4.2f), WorldPrefabs.Yaw(90f));
                var drive = jeep.GetComponent<VehicleController>()!;
                Assert.True(host.RunUntil(() =>
                {
                    drive.Input.Throttle = 0.6f; drive.Input.Brake = 0; drive.Input.Steer = 0;
                    return gm.levelFailPanel!.ActiveInScene;
                }, 60), $"the tractor at {jeep.Position} never hit a blasted rock");
                Assert.True(gm.HitSound!.PlayCount >= 1);
                break;
        }
        // The extra time lets a late win or payout show itself: after a loss the completion panel
        // must stay away and the saved levels and coins must still be 0.
        host.RunFor(3);
        Assert.False(gm.CompPanel!.ActiveInScene);
        Assert.Equal(0, world.Save.GetInt("levels"));
        Assert.Equal(0, world.Save.GetInt("Coin"));
        Assert.Equal(0, world.Engine.HookFailures);
    }

    [Fact]
    public void The_fitting_cut_scene_hands_the_tractor_back_unfrozen_with_the_levels_buttons()
    {
        var world = GameWorld.InLevel(1, 4);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var plan = world.Engine.ActiveScene!.Find("Levels/City Level 4")!.GetComponent<LevelPlan>()!;
        AutopilotDriver.Attach(world.Engine);
        PlayTo(world, plan, "The rock drill is being fitted");
        // From here the fitting has to end by the level's own steps, with no autopilot to help it
        // or to drive the tractor off its place.
        world.Engine.FrameServices.Clear();
        var body = gm.Jeep1!.GetComponent<PhysicsBody>()!;
        Assert.True(body.IsKinematic);
        Assert.True(gm.Equipment![8]!.ActiveInScene);
        // The first wait ends while the cut scene is still on, the second after it is over, so the
        // buttons are seen both away and back.
        host.RunFor(1);
        // The start point has the level's buttons away through the fitting; a pause is at hand all the same.
        Assert.False(gm.ControlBtns!.ActiveInScene);
        Assert.True(world.Engine.ActiveScene!.Find("Controls/PauseAtHand")!.ActiveInScene);
        host.RunFor(5);
        // The start point's own steps leave the tractor frozen; the fitting's end hands it back.
        Assert.False(gm.CutScenes![5]!.ActiveInScene);
        Assert.False(body.IsKinematic);
        Assert.True(gm.ControlBtns.ActiveInScene);
        Assert.True(gm.CarCamera!.Object.ActiveInScene);
        // Precision 0 compares after rounding to whole numbers: 12.4 matches 11.6, as both give
        // 12, but not 12.6, which gives 13.
        Assert.Equal(CityLevel4.RowStart.X, gm.Jeep1.Position.X, 0);
    }

    [Fact]
    public void The_stone_row_is_drilled_stone_by_stone_and_DRILL_lowers_the_drill()
    {
        var world = GameWorld.InLevel(1, 4);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var content = world.Engine.ActiveScene!.Find("Levels/City Level 4")!;
        var plan = content.GetComponent<LevelPlan>()!;
        AutopilotDriver.Attach(world.Engine);
        PlayTo(world, plan, "Tap DRILL to lower the drill");
        Assert.True(gm.DrillBtn!.ActiveInScene);
        // The autopilot is left attached here, because it has to do the drilling and bring the
        // level to its completion panel.
        Assert.True(host.RunUntil(() => gm.CompPanel!.ActiveInScene, 300));
        Assert.False(gm.DrillBtn.ActiveInScene);
        // ActiveSelf asks for the object's own flag, so a hidden parent could not make this pass.
        Assert.False(content.Find("MarkerPost")!.ActiveSelf);
        Assert.True(gm.Equipment![8]!.Find("BitDown")!.ActiveSelf);
        for (int i = 0; i < CityLevel4.Stones; i++)
        {
            var stone = content.Find($"Stone{i}")!;
            // Drawing and collision are switched separately, so a stone has to be gone in both
            // ways.
            Assert.False(stone.GetComponent<ModelPart>()!.Visible, $"stone {i} still stands");
            Assert.False(stone.GetComponent<BoxCollider>()!.Enabled, $"stone {i} can still be drilled");
        }
        // Once drilling began the tractor kept to the row, right to the line.
        Assert.Equal(CityLevel4.RowZ, gm.Jeep1!.Position.Z, 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Once_the_driver_is_aboard_the_door_button_and_the_driver_on_foot_are_gone(int level)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var plan = world.Engine.ActiveScene!.Find($"Levels/City Level {level}")!.GetComponent<LevelPlan>()!;
        AutopilotDriver.Attach(world.Engine);
        PlayTo(world, plan, "Tap START ENGINE");
        host.RunFor(1);
        Assert.False(gm.DoorBtn!.ActiveInScene);
        Assert.False(gm.Driver!.ActiveInScene);
        Assert.False(gm.DriverCntrl!.ActiveInScene);
        Assert.True(gm.Jeep1!.ActiveInScene);
        Assert.True(gm.ControlBtns!.ActiveInScene);
        // Aboard but not started: the tractor waits for its engine.
        Assert.True(gm.Jeep1.GetComponent<PhysicsBody>()!.IsKinematic);
        // The tractor is checked frozen just before this click and free after it, which ties the
        // release to the engine's start.
        host.Click(Button(world.Engine.ActiveScene!, "LevelButtons/LevelPanels/StartEngine"));
        host.RunFor(3);
        Assert.False(gm.Jeep1.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.False(gm.LevelPanels!.ActiveInScene);
    }

    /// <summary>
    /// The second value is the index into PopUpLevels, one less than the level; the third is a
    /// fragment of the full statement.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Your tractor is parked in the yard")]
    [InlineData(2, 1, "work the plot on the west field")]
    [InlineData(3, 2, "sow the field beside it")]
    [InlineData(4, 3, "drill every stone along the row")]
    public void The_levels_pop_up_says_what_it_asks_and_types_it_out(int level, int popUp, string words)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var message = gm.PopUpLevels![popUp]!.Find("Message")!;
        var statement = message.GetComponent<TypeWriterEffect>()!.LevelStatement;
        Assert.Contains(words, statement);
        // Read on the keyboard: its keys named ("tap DOOR" is "Press E (DOOR)").
        statement = KeyHints.Of(world.Engine.ActiveScene!)!.Word(statement);
        Assert.True(host.RunUntil(() => gm.PopUpLevels[popUp]!.ActiveInScene, 30), "the pop-up never came up");
        host.RunFrames(3);
        string early = message.GetComponent<TextLabel>()!.Text;
        // Both bounds are needed for the check that follows: an empty text or the finished
        // statement would also count as a beginning of the statement.
        Assert.True(early.Length > 0 && early.Length < statement.Length, $"\"{early}\" is not part of the way through");
        Assert.StartsWith(early, statement);
        host.RunForReal(6);
        Assert.Equal(statement, message.GetComponent<TextLabel>()!.Text);
    }
}
