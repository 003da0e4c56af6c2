using System.Text;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Tests.Core;

/// <summary>Saves a hand or a disk has damaged: what loads, what is kept aside, and that writing goes on.</summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-savefault-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog _log = new();

    public SaveFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private string MainFile => Path.Combine(_dir, FileSaveStore.FileName);
    private string BackupFile => MainFile + ".bak";

    private static string Legacy(string entries) =>
        "{\"format\":\"furrow-save\",\"version\":1,\"values\":{" + entries + "}}";

    [Theory]
    [InlineData("1e39")]
    [InlineData("3.4028236e38")]
    [InlineData("1e999")]
    [InlineData("-1e39")]
    public void A_float_past_the_float_range_is_never_loaded_so_writing_goes_on(string number)
    {
        string bad = Legacy("\"Coin\":{\"int\":7},\"volume\":{\"float\":" + number + "}");

        // In the main file, beside a good backup: the backup loads and the next write succeeds.
        File.WriteAllText(MainFile, bad);
        File.WriteAllText(BackupFile, Legacy("\"Coin\":{\"int\":5}"));
        var store = new FileSaveStore(_dir, _log);
        Assert.Equal(5, store.GetInt("Coin"));
        store.SetInt("Coin", 6);
        Assert.False(store.LastWriteFailed);
        Assert.Equal(6, new FileSaveStore(_dir, new GameLog()).GetInt("Coin"));

        // In the backup with the main file gone: opening does not throw, and writing works.
        foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        File.WriteAllText(BackupFile, bad);
        var fresh = new FileSaveStore(_dir, _log);
        Assert.Equal(0, fresh.GetInt("Coin"));
        fresh.SetFloat("volume", 0.5f);
        Assert.False(fresh.LastWriteFailed);
        Assert.Equal(0.5f, new FileSaveStore(_dir, new GameLog()).GetFloat("volume"));
        Assert.Contains(Directory.GetFiles(_dir), f => f.Contains(".bak.unreadable-") && File.ReadAllText(f) == bad);
    }
}
