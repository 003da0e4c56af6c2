using Furrow.Desktop;
using Furrow.Platform.Hosting;
using Raylib_cs;

namespace Furrow.Desktop.Tests;

/// <summary>What reaches the console and furrow.log: raylib's own lines, and an error nothing caught.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ConsoleAndLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-crash-" + Guid.NewGuid().ToString("N"));

    public ConsoleAndLogTests() => CrashLog.Reset();

    public void Dispose()
    {
        CrashLog.Reset();
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData(TraceLogLevel.Info, false, null)]
    [InlineData(TraceLogLevel.Debug, false, null)]
    [InlineData(TraceLogLevel.Warning, false, "warning: raylib: a line")]
    [InlineData(TraceLogLevel.Error, false, "error: raylib: a line")]
    [InlineData(TraceLogLevel.Fatal, false, "error: raylib: a line")]
    [InlineData(TraceLogLevel.Info, true, "raylib: a line")]
    [InlineData(TraceLogLevel.Warning, true, "warning: raylib: a line")]
    public void Raylib_s_own_lines_reach_the_log_at_warning_and_above_unless_verbose(TraceLogLevel level, bool verbose, string? logged)
    {
        var log = new GameLog();
        RaylibLog.Forward(log, (int)level, "a line", verbose);
        if (logged == null) Assert.Empty(log.Lines);
        else Assert.Equal(logged, Assert.Single(log.Lines));
        // What raylib is told to filter itself agrees.
        Assert.Equal(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning, RaylibLog.LevelFor(verbose));
    }

    private static void Boom() => throw new InvalidDataException("settings make no sense");

    /// <summary>
    /// An error at start-up that nobody caught is in furrow.log with its stack, the console says where, and the
    /// process ends with its own status; with no log open yet (the folder not read), a log is opened for it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_error_nothing_caught_at_start_up_is_written_to_the_log_with_its_stack(bool logOpen)
    {
        string file = Path.Combine(_dir, "furrow.log");
        var log = new GameLog();
        if (logOpen)
        {
            log.OpenFile(file);
            CrashLog.Use(log);
        }
        var console = new StringWriter();
        var oldError = Console.Error;
        Console.SetError(console);
        int rc;
        try
        {
            rc = CrashLog.Guard(() =>
            {
                // As the desktop's start does: the log closes in a finally the error passes through.
                try { Boom(); return 0; }
                finally { log.Dispose(); }
            }, () => { var fallback = new GameLog(); fallback.OpenFile(file); return fallback; });
        }
        finally { Console.SetError(oldError); }

        Assert.Equal(CrashLog.ExitCode, rc);
        var text = File.ReadAllText(file);
        Assert.Contains("InvalidDataException: settings make no sense", text);
        Assert.Contains(nameof(Boom), text);
        Assert.Contains(file, console.ToString());
    }
}
