/*
 * Builds the hidden display panel, one row per entry in Titles, and leaves the values to a
 * DisplayEditor on it. Each row's arrows call the editor's Step with that row and -1 or +1, and
 * its value label starts empty in editor.Values.
 */
using System.Numerics;
using Furrow.Game.Menu;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.UiKit;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes;

/// <summary>The menu's display panel: a row per setting, its value between a ◀ and a ▶ button.</summary>
public static class DisplayPanel
{
    /// <summary>
    /// Text keys, looked up when the panel is built. Their order must match DisplayEditor.Row,
    /// because the index is cast to it and also picks the slot in editor.Values.
    /// </summary>
    private static readonly string[] Titles = { "display.screen", "display.size", "display.vsync", "display.interface", "display.frameRate" };

    public static SceneObject Build(SceneObject canvas, SceneObject settings)
    {
        var p = Panel(canvas, "DisplayPanel", new Vector2(0, 12), new Vector2(760, 520), UiTheme.Window).Object;
        Heading(p, T("display.title"));
        var editor = p.AddComponent<DisplayEditor>();
        for (int i = 0; i < Titles.Length; i++)
        {
            // Declared inside the loop so that each arrow's handler captures its own row.
            var row = (DisplayEditor.Row)i;
            float y = 120 + i * 64;
            Label(p, $"{row}Title", T(Titles[i]), new Vector2(-250, y), 26, new Vector2(220, 40), anchor: Top, align: TextAlign.Left);
            Button(p, $"{row}Prev", "◀", new Vector2(-70, y), new Vector2(64, 52), UiTheme.Neutral, Top, 26).OnClick(() => editor.Step(row, -1));
            editor.Values[i] = Label(p, $"{row}Value", "", new Vector2(130, y), 22, new Vector2(320, 40), UiTheme.Gold, Top, bold: true);
            Button(p, $"{row}Next", "▶", new Vector2(330, y), new Vector2(64, 52), UiTheme.Neutral, Top, 26).OnClick(() => editor.Step(row, +1));
        }
        Label(p, "Note", T("display.note"), new Vector2(0, 120 + Titles.Length * 64 - 14), 18,
              new Vector2(600, 26), UiTheme.TextDim, Top);
        // Back swaps this panel for settings directly, without asking the editor.
        var back = Button(p, "Back", T("menu.back"), new Vector2(0, -45), new Vector2(200, 56), UiTheme.Neutral, Bottom).AsCancel();
        back.Hides(p);
        back.Shows(settings);
        p.SetActive(false);
        return p;
    }
}
