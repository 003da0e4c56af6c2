using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Level;

/// <summary>The driving controls and the dashboard are off while a level's opening cut scene plays, and back after it.</summary>
[Collection(StaticsCollection.Name)]
public sealed class CutSceneControlsTests
{
    [Theory]
    // mode, level, whether the player skips the scene (else it plays to its end)
    [InlineData(1, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 4, false)]
    [InlineData(1, 4, true)]
    public void The_driving_controls_are_off_during_the_opening_cut_scene_and_back_after_it(int mode, int level, bool skip)
    {
        var world = GameWorld.InLevel(mode, level);
        var host = world.Host;
        host.RunFor(0.5);
        var scene = world.Engine.ActiveScene!;
        var gm = GameManager.Instance!;
        var dash = scene.Find("HUD/DashboardLayer/Dashboard")!;
        var playing = new List<CutScene>();
        scene.FindAll(playing);
        playing.RemoveAll(c => !c.IsPlaying);
        Assert.NotEmpty(playing);

        // The whole scene long: nothing to drive, no dashboard; the way on (Skip) and the pause stay.
        for (int i = 0; i < 30 && playing[0].IsPlaying; i++)
        {
            host.RunFrame();
            Assert.False(gm.CarCntrl!.ActiveInScene, "driving controls shown during the cut scene");
            Assert.False(dash.ActiveInScene, "dashboard shown during the cut scene");
        }
        if (skip) CutScene.SkipAll(scene);
        Assert.True(host.RunUntil(() => !HiddenDuringCutScenes.AnyCutScene(scene), 60), "the cut scene never ended");
        host.RunFor(0.2);
        // Back as the level has them: level 1's wait for its opening words, level 4's are up at once. Level 1's
        // driver is on foot: no dashboard until he is aboard; level 4's tractor is out at once.
        Assert.True(gm.CarCntrl!.ActiveInScene == gm.CarCntrl.ActiveSelf, "driving controls held hidden after the cut scene");
        Assert.Equal(level == 4, dash.ActiveInScene);
        if (level == 4) Assert.True(gm.CarCntrl.ActiveInScene, "driving controls not back after the cut scene");
        // A pause is at hand again.
        Assert.True(gm.ControlBtns!.ActiveInScene || scene.Find("Controls/PauseAtHand")!.ActiveInScene);
    }

    /// <summary>The dashboard is there while a tractor is driven: not while the driver walks to it, and from the moment he is aboard.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_dashboard_is_hidden_while_the_driver_is_on_foot_and_shown_once_he_is_aboard(int level)
    {
        var world = GameWorld.InLevel(1, level);
        var driver = Furrow.Game.Autopilot.AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var dash = world.Engine.ActiveScene!.Find("HUD/DashboardLayer/Dashboard")!;
        int onFoot = 0;
        Assert.True(host.RunUntil(() =>
        {
            if (gm.DriverCntrl!.ActiveInScene) { onFoot++; Assert.False(dash.ActiveInScene, "the dashboard is up while the driver walks"); }
            return driver.Navigator.Step?.Text == "Tap START ENGINE";
        }, 60));
        Assert.True(onFoot > 60);
        host.RunFor(0.5);
        Assert.True(dash.ActiveInScene, "no dashboard once aboard");
    }
}
