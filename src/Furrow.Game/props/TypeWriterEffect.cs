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
    public string LevelStatement = "";
    private string currentText = "";

    private TimedSequence? _reveal;
    private string? _revealing;

    public override void OnFirstFrame() => _reveal = StartSequence(ShowText(LevelStatement));

    public IEnumerator<Wait> ShowText(string CurrentStatement)
    {
        _revealing = CurrentStatement;
        // Steps are whole characters (text elements): a letter outside the basic plane, or one with its
        // combining marks, is never shown by halves.
        var starts = StringInfo.ParseCombiningCharacters(CurrentStatement);
        int n = starts.Length;
        for (int i = 0; i <= n; i++)
        {
            currentText = i == n ? CurrentStatement : CurrentStatement.Substring(0, starts[i]);
            SetLabel(currentText);
            yield return Wait.RealSeconds(delay);
        }
        _revealing = null;
    }

    public override void OnFrame()
    {
        // A pop-up hidden mid-reveal stopped its reveal; shown again, it shows the whole statement.
        if (_revealing != null && _reveal != null && !_reveal.IsRunning)
        {
            currentText = _revealing;
            _revealing = null;
            SetLabel(currentText);
        }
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
