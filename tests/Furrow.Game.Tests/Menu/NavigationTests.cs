/*
 * Drives the real main menu through MenuFixture and checks what a player would notice: the panels
 * on show, the banner calls recorded, the values saved and the tap sounds counted. A test usually
 * starts a fixture, narrows the visible panels with ShowOnly, calls a menu handler and reads the
 * results back from the fixture. Delayed effects are reached by stepping with Frame and RunFor,
 * and Reload starts the menu again on the same save store. Because a reload gives a new menu,
 * tests read f.Menu afresh afterwards instead of holding on to the old one.
 */
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Menu;

/// <summary>
/// The menu keeps its choices in static members, so these tests must not run in parallel with
/// others that change them; xUnit runs classes of one collection one after another.
/// </summary>
[Collection(StaticsCollection.Name)]
public class NavigationTests
{
    [Fact]
    public void First_start_on_an_empty_store_opens_the_profile_once_then_the_flag_panel()
    {
        var f = MenuFixture.Start(firstRun: true);
        Assert.True(f.Shown("ProfilePanel"));
        Assert.False(f.Shown("FlagPanel"));
        // The flag is stored during the first start, and the store survives Reload. The second
        // start therefore finds 1 and goes to FlagPanel instead of the profile.
        Assert.Equal(1, f.Save.GetInt("FirstTime"));
        Assert.Equal(new[] { "HideAllBanners", "ShowBanner(0)", "ShowBanner(1)" }, f.World.Ads.Calls);
        Assert.Contains("LogEvent(Mainmenu)", f.World.Analytics.Calls);

        f.Reload();
        Assert.False(f.Shown("ProfilePanel"));
        Assert.True(f.Shown("FlagPanel"));
        // Instance must follow the reload: it has to be the menu now running, not the one from the
        // first start.
        Assert.Same(f.Menu, MainMenu.Instance);
    }

    [Fact]
    public void Each_menu_start_resets_tractor_and_level_but_keeps_mode_and_flag()
    {
        var f = MenuFixture.Start();
        // All four values differ from 1, so a reset can be told from a value that was kept: 3 and
        // 4 must fall back to 1, while 2 and 5 must survive.
        MainMenu.ModeNo = 2; MainMenu.flagno = 5; MainMenu.carNumber = 3; MainMenu.levelNo = 4;
        // The clock and the frame rate are put out of place first, so the checks below pass only
        // if the start itself writes 1 and 60.
        f.World.Engine.Clock.TimeScale = 0.25f;
        f.World.Engine.App.TargetFrameRate = 0;

        f.Reload();

        Assert.Equal((2, 5, 1, 1), (MainMenu.ModeNo, MainMenu.flagno, MainMenu.carNumber, MainMenu.levelNo));
        Assert.Equal(1f, f.World.Engine.Clock.TimeScale);
        Assert.Equal(60, f.World.Engine.App.TargetFrameRate);
        Assert.Equal(-1, f.World.Engine.App.SleepTimeout);
        Assert.True(f.Menu.Music!.IsPlaying);
    }

    [Fact]
    public void Coin_label_is_two_spaces_and_the_balance_and_follows_it_within_a_frame()
    {
        var f = MenuFixture.Start();
        Assert.Equal("  0", f.Menu.TotalCoins!.Text);
        // The coins are written straight to the store, with no call to the menu, so the label can
        // change only because the menu looks at the balance again during the frame.
        f.Save.SetInt("Coin", 1500);
        f.Frame();
        Assert.Equal("  1500", f.Menu.TotalCoins.Text);
    }

    /// <summary>
    /// Each row is one call made from its own starting panel. A null in the hidden column skips
    /// that check, but a null banner or address is stricter: it demands that no banner call and no
    /// opened address was recorded. The last three rows name the same panel before and after,
    /// because they only open a page.
    /// </summary>
    public static IEnumerable<object?[]> MainMenuRows() => new[]
    {
        // value, panel before, shown after, hidden after, overlay started, banner call, setting of the address opened
        new object?[] { "play", "mainMenuPanel", "WeatherPanel", "mainMenuPanel", true, null, null },
        new object?[] { "setting", "mainMenuPanel", "settingPanel", "mainMenuPanel", true, "ShowBanner(2)", null },
        new object?[] { "backfromsetting", "settingPanel", "mainMenuPanel", "settingPanel", false, "HideBanner(2)", null },
        new object?[] { "backfrommodeselection", "ModeSelectionPanel", "mainMenuPanel", "ModeSelectionPanel", true, null, null },
        new object?[] { "backfromlevel", "LevelSelectPanel1", "BusSelectionPanel", "LevelSelectPanel1", true, null, null },
        new object?[] { "exit", "mainMenuPanel", "exitPanel", "mainMenuPanel", false, "ShowBanner(2)", null },
        new object?[] { "rateus", "mainMenuPanel", "mainMenuPanel", null, false, null, "StorePageUrl" },
        new object?[] { "more", "mainMenuPanel", "mainMenuPanel", null, false, null, "DeveloperPageUrl" },
        new object?[] { "policy", "mainMenuPanel", "mainMenuPanel", null, false, null, "PrivacyPolicyUrl" },
    };

