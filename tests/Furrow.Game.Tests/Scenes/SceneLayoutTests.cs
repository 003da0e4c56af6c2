using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Scenes;

[Collection(StaticsCollection.Name)]
public sealed class SceneLayoutTests
{
    /// <summary>
    /// A line's length counts its spaces: "aaa bbb" is 7 letters and fits in 8, while adding " ccc"
    /// makes 11 and breaks. At 60 pixels the limit is 12, so "two three" (9) stays together and "
    /// four" (14 in all) moves down.
    /// </summary>
    [Theory]
    // Ten-pixel letters in 40 pixels: eight letters a line.
    [InlineData("aaa bbb ccc", 10, 40, "aaa bbb\nccc")]
    [InlineData("short", 10, 40, "short")]
    // A word longer than a line gets a line of its own rather than being cut.
    [InlineData("abcdefghijkl xy", 10, 40, "abcdefghijkl\nxy")]
    // Line breaks already in the text stay, and runs of spaces collapse.
    [InlineData("one\ntwo  three four", 10, 60, "one\ntwo three\nfour")]
    [InlineData("", 10, 40, "")]
    public void Wrap_breaks_at_spaces_within_the_width(string text, float size, float width, string expected) =>
        Assert.Equal(expected, UiKit.Wrap(text, size, width));

    /// <summary>Top and bottom of a widget laid out from its parent's top or bottom edge, in the parent's pixels.</summary>
    private static (float Top, float Bottom) Span(UiWidget w, float parentHeight)
    {
        // The offset runs from the anchor line to the widget's centre, and Y grows downwards. In a
        // parent 400 high, anchor 1, offset -50 and size 40 give a centre of 350 and a span of 330
        // to 370.
        float centre = w.Anchor.Y * parentHeight + w.Offset.Y;
        return (centre - w.Size.Y / 2, centre + w.Size.Y / 2);
    }

    /// <summary>Every window's message sits between its title and its buttons, whatever the length of its text.</summary>
    private static void AssertMessagesFit(Scene scene, IEnumerable<SceneObject> windows)
    {
        // Counted because the loop would pass without checking anything if the list of windows
        // came in empty.
        int checkedWindows = 0;
        foreach (var window in windows)
        {
            var panel = window.GetComponent<UiWidget>()!;
            var title = window.Find("Title")!.GetComponent<UiWidget>()!;
            var message = window.Find("Message")!.GetComponent<UiWidget>()!;
            float h = panel.Size.Y;
            var (msgTop, msgBottom) = Span(message, h);
            // The message may overlap the title by up to 4 pixels; against the buttons below no
            // overlap is allowed.
            Assert.True(msgTop >= Span(title, h).Bottom - 4, $"{window.Name}: the message climbs into the title");
            // Only direct children are looked at, and OfType drops the nulls of children that
            // carry no button.
            foreach (var button in window.Children.Select(c => c.GetComponent<UiButton>()).OfType<UiButton>())
                Assert.True(msgBottom <= Span(button, h).Top, $"{window.Name}: the message runs under {button.Object.Name}");
            checkedWindows++;
        }
        Assert.True(checkedWindows > 0);
    }

