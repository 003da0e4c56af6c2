using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Furrow.Game.Autopilot;
using Furrow.Game.Scenes;

namespace Furrow.Desktop;

/// <summary>
/// The window's command line, on System.CommandLine: POSIX-style long options (<c>--size 800x600</c> or
/// <c>--size=800x600</c>, <c>--</c> ends the options), a generated <c>--help</c>, and every value checked here,
/// without side effects, so a bad one is reported (exit status 2) before anything opens.
/// </summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 320;
    public const int MinHeight = 180;
    /// <summary>
    /// Upper limit for the width and for the height alike; TryParseSize accepts the limit itself.
    /// </summary>
    public const int MaxSize = 16384;
    public const string ExecutableName = "Furrow.Desktop";

    public bool Fullscreen { get; private set; }
    /// <summary>--fullscreen or --windowed was given: it wins over the display settings for this run.</summary>
    public bool FullscreenGiven { get; private set; }
    /// <summary>--size was given: it wins over the saved window size for this run.</summary>
    public bool SizeGiven { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public string? SaveDir { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>Frames to render before the screenshot; null when not given.</summary>
    public int? Frames { get; private set; }
    public bool NoAudio { get; private set; }
    public bool ShowVersion { get; private set; }
    public bool ShowHelp { get; private set; }
    public bool ResetSettings { get; private set; }
    /// <summary>Every one of raylib's own log lines too, not only its warnings and errors.</summary>
    public bool Verbose { get; private set; }
    public int? BenchFrames { get; private set; }
    /// <summary>Game seconds the frame-time report waits before it measures (a level's opening), when given.</summary>
    public double? BenchAfter { get; private set; }
    public int? Scene { get; private set; }
    public bool Autopilot { get; private set; }
    /// <summary>The level the autopilot plays ("MODE.LEVEL"), when given; checked to exist.</summary>
    public string? AutopilotLevel { get; private set; }
    /// <summary>The sight driver plays (from the screen alone) instead of the autopilot.</summary>
    public bool SightDriver { get; private set; }
    /// <summary>The level to start in and play by hand ("MODE.LEVEL"), when given; checked to exist.</summary>
    public string? Level { get; private set; }
    /// <summary>A recorded run to play (--replay FILE) instead of the player's input.</summary>
    public string? Replay { get; private set; }
    /// <summary>Play the replay without a window, as fast as it goes, and print how it ended.</summary>
    public bool Headless { get; private set; }
    /// <summary>Hidden: check a PNG's size and that it is not one colour, then exit (used by the smoke test).</summary>
    public (string File, int Width, int Height)? CheckPng { get; private set; }
    /// <summary>Hidden: a font file tried before the shipped one.</summary>
    public string? FontPath { get; private set; }

    /// <summary>The scenes a player can start in, by build index.</summary>
    public static readonly int[] Scenes = [GameScenes.Startup, GameScenes.Menu, GameScenes.Gameplay];

    /// <summary>Hidden: the handedness check scene the view smoke test renders.</summary>
    public const int ViewCheckSceneIndex = 12;

    /// <summary>Hidden: check a screenshot of the handedness scene, then exit (used by the view smoke test).</summary>
    public string? CheckView { get; private set; }

    /// <summary>
    /// Hidden, for playing by hand from a script: the game runs only the frames it is told to (a number written to
    /// DIR/go), at a fixed 1/60 s each, then saves DIR/shot.png, writes DIR/ready and waits: a player's keys (held in
    /// the window as ever) act over those frames, and time stands still while he looks at the picture.
    /// </summary>
    public string? Lockstep { get; private set; }

    /// <summary>Hidden: print how many pixels of a PNG are within a tolerance of a colour, then exit (used by the click smoke test).</summary>
    public (string File, int R, int G, int B, int Tolerance)? CountColor { get; private set; }

    /// <summary>The options, each with its help line; <paramref name="saveFolder"/> is shown as the folder in use.</summary>
    private sealed class Definition
    {
        public readonly RootCommand Root;
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "start in full screen" };
        public readonly Option<bool> Windowed = new("--windowed") { Description = "start in a window (the default)" };
        public readonly Option<(int W, int H)?> Size = new("--size") { Description = "window size, e.g. 1280x720", HelpName = "WxH" };
        public readonly Option<string> SaveDir = new("--save-dir") { HelpName = "DIR" };
        public readonly Option<string> Screenshot = new("--screenshot") { Description = "save a PNG of the window after --frames frames, then exit", HelpName = "FILE" };
        public readonly Option<int?> Frames = new("--frames") { Description = "frames to render before the screenshot (default 60)", HelpName = "N" };
        public readonly Option<bool> NoAudio = new("--no-audio") { Description = "run without sound" };
        public readonly Option<int?> Scene = new("--scene") { Description = "start in the scene with this build index (0 start-up, 1 menu, 2 level 1.1)", HelpName = "INDEX" };
        public readonly Option<int?> BenchFrames = new("--bench-frames") { Description = "render N frames and print the frame-time report", HelpName = "N" };
        public readonly Option<double?> BenchAfter = new("--bench-after") { Description = "with --bench-frames: measure from S game seconds on (past a level's opening)", HelpName = "S" };
        public readonly Option<string?> Autopilot = new("--autopilot") { Description = "let the autopilot play level M.L (default 1.3, the market road)", HelpName = "M.L", Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<string?> Sight = new("--sight-driver") { Description = "let the sight driver, which plays from what the screen shows, play level M.L (default 1.3)", HelpName = "M.L", Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<string?> Level = new("--level") { Description = "start in level M.L (for example 2.4) and play it yourself", HelpName = "M.L" };
        public readonly Option<string> Replay = new("--replay") { Description = "play a recorded run (runs/*.furrowrun in the save folder) and print how it ended", HelpName = "FILE" };
        public readonly Option<bool> Headless = new("--headless") { Description = "with --replay: play it without a window, as fast as it goes" };
        public readonly Option<bool> ResetSettings = new("--reset-settings") { Description = "put the settings (volumes, controls, web addresses, advertisements) back to their defaults; progress and coins are kept" };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "log every line of the window library's, not only its warnings and errors" };
        public readonly Option<bool> Version = new("--version") { Description = "print the version and exit" };
        public readonly Option<string> Font = new("--font") { Description = "draw the UI with this TrueType font (also $FURROW_FONT)", HelpName = "FILE", Hidden = true };
        public readonly Option<string> CheckView = new("--check-view") { HelpName = "FILE", Hidden = true };
        public readonly Option<string> Lockstep = new("--lockstep") { HelpName = "DIR", Hidden = true };
        public readonly Option<string[]> CountColor = new("--count-color") { Arity = new ArgumentArity(5, 5), Hidden = true, AllowMultipleArgumentsPerToken = true };
        public readonly Option<string[]> CheckPng = new("--check-png") { Arity = new ArgumentArity(3, 3), Hidden = true, AllowMultipleArgumentsPerToken = true };

        public Definition(string? saveFolder)
        {
            SaveDir.Description = "keep saves and the log in DIR (else $FURROW_SAVE_DIR, else the user data folder)" +
                                  (saveFolder == null ? "" : $"; in use now: {saveFolder}");
            Root = new RootCommand("Furrow, a tractor game about farm work. Settings are read from " +
                                   "$XDG_CONFIG_HOME/furrow/settings.json (else ~/.config/furrow/settings.json).");
            // Our own --version prints our own line; the library's would refuse other options beside it.
            for (int i = Root.Options.Count - 1; i >= 0; i--)
                if (Root.Options[i] is VersionOption) Root.Options.RemoveAt(i);

            Size.CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (TryParseSize(text, out int w, out int h)) return (w, h);
                r.AddError($"--size needs WxH from {MinWidth}x{MinHeight} to {MaxSize}x{MaxSize}, got \"{text}\"");
                return null;
            };
            Frames.CustomParser = r => Count(r, "--frames", 1);
            BenchFrames.CustomParser = r => Count(r, "--bench-frames", 1);
            BenchAfter.CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && s <= 3600) return s;
                r.AddError($"--bench-after needs game seconds from 0 to 3600, got \"{text}\"");
                return null;
            };
            Scene.CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int s) && (Array.IndexOf(Scenes, s) >= 0 || s == ViewCheckSceneIndex)) return s;
                r.AddError($"--scene {text}: there is no such scene; the scenes are 0 (start-up), 1 (menu) and 2 (a level)");
                return null;
            };
            foreach (var (option, name) in new[] { (Autopilot, "--autopilot"), (Sight, "--sight-driver"), (Level, "--level") })
                option.Validators.Add(r =>
                {
                    if (r.Tokens.Count == 0) return;
                    var text = r.Tokens[0].Value;
                    if (!AutopilotLaunch.TryParse(text, out int mode, out int level))
                        r.AddError($"{name} {text}: give a level as MODE.LEVEL, for example 1.3");
                    else if (!AutopilotLaunch.Exists(mode, level))
                        r.AddError($"{name} {text}: level {level} of mode {mode} does not exist ({AutopilotLaunch.LevelsText})");
                });
            SaveDir.Validators.Add(r => { if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--save-dir needs a folder"); });
            Replay.Validators.Add(r => { if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--replay needs a recording's file name"); });
            Screenshot.Validators.Add(r => { if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--screenshot needs a file name"); });
            CheckPng.Validators.Add(r =>
            {
                if (r.Tokens.Count != 3 || !TryCount(r.Tokens[1].Value, 1, out _) || !TryCount(r.Tokens[2].Value, 1, out _))
                    r.AddError("--check-png needs FILE WIDTH HEIGHT");
            });
            CountColor.Validators.Add(r =>
            {
                bool ok = r.Tokens.Count == 5 && !string.IsNullOrWhiteSpace(r.Tokens[0].Value);
                for (int k = 1; ok && k < 5; k++) ok = TryCount(r.Tokens[k].Value, 0, out int v) && v <= 255;
                if (!ok) r.AddError("--count-color needs FILE R G B TOLERANCE (0..255)");
            });
            foreach (var o in new Option[] { Fullscreen, Windowed, Size, SaveDir, Screenshot, Frames, NoAudio, Scene, BenchFrames, BenchAfter, Autopilot, Sight, Level, Replay, Headless, ResetSettings, Verbose, Version, Font, CheckView, Lockstep, CountColor, CheckPng })
                Root.Options.Add(o);
            Root.Validators.Add(r =>
            {
                if (r.GetResult(Frames) != null && r.GetResult(Screenshot) == null && r.GetResult(BenchFrames) == null)
                    r.AddError("--frames goes with --screenshot");
                if (r.GetResult(Headless) != null && r.GetResult(Replay) == null)
                    r.AddError("--headless goes with --replay");
                if (r.GetResult(Replay) != null && (r.GetResult(Autopilot) != null || r.GetResult(Sight) != null || r.GetResult(Level) != null || r.GetResult(Scene) != null))
                    r.AddError("--replay plays its own level: it does not go with --level, --scene, --autopilot or --sight-driver");
            });
        }

        /// <summary>
        /// Shared parser for the frame counts. The null it returns on failure comes with an added
        /// error, which makes Parse fail unless help was asked for.
        /// </summary>
        private static int? Count(ArgumentResult r, string name, int min)
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (TryCount(text, min, out int n)) return n;
            r.AddError($"{name} needs a whole number of at least {min}, got \"{text}\"");
            return null;
        }
    }

    /// <summary>Parses the arguments; on failure returns null and the reasons, one per line.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var d = new Definition(null);
        var result = d.Root.Parse(args);
        var o = new DesktopOptions();
        o.ShowHelp = result.GetResult(HelpOf(d.Root)) != null;
        error = null;
        if (result.Errors.Count > 0 && !o.ShowHelp)
        {
            error = string.Join("\n", result.Errors.Select(e => e.Message).Distinct());
            return null;
        }
        // Of --fullscreen and --windowed, the last one given wins.
        foreach (var t in result.Tokens)
        {
            if (t.Value == "--fullscreen") o.Fullscreen = o.FullscreenGiven = true;
            else if (t.Value == "--windowed") { o.Fullscreen = false; o.FullscreenGiven = true; }
        }
        if (result.GetValue(d.Size) is (int w, int h)) { o.Width = w; o.Height = h; o.SizeGiven = true; }
        o.SaveDir = result.GetValue(d.SaveDir);
        o.ScreenshotFile = result.GetValue(d.Screenshot);
        o.Frames = result.GetValue(d.Frames);
        o.NoAudio = result.GetValue(d.NoAudio);
        o.Scene = result.GetValue(d.Scene);
        o.BenchFrames = result.GetValue(d.BenchFrames);
        o.BenchAfter = result.GetValue(d.BenchAfter);
        o.SightDriver = result.GetResult(d.Sight) != null;
        o.Autopilot = result.GetResult(d.Autopilot) != null || o.SightDriver;
        o.AutopilotLevel = o.SightDriver ? result.GetValue(d.Sight) : result.GetValue(d.Autopilot);
        o.Level = result.GetValue(d.Level);
        o.Replay = result.GetValue(d.Replay);
        o.Headless = result.GetValue(d.Headless);
        o.ResetSettings = result.GetValue(d.ResetSettings);
        o.Verbose = result.GetValue(d.Verbose);
        o.ShowVersion = result.GetValue(d.Version);
        o.FontPath = result.GetValue(d.Font);
        o.CheckView = result.GetValue(d.CheckView);
        o.Lockstep = result.GetValue(d.Lockstep);
        if (result.GetValue(d.CountColor) is { Length: 5 } cc)
            o.CountColor = (cc[0], int.Parse(cc[1], CultureInfo.InvariantCulture), int.Parse(cc[2], CultureInfo.InvariantCulture),
                            int.Parse(cc[3], CultureInfo.InvariantCulture), int.Parse(cc[4], CultureInfo.InvariantCulture));
        if (result.GetValue(d.CheckPng) is { Length: 3 } png)
            o.CheckPng = (png[0], int.Parse(png[1], CultureInfo.InvariantCulture), int.Parse(png[2], CultureInfo.InvariantCulture));
        if (o.ScreenshotFile != null) o.Frames ??= 60;
        return o;
    }

    /// <summary>The generated help, with the save folder the game would use now.</summary>
    public static string Help(string saveFolderInUse)
    {
        var d = new Definition(saveFolderInUse);
        var writer = new StringWriter();
        var result = d.Root.Parse(["--help"]);
        // Invoking the parsed --help runs the library's help action, and the configuration sends
        // its output to the writer instead of the console.
        result.Invoke(new InvocationConfiguration { Output = writer, Error = writer });
        // The library names the command after the running executable. Matching the usage heading
        // along with the name leaves other occurrences of that name alone.
        return writer.ToString().Replace("Usage:\n  " + d.Root.Name, "Usage:\n  " + ExecutableName, StringComparison.Ordinal);
    }

    /// <summary>What follows an error: where to look.</summary>
    public const string ErrorHint = "Run " + ExecutableName + " --help to see the options.";

    /// <summary>
    /// RootCommand adds a HelpOption itself. Definition removes only the VersionOption, and First
    /// would throw if the help option were removed too.
    /// </summary>
    private static HelpOption HelpOf(RootCommand root) => root.Options.OfType<HelpOption>().First();

    /// <summary>
    /// Splits at the first x or X: "1280x720" gives 1280 and 720, while "800x600x2" fails because
    /// "600x2" is not a number. On false the out values may still hold what was read: "100x720"
    /// leaves 100 and 720, although 100 is below MinWidth.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Refuses text with no x, with nothing before it ("x720") or with nothing after it
        // ("800x").
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= MinWidth and <= MaxSize && height is >= MinHeight and <= MaxSize;
    }

    /// <summary>
    /// Takes digits only, so signs, spaces and separators fail, as does a number too large for an
    /// int. A number below min returns false but stays in value, so callers must go by the result.
    /// </summary>
    private static bool TryCount(string? text, int min, out int value)
    {
        value = 0;
        return text != null && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;
    }
}