    [Theory]
    [MemberData(nameof(MainMenuRows))]
    public void MainMenuSelection_moves_panels_as_its_table_says(string value, string before, string shown, string? hidden,
                                                                 bool overlay, string? banner, string? url)
    {
        var f = MenuFixture.Start();
        f.ShowOnly(before);
        // Starting the menu already records banner calls, so they are cleared here; the comparison
        // below is with the whole list, not just its last entry.
        f.World.Ads.Calls.Clear();
        int taps = f.Taps;

        f.Menu.MainMenuSelection(value);

        Assert.Equal(taps + 1, f.Taps);
        Assert.True(f.Shown(shown));
        if (hidden != null) Assert.False(f.Shown(hidden));
        Assert.Equal(overlay, f.Shown("AdsPanel"));
        Assert.Equal(banner == null ? Array.Empty<string>() : new[] { banner }, f.World.Ads.Calls);
        var settings = f.World.Engine.Settings;
        // The table holds the name of a GameSettings property, and the address is read from it by
        // reflection. Renaming a property breaks its row at run time, not at compile time.
        string? address = url == null ? null : (string)typeof(GameSettings).GetProperty(url)!.GetValue(settings)!;
        Assert.Equal(address == null ? Array.Empty<string>() : new[] { address }, f.World.App.OpenedUrls);
    }

    [Fact]
    public void Backfromlevel_hides_both_level_panels()
    {
        var f = MenuFixture.Start();
        // Both panels are put on show together because the table row only covers
        // LevelSelectPanel1. Going back must clear the two of them, whichever mode opened one.
        f.ShowOnly("LevelSelectPanel0", "LevelSelectPanel1");
        f.Menu.MainMenuSelection("backfromlevel");
        Assert.False(f.Shown("LevelSelectPanel0"));
        Assert.False(f.Shown("LevelSelectPanel1"));
    }

    [Theory]
    [InlineData("Steering", 1, ControlScheme.SteeringWheel)]
    [InlineData("Arrows", 0, ControlScheme.TouchButtons)]
    public void Control_choice_is_stored_logged_and_applied(string value, int stored, int scheme)
    {
        var f = MenuFixture.Start();
        ControlScheme.Current = scheme == 0 ? ControlScheme.SteeringWheel : ControlScheme.TouchButtons;
        f.Menu.MainMenuSelection(value);
        Assert.Equal(stored, f.Save.GetInt("control"));
        // A missing key also reads as 0, which is the very value "Arrows" stores, so only HasKey
        // proves that the choice was written.
        Assert.True(f.Save.HasKey("control"));
        Assert.Equal(scheme, ControlScheme.Current);
        Assert.Contains(value, f.World.Engine.Log.Lines);
    }

    /// <summary>
    /// Values are matched exactly. A different case or a trailing space makes a value unknown, and
    /// an unknown value must leave panels, banners, sound and the stored control choice untouched.
    /// </summary>
    [Theory]
    [InlineData("Play")]
    [InlineData("PLAY")]
    [InlineData("steering")]
    [InlineData("exit ")]
    [InlineData("")]
    public void Any_other_main_menu_value_does_nothing_and_plays_no_sound(string value)
    {
        var f = MenuFixture.Start();
        f.ShowOnly("mainMenuPanel");
        f.World.Ads.Calls.Clear();
        f.Menu.MainMenuSelection(value);
        Assert.Equal(0, f.Taps);
        Assert.True(f.Shown("mainMenuPanel"));
        // Every other panel in the fixture's list is checked, so a value that opened something on
        // top of the main panel would fail here too.
        Assert.All(MenuFixture.Panels.Where(p => p != "mainMenuPanel"), p => Assert.False(f.Shown(p)));
        Assert.Empty(f.World.Ads.Calls);
        Assert.False(f.Save.HasKey("control"));
    }

