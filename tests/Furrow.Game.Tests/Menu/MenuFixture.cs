/*
 * Gives the menu tests a scene they can drive by object name and simulated time. Start makes a
 * world, seeds its store and calls Reload, which loads scene 1; that load runs Build, which
 * creates the MainMenu, wires its references and then calls the test's own extra step. The world
 * and its store outlive a reload, while the menu objects are built anew. Shown, Obj and ShowOnly
 * look names up in whichever scene is active, so they serve the menu only until a level has
 * loaded.
 */
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Audio;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Storage;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Menu;

/// <summary>
/// A small menu scene: a <see cref="MainMenu"/> whose references are bare objects in the authored start state
/// (panels hidden, tractor 1 on show and owned), registered as scene 1 "MainMenu" beside an empty start-up
/// scene 0 and an empty gameplay scene 2.
/// </summary>
public sealed class MenuFixture
{
    public GameWorld World { get; }
    /// <summary>
    /// Replaced each time Build runs, so a reference kept from before Reload points at the old
    /// menu.
    /// </summary>
    public MainMenu Menu { get; private set; } = null!;
    public Scene Scene => World.Engine.ActiveScene!;
    public Sound Tap => Menu.BtnTapSound!;
    /// <summary>
    /// Counts plays of the current menu's sound component; Build makes a new one on each load, so
    /// compare counts within one load.
    /// </summary>
    public int Taps => Tap.PlayCount;
    public SaveStore Save => World.Save;

    /// <summary>
    /// Kept in a field because the scene builder calls it on each load of scene 1, not just on the
    /// first.
    /// </summary>
    private readonly Action<Scene, MainMenu>? _extra;

    private MenuFixture(GameWorld world, Action<Scene, MainMenu>? extra)
    {
        World = world;
        _extra = extra;
        world.Engine.Scenes.Register(0, "Startup", s => s.CreateObject("startup"));
        world.Engine.Scenes.Register(1, "MainMenu", Build);
        world.Engine.Scenes.Register(2, "Gameplay", s => s.CreateObject("gameplay"));
    }

    /// <summary>Loads the fixture menu, after <paramref name="seed"/> prepared the store, and runs its first frame.</summary>
    public static MenuFixture Start(Action<SaveStore>? seed = null, Action<Scene, MainMenu>? extra = null, bool firstRun = false)
    {
        var world = new GameWorld();
        // Written before the seed runs, so a seed can still override it. With firstRun the key
        // stays absent, as in a new store.
        if (!firstRun) world.Save.SetInt("FirstTime", 1);
        seed?.Invoke(world.Save);
        var f = new MenuFixture(world, extra);
        f.Reload();
        return f;
    }

    /// <summary>Loads the menu scene again (as a return from a level does) and runs its first frame.</summary>
    public void Reload()
    {
        // The load builds the scene, and the frame after it lets the components do their first
        // update before a test looks at them.
        World.Engine.Scenes.LoadNow(1);
        World.Host.RunFrame();
    }

