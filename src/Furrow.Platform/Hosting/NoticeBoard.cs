namespace Furrow.Platform.Hosting;

/// <summary>
/// Player-facing words about trouble with the game's files (a damaged save set aside, a settings file that could not
/// be read, a folder another game holds): the newest one, and a count, so the screen that tells them shows each new
/// one once, whichever scene it arose in. The save's writer raises its notices on its own thread, so the board
/// takes a lock: a notice and its serial are always read together.
/// </summary>
public sealed class NoticeBoard
{
    private readonly object _gate = new();
    private int _taken;
    private string? _text;
    private int _serial;

    public string? Text { get { lock (_gate) return _text; } }
    public int Serial { get { lock (_gate) return _serial; } }
    /// <summary>True while the newest notice has not been taken by the screen yet.</summary>
    public bool HasNew { get { lock (_gate) return _serial != _taken && _text != null; } }

    public void Raise(string text)
    {
        lock (_gate)
        {
            _text = text;
            _serial++;
        }
    }

    /// <summary>The newest notice, once: later calls give null until another is raised.</summary>
    public string? Take()
    {
        lock (_gate)
        {
            if (_serial == _taken || _text == null) return null;
            _taken = _serial;
            return _text;
        }
    }
}
