/*
 * Drives the registered start-up and menu scenes inside a GameWorld, checking their wiring, array
 * sizes, panel navigation and the choices left in the save and in MainMenu's static fields. Each
 * test builds its own world with World, then loads the menu directly or arrives there through
 * StartToMenu. Steps go through Tap, which asserts that a button can be reached before clicking
 * it, so a run of taps also proves which panel is open at each point. MainMenu's fields are static
 * and outlive a world, and xUnit runs the tests of one collection one after another, so the
 * Collection attribute must stay.
 */
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Menu;

/// <summary>The real start-up and menu scenes, as a player meets them.</summary>
[Collection(StaticsCollection.Name)]
public class MenuSceneTests
{
    /// <summary>
    /// Scenes are registered here because the tests load them by index, which must be known to the
    /// engine before LoadNow is called.
    /// </summary>
    private static GameWorld World()
    {
        var w = new GameWorld();
        GameScenes.Register(w.Engine);
        return w;
    }

    [Theory]
    [InlineData(GameScenes.Startup)]
    [InlineData(GameScenes.Menu)]
    public void Every_reference_a_component_needs_is_assigned(int index)
    {
        var w = World();
        Assert.True(w.Engine.Scenes.LoadNow(index));
        // Checked before the test runs any frame, so it sees the scene as loading left it. The
        // three frames that follow give per-frame hooks a chance to fail or to log a problem.
        Assert.Empty(SceneValidation.MissingReferences(w.Engine.ActiveScene!));
        w.Host.RunFrames(3);
        Assert.Equal(0, w.Engine.HookFailures);
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.StartsWith("Missing reference") || l.StartsWith("error"));
    }

    [Fact]
    public void The_menu_scene_holds_arrays_of_the_sizes_its_handlers_index()
    {
        var w = World();
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        var menu = w.Engine.ActiveScene!.FindFirst<MainMenu>()!;
        // Comparing tuples puts all four lengths in one failure message. A length changed in the
        // scene has to be changed here and in the handlers that index the array.
        Assert.Equal((5, 6, 4, 2), (menu.Flags.Length, menu.Jhanda.Length, menu.Specs.Length, menu.LevelSelectPanel.Length));
        var all = new List<LevelLock>();
        // Inactive objects are included because the level panels stay hidden until a mode and a
        // tractor are chosen. Single then fails on a missing component as well as on a duplicate.
        w.Engine.ActiveScene.FindAll(all, includeInactive: true);
        var city = all.OfType<LevelLockImages>().Single();
        var parking = all.OfType<LevelLockTwoMode>().Single();
        Assert.Equal((7, 7, 7), (city.LockImage.Length, city.LevelBtns.Length, city.AdsBtns.Length));
        Assert.Equal((4, 4, 4), (parking.LockImage.Length, parking.LevelBtns.Length, parking.AdBtns.Length));
        var counties = new List<CountySelection>();
        w.Engine.ActiveScene.FindAll(counties, includeInactive: true);
        Assert.Equal(6, counties.Single().SelectedPngs.Length);
    }

    /// <summary>Clicks a button the way a pointer would: it must be what a hit test at its centre finds.</summary>
    private static void Tap(GameWorld w, string path)
    {
        var o = Find(w, path);
        var b = o.GetComponent<UiButton>() ?? throw new InvalidOperationException($"{path} is not a button");
        Assert.True(o.ActiveInScene, $"{path} is not shown");
        Assert.True(b.Interactable, $"{path} is not interactable");
        // The hit test must return this very button, compared by reference, so a panel lying over
        // its centre fails the tap even though the button is active and interactable. Click is
        // handed the button directly, so these checks are what tie it to a real pointer.
        var hit = UiLayout.HitTest(w.Engine.ActiveScene!, b.ReferenceRect.Center);
        Assert.True(ReferenceEquals(hit, b), $"a tap on {path} lands on {hit?.Object.Name ?? "nothing"}");
        w.Host.Click(b);
    }

    /// <summary>
    /// Throws on an unknown path, so a mistyped or renamed object can't make an Assert.False on
    /// Shown pass by accident. Hidden objects are found too.
    /// </summary>
    private static SceneObject Find(GameWorld w, string path) =>
        w.Engine.ActiveScene!.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    private static bool Shown(GameWorld w, string path) => Find(w, path).ActiveInScene;

    private static GameWorld StartToMenu()
    {
        var w = World();
        w.Engine.Scenes.LoadNow(GameScenes.Startup);
        // The test never asks for the menu: the start-up scene has to move on by itself within
        // this time. The extra frame afterwards lets the menu run once before anything is tapped.
        w.Host.RunFor(7.05);
        Assert.Equal(GameScenes.Menu, w.Engine.Scenes.ActiveIndex);
        w.Host.RunFrame();
        return w;
    }

    [Fact]
    public void A_player_goes_from_start_up_through_the_menu_into_level_1()
    {
        var w = StartToMenu();
        Assert.True(w.Analytics.IsInitialized);
        Assert.Contains("Mainmenu", w.Analytics.Events);

        // First run: the profile, then the flag panel.
        Assert.True(Shown(w, "MenuCanvas/ProfilePanel"));
        Tap(w, "MenuCanvas/ProfilePanel/Plus");
        Tap(w, "MenuCanvas/ProfilePanel/Continue");
        Assert.True(Shown(w, "MenuCanvas/FlagPanel"));
        // The save button appears only after a flag is picked, so the Tap on it further down
        // depends on the flag tap before it.
        Assert.False(Shown(w, "MenuCanvas/FlagPanel/SaveBtn"));
        Tap(w, "MenuCanvas/FlagPanel/FlagBrazil");
        Assert.Equal(4, MainMenu.flagno);
        Assert.True(Shown(w, "MenuCanvas/FlagPanel/FlagBrazil/Mark"));
        Tap(w, "MenuCanvas/FlagPanel/SaveBtn");

        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));
        Tap(w, "MenuCanvas/mainMenuPanel/Side/Play");
        Assert.True(Shown(w, "MenuCanvas/WeatherPanel"));
        Tap(w, "MenuCanvas/WeatherPanel/Day");
        Assert.Equal("Day", w.Save.GetString("Weather"));
        Assert.True(Shown(w, "MenuCanvas/ModeSelectionPanel"));
        // The save is fresh here, so mode 2 still shows its advertisement button; the returning
        // player's test covers the opposite case.
        Assert.True(Shown(w, "MenuCanvas/ModeSelectionPanel/Mode2AdBtn"));
        Tap(w, "MenuCanvas/ModeSelectionPanel/CityMode");
        Assert.Equal(1, MainMenu.ModeNo);

        // The showroom: a look at tractor 2, back to tractor 1, take it.
        Assert.True(Shown(w, "MenuCanvas/BusSelectionPanel"));
        Tap(w, "MenuCanvas/BusSelectionPanel/right");
        Assert.Equal(2, MainMenu.carNumber);
        Assert.True(Shown(w, "MenuCanvas/BusSelectionPanel/BuyButton"));
        Assert.Equal("2000$", Find(w, "MenuCanvas/BusSelectionPanel/PriceBadge/CarCoins").GetComponent<TextLabel>()!.Text);
        Tap(w, "MenuCanvas/BusSelectionPanel/Left");
        Assert.Equal(1, MainMenu.carNumber);
        Tap(w, "MenuCanvas/BusSelectionPanel/SelectButton");

        Assert.True(Shown(w, "MenuCanvas/LevelSelectPanel1"));
        // Level 2 is inspected through Find because Tap would fail on a button that isn't
        // interactable.
        Assert.False(Find(w, "MenuCanvas/LevelSelectPanel1/Level2").GetComponent<UiButton>()!.Interactable);
        Assert.True(Shown(w, "MenuCanvas/LevelSelectPanel1/Level2/AdButton"));
        Tap(w, "MenuCanvas/LevelSelectPanel1/Level1");
        Assert.False(Shown(w, "MenuCanvas/LevelSelectPanel1"));
        Assert.True(Shown(w, "MenuCanvas/AdsPanel"));

        // The wait is split to catch the loading panel on the way: it must be up after 2.2, and
        // gameplay active after 3.2 in total.
        w.Host.RunFor(2.2);
        Assert.True(Shown(w, "MenuCanvas/loadingPanel"));
        w.Host.RunFor(1);
        Assert.Equal(GameScenes.Gameplay, w.Engine.Scenes.ActiveIndex);
        // The menu scene is gone by now, so these statics are what carries the choices over: city
        // mode 1, level 1, tractor 1 and Brazil's flag 4.
        Assert.Equal((1, 1, 1, 4), (MainMenu.ModeNo, MainMenu.levelNo, MainMenu.carNumber, MainMenu.flagno));
        Assert.Equal(0, w.Engine.HookFailures);
    }

    [Fact]
    public void Every_panel_has_a_way_back()
    {
        var w = StartToMenu();
        Tap(w, "MenuCanvas/ProfilePanel/Continue");
        Tap(w, "MenuCanvas/FlagPanel/FlagNepal");
        Tap(w, "MenuCanvas/FlagPanel/SaveBtn");

        Tap(w, "MenuCanvas/mainMenuPanel/Side/Settings");
        Tap(w, "MenuCanvas/settingPanel/Steering");
        Assert.Equal(1, w.Save.GetInt("control"));
        Tap(w, "MenuCanvas/settingPanel/musicOn");
        Tap(w, "MenuCanvas/settingPanel/musicOff");
        Tap(w, "MenuCanvas/settingPanel/Back");
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));

        Tap(w, "MenuCanvas/mainMenuPanel/Side/Exit");
        Tap(w, "MenuCanvas/exitPanel/No");
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));

        Tap(w, "MenuCanvas/mainMenuPanel/Side/Play");
        Tap(w, "MenuCanvas/WeatherPanel/Back");
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));
        Tap(w, "MenuCanvas/mainMenuPanel/Side/Play");
        Tap(w, "MenuCanvas/WeatherPanel/Night");
        // Back from mode selection leads to the main menu, not to the weather panel, so the route
        // starts again from Play.
        Tap(w, "MenuCanvas/ModeSelectionPanel/Back");
        Assert.True(Shown(w, "MenuCanvas/mainMenuPanel"));

        Tap(w, "MenuCanvas/mainMenuPanel/Side/Play");
        Tap(w, "MenuCanvas/WeatherPanel/Rainy");
        Tap(w, "MenuCanvas/ModeSelectionPanel/CityMode");
        Tap(w, "MenuCanvas/BusSelectionPanel/Back");
        Assert.True(Shown(w, "MenuCanvas/ModeSelectionPanel"));
        // Checking that the old panel closed matters, since the line above would also pass with
        // both panels open.
        Assert.False(Shown(w, "MenuCanvas/BusSelectionPanel"));
        Tap(w, "MenuCanvas/ModeSelectionPanel/CityMode");
        Tap(w, "MenuCanvas/BusSelectionPanel/SelectButton");
        Tap(w, "MenuCanvas/LevelSelectPanel1/Back");
        Assert.True(Shown(w, "MenuCanvas/BusSelectionPanel"));
        Assert.False(Shown(w, "MenuCanvas/LevelSelectPanel1"));
        Assert.Equal(0, w.Engine.HookFailures);
    }

    [Fact]
    public void A_returning_player_opens_mode_2_and_gets_a_level_with_an_advertisement()
    {
        var w = World();
        // The save is filled before the scene loads, so the menu starts from it: with FirstTime at
        // 1 the flag panel comes first and no profile step is needed.
        w.Save.SetInt("FirstTime", 1);
        w.Save.SetInt("levels", 3);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        w.Host.RunFrame();
        Tap(w, "MenuCanvas/FlagPanel/FlagUSA");
        Tap(w, "MenuCanvas/FlagPanel/SaveBtn");
        Tap(w, "MenuCanvas/mainMenuPanel/Side/Play");
        Tap(w, "MenuCanvas/WeatherPanel/Day");
        Assert.False(Shown(w, "MenuCanvas/ModeSelectionPanel/Mode2AdBtn"));
        Tap(w, "MenuCanvas/ModeSelectionPanel/ParkingMode");
        Tap(w, "MenuCanvas/BusSelectionPanel/SelectButton");
        // Each advertisement raises levelsTwo by one, from 0 to 1 and then 2, with a frame run
        // before each check. The advertisement button must still be tappable after the first, and
        // Level2 itself is tapped only once the count is 2.
        Tap(w, "MenuCanvas/LevelSelectPanel2/Level2/AdButton");
        w.Host.RunFrame();
        Assert.Equal(1, w.Save.GetInt("levelsTwo"));
        Tap(w, "MenuCanvas/LevelSelectPanel2/Level2/AdButton");
        w.Host.RunFrame();
        Assert.Equal(2, w.Save.GetInt("levelsTwo"));
        Tap(w, "MenuCanvas/LevelSelectPanel2/Level2");
        w.Host.RunFor(3.2);
        Assert.Equal(GameScenes.Gameplay, w.Engine.Scenes.ActiveIndex);
        Assert.Equal((2, 2, 6), (MainMenu.ModeNo, MainMenu.levelNo, MainMenu.flagno));
    }

    [Theory]
    [InlineData("CityMode", "LevelSelectPanel1")]
    [InlineData("ParkingMode", "LevelSelectPanel2")]
    public void A_modes_level_panel_is_headed_with_the_name_its_card_gives_the_mode(string card, string panel)
    {
        var w = World();
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(GameScenes.Menu);
        var scene = w.Engine.ActiveScene!;
        // Both texts are read from the scene, so renaming a mode passes only if card and heading
        // change together. A card labelled "X" needs a heading that starts with "X:".
        string mode = scene.Find($"MenuCanvas/ModeSelectionPanel/{card}")!.GetComponent<UiButton>()!.Label;
        string heading = scene.Find($"MenuCanvas/{panel}/Heading")!.GetComponent<TextLabel>()!.Text;
        Assert.StartsWith(mode + ":", heading);
    }
}
