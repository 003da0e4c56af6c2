/*
 * Checks the ways out of a level: pause and resume, failure, completion, the next level, restart
 * and the menu. The first class calls GameManager's handlers on a LevelRig, asserts what changes
 * inside the call, then steps the host to either side of each delay. Many handlers first cover the
 * screen, show an interstitial and only then open a panel or load a scene, so the order of the
 * assertions follows that sequence. The second class loses levels in the real gameplay scene and
 * reads the title of the panel that comes up.
 */
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The Next and Restart tests read MainMenu.levelNo, a static that each new rig overwrites, so they
/// must not overlap with other tests that build one.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LevelOutcomeTests
{
    [Fact]
    public void Pause_hides_the_hud_at_once_and_stops_time_1_6_seconds_later_behind_the_overlay()
    {
        var rig = new LevelRig(2, 2);
        rig.Gm.Pause();
        Assert.False(rig.Active("Dashboard"));
        Assert.False(rig.Active("ControlBtns"));
        Assert.True(rig.Active("AdsPanell"));

        rig.Host.RunFor(1.5);
        // At 1.5 s the advertisement has been counted but the panel is still hidden; the panel
        // follows within the next 0.1 s.
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
        Assert.False(rig.Active("pausePanel"));
        rig.Host.RunFor(0.1);
        Assert.True(rig.Active("pausePanel"));
        Assert.False(rig.Active("AdsPanell"));
        Assert.Equal(0f, rig.Engine.Clock.TimeScale);
        // Banners are sorted before the comparison, so the order in which they were shown does not
        // count.
        Assert.Equal(new[] { 0, 1, 2 }, rig.World.Ads.VisibleBanners.OrderBy(b => b));
    }

    [Fact]
    public void Pausing_in_slow_motion_stretches_the_overlay_to_5_real_seconds()
    {
        var rig = new LevelRig(2, 2);
        // The overlay's wait runs on game time: 1.5 s at a scale of 0.3 lasts 5 real seconds.
        // After 4.95 real seconds 1.485 game seconds have passed, and after 5.05 it is 1.515.
        rig.Engine.Clock.TimeScale = 0.3f;
        rig.Gm.Pause();
        rig.Host.RunForReal(4.95);
        Assert.Equal(0, rig.World.Ads.InterstitialCount);
        rig.Host.RunForReal(0.1);
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
    }

    [Fact]
    public void Resume_restores_time_the_hud_the_controls_and_the_vehicle()
    {
        var rig = new LevelRig(2, 2);
        rig.Gm.Pause();
        // Lets the pause finish, so that time is stopped and the panel is up before Resume is
        // called.
        rig.Host.RunFor(1.6);
        // Hidden by hand, so that the check below proves Resume shows this part of the tractor
        // again.
        rig["Jeep1/7"].SetActive(false);

        rig.Gm.Resume();
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.True(rig.Active("Dashboard") && rig.Active("ControlBtns") && rig.Active("Jeep1/7"));
        Assert.False(rig.Active("pausePanel"));
        Assert.Equal(new[] { 1 }, rig.World.Ads.VisibleBanners);
    }

    [Fact]
    public void LevelFail_shows_the_failed_panel_1_1_seconds_later_at_full_speed()
    {
        var rig = new LevelRig(2, 2);
        rig.Gm.LevelFail();
        Assert.False(rig.Active("Jeep1/7"));
        Assert.True(rig.Active("AdsPanell"));
        // Slowed after the failure began, so the final check shows that the sequence itself sets
        // the speed back to 1.
        rig.Engine.Clock.TimeScale = 0.5f;
        rig.Host.RunFor(1.0);
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
        // This brings the total to 1.08 s with the panel still hidden; the next 0.02 s reaches 1.1
        // s and shows it.
        rig.Host.RunFor(0.08);
        Assert.False(rig.Active("Failed"));
        rig.Host.RunFor(0.02);
        Assert.True(rig.Active("Failed"));
        Assert.False(rig.Active("AdsPanell"));
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
    }

    /// <summary>The progress stored after completing a level, by mode, level and stored progress.</summary>
    [Theory]
    [InlineData(1, 1, 0, 2)]
    [InlineData(1, 3, 6, 6)]
    [InlineData(1, 7, 7, 8)]
    [InlineData(1, 8, 8, 8)]
    [InlineData(1, 8, 3, 8)] // the last level never stores a level past it
    [InlineData(2, 1, 0, 2)]
    [InlineData(2, 2, 0, 3)]
    [InlineData(2, 4, 4, 5)]
    [InlineData(2, 5, 5, 5)]
    [InlineData(2, 5, 2, 5)]
    public void LevelComplete_saves_the_next_level_below_the_cap(int mode, int level, int stored, int expected)
    {
        var rig = new LevelRig(mode, level);
        // Modes 1 and 2 keep their progress under separate keys, and the test also checks that the
        // other key stays at 0.
        string key = mode == 1 ? "levels" : "levelsTwo";
        rig.World.Save.SetInt(key, stored);
        rig.Engine.Clock.TimeScale = 0.3f;

        rig.Gm.LevelComplete();
        // The result is the larger of the stored value and the next level, with the next level
        // capped at 8 in mode 1 and 5 in mode 2. Level 3 with 6 stored keeps 6, since 4 would lose
        // progress; level 8 with 3 stored gives 8.
        Assert.Equal(expected, rig.World.Save.GetInt(key));
        Assert.Equal(0, rig.World.Save.GetInt(mode == 1 ? "levelsTwo" : "levels"));
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.True(rig.Active("CompPanel") && rig.Active("AdsPanell"));
        rig.Host.RunFor(1.6);
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
        Assert.False(rig.Active("AdsPanell"));
        Assert.True(rig.Active("CompPanel"));
    }

    [Fact]
    public void LevelComplete_in_mode_3_saves_nothing_but_still_shows_the_panel()
    {
        var rig = new LevelRig(3, 1);
        rig.Gm.LevelComplete();
        Assert.Equal(0, rig.World.Save.GetInt("levels"));
        Assert.Equal(0, rig.World.Save.GetInt("levelsTwo"));
        Assert.True(rig.Active("CompPanel"));
    }

    /// <summary>Next: below the cap the next level loads; at the cap the start-up scene; above it, or in mode 3, nothing.</summary>
    [Theory]
    [InlineData(1, 3, 2, 4)]
    [InlineData(1, 7, 2, 8)]
    [InlineData(1, 8, 0, 8)]
    [InlineData(2, 4, 2, 5)]
    [InlineData(2, 5, 0, 5)]
    [InlineData(1, 9, -1, 9)]
    [InlineData(3, 1, -1, 1)]
    public void Next_moves_on_within_the_mode_and_ends_it_at_the_last_level(int mode, int level, int loaded, int levelAfter)
    {
        var rig = new LevelRig(mode, level);
        // The rig has already loaded the gameplay scene, so only the difference from this count
        // says what Next did.
        int loads = rig.Engine.Scenes.LoadCount;
        rig.Gm.Next();
        rig.Host.RunFor(1.49);
        Assert.Equal(loads, rig.Engine.Scenes.LoadCount);
        rig.Host.RunFor(0.01);
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
        Assert.Equal(levelAfter, MainMenu.levelNo);
        // A negative index in the row means that no load is expected. The overlay must then close
        // again, as no new scene replaces it.
        if (loaded < 0)
        {
            Assert.Equal(loads, rig.Engine.Scenes.LoadCount);
            Assert.False(rig.Active("AdsPanell"));
        }
        else
        {
            Assert.Equal(loads + 1, rig.Engine.Scenes.LoadCount);
            Assert.Equal(loaded, rig.Engine.Scenes.ActiveIndex);
        }
    }

    [Fact]
    public void Next_after_level_3_runs_level_4_with_its_opening()
    {
        var rig = new LevelRig(1, 3);
        rig.Gm.Next();
        rig.Host.RunFor(1.5);
        // The rig's constructor caused the first build, so 2 means that the gameplay scene was
        // built once more.
        Assert.Equal(2, rig.Builds);
        rig.Host.RunFrame();
        // The rebuild refilled the rig's names, so this looks at the new scene's tractor, which
        // stays hidden while the opening of level 4 plays.
        Assert.False(rig.Active("Jeep1"));
        rig.Host.RunFor(13);
        Assert.True(rig.Active("Jeep1") && rig.Active("PopUpLevels[3]"));
        Assert.Equal(" 4", rig.Gm.LevelNo!.Text);
    }

    [Fact]
    public void Restart_reloads_the_same_level_at_once_without_an_advertisement()
    {
        var rig = new LevelRig(1, 3);
        // Time stands still, as it does after a pause, so Restart has to set it going itself.
        rig.Engine.Clock.TimeScale = 0f;
        rig.Gm.Restart();
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        rig.Host.RunFrame();
        Assert.Equal(2, rig.Builds);
        Assert.Equal(2, rig.Engine.Scenes.ActiveIndex);
        Assert.Equal(3, MainMenu.levelNo);
        Assert.Equal(0, rig.World.Ads.InterstitialCount);
    }

    [Fact]
    public void Menu_shows_the_loading_panel_and_loads_the_menu_2_seconds_later()
    {
        var rig = new LevelRig(1, 3);
        rig.Gm.Menu();
        Assert.Empty(rig.World.Ads.VisibleBanners);
        rig.Host.RunFor(1.5);
        Assert.True(rig.Active("LoadPanel"));
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
        // At 1.98 s the gameplay scene is still active; the last 0.02 s reaches the 2 s at which
        // the menu loads.
        rig.Host.RunFor(0.48);
        Assert.Equal(2, rig.Engine.Scenes.ActiveIndex);
        rig.Host.RunFor(0.02);
        Assert.Equal(1, rig.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void Small_handlers_switch_their_object_and_the_fixed_camera()
    {
        var rig = new LevelRig(1, 3);
        rig.Gm.PauseBnda();
        Assert.True(rig.Active("pausebnda"));
        rig.Gm.ResumeBnda();
        Assert.False(rig.Active("pausebnda"));
        // The rig creates this object hidden. Shown first, it proves that ChangeCam turns off the
        // camera component and leaves its object active.
        rig["Cam"].SetActive(true);
        rig.Engine.Clock.TimeScale = 0.3f;
        rig.Gm.ChangeCam();
        Assert.False(rig.Gm.Cam!.Enabled);
        Assert.True(rig.Active("Cam"));
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
    }
}

/// <summary>The panel of a lost level says what lost it, on the real gameplay scene.</summary>
[Collection(StaticsCollection.Name)]
public sealed class LostLevelTests
{
    [Theory]
    [InlineData("pond", "You drove into the pond")]
    [InlineData("stone", "The stone hit your tractor")]
    [InlineData("clock", "Time's up!")]
    public void The_failed_panel_names_what_lost_the_level(string cause, string title)
    {
        // The stone case needs level 4, where the test looks for a collider tagged "BlastStone";
        // the other two use level 3.
        var world = GameWorld.InLevel(1, cause == "stone" ? 4 : 3);
        var host = world.Host;
        host.RunFor(15);
        var gm = GameManager.Instance!;
        var scene = world.Engine.ActiveScene!;
        switch (cause)
        {
            case "pond":
                // Straight into the water, as a tractor leaving road B does.
                gm.Jeep1!.Position = Furrow.Game.Scenes.Levels.FarmEnvironment.PondCentre + new System.Numerics.Vector3(0f, 0.5f, 0f);
                host.RunFor(1);
                break;
            case "stone":
                var rock = scene.FindFirst<Furrow.Platform.Physics.SphereCollider>(static c => c.Object.Tag == "BlastStone")!.Object;
                // The hit is reported straight to the collision script, so the result does not
                // depend on how the stone flies.
                gm.Jeep1!.Find("BumpHearing")!.GetComponent<Furrow.Game.Triggers.CollisionControl>()!.OnHit(rock);
                host.RunFor(1.5);
                break;
            default:
                // The level's timer is 240 s, so running that long on top of the first 15 s uses
                // it up.
                host.RunFor(240);
                break;
        }
        // Running out of time opens a different panel from the pond and the stone, so the title is
        // read from the one that belongs to the cause.
        var panel = cause == "clock" ? gm.Failed! : gm.levelFailPanel!;
        Assert.True(host.RunUntil(() => panel.ActiveInScene, 5), "the level was not lost");
        Assert.Equal(title, panel.Find("Window/Title")!.GetComponent<Furrow.Platform.Ui.TextLabel>()!.Text);
    }
}
