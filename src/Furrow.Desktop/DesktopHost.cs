using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Furrow.Desktop.Audio;
using Furrow.Desktop.Input;
using Furrow.Desktop.Rendering;
using Furrow.Desktop.Ui;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;
using Raylib_cs;

namespace Furrow.Desktop;

/// <summary>
/// The window: opens it, runs the engine's frame loop in it, draws each frame (3D scene, UI, overlays), feeds
/// input and audio, and handles the window's own keys (F11 full screen, F12 screenshot) and the
/// screenshot and frame-time report options.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private static GameLog? s_traceLog;

    private Engine _engine = null!;
    /// <summary>A recorded run playing instead of the player's input (--replay).</summary>
    private Furrow.Game.Replay.RunReplay? _replay;
    private readonly DesktopOptions _options;
    private readonly GameLog _log;
    private GpuResources _gpu = null!;
    private SceneRenderer _renderer = null!;
    private FontSet _fonts = null!;
    private UiRenderer _ui = null!;
    private AudioHost _audio = null!;
    private readonly DesktopInput _input = new();
    private readonly Controls.GamepadNavigation _pad = new();
    private Scene? _loggedScene;
    private readonly UiPointer _pointer = new();
    private readonly PointerEdges _edges = new();
    private X11ButtonEvents? _buttonEvents;
    private int _appliedFps = int.MinValue;
    private bool _drewThisFrame;
    private string? _pendingScreenshot;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private FrameReport? _bench;

    /// <summary>The engine with its first scene loaded, or the exit code that says why there is none.</summary>
    public readonly record struct Setup(Engine? Engine, int ExitCode, Furrow.Game.Replay.RunReplay? Replay = null);

    public DesktopHost(GameLog log, DesktopOptions options)
    {
        _options = options;
        _log = log;
    }

    private static bool s_traceVerbose;

    /// <summary>
    /// raylib's own log lines go to the game log, its warnings and errors only unless <paramref name="verbose"/>;
    /// installed before the window opens so its start-up lines are kept.
    /// </summary>
    public static void InstallTraceLog(GameLog log, bool verbose)
    {
        s_traceLog = log;
        s_traceVerbose = verbose;
        Raylib.SetTraceLogLevel(RaylibLog.LevelFor(verbose));
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = s_traceLog;
            if (log == null || level < (int)RaylibLog.LevelFor(s_traceVerbose)) return;
            RaylibLog.Forward(log, level, Logging.GetLogMessage((nint)text, (nint)args), s_traceVerbose);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    private static Task<ClipSet>? s_clips;
    private static Task<GpuResources.PaintedTextures>? s_textures;

    /// <summary>
    /// Starts the work the first frame does not show (making the sounds) on other threads, as early as the
    /// process can: it then runs while the scene is built and the window opens.
    /// </summary>
    public static void StartPreparing(DesktopOptions options)
    {
        if (!options.NoAudio) s_clips ??= ClipBank.Start(Platform.Storage.DataPaths.CacheFolder());
    }

    /// <summary>Milliseconds since the process started (the runtime's own start-up included).</summary>
    internal static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception) { return double.NaN; }
    }

    /// <summary>
    /// Opens the window and runs until it closes. The engine is being built (its settings read, its first scene
    /// loaded) on another thread meanwhile; it is waited for only once the window, the GPU's resources, the fonts and
    /// the sound device are ready, since those and the first scene were the biggest parts of the start.
    /// </summary>
    public int Run(Task<Setup> setup)
    {
        double runAt = SinceProcessStart();
        // The sounds are made (or read from the cache) on other threads while the window opens and textures are painted.
        StartPreparing(_options);
        var clips = s_clips;
        // Painted while the window opens; started here rather than at the top of Main, where it slowed the
        // building of the first scene more than it saved.
        s_textures ??= GpuResources.StartPainting();
        InstallTraceLog(_log, _options.Verbose);
        string appFolder = AppContext.BaseDirectory;
        var folders = FontLocator.SystemFolders(Environment.GetEnvironmentVariable);
        // A font can be configured on the command line (--font FILE) or in FURROW_FONT.
        var configured = _options.FontPath ?? Environment.GetEnvironmentVariable("FURROW_FONT");
        var faces = FontLocator.Faces(configured, appFolder, folders, File.Exists, FontLocator.ListTtfFiles);
        // The faces are opened on another thread while the window opens, as the textures are painted.
        var fontsPrepared = FontSet.StartPreparing(faces);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(_options.Width, _options.Height, "Furrow");
        if (!Raylib.IsWindowReady())
        {
            _log.Error("window: could not open a window (is there a display?)");
            return 1;
        }
        SetWindowIcon(appFolder);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        // Asked for on the command line: full screen at once; saved settings are known once the engine is.
        if (_options.FullscreenGiven && _options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        _log.Info($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, render {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
        double windowAt = SinceProcessStart();

        StartPreparing(_options);
        _gpu = new GpuResources(_log.Info, s_textures);
        double gpuAt = SinceProcessStart();
        _renderer = new SceneRenderer(_gpu, _log.Info);
        _fonts = new FontSet(faces, _log.Info, fontsPrepared);
        _ui = new UiRenderer(_fonts, _gpu);
        double fontsAt = SinceProcessStart();
        _audio = new AudioHost(_options.NoAudio, _log.Info, clips);
        double audioAt = SinceProcessStart();
        var ready = setup.GetAwaiter().GetResult();
        if (ready.Engine == null) return ready.ExitCode;
        _engine = ready.Engine;
        _replay = ready.Replay;
        double engineAt = SinceProcessStart();
        // Known only now that the settings are read: the window as they (or the command line, for this run) say.
        ReadMonitor();
        _saved = _engine.Player.Display;
        _displayVersion = _engine.Player.DisplayVersion;
        _run = DisplayPlan.ForRun(_saved, _options);
        ApplyDisplay();
        _engine.Draw = DrawScene;
        _buttonEvents = X11ButtonEvents.TryOpen(out var noEvents);
        _log.Info(_buttonEvents != null ? "input: quick clicks are read from X Input 2" : $"input: quick clicks rely on raylib alone ({noEvents})");
        bool menuShown = false, soundLogged = false;

        int frames = 0;
        int? stopAfter = _options.ScreenshotFile != null ? _options.Frames : null;
        var bench = _options.BenchFrames is int n ? new FrameReport(n, _options.BenchAfter ?? 0) : null;
        if (bench != null) stopAfter = bench.LastFrame;
        _bench = bench;

        string? lockstep = _options.Lockstep != null ? Path.GetFullPath(_options.Lockstep) : null;
        int lockstepLeft = 0;
        if (lockstep != null) Directory.CreateDirectory(lockstep);
        while (!Raylib.WindowShouldClose())
        {
            if (lockstep != null && lockstepLeft == 0 && !WaitForFrames(lockstep, out lockstepLeft)) break;
            if (_engine.Player.DisplayVersion != _displayVersion) DisplayChanged();
            ApplyFrameRate();
            _input.BeginFrame();
            HandleWindowKeys();
            double? replayDelta = null;
            if (_replay == null) PollPlayerInput();
            else if (_replay.Step(_engine, out double recorded)) replayDelta = recorded;
            else break;

            frames++;
            if (stopAfter == frames && _options.ScreenshotFile != null) _pendingScreenshot = Path.GetFullPath(_options.ScreenshotFile);
            if (lockstep != null && --lockstepLeft == 0) _pendingScreenshot = Path.Combine(lockstep, "shot.png");
            if (bench != null)
            {
                bench.Clock(frames, _engine.Clock.Time);
                stopAfter = bench.LastFrame;
                bench.FrameStart(frames);
            }

            _drewThisFrame = false;
            // A headless-style fixed step when capturing, so a screenshot after N frames shows the same moment every run.
            double dt = replayDelta ?? (bench == null && (_options.ScreenshotFile != null || lockstep != null) ? 1.0 / 60.0 : Raylib.GetFrameTime());
            _engine.RunFrame(dt);
            if (!ReferenceEquals(_engine.ActiveScene, _loggedScene))
            {
                _loggedScene = _engine.ActiveScene;
                _log.Info($"scene: {_loggedScene?.BuildIndex} \"{_loggedScene?.Name}\"");
            }
            if (!_drewThisFrame) DrawEmptyFrame();

            bench?.FrameEnd(frames, _renderer.DrawCalls, _renderer.Triangles);
            if (!menuShown && _drewThisFrame && _engine.ActiveScene?.BuildIndex == 1)
            {
                menuShown = true;
                // While the player is in the menu, the level code is compiled ahead on a low-priority thread.
                JitWarmup.Start(JitWarmup.GameAssemblies(typeof(Furrow.Game.Scenes.GameScenes).Assembly), _log.Info);
                _log.Info($"startup: first menu frame {SinceProcessStart():0} ms after the process started (host {runAt:0}, window {windowAt:0}, " +
                          $"textures and meshes {gpuAt:0}, fonts {fontsAt:0}, audio device {audioAt:0}, engine and first scene {engineAt:0}, frames {frames}; sound {(_audio.Ready ? "on" : _audio.DeviceReady ? "loading" : "off")})");
            }
            if (!soundLogged && _audio.Ready)
            {
                soundLogged = true;
                _log.Info($"startup: sound ready {SinceProcessStart():0} ms after the process started, frame {frames}");
            }
            _fonts.ReloadIfNeeded();
            if (_engine.Application.QuitRequested) { _log.Info("window: quit requested"); break; }
            if (stopAfter != null && frames >= stopAfter) break;
        }

        // How the replay ended, or where it had got to when the window closed.
        if (_replay != null) Console.WriteLine(_replay.Report(_engine));
        int rc = 0;
        if (bench != null) Console.WriteLine(bench.Summary(_engine.ActiveScene, _renderer.StaticBatchCount, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (_options.ScreenshotFile != null && !File.Exists(Path.GetFullPath(_options.ScreenshotFile)))
        {
            _log.Error($"screenshot: {_options.ScreenshotFile} was not written");
            rc = 1;
        }
        return rc;
    }

    /// <summary>
    /// Lockstep play: says the last shot is ready, then waits for the number of frames to run next (DIR/go), polling
    /// the window meanwhile so it stays alive. False when the window is closed or "0" is written.
    /// </summary>
    private bool WaitForFrames(string dir, out int frames)
    {
        frames = 0;
        var go = Path.Combine(dir, "go");
        // What the minimap shows, in numbers: where the player stands and which way he faces, for the one driving.
        var map = _engine.ActiveScene?.Find("HUD/Minimap")?.GetComponent<Furrow.Platform.Ui.UiMinimap>();
        File.WriteAllText(Path.Combine(dir, "ready"), map is { HasPlayer: true }
            ? FormattableString.Invariant($"at {map.Player.X:0.0} {map.Player.Y:0.0} heading {map.PlayerHeading:0}\n") : "");
        while (!Raylib.WindowShouldClose())
        {
            if (File.Exists(go))
            {
                string text;
                try { text = File.ReadAllText(go).Trim(); File.Delete(go); }
                catch (IOException) { Thread.Sleep(20); continue; }
                File.Delete(Path.Combine(dir, "ready"));
                if (!int.TryParse(text, out frames) || frames <= 0) return false;
                return true;
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>The game's icon on the window (and the task bar), from the picture shipped beside the executable.</summary>
    private void SetWindowIcon(string appFolder)
    {
        var path = Path.Combine(appFolder, "assets", "icon.png");
        if (!File.Exists(path)) { _log.Warn($"window: no icon at {path}"); return; }
        var image = Raylib.LoadImage(path);
        if (image.Width == 0) { _log.Warn($"window: the icon {path} could not be read"); return; }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>A screenshot or a measurement runs as fast as it goes, without vertical sync.</summary>
    private bool RunsFree => _options.BenchFrames != null || _options.ScreenshotFile != null || _options.Lockstep != null;

    private void ApplyFrameRate()
    {
        int fps = DisplayPlan.FrameRate(_run, RunsFree);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps); // 0: as fast as it goes
    }

    // ---- the display settings ----

    /// <summary>The display settings as saved when last seen, and what is in force this run (the command line's in places).</summary>
    private DisplaySettings _saved = new(), _run = new();
    private int _displayVersion;
    private (int Width, int Height) _monitor;

    private void ReadMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        _monitor = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        var modes = MonitorModes.Of(_monitor, out var source);
        _engine.Screen.Monitor = _monitor;
        _engine.Screen.Modes = modes;
        _log.Info($"display: monitor {_monitor.Width}x{_monitor.Height}, {modes.Count} full-screen resolutions from {source}");
    }

    /// <summary>
    /// The player changed a display setting: it is in force at once. What the command line gave for this run stays
    /// until the player changes that very setting.
    /// </summary>
    private void DisplayChanged()
    {
        var now = _engine.Player.Display;
        _displayVersion = _engine.Player.DisplayVersion;
        var run = now.Clone();
        if (now.Fullscreen == _saved.Fullscreen) run.Fullscreen = _run.Fullscreen;
        if ((now.WindowWidth, now.WindowHeight) == (_saved.WindowWidth, _saved.WindowHeight)) (run.WindowWidth, run.WindowHeight) = (_run.WindowWidth, _run.WindowHeight);
        _saved = now;
        _run = run;
        ApplyDisplay();
    }

    /// <summary>The window, vertical sync and frame rate as <see cref="_run"/> says; only what differs is changed.</summary>
    private void ApplyDisplay()
    {
        var t = DisplayPlan.Target(_run, _monitor);
        bool full = Raylib.IsWindowFullscreen(), borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool resized = Raylib.GetScreenWidth() != t.Width || Raylib.GetScreenHeight() != t.Height;
        if (!t.Fullscreen)
        {
            if (full) Raylib.ToggleFullscreen();
            if (borderless) Raylib.ToggleBorderlessWindowed();
            if (Raylib.GetScreenWidth() != t.Width || Raylib.GetScreenHeight() != t.Height)
            {
                Raylib.SetWindowSize(t.Width, t.Height);
                var at = Raylib.GetMonitorPosition(Raylib.GetCurrentMonitor());
                Raylib.SetWindowPosition((int)at.X + Math.Max(0, (_monitor.Width - t.Width) / 2), (int)at.Y + Math.Max(0, (_monitor.Height - t.Height) / 2));
            }
        }
        else if (t.Borderless)
        {
            if (full) Raylib.ToggleFullscreen();
            if (!borderless) Raylib.ToggleBorderlessWindowed();
        }
        else
        {
            if (borderless) Raylib.ToggleBorderlessWindowed();
            // In full screen the window's size is the monitor's mode.
            if (resized) Raylib.SetWindowSize(t.Width, t.Height);
            if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        }
        if (DisplayPlan.VSync(_run, RunsFree)) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _appliedFps = int.MinValue;
        _log.Info($"window: {(t.Fullscreen ? t.Borderless ? "full screen over the monitor" : "full screen" : "windowed")} " +
                  $"{t.Width}x{t.Height}, vsync {(DisplayPlan.VSync(_run, RunsFree) ? "on" : "off")}, " +
                  $"frame rate {(DisplayPlan.FrameRate(_run, RunsFree) is var f && f > 0 ? f.ToString() : "free")}, interface " +
                  $"{(_run.InterfaceScale == Platform.Ui.UiScreen.Fit ? "fit" : $"{_run.InterfaceScale * 100:0} %")}");
    }

    /// <summary>F11: full screen or back, kept in the settings as the display panel would.</summary>
    private void ToggleFullscreen()
    {
        var d = _engine.Player.Display;
        d.Fullscreen = !_run.Fullscreen;
        _engine.Player.SetDisplay(d);
        _saved = _engine.Player.Display;
        _displayVersion = _engine.Player.DisplayVersion;
        _run.Fullscreen = d.Fullscreen;
        ApplyDisplay();
    }

    /// <summary>The keyboard, the gamepad and the pointer into the engine, for the frame about to run.</summary>
    private void PollPlayerInput()
    {
        _input.Poll(_engine);
        _pad.Poll(_engine, _log);
        var mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (_buttonEvents != null)
        {
            // A click whose press and release both came between two frames is in these counts, not in raylib's state.
            bool ours = Raylib.IsWindowFocused() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
            var (xp, xr) = _buttonEvents.Poll(ours);
            (down, pressed, released) = _edges.Next(down, pressed, released, xp, xr);
        }
        if (Raylib.GetTouchPointCount() > 0 && !down)
        {
            mouse = Raylib.GetTouchPosition(0);
            down = true;
        }
        _pointer.Update(_engine, _engine.ActiveScene, mouse, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), down, pressed, released);
    }

    private void HandleWindowKeys()
    {
        if (_input.Pressed(KeyboardKey.F11)) ToggleFullscreen();
        if (_input.Pressed(KeyboardKey.F12))
        {
            var folder = PicturesFolder.Find(Environment.GetEnvironmentVariable, p => File.Exists(p) ? File.ReadAllText(p) : null);
            _pendingScreenshot = Path.Combine(folder, PicturesFolder.NewFileName(DateTime.Now));
        }
    }

    private void DrawScene(Scene scene)
    {
        _drewThisFrame = true;
        Raylib.BeginDrawing();
        try
        {
            float dt = (float)_engine.Clock.DeltaTime;
            bool timed = _bench?.Measuring == true;
            if (timed) _bench!.PhaseStart();
            _renderer.Draw(scene, dt, (float)_clock.Elapsed.TotalSeconds);
            if (timed) { GpuWait.Finish(); _bench!.PhaseEnd(0); }
            _ui.Draw(_engine, scene, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _pointer.Held);
            if (timed) { GpuWait.Finish(); _bench!.PhaseEnd(1); }
            _audio.Update(scene, _renderer.Sounds, _engine.Audio.EffectiveVolume, _renderer.Vehicle?.SpeedKmh ?? 0f, _engine.Audio.EffectsVolume);
        }
        finally
        {
            // The engine logs a failed draw; the frame must still be presented or the window stops answering.
            FinishFrame();
        }
    }

    private void DrawEmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 36, 255));
        _ui.Draw(_engine, null, Raylib.GetMousePosition(), false, null);
        FinishFrame();
    }

    private void FinishFrame()
    {
        if (_pendingScreenshot != null)
        {
            var path = _pendingScreenshot;
            _pendingScreenshot = null;
            SaveScreenshot(path);
        }
        bool timed = _bench?.Measuring == true;
        if (timed) _bench!.PhaseStart();
        Raylib.EndDrawing();
        if (timed) _bench!.PhaseEnd(2);
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            // The back buffer may be larger on high-DPI screens; the picture is of the window as laid out.
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (image.Width != w || image.Height != h) Raylib.ImageResize(ref image, w, h);
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) _log.Info($"screenshot: saved {path}");
            else _log.Error($"screenshot: could not write {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"screenshot: could not write {path}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        if (_engine != null) _engine.Draw = null;
        _buttonEvents?.Dispose();
        _audio?.Dispose();
        _ui?.Dispose();
        _fonts?.Dispose();
        _renderer?.Dispose();
        _gpu?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>
/// The frame-time report of --bench-frames: mean, median and 99th percentile after a warm-up, draw calls and triangles
/// per frame, allocations, and where the frame went: the 3D scene, the UI, the swap (present) and the rest (input,
/// the engine's own frame, audio). While measuring, the GPU is waited for after the scene and after the UI, so a
/// software renderer's work is counted in the phase that asked for it instead of all at the swap.
/// </summary>
public sealed class FrameReport
{
    private readonly double[] _ms;
    private readonly long _started = Stopwatch.GetTimestamp();
    private long _frameStart;
    private long _bytesAtStart;
    private long _bytesAtEnd;
    private long _drawCalls;
    private long _triangles;
    private int _count;
    private bool _measuring;
    private double _scene, _ui, _swap;
    private long _phaseStart;

    /// <param name="after">Game seconds (the engine's clock) the warm-up lasts at least: a level's opening, so
    /// that the frames measured are those of driving.</param>
    public FrameReport(int frames, double after = 0) { _ms = new double[frames]; _after = after; }

    private readonly double _after;
    /// <summary>Frames before the measured ones: 120, or more until the engine's clock passes the time asked for.</summary>
    public int WarmUp { get; private set; } = 120;
    /// <summary>The frame after which the report has all it measures (the host stops there).</summary>
    public int LastFrame => WarmUp + TotalFrames;

    /// <summary>Called before each frame with the engine's clock: holds the warm-up until it has passed <c>after</c>.</summary>
    public void Clock(int frame, double time)
    {
        if (frame == WarmUp + 1 && time < _after) WarmUp = frame;
    }
    public int Frames => _ms.Length;
    /// <summary>
    /// One frame in this many after the warm-up times its phases. Timing a phase waits for the GPU at its end, which
    /// keeps the software renderer from drawing one phase while the next is being built, so those frames are slower:
    /// they give the shares and are left out of the frame times.
    /// </summary>
    public const int PhaseEvery = 8;
    /// <summary>Frames to render after the warm-up: the timed ones and those that time their phases.</summary>
    public int TotalFrames => Frames + (Frames + PhaseEvery - 2) / (PhaseEvery - 1);
    /// <summary>True while a frame that times its phases runs.</summary>
    public bool Measuring => _measuring;
    private bool _phaseFrame;
    private double _phaseFramesMs;
    private int _allFrames;

    public void FrameStart(int frame)
    {
        _frameStart = Stopwatch.GetTimestamp();
        _phaseFrame = frame > WarmUp && (frame - WarmUp) % PhaseEvery == 0;
        _measuring = _phaseFrame;
        if (frame == WarmUp + 1) _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>A phase of the draw begins (call before the scene).</summary>
    public void PhaseStart() => _phaseStart = Stopwatch.GetTimestamp();

    /// <summary>The scene, the UI or the swap ended: 0, 1 or 2.</summary>
    public void PhaseEnd(int phase)
    {
        if (!_measuring) return;
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_phaseStart, now).TotalMilliseconds;
        if (phase == 0) _scene += ms; else if (phase == 1) _ui += ms; else _swap += ms;
        _phaseStart = now;
    }

    public void FrameEnd(int frame, int drawCalls, long triangles = 0)
    {
        if (frame <= WarmUp) return;
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        _measuring = false;
        if (_count >= _ms.Length) return;
        _bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
        _allFrames++;
        if (_phaseFrame) { _phaseFramesMs += ms; return; }
        _ms[_count++] = ms;
        _drawCalls += drawCalls;
        _triangles += triangles;
    }

    public string Summary(Scene? scene, int staticBatches, int width, int height)
    {
        double total = _phaseFramesMs;
        string shares = total <= 0 ? "" :
            $", share of the frame: scene {_scene / total:P0}, UI {_ui / total:P0}, swap {_swap / total:P0}, rest {Math.Max(0, total - _scene - _ui - _swap) / total:P0}";
        return Format($"scene {scene?.BuildIndex} \"{scene?.Name}\"", _ms.AsSpan(0, _count), _count == 0 ? 0 : (double)_drawCalls / _count,
               _allFrames == 0 ? 0 : (double)(_bytesAtEnd - _bytesAtStart) / _allFrames, width, height,
               $", triangles per frame {(_count == 0 ? 0 : (double)_triangles / _count):0}, static batches {staticBatches}{shares}");
    }

    public static string Format(string what, ReadOnlySpan<double> ms, double drawCalls, double bytesPerFrame, int width, int height, string extra = "")
    {
        if (ms.Length == 0) return $"bench: {what}: no frames measured";
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Average();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return $"bench: {what}, {ms.Length} frames at {width}x{height}: mean {mean:0.00} ms, median {median:0.00} ms, p99 {p99:0.00} ms, " +
               $"draw calls per frame {drawCalls:0.0}{extra}, managed bytes per frame {bytesPerFrame:0}";
    }
}

/// <summary>Waits for the GPU (the software renderer's threads) to finish what was asked so far; only while measuring.</summary>
internal static class GpuWait
{
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private static bool s_unavailable;

    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (s_unavailable) return;
        try { GlFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { s_unavailable = true; }
    }
}
