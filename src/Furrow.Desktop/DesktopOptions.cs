using System.Globalization;

namespace Furrow.Desktop;

/// <summary>The window's command line, parsed without side effects so a bad option can be reported before anything opens.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    public const int MaxSize = 16384;

    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public string? SaveDir { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>Frames to render before the screenshot; null when not given.</summary>
    public int? Frames { get; private set; }
    public bool NoAudio { get; private set; }
    public bool ShowVersion { get; private set; }
    public bool ShowHelp { get; private set; }
    public int? BenchFrames { get; private set; }
    public int? Scene { get; private set; }
    public bool Autopilot { get; private set; }
    /// <summary>The level the autopilot plays ("MODE.LEVEL"), when given.</summary>
    public string? AutopilotLevel { get; private set; }
    /// <summary>Hidden: check a PNG's size and that it is not one colour, then exit (used by the smoke test).</summary>
    public (string File, int Width, int Height)? CheckPng { get; private set; }
    /// <summary>Hidden: check a screenshot of the handedness scene (build index 12), then exit (used by the view smoke test).</summary>
    public string? CheckView { get; private set; }
    /// <summary>Hidden: print how many pixels of a PNG are within a tolerance of a colour, then exit (used by the click smoke test).</summary>
    public (string File, int R, int G, int B, int Tolerance)? CountColor { get; private set; }
    /// <summary>Hidden: a font file tried before the shipped one.</summary>
    public string? FontPath { get; private set; }

    public const string Usage =
        "Usage: Furrow.Desktop [options]\n" +
        "  --fullscreen            start in full screen\n" +
        "  --windowed              start in a window (the default)\n" +
        "  --size WxH              window size, e.g. 1280x720\n" +
        "  --save-dir DIR          keep saves and the log in DIR\n" +
        "  --screenshot FILE       save a PNG of the window after --frames frames, then exit\n" +
        "  --frames N              frames to render before the screenshot (default 60)\n" +
        "  --no-audio              run without sound\n" +
        "  --scene INDEX           start in the scene with this build index\n" +
        "  --font FILE             draw the UI with this TrueType font\n" +
        "  --bench-frames N        render N frames and print the frame-time report\n" +
        "  --autopilot [M.L]       let the autopilot play level M.L (default 1.3)\n" +
        "  --version               print the version and exit\n" +
        "  --help                  print this help and exit";

    /// <summary>Parses the arguments; on failure returns null and a one-line reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { value = a[(eq + 1)..]; a = a[..eq]; }

            string? Next()
            {
                if (value != null) return value;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--fullscreen": o.Fullscreen = true; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--autopilot":
                    o.Autopilot = true;
                    // An optional MODE.LEVEL follows; the autopilot itself checks it.
                    if (value != null) o.AutopilotLevel = value;
                    else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.AutopilotLevel = args[++i];
                    break;
                case "--size":
                {
                    var v = Next();
                    if (v == null || !TryParseSize(v, out int w, out int h)) { error = $"--size needs WxH from {MinWidth}x{MinHeight} to {MaxSize}x{MaxSize}, got \"{v}\""; return null; }
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--save-dir":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--save-dir needs a folder"; return null; }
                    o.SaveDir = v;
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                    o.ScreenshotFile = v;
                    break;
                }
                case "--font":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--font needs a file"; return null; }
                    o.FontPath = v;
                    break;
                }
                case "--frames":
                    if (!TryCount(Next(), 1, out int frames)) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = frames;
                    break;
                case "--bench-frames":
                    if (!TryCount(Next(), 1, out int bench)) { error = "--bench-frames needs a whole number of at least 1"; return null; }
                    o.BenchFrames = bench;
                    break;
                case "--scene":
                    if (!TryCount(Next(), 0, out int scene)) { error = "--scene needs a build index (0 or more)"; return null; }
                    o.Scene = scene;
                    break;
                case "--check-png":
                {
                    var file = Next();
                    string? ws = i + 1 < args.Count ? args[++i] : null;
                    string? hs = i + 1 < args.Count ? args[++i] : null;
                    if (string.IsNullOrWhiteSpace(file) || !TryCount(ws, 1, out int cw) || !TryCount(hs, 1, out int ch))
                    { error = "--check-png needs FILE WIDTH HEIGHT"; return null; }
                    o.CheckPng = (file, cw, ch);
                    break;
                }
                case "--count-color":
                {
                    var file = Next();
                    var parts = new int[4];
                    for (int k = 0; k < 4; k++)
                        if (i + 1 >= args.Count || !TryCount(args[++i], 0, out parts[k]) || parts[k] > 255)
                        { error = "--count-color needs FILE R G B TOLERANCE (0..255)"; return null; }
                    if (string.IsNullOrWhiteSpace(file)) { error = "--count-color needs FILE R G B TOLERANCE (0..255)"; return null; }
                    o.CountColor = (file, parts[0], parts[1], parts[2], parts[3]);
                    break;
                }
                case "--check-view":
                {
                    var file = Next();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--check-view needs FILE"; return null; }
                    o.CheckView = file;
                    break;
                }
                default:
                    error = $"unknown option \"{args[i]}\"";
                    return null;
            }
        }
        if (o.Frames != null && o.ScreenshotFile == null && o.BenchFrames == null) { error = "--frames goes with --screenshot"; return null; }
        if (o.ScreenshotFile != null) o.Frames ??= 60;
        return o;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= MinWidth and <= MaxSize && height is >= MinHeight and <= MaxSize;
    }

    private static bool TryCount(string? text, int min, out int value)
    {
        value = 0;
        return text != null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;
    }
}