    /// <summary>
    /// Only the lower-case answers count. "Yes" and "No" leave the exit panel open, ask for no quit
    /// and play no sound.
    /// </summary>
    [Theory]
    [InlineData("yes", true, false)]
    [InlineData("no", false, true)]
    [InlineData("Yes", false, false)]
    [InlineData("No", false, false)]
    public void Exit_confirmation(string value, bool quits, bool backToMain)
    {
        var f = MenuFixture.Start();
        f.ShowOnly("exitPanel");
        f.World.Ads.Calls.Clear();
        f.Menu.ExitSelection(value);
        Assert.Equal(quits, f.World.App.QuitRequested);
        Assert.Equal(backToMain, f.Shown("mainMenuPanel"));
        // The exit panel also stays up after "yes": quitting is requested, but no panel is moved.
        // Only "no" goes back to the main panel and hides banner 2.
        Assert.Equal(!backToMain, f.Shown("exitPanel"));
        Assert.Equal(backToMain ? new[] { "HideBanner(2)" } : Array.Empty<string>(), f.World.Ads.Calls);
        Assert.Equal(quits || backToMain ? 1 : 0, f.Taps);
    }

    /// <summary>
    /// The values work the opposite way to how they read: "musicon" silences the music and swaps
    /// musicOn for musicOff, while "musicoff" brings the music back. The "MusicOn" row matches
    /// nothing and so shows the state right after a start.
    /// </summary>
    [Theory]
    [InlineData("musicon", false, false, true)]
    [InlineData("musicoff", true, true, false)]
    [InlineData("MusicOn", true, true, false)]
    public void Music_buttons_swap_and_switch_the_music(string value, bool source, bool on, bool off)
    {
        var f = MenuFixture.Start();
        // The state expected after "musicoff" is the same as the starting state, so the music is
        // silenced first; otherwise the row would pass even if the call did nothing.
        if (value == "musicoff") f.Menu.JustMusic("musicon");
        f.Menu.JustMusic(value);
        Assert.Equal((source, on, off), (f.Shown("musicSource"), f.Shown("musicOn"), f.Shown("musicOff")));
        Assert.Equal(source, f.Menu.Music!.ShouldSound);
    }

    [Fact]
    public void Back_key_opens_the_exit_panel_from_the_main_panel_only()
    {
        var f = MenuFixture.Start();
        // With another panel open the key must be ignored, so this half runs first and the second
        // half then uses the same menu from the main panel.
        f.ShowOnly("settingPanel");
        f.World.Ads.Calls.Clear();
        f.World.Host.PressKey(Key.Escape);
        Assert.True(f.Shown("settingPanel"));
        Assert.False(f.Shown("exitPanel"));

        f.ShowOnly("mainMenuPanel");
        f.World.Host.PressKey(Key.Escape);
        Assert.False(f.Shown("mainMenuPanel"));
        Assert.True(f.Shown("exitPanel"));
        // The key differs here from MainMenuSelection("exit"), which also shows banner 2 and plays
        // a tap: it only swaps the panels.
        Assert.Empty(f.World.Ads.Calls);
        Assert.Equal(0, f.Taps);
    }

    [Fact]
    public void Holding_the_back_key_down_opens_the_exit_panel_too()
    {
        var f = MenuFixture.Start();
        f.ShowOnly("mainMenuPanel");
        f.World.Host.HoldKey(Key.Escape);
        // The key is still down in the second frame, when the main panel may already be gone; the
        // exit panel must be open at the end all the same.
        f.Frame();
        f.Frame();
        Assert.True(f.Shown("exitPanel"));
        f.World.Host.ReleaseKey(Key.Escape);
    }

    /// <summary>
    /// The label shows the age as it was before the press. A fresh menu starts at 10, so 14 presses
    /// of plus bring it to 24; the fifteenth shows "24" and wraps the age to 4. Five presses of
    /// minus bring it to 5; the sixth shows "5" and wraps to 25.
    /// </summary>
    [Theory]
    // button, presses before the one looked at, text it shows, age after it
    [InlineData("plus", 0, "10", 11)]
    [InlineData("plus", 14, "24", 4)]
    [InlineData("minus", 5, "5", 25)]
    [InlineData("minus", 0, "10", 9)]
    public void Age_buttons_show_the_value_before_their_step_and_wrap(string button, int before, string shows, int after)
    {
        var f = MenuFixture.Start();
        Action press = button == "plus" ? f.Menu.PlusBtn : f.Menu.MinusBtn;
        for (int i = 0; i < before; i++) press();
        press();
        Assert.Equal(shows, f.Menu.AgeText!.Text);
        Assert.Equal(after, f.Menu.Age);
    }

    [Fact]
    public void Plus_at_25_shows_25_and_stays_there()
    {
        var f = MenuFixture.Start();
        // Plus wraps from 24 to 4 and so does not reach 25; the test gets there from the other
        // side. Six presses of minus give 9, 8, 7, 6, 5 and then 25.
        for (int i = 0; i < 6; i++) f.Menu.MinusBtn();
        Assert.Equal(25, f.Menu.Age);
        f.Menu.PlusBtn();
        Assert.Equal("25", f.Menu.AgeText!.Text);
        Assert.Equal(25, f.Menu.Age);
    }

