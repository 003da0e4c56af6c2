using Furrow.Game.Scenes.Levels;

namespace Furrow.Game.Tests.Support;

/// <summary>The levels a test walks: every row of the level catalogue in its order, then mode 3's drive.</summary>
public static class EveryLevel
{
    public static IEnumerable<(int Mode, int Level)> All =>
        LevelCatalogue.Rows.Append(LevelCatalogue.FreeDrive).Select(r => (r.Mode, r.Number));

    /// <summary>Every level as (mode, level) rows of a table.</summary>
    public static TheoryData<int, int> Rows()
    {
        var rows = new TheoryData<int, int>();
        foreach (var (mode, level) in All) rows.Add(mode, level);
        return rows;
    }
}
