using System.Numerics;
using Furrow.Game.Lang;
using Furrow.Game.Menu;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.UiKit;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes;

/// <summary>
/// The language panel, reached from the settings: one button a language, each named in itself (हिन्दी, اردو,
/// বাংলা, Português, नेपाली, English), the one in use lit, and Back to the settings.
/// </summary>
public static class LanguagePanel
{
    /// <summary>The settings' button that opens the panel (it says the language in use), and the panel, built hidden.</summary>
    public static SceneObject Build(SceneObject canvas, SceneObject settings, UiButton opener)
    {
        var p = Panel(canvas, "LanguagePanel", new Vector2(0, 12), new Vector2(720, 460), UiTheme.Window).Object;
        Heading(p, T("menu.language"));
        var choice = canvas.AddComponent<LanguageChoice>(c => { c.SettingsPanel = settings; c.LanguagePanel = p; });
        var buttons = new UiButton?[Texts.All.Length];
        for (int i = 0; i < Texts.All.Length; i++)
        {
            var lang = Texts.All[i];
            var at = new Vector2(-160 + (i % 2) * 320, 130 + (i / 2) * 80);
            var b = Button(p, $"Language_{lang.Code}", lang.Name, at, new Vector2(280, 60), UiTheme.Neutral, Top, 28);
            b.OnClick(() => choice.Pick(lang.Code));
            buttons[i] = b;
        }
        choice.Buttons = buttons;
        var back = Button(p, "Back", T("menu.back"), new Vector2(0, -45), new Vector2(200, 56), UiTheme.Neutral, Bottom).AsCancel();
        back.OnClick(() => MainMenu.Instance?.PlayTap());
        back.Hides(p);
        back.Shows(settings);
        opener.Label = T("menu.languageButton", ("language", Texts.CurrentLanguage.Name));
        opener.Hides(settings);
        opener.Shows(p);
        p.SetActive(false);
        return p;
    }
}
