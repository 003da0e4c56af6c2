using Furrow.Platform.Hosting;

namespace Furrow.Platform.Tests.Core;

public sealed class GameLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-log-" + Guid.NewGuid().ToString("N"));
    private string LogFile => Path.Combine(_dir, "furrow.log");

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { } }

    /// <summary>A file stream that refuses writes while <see cref="Full"/> holds, as a full disk does.</summary>
    private sealed class FillingStream(string path, Func<bool> full) : FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)
    {
        /// <summary>
        /// Both synchronous overloads look at the flag before anything reaches the base stream, so
        /// a refusal leaves no partial text whichever of the two the log's writer calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) { if (full()) throw new IOException("No space left on device"); base.Write(buffer, offset, count); }
        public override void Write(ReadOnlySpan<byte> buffer) { if (full()) throw new IOException("No space left on device"); base.Write(buffer); }
    }

    [Fact]
    public void Lines_logged_from_several_threads_at_once_are_all_kept_whole()
    {
        // The desktop builds its first scene on a worker while the window opens, and both log.
        var log = new GameLog();
        log.OpenFile(LogFile);
        // Four threads of 5000 lines give 20000 lines, which Count, the file's line count and the
        // set of distinct lines must all equal.
        const int threads = 4, each = 5000;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++) log.Info($"thread {t} line {i}");
        });
        log.Dispose();
        Assert.Equal(threads * each, log.Count);
        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(threads * each, lines.Length);
        // Two lines run together would still match at their end, so this pattern only proves whole
        // endings; the line count above is what catches a merge.
        Assert.All(lines, l => Assert.Matches(@" thread \d line \d+$", l));
        // Every line once, none lost or doubled (the memory keeps only the last lines, so the file is the witness).
        var seen = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"thread \d line \d+$").Value).ToHashSet();
        Assert.Equal(threads * each, seen.Count);
    }

    [Fact]
    public void A_log_that_cannot_write_says_so_once_on_the_console_and_writes_again_later()
    {
        bool full = false;
        var log = new GameLog { OpenStream = p => new FillingStream(p, () => full) };
        var console = new StringWriter();
        var oldError = Console.Error;
        // Console.Error belongs to the whole process, so the finally block has to put the old
        // writer back even when an assertion fails.
        Console.SetError(console);
        try
        {
            log.OpenFile(LogFile);
            log.Info("before");
            full = true;
            for (int i = 0; i < 5; i++) log.Info($"lost {i}");
            Assert.False(log.FileWorking);
            // The failed file's handle is closed, not left to the garbage collector.
            using (new FileStream(LogFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            full = false;
            // The log tries its file again after RetryAfterLines lines, so this loop is just long
            // enough to bring it back, and its last line must reach the disk.
            for (int i = 0; i < GameLog.RetryAfterLines; i++) log.Info($"later {i}");
            Assert.True(log.FileWorking);
            log.Dispose();
        }
        finally { Console.SetError(oldError); }

        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("could not be written"));
        string text = File.ReadAllText(LogFile);
        Assert.Contains("before", text);
        Assert.Contains("writable again", text);
        Assert.Contains($"later {GameLog.RetryAfterLines - 1}", text);
        // One "before", five "lost" and RetryAfterLines "later" lines make up the sum, so lines
        // refused by the disk stay in memory and the log's own notices add nothing to Lines.
        Assert.Equal(5 + GameLog.RetryAfterLines + 1, log.Lines.Count);
    }

    [Fact]
    public void Disposing_closes_the_file_and_later_lines_stay_in_memory_only()
    {
        var log = new GameLog();
        log.OpenFile(LogFile);
        log.Info("one");
        // While the log holds the file, nobody can take it for themselves.
        Assert.ThrowsAny<IOException>(() => new FileStream(LogFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        log.Dispose();
        using (new FileStream(LogFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        // One line more than the retry count is logged, so a disposed log that still counted
        // towards a retry would reopen the file and be caught here.
        for (int i = 0; i < GameLog.RetryAfterLines + 1; i++) log.Info("after");
        Assert.DoesNotContain("after", File.ReadAllText(LogFile));
        Assert.Contains("after", log.Lines);
    }

    /// <summary>
    /// The file is bounded: past its size it goes aside as furrow.log.1 (older ones moving up, three kept, the oldest
    /// dropped) and a new one begins, both while the game runs and at the next start of a game that left a full one.
    /// </summary>
    [Fact]
    public void The_log_file_is_put_aside_at_its_size_and_three_old_ones_are_kept()
    {
        var log = new GameLog { MaxFileBytes = 4000 };
        log.OpenFile(LogFile);
        for (int i = 0; i < 1000; i++) log.Info($"line {i:0000} of a long game");
        log.Dispose();

        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "furrow.log", "furrow.log.1", "furrow.log.2", "furrow.log.3" }, files);
        foreach (var f in files) Assert.InRange(new FileInfo(Path.Combine(_dir, f!)).Length, 1, 4000 + 100);
        // Newest in the file, then .1, .2, .3 each older, with nothing missing between them; the oldest lines gone.
        var kept = new[] { ".3", ".2", ".1", "" }.SelectMany(x => File.ReadAllLines(LogFile + x)).Select(l => int.Parse(l.Split(' ')[3])).ToList();
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
        Assert.Equal(999, kept[^1]);
        Assert.True(kept[0] > 0);

        // A full file left by the last run goes aside when the log opens.
        File.WriteAllText(LogFile, new string('x', 5000));
        var next = new GameLog { MaxFileBytes = 4000 };
        next.OpenFile(LogFile);
        next.Info("a new start");
        next.Dispose();
        Assert.EndsWith("a new start", File.ReadAllText(LogFile).Trim());
        Assert.Equal(5000, new FileInfo(LogFile + ".1").Length);
    }
}
