/*
 * Runs ClipBank.Load against a private temporary folder and uses Source and Notes to tell whether
 * the clips were made or read back. The first load in a test fills the folder, later loads either
 * read that file or find it spoiled, and the results are compared with the first. Dispose removes
 * the folder afterwards.
 */
using Furrow.Desktop.Audio;

namespace Furrow.Desktop.Tests;

/// <summary>The sounds' cache file: read back exactly, and never trusted when it is damaged.</summary>
public sealed class ClipCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases from seeing
    /// one another's cache; Load has to create the folder itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-clips-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string CacheFile => Path.Combine(_dir, ClipBank.CacheFileName);

    [Fact]
    public void Clips_made_once_are_read_back_from_the_cache_exactly()
    {
        var made = ClipBank.Load(_dir);
        Assert.Equal("made", made.Source);
        Assert.True(File.Exists(CacheFile));

        var read = ClipBank.Load(_dir);
        Assert.Equal("cache", read.Source);
        Assert.Empty(read.Notes);
        Assert.Equal(made.OneShots.Keys.Order(), read.OneShots.Keys.Order());
        foreach (var (name, pcm) in made.OneShots) Assert.Equal(pcm, read.OneShots[name]);
        foreach (var (name, wav) in made.Streams) Assert.Equal(wav, read.Streams[name]);
        // The two counts add up to the number of names, so a clip missing from both sets would
        // show here.
        Assert.Equal(ClipSynth.Names.Length, read.OneShots.Count + read.Streams.Count);
    }

    public static TheoryData<string> Damage => new() { "one byte flipped", "cut short", "empty", "not a cache", "old build's file only" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_cache_is_made_again_and_rewritten(string damage)
    {
        var good = ClipBank.Load(_dir);
        var bytes = File.ReadAllBytes(CacheFile);
        switch (damage)
        {
            // Flipping one bit leaves the length as it was, so only a check of the content can
            // notice it.
            case "one byte flipped": bytes[bytes.Length / 2] ^= 0x40; File.WriteAllBytes(CacheFile, bytes); break;
            // The range makes a new array, so bytes keeps its full length for the size comparison
            // below.
            case "cut short": File.WriteAllBytes(CacheFile, bytes[..(bytes.Length / 3)]); break;
            case "empty": File.WriteAllBytes(CacheFile, []); break;
            case "not a cache": File.WriteAllText(CacheFile, "hello"); break;
            case "old build's file only": File.Move(CacheFile, Path.Combine(_dir, "clips-v0-000000000000.bin")); break;
        }

        var again = ClipBank.Load(_dir);
        Assert.Equal("made", again.Source);
        // The renamed file leaves nothing under the current name, hence a different note from the
        // four cases where a file is there but cannot be used.
        Assert.Contains(again.Notes, n => n.Contains(damage == "old build's file only" ? "no clip cache" : "unreadable"));
        foreach (var (name, pcm) in good.OneShots) Assert.Equal(pcm, again.OneShots[name]);
        // Rewritten whole, and the other build's file is gone.
        Assert.Equal(bytes.Length, new FileInfo(CacheFile).Length);
        Assert.Equal(new[] { ClipBank.CacheFileName }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Equal("cache", ClipBank.Load(_dir).Source);
    }
}
