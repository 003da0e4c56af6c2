/*
 * Builds the hidden controls panel and the clash question that can cover it. Build creates the
 * widgets and hands the ones that change to one ControlsEditor on the panel: the cells, the
 * conflict and prompt labels, the panel itself and the settings object. BuildClashQuestion then
 * adds the question's label and shade to the same editor. The layout code holds no binding logic;
 * Defaults, Back and Keep call straight into the editor.
 */
using System.Numerics;
using Furrow.Game.Menu;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.UiKit;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes;

/// <summary>The menu's controls panel: two columns of actions, each with two key cells and a gamepad cell.</summary>
public static class ControlsPanel
{
    public static SceneObject Build(SceneObject canvas, SceneObject settings)
    {
        var p = Panel(canvas, "ControlsPanel", Vector2.Zero, new Vector2(1040, 600), UiTheme.Window).Object;
        Heading(p, T("menu.keysAndGamepad"), 36, 40);
        var editor = p.AddComponent<ControlsEditor>();
        var actions = ControlBindings.Actions;
        // Rounds up so that an odd action goes to the left column: 11 actions give 6 on the left
        // and 5 on the right. With no actions this is 0, but the loop that divides by it then
        // never runs.
        int perColumn = (actions.Count + 1) / 2;
        for (int col = 0; col < 2; col++)
        {
            float x0 = col == 0 ? -505 : 10;
            Label(p, $"KeysHead{col}", T("controls.keys"), new Vector2(x0 + 290, 82), 18, new Vector2(190, 24), UiTheme.TextDim, Top);
            Label(p, $"PadHead{col}", T("controls.gamepad"), new Vector2(x0 + 447, 82), 18, new Vector2(110, 24), UiTheme.TextDim, Top);
        }
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            int col = i / perColumn, row = i % perColumn;
            float x0 = col == 0 ? -505 : 10, y = 120 + row * 40;
            Label(p, $"{a}Label", ActionName(a), new Vector2(x0 + 92, y), 20, new Vector2(180, 30), UiTheme.Text, Top, TextAlign.Left);
            for (int slot = 0; slot < ControlBindings.KeysPerAction; slot++)
            {
                // Key cells sit 96 apart: in the left column slot 0 is at x -262 and slot 1 at
                // -166, with the gamepad cell at -58. A third key per action would land on the
                // gamepad cell.
                var b = Button(p, $"{a}Key{slot + 1}", "", new Vector2(x0 + 243 + slot * 96, y), new Vector2(90, 34), ControlsEditor.CellColour, Top, 18);
                b.CornerRadius = 8;
                editor.Cells.Add(new ControlsEditor.Cell { Action = a, Slot = slot, Button = b });
            }
            var pad = Button(p, $"{a}Pad", "", new Vector2(x0 + 447, y), new Vector2(110, 34), ControlsEditor.CellColour, Top, 16);
            pad.CornerRadius = 8;
            // Slot -1 marks the gamepad cell, since key slots count up from 0.
            editor.Cells.Add(new ControlsEditor.Cell { Action = a, Slot = -1, Button = pad });
        }
        // Follows the longer column, so the lines below move down as actions are added: 6 rows end
        // at y 320, which puts below at 350 and the conflict line at 356.
        float below = 110 + perColumn * 40;
        editor.Conflicts = Label(p, "Conflicts", "", new Vector2(0, below + 6), 20, new Vector2(980, 28), UiTheme.TextDim, Top);
        editor.Prompt = Label(p, "Prompt", T("controls.prompt"), new Vector2(0, below + 40), 22,
                              new Vector2(980, 30), UiTheme.Gold, Top);
        Label(p, "Sticks", T("controls.sticks"), new Vector2(0, below + 72), 18,
              new Vector2(980, 26), UiTheme.TextDim, Top);
        Button(p, "Defaults", T("controls.defaults"), new Vector2(-130, -45), new Vector2(240, 56), UiTheme.Primary, Bottom, 22)
            .OnClick(editor.RestoreDefaults);
        // Back (and Escape) leave only when no two actions share a key or a button; otherwise the question below.
        Button(p, "Back", T("menu.back"), new Vector2(130, -45), new Vector2(200, 56), UiTheme.Neutral, Bottom).AsCancel().OnClick(editor.Leave);
        editor.Panel = p;
        editor.Settings = settings;
        BuildClashQuestion(canvas, editor);
        p.SetActive(false);
        return p;
    }

    /// <summary>Over the panel, with a shade: a clash left behind is the player's choice, never an accident of Escape.</summary>
    private static void BuildClashQuestion(SceneObject canvas, ControlsEditor editor)
    {
        // The shade hangs on the canvas, not inside the panel, so it has its own active state.
        var shade = Screen(canvas, "ControlsClash", UiTheme.Shade).Object;
        var w = Panel(shade, "Window", Vector2.Zero, new Vector2(640, 300), UiTheme.WindowLight).Object;
        Image(w, "Accent", new Vector2(0, 8), new Vector2(600, 8), UiTheme.Danger, anchor: Top, cornerRadius: 4);
        Label(w, "Title", T("controls.clashTitle"), new Vector2(0, 52), 32, new Vector2(600, 46), UiTheme.Danger, Top, bold: true);
        editor.ClashText = Label(w, "Message", "", new Vector2(0, 128), 22, new Vector2(600, 84), UiTheme.TextDim, Top);
        // The safe answer first and for Escape: back to the table to change them.
        Button(w, "Change", T("controls.clashChange"), new Vector2(-150, -50), new Vector2(260, 60), UiTheme.Secondary, Bottom).AsCancel().FocusedFirst().Hides(shade);
        // Has no Hides of its own, so what becomes of the shade is up to LeaveAnyway.
        Button(w, "Keep", T("controls.clashKeep"), new Vector2(150, -50), new Vector2(260, 60), UiTheme.Neutral, Bottom).OnClick(editor.LeaveAnyway);
        editor.ClashQuestion = shade;
        shade.SetActive(false);
    }
}