    /// <summary>
    /// Finds hidden objects too and returns the first match, so an extra step should use names not
    /// already taken. An unknown name throws, so a typing error cannot pass for a hidden panel.
    /// </summary>
    public SceneObject Obj(string name) =>
        Scene.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"no object {name}");

    /// <summary>
    /// Takes the parents into account: Mode2AdBtn is active from the start but counts as shown only
    /// while ModeSelectionPanel is.
    /// </summary>
    public bool Shown(string name) => Obj(name).ActiveInScene;

    public void RunFor(double seconds) => World.Host.RunFor(seconds);
    public void Frame() => World.Host.RunFrame();

    private void Build(Scene s)
    {
        var root = s.CreateObject("menu");
        var m = root.AddComponent<MainMenu>();
        Menu = m;
        // Objects made here are hidden and sit under the menu root unless told otherwise. Children
        // made directly with CreateObject are not switched off, so they appear together with their
        // panel.
        SceneObject Make(string name, bool active = false, SceneObject? parent = null)
        {
            var o = s.CreateObject(name, parent ?? root);
            o.SetActive(active);
            return o;
        }

        m.BtnTapSound = Make("tap", true).AddComponent<Sound>();
        m.musicSource = Make("musicSource", true);
        m.Music = m.musicSource.AddComponent<Sound>();
        m.musicOn = Make("musicOn", true);
        m.musicOff = Make("musicOff");

        m.mainMenuPanel = Make("mainMenuPanel");
        m.loadingPanel = Make("loadingPanel");
        m.loadingBar = s.CreateObject("loadingBar", m.loadingPanel).AddComponent<UiSlider>();
        m.Loadingpercent = s.CreateObject("Loadingpercent", m.loadingPanel).AddComponent<TextLabel>();
        m.settingPanel = Make("settingPanel");
        m.volumeSlider = s.CreateObject("volumeSlider", m.settingPanel).AddComponent<UiSlider>();
        // Set before the handler is attached, so building the scene does not call updatevolume.
        m.volumeSlider.Value = 1;
        m.volumeSlider.OnValueChanged(m.updatevolume);
        m.exitPanel = Make("exitPanel");
        m.ProfilePanel = Make("ProfilePanel");
        m.AgeText = s.CreateObject("AgeText", m.ProfilePanel).AddComponent<TextLabel>();
        m.FlagPanel = Make("FlagPanel");
        m.WeatherPanel = Make("WeatherPanel");
        m.ModeSelectionPanel = Make("ModeSelectionPanel");
        m.Mode2Btn = s.CreateObject("Mode2Btn", m.ModeSelectionPanel).AddComponent<UiButton>();
        m.Mode2AdBtn = Make("Mode2AdBtn", true, m.ModeSelectionPanel);
        m.AdsPanel = Make("AdsPanel");
        m.LevelSelectPanel[0] = Make("LevelSelectPanel0");
        m.LevelSelectPanel[1] = Make("LevelSelectPanel1");

        m.BusSelectionPanel = Make("BusSelectionPanel");
        // Only sheet 0 starts active, matching tractor 1 below. Arrays count from 0 but the car
        // names from 1, so cars[0] is "car1".
        for (int i = 0; i < 4; i++) m.Specs[i] = Make($"Sheet{i}", i == 0, m.BusSelectionPanel);
        var cars = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            cars[i] = Make($"car{i + 1}", i == 0);
            var anim = cars[i].AddComponent<Animator>();
            anim.Enabled = false;
            var cloth = s.CreateObject($"cloth{i}", cars[i]).AddComponent<ModelPart>();
            m.Flags[i] = cloth;
        }
        // Entries 0 to 3 are the cloths on the four tractors; the fifth is a separate pole that
        // stays visible whichever tractor is on show.
        m.Flags[4] = Make("pole", true).AddComponent<ModelPart>();
        for (int i = 0; i < 6; i++) m.Jhanda[i] = new MaterialRef($"flag{i}", Rgba.White, $"flag_{i}");
        (m.car1, m.car2, m.car3, m.car4) = (cars[0], cars[1], cars[2], cars[3]);
        m.right = Make("right", true, m.BusSelectionPanel);
        m.right.AddComponent<UiButton>();
        m.SelectButton = Make("SelectButton", true, m.BusSelectionPanel);
        m.BuyButton = Make("BuyButton", false, m.BusSelectionPanel);
        // The badge is hidden, so the price label inside it cannot be seen until the badge is
        // activated.
        var badge = Make("PriceBadge", false, m.BusSelectionPanel);
        m.CarCoins = s.CreateObject("CarCoins", badge).AddComponent<TextLabel>();
        m.PopUpEnough = Make("PopUpEnough");
        m.PopUpSuccess = Make("PopUpSuccess");
        m.RewardFailPanel = Make("RewardFailPanel");
        m.TotalCoins = Make("TotalCoins", true).AddComponent<TextLabel>();

        // Runs last so that the extra step can build on the references set above, as the
        // level-lock tests do with LevelSelectPanel.
        _extra?.Invoke(s, m);
    }

    /// <summary>Names of the fixture's panels, for tables of what a handler shows and hides.</summary>
    public static readonly string[] Panels =
    {
        "mainMenuPanel", "settingPanel", "exitPanel", "WeatherPanel", "ModeSelectionPanel", "BusSelectionPanel",
        "LevelSelectPanel0", "LevelSelectPanel1", "loadingPanel", "AdsPanel",
    };

    /// <summary>Sets the panels named to shown and every other panel of <see cref="Panels"/> to hidden.</summary>
    public void ShowOnly(params string[] shown)
    {
        // Names missing from Panels are ignored without an error, and panels outside the list,
        // such as ProfilePanel and FlagPanel, keep their state.
        foreach (var p in Panels) Obj(p).SetActive(shown.Contains(p));
    }
}
