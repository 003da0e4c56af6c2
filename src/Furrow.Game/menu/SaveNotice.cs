using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Menu;

/// <summary>
/// A strip across the top of the menu that tells the player about trouble with the game's files that the save
/// store or the settings reported (a damaged save moved aside, a newer save kept, a folder that cannot be written
/// or that another game holds, a settings file that could not be read): what happened, where the old file went,
/// whether progress is being kept. Each notice is shown once per run, whichever scene it arose in; the strip hides
/// itself after a while or when its button is tapped, and a notice from another source waits until it has.
/// </summary>
public sealed class SaveNotice : MenuComponent
{
    public const double ShowSeconds = 12;

    [Required] public SceneObject? Strip;
    [Required] public TextLabel? Message;
    private double _hideAt;
    private NoticeBoard? _showing;

    public override void OnFrame()
    {
        if (Strip == null) { Ok(Strip, nameof(Strip)); return; }
        if (Strip.ActiveSelf && Time.RealTime >= _hideAt) Strip.SetActive(false);
        if (!Strip.ActiveSelf) _showing = null;
        // Checked every frame in the menu: no enumerator, nothing allocated.
        if (!TryShow(Engine.Save.Notices) && !TryShow(Engine.Settings.Notices)) TryShow(Engine.Player.Notices);
    }

    /// <summary>Shows the board's new notice, if it has one and may have the strip; true when it has one (shown or waiting).</summary>
    private bool TryShow(NoticeBoard board)
    {
        if (!board.HasNew) return false;
        // A newer notice of the same source replaces the one on show; another source waits for the strip, unless
        // it says the same words (both readers of the settings file find bad values in it).
        if (_showing != null && _showing != board)
        {
            if (Message != null && board.Text == Message.Text) board.Take();
            return true;
        }
        _showing = board;
        if (Ok(Message, nameof(Message))) Message!.Text = board.Take()!;
        Show(Strip, nameof(Strip));
        _hideAt = Time.RealTime + ShowSeconds;
        return true;
    }
}

/// <summary>The exit panel's line about the save: "saved" only while nothing is waiting to be written.</summary>
public sealed class SaveStateLine : MenuComponent
{
    public static string Saved => T("menu.exitPanel.saved");
    public static string NotSaved => T("menu.exitPanel.notSaved");
    public static string SavingOff => T("menu.exitPanel.savingOff");

    [Required] public TextLabel? Line;

    public override void OnFrame()
    {
        if (!Ok(Line, nameof(Line))) return;
        string text = Engine.Save.SavesNothing ? SavingOff : Engine.Save.WritePending ? NotSaved : Saved;
        if (!ReferenceEquals(Line!.Text, text)) Line.Text = text;
    }
}
