using Furrow.Platform.Hosting;

namespace Furrow.Desktop;

/// <summary>
/// An exception nobody caught, on any thread and at any point of the start, is written to the log with its stack
/// before the process ends, and the player is told in one line where to find it.
/// </summary>
public static class CrashLog
{
    /// <summary>The exit status of a run that an unexpected error ended (sysexits' "internal software error").</summary>
    public const int ExitCode = 70;

    private static GameLog? s_log;
    private static int s_reported;

    /// <summary>The log crashes are written to, once it is open.</summary>
    public static void Use(GameLog log) => s_log = log;

    /// <summary>Runs the program, reporting what escapes it (and what escapes any other thread) before the end.</summary>
    public static int Guard(Func<int> program, Func<GameLog>? fallbackLog = null)
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try { return program(); }
        catch (Exception ex)
        {
            Report(ex, fallbackLog);
            return ExitCode;
        }
        finally { AppDomain.CurrentDomain.UnhandledException -= OnUnhandled; }

        void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
            Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()), fallbackLog);
    }

    /// <summary>The error and its stack in the log (one opened for it if none was yet), and a line on the console.</summary>
    public static void Report(Exception ex, Func<GameLog>? fallbackLog = null)
    {
        // Both the thread's own catch and the runtime's last chance may see one exception: it is written once.
        if (Interlocked.Exchange(ref s_reported, 1) == 1) return;
        try
        {
            var log = s_log;
            bool opened = false;
            // Closed already (the error came through the code that closes it): the same file, opened again.
            if (log is { FileWorking: false, FilePath: string path })
            {
                log = new GameLog();
                log.OpenFile(path);
                opened = true;
            }
            else if (log == null && fallbackLog != null) { log = fallbackLog(); opened = true; }
            if (log != null)
            {
                log.EchoToConsole = false;
                log.Error($"Furrow stopped on an unexpected error: {ex}");
                if (opened) log.Dispose();
            }
            Console.Error.WriteLine($"Furrow: stopped on an unexpected error ({ex.GetType().Name}: {ex.Message})" +
                                    (log?.FilePath != null ? $"; the details are in {log.FilePath}" : ""));
        }
        catch (Exception)
        {
            // Reporting must not hide the error it reports.
            Console.Error.WriteLine($"Furrow: stopped on an unexpected error: {ex}");
        }
    }

    /// <summary>For tests: as at the start of a process.</summary>
    internal static void Reset() { s_log = null; s_reported = 0; }
}
