namespace Furrow.Desktop.Ui;

/// <summary>
/// Where the UI font comes from, in order: a configured file, the font shipped beside the executable,
/// the platform's usual font folders (well-known sans faces first, then any TrueType file), and finally
/// nothing, which means raylib's own bitmap font.
/// </summary>
public static class FontLocator
{
    public const string ShippedRegular = "DejaVuSans.ttf";
    public const string ShippedBold = "DejaVuSans-Bold.ttf";

    /// <summary>
    /// Paths are relative to a font folder, and order is preference within that folder. Both
    /// "Arial.ttf" and "arial.ttf" are listed because case matters on some file systems.
    /// </summary>
    private static readonly string[] WellKnownRegular =
    [
        "truetype/dejavu/DejaVuSans.ttf", "TTF/DejaVuSans.ttf", "dejavu-sans-fonts/DejaVuSans.ttf", "dejavu/DejaVuSans.ttf",
        "truetype/liberation/LiberationSans-Regular.ttf", "liberation-sans/LiberationSans-Regular.ttf",
        "truetype/noto/NotoSans-Regular.ttf", "noto/NotoSans-Regular.ttf", "truetype/freefont/FreeSans.ttf",
        "DejaVuSans.ttf", "Arial.ttf", "arial.ttf", "segoeui.ttf", "Supplemental/Arial.ttf",
    ];

    /// <summary>
    /// Keeps the same family order as the regular list, so two separate lookups tend to land on the
    /// same family.
    /// </summary>
    private static readonly string[] WellKnownBold =
    [
        "truetype/dejavu/DejaVuSans-Bold.ttf", "TTF/DejaVuSans-Bold.ttf", "dejavu-sans-fonts/DejaVuSans-Bold.ttf", "dejavu/DejaVuSans-Bold.ttf",
        "truetype/liberation/LiberationSans-Bold.ttf", "liberation-sans/LiberationSans-Bold.ttf",
        "truetype/noto/NotoSans-Bold.ttf", "noto/NotoSans-Bold.ttf", "truetype/freefont/FreeSansBold.ttf",
        "DejaVuSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf", "segoeuib.ttf", "Supplemental/Arial Bold.ttf",
    ];

    /// <summary>The faces shipped for the scripts the Latin face lacks (Noto, under the OFL), regular then bold.</summary>
    public static readonly (string Regular, string Bold)[] ScriptFaces =
    [
        ("NotoSansDevanagari-Regular.ttf", "NotoSansDevanagari-Bold.ttf"),
        ("NotoSansBengali-Regular.ttf", "NotoSansBengali-Bold.ttf"),
        ("NotoNaskhArabic-Regular.ttf", "NotoNaskhArabic-Bold.ttf"),
    ];

    /// <summary>A script's face: shipped beside the program, else where the platform keeps Noto; null without one.</summary>
    public static string? FindScriptFace(string file, string appFolder, IReadOnlyList<string> systemFolders, Func<string, bool> fileExists)
    {
        var shipped = Path.Combine(appFolder, "assets", "fonts", file);
        if (fileExists(shipped)) return shipped;
        foreach (var folder in systemFolders)
            foreach (var sub in new[] { "truetype/noto", "noto", "TTF", "" })
            {
                var p = Path.Combine(folder, sub, file);
                if (fileExists(p)) return p;
            }
        return null;
    }

    /// <summary>Every face the UI draws with.</summary>
    public static FaceFiles Faces(string? configured, string appFolder, IReadOnlyList<string> systemFolders,
                                  Func<string, bool> fileExists, Func<string, IEnumerable<string>> listTtf)
    {
        string? S(int script, bool bold) =>
            FindScriptFace(bold ? ScriptFaces[script].Bold : ScriptFaces[script].Regular, appFolder, systemFolders, fileExists);
        return new FaceFiles(
            Find(configured, appFolder, systemFolders, false, fileExists, listTtf),
            Find(configured, appFolder, systemFolders, true, fileExists, listTtf),
            S(0, false), S(0, true), S(1, false), S(1, true), S(2, false), S(2, true));
    }

