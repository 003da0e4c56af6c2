using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>While a task hides the level's buttons and the level goes on, a pause button is still at hand.</summary>
[Collection(StaticsCollection.Name)]
public sealed class PauseAtHandTests
{
    [Fact]
    public void The_fuel_stop_hides_the_level_s_buttons_but_a_pause_stays_at_hand_and_pauses()
    {
        var world = GameWorld.InLevel(1, 3, car: 1);
        var scene = world.Engine.ActiveScene!;
        world.Host.RunFor(4);
        var gm = GameManager.Instance!;
        var atHand = scene.Find("Controls/PauseAtHand")!;
        Assert.True(gm.ControlBtns!.ActiveInScene);
        Assert.False(atHand.ActiveInScene); // the level's own pause is up: no second one

        // Drive (place) the tractor into the fuel stop: the stop hides the level's buttons.
        gm.Jeep1!.Position = FarmEnvironment.FuelStationAt + new System.Numerics.Vector3(0f, 0.5f, 0f);
        Assert.True(world.Host.RunUntil(() => !gm.ControlBtns.ActiveInScene, 10), "the fuel stop never hid the buttons");
        world.Host.RunFrame();
        Assert.True(atHand.ActiveInScene);

        world.Host.Click(atHand.GetComponent<UiButton>()!);
        Assert.True(world.Host.RunUntil(() => gm.pausePanel!.ActiveInScene, 10));
        Assert.False(atHand.ActiveInScene); // not over the pause panel
    }
}

/// <summary>The fuel stop's "Tank full" message holds the tractor until its DRIVE ON, pressed once by a key or a click.</summary>
[Collection(StaticsCollection.Name)]
public sealed class FuelStopTests
{
    [Theory]
    [InlineData(1, 3, "enter")]
    [InlineData(2, 4, "enter")]
    [InlineData(2, 4, "click")]
    public void While_the_tank_full_message_is_up_the_tractor_is_held_and_one_drive_on_lets_it_go(int mode, int level, string how)
    {
        var world = GameWorld.InLevel(mode, level, car: 1);
        var host = world.Host;
        host.RunFor(1);
        var gm = GameManager.Instance!;
        // Past the level's opening message, if it has one.
        if (gm.PopUpLevels![2]!.ActiveInScene) { host.Click(gm.PopUpLevels[2]!.Find("Ok")!.GetComponent<UiButton>()!); host.RunFor(4); }
        var message = gm.PopUpLevels[8]!;
        var body = gm.Jeep1!.GetComponent<Furrow.Platform.Physics.PhysicsBody>()!;
        gm.Jeep1.Position = FarmEnvironment.FuelStationAt + new System.Numerics.Vector3(0f, 0.5f, 0f);
        Assert.True(host.RunUntil(() => message.ActiveInScene, 10), "the fuel stop never showed its message");
        // The player moved the mouse a while ago, then reads the message for a while, holding the throttle.
        world.Engine.Input.PointerMoved = true;
        host.HoldKey(Furrow.Platform.Hosting.Key.Up);
        host.RunFor(6);
        Assert.True(message.ActiveInScene);
        Assert.True(body.IsKinematic, "the tractor drove off under the message");
        Assert.False(gm.ControlBtns!.ActiveInScene);
        host.ReleaseKey(Furrow.Platform.Hosting.Key.Up);
        host.RunFrame();

        if (how == "enter") host.PressKey(Furrow.Platform.Hosting.Key.Enter);
        else host.Click(message.Find("Ok")!.GetComponent<UiButton>()!);
        host.RunFrames(2);
        Assert.False(message.ActiveInScene, "one press did not close the message");
        Assert.False(body.IsKinematic);
        Assert.True(gm.ControlBtns.ActiveInScene);
    }
}

