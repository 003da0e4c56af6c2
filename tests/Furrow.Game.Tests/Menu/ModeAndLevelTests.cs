/*
 * Covers the way from choosing a mode to the level that appears: mode and weather handlers, the
 * level buttons, the locks that open with stored progress or a rewarded advertisement, and the
 * chooser that activates level objects in the gameplay scene. Most tests use MenuFixture; the lock
 * tests extend it through StartWithLocks, which adds a lock component and its arrays to a hidden
 * level panel, and ShowPanel then displays it so that the component applies the store. Mode and
 * level travel in static members of MainMenu, so a test sets them before the step that reads them.
 */
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Menu;

[Collection(StaticsCollection.Name)]
public class ModeAndLevelTests
{
    [Theory]
    [InlineData("CityMode", 1)]
    [InlineData("ParkingMode", 2)]
    [InlineData("TochanMode", 3)]
    public void A_mode_choice_sets_the_mode_and_opens_the_showroom_without_a_sound(string handler, int mode)
    {
        var f = MenuFixture.Start();
        f.ShowOnly("ModeSelectionPanel");
        // The handler is found by name, so renaming it in MainMenu breaks this test at run time
        // and not at compile time.
        typeof(MainMenu).GetMethod(handler)!.Invoke(f.Menu, null);
        Assert.Equal(mode, MainMenu.ModeNo);
        Assert.False(f.Shown("ModeSelectionPanel"));
        Assert.True(f.Shown("BusSelectionPanel"));
        Assert.True(f.Shown("AdsPanel"));
        Assert.Equal(0, f.Taps);
    }

    [Theory]
    [InlineData("Day")]
    [InlineData("Night")]
    [InlineData("Rainy")]
    public void A_weather_choice_is_stored_and_changes_no_panel(string weather)
    {
        var f = MenuFixture.Start();
        f.ShowOnly("WeatherPanel");
        // The handler's name is also the text it stores, so one string serves for the call and for
        // the check.
        typeof(MainMenu).GetMethod(weather)!.Invoke(f.Menu, null);
        Assert.Equal(weather, f.Save.GetString("Weather"));
        Assert.True(f.Shown("WeatherPanel"));
        Assert.True(f.Shown("AdsPanel"));
    }

    /// <summary>
    /// Pairs the text a button passes with the number it must produce, from "Level1" and 1 up to
    /// "Level10" and 10.
    /// </summary>
    public static IEnumerable<object[]> LevelValues() =>
        Enumerable.Range(1, 10).Select(n => new object[] { "Level" + n, n });

    [Theory]
    [MemberData(nameof(LevelValues))]
    public void A_level_button_sets_the_level_and_starts_the_load(string value, int level)
    {
        var f = MenuFixture.Start();
        MainMenu.ModeNo = 1;
        f.ShowOnly("LevelSelectPanel0", "LevelSelectPanel1");
        f.Menu.LevelsSelection(value);
        Assert.Equal(level, MainMenu.levelNo);
        // One sound is played for any value, as the test of rejected values shows with its count
        // of 1; a valid level adds the second.
        Assert.Equal(2, f.Taps);
        Assert.True(f.Shown("AdsPanel"));
        Assert.Contains("HideBanner(0)", f.World.Ads.Calls);
        // Only level 1 clears the level panels before the load.
        Assert.Equal(level != 1, f.Shown("LevelSelectPanel0"));
        Assert.Equal(level != 1, f.Shown("LevelSelectPanel1"));
    }

    /// <summary>
    /// The match is exact: a lower-case letter, a number outside 1 to 10 or an added space is
    /// enough to be rejected.
    /// </summary>
    [Theory]
    [InlineData("level1")]
    [InlineData("Level0")]
    [InlineData("Level11")]
    [InlineData("Level 1")]
    public void Any_other_level_value_only_taps(string value)
    {
        var f = MenuFixture.Start();
        f.ShowOnly("LevelSelectPanel0");
        f.Menu.LevelsSelection(value);
        Assert.Equal(1, MainMenu.levelNo);
        Assert.Equal(1, f.Taps);
        Assert.False(f.Shown("AdsPanel"));
        Assert.True(f.Shown("LevelSelectPanel0"));
        // Longer than the 3.1 s a load takes, so a load started without showing its panel would be
        // noticed.
        f.RunFor(4);
        Assert.Equal(1, f.World.Engine.Scenes.ActiveIndex);
    }

