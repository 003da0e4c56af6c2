using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Menu;

/// <summary>The real menu, played with the keyboard alone: no pointer event is ever sent.</summary>
[Collection(StaticsCollection.Name)]
public class KeyboardMenuTests
{
    /// <summary>
    /// The real menu with the local advertising service, so its cards come up and must be closed by key too (the
    /// interstitials as well, unless <paramref name="interstitials"/> leaves them off as a desktop's settings do).
    /// </summary>
    private static (GameWorld World, LocalAdService Ads) World(AdOptions? ads = null, bool interstitials = true)
    {
        var w = new GameWorld();
        var options = ads ?? new AdOptions();
        options.ShowInterstitialsAndBanners = interstitials;
        var local = new LocalAdService(options, w.Engine.Log);
        w.Engine.Ads = local;
        GameScenes.Register(w.Engine);
        return (w, local);
    }

    /// <summary>
    /// Searches the active scene only, so menu paths stop resolving once a level has loaded. The
    /// exception names the path, which makes a renamed object easy to trace.
    /// </summary>
    private static SceneObject Find(GameWorld w, string path) =>
        w.Engine.ActiveScene!.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    private static bool Shown(GameWorld w, string path) => Find(w, path).ActiveInScene;

    private static UiWidget? Focused(GameWorld w) => w.Engine.Focus.CurrentWidget(w.Engine);

    /// <summary>Moves the focus with one key until it rests on the control, as a player watching the ring does.</summary>
    private static void FocusOn(GameWorld w, string path, Key key = Key.Tab)
    {
        var target = Find(w, path).GetComponent<UiWidget>()!;
        // The focus is checked before each press, so a control that already has it costs no key.
        // After 60 presses the loop gives up, and the assertion lists where the focus is and what
        // it could have reached.
        for (int i = 0; i < 60 && !ReferenceEquals(Focused(w), target); i++) w.Host.PressKey(key);
        Assert.True(ReferenceEquals(Focused(w), target), $"the focus never reached {path}; it is on {Focused(w)?.Object.Name ?? "nothing"} of "
            + string.Join(", ", w.Engine.Focus.Targets(w.Engine).Select(t => t.Widget?.Object.Name ?? "card")));
    }

    /// <summary>
    /// The move key goes one way only, so passing Key.Down also proves that the control can be
    /// reached with that key alone.
    /// </summary>
    private static void Choose(GameWorld w, string path, Key move = Key.Tab, Key press = Key.Enter)
    {
        FocusOn(w, path, move);
        w.Host.PressKey(press);
    }

    /// <summary>Lets real time pass, closing every advertisement card that comes up with the press key.</summary>
    private static void Wait(GameWorld w, LocalAdService ads, double seconds, Key close = Key.Enter)
    {
        // Measured in real time because the game clock stands still under an interstitial; a wait
        // in game time would not advance there.
        double end = w.Engine.Clock.RealTime + seconds;
        while (w.Engine.Clock.RealTime < end)
        {
            if (ads.IsShowingInterstitial || ads.IsShowingRewarded)
            {
                var focus = w.Engine.Focus.Current(w.Engine);
                // An overlay in the focus means that the card's own button has it. Without this
                // check the key could land on the menu beneath the card.
                Assert.True(focus?.Overlay != null, "an advertisement card is up but the focus is not on its button");
                w.Host.PressKey(close);
                Assert.False(ads.IsShowingInterstitial || ads.IsShowingRewarded);
            }
            w.Host.RunFrame();
        }
    }

