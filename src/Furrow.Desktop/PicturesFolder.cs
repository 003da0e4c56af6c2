/*
 * Picks the folder for screenshots and builds their file names; nothing here creates the folder.
 * Find gets its environment and file access as delegates and hands the text of user-dirs.dirs to
 * ParseUserDirs. A null from there means no usable entry, and Find then falls back to Pictures
 * under home.
 */
namespace Furrow.Desktop;

/// <summary>Where F12 screenshots go: the XDG pictures folder from user-dirs.dirs, else ~/Pictures (My Pictures on Windows).</summary>
public static class PicturesFolder
{
    public static string Find(Func<string, string?> env, Func<string, string?> readFile)
    {
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        var home = env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsMacOS())
        {
            var config = env("XDG_CONFIG_HOME");
            // A relative path counts as unset, since it would otherwise depend on the working
            // directory.
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
            var text = readFile(Path.Combine(config, "user-dirs.dirs"));
            var fromFile = text == null ? null : ParseUserDirs(text, home);
            if (fromFile != null) return fromFile;
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The XDG_PICTURES_DIR line: a quoted path, absolute or starting with $HOME/. Anything else is ignored.</summary>
    public static string? ParseUserDirs(string text, string home)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            // The first matching line decides: if it is malformed, later ones are not tried.
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            // An entry equal to home itself is refused: with home /home/u, "$HOME/" expands to
            // /home/u/, matches once trailing slashes are trimmed, and gives null.
            if (!Path.IsPathRooted(value) || value.TrimEnd('/') == home.TrimEnd('/')) return null;
            return value;
        }
        return null;
    }

    public static string NewFileName(DateTime now) => $"furrow-{now:yyyyMMdd-HHmmss}.png";
}
