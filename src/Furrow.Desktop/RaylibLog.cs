using Furrow.Platform.Hosting;
using Raylib_cs;

namespace Furrow.Desktop;

/// <summary>
/// raylib's own log lines in the game's log. raylib reports every texture, mesh and shader it loads (some 150 lines
/// a start): those are kept for <c>--verbose</c>; a normal run keeps only its warnings and errors.
/// </summary>
public static class RaylibLog
{
    /// <summary>The least severe raylib line that reaches the log.</summary>
    public static TraceLogLevel LevelFor(bool verbose) => verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;

    /// <summary>One of raylib's lines, to the log if its level is kept.</summary>
    public static void Forward(GameLog log, int level, string message, bool verbose)
    {
        if (level < (int)LevelFor(verbose) || level >= (int)TraceLogLevel.None) return;
        if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + message);
        else if (level == (int)TraceLogLevel.Warning) log.Warn("raylib: " + message);
        else log.Info("raylib: " + message);
    }
}