    /// <summary>
    /// Two runs overlap, the first from 0 s and the second from 1 s. At 3.95 s there is no
    /// interstitial yet, at 4.05 s the first has come, and at 4.25 s the first run has hidden the
    /// overlay although the second would last until 5.2 s. The second run still shows its own
    /// interstitial at 5 s, giving two by 5.25 s.
    /// </summary>
    [Fact]
    public void CallAd_shows_the_overlay_for_4_2_seconds_with_one_interstitial_and_overlapping_runs_end_at_the_first()
    {
        var f = MenuFixture.Start();
        f.ShowOnly("mainMenuPanel");
        f.Menu.MainMenuSelection("play");
        f.RunFor(1);
        f.Menu.Day();
        f.RunFor(2.95);
        Assert.True(f.Shown("AdsPanel"));
        Assert.Equal(0, f.World.Ads.InterstitialCount);
        f.RunFor(0.1);
        Assert.Equal(1, f.World.Ads.InterstitialCount);
        Assert.True(f.Shown("AdsPanel"));
        f.RunFor(0.2);
        Assert.False(f.Shown("AdsPanel"));
        f.RunFor(1);
        Assert.Equal(2, f.World.Ads.InterstitialCount);
    }

    [Fact]
    public void Avatar_choice_starts_the_advertisement_pause()
    {
        var f = MenuFixture.Start(firstRun: true);
        f.Menu.AvatrSelectBtn();
        Assert.True(f.Shown("AdsPanel"));
        // Exactly the full length of the pause is run, without a margin, so the overlay must be
        // gone at 4.2 s and not a step later.
        f.RunFor(4.2);
        Assert.False(f.Shown("AdsPanel"));
        Assert.Equal(1, f.World.Ads.InterstitialCount);
    }

    [Fact]
    public void Volume_slider_sets_the_music_and_the_saved_volume_is_applied_on_the_next_start()
    {
        var f = MenuFixture.Start();
        // With no volume saved the music plays at 1, which is what makes the 0.4 after the reload
        // a proof that the stored value was used.
        Assert.Equal(1f, f.Menu.Music!.Volume);
        f.Menu.volumeSlider!.Value = 0.4f;
        f.Frame();
        Assert.Equal(0.4f, f.Save.GetFloat("volume"));
        Assert.Equal(0.4f, f.Menu.Music.Volume);

        f.Reload();
        Assert.Equal(0.4f, f.Menu.Music!.Volume);
        Assert.Equal(0.4f, f.Menu.volumeSlider!.Value);
    }

    [Fact]
    public void A_saved_volume_of_zero_is_kept_not_mistaken_for_no_choice()
    {
        // Since a store without a volume gives 1, treating 0 as missing would bring a muted player
        // back at full volume.
        var f = MenuFixture.Start(s => s.SetFloat("volume", 0f));
        Assert.Equal(0f, f.Menu.Music!.Volume);
        Assert.Equal(0f, f.Menu.volumeSlider!.Value);
    }

    [Fact]
    public void Store_page_handlers_open_their_addresses_without_a_sound()
    {
        var f = MenuFixture.Start();
        f.Menu.Adsfn(); f.Menu.AdBtnMenu(); f.Menu.OpenPromoOne(); f.Menu.OpenPromoTwo();
        var s = f.World.Engine.Settings;
        // The list is compared in order, so each of the four handlers is tied to its own setting.
        // The distinct count after it catches two settings holding the same address.
        Assert.Equal(new[] { s.OtherGameOneUrl, s.OtherGameTwoUrl, s.PromoOneUrl, s.PromoTwoUrl }, f.World.App.OpenedUrls);
        Assert.Equal(4, f.World.App.OpenedUrls.Distinct().Count());
        Assert.All(f.World.App.OpenedUrls, u => Assert.StartsWith("https://", u));
        Assert.Equal(0, f.Taps);
    }

    [Fact]
    public void A_missing_reference_logs_one_line_naming_it_and_the_rest_goes_on()
    {
        // The reference is taken away while the fixture is being set up, so the menu meets the gap
        // when "play" needs the panel.
        var f = MenuFixture.Start(extra: (_, m) => m.WeatherPanel = null);
        f.ShowOnly("mainMenuPanel");
        f.Menu.MainMenuSelection("play");
        // The second press needs the same missing panel again, yet the log may hold one line only:
        // a gap is reported once, not at every use.
        f.Menu.MainMenuSelection("play");
        Assert.Equal(1, f.World.Engine.Log.CountOf("Missing reference: WeatherPanel (needed by MainMenu)"));
        // The steps around the missing panel must still run, so the main panel is hidden and the
        // advertisement pause starts.
        Assert.False(f.Shown("mainMenuPanel"));
        Assert.True(f.Shown("AdsPanel"));
        Assert.Equal(0, f.World.Engine.HookFailures);
    }
}