    [Fact]
    public void Gameplay_pop_ups_and_outcome_panels_keep_their_messages_clear_of_title_and_buttons()
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        // Set after the GameWorld constructor, which puts these fields back to 0, and before the
        // load, so the scene is built with the choices in place.
        MainMenu.ModeNo = 1; MainMenu.levelNo = 3; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var scene = world.Engine.ActiveScene!;
        // The constructor also cleared Instance and no frame has run yet, so the scene is searched
        // when Instance is still null.
        var gm = GameManager.Instance ?? scene.FindFirst<GameManager>()!;
        // An outcome panel holds its window as child 0, and that window owns the title, message
        // and buttons. The pop-ups are windows themselves and go in as they are.
        var outcomes = new[] { gm.pausePanel!, gm.Failed!, gm.levelFailPanel!, gm.CompPanel! }.Select(p => p.GetChild(0)!);
        AssertMessagesFit(scene, gm.PopUpLevels!.Select(p => p!).Concat(outcomes));
    }

    [Fact]
    public void Night_lamps_hang_where_they_were_put_not_turned_with_the_moonlight()
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = 1; MainMenu.levelNo = 3; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var night = world.Engine.ActiveScene!.Find("Lights/Night")!;
        // Guards the check below: if Night had no rotation, a lamp turned with its parent would
        // stand in the same place as one that was not.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, night.Rotation);

        Assert.True(System.Numerics.Vector3.Distance(new(2f, 5f, 25f), night.Find("FuelLamp")!.Position) < 0.01f);
        // The headlamps and children without a light are left out. The count matters because
        // Assert.All passes on an empty list.
        var lamps = night.Children.Where(c => c.Name != "Headlamps" && c.GetComponent<Furrow.Platform.Rendering.Light>() != null).ToList();
        Assert.True(lamps.Count > 5);
        // Every lamp hangs a few metres over the farm, none under the ground or up in the sky.
        Assert.All(lamps, l => Assert.InRange(l.Position.Y, 3.5f, 6.5f));
    }

    [Fact]
    public void Menu_notices_keep_their_messages_clear_of_title_and_button()
    {
        var world = new GameWorld();
        // Written before the load, so that code running while the menu is built already finds the
        // value.
        world.Save.SetInt("FirstTime", 1);
        GameScenes.Register(world.Engine);
        world.Engine.Scenes.LoadNow(GameScenes.Menu);
        var scene = world.Engine.ActiveScene!;
        AssertMessagesFit(scene, new[] { "RewardFailPanel", "PopUpSuccess", "PopUpEnough" }.Select(n => scene.Find("MenuCanvas/" + n)!));
    }

    [Fact]
    public void Menu_notices_leave_no_empty_band_between_their_message_and_their_edge_or_button()
    {
        var world = new GameWorld();
        world.Save.SetInt("FirstTime", 1);
        GameScenes.Register(world.Engine);
        world.Engine.Scenes.LoadNow(GameScenes.Menu);
        var scene = world.Engine.ActiveScene!;
        foreach (var name in new[] { "RewardFailPanel", "PopUpSuccess", "PopUpEnough" })
        {
            var window = scene.Find("MenuCanvas/" + name)!;
            float h = window.GetComponent<UiWidget>()!.Size.Y;
            float below = Span(window.Find("Message")!.GetComponent<UiWidget>()!, h).Bottom;
            var ok = window.Find("Ok")?.GetComponent<UiWidget>();
            // Measured from the message's bottom to the top of Ok, or to the window's lower edge
            // when there is no Ok. With a height of 400 and a message ending at 370, a window
            // without Ok has a gap of 30. A negative gap means an overlap, so the range starts at
            // 0.
            float gap = (ok != null ? Span(ok, h).Top : h) - below;
            Assert.InRange(gap, 0, 40);
        }
    }

    [Fact]
    public void Pause_fail_and_complete_windows_leave_no_empty_band_above_their_buttons()
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = 1; MainMenu.levelNo = 3; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var gm = world.Engine.ActiveScene!.FindFirst<GameManager>()!;
        foreach (var panel in new[] { gm.pausePanel!, gm.Failed!, gm.levelFailPanel!, gm.CompPanel! })
        {
            var window = panel.GetChild(0)!;
            float h = window.GetComponent<UiWidget>()!.Size.Y;
            float below = Span(window.Find("Message")!.GetComponent<UiWidget>()!, h).Bottom;
            // The complete panel's line of times sits between the message and the buttons.
            if (window.Find("Times")?.GetComponent<UiWidget>() is { } times)
            {
                Assert.InRange(Span(times, h).Top - below, 0, 40);
                below = Span(times, h).Bottom;
            }
            float buttons = window.Children.Select(c => c.GetComponent<UiButton>()).OfType<UiButton>().Min(b => Span(b, h).Top);
            Assert.InRange(buttons - below, 0, 40);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 10 and one starting at 10 are clear of each other.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void Layout_faults_stay_mended_padlocks_the_showroom_header_and_the_flag_tiles()
    {
        var world = new GameWorld();
        world.Save.SetInt("FirstTime", 1);
        GameScenes.Register(world.Engine);
        world.Engine.Scenes.LoadNow(GameScenes.Menu);
        var scene = world.Engine.ActiveScene!;
        // The advertisement button of a locked level sits under its padlock, not on it.
        for (int level = 2; level <= 8; level++)
        {
            // The button and the padlock's parts have different parents, so ReferenceRect is used
            // to compare them, where Span would only serve for siblings.
            var b = scene.Find($"MenuCanvas/LevelSelectPanel1/Level{level}")!;
            var ad = b.Find("AdButton")!.GetComponent<UiWidget>()!.ReferenceRect;
            foreach (var part in new[] { "Lock/Shackle", "Lock/Body", "Lock/Text" })
                Assert.False(Overlap(ad, b.Find(part)!.GetComponent<UiWidget>()!.ReferenceRect), $"level {level}: the button covers {part}");
        }
        // The showroom's header keeps to the top left: the middle, where the tractor flies its flag, stays clear.
        var header = scene.Find("MenuCanvas/BusSelectionPanel/TitleBar")!.GetComponent<UiWidget>()!.ReferenceRect;
        // The header's right edge must end more than 100 reference pixels left of the screen's
        // centre line.
        Assert.True(header.X + header.Width < UiLayout.ReferenceWidth / 2 - 100);
        // Every flag picture inside its tile.
        foreach (var tile in scene.Find("MenuCanvas/FlagPanel")!.Children.Where(c => c.Name.StartsWith("Flag")))
        {
            var t = tile.GetComponent<UiWidget>()!.ReferenceRect;
            var pic = tile.Find("Picture")!.GetComponent<UiWidget>()!.ReferenceRect;
            // A picture may touch its tile's edges but not cross them, on all four sides.
            Assert.True(pic.X >= t.X && pic.Y >= t.Y && pic.X + pic.Width <= t.X + t.Width && pic.Y + pic.Height <= t.Y + t.Height, tile.Name);
            if (tile.Name == "FlagNepal") Assert.True(pic.Height > pic.Width, "Nepal's flag keeps its upright shape");
        }
    }

    /// <summary>
    /// Pieces of the level's screen that can be up together never cover one another at 1280x720: the notices of the
    /// options and free drive's opening note leave the objective line (and its distance) clear, the full trolley's
    /// DRIVE ON the dashboard, and the pause kept at hand the cut scene's SKIP.
    /// </summary>
    [Fact]
    public void Level_screen_pieces_shown_together_do_not_cover_one_another()
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = 2; MainMenu.levelNo = 2; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        world.Host.RunFrames(2);
        var scene = world.Engine.ActiveScene!;
        var gm = GameManager.Instance!;
        RectF R(SceneObject o) => o.GetComponent<UiWidget>()!.ReferenceRect;
        var objective = R(scene.Find("HUD/Objective")!);
        var pairs = new (string, RectF, string, RectF)[]
        {
            ("no-internet notice", R(gm.internetpanel!), "objective line", objective),
            ("no-advertisement notice", R(gm.AdNotAvailblePanel!), "objective line", objective),
            ("free drive's note", R(scene.Find("HUD/FreeDriveHint")!), "objective line", objective),
            ("DRIVE ON", R(gm.OzarBtns![3]!), "dashboard", R(scene.Find("HUD/DashboardLayer/Dashboard")!)),
            ("DRIVE ON", R(gm.OzarBtns[3]!), "trolley-full message", R(gm.PopUpLevels![7]!)),
            ("pause at hand", R(scene.Find("Controls/PauseAtHand")!), "SKIP", R(scene.Find("Controls/CutSceneUi/Skip")!)),
        };
        foreach (var (a, ra, b, rb) in pairs) Assert.False(Overlap(ra, rb), $"the {a} covers the {b}");
        // The notices say all they say inside their box.
        foreach (var n in new[] { gm.internetpanel!, gm.AdNotAvailblePanel! })
            foreach (var line in n.Children.Select(c => c.GetComponent<TextLabel>()).OfType<TextLabel>())
                Assert.True(line.Text.Length * line.FontSize * 0.55f <= R(n).Width, $"{n.Name}: \"{line.Text}\" runs out of its box");
    }

    /// <summary>
    /// With banners turned on, the pause, failure and complete panels show two of them as they open: neither may sit
    /// over the level's option row (DAY .. CTRL) or any other button still on the screen.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("failed")]
    [InlineData("complete")]
    public void No_banner_covers_the_option_row_or_a_button_on_the_pause_failure_and_complete_panels(string outcome)
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        var ads = new Furrow.Platform.Services.LocalAdService(new Furrow.Platform.Services.AdOptions { ShowInterstitialsAndBanners = true }, world.Engine.Log);
        world.Engine.Ads = ads;
        MainMenu.ModeNo = 2; MainMenu.levelNo = 1; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        // Past the level's opening, its notices closed by key.
        world.Host.RunFor(12);
        for (int i = 0; i < 10 && world.Engine.Focus.CurrentWidget(world.Engine) != null; i++) { world.Host.PressKey(Furrow.Platform.Hosting.Key.Enter); world.Host.RunFor(1); }
        var gm = GameManager.Instance!;
        var scene = world.Engine.ActiveScene!;
        Assert.True(scene.Find("Controls/ControlBtns/Options")!.ActiveInScene, "the option row is up while driving");
        switch (outcome)
        {
            case "pause": gm.Pause(); break;
            case "failed": gm.LevelFail(); break;
            default: gm.LevelComplete(); break;
        }
        world.Host.RunForReal(2.5);
        Assert.True((outcome switch { "pause" => gm.pausePanel, "failed" => gm.Failed, _ => gm.CompPanel })!.ActiveInScene);
        var banners = new List<OverlayItem>();
        ads.Collect(banners);
        Assert.True(ads.IsBannerVisible(0) && ads.IsBannerVisible(2));

        var shown = new List<UiWidget>();
        UiLayout.CollectDrawOrder(scene, shown);
        var covered = shown.Where(w => w is UiButton || w.Object.Name == "Options")
                           .SelectMany(w => banners.Where(b => Overlap(b.Rect, w.ReferenceRect)).Select(_ => w.Object.Name)).ToList();
        Assert.Empty(covered);
    }

    /// <summary>
    /// On a screen of any shape and at any interface scale, the level's driving controls, option row and pause button
    /// keep to the screen's own corners (no centred 16:9 box on a wide window), the dashboard to the middle of its
    /// bottom edge, and at 1280x720 every one of them is where the reference layout puts it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(2560, 1080, 0f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(2560, 1440, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    public void The_level_s_hud_keeps_to_the_screen_s_edges_at_every_shape_and_scale(int width, int height, float scale)
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = 2; MainMenu.levelNo = 1; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        world.Host.RunFor(12);
        for (int i = 0; i < 10 && world.Engine.Focus.CurrentWidget(world.Engine) != null; i++) { world.Host.PressKey(Furrow.Platform.Hosting.Key.Enter); world.Host.RunFor(1); }
        var scene = world.Engine.ActiveScene!;
        RectF At(string path) => world.Engine.Screen.ToWindow(scene.Find(path)!.GetComponent<UiWidget>()!.ReferenceRect);
        var reference = new Dictionary<string, RectF>();
        foreach (var path in Pieces) reference[path] = At(path);

        var d = world.Engine.Player.Display;
        d.InterfaceScale = scale;
        world.Engine.Player.SetDisplay(d);
        world.Engine.Screen.SetWindow(width, height);
        float s = world.Engine.Screen.Scale;
        foreach (var path in Pieces)
        {
            var was = reference[path];
            var now = At(path);
            // The same size in reference pixels, as far from the same edges of the screen.
            Assert.Equal(was.Width * s, now.Width, 1);
            float left = was.X * s, right = (1280 - was.X - was.Width) * s, top = was.Y * s, bottom = (720 - was.Y - was.Height) * s;
            bool leftSide = was.Center.X < 640 - 100, rightSide = was.Center.X > 640 + 100;
            if (leftSide) Assert.Equal(left, now.X, 1);
            else if (rightSide) Assert.Equal(right, width - now.X - now.Width, 1);
            else Assert.Equal(width / 2f, now.Center.X, 1);
            if (was.Center.Y < 360) Assert.Equal(top, now.Y, 1);
            else Assert.Equal(bottom, height - now.Y - now.Height, 1);
            Assert.True(now.X >= 0 && now.Y >= 0 && now.X + now.Width <= width + 0.5f && now.Y + now.Height <= height + 0.5f, $"{path} leaves the screen");
        }
    }

    private static readonly string[] Pieces =
    {
        "Controls/DrivingLayer/CarCntrl/Buttons/Left", "Controls/DrivingLayer/CarCntrl/Buttons/Throttle",
        "Controls/ControlBtns/Options", "Controls/ControlBtns/Pause", "HUD/DashboardLayer/Dashboard", "HUD/LevelBar", "HUD/Minimap",
    };

    [Theory]
    [InlineData(1, 2, "LEVEL", true)]
    [InlineData(3, 1, "FREE DRIVE", false)]
    public void The_level_bar_says_what_is_played_and_the_complete_panel_names_the_coins(int mode, int level, string caption, bool number)
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = mode; MainMenu.levelNo = level; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        // Two frames give the components' first-frame work its turn before the bar is read.
        world.Host.RunFrames(2);
        var scene = world.Engine.ActiveScene!;
        Assert.Equal(caption, scene.Find("HUD/LevelBar/Caption")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(number, scene.Find("HUD/LevelBar/LevelNo")!.ActiveSelf);
        // The message is spread over several child labels. Joining them with spaces finds the
        // phrase even if the number and the word are on separate labels.
        var words = string.Join(" ", scene.Find("Panels/CompPanel/Window/Message")!.Children.Select(c => c.GetComponent<TextLabel>()!.Text));
        Assert.Contains("1000 coins", words);
    }

    [Fact]
    public void Every_level_button_is_drawn_under_the_shade_of_the_pop_ups_and_the_outcome_panels()
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = 2; MainMenu.levelNo = 4; MainMenu.carNumber = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        world.Host.RunFrames(2);
        var scene = world.Engine.ActiveScene!;
        var gm = Furrow.Game.Level.GameManager.Instance!;
        // Walks up from the object itself to the nearest canvas, which decides the drawing order.
        // A panel with no canvas above it yields int.MinValue, and then no button could be under
        // the shade.
        static int Order(SceneObject o) { for (var x = o; x != null; x = x.Parent) if (x.GetComponent<Canvas>() is { } c) return c.SortOrder; return int.MinValue; }
        // The lower of the two orders is the one to stay under: with 20 and 30 the shade is 20,
        // and a button on 20 already fails. The first pop-up that exists stands for the list.
        int shade = Math.Min(Order(gm.CompPanel!), Order(gm.PopUpLevels!.First(p => p != null)!));
        // The level's own buttons: the tools (VIEW, LOWER..), door, drill, start engine, the driving controls.
        var buttons = gm.OzarBtns!.Concat(new[] { gm.DoorBtn, gm.DrillBtn, gm.LevelPanels, gm.CarCntrl, gm.ControlBtns }).ToList();
        Assert.All(buttons, b => Assert.True(Order(b!) < shade, $"{b!.Name} is drawn on canvas {Order(b)}, at or over the shade's {shade}"));
    }

    [Fact]
    public void A_note_shows_for_its_seconds_from_the_first_time_its_object_is_active_and_never_again()
    {
        var world = new GameWorld();
        SceneObject watched = null!, note = null!;
        world.Engine.Scenes.Register(9, "Note", scene =>
        {
            watched = scene.CreateObject("Vehicle");
            // The vehicle and the note both start hidden, while the component sits on a third,
            // active object so that it can run and watch them.
            watched.SetActive(false);
            note = scene.CreateObject("Note");
            note.SetActive(false);
            scene.CreateObject("Hud").AddComponent<ShowWhileFirstActive>(c => { c.Watched = watched; c.Shown = note; c.Seconds = 6f; });
        });
        world.Engine.Scenes.LoadNow(9);

        // Two seconds with the vehicle hidden must not use up any of the note's 6 seconds.
        world.Host.RunFor(2);
        Assert.False(note.ActiveSelf);
        watched.SetActive(true);
        world.Host.RunFor(5);
        Assert.True(note.ActiveSelf);
        // Now 6.5 seconds since the vehicle appeared, past the 6 allowed; at 5 the note was still
        // up.
        world.Host.RunFor(1.5);
        Assert.False(note.ActiveSelf);
        // Hiding and showing the vehicle again must not start a second showing.
        watched.SetActive(false);
        watched.SetActive(true);
        world.Host.RunFor(1);
        Assert.False(note.ActiveSelf);
    }
}
