using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Level;

/// <summary>
/// The complete panel's line of times: the time left on the clock, and the level's best with this tractor, or that
/// this run is a new best. Set each time the panel shows, from what the completion stored.
/// </summary>
public sealed class CompleteTimeLine : LevelComponent
{
    [Required] public TextLabel? Line;
    /// <summary>The line's colour for a new best, and otherwise (the scene sets the theme's).</summary>
    public Rgba BestColor = Rgba.White;
    public Rgba PlainColor = Rgba.White;

    public override void OnActivated()
    {
        if (!Present(Line, "CompleteTimeLine.Line")) return;
        if (GameManager.Instance?.RunTime is not { } run) { Line!.Text = ""; return; }
        string time = T("panel.complete.time", ("time", State.BestTimes.Clock(run.TimeLeft)));
        Line!.Text = run.IsNewBest
            ? $"{time}   {T("panel.complete.newBest")}"
            : $"{time}   {T("panel.complete.best", ("time", State.BestTimes.Clock(run.Best)))}";
        Line.Color = run.IsNewBest ? BestColor : PlainColor;
    }
}
