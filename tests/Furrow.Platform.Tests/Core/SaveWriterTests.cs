using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Tests.Core;

/// <summary>
/// The save's writer thread: a change returns without touching the disk, the writer writes the newest state in
/// order, a change counts as acknowledged only once it is on disk, and quitting waits for the last write.
/// </summary>
public sealed class SaveWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-writer-" + Guid.NewGuid().ToString("N"));

    public SaveWriterTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private string MainFile => Path.Combine(_dir, FileSaveStore.FileName);

    private static int CoinIn(string path) =>
        File.Exists(path) && FileSaveStore.TryParse(File.ReadAllBytes(path), out var values, out _) && values.TryGetValue("Coin", out var v) ? v.Int : -1;

    /// <summary>
    /// The real disk, but each write of the save's temporary file waits at a gate the test opens, and says which
    /// coins it wrote and on which thread.
    /// </summary>
    private sealed class GatedFiles : SaveFileSystem
    {
        public readonly ManualResetEventSlim Gate = new(true);
        public readonly ManualResetEventSlim Entered = new();
        public readonly List<int> Written = new();
        public readonly HashSet<int> Threads = new();

        public override void WriteDurably(string path, byte[] bytes)
        {
            if (path.EndsWith("save.json.tmp", StringComparison.Ordinal))
            {
                lock (Written)
                {
                    Threads.Add(Environment.CurrentManagedThreadId);
                    FileSaveStore.TryParse(bytes, out var values, out _);
                    Written.Add(values.TryGetValue("Coin", out var v) ? v.Int : -1);
                }
                Entered.Set();
                // A bound only so that a broken writer fails the test instead of hanging it.
                if (!Gate.Wait(TimeSpan.FromSeconds(30))) throw new IOException("the test never opened the gate");
            }
            base.WriteDurably(path, bytes);
        }
    }

    [Fact]
    public void Changes_return_at_once_and_the_writer_writes_the_newest_state_in_order_acknowledging_only_what_is_on_disk()
    {
        var files = new GatedFiles();
        var store = new FileSaveStore(_dir, new GameLog(), files);
        files.Gate.Reset();

        store.SetInt("Coin", 1);
        Assert.True(files.Entered.Wait(TimeSpan.FromSeconds(30)));
        // The first write is held at the disk; the game goes on changing values meanwhile.
        store.SetInt("Coin", 2);
        store.SetInt("Coin", 3);
        store.SetInt("Coin", 4);
        Assert.Equal(4, store.ChangeSerial);
        Assert.Equal(0, store.DurableSerial);
        Assert.Equal(-1, CoinIn(MainFile));

        files.Gate.Set();
        Assert.True(store.WaitForWrites());
        Assert.Equal(store.ChangeSerial, store.DurableSerial);
        Assert.Equal(4, CoinIn(MainFile));
        Assert.Equal(1, CoinIn(MainFile + ".bak"));
        // The changes made during the first write were written as one: the newest state, and never an older one after it.
        Assert.Equal(new[] { 1, 4 }, files.Written);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, files.Threads);
    }

    [Fact]
    public void Quitting_waits_for_the_write_in_flight()
    {
        var files = new GatedFiles();
        var store = new FileSaveStore(_dir, new GameLog(), files);
        store.SetInt("Coin", 6);
        Assert.True(store.WaitForWrites());
        files.Gate.Reset();
        files.Entered.Reset();

        store.SetInt("Coin", 7);
        Assert.True(files.Entered.Wait(TimeSpan.FromSeconds(30)));
        files.Gate.Set();
        Assert.True(store.RetryPendingWrite());
        Assert.Equal(7, CoinIn(MainFile));
        Assert.Equal(store.ChangeSerial, store.DurableSerial);
    }

    [Fact]
    public void A_write_that_fails_is_not_acknowledged_is_told_and_lands_when_retried_after_the_disk_recovers()
    {
        var files = new FaultyFiles();
        var log = new GameLog();
        var store = new FileSaveStore(_dir, log, files);
        store.SetInt("Coin", 1);
        Assert.True(store.WaitForWrites());

        files.ReadOnly = true;
        store.SetInt("Coin", 2);
        Assert.False(store.WaitForWrites());
        Assert.True(store.WritePending);
        Assert.Equal(store.ChangeSerial - 1, store.DurableSerial);
        Assert.Contains("could not be saved", store.NoticeText);
        store.RequestRetry(); // the engine's timer, while the disk still refuses
        Assert.False(store.WaitForWrites());
        Assert.Single(log.Lines, l => l.Contains("could not be written"));
        Assert.Equal(1, CoinIn(MainFile));

        files.ReadOnly = false;
        store.RequestRetry();
        Assert.True(store.WaitForWrites());
        Assert.False(store.WritePending);
        Assert.Equal(2, CoinIn(MainFile));
        Assert.Equal(store.ChangeSerial, store.DurableSerial);
        Assert.Single(log.Lines, l => l.Contains("written again"));
        Assert.Equal("Your progress is being saved again.", store.NoticeText);
    }

    [Fact]
    public void A_change_allocates_nothing_on_the_thread_that_makes_it()
    {
        var store = new FileSaveStore(_dir, new GameLog());
        store.SetInt("Coin", 0);
        store.SetString("Weather", "Night");
        // A new key grows the tables once, and the first comparison of a value makes its comparer, once a process.
        store.SetFloat("volume", 1f);
        store.SetFloat("volume", 0.5f);
        store.SetInt("Coin", -1);
        Assert.True(store.WaitForWrites());
        // And the first wake of the parked writer (the runtime readies the wake-up once a process).
        store.SetInt("Coin", -2);
        Assert.True(store.WaitForWrites());
        // A thread's first wait that blocks (here, meeting the writer at the hand-over) sets up its waiting, once a
        // thread and the runtime's; the game's main thread has waited long before its first frame.
        using (var once = new ManualResetEventSlim()) once.Wait(1);
        long allocated = 0;
        for (int i = 1; i <= 200; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetInt("Coin", i);
            store.SetFloat("volume", i / 200f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (i % 20 == 0) store.WaitForWrites();
        }
        Assert.True(store.WaitForWrites());
        Assert.Equal(0, allocated);
        Assert.Equal(200, CoinIn(MainFile));
    }
}
