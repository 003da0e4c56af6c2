/*
 * Loads the menu and gameplay scenes in a headless engine, once per language, and checks that
 * their texts fit. Collect reads the texts the widgets hold now and LaterTexts adds those written
 * during play; both yield Items, which LabelFit fits using widths measured by FontSet. InkBox then
 * turns each fitted text into a rectangle, and rectangles of labels that Together accepts are
 * tested for overlap. The current language and the MainMenu fields are static, so these tests must
 * not run beside others: the collection turns parallel running off, Scene sets the statics before
 * loading, and Dispose puts the default language back.
 */
using Furrow.Desktop.Ui;
using Furrow.Game.Lang;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Xunit.Abstractions;

namespace Furrow.Desktop.Tests;

/// <summary>Tests that switch the game's language, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LanguageCollection
{
    public const string Name = "Game language";
}

/// <summary>
/// Every label of every panel of the menu and of the gameplay scene (shown or hidden), and every text the game puts
/// in one later (each level's pop-ups and panel messages, its objectives as a finger and as the keyboard read them,
/// failure causes, the controls panel's prompts and key names), laid out in every language with the window's own
/// measure and fitting rule: each must fit its widget, shrunk no further than the rule allows and wrapped where
/// there is room, and its ink must not reach into a neighbouring label.
/// </summary>
[Collection(LanguageCollection.Name)]
public sealed class LanguageLayoutTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    public LanguageLayoutTests(ITestOutputHelper output) => _out = output;
    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so the static language
    /// is reset even when a case fails.
    /// </summary>
    public void Dispose() => Texts.Use(Texts.Default);

    public static TheoryData<string> Languages()
    {
        var d = new TheoryData<string>();
        foreach (var l in Texts.All) d.Add(l.Code);
        return d;
    }

    /// <param name="Alone">Shown where its neighbours are not (the free drive's caption over the hidden level number).</param>
    /// <summary>How far a label may shrink and still be read at a glance; past it a text must be worded shorter.</summary>
    public const float ReadableScale = 0.6f;

    /// <summary>
    /// One text to try in one widget. A widget may appear in many items, one for each text it can
    /// hold, and Rect is kept apart from Widget because a text may be given a different space from
    /// the widget's own.
    /// </summary>
    private sealed record Item(string Where, string Text, float Size, bool Bold, RectF Rect, UiWidget Widget, bool Alone = false);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_label_of_every_panel_fits_its_widget(string code)
    {
        var fonts = new FontSet(FontLocator.Faces(null, AppContext.BaseDirectory, [], File.Exists, _ => []), _ => { });
        // Widths from the fallback font would say nothing about the real faces, so the test stops
        // here rather than measure with it.
        Assert.False(fonts.UsingDefault);
        fonts.SetLanguage(code);
        var items = new List<Item>();
        items.AddRange(Collect(Scene(code, GameScenes.Menu)));
        var level = Scene(code, GameScenes.Gameplay);
        items.AddRange(Collect(level));
        items.AddRange(LaterTexts(level));

        var problems = new List<string>();
        // Keyed by identity, so two widgets never share an entry. Each entry gathers the ink of
        // every text that fitted the widget; texts that failed are reported once and left out of
        // the overlap check.
        var fitted = new Dictionary<UiWidget, List<RectF>>(ReferenceEqualityComparer.Instance);
        foreach (var it in items)
        {
            var fit = LabelFit.Fit(it.Text, it.Size, it.Rect.Width, it.Rect.Height, (t, s) => fonts.Measure(t, s, it.Bold).X);
            if (fit.Cut) { problems.Add($"{it.Where}: \"{it.Text}\" does not fit {it.Rect.Width:0}x{it.Rect.Height:0} at {it.Size:0}"); continue; }
            // The 0.01 absorbs rounding: a label of size 30 may shrink to 18, and 17.995 still
            // passes while 17.9 is reported.
            if (fit.Size < it.Size * ReadableScale - 0.01f) { problems.Add($"{it.Where}: \"{it.Text}\" only fits shrunk to {fit.Size / it.Size:0.0#}"); continue; }
            if (it.Alone) continue;
            if (!fitted.TryGetValue(it.Widget, out var boxes)) fitted[it.Widget] = boxes = new List<RectF>();
            boxes.Add(InkBox(fonts, fit, it));
        }
        // Labels side by side in one window must keep clear of each other's ink.
        var shown = fitted.Keys.ToList();
        // Starting b after a visits each pair once and never sets a widget against itself.
        for (int a = 0; a < shown.Count; a++)
            for (int b = a + 1; b < shown.Count; b++)
            {
                var wa = shown[a]; var wb = shown[b];
                if (!Together(wa, wb)) continue;
                // Every text of one widget is set against every text of the other, whether or not
                // play would show the two together, so the longest wordings meet. The same pair
                // can therefore be reported several times, which is why the printed list is made
                // distinct.
                foreach (var ra in fitted[wa])
                    foreach (var rb in fitted[wb])
                        if (UiLayerPlan.Overlaps(ra, rb)) problems.Add($"{Path(wa)} and {Path(wb)} overlap");
            }
        foreach (var p in problems.Distinct()) _out.WriteLine(p);
        Assert.True(problems.Count == 0, $"{code}: {problems.Count} layout problems, the first: {problems.FirstOrDefault()}");
    }

    /// <summary>Where the fitted lines' ink is: their width as aligned, their height from the faces' glyph extents.</summary>
    private static RectF InkBox(FontSet fonts, LabelFit.Fitted fit, Item it)
    {
        // The bounds start inside out so the first line and glyph set them. If no glyph has
        // extents, top stays above bottom and the box is given zero height further down.
        float top = float.MaxValue, bottom = float.MinValue, left = float.MaxValue, right = float.MinValue;
        var shaper = fonts.Shaper!;
        for (int i = 0; i < fit.Lines.Length; i++)
        {
            var line = shaper.Shape(fit.Lines[i], it.Bold);
            float em = fit.Size * shaper.EmPerSize;
            float w = line.Width * em;
            // A single line that fits the width is centred on its font size: in a rect at Y 100
            // with height 40, size 20 starts at 110. Wrapped lines, or one that is too wide, take
            // their place from LabelFit.
            float lineTop = fit.Lines.Length == 1 && w <= it.Rect.Width ? it.Rect.Y + (it.Rect.Height - fit.Size) / 2
                : LabelFit.LineTop(it.Rect.Y, it.Rect.Height, fit.Lines.Length, i, fit.Size);
            float baseline = lineTop + fit.Size * shaper.BaselinePerSize;
            var align = it.Widget is TextLabel l ? l.Align : TextAlign.Center;
            // Left-aligned text that runs right to left starts at the right edge; centred and
            // right-aligned lines stay as they are.
            if (align == TextAlign.Left && line.Rtl) align = TextAlign.Right;
            // With a rect at X 10, 100 wide, and a line of 60, left gives 10, right gives 50 and
            // centred gives 30.
            float x = align switch { TextAlign.Left => it.Rect.X, TextAlign.Right => it.Rect.X + it.Rect.Width - w, _ => it.Rect.X + (it.Rect.Width - w) / 2 };
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + w);
            foreach (var g in line.Glyphs)
            {
                var face = shaper.Face(g.Face);
                // A glyph without extents adds no height, but its advance is still part of the
                // line's width.
                if (!face.GlyphExtents(g.Id, out float yTop, out float yBottom)) continue;
                // Glyph heights grow upwards while screen Y grows downwards, hence the
                // subtraction: with em 20 and the baseline at 100, a yTop of 0.7 lands at 86 and a
                // yBottom of -0.2 at 104.
                top = MathF.Min(top, baseline - (g.Y + yTop) * em);
                bottom = MathF.Max(bottom, baseline - (g.Y + yBottom) * em);
            }
        }
        if (top > bottom) { top = it.Rect.Y; bottom = it.Rect.Y; }
        return new RectF(left, top, right - left, bottom - top);
    }

    /// <summary>Two labels a player sees at once: in one window, neither on the other's widget, not stand-ins for each other.</summary>
    private static bool Together(UiWidget a, UiWidget b)
    {
        var window = Window(a);
        // A label outside any window is compared with nothing.
        if (window == null || window != Window(b)) return false;
        if (Within(a.Object, b.Object) || Within(b.Object, a.Object)) return false;
        if (a.ReferenceRect == b.ReferenceRect) return false;
        return !AlternativeTo(a.Object, b.Object);
    }

    private static SceneObject? Window(UiWidget w)
    {
        // Climbs all the way to the root and keeps overwriting top, so the outermost panel with an
        // alpha above 0.3 wins. Fainter panels do not count as windows, and null means there was
        // none.
        SceneObject? top = null;
        for (var o = w.Object; o != null; o = o.Parent)
            if (o.GetComponent<Panel>() is { } p && p.Color.A > 0.3f) top = o;
        return top;
    }

    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        // Starts at the parent, so an object is not within itself.
        for (var p = o.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>Built hidden side by side, one shown in place of the other (a panel's alternative pages, a lock cover).</summary>
    private static bool AlternativeTo(SceneObject a, SceneObject b)
    {
        // Finds the nearest common ancestor and looks at the two branches just below it. For
        // Window/A/Text and Window/B/Text, pa is Text, A, Window; climbing from b, the parent of B
        // is found at index 2, so A and B are compared. They are alternatives if either is
        // switched off itself, or is named Mode2AdBtn. An inactive object deeper in a branch is
        // not looked at.
        var pa = new List<SceneObject>();
        for (var o = a; o != null; o = o.Parent) pa.Add(o);
        for (var o = b; o != null; o = o.Parent)
        {
            // A root's parent is null, which is not in the list, so IndexOf gives -1 and the loop
            // ends with false.
            int i = pa.IndexOf(o.Parent!);
            if (i > 0) return !pa[i - 1].ActiveSelf || !o.ActiveSelf || pa[i - 1].Name == "Mode2AdBtn" || o.Name == "Mode2AdBtn";
        }
        return false;
    }

    private static string Path(UiWidget w)
    {
        var names = new List<string>();
        for (var o = w.Object; o != null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static Scene Scene(string code, int index)
    {
        var engine = new Engine();
        // The language and the save value have to be in place before the scene loads, because its
        // labels get their words as it is built and started.
        engine.Player.Language = code;
        GameScenes.Register(engine);
        engine.Save.SetInt("FirstTime", 1);
        // Static fields outlive an engine, so they are set to known values here instead of keeping
        // what an earlier test left.
        MainMenu.ModeNo = 1; MainMenu.levelNo = 1; MainMenu.carNumber = 1; MainMenu.flagno = 1;
        engine.Scenes.LoadNow(index);
        // Lets the components run for two frames before their labels are read; the check below
        // then proves that the load really switched to the language asked for.
        new HeadlessHost(engine).RunFrames(2);
        Assert.Equal(code, Texts.Current);
        return engine.ActiveScene!;
    }

    private static IEnumerable<Item> Collect(Scene scene)
    {
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                switch (c)
                {
                    case TextLabel l when l.Text.Length > 0: yield return new Item(Path(l), l.Text, l.FontSize, l.Bold, l.ReferenceRect, l); break;
                    // A button has no weight setting read here; its label is measured as bold.
                    case UiButton b when b.Label.Length > 0: yield return new Item(Path(b), b.Label, b.FontSize, true, b.ReferenceRect, b); break;
                }
    }

    /// <summary>
    /// The paths must match the scene's object names: a renamed object ends the test with a null
    /// reference instead of being skipped.
    /// </summary>
    private static TextLabel Label(Scene scene, string path) => scene.Find(path)!.GetComponent<TextLabel>()!;
    private static Item At(TextLabel l, string text) => new($"{Path(l)} as \"{text}\"", text, l.FontSize, l.Bold, l.ReferenceRect, l);
    private static Item At(UiButton b, string text) => new($"{Path(b)} as \"{text}\"", text, b.FontSize, true, b.ReferenceRect, b);

    /// <summary>The texts components write into the gameplay scene's labels as it is played, worst cases first.</summary>
    private static IEnumerable<Item> LaterTexts(Scene scene)
    {
        // Steps and pop-up words are read from inactive objects too, since a level's content may
        // be hidden when the scene starts. A text with a hint template is tried twice, as it
        // stands and as Keyed words it for the keyboard.
        var objective = Label(scene, "HUD/Objective/Text");
        var plans = new List<LevelPlan>();
        scene.FindAll(plans, includeInactive: true);
        foreach (var s in plans.SelectMany(p => p.Steps))
        {
            yield return At(objective, s.Text);
            if (Texts.HintTemplate(s.Text) is { } template) yield return At(objective, Keyed(template));
        }
        var words = new List<LevelWords>();
        scene.FindAll(words, includeInactive: true);
        foreach (var e in words.SelectMany(w => w.Entries))
        {
            if (e.Title != null) yield return At(e.Title, e.TitleText);
            // The message goes to the label on the typer's object when there is one, otherwise to
            // the entry's own text label; with neither, there is nothing to fit.
            var message = e.Typer?.Object.GetComponent<TextLabel>() ?? e.Text;
            if (message != null)
            {
                yield return At(message, e.Message);
                if (Texts.HintTemplate(e.Message) is { } template) yield return At(message, Keyed(template));
            }
            if (e.Button != null && e.ButtonText != null) yield return At(e.Button, e.ButtonText);
        }
        var failTitle = Label(scene, "Panels/LevelFailPanel/Window/Title");
        yield return At(failTitle, GameManager.PondCause);
        yield return At(failTitle, GameManager.StoneCause);
        var caption = Label(scene, "HUD/LevelBar/Caption");
        // The caption is fitted to a width of 180 instead of its own, and Alone keeps it out of
        // the overlap check.
        yield return new Item("the free drive's caption", Texts.T("hud.freeDrive"), caption.FontSize, caption.Bold, caption.ReferenceRect with { Width = 180 }, caption, Alone: true);
        var start = scene.Find("LevelButtons/LevelPanels/StartEngine")!.GetComponent<UiButton>()!;
        yield return At(start, GameplayScene.StartingLabel);
        foreach (var ok in scene.AllObjects().Where(o => o.Name == "Ok" && o.Parent?.Name.StartsWith("PopUp") == true))
            yield return At(ok.GetComponent<UiButton>()!, Texts.T("btn.getReady"));
        var complete = scene.Find("Panels/CompPanel/Window")!.GetComponent<CompletePanelButtons>()!;
        // Empty slots are dropped first, so message i is tried in the i-th line that exists, and
        // the loop stops at the shorter of the two arrays.
        var lines = complete.MessageLines.Where(l => l != null).ToArray();
        yield return At(lines[0]!, complete.SingleDriveMessage);
        for (int i = 0; i < complete.LastLevelMessage.Length && i < lines.Length; i++) yield return At(lines[i]!, complete.LastLevelMessage[i]);
    }

    /// <summary>The template's hints as the keyboard reads them, with a long key name.</summary>
    private static string Keyed(string template)
    {
        var sb = new System.Text.StringBuilder();
        // at is where copying resumes. With one hint from 6 to 14 in a template of 20 characters,
        // 0 to 6 is copied, the phrase takes the hint's place, and 14 to 20 follows. The hints
        // must come in order without overlapping, or the length passed to Append goes negative and
        // it throws.
        int at = 0;
        foreach (var h in Texts.Hints(template))
        {
            sb.Append(template, at, h.Start - at);
            sb.Append(Texts.Phrase(h.Hold ? "hint.holdKey" : "hint.press", false, ("key", Texts.KeyName("Enter")), ("label", Texts.ButtonText(h.Label))));
            at = h.End;
        }
        return sb.Append(template, at, template.Length - at).ToString();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_menu_s_texts_set_later_fit_their_labels(string code)
    {
        var fonts = new FontSet(FontLocator.Faces(null, AppContext.BaseDirectory, [], File.Exists, _ => []), _ => { });
        fonts.SetLanguage(code);
        var scene = Scene(code, GameScenes.Menu);
        var items = new List<Item>();
        var prompt = Label(scene, "MenuCanvas/ControlsPanel/Prompt");
        var conflicts = Label(scene, "MenuCanvas/ControlsPanel/Conflicts");
        // Picked by measured width rather than number of letters, because the widest name changes
        // with the language and the face.
        string longest = ControlBindings.Actions.Select(Texts.ActionName).OrderByDescending(n => fonts.Measure(n, 20, false).X).First();
        items.Add(At(prompt, Texts.T("controls.pressButton", ("action", longest))));
        items.Add(At(prompt, Texts.T("controls.pressKey", ("action", longest))));
        items.Add(At(conflicts, Texts.T("controls.shared", ("list", Texts.T("controls.pair", ("a", longest), ("b", Texts.ActionName(GameAction.Door)))))));
        items.Add(At(conflicts, Texts.T("controls.noShared")));
        var cell = scene.Find("MenuCanvas/ControlsPanel/ThrottleKey1")!.GetComponent<UiButton>()!;
        // One cell stands for the keyboard column here: every bindable key's name is tried in it,
        // and every pad button's name in the pad cell below.
        foreach (var key in Enum.GetValues<Key>().Where(ControlBindings.Bindable))
            items.Add(At(cell, Texts.KeyName(ControlBindings.KeyName(key))));
        var pad = scene.Find("MenuCanvas/ControlsPanel/ThrottlePad")!.GetComponent<UiButton>()!;
        foreach (var b in Enum.GetValues<PadButton>())
            items.Add(At(pad, Texts.KeyName(ControlBindings.ButtonName(b))));
        var minimap = scene.Find("MenuCanvas/settingPanel/Minimap")!.GetComponent<UiButton>()!;
        items.Add(At(minimap, Texts.T("menu.minimapOff")));
        var caption = Label(scene, "MenuCanvas/settingPanel/ControlsInUse");
        items.Add(At(caption, Texts.T("menu.inUseWheel")));
        items.Add(At(caption, Texts.T("menu.inUseTouch")));
        var exit = Label(scene, "MenuCanvas/exitPanel/Message");
        items.Add(At(exit, SaveStateLine.NotSaved));
        var price = Label(scene, "MenuCanvas/BusSelectionPanel/PriceBadge/CarCoins");
        items.Add(At(price, Texts.T("menu.showroom.price", ("n", 25000))));
        // Applies the same two limits as the panel test, cut text and too much shrinking, but
        // compares no ink between labels.
        var problems = items.Select(it => (it, fit: LabelFit.Fit(it.Text, it.Size, it.Rect.Width, it.Rect.Height, (t, s) => fonts.Measure(t, s, it.Bold).X)))
            .Where(x => x.fit.Cut || x.fit.Size < x.it.Size * ReadableScale - 0.01f).Select(x => $"{x.it.Where} does not fit").ToList();
        foreach (var p in problems) _out.WriteLine(p);
        Assert.True(problems.Count == 0, $"{code}: {problems.FirstOrDefault()}");
    }
}
