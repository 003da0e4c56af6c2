using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Menu;

/// <summary>
/// A strip across the top of the menu that tells the player about save trouble the store reported (a damaged
/// save moved aside, a newer save kept, a folder that cannot be written): what happened, where the old file
/// went, whether progress is being kept. Each notice is shown once per run, whichever scene it arose in; the
/// strip hides itself after a while or when its button is tapped.
/// </summary>
public sealed class SaveNotice : MenuComponent
{
    public const double ShowSeconds = 12;

    /// <summary>The last notice shown, across scene loads, so a notice is not shown again at every menu visit.</summary>
    public static int ShownSerial;

    public SceneObject? Strip;
    public TextLabel? Message;
    private double _hideAt;

    public override void OnFrame()
    {
        var save = Engine.Save;
        if (save.NoticeSerial != ShownSerial && save.NoticeText is string text)
        {
            ShownSerial = save.NoticeSerial;
            if (Ok(Message, nameof(Message))) Message!.Text = text;
            Show(Strip, nameof(Strip));
            _hideAt = Time.RealTime + ShowSeconds;
        }
        else if (Strip != null && Strip.ActiveSelf && Time.RealTime >= _hideAt)
        {
            Strip.SetActive(false);
        }
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(Strip), Strip);
        yield return (nameof(Message), Message);
    }
}

/// <summary>The exit panel's line about the save: "saved" only while nothing is waiting to be written.</summary>
public sealed class SaveStateLine : MenuComponent
{
    public static string Saved => T("menu.exitPanel.saved");
    public static string NotSaved => T("menu.exitPanel.notSaved");

    public TextLabel? Line;

    public override void OnFrame()
    {
        if (!Ok(Line, nameof(Line))) return;
        string text = Engine.Save.WritePending ? NotSaved : Saved;
        if (!ReferenceEquals(Line!.Text, text)) Line.Text = text;
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(Line), Line);
    }
}
