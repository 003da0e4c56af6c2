using System.Globalization;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;
using Furrow.Platform.Ui;

namespace Furrow.Game.Props;

/// <summary>
/// Reveals a statement letter by letter in the label on its own object, at a pace of real seconds, so it reads
/// the same while the game is paused or in slow motion.
/// </summary>
public sealed class TypeWriterEffect : Component
{
    public float delay = 0.1f;
    private string currentText = "";
    private string _statement = "";
    private string[] _steps = { "" };

    /// <summary>
    /// The statement to reveal. Every text the reveal shows is made here, when the level sets its words, so a
    /// pop-up that comes up in play (a task's) types out without making a string a letter.
    /// </summary>
    public string LevelStatement
    {
        get => _statement;
        set
        {
            value ??= "";
            if (value == _statement) return;
            _statement = value;
            _steps = Steps(value);
        }
    }

    private string? _revealing;
    private bool _cutShort;
    /// <summary>The statement as the player reads it (its keys named for the device in use), and its reveal.</summary>
    private string _shown = "";
    private string[] _shownSteps = { "" };
    private UiButton?[]? _windowButtons;

    public override void OnFirstFrame() => RunSequence(ShowText(Shown()));

    /// <summary>
    /// The statement worded by <paramref name="hints"/> (a hint's key named for the device in use), made ahead of its
    /// showing; one already shown in full is shown in the new words.
    /// </summary>
    public void Reword(Level.KeyHints hints)
    {
        string before = _shown;
        Shown(hints);
        if (_revealing == null && !ReferenceEquals(before, _shown) && currentText == before && before.Length > 0)
        {
            currentText = _shown;
            SetLabel(currentText);
        }
    }

    private string Shown(Level.KeyHints? hints = null)
    {
        hints ??= Level.KeyHints.Of(Scene);
        // The window's own buttons (its OK) are what its message asks for.
        if (_windowButtons == null)
        {
            var list = new List<UiButton?>();
            if (Object.Parent != null)
                foreach (var c in Object.Parent.Children) if (c.GetComponent<UiButton>() is { } b) list.Add(b);
            _windowButtons = list.ToArray();
        }
        var words = hints?.Word(_statement, _windowButtons) ?? _statement;
        if (!ReferenceEquals(words, _shown))
        {
            _shown = words;
            _shownSteps = ReferenceEquals(words, _statement) ? _steps : Steps(words);
        }
        return _shown;
    }

    // Hidden mid-reveal, its reveal stopped for good: shown again, it is still revealing and never will.
    public override void OnActivated() { if (_revealing != null) _cutShort = true; }

    public IEnumerator<Wait> ShowText(string CurrentStatement)
    {
        _revealing = CurrentStatement;
        var steps = ReferenceEquals(CurrentStatement, _shown) ? _shownSteps : CurrentStatement == _statement ? _steps : Steps(CurrentStatement);
        for (int i = 0; i < steps.Length; i++)
        {
            currentText = steps[i];
            SetLabel(currentText);
            yield return Wait.RealSeconds(delay);
        }
        _revealing = null;
    }

    /// <summary>
    /// The texts shown one after another: nothing, then one more whole character (text element) each time, so a
    /// letter outside the basic plane, or one with its combining marks, is never shown by halves.
    /// </summary>
    private static string[] Steps(string statement)
    {
        var starts = StringInfo.ParseCombiningCharacters(statement);
        var steps = new string[starts.Length + 1];
        for (int i = 0; i < starts.Length; i++) steps[i] = statement.Substring(0, starts[i]);
        steps[^1] = statement;
        return steps;
    }

    public override void OnFrame()
    {
        // A pop-up hidden mid-reveal stopped its reveal; shown again, it shows the whole statement.
        if (_cutShort && _revealing != null)
        {
            currentText = _revealing;
            _revealing = null;
            SetLabel(currentText);
        }
        _cutShort = false;
    }

    /// <summary>The text shown at the current step.</summary>
    public string CurrentText => currentText;

    private void SetLabel(string text)
    {
        var label = Object.GetComponent<TextLabel>();
        if (label != null) label.Text = text;
        else ReportMissing("TypeWriterEffect's TextLabel");
    }
}
