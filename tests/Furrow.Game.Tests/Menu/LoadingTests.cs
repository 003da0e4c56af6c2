/*
 * Checks the timed scene changes on a simulated clock. LoadingTests taps levels in the fixture
 * menu and steps time through the advertisement panel, the loading bar and the switch to scene 2,
 * while StartupTests puts one start-up component in scene 0 and watches its first frames. Most
 * delays are bracketed by one run that stops just short of the moment and a second that passes it,
 * so a shifted delay fails either way. The choices under test live in static members such as
 * MainMenu.ModeNo, so both classes join one xUnit collection, which keeps them from running in
 * parallel with each other.
 */
using Furrow.Platform.Vehicles;
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Services;

namespace Furrow.Game.Tests.Menu;

[Collection(StaticsCollection.Name)]
public class LoadingTests
{
    [Fact]
    public void A_level_tap_pauses_for_an_advertisement_shows_the_loading_bar_and_loads_the_level_3_1_seconds_later()
    {
        var f = MenuFixture.Start();
        MainMenu.ModeNo = 1;
        f.ShowOnly("LevelSelectPanel0");
        // Drops the calls recorded while the menu started, so the exact list compared below holds
        // just those made by the tap.
        f.World.Ads.Calls.Clear();
        f.Menu.LevelsSelection("Level2");
        Assert.Equal(new[] { "HideBanner(0)", "HideBanner(1)" }, f.World.Ads.Calls);
        Assert.True(f.Shown("AdsPanel"));

        // Brackets the 2 s mark: at 1.99 s there is no interstitial yet, at 2.01 s there is one.
        // The panels swap a little later, within the next 0.1 s.
        f.RunFor(1.99);
        Assert.Equal(0, f.World.Ads.InterstitialCount);
        f.RunFor(0.02);
        Assert.Equal(1, f.World.Ads.InterstitialCount);
        Assert.True(f.Shown("AdsPanel"));
        Assert.False(f.Shown("loadingPanel"));
        f.RunFor(0.1);
        Assert.False(f.Shown("AdsPanel"));
        Assert.True(f.Shown("loadingPanel"));

        var percents = new List<int>();
        var label = f.Menu.Loadingpercent!;
        // The time bound ends the loop if the scene never changes, so a broken load fails on the
        // next assertion instead of hanging. Each pass reads the label before it runs a frame, so
        // the last entry is what the menu showed just before the switch.
        while (f.World.Engine.Scenes.ActiveIndex == 1 && f.World.Engine.Clock.Time < 10)
        {
            percents.Add(int.Parse(label.Text.TrimEnd('%')));
            Assert.EndsWith("%", label.Text);
            f.Frame();
        }
        Assert.Equal(2, f.World.Engine.Scenes.ActiveIndex);
        Assert.InRange(percents[0], 1, 10);
        // Comparing with a sorted copy proves that the percentage never falls; equal neighbours
        // are allowed.
        Assert.Equal(percents.OrderBy(p => p), percents);
        Assert.InRange(percents[^1], 85, 95);
        Assert.Equal(1, f.World.Ads.InterstitialCount);
        Assert.Equal(2, MainMenu.levelNo);
        Assert.Equal(1, MainMenu.ModeNo);
    }

