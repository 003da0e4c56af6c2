/*
 * Checks the rules for stored level progress and coins directly on a MemorySaveStore, with no menu
 * or scene. Each test writes a starting value, calls one Progress method and compares the result,
 * so the rows serve as the table of limits.
 */
using Furrow.Game.State;
using Furrow.Platform.Storage;

namespace Furrow.Game.Tests.Menu;

public class ProgressTests
{
    /// <summary>
    /// Completing a level stores the next one, but never lowers what is stored or passes the mode's
    /// last level. Level 2 of mode 2 gives 3, level 3 with 6 stored stays 6, and level 8 of mode 1
    /// stays 8.
    /// </summary>
    [Theory]
    // mode, level completed, stored before (null: never written), stored after
    [InlineData(1, 8, 8, 8)]
    [InlineData(1, 3, 6, 6)]
    [InlineData(2, 2, null, 3)]
    [InlineData(1, 1, null, 2)]
    [InlineData(1, 8, 7, 8)]
    [InlineData(2, 5, 4, 5)]
    public void Completing_a_level_opens_the_next_within_the_mode(int mode, int level, int? before, int after)
    {
        var save = new MemorySaveStore();
        string key = Progress.KeyFor(mode)!;
        if (before is int b) save.SetInt(key, b);
        Progress.StoreCompletion(save, mode, level);
        Assert.Equal(after, save.GetInt(key));
    }

    /// <summary>
    /// The sum is capped instead of wrapping: 2,147,483,000 + 2,000 would pass the maximum by
    /// 1,353.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 1000)]
    [InlineData(2_147_483_000, 2000, int.MaxValue)]
    [InlineData(int.MaxValue, 1000, int.MaxValue)]
    [InlineData(int.MaxValue - 1000, 1000, int.MaxValue)]
    [InlineData(-50, 1000, 950)]
    public void Coins_added_stop_at_the_integers_maximum(int before, int added, int after)
    {
        var save = new MemorySaveStore();
        save.SetInt(SaveKeys.Coin, before);
        Assert.Equal(after, Progress.AddCoins(save, added));
        Assert.Equal(after, save.GetInt(SaveKeys.Coin));
    }

    [Fact]
    public void Mode_3_stores_no_progress()
    {
        var save = new MemorySaveStore();
        Progress.StoreCompletion(save, 3, 1);
        Assert.Empty(save.Keys);
    }

    [Theory]
    [InlineData(1, -3, 0)]
    [InlineData(1, 11, 8)]
    [InlineData(2, 7, 5)]
    [InlineData(2, 4, 4)]
    [InlineData(3, 4, 0)]
    public void Stored_progress_is_read_within_the_mode_s_levels(int mode, int stored, int read)
    {
        var save = new MemorySaveStore();
        // Both keys get the same number, so the mode alone decides the result: 7 reads as 5 in
        // mode 2, and mode 3 reads 0 whatever is stored.
        save.SetInt("levels", stored);
        save.SetInt("levelsTwo", stored);
        Assert.Equal(read, Progress.Read(save, mode));
    }
}