    // ---- mode-2 lock ----

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(2, 1, true)]
    [InlineData(8, 0, true)]
    [InlineData(0, 2, false)]
    public void The_mode_panel_shows_mode_2_open_or_closed_from_the_saved_state(int levels, int mode2, bool open)
    {
        // Mode 2 is open when progress is at least 3 or the Mode2 value is 1. Progress 2 with a
        // grant of 1 opens it, progress 8 opens it without a grant, and a Mode2 value of 2 does
        // not count.
        var f = MenuFixture.Start(s => { s.SetInt("levels", levels); s.SetInt("Mode2", mode2); });
        // Puts the button and its advertisement button in the opposite of the expected state, so
        // the test fails if the frame leaves them alone.
        f.Menu.Mode2Btn!.Interactable = !open;
        f.Obj("Mode2AdBtn").SetActive(open);
        f.ShowOnly("ModeSelectionPanel");
        f.Frame();
        Assert.Equal(open, f.Menu.Mode2Btn.Interactable);
        Assert.Equal(!open, f.Shown("Mode2AdBtn"));
    }

    [Fact]
    public void The_mode_2_advertisement_grants_mode_2_after_its_overlay_not_a_tractor()
    {
        var f = MenuFixture.Start();
        f.ShowOnly("ModeSelectionPanel");
        f.Frame();
        // With tractor 2 selected, a reward sent to the wrong place could unlock a tractor or pay
        // coins; the checks on Truck1 and Coin below rule out both.
        MainMenu.carNumber = 2;
        f.Menu.RewardAdForMode2();
        Assert.True(f.Menu.CheckAdMode2);
        f.Frame();
        Assert.Equal(1, f.World.Engine.Log.CountOf("123 "));
        Assert.True(f.Shown("AdsPanel"));
        // The overlay is still up at 4.35 s and mode 2 still closed; by 4.45 s the overlay has
        // gone and the grant is stored. The grant thus waits for the overlay and does not come
        // with the reward itself.
        f.RunFor(4.35);
        Assert.True(f.Shown("AdsPanel"));
        Assert.False(f.Menu.Mode2Btn!.Interactable);
        f.RunFor(0.1);
        Assert.False(f.Shown("AdsPanel"));
        Assert.Equal(1, f.Save.GetInt("Mode2"));
        Assert.True(f.Menu.Mode2Btn.Interactable);
        Assert.False(f.Shown("Mode2AdBtn"));
        Assert.False(f.Menu.CheckAdMode2);
        Assert.Equal(0, f.Save.GetInt("Truck1"));
        Assert.Equal(0, f.Save.GetInt("Coin"));
        // The filter would also let ShowRewardedWithLoading through, so the exact list proves that
        // one plain request was made and no other kind.
        Assert.Equal(new[] { "ShowRewarded" }, f.World.Ads.Calls.Where(c => c.StartsWith("ShowRewarded")));
    }

    [Fact]
    public void A_failed_mode_2_advertisement_only_logs()
    {
        var f = MenuFixture.Start();
        // Must be set before the request, since it decides how the next advertisement ends.
        f.World.Ads.NextOutcome = RewardedOutcome.FailsAtOnce;
        f.Menu.RewardAdForMode2();
        f.Frame();
        f.RunFor(0.05);
        // The message comes between 0.05 s and 0.15 s after the first frame, so the failure is
        // reported with a short delay.
        Assert.False(f.World.Engine.Log.Contains("Working "));
        f.RunFor(0.1);
        Assert.Equal(1, f.World.Engine.Log.CountOf("Working "));
        Assert.False(f.Save.HasKey("Mode2"));
        Assert.True(f.Menu.CheckAdMode2);
        Assert.False(f.Shown("AdsPanel"));
    }

    // ---- level locks ----

    private sealed record LockPanel(SceneObject Panel, SceneObject[] Locks, SceneObject[] Buttons, SceneObject[] Ads, SceneObject Fail)
    {
        /// <summary>
        /// Entry k belongs to level k + 2 because level 1 has no entry: with entries 0 and 1
        /// interactable the result is 2 and 3.
        /// </summary>
        public int[] OpenLevels => Buttons.Select((b, k) => (b, k)).Where(t => t.b.GetComponent<UiButton>()!.Interactable).Select(t => t.k + 2).ToArray();
        public int[] LockedLevels => Locks.Select((l, k) => (l, k)).Where(t => t.l.ActiveSelf).Select(t => t.k + 2).ToArray();
        /// <summary>
        /// Returns plain array positions, unlike the two properties above: 1 here means the button
        /// of level 3. ActiveSelf ignores the parents, so the answer does not depend on the panel
        /// being shown.
        /// </summary>
        public int[] ShownAds => Ads.Select((a, k) => (a, k)).Where(t => t.a.ActiveSelf).Select(t => t.k).ToArray();
    }

    /// <summary>
    /// Carries the panel out of the scene builder to StartWithLocks. Each build of the menu
    /// overwrites it, so a Reload leaves an earlier LockPanel pointing at old objects.
    /// </summary>
    private static LockPanel? _lock;

    /// <summary>The fixture menu with one level panel of the mode, in its authored start state, still hidden.</summary>
    private static (MenuFixture F, LockPanel Panel) StartWithLocks(int mode, Action<Furrow.Platform.Storage.SaveStore>? seed = null)
    {
        // The callback runs inside Start, after the fixture has set LevelSelectPanel, so _lock is
        // filled by the time Start returns.
        var f = MenuFixture.Start(seed, (s, m) =>
        {
            // Levels 2 to 8 in mode 1 and 2 to 5 in mode 2.
            int n = mode == 1 ? 7 : 4;
            var panel = m.LevelSelectPanel[mode - 1]!;
            var locks = new SceneObject[n]; var buttons = new SceneObject[n]; var ads = new SceneObject[n];
            for (int k = 0; k < n; k++)
            {
                buttons[k] = s.CreateObject($"Level{k + 2}", panel);
                buttons[k].AddComponent<UiButton>().Interactable = false;
                locks[k] = s.CreateObject($"Lock{k + 2}", buttons[k]);
                ads[k] = s.CreateObject($"Ad{k + 2}", buttons[k]);
                // Only the button of level 2 starts active, which is the right picture for a store
                // without progress.
                ads[k].SetActive(k == 0);
            }
            var fail = s.CreateObject("LevelRewardFail", panel);
            fail.SetActive(false);
            if (mode == 1)
            {
                var c = panel.AddComponent<LevelLockImages>();
                c.LockImage = locks; c.LevelBtns = buttons; c.AdsBtns = ads; c.RewardFailPanel = fail;
            }
            else
            {
                var c = panel.AddComponent<LevelLockTwoMode>();
                c.LockImage = locks; c.LevelBtns = buttons; c.AdBtns = ads; c.RewardFailPanel = fail;
            }
            _lock = new LockPanel(panel, locks, buttons, ads, fail);
        });
        return (f, _lock!);
    }

    private static void ShowPanel(MenuFixture f, LockPanel p)
    {
        // The panel becomes active first and the frame comes second, so the lock component has run
        // with the stored progress before a test reads the panel.
        p.Panel.SetActive(true);
        f.Frame();
    }

    /// <summary>
    /// Both ends are included. A reversed pair gives an empty array, which the tests use for
    /// "nothing open", Range(2, 1), and "nothing locked", Range(9, 8).
    /// </summary>
    private static int[] Range(int from, int to) => from > to ? Array.Empty<int>() : Enumerable.Range(from, to - from + 1).ToArray();

    /// <summary>
    /// Progress n opens levels up to n, with 1 as the least and 8 or 5 as the most, and the
    /// advertisement button moves to the next locked level. In mode 1, progress 2 opens level 2,
    /// locks 3 to 8 and shows button 1, that of level 3. Progress 12 gives the same picture as 8,
    /// with no button left.
    /// </summary>
    [Theory]
    // mode, stored progress, levels open, advertisement buttons shown, log lines "activeAdbtn" 1..n
    [InlineData(1, 0, 1, new[] { 0 }, 0)]
    [InlineData(1, 1, 1, new[] { 0 }, 0)]
    [InlineData(1, 2, 2, new[] { 1 }, 1)]
    [InlineData(1, 7, 7, new[] { 6 }, 6)]
    [InlineData(1, 8, 8, new int[0], 0)]
    [InlineData(1, 12, 8, new int[0], 0)]
    [InlineData(2, 0, 1, new[] { 0 }, 0)]
    [InlineData(2, 3, 3, new[] { 2 }, 0)]
    [InlineData(2, 5, 5, new int[0], 0)]
    [InlineData(2, 9, 5, new int[0], 0)]
    public void A_level_panel_opens_up_to_the_stored_progress(int mode, int progress, int highestOpen, int[] ads, int logLines)
    {
        var (f, p) = StartWithLocks(mode, s => s.SetInt(mode == 1 ? "levels" : "levelsTwo", progress));
        ShowPanel(f, p);
        int last = mode == 1 ? 8 : 5;
        Assert.Equal(Range(2, highestOpen), p.OpenLevels);
        Assert.Equal(Range(highestOpen + 1, last), p.LockedLevels);
        Assert.Equal(ads, p.ShownAds);
        var logged = f.World.Engine.Log.Lines.Where(l => l.StartsWith("activeAdbtn")).ToArray();
        // In mode 1 the expected lines number one less than the progress, from 1 up to 7, and must
        // come in rising order; a fully open panel and mode 2 log none.
        Assert.Equal(Enumerable.Range(1, logLines).Select(i => "activeAdbtn" + i), logged);
        Assert.Equal(0, f.World.Engine.HookFailures);
        Assert.DoesNotContain(f.World.Engine.Log.Lines, l => l.StartsWith("Missing reference"));
    }

    /// <summary>
    /// Each reward adds 1 to the progress. From 3 to 4 the button moves to position 3, that of
    /// level 5; from 7 to 8, or 4 to 5 in mode 2, the last level opens and no button remains.
    /// </summary>
    [Theory]
    [InlineData(1, 7, 8, new int[0])]
    [InlineData(1, 3, 4, new[] { 3 })]
    [InlineData(2, 4, 5, new int[0])]
    public void A_rewarded_unlock_opens_the_next_level(int mode, int progress, int stored, int[] ads)
    {
        var (f, p) = StartWithLocks(mode, s => s.SetInt(mode == 1 ? "levels" : "levelsTwo", progress));
        ShowPanel(f, p);
        // The lookup by base type finds whichever lock the mode added; the type tests that follow
        // are needed because the two classes name their request method and flag differently.
        var request = (LevelLock)p.Panel.GetComponent<LevelLock>()!;
        if (request is LevelLockImages one) { one.RewardAdForLevelsMode1(); Assert.True(one.CheckLevelsForMode1); }
        if (request is LevelLockTwoMode two) { two.RewardAdForLevelsMode2(); Assert.True(two.CheckLevelsForMode2); }
        // One frame is enough for the reward to be stored, the panel to be redrawn and the request
        // flag to be cleared, all without reopening the panel.
        f.Frame();
        Assert.Equal(stored, f.Save.GetInt(mode == 1 ? "levels" : "levelsTwo"));
        Assert.Equal(Range(2, stored), p.OpenLevels);
        Assert.Equal(ads, p.ShownAds);
        Assert.Equal(new[] { "ShowRewardedWithLoading" }, f.World.Ads.Calls.Where(c => c.StartsWith("ShowRewarded")));
        if (request is LevelLockImages o) Assert.False(o.CheckLevelsForMode1);
        if (request is LevelLockTwoMode t) Assert.False(t.CheckLevelsForMode2);
    }

    [Fact]
    public void Two_rewards_in_flight_at_progress_7_stop_at_8()
    {
        var (f, p) = StartWithLocks(1, s => s.SetInt("levels", 7));
        ShowPanel(f, p);
        var locks = LevelLockImages.instance!;
        // Holds both advertisements open, so the second request is made before the first has paid
        // out. Plain addition would give 7 + 2 = 9, one past the last level.
        f.World.Ads.NextOutcome = RewardedOutcome.Pending;
        locks.RewardAdForLevelsMode1();
        locks.RewardAdForLevelsMode1();
        f.World.Ads.CompletePending(true);
        f.World.Ads.CompletePending(true);
        f.Frame();
        Assert.Equal(8, f.Save.GetInt("levels"));
        Assert.Equal(Range(2, 8), p.OpenLevels);
        Assert.Empty(p.ShownAds);
        Assert.Equal(0, f.World.Engine.HookFailures);
    }

    [Fact]
    public void On_a_fresh_store_the_first_reward_opens_nothing_and_the_second_opens_level_2()
    {
        var (f, p) = StartWithLocks(1);
        ShowPanel(f, p);
        LevelLockImages.instance!.RewardAdForLevelsMode1();
        f.Frame();
        // A missing value counts as 0, so the first reward only reaches 1, and level 1 was open
        // already. The second stores 2, which opens level 2 and moves the button to position 1,
        // for level 3.
        Assert.Equal(1, f.Save.GetInt("levels"));
        Assert.Empty(p.OpenLevels);
        LevelLockImages.instance.RewardAdForLevelsMode1();
        f.Frame();
        Assert.Equal(new[] { 2 }, p.OpenLevels);
        Assert.Equal(new[] { 1 }, p.ShownAds);
    }

    [Fact]
    public void A_level_reward_that_fails_shows_the_notice_and_stores_nothing()
    {
        var (f, p) = StartWithLocks(2, s => s.SetInt("levelsTwo", 2));
        ShowPanel(f, p);
        f.World.Ads.NextOutcome = RewardedOutcome.FailsAtOnce;
        LevelLockTwoMode.instance!.RewardAdForLevelsMode2();
        // The notice is hidden in the start state, so seeing it after this frame shows that the
        // failure reached the panel. The stored progress must still be the seeded 2.
        f.Frame();
        Assert.True(p.Fail.ActiveInScene);
        Assert.Equal(2, f.Save.GetInt("levelsTwo"));
        Assert.True(LevelLockTwoMode.instance.CheckLevelsForMode2);
    }

    // ---- level content chooser ----

    [Theory]
    [InlineData(1, 3, "city2")]
    [InlineData(2, 5, "goads4")]
    [InlineData(3, 1, null)]
    [InlineData(1, 9, "")]
    public void LevelSeletion_shows_the_object_of_the_chosen_level(int mode, int level, string? shown)
    {
        var world = new GameWorld();
        // Both statics are set before the load because the chooser reads them while the scene
        // starts; no frame is run in this test.
        MainMenu.ModeNo = mode;
        MainMenu.levelNo = level;
        var all = new List<SceneObject>();
        world.Engine.Scenes.Register(2, "Gameplay", s =>
        {
            var holder = s.CreateObject("levels");
            // Eight city objects and five goads objects, one per level, so level n is at position
            // n - 1: level 3 of mode 1 shows "city2" and level 5 of mode 2 shows "goads4". Level 9
            // lies past the end of the city list and leaves that list with nothing shown.
            var city = Enumerable.Range(0, 8).Select(i => s.CreateObject("city" + i, holder)).ToArray();
            var goads = Enumerable.Range(0, 5).Select(i => s.CreateObject("goads" + i, holder)).ToArray();
            all.AddRange(city); all.AddRange(goads);
            var c = holder.AddComponent<LevelSeletion>();
            c.CityLevels = city; c.GoadsLevels = goads;
        });
        world.Engine.Scenes.LoadNow(2);
        // The chosen mode's list shows only the chosen level; the other list is left as it was.
        string prefix = mode == 2 ? "goads" : "city";
        // Mode 3 has no list of its own here and falls under the city prefix; its row expects that
        // list untouched, and the last check covers the goads list.
        var own = all.Where(o => o.Name.StartsWith(prefix)).ToArray();
        var active = own.Where(o => o.ActiveSelf).Select(o => o.Name).ToArray();
        // The two empty-looking expectations differ: null means that the whole list stays active,
        // an empty string that none of it does.
        if (shown == null) Assert.Equal(own.Length, active.Length);
        else Assert.Equal(shown == "" ? Array.Empty<string>() : new[] { shown }, active);
        Assert.All(all.Except(own), o => Assert.True(o.ActiveSelf));
        Assert.NotNull(LevelSeletion.Instance);
        Assert.Equal(0, world.Engine.HookFailures);
    }
}
