/*
 * Plays through situations at the edges of normal play and then requires a quiet log. Each test
 * sets up a world, either straight in a level or in the menu, steps its host through frames, taps
 * and keys, and finishes with AssertQuiet. Several tests also check that the situation they are
 * about really came up, since a quiet log proves nothing if the timeout or the walk never
 * happened.
 */
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Level;

/// <summary>Normal play that once logged missing references: a level left to time out, Pause tapped at the first chance.</summary>
[Collection(StaticsCollection.Name)]
public sealed class QuietPlayTests
{
    private static void AssertQuiet(GameWorld world)
    {
        // Looks at the log and the failure count together, so a fault shows whether it was written
        // as a line or counted when a hook threw.
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.StartsWith("Missing reference") || l.StartsWith("error"));
        Assert.Equal(0, world.Engine.HookFailures);
    }

    public static TheoryData<int, int> EveryLevel() => Support.EveryLevel.Rows();

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_level_left_alone_times_out_without_a_missing_reference(int mode, int level)
    {
        var world = GameWorld.InLevel(mode, level);
        // Coarse steps keep this affordable: 245 seconds take about 2,450 frames for each level.
        world.Host.FrameDelta = 0.1;
        world.Host.RunFor(245);
        Assert.True(TimerTest.count > 0, "the level did not time out");
        AssertQuiet(world);
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Pause_tapped_in_the_frame_it_appears_finds_everything_it_needs(int mode, int level)
    {
        var world = GameWorld.InLevel(mode, level);
        // Searched among all objects, shown or not, because the button has to be in hand before
        // the wait for its first visible frame begins.
        var pause = world.Engine.ActiveScene!.AllObjects().Select(o => o.GetComponent<UiButton>())
            .FirstOrDefault(b => b != null && b.Object.Name == "Pause");
        Assert.NotNull(pause);
        // Levels that open on foot show the driving controls only once the driver is in a tractor.
        if (!world.Host.RunUntil(() => pause!.Object.ActiveInScene, 30)) return;
        world.Host.Click(pause!);
        world.Host.RunFor(0.5);
        AssertQuiet(world);
    }

    [Fact]
    public void A_pause_taken_on_foot_with_the_back_key_resumes_without_a_missing_reference()
    {
        var world = GameWorld.InLevel(1, 1); // the level opens with the driver on foot, after its opening cut scene
        var scene = world.Engine.ActiveScene!;
        // Escape must wait until the driver is under control; pressed during the opening cut scene
        // it would test another moment.
        Assert.True(world.Host.RunUntil(() => DriveCamera.ControlledWalker(scene) != null, 30), "the driver was never walked");
        // With no vehicle controller to be found, the pause has to work without a tractor being
        // driven.
        Assert.Null(scene.FindFirst<VehicleController>());
        world.Host.PressKey(Furrow.Platform.Hosting.Key.Escape);
        Assert.True(world.Host.RunUntil(() => GameManager.Instance!.pausePanel!.ActiveInScene, 10));
        GameManager.Instance!.Resume();
        world.Host.RunFor(0.5);
        AssertQuiet(world);
    }

    [Fact]
    public void A_level_reward_that_arrives_after_the_menu_is_gone_is_kept_without_a_missing_reference()
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        world.Save.SetInt("levels", 2);
        world.Engine.Scenes.LoadNow(GameScenes.Menu);
        world.Host.RunFrames(2);
        var locks = new List<LevelLockImages>();
        world.Engine.ActiveScene!.FindAll(locks, includeInactive: true);
        var asked = locks.Single();
        // An object is active in the scene only if its whole chain of parents is, so each one up
        // to the root is switched on.
        for (var o = asked.Object; o != null; o = o.Parent) o.SetActive(true); // the level panel the player opened
        world.Host.RunFrames(2);
        // The old component is still held in asked after its scene has been replaced, which is how
        // a late reward callback would find it.
        world.Engine.Scenes.LoadNow(GameScenes.Startup); // the load the player started goes on meanwhile
        world.Host.RunFrames(2);
        asked.GiveRewardForLevelsMode1();
        // One level is added to the 2 saved above, even though the menu that asked for it is gone.
        Assert.Equal(3, world.Save.GetInt("levels"));
        AssertQuiet(world);
    }

    [Fact]
    public void Once_a_level_is_chosen_the_menu_under_the_overlay_takes_no_more_taps_until_the_level_loads()
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        world.Save.SetInt("FirstTime", 1);
        world.Save.SetInt("levels", 8);
        world.Engine.Scenes.LoadNow(GameScenes.Menu);
        world.Host.RunFrames(2);
        var scene = world.Engine.ActiveScene!;
        var menu = scene.FindFirst<MainMenu>()!;
        MainMenu.ModeNo = 1;
        // Closes the panels that could lie over the level panel; the hit test below confirms that
        // Level8 can really be reached.
        foreach (var p in new[] { "FlagPanel", "ProfilePanel", "mainMenuPanel" }) scene.Find("MenuCanvas/" + p)?.SetActive(false);
        menu.LevelSelectPanel[0]!.SetActive(true);
        world.Host.RunFrame();
        var back = menu.LevelSelectPanel[0]!.Children.Select(c => c.GetComponent<UiButton>()).First(b => b != null && b.Object.Name == "Back")!;
        var level8 = menu.LevelSelectPanel[0]!.Children.Select(c => c.GetComponent<UiButton>()).First(b => b != null && b.Object.Name == "Level8")!;
        // The control for the later check: taps reach this panel before the choice, so the null
        // afterwards comes from the choice and not from a bad position.
        Assert.Same(level8, UiLayout.HitTest(scene, level8.ReferenceRect.Center));

        world.Host.Click(level8);
        Assert.Equal((1, 8), (MainMenu.ModeNo, MainMenu.levelNo));
        // The panel is still on show under the overlay, but a tap on its Back reaches nothing.
        Assert.True(back.Object.ActiveInScene);
        Assert.Null(UiLayout.HitTest(scene, back.ReferenceRect.Center));
        // Runs long enough for the overlay to finish and the gameplay scene to take over, then
        // checks the choice again in case something changed it on the way.
        world.Host.RunFor(3.2);
        Assert.Equal(GameScenes.Gameplay, world.Engine.Scenes.ActiveIndex);
        Assert.Equal((1, 8), (MainMenu.ModeNo, MainMenu.levelNo));
        AssertQuiet(world);
    }
}
