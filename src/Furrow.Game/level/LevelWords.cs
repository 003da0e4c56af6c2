using Furrow.Game.Props;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Game.Level;

/// <summary>
/// The words a level puts on the shared windows (its pop-ups, the completion panel), applied each time the level's
/// content root is shown, so two levels that share a window each say their own thing (only the shown level's
/// words apply). A pop-up's message types out letter by letter through its <see cref="TypeWriterEffect"/>; a
/// window with a plain message gets its text written into the label given.
/// </summary>
public sealed class LevelWords : LevelComponent
{
    public sealed class Entry
    {
        public SceneObject? Window;
        public TextLabel? Title;
        public string TitleText = "";
        public TypeWriterEffect? Typer;
        public TextLabel? Text;
        public string Message = "";
        /// <summary>Hidden while this level's words are up (a window's authored message).</summary>
        public SceneObject? Hide;
        /// <summary>Shown while this level's words are up (a label a level added for its message).</summary>
        public SceneObject? Show;
        /// <summary>A button of the window (or a tool button) and the label it carries in this level.</summary>
        public UiButton? Button;
        public string? ButtonText;
    }

    public readonly List<Entry> Entries = new();

    public override void OnActivated() => Apply();

    public void Apply()
    {
        foreach (var e in Entries)
        {
            if (e.Window == null && e.Button != null) { if (e.ButtonText != null) e.Button.Label = e.ButtonText; continue; }
            if (!Present(e.Window, $"LevelWords of {Object.Name}: a window")) continue;
            if (e.Title != null) e.Title.Text = e.TitleText;
            if (e.Typer != null)
            {
                e.Typer.LevelStatement = e.Message;
                // Typed out in about two seconds whatever its length, a tenth of a second a letter at most.
                e.Typer.delay = MathF.Min(0.1f, 2f / MathF.Max(1, e.Message.Length));
            }
            if (e.Text != null) e.Text.Text = e.Message;
            e.Hide?.SetActive(false);
            e.Show?.SetActive(true);
            if (e.Button != null && e.ButtonText != null) e.Button.Label = e.ButtonText;
        }
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        for (int i = 0; i < Entries.Count; i++)
        {
            if (Entries[i].Window == null && Entries[i].Button != null) continue;
            yield return ($"Entries[{i}].Window", Entries[i].Window);
            if (Entries[i].Typer == null) yield return ($"Entries[{i}].Text", Entries[i].Text);
        }
    }
}