    [Fact]
    public void Every_menu_panel_is_used_with_keys_from_start_up_into_a_loaded_level()
    {
        // An interstitial becomes ready after one second, so cards turn up often on this walk and
        // the calls to Wait have something to close.
        var (w, ads) = World(new AdOptions { InterstitialReadySeconds = 1, RewardedReadySeconds = 0 });
        w.Engine.Scenes.LoadNow(GameScenes.Startup);
        // The start-up scene moves on to the menu by itself within seven seconds; the extra 0.05 s
        // leaves a few frames of margin.
        w.Host.RunFor(7.05);
        Assert.Equal(GameScenes.Menu, w.Engine.Scenes.ActiveIndex);
        w.Host.RunFrame();

        // Profile: a farmer, an older age (arrows move, Space presses), then Continue.
        Assert.True(Shown(w, "MenuCanvas/ProfilePanel"));
        Choose(w, "MenuCanvas/ProfilePanel/Avatar3", Key.Right, Key.Space);
        Assert.True(Shown(w, "MenuCanvas/ProfilePanel/Avatar3/Chosen"));
        Choose(w, "MenuCanvas/ProfilePanel/Plus", Key.Down);
        w.Host.PressKey(Key.Enter); // the label shows the age before the latest press
        // Plus has been pressed twice, once by Choose and once above, so with the label one press
        // behind, 11 is the starting age of 10 plus one step.
        Assert.Equal("11", Find(w, "MenuCanvas/ProfilePanel/AgeText").GetComponent<TextLabel>()!.Text);
        Choose(w, "MenuCanvas/ProfilePanel/Continue", Key.Down);

        // Flags: Nepal, then the Save that appears.
        Assert.True(Shown(w, "MenuCanvas/FlagPanel"));
        Choose(w, "MenuCanvas/FlagPanel/FlagNepal", Key.Right);
        Assert.Equal(5, MainMenu.flagno);
        Choose(w, "MenuCanvas/FlagPanel/SaveBtn", Key.Down);
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));

        // Settings: the slider steps with left and right; Escape goes back to where the focus was.
        Choose(w, "MenuCanvas/mainMenuPanel/Side/Settings", Key.Down);
        // Opening the settings may bring up an interstitial, which has to be closed before the
        // panel can be used.
        Wait(w, ads, 3);
        Assert.True(Shown(w, "MenuCanvas/settingPanel"));
        FocusOn(w, "MenuCanvas/settingPanel/Volume", Key.Down);
        var volume = Find(w, "MenuCanvas/settingPanel/Volume").GetComponent<UiSlider>()!;
        float before = volume.Value;
        w.Host.PressKey(Key.Left);
        w.Host.PressKey(Key.Left);
        Assert.Equal(before - 2 * UiFocus.SliderStep, volume.Value, 3);
        // The value is saved while the slider moves, without any confirming step.
        Assert.Equal(volume.Value, w.Save.GetFloat("volume"), 3);
        Choose(w, "MenuCanvas/settingPanel/Steering", Key.Tab);
        Assert.Equal(1, w.Save.GetInt("control"));
        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));
        Assert.False(Shown(w, "MenuCanvas/settingPanel"));
        Assert.Same(Find(w, "MenuCanvas/mainMenuPanel/Side/Settings").GetComponent<UiWidget>(), Focused(w));

        // The back key on the main menu opens the exit panel, and on the exit panel it stays.
        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/exitPanel"));
        Assert.Equal("No", Focused(w)?.Object.Name); // the safe answer first
        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));
        Assert.False(Shown(w, "MenuCanvas/exitPanel"));
        // Escape on the exit panel must count as No: pressing the back key twice returns to the
        // main menu and does not quit.
        Assert.False(w.App.QuitRequested);

        // Weather (and back), modes (and back), then the way on.
        Choose(w, "MenuCanvas/mainMenuPanel/Side/Play", Key.Up);
        Wait(w, ads, 3);
        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));
        Choose(w, "MenuCanvas/mainMenuPanel/Side/Play");
        Wait(w, ads, 3);
        Choose(w, "MenuCanvas/WeatherPanel/Rainy", Key.Right);
        Assert.Equal("Rainy", w.Save.GetString("Weather"));
        Assert.True(Shown(w, "MenuCanvas/ModeSelectionPanel"));
        // The locked mode's card is covered: the focus reaches its advertisement button, not the card.
        var targets = w.Engine.Focus.Targets(w.Engine).Select(t => t.Widget?.Object.Name).ToList();
        Assert.Contains("WatchAd", targets);
        Assert.DoesNotContain("ParkingMode", targets);
        w.Host.PressKey(Key.Escape);
        // Leaving a panel can bring up a card as well, so the main menu is checked only after the
        // wait.
        Wait(w, ads, 3);
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));
        Choose(w, "MenuCanvas/mainMenuPanel/Side/Play");
        Wait(w, ads, 3);
        Choose(w, "MenuCanvas/WeatherPanel/Day");
        Choose(w, "MenuCanvas/ModeSelectionPanel/CityMode");

        // The showroom: the next tractor and back, Select; the level panel, back with Escape, and in again.
        Assert.True(Shown(w, "MenuCanvas/BusSelectionPanel"));
        Choose(w, "MenuCanvas/BusSelectionPanel/right");
        Assert.Equal(2, MainMenu.carNumber);
        Wait(w, ads, 1);
        Choose(w, "MenuCanvas/BusSelectionPanel/Left");
        Assert.Equal(1, MainMenu.carNumber);
        Choose(w, "MenuCanvas/BusSelectionPanel/SelectButton");
        Assert.True(Shown(w, "MenuCanvas/LevelSelectPanel1"));
        w.Host.PressKey(Key.Escape);
        Wait(w, ads, 3);
        Assert.True(Shown(w, "MenuCanvas/BusSelectionPanel"));
        Choose(w, "MenuCanvas/BusSelectionPanel/SelectButton");

        // Level 2 opened by rewarded advertisements watched to their end (the stored progress starts at 0), then chosen.
        Wait(w, ads, 3);
        for (int reward = 1; reward <= 2; reward++)
        {
            // Each advertisement watched through raises the stored progress by one, and level 2 is
            // chosen only after two of them.
            Choose(w, "MenuCanvas/LevelSelectPanel1/Level2/AdButton", Key.Right);
            Assert.True(ads.IsLoading, "the advertisement button did not ask for a rewarded advertisement");
            // Plain frames are run here, not Wait, because Wait would close the card before its
            // end and the reward is for watching it through. The 30 s limit turns a missing reward
            // into a failed assertion instead of an endless loop.
            double end = w.Engine.Clock.RealTime + 30;
            while (w.Save.GetInt("levels") < reward && w.Engine.Clock.RealTime < end) w.Host.RunFrame();
            Assert.Equal(reward, w.Save.GetInt("levels"));
            Wait(w, ads, 2);
        }
        Choose(w, "MenuCanvas/LevelSelectPanel1/Level2", Key.Left);
        Wait(w, ads, 4);
        Assert.Equal(GameScenes.Gameplay, w.Engine.Scenes.ActiveIndex);
        // Mode 1 is the city, level 2 was opened by the advertisements, tractor 1 is back after a
        // look at tractor 2, and flag 5 is Nepal from early in the walk.
        Assert.Equal((1, 2, 1, 5), (MainMenu.ModeNo, MainMenu.levelNo, MainMenu.carNumber, MainMenu.flagno));
        Assert.Equal(0, w.Engine.HookFailures);
    }

    /// <summary>
    /// A level opened by its "Watch ad" button, pressed by key: once the card has gone the ring is on the level just
    /// opened (its advertisement button gone with the lock), so the next Enter starts that level.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    public void After_an_advertisement_opens_a_level_the_ring_is_on_that_level(int mode, int level)
    {
        var (w, ads) = World();
        w.Save.SetInt("FirstTime", 1);
        w.Save.SetInt(mode == 1 ? "levels" : "levelsTwo", level - 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        MainMenu.ModeNo = mode;
        var panel = $"MenuCanvas/LevelSelectPanel{mode}";
        Find(w, "MenuCanvas/mainMenuPanel").SetActive(false);
        Find(w, panel).SetActive(true);
        Wait(w, ads, 3);
        Choose(w, $"{panel}/Level{level}/AdButton", Key.Right);
        double end = w.Engine.Clock.RealTime + 30;
        while (w.Save.GetInt(mode == 1 ? "levels" : "levelsTwo") < level && w.Engine.Clock.RealTime < end) w.Host.RunFrame();
        Wait(w, ads, 2);
        Assert.True(Find(w, $"{panel}/Level{level}").GetComponent<UiButton>()!.Interactable, "the advertisement opened nothing");
        Assert.Equal($"Level{level}", Focused(w)?.Object.Name);
        w.Host.PressKey(Key.Enter);
        Wait(w, ads, 4);
        Assert.Equal(level, MainMenu.levelNo);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadA)]
    public void An_advertisement_card_is_closed_by_key_and_the_scene_beneath_gets_nothing(Key key)
    {
        var (w, ads) = World(new AdOptions { InterstitialReadySeconds = 0 });
        // Skips the profile, so the menu opens on the flag panel with a flag under the focus.
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        Assert.True(Shown(w, "MenuCanvas/FlagPanel"));
        w.Engine.Ads.ShowInterstitial();
        w.Host.RunFrame();
        Assert.True(ads.IsShowingInterstitial);
        Assert.NotNull(w.Engine.Focus.Current(w.Engine)?.Overlay);
        w.Host.PressKey(key);
        Assert.False(ads.IsShowingInterstitial);
        // If the key also reached the menu, Enter would have picked a flag and Escape could have
        // left the panel; neither may happen.
        Assert.Equal(0, MainMenu.flagno);
        Assert.True(Shown(w, "MenuCanvas/FlagPanel"));
    }

    /// <summary>
    /// Escape on any card over the level grid, tapped or held for a few frames, closes what can be closed and nothing
    /// else: the grid stays (no Back to the showroom, no advertisement pause started by it).
    /// </summary>
    [Theory]
    [InlineData("interstitial", 1)]
    [InlineData("interstitial", 6)]
    [InlineData("loading", 6)]
    [InlineData("rewarded", 1)]
    [InlineData("rewarded", 6)]
    public void Escape_on_a_card_over_the_level_grid_closes_the_card_only(string card, int framesHeld)
    {
        var (w, ads) = World(new AdOptions { InterstitialReadySeconds = 0, RewardedReadySeconds = 0, LoadingSeconds = 3, RewardedSeconds = 5, InterstitialSeconds = 5 });
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        MainMenu.ModeNo = 1;
        Find(w, "MenuCanvas/FlagPanel").SetActive(false);
        Find(w, "MenuCanvas/LevelSelectPanel1").SetActive(true);
        int rewarded = 0;
        switch (card)
        {
            case "interstitial": ads.ShowInterstitial(); break;
            case "loading": ads.ShowRewardedWithLoading(() => rewarded++, () => { }); break;
            default: ads.ShowRewarded(() => rewarded++, () => { }); break;
        }
        w.Host.RunFrames(2);
        Assert.True(ads.BlocksPointer);
        w.Engine.Input.KeyDown(Key.Escape);
        w.Host.RunFrames(framesHeld);
        w.Engine.Input.KeyUp(Key.Escape);
        w.Host.RunFrame();

        Assert.Equal(card == "loading", ads.IsLoading);
        Assert.False(ads.IsShowingInterstitial || ads.IsShowingRewarded);
        Assert.True(Shown(w, "MenuCanvas/LevelSelectPanel1"));
        Assert.False(Shown(w, "MenuCanvas/BusSelectionPanel"));
        Assert.False(Shown(w, "MenuCanvas/AdsPanel"));
        Assert.Equal(0, rewarded);
    }

    /// <summary>
    /// Tab from a panel's first control goes through every control it has, each once, before it comes back; Shift+Tab
    /// goes the same way back. A box inside a panel is gone through at a stretch (the main menu's "More to play").
    /// </summary>
    [Theory]
    [InlineData("mainMenuPanel")]
    [InlineData("settingPanel")]
    [InlineData("ControlsPanel")]
    [InlineData("DisplayPanel")]
    [InlineData("exitPanel")]
    [InlineData("WeatherPanel")]
    [InlineData("ModeSelectionPanel")]
    [InlineData("BusSelectionPanel")]
    [InlineData("LevelSelectPanel1")]
    [InlineData("FlagPanel")]
    public void Tab_reaches_every_control_of_a_panel_once_and_a_box_at_a_stretch(string panel)
    {
        var (w, _) = World();
        w.Save.SetInt("FirstTime", 1);
        w.Save.SetInt("levels", 3);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        MainMenu.ModeNo = 1;
        Find(w, "MenuCanvas/FlagPanel").SetActive(false);
        Find(w, "MenuCanvas/" + panel).SetActive(true);
        w.Host.RunFrame();
        var targets = w.Engine.Focus.Targets(w.Engine).Select(t => t.Widget!).ToList();
        Assert.True(targets.Count > 1);

        var forth = new List<UiWidget> { Focused(w)! };
        for (int i = 1; i < targets.Count; i++) { w.Host.PressKey(Key.Tab); forth.Add(Focused(w)!); }
        Assert.Equal(targets.OrderBy(t => t.Object.Name), forth.OrderBy(t => t.Object.Name));
        w.Host.PressKey(Key.Tab);
        Assert.Same(forth[0], Focused(w));

        w.Engine.Input.KeyDown(Key.LeftShift);
        var back = new List<UiWidget>();
        for (int i = 1; i < targets.Count; i++) { w.Host.PressKey(Key.Tab); back.Add(Focused(w)!); }
        Assert.Equal(Enumerable.Reverse(forth).Take(targets.Count - 1), back);

        if (panel == "mainMenuPanel")
        {
            var names = forth.Select(t => t.Object.Name).ToList();
            Assert.Equal(new[] { "GameOne", "GameTwo", "PromoOne", "PromoTwo" }, names.SkipWhile(n => n != "GameOne").Take(4));
            Assert.Equal(new[] { "Play", "Settings", "Exit", "RateUs", "More", "Policy" }, names.Take(6));
        }
    }

    [Fact]
    public void A_question_comes_up_on_its_safe_answer_every_time_whatever_the_ring_was_on_before()
    {
        var (w, _) = World();
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        Choose(w, "MenuCanvas/FlagPanel/FlagNepal", Key.Right);
        Choose(w, "MenuCanvas/FlagPanel/SaveBtn", Key.Down);
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));
        for (int round = 0; round < 2; round++)
        {
            w.Host.PressKey(Key.Escape);
            Assert.True(Shown(w, "MenuCanvas/exitPanel"));
            Assert.Equal("No", Focused(w)?.Object.Name);
            // The ring goes to quitting, and the player thinks better of it.
            FocusOn(w, "MenuCanvas/exitPanel/Yes");
            w.Host.PressKey(Key.Escape);
            Assert.False(Shown(w, "MenuCanvas/exitPanel"));
        }
        Assert.False(w.App.QuitRequested);
    }

    [Fact]
    public void Moving_the_pointer_hides_the_ring_and_the_next_key_only_brings_it_back()
    {
        var (w, _) = World();
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        var focus = w.Engine.Focus;
        Assert.True(focus.RingVisible);
        var first = Focused(w);
        w.Engine.Input.PointerMoved = true;
        w.Host.RunFrame();
        Assert.False(focus.RingVisible);
        // With the ring hidden the player cannot see what Enter would press, so this first key
        // only shows the ring again and picks no flag.
        w.Host.PressKey(Key.Enter);
        Assert.True(focus.RingVisible);
        Assert.Equal(0, MainMenu.flagno);
        Assert.Same(first, Focused(w));
        // The ring is visible now, so the same key acts on the focused flag and flagno leaves 0.
        w.Host.PressKey(Key.Enter);
        Assert.NotEqual(0, MainMenu.flagno);
    }

    /// <summary>
    /// From the main menu into a level: with the desktop's defaults no placeholder card is ever in the way (the game's
    /// own short notices still show); with interstitials turned on, one card of 2 s at most, 8 s of advertisement in all.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_default_advertisements_the_way_from_the_main_menu_into_a_level_holds_at_most_8_seconds_of_them(bool interstitials)
    {
        var (w, ads) = World(interstitials: interstitials);
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        Choose(w, "MenuCanvas/FlagPanel/FlagIndia");
        Choose(w, "MenuCanvas/FlagPanel/SaveBtn");
        // A while on the main menu, so an interstitial is ready when the way starts (the worst case).
        w.Host.RunForReal(ads.Options.InterstitialReadySeconds + 1);
        Assert.Equal(interstitials, ads.InterstitialReady);

        double advertised = 0, carded = 0;
        var notice = Find(w, "MenuCanvas/AdsPanel");
        void Step()
        {
            w.Host.RunFrame();
            if (notice.ActiveInScene || ads.IsShowingInterstitial || ads.IsShowingRewarded || ads.IsLoading)
                advertised += w.Engine.Clock.RealDeltaTime;
            if (ads.IsShowingInterstitial) carded += w.Engine.Clock.RealDeltaTime;
        }
        // Each choice made as soon as no card is in the way; the cards are left to run out.
        void Pick(string path)
        {
            var target = Find(w, path).GetComponent<UiWidget>()!;
            void Key1(Key k) { while (ads.IsShowingInterstitial) Step(); w.Engine.Input.KeyDown(k); w.Engine.Input.KeyUp(k); Step(); }
            for (int i = 0; i < 30 && !ReferenceEquals(Focused(w), target); i++) Key1(Key.Tab);
            Key1(Key.Enter);
        }
        Pick("MenuCanvas/mainMenuPanel/Side/Play");
        Pick("MenuCanvas/WeatherPanel/Day");
        Pick("MenuCanvas/ModeSelectionPanel/CityMode");
        Pick("MenuCanvas/BusSelectionPanel/SelectButton");
        Pick("MenuCanvas/LevelSelectPanel1/Level1");
        for (int i = 0; i < 60 * 30 && (w.Engine.Scenes.ActiveIndex != GameScenes.Gameplay || ads.IsShowingInterstitial); i++) Step();
        Assert.Equal(GameScenes.Gameplay, w.Engine.Scenes.ActiveIndex);
        Assert.InRange(advertised, 1, 8.05);
        if (interstitials) Assert.InRange(carded, 1.9, 2.1);
        else Assert.Equal(0, carded);
        // Every request the way makes is still made, and logged.
        Assert.Contains(w.Engine.Log.Lines, l => l.StartsWith("ads: ShowInterstitial"));
    }

    [Fact]
    public void The_level_clock_stands_still_under_an_interstitial_and_the_card_closes_at_once()
    {
        var (w, ads) = World(new AdOptions { InterstitialReadySeconds = 0 });
        MainMenu.ModeNo = 1; MainMenu.levelNo = 1; MainMenu.carNumber = 1;
        w.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        w.Host.RunFor(1);
        w.Engine.Ads.ShowInterstitial();
        w.Host.RunFrame();
        Assert.True(ads.IsShowingInterstitial);
        double gameTime = w.Engine.Clock.Time;
        w.Host.RunForReal(1);
        // A full real second has passed under the card, yet the game time has to match to six
        // decimals.
        Assert.Equal(gameTime, w.Engine.Clock.Time, 6);
        Assert.NotNull(ads.CloseButtonRect);
        w.Host.PressKey(Key.Enter);
        Assert.False(ads.IsShowingInterstitial);
        w.Host.RunFor(0.5);
        // The clock must run again after the card closes. Asking for 0.4 of the 0.5 seconds leaves
        // room for frame rounding.
        Assert.True(w.Engine.Clock.Time > gameTime + 0.4);
    }

    /// <summary>
    /// Leaves the game on the settings panel. The way there leads through the flag panel, where a
    /// flag has to be picked before the save button can be pressed.
    /// </summary>
    private static GameWorld AtSettings()
    {
        var (w, _) = World();
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        Choose(w, "MenuCanvas/FlagPanel/FlagIndia");
        Choose(w, "MenuCanvas/FlagPanel/SaveBtn");
        Choose(w, "MenuCanvas/mainMenuPanel/Side/Settings");
        return w;
    }

    [Fact]
    public void A_control_is_rebound_with_keys_its_clash_is_shown_and_the_defaults_come_back()
    {
        var w = AtSettings();
        Choose(w, "MenuCanvas/settingPanel/Controls");
        Assert.True(Shown(w, "MenuCanvas/ControlsPanel"));
        var conflicts = Find(w, "MenuCanvas/ControlsPanel/Conflicts").GetComponent<TextLabel>()!;
        Assert.StartsWith("No two actions", conflicts.Text);

        // The door's second key becomes W, which the throttle has: both cells go red and the clash is named.
        Choose(w, "MenuCanvas/ControlsPanel/DoorKey2");
        Assert.Contains("Press a key for Door", Find(w, "MenuCanvas/ControlsPanel/Prompt").GetComponent<TextLabel>()!.Text);
        w.Host.PressKey(Key.W);
        var bindings = w.Engine.Player.Bindings;
        // Key slots count from 0, so the cell DoorKey2 is slot 1. The clash is only reported: the
        // door keeps W even though the throttle has it too.
        Assert.Equal(Key.W, bindings.KeyOf(GameAction.Door, 1));
        Assert.Equal("W", Find(w, "MenuCanvas/ControlsPanel/DoorKey2").GetComponent<UiButton>()!.Label);
        Assert.Contains("Throttle and Door", conflicts.Text);
        Assert.Equal(ControlsEditor.ClashColour, Find(w, "MenuCanvas/ControlsPanel/ThrottleKey2").GetComponent<UiButton>()!.Color);

        // Arrow keys can be bound too (the focus lets go of them while a cell waits), and Escape only cancels.
        Choose(w, "MenuCanvas/ControlsPanel/HandbrakeKey2");
        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/ControlsPanel"));
        // The slot is still empty, and the panel is still open, so the one Escape cancelled the
        // waiting cell without also going back.
        Assert.Equal(Key.None, w.Engine.Player.Bindings.KeyOf(GameAction.Handbrake, 1));
        Choose(w, "MenuCanvas/ControlsPanel/ThrottlePad");
        // The button is held for one frame and then released, so that it does not stay pressed for
        // the steps that follow.
        w.Engine.Input.Gamepad.SetButton(PadButton.RightShoulder, true);
        w.Host.RunFrame();
        w.Engine.Input.Gamepad.SetButton(PadButton.RightShoulder, false);
        Assert.Equal(PadButton.RightShoulder, w.Engine.Player.Bindings.ButtonOf(GameAction.Throttle));

        Choose(w, "MenuCanvas/ControlsPanel/Defaults");
        Assert.True(w.Engine.Player.Bindings.SameAs(ControlBindings.Defaults()));
        Assert.StartsWith("No two actions", conflicts.Text);
        // No cell is waiting for a key now, so this Escape does go back to the settings.
        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/settingPanel"));
        Assert.Equal(0, w.Engine.HookFailures);
    }

    /// <summary>
    /// Throttle's C and Camera's C: Escape (or Back) does not leave that in place unasked. The question comes up on
    /// "Change them" (Escape there goes back to the table); only "Keep and leave" leaves with the clash.
    /// </summary>
    [Fact]
    public void Escape_out_of_the_controls_panel_asks_before_leaving_a_shared_key_in_place()
    {
        var w = AtSettings();
        Choose(w, "MenuCanvas/settingPanel/Controls");
        Choose(w, "MenuCanvas/ControlsPanel/ThrottleKey2");
        w.Host.PressKey(Key.C);
        Assert.Equal(Key.C, w.Engine.Player.Bindings.KeyOf(GameAction.Throttle, 1));

        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/ControlsClash"));
        Assert.True(Shown(w, "MenuCanvas/ControlsPanel"));
        Assert.Contains("Throttle and Camera view", Find(w, "MenuCanvas/ControlsClash/Window/Message").GetComponent<TextLabel>()!.Text);
        Assert.Equal("Change", Focused(w)?.Object.Name);
        w.Host.PressKey(Key.Escape);
        Assert.False(Shown(w, "MenuCanvas/ControlsClash"));
        Assert.True(Shown(w, "MenuCanvas/ControlsPanel"));

        // Enter on the question's first answer is the same way back to the table.
        w.Host.PressKey(Key.Escape);
        w.Host.PressKey(Key.Enter);
        Assert.True(Shown(w, "MenuCanvas/ControlsPanel") && !Shown(w, "MenuCanvas/ControlsClash"));

        w.Host.PressKey(Key.Escape);
        Choose(w, "MenuCanvas/ControlsClash/Window/Keep");
        Assert.True(Shown(w, "MenuCanvas/settingPanel"));
        Assert.False(Shown(w, "MenuCanvas/ControlsPanel") || Shown(w, "MenuCanvas/ControlsClash"));
        Assert.Equal(Key.C, w.Engine.Player.Bindings.KeyOf(GameAction.Throttle, 1));

        // Without a clash there is nothing to ask.
        Choose(w, "MenuCanvas/settingPanel/Controls");
        Choose(w, "MenuCanvas/ControlsPanel/Defaults");
        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/settingPanel"));
        Assert.False(Shown(w, "MenuCanvas/ControlsClash"));
    }

    /// <summary>
    /// The display panel by keys and gamepad alone: full screen, the interface scale and the frame-rate cap step with
    /// their ▶ buttons, each saved at once and the scale in force in that frame (on a 2560x1440 screen 150 % leaves a
    /// canvas of 1707x960); Escape (the gamepad's B) goes back to the settings.
    /// </summary>
    [Fact]
    public void The_display_panel_is_worked_by_keys_and_gamepad_and_its_choices_hold_at_once()
    {
        var w = AtSettings();
        w.Engine.Screen.SetWindow(2560, 1440);
        Choose(w, "MenuCanvas/settingPanel/Display");
        Assert.True(Shown(w, "MenuCanvas/DisplayPanel"));
        Assert.Equal("ScreenPrev", Focused(w)?.Object.Name);
        var value = (string row) => Find(w, $"MenuCanvas/DisplayPanel/{row}Value").GetComponent<TextLabel>()!.Text;
        Assert.Equal("In a window", value("Screen"));

        Choose(w, "MenuCanvas/DisplayPanel/ScreenNext", Key.Right);
        Assert.True(w.Engine.Player.Display.Fullscreen);
        Assert.Equal("Full screen", value("Screen"));
        Assert.Contains("the monitor's", value("Size"));

        // The gamepad: the d-pad down to the interface row, A three times: fit, 100 %, 125 %, 150 %.
        for (int i = 0; i < 3; i++) w.Host.PressKey(Key.PadDown);
        Assert.Equal("InterfaceNext", Focused(w)?.Object.Name);
        for (int i = 0; i < 3; i++) w.Host.PressKey(Key.PadA);
        Assert.Equal(1.5f, w.Engine.Player.Display.InterfaceScale);
        Assert.Equal("150 %", value("Interface"));
        Assert.Equal(1.5f, w.Engine.Screen.Scale);
        Assert.Equal(1706.67f, w.Engine.Screen.Canvas.X, 1);
        var panel = Find(w, "MenuCanvas/DisplayPanel").GetComponent<UiWidget>()!.ReferenceRect;
        Assert.Equal(w.Engine.Screen.Canvas.X / 2, panel.Center.X, 1);

        // Where the window cannot hold it, the panel says what it shows instead.
        w.Engine.Screen.SetWindow(1280, 720);
        w.Host.RunFrame();
        Assert.Equal("150 % (the window holds 100 %)", value("Interface"));

        Choose(w, "MenuCanvas/DisplayPanel/FrameRatePrev", Key.Down);
        Assert.Equal(30, w.Engine.Player.Display.FrameRateCap);
        w.Host.PressKey(Key.Enter);
        Assert.Equal(0, w.Engine.Player.Display.FrameRateCap);
        Assert.Equal("No limit", value("FrameRate"));

        w.Host.PressKey(Key.Escape);
        Assert.True(Shown(w, "MenuCanvas/settingPanel"));
        Assert.False(Shown(w, "MenuCanvas/DisplayPanel"));
        Assert.Equal(0, w.Engine.HookFailures);
    }

    [Fact]
    public void A_gamepad_cell_armed_with_A_waits_for_its_button_and_Backspace_clears_a_key_cell()
    {
        var w = AtSettings();
        Choose(w, "MenuCanvas/settingPanel/Controls");
        var editor = Find(w, "MenuCanvas/ControlsPanel").Scene.FindFirst<ControlsEditor>()!;

        // A gamepad presses with A: the press that arms the cell is not the button it then waits for.
        FocusOn(w, "MenuCanvas/ControlsPanel/DoorPad");
        var door = w.Engine.Player.Bindings.ButtonOf(GameAction.Door);
        w.Engine.Input.KeyDown(Key.PadA);
        w.Engine.Input.Gamepad.SetButton(PadButton.A, true);
        w.Host.RunFrame();
        w.Engine.Input.KeyUp(Key.PadA);
        w.Engine.Input.Gamepad.SetButton(PadButton.A, false);
        w.Host.RunFrame();
        Assert.NotNull(editor.Waiting);
        Assert.Equal(door, w.Engine.Player.Bindings.ButtonOf(GameAction.Door));
        w.Engine.Input.Gamepad.SetButton(PadButton.Y, true);
        w.Host.RunFrame();
        w.Engine.Input.Gamepad.SetButton(PadButton.Y, false);
        Assert.Null(editor.Waiting);
        Assert.Equal(PadButton.Y, w.Engine.Player.Bindings.ButtonOf(GameAction.Door));

        // Backspace on a waiting key cell leaves the cell without a key.
        Choose(w, "MenuCanvas/ControlsPanel/ThrottleKey2");
        Assert.NotEqual(Key.None, w.Engine.Player.Bindings.KeyOf(GameAction.Throttle, 1));
        w.Host.PressKey(Key.Backspace);
        Assert.Null(editor.Waiting);
        Assert.Equal(Key.None, w.Engine.Player.Bindings.KeyOf(GameAction.Throttle, 1));
        Assert.Equal(ControlBindings.KeyName(Key.None), Find(w, "MenuCanvas/ControlsPanel/ThrottleKey2").GetComponent<UiButton>()!.Label);
    }

    [Fact]
    public void Two_actions_without_a_gamepad_button_are_no_clash()
    {
        var w = AtSettings();
        var b = ControlBindings.Defaults();
        b.SetButton(GameAction.Door, PadButton.None);
        b.SetButton(GameAction.Drill, PadButton.None);
        w.Engine.Player.SetBindings(b);
        Assert.Empty(w.Engine.Player.Bindings.ConflictsOf(GameAction.Door));
        Choose(w, "MenuCanvas/settingPanel/Controls");
        Assert.StartsWith("No two actions", Find(w, "MenuCanvas/ControlsPanel/Conflicts").GetComponent<TextLabel>()!.Text);
        Assert.Equal(ControlsEditor.CellColour, Find(w, "MenuCanvas/ControlsPanel/DoorPad").GetComponent<UiButton>()!.Color);
        Assert.Equal(ControlsEditor.CellColour, Find(w, "MenuCanvas/ControlsPanel/DrillPad").GetComponent<UiButton>()!.Color);
    }

    [Fact]
    public void The_effects_slider_sets_the_effects_volume_at_once_and_keeps_it_in_the_settings()
    {
        var w = AtSettings();
        FocusOn(w, "MenuCanvas/settingPanel/Effects", Key.Down);
        w.Host.PressKey(Key.Left);
        w.Host.PressKey(Key.Left);
        w.Host.PressKey(Key.Left);
        // Both places are checked because each matters on its own: the audio engine makes the
        // change heard at once, and the player's settings keep it.
        Assert.Equal(0.7f, w.Engine.Audio.EffectsVolume, 3);
        Assert.Equal(0.7f, w.Engine.Player.EffectsVolume, 3);
        // The music's volume is the saved "volume", untouched by the effects.
        Assert.False(w.Save.HasKey("volume"));
        // The minimap starts out shown, so one press turns it off, and the button's label has to
        // follow.
        Choose(w, "MenuCanvas/settingPanel/Minimap", Key.Down);
        Assert.False(w.Engine.Player.MinimapShown);
        Assert.Equal("Minimap: off", Find(w, "MenuCanvas/settingPanel/Minimap").GetComponent<UiButton>()!.Label);
    }

    [Fact]
    public void A_gamepad_alone_goes_from_the_flags_into_a_level_and_back_out_with_B()
    {
        var (w, ads) = World();
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        Choose(w, "MenuCanvas/FlagPanel/FlagBrazil", Key.PadRight, Key.PadA);
        Choose(w, "MenuCanvas/FlagPanel/SaveBtn", Key.PadDown, Key.PadA);
        Choose(w, "MenuCanvas/mainMenuPanel/Side/Play", Key.PadDown, Key.PadA);
        // Cards are closed with PadA here, so that the gamepad is enough for them as well.
        Wait(w, ads, 1, Key.PadA);
        w.Host.PressKey(Key.Escape); // B is the back key
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));
        Choose(w, "MenuCanvas/mainMenuPanel/Side/Play", Key.PadUp, Key.PadA);
        Wait(w, ads, 5, Key.PadA);
        Choose(w, "MenuCanvas/WeatherPanel/Night", Key.PadRight, Key.PadA);
        Choose(w, "MenuCanvas/ModeSelectionPanel/TochanMode", Key.PadLeft, Key.PadA);
        // In this mode the level loads straight from the showroom; no level panel comes between.
        Choose(w, "MenuCanvas/BusSelectionPanel/SelectButton", Key.PadRight, Key.PadA);
        Wait(w, ads, 5, Key.PadA);
        Assert.Equal(GameScenes.Gameplay, w.Engine.Scenes.ActiveIndex);
        // Mode 3 comes from TochanMode and flag 4 from FlagBrazil, so both choices made by gamepad
        // lasted into the level.
        Assert.Equal((3, 4), (MainMenu.ModeNo, MainMenu.flagno));
    }
}
