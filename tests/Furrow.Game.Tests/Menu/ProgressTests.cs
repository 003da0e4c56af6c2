using Furrow.Game.State;
using Furrow.Platform.Storage;

namespace Furrow.Game.Tests.Menu;

public class ProgressTests
{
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
        save.SetInt("levels", stored);
        save.SetInt("levelsTwo", stored);
        Assert.Equal(read, Progress.Read(save, mode));
    }
}
