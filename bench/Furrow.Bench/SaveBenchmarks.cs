using BenchmarkDotNet.Attributes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Bench;

/// <summary>
/// What a save change costs the thread that makes it (the frame's): <c>SetInt</c> on the real save store on disk,
/// a small save (about 0.5 KB, a player's) and a large one (about 420 KB of padding values). The durable write runs
/// on the writer thread meanwhile; changes made while it writes are coalesced into its next write. The Allocated
/// column counts every thread's bytes, the writer's serialising included; the changing thread's own are held at 0 by
/// SaveWriterTests.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string _dir = "";
    private FileSaveStore _store = null!;
    private int _coins;

    /// <summary>Kilobytes of padding values besides a player's few keys.</summary>
    [Params(0, 420)]
    public int PaddingKb { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "furrow-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _store = new FileSaveStore(_dir, new GameLog());
        _store.SetInt("Coin", 0);
        _store.SetString("Weather", "Day");
        _store.SetFloat("volume", 0.8f);
        for (int i = 0; i < 12; i++) _store.SetInt($"Level{i}", i);
        var pad = new string('x', 1000);
        for (int i = 0; i < PaddingKb; i++) _store.SetString($"Pad{i}", pad);
        _store.WaitForWrites();
        Console.WriteLine($"// save file {new FileInfo(_store.FilePath).Length / 1024.0:0.0} KB");
    }

    [Benchmark(Description = "SaveChange: one SetInt on the thread that makes it (the write itself runs on the writer thread)")]
    public void SaveChange() => _store.SetInt("Coin", ++_coins);

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.WaitForWrites();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
