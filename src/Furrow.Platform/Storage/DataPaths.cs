/*
 * Works out folder and file paths from an explicit setting, environment variables and the
 * operating system's known folders, without creating anything on disk. The three folder methods
 * run the same way: the first usable candidate wins, Windows and macOS return before the XDG
 * variables are looked at, and other systems end in a folder under the home directory. Variables
 * are read through an optional lookup function, so a caller can supply its own values; LogFile
 * only joins a name to a folder it is given.
 */
namespace Furrow.Platform.Storage;

/// <summary>Where saves, logs and settings live: a command-line folder, then FURROW_SAVE_DIR, then the platform's user data folder.</summary>
public static class DataPaths
{
    public const string SaveDirVariable = "FURROW_SAVE_DIR";

    public static string SaveFolder(string? commandLineDir, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        // A blank argument counts as not given. A relative one is resolved against the current
        // directory, so the result is absolute.
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        var fromEnv = env(SaveDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Furrow");
        var xdg = env("XDG_DATA_HOME");
        // A relative XDG value is ignored, as the XDG convention asks: "/data" gives
        // "/data/furrow", while "data" falls through to the home folder.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "furrow");
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "furrow");
    }

    /// <summary>
    /// On Windows and macOS this is the same folder as SaveFolder's default, so file names must not
    /// clash there; elsewhere the two differ by default.
    /// </summary>
    public static string ConfigFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Furrow");
        var xdg = env("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "furrow");
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config", "furrow");
    }

    public const string CacheDirVariable = "FURROW_CACHE_DIR";

    /// <summary>Where rebuildable things (made sounds, painted textures) are kept between runs: $FURROW_CACHE_DIR, else the user cache folder.</summary>
    public static string CacheFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var fromEnv = env(CacheDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);
        // Uses the local, non-roaming data folder, with its own "cache" subfolder to stay apart
        // from other data there.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Furrow", "cache");
        var xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "furrow");
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".cache", "furrow");
    }

    public static string LogFile(string saveFolder) => Path.Combine(saveFolder, "furrow.log");
}