    /// <summary>The platform's font folders, user folders first.</summary>
    public static IReadOnlyList<string> SystemFolders(Func<string, string?> env)
    {
        var list = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            // Here the machine-wide folder precedes the per-user one. An unset variable just drops
            // its folder, so the list can be empty.
            var win = env("WINDIR");
            if (!string.IsNullOrEmpty(win)) list.Add(Path.Combine(win, "Fonts"));
            var local = env("LOCALAPPDATA");
            if (!string.IsNullOrEmpty(local)) list.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
            return list;
        }
        var home = env("HOME");
        if (OperatingSystem.IsMacOS())
        {
            if (!string.IsNullOrEmpty(home)) list.Add(Path.Combine(home, "Library", "Fonts"));
            list.Add("/Library/Fonts");
            list.Add("/System/Library/Fonts");
            return list;
        }
        var dataHome = env("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored and the default under HOME is used instead.
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome)) list.Add(Path.Combine(dataHome, "fonts"));
        else if (!string.IsNullOrEmpty(home)) list.Add(Path.Combine(home, ".local", "share", "fonts"));
        if (!string.IsNullOrEmpty(home)) list.Add(Path.Combine(home, ".fonts"));
        list.Add("/usr/local/share/fonts");
        list.Add("/usr/share/fonts");
        return list;
    }

    /// <summary>Every file to try, best first (existence is checked by <see cref="Find"/>).</summary>
    public static List<string> Candidates(string? configured, string appFolder, IReadOnlyList<string> systemFolders, bool bold)
    {
        var list = new List<string>();
        // The configured file leads for both weights. A relative path is resolved against the
        // current directory.
        if (!string.IsNullOrWhiteSpace(configured)) list.Add(Path.GetFullPath(configured));
        list.Add(Path.Combine(appFolder, "assets", "fonts", bold ? ShippedBold : ShippedRegular));
        // Folder outranks name: Arial in the first folder beats DejaVu in the second.
        foreach (var folder in systemFolders)
            foreach (var name in bold ? WellKnownBold : WellKnownRegular)
                list.Add(Path.Combine(folder, name));
        return list;
    }

    /// <summary>
    /// The first candidate that exists; otherwise any TrueType file in the system folders (sorted, so the pick is
    /// stable); null when there is none and raylib's own font must do.
    /// </summary>
    public static string? Find(string? configured, string appFolder, IReadOnlyList<string> systemFolders, bool bold,
                               Func<string, bool> fileExists, Func<string, IEnumerable<string>> listTtf)
    {
        foreach (var c in Candidates(configured, appFolder, systemFolders, bold))
            if (fileExists(c)) return c;
        foreach (var folder in systemFolders)
        {
            IEnumerable<string> files;
            // A folder whose listing fails is skipped so that later ones still get a chance.
            try { files = listTtf(folder); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            var sorted = files.Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)).OrderBy(f => f, StringComparer.Ordinal).ToList();
            string? pick = bold ? sorted.FirstOrDefault(f => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)) : null;
            // With A-Bold.ttf and B.ttf, bold picks A-Bold and regular picks B. With only one of
            // them, both weights get that file, so the first folder holding any .ttf ends the
            // search, even if a later one has a better match.
            pick ??= sorted.FirstOrDefault(f => !Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)) ?? sorted.FirstOrDefault();
            if (pick != null) return pick;
        }
        return null;
    }

    /// <summary>
    /// A missing folder yields an empty sequence instead of throwing. Recursion is needed because
    /// distributions nest fonts, as in truetype/dejavu; the depth limit bounds the walk.
    /// </summary>
    public static IEnumerable<string> ListTtfFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.ttf", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 })
            : [];
}
