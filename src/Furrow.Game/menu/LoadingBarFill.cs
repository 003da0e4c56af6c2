using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Menu;

/// <summary>A title card's loading animation: fills a bar over a number of game seconds and cycles the dots of its label.</summary>
public sealed class LoadingBarFill : MenuComponent
{
    [Required] public UiSlider? Bar;
    [Required] public TextLabel? Caption;
    public string CaptionText = T("startup.loading");
    public float Duration = 7f;
    private float _elapsed;
    private string[]? _captions;

    public override void OnFrame()
    {
        _elapsed += Time.DeltaTime;
        if (Bar != null) Bar.Value = Duration > 0 ? _elapsed / Duration : 1f;
        _captions ??= new[] { CaptionText + ".", CaptionText + "..", CaptionText + "..." };
        if (Caption != null) Caption.Text = _captions[(int)(_elapsed * 2) % 3];
    }
}
