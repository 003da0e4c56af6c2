using System.Globalization;
using System.Text.Json.Nodes;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Services;

/// <summary>
/// How the game's window is shown: in a window (of a size) or full screen (at the monitor's own resolution, or
/// another of its modes), vertical sync, the interface scale and a frame-rate cap. Kept in the settings file with the
/// player's other settings ("player.display"); the window host applies a change at once.
/// </summary>
public sealed class DisplaySettings
{
    public bool Fullscreen { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>The full-screen resolution; 0 by 0 is the monitor's own (a borderless window over it).</summary>
    public int FullscreenWidth { get; set; }
    public int FullscreenHeight { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>Window pixels per reference pixel, or <see cref="UiScreen.Fit"/> to fill the window.</summary>
    public float InterfaceScale { get; set; } = UiScreen.Fit;
    /// <summary>Frames a second at most; 0 for no limit.</summary>
    public int FrameRateCap { get; set; } = 60;

    /// <summary>The caps a player can choose, in the order the panel steps through them.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 120, 144, 240, 0];
    public const int MinSize = 320, MaxSize = 16384;

    public DisplaySettings Clone() => (DisplaySettings)MemberwiseClone();

    public bool SameAs(DisplaySettings o) =>
        Fullscreen == o.Fullscreen && WindowWidth == o.WindowWidth && WindowHeight == o.WindowHeight && FullscreenWidth == o.FullscreenWidth
        && FullscreenHeight == o.FullscreenHeight && VSync == o.VSync && InterfaceScale == o.InterfaceScale && FrameRateCap == o.FrameRateCap;

    public JsonObject ToJson() => new()
    {
        ["fullscreen"] = Fullscreen,
        ["window"] = SizeText(WindowWidth, WindowHeight),
        ["fullscreenResolution"] = FullscreenWidth == 0 ? "monitor" : SizeText(FullscreenWidth, FullscreenHeight),
        ["vsync"] = VSync,
        ["interfaceScale"] = InterfaceScale == UiScreen.Fit ? "fit" : InterfaceScale.ToString("0.##", CultureInfo.InvariantCulture),
        ["frameRateCap"] = FrameRateCap,
    };

    public static string SizeText(int w, int h) => string.Create(CultureInfo.InvariantCulture, $"{w}x{h}");

    /// <summary>Reads a "display" entry; each value that is not one the panel offers keeps its default, with a line to <paramref name="bad"/>.</summary>
    public static DisplaySettings Read(JsonNode? node, Action<string> bad)
    {
        var d = new DisplaySettings();
        if (node is not JsonObject o) { bad("is not an object"); return d; }
        if (o["fullscreen"] is JsonNode f) { if (Bool(f) is bool v) d.Fullscreen = v; else bad("fullscreen is not true or false"); }
        if (o["vsync"] is JsonNode vs) { if (Bool(vs) is bool v) d.VSync = v; else bad("vsync is not true or false"); }
        if (o["window"] is JsonNode win)
        {
            if (Text(win) is string t && TryParseSize(t, out int w, out int h)) (d.WindowWidth, d.WindowHeight) = (w, h);
            else bad($"window is not a size WxH from {MinSize}x180 to {MaxSize}x{MaxSize}");
        }
        if (o["fullscreenResolution"] is JsonNode res)
        {
            var t = Text(res);
            if (t == "monitor") (d.FullscreenWidth, d.FullscreenHeight) = (0, 0);
            else if (t != null && TryParseSize(t, out int w, out int h)) (d.FullscreenWidth, d.FullscreenHeight) = (w, h);
            else bad("fullscreenResolution is not \"monitor\" or a size WxH");
        }
        if (o["interfaceScale"] is JsonNode sc)
        {
            var t = Text(sc);
            if (t == "fit") d.InterfaceScale = UiScreen.Fit;
            else if (t != null && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && Array.IndexOf(UiScreen.Choices, s) > 0) d.InterfaceScale = s;
            else bad("interfaceScale is not \"fit\", 1, 1.25, 1.5 or 2");
        }
        if (o["frameRateCap"] is JsonNode cap)
        {
            if (cap is JsonValue cv && cv.TryGetValue(out int c) && Array.IndexOf(FrameRateCaps, c) >= 0) d.FrameRateCap = c;
            else bad($"frameRateCap is not one of {string.Join(", ", FrameRateCaps)} (0: no limit)");
        }
        return d;
    }

    private static bool? Bool(JsonNode n) => n is JsonValue v && v.TryGetValue(out bool b) ? b : null;

    /// <summary>A string, or a number written as one (1.5 for "1.5").</summary>
    private static string? Text(JsonNode n)
    {
        if (n is not JsonValue v) return null;
        if (v.TryGetValue(out string? s)) return s;
        if (v.TryGetValue(out double d)) return d.ToString(CultureInfo.InvariantCulture);
        return null;
    }

    /// <summary>Window sizes people use, offered where they fit on the monitor.</summary>
    public static readonly (int Width, int Height)[] CommonWindowSizes =
    [
        (1024, 576), (1024, 768), (1280, 720), (1280, 800), (1280, 1024), (1366, 768), (1440, 900), (1600, 900), (1680, 1050),
        (1920, 1080), (1920, 1200), (2560, 1080), (2560, 1440), (2560, 1600), (3440, 1440), (3840, 2160),
    ];

    /// <summary>The window sizes to choose from: those that fit on the monitor, and the one in use; smallest first.</summary>
    public static List<(int Width, int Height)> WindowSizes((int Width, int Height) monitor, (int Width, int Height) current)
    {
        var sizes = new List<(int Width, int Height)>();
        foreach (var s in CommonWindowSizes)
            if (s.Width <= monitor.Width && s.Height <= monitor.Height) sizes.Add(s);
        if (current.Width >= MinSize && !sizes.Contains(current)) sizes.Add(current);
        if (sizes.Count == 0) sizes.Add((Math.Max(MinSize, monitor.Width), Math.Max(180, monitor.Height)));
        sizes.Sort((a, b) => (a.Width * a.Height).CompareTo(b.Width * b.Height) is var c && c != 0 ? c : a.Width.CompareTo(b.Width));
        return sizes;
    }

    /// <summary>The full-screen resolutions: the monitor's own (0 by 0) first, then its other modes, largest first.</summary>
    public static List<(int Width, int Height)> FullscreenResolutions((int Width, int Height) monitor, IReadOnlyList<(int Width, int Height)> modes)
    {
        var list = new List<(int Width, int Height)> { (0, 0) };
        foreach (var m in modes)
            if (m != monitor && m.Width >= MinSize && !list.Contains(m)) list.Add(m);
        list.Sort(1, list.Count - 1, Comparer<(int Width, int Height)>.Create((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height)));
        return list;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= MinSize and <= MaxSize && height is >= 180 and <= MaxSize;
    }
}