/// <summary>
/// What a task's sequence hides stays hidden until the sequence gives it back: the start points' hitching and
/// fitting, and the fuel stop, take the level's buttons away; no rule of the level brings them back in between, and
/// a pause stays at hand all the while (the pause kept at hand, or the back key under a short black-out).
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class HiddenControlsTests
{
    /// <summary>Level, the plan step whose end starts the task, and what shows the task has given the buttons back.</summary>
    public static TheoryData<int, string, string> Tasks => new()
    {
        { 1, "Drive to the implement shed", "hitched" },
        { 3, "Stop at the fuel station", "refuelled" },
        { 3, "Keep clear of the pond: on to the seed store", "hitched" },
        { 4, "Drive to the workshop to have the rock drill fitted", "fitted" },
    };

    [Theory]
    [MemberData(nameof(Tasks))]
    public void The_level_s_buttons_a_task_hides_stay_hidden_until_the_task_gives_them_back(int level, string step, string done)
    {
        var world = GameWorld.InLevel(1, level);
        var autopilot = Furrow.Game.Autopilot.AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var scene = world.Engine.ActiveScene!;
        var plan = scene.FindFirst<LevelPlan>()!;
        var atHand = scene.Find("Controls/PauseAtHand")!;
        int stepIndex = plan.Steps.ToList().FindIndex(s => s.Text == step);
        Assert.True(stepIndex >= 0);
        bool GivenBack() => done switch
        {
            "refuelled" => !gm.PopUpLevels![8]!.ActiveInScene,
            "fitted" => !gm.CutScenes![5]!.ActiveInScene,
            _ => gm.Jeep1!.ActiveInScene && !gm.CutScenes![level == 1 ? 0 : 3]!.ActiveInScene,
        };
        bool hidden = false;
        int framesHidden = 0, noPause = 0;
        Assert.True(host.RunUntil(() =>
        {
            if (plan.CurrentIndex <= stepIndex) return false;
            if (!hidden) { hidden = !gm.ControlBtns!.ActiveInScene; return false; }
            if (GivenBack()) return true;
            framesHidden++;
            Assert.False(gm.ControlBtns!.ActiveInScene, $"the level's buttons came back {framesHidden} frames into the task");
            bool covered = gm.KaaliScreen!.ActiveInScene || gm.BlackScreen!.ActiveInScene;
            if (!atHand.ActiveInScene && !covered) noPause++;
            return false;
        }, 120), "the task never ended");
        Assert.True(framesHidden > 30, $"the buttons were away {framesHidden} frames only");
        Assert.True(noPause <= 1, $"{noPause} frames without a pause at hand");
        host.RunFor(3);
        Assert.True(gm.ControlBtns!.ActiveInScene, "the task did not give the buttons back");
    }

    [Fact]
    public void A_pause_taken_while_a_task_holds_the_buttons_away_gives_back_only_what_it_hid()
    {
        var world = GameWorld.InLevel(1, 3, car: 1);
        var host = world.Host;
        host.RunFor(1);
        var gm = GameManager.Instance!;
        host.Click(gm.PopUpLevels![2]!.Find("Ok")!.GetComponent<UiButton>()!);
        host.RunFor(4);
        gm.Jeep1!.Position = FarmEnvironment.FuelStationAt + new System.Numerics.Vector3(0f, 0.5f, 0f);
        Assert.True(host.RunUntil(() => gm.PopUpLevels[8]!.ActiveInScene, 10));
        host.RunFrame();
        host.Click(world.Engine.ActiveScene!.Find("Controls/PauseAtHand")!.GetComponent<UiButton>()!);
        Assert.True(host.RunUntil(() => gm.pausePanel!.ActiveInScene, 10));
        host.Click(gm.pausePanel!.Find("Window/Resume")!.GetComponent<UiButton>()!);
        host.RunFrames(2);
        Assert.False(gm.pausePanel.ActiveInScene);
        Assert.False(gm.ControlBtns!.ActiveInScene, "resuming brought the level's buttons back under the fuel stop's message");
        Assert.True(gm.PopUpLevels[8]!.ActiveInScene);
        host.Click(gm.PopUpLevels[8]!.Find("Ok")!.GetComponent<UiButton>()!);
        host.RunFrames(2);
        Assert.True(gm.ControlBtns.ActiveInScene);
    }
}
