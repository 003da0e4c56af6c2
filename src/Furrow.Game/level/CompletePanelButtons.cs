using System.Numerics;
using Furrow.Game.Menu;
using Furrow.Game.State;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Level;

/// <summary>
/// On the complete panel's window: mode 3 is a single drive with no next level and no coins, so there the panel
/// offers RESTART and MENU only, side by side, and its message says so in one line; modes 1 and 2 keep NEXT and
/// the authored message (after a mode's last level, one that says NEXT leads back to the menu). Set each time the
/// panel shows.
/// </summary>
public sealed class CompletePanelButtons : Component
{
    [Required] public UiButton? Next;
    [Required] public UiButton? Restart;
    [Required] public UiButton? Menu;
    /// <summary>The message's lines, first to last.</summary>
    public TextLabel?[] MessageLines = Array.Empty<TextLabel?>();
    public string SingleDriveMessage = "";
    /// <summary>The message after a mode's last level, where NEXT leads back to the menu.</summary>
    public string[] LastLevelMessage = Array.Empty<string>();
    private string?[]? _authored;

    public override void OnActivated()
    {
        if (Next == null || Restart == null || Menu == null) return;
        bool single = MainMenu.ModeNo == 3;
        int cap = Progress.CapFor(MainMenu.ModeNo);
        bool last = cap > 0 && MainMenu.levelNo >= cap;
        Next.Object.SetActive(!single);
        float y = Restart.Offset.Y;
        Restart.Offset = new Vector2(single ? -110 : 0, y);
        Menu.Offset = new Vector2(single ? 110 : 215, y);
        _authored ??= Array.ConvertAll(MessageLines, l => l?.Text);
        for (int i = 0; i < MessageLines.Length; i++)
        {
            var line = MessageLines[i];
            if (line == null) continue;
            if (single) line.Text = i == 0 ? SingleDriveMessage : "";
            else if (last && LastLevelMessage.Length > 0) line.Text = i < LastLevelMessage.Length ? LastLevelMessage[i] : "";
            else line.Text = _authored[i] ?? "";
        }
    }
}