    [Fact]
    public void The_gameplay_scene_replaces_the_menu_at_3_1_seconds_not_before()
    {
        var f = MenuFixture.Start();
        f.Menu.LevelsSelection("Level1");
        // Stops at 3.08 s and then at 3.11 s, on either side of the load.
        f.RunFor(3.08);
        Assert.Equal(1, f.World.Engine.Scenes.ActiveIndex);
        f.RunFor(0.03);
        Assert.Equal(2, f.World.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void With_a_frame_longer_than_the_bar_it_is_full_at_once()
    {
        var f = MenuFixture.Start();
        f.Menu.LevelsSelection("Level1");
        f.RunFor(2.05);
        // A time scale of 10 turns the 0.25 s frame into 2.5 s of game time. The frame begins at
        // 2.05 s, after the interstitial and before the bar appears, so a single step has to show
        // the panel and fill the bar. Shown searches the active scene, so the menu must still be
        // loaded afterwards.
        f.World.Engine.Clock.TimeScale = 10;
        f.World.Host.RunFrame(0.25);
        Assert.True(f.Shown("loadingPanel"));
        Assert.Equal(1f, f.Menu.loadingBar!.Value);
        Assert.Equal("100%", f.Menu.Loadingpercent!.Text);
    }

    [Fact]
    public void Two_level_taps_run_two_loads_and_the_first_one_loads_the_scene()
    {
        var f = MenuFixture.Start();
        f.Menu.LevelsSelection("Level1");
        f.RunFor(1);
        f.Menu.LevelsSelection("Level3");
        // The clock is now at 3.15 s: the load from the first tap was due at 3.1 s, the one from
        // the second at 4.1 s. The scene therefore comes from the first tap, but levelNo holds the
        // 3 written by the second.
        f.RunFor(2.15);
        Assert.Equal(2, f.World.Engine.Scenes.ActiveIndex);
        Assert.Equal(3, MainMenu.levelNo);
        Assert.Equal(0, f.World.Engine.HookFailures);
    }
}

[Collection(StaticsCollection.Name)]
public class StartupTests
{
    /// <summary>
    /// The callback runs while scene 0 is being built, so a component captured in it is available
    /// once this method returns. The platform is set before the load so that a component reading it
    /// at start-up sees the requested one.
    /// </summary>
    private static GameWorld World(Action<Furrow.Platform.Scenes.SceneObject> addLoaders, RuntimePlatform platform = RuntimePlatform.Android)
    {
        var w = new GameWorld();
        w.App.Platform = platform;
        w.Engine.Scenes.Register(0, "Startup", s => addLoaders(s.CreateObject("startup")));
        w.Engine.Scenes.Register(1, "MainMenu", s => s.CreateObject("menu"));
        w.Engine.Scenes.LoadNow(0);
        return w;
    }

    [Fact]
    public void LoadMenu_loads_the_menu_7_seconds_after_its_scene_starts()
    {
        var w = World(o => o.AddComponent<LoadMenu>());
        w.Host.RunFor(6.95);
        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
        w.Host.RunFor(0.1);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
        Assert.Equal("MainMenu", w.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void SceneLoad_moves_on_in_its_first_frame()
    {
        var w = World(o => o.AddComponent<SceneLoad>());
        w.Host.RunFrame();
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void DisableVSync_leaves_the_frame_rate_unlimited()
    {
        var w = World(o => o.AddComponent<DisableVSync>());
        // Set after the load and before the first frame, so the 0 checked below must have been
        // written during that frame.
        w.Engine.App.TargetFrameRate = 60;
        w.Host.RunFrame();
        Assert.Equal(0, w.Engine.App.TargetFrameRate);
    }

    /// <summary>
    /// A missing value and the unknown value 5 both end as touch buttons; of these rows, only a
    /// stored 1 selects the wheel.
    /// </summary>
    [Theory]
    [InlineData(false, 0, ControlScheme.TouchButtons)]
    [InlineData(true, 0, ControlScheme.TouchButtons)]
    [InlineData(true, 1, ControlScheme.SteeringWheel)]
    [InlineData(true, 5, ControlScheme.TouchButtons)]
    public void The_saved_driving_controls_are_in_force_from_start_up(bool saved, int control, int scheme)
    {
        var w = new GameWorld();
        if (saved) w.Save.SetInt("control", control);
        ControlScheme.Current = ControlScheme.SteeringWheel - scheme; // the other one
        w.Engine.Scenes.Register(0, "Startup", s => s.CreateObject("startup").AddComponent<SavedControls>());
        // No frame follows, so the saved scheme has to be applied by the load itself.
        w.Engine.Scenes.LoadNow(0);
        Assert.Equal(scheme, ControlScheme.Current);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void Analytics_start_on_the_first_frame_except_on_an_iPhone(RuntimePlatform platform, bool started)
    {
        var w = World(o => o.AddComponent<AnalyticsStarter>(), platform);
        w.Host.RunFrame();
        Assert.Equal(started, w.Analytics.IsInitialized);
    }

    [Theory]
    [InlineData(nameof(AnalyticsStarter.TrackingNotDetermined))]
    [InlineData(nameof(AnalyticsStarter.TrackingRestricted))]
    [InlineData(nameof(AnalyticsStarter.TrackingDenied))]
    [InlineData(nameof(AnalyticsStarter.TrackingAuthorized))]
    public void Every_tracking_answer_starts_the_analytics(string answer)
    {
        AnalyticsStarter? starter = null;
        var w = World(o => starter = o.AddComponent<AnalyticsStarter>(), RuntimePlatform.IPhonePlayer);
        // On an iPhone the first frame leaves the analytics off, so the single Initialize call
        // found below comes from the answer handler.
        w.Host.RunFrame();
        typeof(AnalyticsStarter).GetMethod(answer)!.Invoke(starter, null);
        Assert.True(w.Analytics.IsInitialized);
        Assert.Equal(new[] { "Initialize" }, w.Analytics.Calls);
    }
}
