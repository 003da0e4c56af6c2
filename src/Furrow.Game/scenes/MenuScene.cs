/*
 * Builds the whole menu scene in code: the MainMenu controller with its sounds, the 3D showroom,
 * and one canvas that carries the panels. Each Build method makes its widgets, stores the ones
 * MainMenu works with in its fields, and wires the clicks, either to MainMenu's methods or
 * straight to hiding one panel and showing another. The order in Build matters twice over: later
 * methods read fields and look up objects that earlier ones made, and what is built later draws on
 * top. Two windows are needed before their own builder runs, so helpers find or create them.
 */
using Furrow.Game.State;
using System.Numerics;
using Furrow.Game.Menu;
using Furrow.Platform.Audio;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.UiKit;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes;

/// <summary>
/// The menu scene: a farmyard showroom with four tractors on a turntable behind the menu's panels.
/// Authored start state: every panel hidden (the controller opens the profile or the flag panel), the showroom
/// showing tractor 1 as owned, the level panels fully locked with the first advertisement button shown.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Internal names, not shown text: they form the card's object name and the translation key
    /// ("flag.India"), and "Nepal" selects its own picture shape. The order must match
    /// MenuMaterials.FlagTextures and the handlers array in BuildFlags, since one index serves them
    /// all.
    /// </summary>
    private static readonly string[] FlagNames = { "India", "Pakistan", "Bangladesh", "Brazil", "Nepal", "USA" };


    /// <summary>
    /// Keep the order of the calls. BuildMainPanel looks up the flag panel's save button,
    /// BuildWeather reads mainMenuPanel, and BuildShowroomPanel reads ModeSelectionPanel; run
    /// earlier, each would meet a null.
    /// </summary>
    public static void Build(Scene scene)
    {
        var m = new MenuMaterials();
        var controller = scene.CreateObject("MenuController");
        var menu = controller.AddComponent<MainMenu>();

        var tap = scene.CreateObject("TapSound", controller).AddComponent<Sound>();
        tap.Clip = "tap";
        menu.BtnTapSound = tap;
        // The music has its own object because MainMenu gets both the object and the Sound on it.
        // Only clip and loop are set here; no call starts the playback.
        var musicSource = scene.CreateObject("MenuMusic", controller);
        var music = musicSource.AddComponent<Sound>();
        music.Clip = "music1";
        music.Loop = true;
        menu.musicSource = musicSource;
        menu.Music = music;

        BuildShowroom(scene, menu, m);

        var canvas = Canvas(scene, "MenuCanvas").Object;
        BuildProfile(canvas, menu);
        BuildFlags(canvas, menu);
        BuildMainPanel(canvas, menu);
        BuildSettings(canvas, menu);
        BuildExit(canvas, menu);
        BuildWeather(canvas, menu);
        BuildModes(canvas, menu);
        BuildShowroomPanel(canvas, menu);
        // The two lock components come back to this method because the notice they share with the
        // showroom does not exist yet. It is handed to them a few lines down.
        var (cityLock, parkingLock) = BuildLevelPanels(canvas, menu);
        // One no-reward notice serves the showroom and both level panels; built after them so it draws on top.
        var noReward = Popup(canvas, "RewardFailPanel", T("menu.noReward.title"), T("menu.noReward.message"),
                             UiTheme.Danger, okLabel: T("btn.ok")).Object;
        menu.RewardFailPanel = noReward;
        cityLock.RewardFailPanel = noReward;
        parkingLock.RewardFailPanel = noReward;
        menu.PopUpSuccess = Popup(canvas, "PopUpSuccess", T("menu.bought.title"), T("menu.bought.message"), UiTheme.Secondary).Object;
        menu.PopUpEnough = Popup(canvas, "PopUpEnough", T("menu.noCoins.title"), T("menu.noCoins.message"), UiTheme.Danger).Object;
        // A child of the canvas and not of a panel, so the coin count stays while panels are
        // swapped.
        BuildCoinBar(canvas, menu);
        // After the coin bar and the popups, so that the opaque loading screen covers them too.
        BuildLoading(canvas, menu);
        BuildAdsOverlay(canvas, menu);
        // Built last, which keeps the strip above the other panels, the loading screen included.
        // It needs nothing from MainMenu.
        BuildSaveNotice(canvas);
    }

    /// <summary>Save trouble, told in one strip at the top; above the panels, below nothing that blocks.</summary>
    private static void BuildSaveNotice(SceneObject canvas)
    {
        // Below the top banner strip, over the top edge of the panels: it goes by itself or with OK.
        var strip = Panel(canvas, "SaveNotice", new Vector2(0, 112), new Vector2(1060, 84), UiTheme.WindowLight, Top, 14).Object;
        Image(strip, "Accent", new Vector2(8, 0), new Vector2(8, 64), UiTheme.Danger, anchor: Left, cornerRadius: 4);
        // Built empty: the text belongs to the SaveNotice component, which receives this label and
        // the strip below.
        var message = Label(strip, "Message", "", new Vector2(-50, 0), 20, new Vector2(900, 72), UiTheme.Text, Centre, TextAlign.Left);
        Button(strip, "Ok", T("btn.ok"), new Vector2(-60, 0), new Vector2(100, 52), UiTheme.Neutral, Right).Hides(strip);
        strip.SetActive(false);
        // The component sits on the canvas, not on the strip. The strip starts hidden and its OK
        // button hides it again, while the component's own object stays active throughout.
        canvas.AddComponent<SaveNotice>(n => { n.Strip = strip; n.Message = message; });
    }

    // ---- 3D background ----

    private static void BuildShowroom(Scene scene, MainMenu menu, MenuMaterials m)
    {
        // The camera stands on +z and looks along -z, dropping 1.2 over 10.5 units, about 6.5
        // degrees. The flagpole's cloth is placed for this view, so moving the camera to another
        // side would show the flag from behind.
        MenuProps.Camera(scene, "ShowroomCamera", new Vector3(0, 2.7f, 10.5f), new Vector3(0, 1.5f, 0));
        MenuProps.Lights(scene);
        var world = scene.CreateObject(T("menu.showroom.title"));
        MenuProps.Farmyard(world, m);
        var table = MenuProps.Turntable(world, m);
        table.LocalPosition = new Vector3(0, 0, 0);

        var stage = scene.CreateObject("Stage", world);
        // The deck's stripes end at 0.25 + 0.07 = 0.32, so wheels at 0.35 stay just clear of them.
        // The stage hangs on the world and not on the turntable, so the tractors do not turn with
        // the deck.
        stage.LocalPosition = new Vector3(0, 0.35f, 0);
        var staging = stage.AddComponent<ShowroomStage>();
        var cars = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var slot = scene.CreateObject($"Slot{i + 1}", stage);
            // Tractor 1 starts in the middle, the others wait at the entry point. ShowroomStage
            // supplies both places, so it has to be added before this loop.
            slot.LocalPosition = i == 0 ? staging.Centre : staging.Entry;
            slot.LocalEulerAngles = new Vector3(0, 35, 0);
            // The slot holds place and angle, and the tractor inside it carries the bounce
            // Animator. Moving the slot and bobbing the tractor therefore never write to the same
            // object.
            var (car, cloth) = MenuProps.Tractor(slot, $"car{i + 1}", m.Paints[i], m.Rims[i], m);
            // Matches the authored start: only tractor 1 is visible, in step with the first sheet
            // shown and the select button in BuildShowroomPanel.
            car.SetActive(i == 0);
            cars[i] = car;
            staging.Slots[i] = slot;
            staging.Cars[i] = car;
            // Entries 0 to 3 are the small cloths on the tractors; entry 4, set after the loop, is
            // the large one on the flagpole.
            menu.Flags[i] = cloth;
        }
        // The same four objects are also in staging.Cars: MainMenu and the stage refer to the same
        // tractors, not to copies.
        menu.car1 = cars[0]; menu.car2 = cars[1]; menu.car3 = cars[2]; menu.car4 = cars[3];
        menu.Flags[4] = MenuProps.FlagPole(world, "Flagpole", new Vector3(5.5f, 0, -4.5f), m);
        // The materials in flag order, 0 for India to 5 for USA, beside the five cloths in
        // menu.Flags. The two arrays have different meanings and lengths, so an index of one does
        // not fit the other.
        for (int i = 0; i < 6; i++) menu.Jhanda[i] = m.Flags[i];
    }

    // ---- panels ----

    private static SceneObject Window(SceneObject canvas, string name, string title, Vector2 size, Vector2? offset = null)
    {
        // Shared start of the titled windows: framed, headed and hidden. Whoever calls it must
        // arrange for something to show the panel. Without an offset the window sits at (0, 20).
        var p = Panel(canvas, name, offset ?? new Vector2(0, 20), size).Object;
        Heading(p, title);
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// The first step of the profile: avatar, age, then on to the flags. Its Continue button
    /// already needs the flag window, so that window comes into being here and BuildFlags fills it
    /// later.
    /// </summary>
    private static void BuildProfile(SceneObject canvas, MainMenu menu)
    {
        var p = Window(canvas, "ProfilePanel", T("menu.profile.title"), new Vector2(760, 520));
        menu.ProfilePanel = p;
        Label(p, "AvatarTitle", T("menu.profile.avatar"), new Vector2(0, 110), 26, color: UiTheme.TextDim, anchor: Top);
        // The length of this list sets the number of buttons and ticks. The positions do not
        // adapt: four cards run from x = -225 to 225, and a fifth at 375 would stick out of the
        // 760 wide window.
        var avatars = new (string Letter, Rgba Color)[]
        {
            ("A", new Rgba(0.85f, 0.45f, 0.20f)), ("B", new Rgba(0.25f, 0.55f, 0.80f)),
            ("C", new Rgba(0.55f, 0.75f, 0.30f)), ("D", new Rgba(0.80f, 0.35f, 0.55f)),
        };
        var picks = new UiButton[avatars.Length];
        var ticks = new SceneObject[avatars.Length];
        for (int i = 0; i < avatars.Length; i++)
        {
            var b = Button(p, $"Avatar{i + 1}", avatars[i].Letter, new Vector2(-225 + i * 150, 200), new Vector2(120, 120),
                           avatars[i].Color, Top, 48);
            // Half of the 120 side, which turns the square button into a circle.
            b.CornerRadius = 60;
            // Every avatar calls the same method without saying which one was pressed. The badge
            // needs no help from MainMenu: the links below move it.
            b.OnClick(menu.AvatrSelectBtn);
            // A gold badge on the farmer picked last.
            var tick = Image(b.Object, "Chosen", new Vector2(44, -44), new Vector2(40, 40), UiTheme.Gold, cornerRadius: 20);
            Label(tick.Object, "Tick", "✓", Vector2.Zero, 26, new Vector2(40, 40), UiTheme.Dark, bold: true);
            tick.Object.SetActive(false);
            picks[i] = b;
            ticks[i] = tick.Object;
        }
        // A second loop, because each button must refer to all the ticks and they exist only once
        // the first loop is done. Pressing avatar 2 shows tick 2 and hides 1, 3 and 4, so at most
        // one badge is lit; before the first press there is none.
        for (int i = 0; i < picks.Length; i++)
            for (int k = 0; k < ticks.Length; k++)
                if (k == i) picks[i].Shows(ticks[k]); else picks[i].Hides(ticks[k]);
        Label(p, "AgeTitle", T("menu.profile.age"), new Vector2(0, 300), 26, color: UiTheme.TextDim, anchor: Top);
        Button(p, "Minus", "-", new Vector2(-130, 360), new Vector2(80, 64), UiTheme.Neutral, Top, 40).OnClick(menu.MinusBtn);
        // "10" is only the text the label is built with. MainMenu holds the label, and the minus
        // and plus buttons go to its methods.
        menu.AgeText = Label(p, "AgeText", "10", new Vector2(0, 360), 40, new Vector2(140, 64), anchor: Top, bold: true);
        Button(p, "Plus", "+", new Vector2(130, 360), new Vector2(80, 64), UiTheme.Neutral, Top, 40).OnClick(menu.PlusBtn);
        var go = Button(p, "Continue", T("menu.continue"), new Vector2(0, -50), new Vector2(260, 64), UiTheme.Secondary, Bottom);
        // MainMenu gets no more than this call; the step from the profile to the flags is made by
        // the button's own Hides and Shows.
        go.OnClick(menu.PlayTap);
        go.Hides(p);
        go.Shows(FlagPanelPlaceholder(canvas));
    }

    // The flag panel is built after the profile panel, but the profile's continue button needs it: make it here.
    private static SceneObject FlagPanelPlaceholder(SceneObject canvas) =>
        canvas.Find("FlagPanel") ?? Window(canvas, "FlagPanel", T("menu.flags.title"), new Vector2(860, 560));

    private static void BuildFlags(SceneObject canvas, MainMenu menu)
    {
        // Returns the window that the profile's Continue button already points to. A second window
        // of the same name would leave that button opening an empty one.
        var p = FlagPanelPlaceholder(canvas);
        menu.FlagPanel = p;
        var county = p.AddComponent<CountySelection>();
        Label(p, "Hint", T("menu.flags.hint"), new Vector2(0, 100), 24, new Vector2(780, 36), UiTheme.TextDim, Top);
        // In the order of FlagNames, since the loop picks a handler by the card's index. A swap
        // here would choose one country while the card shows another.
        var handlers = new Action[] { menu.IndiaFlag, menu.pakFlag, menu.BanFlag, menu.BrazilFlag, menu.NepalFlag, menu.USFlag };
        for (int i = 0; i < 6; i++)
        {
            // A copy for the click handler: a for loop has a single i that its lambdas share, so
            // after the loop each card would report 6.
            int index = i;
            // Three cards a row: Nepal, index 4, falls in column 1 of row 1 and lands at (0, 360).
            var pos = new Vector2(-250 + (i % 3) * 250, 210 + (i / 3) * 150);
            var item = Button(p, $"Flag{FlagNames[i]}", "", pos, new Vector2(200, 124), UiTheme.WindowLight, Top);
            // The chosen flag gets a gold frame; the card inside stays dark so its name can still be read.
            var mark = Image(item.Object, "Mark", Vector2.Zero, new Vector2(216, 140), UiTheme.Gold, cornerRadius: 18);
            Image(mark.Object, "Inside", Vector2.Zero, new Vector2(202, 126), UiTheme.WindowLight, cornerRadius: 12);
            // Hidden until the card is chosen. The frame is a child of the card, and the card
            // itself is what CountySelection receives below.
            mark.Object.SetActive(false);
            // Nepal's flag is two pennants, taller than wide: drawn at its own shape, inside the tile like the others.
            var picture = FlagNames[i] == "Nepal" ? new Vector2(72, 90) : new Vector2(160, 90);
            Image(item.Object, "Picture", new Vector2(0, -12), picture, Rgba.White, MenuMaterials.FlagTextures[i], cornerRadius: FlagNames[i] == "Nepal" ? 0 : 6);
            Label(item.Object, "Name", T("flag." + FlagNames[i]), new Vector2(0, -16), 18, new Vector2(190, 24), anchor: Bottom);
            // Looked up now and not inside the lambda, where i would already be 6 and past the end
            // of the array. A click then has two handlers: MainMenu's method for this country, and
            // CountySelection's with the card's index.
            var pick = handlers[i];
            item.OnClick(() => pick());
            item.OnClick(() => county.ItemBtn(index));
            county.SelectedPngs[i] = item.Object;
        }
        var save = Button(p, "SaveBtn", T("menu.save"), new Vector2(0, -50), new Vector2(240, 64), UiTheme.Secondary, Bottom);
        // Only half of the move is wired here. The main panel does not exist yet, so
        // BuildMainPanel adds the matching Shows to this button.
        save.Hides(p);
        county.SaveBtn = save.Object;
        // Built hidden and given to CountySelection, so there is no way on from this panel before
        // a flag has been dealt with there.
        save.Object.SetActive(false);
    }

    private static void BuildMainPanel(SceneObject canvas, MainMenu menu)
    {
        var p = Group(canvas, "mainMenuPanel").Object;
        p.SetActive(false);
        // Set early in the build because the weather panel's Back button reads this field.
        menu.mainMenuPanel = p;
        // The other half of the flag panel's save button. The lookup goes by object names, so
        // renaming FlagPanel or SaveBtn breaks it; the null-forgiving marks mean that a miss fails
        // at once while the scene is built.
        canvas.Find("FlagPanel/SaveBtn")!.GetComponent<UiButton>()!.Shows(p);

        var side = Panel(p, "Side", new Vector2(230, 0), new Vector2(400, 640), UiTheme.Window, Left).Object;
        Label(side, "Title", T("menu.gameTitle"), new Vector2(0, 70), 72, new Vector2(380, 90), UiTheme.Gold, Top, bold: true);
        Label(side, "Subtitle", T("menu.subtitle"), new Vector2(0, 130), 26, new Vector2(380, 36), UiTheme.TextDim, Top);
        // These buttons send a word to MainMenuSelection instead of calling a method of their own.
        // The compiler cannot check the spelling, so a changed word must be changed in
        // MainMenuSelection as well.
        Button(side, "Play", T("menu.play"), new Vector2(0, 230), new Vector2(300, 84), UiTheme.Secondary, Top, 40)
            .OnClick(() => menu.MainMenuSelection("play"));
        Button(side, "Settings", T("menu.settings"), new Vector2(0, 330), new Vector2(300, 64), UiTheme.Primary, Top)
            .OnClick(() => menu.MainMenuSelection("setting"));
        Button(side, "Exit", T("menu.exit"), new Vector2(0, 410), new Vector2(300, 64), UiTheme.Danger, Top)
            .OnClick(() => menu.MainMenuSelection("exit"));
        Button(side, "RateUs", T("menu.rateUs"), new Vector2(-120, -50), new Vector2(110, 48), UiTheme.Neutral, Bottom, 20)
            .OnClick(() => menu.MainMenuSelection("rateus"));
        Button(side, "More", T("menu.more"), new Vector2(0, -50), new Vector2(110, 48), UiTheme.Neutral, Bottom, 20)
            .OnClick(() => menu.MainMenuSelection("more"));
        Button(side, "Policy", T("menu.privacy"), new Vector2(120, -50), new Vector2(110, 48), UiTheme.Neutral, Bottom, 20)
            .OnClick(() => menu.MainMenuSelection("policy"));

        var games = Panel(p, "OurGames", new Vector2(-150, -190), new Vector2(260, 250), UiTheme.Window, BottomRight).Object;
        Label(games, "Title", T("menu.moreGames"), new Vector2(0, 30), 24, new Vector2(240, 32), UiTheme.Gold, Top, bold: true);
        // Each label names the game its address opens (the settings' otherGameOne and otherGameTwo).
        Button(games, "GameOne", T("menu.gameOne"), new Vector2(0, 80), new Vector2(220, 40), UiTheme.Advert, Top, 20).OnClick(menu.Adsfn);
        Button(games, "GameTwo", T("menu.gameTwo"), new Vector2(0, 128), new Vector2(220, 40), UiTheme.Advert, Top, 20).OnClick(menu.AdBtnMenu);
        Button(games, "PromoOne", T("menu.partnerOne"), new Vector2(0, 176), new Vector2(220, 40), UiTheme.Neutral, Top, 20).OnClick(menu.OpenPromoOne);
        Button(games, "PromoTwo", T("menu.partnerTwo"), new Vector2(0, 224), new Vector2(220, 40), UiTheme.Neutral, Top, 20).OnClick(menu.OpenPromoTwo);
    }

    private static void BuildSettings(SceneObject canvas, MainMenu menu)
    {
        // Between the top and bottom banner strips, rows evenly spaced with no empty band.
        var p = Window(canvas, "settingPanel", T("menu.settings"), new Vector2(720, 580), new Vector2(0, 12));
        menu.settingPanel = p;
        Label(p, "MusicTitle", T("menu.music"), new Vector2(-180, 110), 28, new Vector2(220, 40), anchor: Top, align: TextAlign.Left);
        // On and off share one spot and one size, so only one of them may be active at a time. The
        // build leaves On visible and Off hidden, and MainMenu receives both objects.
        var on = Button(p, "musicOn", T("menu.on"), new Vector2(150, 110), new Vector2(180, 52), UiTheme.Secondary, Top);
        on.OnClick(() => menu.JustMusic("musicon"));
        var off = Button(p, "musicOff", T("menu.off"), new Vector2(150, 110), new Vector2(180, 52), UiTheme.Neutral, Top);
        off.OnClick(() => menu.JustMusic("musicoff"));
        off.Object.SetActive(false);
        menu.musicOn = on.Object;
        menu.musicOff = off.Object;

        Label(p, "VolumeTitle", T("menu.musicVolume"), new Vector2(-180, 172), 26, new Vector2(220, 40), anchor: Top, align: TextAlign.Left);
        // Runs from 0 to 1 and starts full. Moving it goes to MainMenu's updatevolume, and the
        // slider itself is stored as well.
        var volume = Slider(p, "Volume", new Vector2(150, 172), new Vector2(300, 26), 0, 1, 1, fill: UiTheme.Primary, anchor: Top);
        volume.OnValueChanged(menu.updatevolume);
        menu.volumeSlider = volume;
        Label(p, "EffectsTitle", T("menu.effectsVolume"), new Vector2(-180, 226), 26, new Vector2(220, 40), anchor: Top, align: TextAlign.Left);
        var effects = Slider(p, "Effects", new Vector2(150, 226), new Vector2(300, 26), 0, 1, 1, fill: UiTheme.Primary, anchor: Top);
        // The effects slider does not go through MainMenu: this component is given the slider
        // directly.
        p.AddComponent<EffectsVolumeSlider>(e => e.Slider = effects);

        Label(p, "ControlsTitle", T("menu.drivingControls"), new Vector2(0, 284), 28, new Vector2(400, 40), anchor: Top);
        var steering = Button(p, "Steering", T("menu.steeringWheel"), new Vector2(-150, 338), new Vector2(260, 56), UiTheme.Primary, Top);
        steering.OnClick(() => menu.MainMenuSelection("Steering"));
        var arrows = Button(p, "Arrows", T("menu.touchButtons"), new Vector2(150, 338), new Vector2(260, 56), UiTheme.Primary, Top);
        arrows.OnClick(() => menu.MainMenuSelection("Arrows"));
        var inUse = Label(p, "ControlsInUse", "", new Vector2(0, 386), 20, new Vector2(500, 30), UiTheme.TextDim, Top);
        // Choosing is MainMenu's part, through the two buttons above. This component gets both
        // buttons and the empty caption, so it can mark the choice without MainMenu knowing these
        // widgets.
        p.AddComponent<ControlChoiceMarks>(c => { c.Steering = steering; c.Touch = arrows; c.Caption = inUse; });

        var keys = Button(p, "Controls", T("menu.keysAndGamepad"), new Vector2(-225, 446), new Vector2(210, 56), UiTheme.Neutral, Top, 22);
        var minimap = Button(p, "Minimap", T("menu.minimapOn"), new Vector2(225, 446), new Vector2(210, 56), UiTheme.Neutral, Top, 22);
        // The language, between the two: its own panel.
        var language = Button(p, "Language", "", new Vector2(0, 446), new Vector2(210, 56), UiTheme.Neutral, Top, 22);
        // The button was built without text: LanguagePanel writes the current language's name on
        // it and wires it to hide this window and show the language panel. It therefore needs the
        // finished button and this window as arguments.
        LanguagePanel.Build(canvas, p, language);
        // One component class serves both switches on this window. Read and Write say which
        // setting it handles, and the two texts say what the button shows, so another on/off
        // setting needs only a button and a block like this one.
        p.AddComponent<SettingSwitch>(m =>
        {
            m.Button = minimap; m.Read = s => s.MinimapShown; m.Write = (s, v) => s.MinimapShown = v;
            m.OnText = T("menu.minimapOn"); m.OffText = T("menu.minimapOff");
        });
        // Built from inside this method because it takes the settings window as an argument and
        // returns the panel that the Controls button has to show. The display panel further down
        // works the same way.
        var controls = ControlsPanel.Build(canvas, p);
        keys.OnClick(menu.PlayTap);
        keys.Hides(p);
        keys.Shows(controls);

        // The window's own settings, beside the way back.
        var display = Button(p, "Display", T("menu.settings.display"), new Vector2(-230, -45), new Vector2(220, 56), UiTheme.Neutral, Bottom);
        // The ghost of a level's best run, on or off.
        var ghost = Button(p, "Ghost", T("menu.ghostOn"), new Vector2(0, -45), new Vector2(210, 56), UiTheme.Neutral, Bottom, 22);
        p.AddComponent<SettingSwitch>(m =>
        {
            m.Button = ghost; m.Read = s => s.GhostShown; m.Write = (s, v) => s.GhostShown = v;
            m.OnText = T("menu.ghostOn"); m.OffText = T("menu.ghostOff");
        });
        var displayPanel = DisplayPanel.Build(canvas, p);
        display.OnClick(menu.PlayTap);
        display.Hides(p);
        display.Shows(displayPanel);
        // Here the move is MainMenu's: the button hides and shows nothing itself, unlike Display
        // and Controls, which swap the panels on their own.
        Button(p, "Back", T("menu.back"), new Vector2(230, -45), new Vector2(200, 56), UiTheme.Neutral, Bottom).AsCancel()
            .OnClick(() => menu.MainMenuSelection("backfromsetting"));
    }

    private static void BuildExit(SceneObject canvas, MainMenu menu)
    {
        var p = Window(canvas, "exitPanel", T("menu.exitPanel.title"), new Vector2(560, 250));
        menu.exitPanel = p;
        // The label starts with SaveStateLine's own text, and the component of that class is then
        // given the label.
        var line = Label(p, "Message", SaveStateLine.Saved, new Vector2(0, 110), 24, new Vector2(520, 80), UiTheme.TextDim, Top);
        p.AddComponent<SaveStateLine>(c => c.Line = line);
        Button(p, "Yes", T("menu.exitPanel.yes"), new Vector2(-130, -55), new Vector2(220, 64), UiTheme.Danger, Bottom)
            .OnClick(() => menu.ExitSelection("yes"));
        // The focus comes up on staying: Escape then Enter never quits by accident.
        Button(p, "No", T("menu.exitPanel.no"), new Vector2(130, -55), new Vector2(220, 64), UiTheme.Secondary, Bottom).AsCancel().FocusedFirst()
            .OnClick(() => menu.ExitSelection("no"));
    }

    private static void BuildWeather(SceneObject canvas, MainMenu menu)
    {
        var p = Window(canvas, "WeatherPanel", T("menu.weather.title"), new Vector2(900, 480));
        menu.WeatherPanel = p;
        // Name is the fixed English name: it serves as the object's name and, in lower case, as
        // the end of the translation key, so "Rainy" reads "menu.weather.rainy". Lowering it
        // invariantly keeps the key the same under any system culture.
        var choices = new (string Name, string Line, Rgba Color, Action Pick)[]
        {
            ("Day", T("menu.weather.dayLine"), new Rgba(0.16f, 0.42f, 0.72f), menu.Day),
            ("Night", T("menu.weather.nightLine"), new Rgba(0.16f, 0.20f, 0.42f), menu.Night),
            ("Rainy", T("menu.weather.rainyLine"), new Rgba(0.40f, 0.46f, 0.52f), menu.Rainy),
        };
        for (int i = 0; i < choices.Length; i++)
        {
            // Declared inside the loop, so every click handler keeps its own choice. Reading
            // choices[i] in the lambda would use the final i, 3, and run past the array.
            var c = choices[i];
            var b = Button(p, c.Name, T("menu.weather." + c.Name.ToLowerInvariant()), new Vector2(-280 + i * 280, 230), new Vector2(240, 200), c.Color, Top, 36);
            Label(b.Object, "Line", c.Line, new Vector2(0, -28), 20, new Vector2(220, 28), UiTheme.Text, Bottom);
            b.OnClick(() => c.Pick());
            // Leaving the weather panel for the modes is the card's own move.
            b.Hides(p);
            // The first card creates the mode window; the other two cards, and later BuildModes,
            // find that same one.
            b.Shows(ModePanelPlaceholder(canvas));
        }
        var back = Button(p, "Back", T("menu.back"), new Vector2(0, -45), new Vector2(200, 56), UiTheme.Neutral, Bottom).AsCancel();
        back.OnClick(menu.PlayTap);
        back.Hides(p);
        // Read at once, not at the click, so BuildMainPanel must already have set the field.
        back.Shows(menu.mainMenuPanel!);
    }

    private static SceneObject ModePanelPlaceholder(SceneObject canvas) =>
        canvas.Find("ModeSelectionPanel") ?? Window(canvas, "ModeSelectionPanel", T("menu.modes.title"), new Vector2(1000, 540));

    /// <summary>The modes' names, as their cards and their level panels say them.</summary>
    public static string[] ModeTitles => [T("menu.mode1"), T("menu.mode2"), T("menu.mode3")];

    private static void BuildModes(SceneObject canvas, MainMenu menu)
    {
        // By now the weather cards have created this window, empty but for its heading; the cards
        // are added to it here.
        var p = ModePanelPlaceholder(canvas);
        menu.ModeSelectionPanel = p;
        // ModeTitles asks for the texts each time it is read, so the cards take the language in
        // use when the scene is built. Name stays untranslated and only names the object.
        var modes = new (string Name, string Title, string Line, Rgba Color, Action Pick)[]
        {
            ("CityMode", ModeTitles[0], T("menu.mode1Line"), UiTheme.Secondary, menu.CityMode),
            ("ParkingMode", ModeTitles[1], T("menu.mode2Line"), UiTheme.Primary, menu.ParkingMode),
            ("TochanMode", ModeTitles[2], T("menu.mode3Line"), new Rgba(0.25f, 0.50f, 0.75f), menu.TochanMode),
        };
        for (int i = 0; i < modes.Length; i++)
        {
            var mode = modes[i];
            var b = Button(p, mode.Name, mode.Title, new Vector2(-310 + i * 310, 250), new Vector2(280, 260), mode.Color, Top, 34);
            Label(b.Object, "Line", mode.Line, new Vector2(0, -34), 20, new Vector2(260, 28), UiTheme.Text, Bottom);
            b.OnClick(() => mode.Pick());
            // The middle card, parking, at x = -310 + 310 = 0. The cover below repeats this
            // position and size by hand, so moving or resizing the card means changing both.
            if (i == 1) menu.Mode2Btn = b;
        }
        // Covers the mode-2 card while the mode is closed.
        var lockCover = Panel(p, "Mode2AdBtn", new Vector2(0, 250), new Vector2(280, 260), UiTheme.Shade, Top).Object;
        Label(lockCover, "Locked", T("menu.locked"), new Vector2(0, 36), 30, new Vector2(260, 40), UiTheme.Gold, Top, bold: true);
        // The hint names the first mode by its translated title, filled into the text's {mode}
        // slot from the same source as the card itself.
        Label(lockCover, "How", T("menu.modes.unlockHow", ("mode", ModeTitles[0])), new Vector2(0, 78), 19, new Vector2(260, 28), UiTheme.Text, Top);
        Button(lockCover, "WatchAd", T("menu.watchAdToUnlock"), new Vector2(0, -40), new Vector2(240, 56), UiTheme.Advert, Bottom, 20)
            .OnClick(menu.RewardAdForMode2);
        // Left visible, so mode 2 starts out closed. MainMenu holds the cover and the card's
        // button as two separate fields.
        menu.Mode2AdBtn = lockCover;

        Button(p, "Back", T("menu.back"), new Vector2(0, -45), new Vector2(200, 56), UiTheme.Neutral, Bottom).AsCancel()
            .OnClick(() => menu.MainMenuSelection("backfrommodeselection"));
    }

    private static void BuildShowroomPanel(SceneObject canvas, MainMenu menu)
    {
        // This panel has no window or heading of its own. It lays separate pieces around the edge
        // so that the 3D tractor behind can be seen.
        var p = Group(canvas, "BusSelectionPanel").Object;
        p.SetActive(false);
        menu.BusSelectionPanel = p;
        // Top left, beside the top banner strip: the middle stays clear for the tractor and its flag.
        Panel(p, "TitleBar", new Vector2(250, 112), new Vector2(470, 84), UiTheme.Window, TopLeft);
        Label(p, "Title", T("menu.showroom.title"), new Vector2(250, 94), 36, new Vector2(440, 46), UiTheme.Gold, TopLeft, bold: true);
        Label(p, "Hint", T("menu.showroom.hint"), new Vector2(250, 132), 18, new Vector2(450, 26), UiTheme.Text, TopLeft);

        for (int i = 0; i < 4; i++)
        {
            // The four sheets lie in exactly the same place, one for each tractor in slot order,
            // and only the first is active. TractorSpecs.All must have at least four entries.
            var s = TractorSpecs.All[i];
            var sheet = Panel(p, $"Sheet{i + 1}", new Vector2(165, -20), new Vector2(290, 330), UiTheme.Window, Left).Object;
            Label(sheet, "Name", s.Name, new Vector2(0, 36), 32, new Vector2(270, 44), UiTheme.Gold, Top, bold: true);
            Label(sheet, "Line", T("tractor.line" + (i + 1)), new Vector2(0, 80), 20, new Vector2(270, 28), UiTheme.TextDim, Top);
            // Fill is the share of a fixed full scale: 120 hp, 40 km/h, and 5 for grip and load. A
            // tractor of 60 hp gives 0.5. Name goes into the object names, Label is the translated
            // text.
            var stats = new (string Name, string Label, string Value, float Fill)[]
            {
                ("Power", T("menu.showroom.power"), T("menu.showroom.hp", ("n", s.PowerHp)), s.PowerHp / 120f),
                ("Top speed", T("menu.showroom.topSpeed"), T("menu.showroom.kmh", ("n", s.TopSpeedKmh)), s.TopSpeedKmh / 40f),
                ("Grip", T("menu.showroom.grip"), s.Grip + " / 5", s.Grip / 5f), ("Load", T("menu.showroom.load"), s.Load + " / 5", s.Load / 5f),
            };
            for (int k = 0; k < stats.Length; k++)
            {
                // Rows at 130, 178, 226 and 274. The last gauge is then at 296 on a sheet 330
                // high, which leaves no room for a fifth row.
                float y = 130 + k * 48;
                Label(sheet, $"{stats[k].Name}Label", stats[k].Label, new Vector2(-65, y), 20, new Vector2(130, 28), anchor: Top, align: TextAlign.Left);
                Label(sheet, $"{stats[k].Name}Value", stats[k].Value, new Vector2(70, y), 20, new Vector2(120, 28), UiTheme.TextDim, Top, TextAlign.Right);
                // A plain gauge, not a slider: nothing here is meant to be dragged.
                var bar = Image(sheet, $"{stats[k].Name}Bar", new Vector2(0, y + 22), new Vector2(250, 10), new Rgba(0.2f, 0.22f, 0.22f, 0.9f), anchor: Top, cornerRadius: 5);
                // The clamp keeps a value above the scale inside the frame: 150 hp would be 1.25
                // and is drawn as a full 250.
                float filled = 250 * Math.Clamp(stats[k].Fill, 0f, 1f);
                // Placed by its centre but anchored left, so half its own width keeps the left
                // edge flush: a fill of 0.5 is 125 wide, centred at 62.5.
                Image(bar.Object, "Fill", new Vector2(filled / 2, 0), new Vector2(filled, 10), UiTheme.Primary, anchor: Left, cornerRadius: 5);
            }
            sheet.SetActive(i == 0);
            menu.Specs[i] = sheet;
        }

        var left = Button(p, "Left", "<", new Vector2(-270, 0), new Vector2(90, 90), UiTheme.Primary, Centre, 48);
        left.CornerRadius = 45;
        left.OnClick(menu.CarNumberDecrease);
        var right = Button(p, "right", ">", new Vector2(270, 0), new Vector2(90, 90), UiTheme.Primary, Centre, 48);
        right.CornerRadius = 45;
        // The arrow holds itself until the tractor has changed; the showroom frees it again.
        right.OnClick(() => right.Interactable = false);
        right.OnClick(menu.CarNumberIncrease);
        // Only this arrow is stored, because only this one switches itself off on a click and has
        // to be freed later. The left arrow has no such hold.
        menu.right = right.Object;

        var badge = Panel(p, "PriceBadge", new Vector2(0, -150), new Vector2(240, 64), UiTheme.Window, Bottom, 32).Object;
        Image(badge, "Coin", new Vector2(-80, 0), new Vector2(40, 40), UiTheme.Gold, cornerRadius: 20);
        menu.CarCoins = Label(badge, "CarCoins", "", new Vector2(20, 0), 32, new Vector2(160, 44), UiTheme.Gold, bold: true);
        // A child of the price badge, so the offer to buy by advertisement appears and disappears
        // together with the price.
        Button(badge, "RewardedBuy", T("menu.showroom.adBuy"), new Vector2(0, 60), new Vector2(240, 44), UiTheme.Advert, Centre, 20)
            .OnClick(menu.RewardAdForPlayerSelection);
        badge.SetActive(false);

        var buy = Button(p, "BuyButton", T("menu.showroom.buy"), new Vector2(-170, -60), new Vector2(260, 72), UiTheme.Primary, BottomRight, 32);
        buy.OnClick(menu.BuyMethod);
        // Buy and Select share one place and size, so one of them must be hidden. Tractor 1 counts
        // as owned at the start, hence Select is the one left showing.
        buy.Object.SetActive(false);
        menu.BuyButton = buy.Object;
        var select = Button(p, "SelectButton", T("menu.showroom.select"), new Vector2(-170, -60), new Vector2(260, 72), UiTheme.Secondary, BottomRight, 32);
        select.OnClick(() => menu.truckSelection("select"));
        menu.SelectButton = select.Object;

        var back = Button(p, "Back", T("menu.back"), new Vector2(130, -60), new Vector2(200, 60), UiTheme.Neutral, BottomLeft).AsCancel();
        back.OnClick(() => menu.truckSelection("backfromtruck"));
        // The way back to the modes is the button's own move.
        back.Shows(menu.ModeSelectionPanel!);
    }

    /// <summary>
    /// Both level panels come from the same LevelPanel method; the difference is the mode's title,
    /// its number of levels and the lock component that takes over the arrays. The two components
    /// are returned so that Build can give them the shared notice.
    /// </summary>
    private static (LevelLockImages, LevelLockTwoMode) BuildLevelPanels(SceneObject canvas, MainMenu menu)
    {
        var city = LevelPanel(canvas, "LevelSelectPanel1", T("menu.levels.title", ("mode", ModeTitles[0])), Progress.CapFor(1), menu);
        var cityLock = city.Panel.AddComponent<LevelLockImages>();
        // The three arrays run in parallel and begin with level 2: index 0 of each belongs to that
        // level's lock, button and advertisement button.
        cityLock.LockImage = city.Locks;
        cityLock.LevelBtns = city.Buttons;
        cityLock.AdsBtns = city.AdButtons;
        // All the advertisement buttons of a panel call the same method, with no level number. The
        // entries are nullable by type only: LevelPanel fills every one.
        foreach (var ad in city.AdButtons) ad!.GetComponent<UiButton>()!.OnClick(cityLock.RewardAdForLevelsMode1);

        var parking = LevelPanel(canvas, "LevelSelectPanel2", T("menu.levels.title", ("mode", ModeTitles[1])), Progress.CapFor(2), menu);
        var parkingLock = parking.Panel.AddComponent<LevelLockTwoMode>();
        parkingLock.LockImage = parking.Locks;
        parkingLock.LevelBtns = parking.Buttons;
        parkingLock.AdBtns = parking.AdButtons;
        foreach (var ad in parking.AdButtons) ad!.GetComponent<UiButton>()!.OnClick(parkingLock.RewardAdForLevelsMode2);

        Bests(city.Panel, 1, 8);
        Bests(parking.Panel, 2, 5);
        // Mode 1 is at index 0 and mode 2 at index 1.
        menu.LevelSelectPanel[0] = city.Panel;
        menu.LevelSelectPanel[1] = parking.Panel;
        return (cityLock, parkingLock);
    }

    /// <summary>Each level button's best time, small, under its number.</summary>
    private static void Bests(SceneObject panel, int mode, int levels)
    {
        // Indexed by level - 1, so level 1 is included, unlike the lock arrays, which start at
        // level 2. A level without a button on the panel leaves a null entry, which the component
        // has to expect.
        var lines = new TextLabel?[levels];
        for (int level = 1; level <= levels; level++)
            if (panel.Find($"Level{level}") is { } button)
                lines[level - 1] = Label(button, "Best", "", new Vector2(0, -22), 20, new Vector2(180, 26), UiTheme.Gold, Bottom, bold: true);
        panel.AddComponent<LevelBests>(c => { c.Mode = mode; c.Lines = lines; });
    }

    /// <summary>
    /// A level panel: level 1 open, each later level's button built closed under its lock picture, with an
    /// advertisement button of which only the first is shown.
    /// </summary>
    private static (SceneObject Panel, SceneObject?[] Locks, SceneObject?[] Buttons, SceneObject?[] AdButtons)
        LevelPanel(SceneObject canvas, string name, string title, int levels, MainMenu menu)
    {
        var p = Window(canvas, name, title, new Vector2(980, 560));
        // Level 1 is never locked, so the arrays hold one entry fewer than there are levels. With
        // a single level they are empty; zero levels would ask for a negative length and throw.
        var locks = new SceneObject?[levels - 1];
        var buttons = new SceneObject?[levels - 1];
        var ads = new SceneObject?[levels - 1];
        const int columns = 4;
        for (int level = 1; level <= levels; level++)
        {
            // Levels count from 1, the grid from 0: level 6 gives column 1 and row 1, which is the
            // position (-110, 360).
            int col = (level - 1) % columns, row = (level - 1) / columns;
            var b = Button(p, $"Level{level}", level.ToString(), new Vector2(-330 + col * 220, 190 + row * 170),
                           new Vector2(190, 140), UiTheme.Secondary, Top, 52);
            // A new variable in each round, so each handler sends its own word; MainMenu receives
            // "Level3" for level 3.
            string value = "Level" + level;
            b.OnClick(() => menu.LevelsSelection(value));
            // Level 1 stops here: it stays clickable and gets no lock, no advertisement button and
            // no array entry.
            if (level == 1) continue;
            // Closed by not reacting, not by being hidden: the button stays visible beneath the
            // dark lock picture. Opening a level therefore has to deal with both the button and
            // the picture.
            b.Interactable = false;
            var lockImage = Image(b.Object, "Lock", Vector2.Zero, new Vector2(190, 140), new Rgba(0.05f, 0.07f, 0.06f, 0.78f), cornerRadius: 14);
            // Name, padlock and the advertisement button one under the other, none over another.
            Label(lockImage.Object, "Text", T("menu.levels.level", ("n", level)), new Vector2(0, 16), 18, new Vector2(180, 24), UiTheme.TextDim, Top);
            Image(lockImage.Object, "Shackle", new Vector2(0, -30), new Vector2(30, 24), UiTheme.TextDim, cornerRadius: 12);
            Image(lockImage.Object, "Body", new Vector2(0, -8), new Vector2(46, 30), UiTheme.Gold, cornerRadius: 6);
            var ad = Button(b.Object, "AdButton", T("menu.watchAd"), new Vector2(0, 44), new Vector2(170, 34), UiTheme.Advert, Centre, 18);
            // Each locked level has the button, but only level 2, the next one to open, shows it.
            ad.Object.SetActive(level == 2);
            // Levels 2 and up fill the arrays from index 0, so level 2 goes to entry 0 and the
            // last level to the final entry.
            locks[level - 2] = lockImage.Object;
            buttons[level - 2] = b.Object;
            ads[level - 2] = ad.Object;
        }
        Label(p, "Hint", T("menu.levels.hint"), new Vector2(0, -104), 22,
              new Vector2(900, 30), UiTheme.TextDim, Bottom);
        Button(p, "Back", T("menu.back"), new Vector2(0, -45), new Vector2(200, 56), UiTheme.Neutral, Bottom).AsCancel()
            .OnClick(() => menu.MainMenuSelection("backfromlevel"));
        return (p, locks, buttons, ads);
    }

    private static void BuildCoinBar(SceneObject canvas, MainMenu menu)
    {
        var bar = Panel(canvas, "CoinBar", new Vector2(-130, 44), new Vector2(220, 56), UiTheme.Window, TopRight, 28).Object;
        Image(bar, "Coin", new Vector2(-76, 0), new Vector2(38, 38), UiTheme.Gold, cornerRadius: 19);
        // The zero is only the text it is built with; MainMenu keeps the label. Left alignment
        // holds the first digit in place as the number grows.
        menu.TotalCoins = Label(bar, "TotalCoins", "  0", new Vector2(16, 0), 30, new Vector2(160, 40), UiTheme.Gold, bold: true, align: TextAlign.Left);
    }

    private static void BuildLoading(SceneObject canvas, MainMenu menu)
    {
        var p = Screen(canvas, "loadingPanel", new Rgba(0.08f, 0.14f, 0.09f, 1f)).Object;
        // Hidden like the other panels, but made with Screen and not Window, so it has no heading
        // and a fully opaque colour.
        p.SetActive(false);
        menu.loadingPanel = p;
        Label(p, "Title", T("menu.gameTitle"), new Vector2(0, -120), 96, new Vector2(800, 120), UiTheme.Gold, bold: true);
        Label(p, "Caption", T("menu.loading"), new Vector2(0, -30), 30, new Vector2(600, 40), UiTheme.TextDim);
        // Runs from 0 to 1 and starts empty, matching the "0%" label beneath. The two are separate
        // widgets, so whoever moves the bar has to write the percentage too.
        menu.loadingBar = Slider(p, "loadingBar", new Vector2(0, 40), new Vector2(720, 30), 0, 1, 0, false, UiTheme.Primary);
        menu.Loadingpercent = Label(p, "Loadingpercent", "0%", new Vector2(0, 90), 30, new Vector2(200, 40), UiTheme.Text, bold: true);
        Label(p, "Tip", T("menu.loadingTip"), new Vector2(0, -60), 22, new Vector2(900, 32), UiTheme.TextDim, Bottom);
    }

    private static void BuildAdsOverlay(SceneObject canvas, MainMenu menu)
    {
        // A light shade with a card at the top: the panel underneath stays readable and can still be used.
        var shade = Screen(canvas, "AdsPanel", new Rgba(0f, 0f, 0f, 0.45f));
        // Set on the shade and again on the card: each is a surface of its own, and either one
        // alone would still catch clicks meant for the panel underneath.
        shade.BlocksPointer = false;
        var p = shade.Object;
        p.SetActive(false);
        // MainMenu receives the shade, not the card. The card is its child, so both come and go
        // together.
        menu.AdsPanel = p;
        // In the top row, between the top banner strip and the coin bar: no panel's title or control is under it.
        var cardPanel = Panel(p, "Card", new Vector2(280, 33), new Vector2(224, 50), UiTheme.WindowLight, Top, 10);
        cardPanel.BlocksPointer = false;
        var card = cardPanel.Object;
        Label(card, "Title", T("menu.ad.title"), new Vector2(0, -10), 17, new Vector2(216, 22), UiTheme.Gold, bold: true);
        Label(card, "Message", T("menu.ad.message"), new Vector2(0, 12), 14, new Vector2(216, 20), UiTheme.Text);
    }
}
