using Furrow.Game.Lang;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Menu;

/// <summary>
/// The language setting: a language picked on the language panel is spoken at once. It is saved with the settings,
/// and the menu is built again in it, so every text (laid out for its own length) changes together; the rebuilt
/// menu opens on the settings panel where the player was. The flag stays what it was.
/// </summary>
public sealed class LanguageChoice : MenuComponent
{
    /// <summary>Set while the menu is being rebuilt for a new language: it opens on the settings panel.</summary>
    public static bool ReopenSettings;

    [Required] public SceneObject? SettingsPanel;
    [Required] public SceneObject? LanguagePanel;
    /// <summary>The language panel's buttons, in the order of <see cref="Texts.All"/>.</summary>
    public UiButton?[] Buttons = [];

    public override void OnFirstFrame()
    {
        Mark();
        if (!ReopenSettings) return;
        ReopenSettings = false;
        // The menu opened on the flag (or profile) panel: back to the settings, as before the change.
        var menu = MainMenu.Instance;
        Hide(menu?.FlagPanel, "MainMenu.FlagPanel");
        Hide(menu?.ProfilePanel, "MainMenu.ProfilePanel");
        Show(SettingsPanel, nameof(SettingsPanel));
        Engine.Ads.ShowBanner(2);
    }

    /// <summary>Speak <paramref name="code"/> from now on, and say so in the settings.</summary>
    public void Pick(string code)
    {
        MainMenu.Instance?.PlayTap();
        if (Texts.Find(code) == null) { Engine.Log.Warn($"LanguageChoice: no language \"{code}\""); return; }
        Engine.Player.Language = code;
        if (code == Texts.Current) { Hide(LanguagePanel, nameof(LanguagePanel)); Show(SettingsPanel, nameof(SettingsPanel)); return; }
        Texts.Use(code);
        Engine.Log.Info($"language: {code}");
        ReopenSettings = true;
        Engine.Scenes.Load(Engine.Scenes.ActiveIndex);
    }

    /// <summary>The language in use is the lit one.</summary>
    private void Mark()
    {
        for (int i = 0; i < Buttons.Length && i < Texts.All.Length; i++)
            if (Buttons[i] is { } b) b.Color = Texts.All[i].Code == Texts.Current ? Scenes.UiTheme.Secondary : Scenes.UiTheme.Neutral;
    }
}
