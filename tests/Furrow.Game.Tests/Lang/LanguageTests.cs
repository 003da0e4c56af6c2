/*
 * Checks the game's texts twice: as tables, and as the running menu and a level show them. The
 * table tests call Texts directly for its keys, placeholders, hints, parsing and choice of
 * language. The display tests set a language on a GameWorld, load a scene, run a few frames and
 * then read the labels, plan steps and pop-up words out of it. Texts.Current, Texts.SystemCulture
 * and MainMenu.flagno are static and outlive a world, so the class belongs to the statics
 * collection and calls ResetStatics around each test.
 */
using System.Text.RegularExpressions;
using Furrow.Game.Lang;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Lang;

/// <summary>
/// The text tables: every language has every key with the same placeholders and hints; every text the menu and the
/// levels show comes from the table of the language in use; hints are worded for the keyboard in each language's own
/// order; the language setting is applied at once, saved, and taken from the system at first start.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so the reset runs
    /// before each of them, and Dispose repeats it for whichever test comes next.
    /// </summary>
    public LanguageTests() => GameWorld.ResetStatics();
    public void Dispose() => GameWorld.ResetStatics();

    /// <summary>
    /// English is left out because the others are compared with it. The codes are written by hand:
    /// a language added to Texts.All gets the parsing test below, but not these comparisons until
    /// its code is added here.
    /// </summary>
    public static TheoryData<string> Others => new() { "hi", "ur", "bn", "pt-BR", "ne" };

    [Theory]
    [MemberData(nameof(Others))]
    public void Every_key_is_in_every_language_with_the_same_placeholders(string code)
    {
        var english = Texts.Table(Texts.Default);
        var table = Texts.Table(code);
        // Except looks one way only, so it is asked twice: first for keys the translation lacks,
        // then for keys English does not have. The loop below looks up each English key in the
        // other table and relies on the first answer being empty.
        Assert.Empty(english.Keys.Except(table.Keys));
        Assert.Empty(table.Keys.Except(english.Keys));
        foreach (var (key, text) in english)
        {
            Assert.False(string.IsNullOrWhiteSpace(table[key]), $"{code}: {key} is empty");
            // Compared as sets, so a translation may put its placeholders in another order or
            // repeat one, but may not drop or invent one.
            Assert.True(Texts.Placeholders(text).SetEquals(Texts.Placeholders(table[key])),
                        $"{code}: {key} has {string.Join(",", Texts.Placeholders(table[key]))}, English {string.Join(",", Texts.Placeholders(text))}");
        }
    }

    [Fact]
    public void The_tables_parse_cleanly_and_every_hint_names_a_button_label()
    {
        foreach (var lang in Texts.All)
        {
            // The raw resource is parsed again here because Parse hands back its list of problems,
            // which Texts.Table does not.
            using var stream = typeof(Texts).Assembly.GetManifestResourceStream($"Furrow.Game.lang.{lang.Code}.lang")!;
            var source = new StreamReader(stream).ReadToEnd();
            Texts.Parse(source, lang.Code, out var problems);
            Assert.Empty(problems);
            foreach (var text in Texts.Table(lang.Code).Values)
                foreach (var h in Texts.Hints(text))
                    Assert.True(Texts.Table(lang.Code).ContainsKey("btn." + h.Label), $"{lang.Code}: a hint names btn.{h.Label}, which is not there");
        }
        // A line that is no entry and a key given twice are named, the first text kept.
        var t = Texts.Parse("a = one\nnonsense\na = two", "test", out var found);
        Assert.Equal("one", t["a"]);
        Assert.Equal(2, found.Count);
    }

    /// <summary>
    /// Region and encoding need not match: "ur_PK.UTF-8" gives "ur", and "pt-PT" gives "pt-BR". A
    /// culture with no table, an empty one or null ends at "en".
    /// </summary>
    [Theory]
    [InlineData("", "hi-IN", "hi")]
    [InlineData("", "ur_PK.UTF-8", "ur")]
    [InlineData("", "bn-BD", "bn")]
    [InlineData("", "pt-BR", "pt-BR")]
    [InlineData("", "pt-PT", "pt-BR")]
    [InlineData("", "ne-NP", "ne")]
    [InlineData("", "de-DE", "en")]
    [InlineData("", "", "en")]
    [InlineData(null, null, "en")]
    // A choice saved wins over the system's; a saved tag the game does not know is no choice.
    [InlineData("bn", "hi-IN", "bn")]
    [InlineData("xx", "ne-NP", "ne")]
    public void The_first_start_speaks_the_system_s_language_when_the_game_has_it(string? saved, string? culture, string expected) =>
        Assert.Equal(expected, Texts.Pick(saved, culture));

    /// <summary>Words a Latin-script text may keep in another language: names, key names, units, the pause sign.</summary>
    private static readonly Regex Allowed = new(@"^(II|FURROW|Harvest|Hauler|Orchard|Run|km|h|hp|OK|CTRL|Enter|Space|Escape|Esc|Backspace|Tab|Shift|Ctrl|L|R|D|N|pad|stick|Sprout|Meadow|Ridge|Titan)$");

    [Theory]
    [MemberData(nameof(Others))]
    public void Every_text_the_menu_and_the_levels_show_is_in_the_language_in_use(string code)
    {
        var table = Texts.Table(code);
        // English texts this language words otherwise: none of them may show.
        var englishOnly = new HashSet<string>(Texts.Table(Texts.Default).Where(kv => kv.Value != table[kv.Key]).Select(kv => kv.Value));
        // Portuguese shares its letters with English, so it is searched for common English words;
        // in the other scripts a run of Latin letters is itself suspicious.
        bool latin = code.StartsWith("pt");
        foreach (var texts in new[] { MenuTexts(code), LevelTexts(code) })
            foreach (var (where, text) in texts)
            {
                // The language buttons name each language in itself.
                if (where.StartsWith("Language_")) continue;
                // This matches whole texts only. An English text with its placeholders already
                // filled in no longer equals its table entry, which leaves it to the word checks
                // below.
                Assert.False(englishOnly.Contains(text), $"{code}: {where} shows the English \"{text}\"");
                if (latin)
                {
                    // The word boundaries keep "on" from matching inside a Portuguese word such as
                    // "onde".
                    Assert.False(Regex.IsMatch(text, @"\b(the|and|your|to|of|with|is|on)\b"), $"{code}: {where} shows \"{text}\"");
                    continue;
                }
                // Digits and punctuation split the runs, so "km/h" is checked as "km" and "h". A
                // single letter passes whatever it is, which lets key names such as E through.
                foreach (Match m in Regex.Matches(text, "[A-Za-z]+"))
                    Assert.True(Allowed.IsMatch(m.Value) || m.Value.Length < 2, $"{code}: {where} shows \"{text}\"");
            }
    }

    /// <summary>
    /// Pairs each non-empty label or button text with its object's name. The caller needs the name
    /// for its messages and to recognise the "Language_" buttons.
    /// </summary>
    private static List<(string Where, string Text)> Shown(Scene scene)
    {
        var list = new List<(string, string)>();
        foreach (var o in scene.AllObjects())
            foreach (var c in o.Components)
                switch (c)
                {
                    case TextLabel l when l.Text.Length > 0: list.Add((o.Name, l.Text)); break;
                    case UiButton b when b.Label.Length > 0: list.Add((o.Name, b.Label)); break;
                }
        return list;
    }

    private static List<(string, string)> MenuTexts(string code)
    {
        var w = new GameWorld();
        // The language must be set before Register, which is what applies it: the last test reads
        // Texts.Current straight after that call, with no scene loaded.
        w.Engine.Player.Language = code;
        Furrow.Game.Scenes.GameScenes.Register(w.Engine);
        w.Save.SetInt("FirstTime", 1);
        w.Engine.Scenes.LoadNow(Furrow.Game.Scenes.GameScenes.Menu);
        w.Host.RunFrames(3);
        // Without this check a menu in the wrong language would be judged by another language's
        // rules.
        Assert.Equal(code, Texts.Current);
        return Shown(w.Engine.ActiveScene!);
    }

    private static List<(string, string)> LevelTexts(string code)
    {
        var world = GameWorld.InLevel(1, 1, language: code);
        world.Host.RunFrames(3);
        var scene = world.Engine.ActiveScene!;
        var list = Shown(scene);
        // Every level's words, steps and buttons, shown or not.
        var plans = new List<LevelPlan>();
        // Inactive objects are included so that words not yet on screen are checked too.
        scene.FindAll(plans, includeInactive: true);
        foreach (var plan in plans)
            foreach (var s in plan.Steps) list.Add(("a plan step", s.Text));
        var levelWords = new List<LevelWords>();
        scene.FindAll(levelWords, includeInactive: true);
        foreach (var words in levelWords)
            foreach (var e in words.Entries)
            {
                list.Add(("a pop-up title", e.TitleText));
                list.Add(("a message", e.Message));
                if (e.ButtonText != null) list.Add(("a button", e.ButtonText));
            }
        // This text is read from GameManager itself, not from a component in the scene, so it is
        // added by hand.
        list.Add(("the pond", GameManager.PondCause));
        return list;
    }

    public static TheoryData<string, string, InputDevice, string> Worded => new()
    {
        { "hi", "m1l1.step4", InputDevice.Keyboard, "चढ़ने के लिए E (दरवाज़ा) दबाएँ" },
        { "hi", "m1l1.step4", InputDevice.Pointer, "चढ़ने के लिए दरवाज़ा दबाएँ" },
        { "ur", "m1l1.step4", InputDevice.Gamepad, "سوار ہونے کے لیے B (دروازہ) دبائیں" },
        { "pt-BR", "m1l1.step4", InputDevice.Keyboard, "Aperte E (PORTA) para subir" },
        { "pt-BR", "m1l1.step4", InputDevice.Pointer, "Toque em PORTA para subir" },
        // Mid-sentence the Portuguese verb stays small; the English "Press" is capitalised wherever it stands.
        { "pt-BR", "m1l1.popup0.message", InputDevice.Keyboard, "Seu trator está estacionado no pátio. Vá até ele (siga o marcador) e aperte E (PORTA) para subir." },
        { "en", "m1l1.popup0.message", InputDevice.Keyboard, "Your tractor is parked in the yard. Walk over to it (follow the marker) and Press E (DOOR) to climb aboard." },
        { "ne", "m1l1.step4", InputDevice.Keyboard, "चढ्न E (ढोका) थिच्नुहोस्" },
        { "bn", "m1l1.step4", InputDevice.Keyboard, "উঠতে E (দরজা) চাপুন" },
    };

    [Theory]
    [MemberData(nameof(Worded))]
    public void A_hint_is_worded_for_the_device_in_the_language_s_own_order(string code, string key, InputDevice device, string expected)
    {
        var w = GameWorld.InLevel(1, 1, language: code);
        w.Host.RunFrames(2);
        var scene = w.Engine.ActiveScene!;
        // Steps hold text already translated, so the step is found by its wording. A pop-up
        // message matches no step, and Word then gets null for the buttons.
        var step = scene.FindFirst<LevelPlan>()!.Steps.SingleOrDefault(s => s.Text == Texts.T(key));
        // Set after the frames have run, with none between here and Word, so the device asked for
        // is the one in force.
        w.Engine.Input.LastDevice = device;
        Assert.Equal(expected, KeyHints.Of(scene)!.Word(Texts.T(key), step?.Buttons));
    }

    [Fact]
    public void Picking_a_language_speaks_it_at_once_saves_it_and_keeps_the_settings_panel_open()
    {
        var w = new GameWorld();
        Furrow.Game.Scenes.GameScenes.Register(w.Engine);
        w.Save.SetInt("FirstTime", 1);
        // An arbitrary value to recognise later: it must come through the menu's rebuilding
        // unchanged.
        MainMenu.flagno = 4;
        w.Engine.Scenes.LoadNow(Furrow.Game.Scenes.GameScenes.Menu);
        w.Host.RunFrames(2);
        var scene = w.Engine.ActiveScene!;
        var settings = scene.Find("MenuCanvas/settingPanel")!;
        var panel = scene.Find("MenuCanvas/LanguagePanel")!;
        settings.SetActive(true);
        w.Host.RunFrame();
        var opener = settings.Find("Language")!.GetComponent<UiButton>()!;
        Assert.Equal("Language: English", opener.Label);
        w.Host.Click(opener);
        Assert.True(panel.ActiveInScene);
        // Each language is named in itself.
        Assert.Equal(Texts.All.Select(l => l.Name), Texts.All.Select(l => panel.Find($"Language_{l.Code}")!.GetComponent<UiButton>()!.Label));

        w.Host.Click(panel.Find("Language_ur")!.GetComponent<UiButton>()!);
        w.Host.RunFrames(2);
        Assert.Equal("ur", Texts.Current);
        Assert.Equal("ur", w.Engine.Player.Language);
        // Fetched again because the pick replaces the scene; the objects found earlier belong to
        // the old one.
        var rebuilt = w.Engine.ActiveScene!;
        Assert.NotSame(scene, rebuilt);
        // The menu speaks Urdu, opened where the player was; the flag is what it was.
        var heading = rebuilt.Find("MenuCanvas/settingPanel/Heading")!.GetComponent<TextLabel>()!;
        Assert.Equal("ترتیبات", heading.Text);
        Assert.True(rebuilt.Find("MenuCanvas/settingPanel")!.ActiveInScene);
        Assert.False(rebuilt.Find("MenuCanvas/FlagPanel")!.ActiveInScene);
        Assert.Equal("زبان: اردو", rebuilt.Find("MenuCanvas/settingPanel/Language")!.GetComponent<UiButton>()!.Label);
        Assert.Equal(4, MainMenu.flagno);

        // The next start speaks the saved language whatever the system's.
        var next = new GameWorld();
        // Only the language is carried into the second world, as a saved setting would be.
        next.Engine.Player.Language = w.Engine.Player.Language;
        // A start that ignored the saved choice would come out as "hi" here.
        Texts.SystemCulture = "hi-IN";
        Furrow.Game.Scenes.GameScenes.Register(next.Engine);
        Assert.Equal("ur", Texts.Current);
    }
}
