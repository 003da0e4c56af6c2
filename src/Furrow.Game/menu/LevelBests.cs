using Furrow.Game.State;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Menu;

/// <summary>A level grid's best times: under each level's number, its best time left with any tractor (nothing before a completion). Read each time the grid shows.</summary>
public sealed class LevelBests : MenuComponent
{
    public int Mode;
    /// <summary>Level 1's line first.</summary>
    [Required(1)] public TextLabel?[]? Lines;

    public override void OnActivated()
    {
        if (Lines == null) return;
        for (int i = 0; i < Lines.Length; i++)
        {
            if (Lines[i] is not { } line) continue;
            float best = BestTimes.BestOfLevel(Engine.Save, Mode, i + 1);
            line.Text = best > 0 ? T("menu.levels.best", ("time", BestTimes.Clock(best))) : "";
        }
    }
}
