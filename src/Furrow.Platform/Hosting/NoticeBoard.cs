namespace Furrow.Platform.Hosting;

/// <summary>
/// Player-facing words about trouble with the game's files (a damaged save set aside, a settings file that could not
/// be read, a folder another game holds): the newest one, and a count, so the screen that tells them shows each new
/// one once, whichever scene it arose in.
/// </summary>
public sealed class NoticeBoard
{
    private int _taken;

    public string? Text { get; private set; }
    public int Serial { get; private set; }
    /// <summary>True while the newest notice has not been taken by the screen yet.</summary>
    public bool HasNew => Serial != _taken && Text != null;

    public void Raise(string text)
    {
        Text = text;
        Serial++;
    }

    /// <summary>The newest notice, once: later calls give null until another is raised.</summary>
    public string? Take()
    {
        if (!HasNew) return null;
        _taken = Serial;
        return Text;
    }
}
