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

    private readonly Engine _engine;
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
    private int _appliedFps = int.MinValue;
    private bool _drewThisFrame;
    private string? _pendingScreenshot;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public DesktopHost(Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
        _log = engine.Log;
    }

    /// <summary>raylib's own log lines go to the game log; installed before the window opens so its start-up lines are kept.</summary>
    public static void InstallTraceLog(GameLog log)
    {
        s_traceLog = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            var log = s_traceLog;
            if (log == null) return;
            if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + message);
            else if (level == (int)TraceLogLevel.Warning) log.Warn("raylib: " + message);
            else log.Info("raylib: " + message);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    public int Run()
    {
        InstallTraceLog(_log);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_engine.App.VSync && _options.BenchFrames == null && _options.ScreenshotFile == null && _engine.App.TargetFrameRate > 0)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "Furrow");
        if (!Raylib.IsWindowReady())
        {
            _log.Error("window: could not open a window (is there a display?)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(DesktopOptions.MinWidth, DesktopOptions.MinHeight);
        if (_options.Fullscreen) ToggleFullscreen();
        _log.Info($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, render {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");

        _gpu = new GpuResources(_log.Info);
        _renderer = new SceneRenderer(_gpu, _log.Info);
        string appFolder = AppContext.BaseDirectory;
        var folders = FontLocator.SystemFolders(Environment.GetEnvironmentVariable);
        // A font can be configured on the command line (--font FILE) or in FURROW_FONT.
        var configured = _options.FontPath ?? Environment.GetEnvironmentVariable("FURROW_FONT");
        var regular = FontLocator.Find(configured, appFolder, folders, false, File.Exists, FontLocator.ListTtfFiles);
        var bold = FontLocator.Find(configured, appFolder, folders, true, File.Exists, FontLocator.ListTtfFiles);
        _fonts = new FontSet(regular, bold, _log.Info);
        _ui = new UiRenderer(_fonts, _gpu);
        _audio = new AudioHost(_options.NoAudio, _log.Info);
        _engine.Draw = DrawScene;

        int frames = 0;
        int? stopAfter = _options.ScreenshotFile != null ? _options.Frames : null;
        var bench = _options.BenchFrames is int n ? new FrameReport(n) : null;
        if (bench != null) stopAfter = bench.WarmUp + bench.Frames;

        while (!Raylib.WindowShouldClose())
        {
            ApplyFrameRate(bench != null || _options.ScreenshotFile != null);
            HandleWindowKeys();
            _input.Poll(_engine);
            _pad.Poll(_engine, _log);
            var mouse = Raylib.GetMousePosition();
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
            bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            if (Raylib.GetTouchPointCount() > 0 && !down)
            {
                mouse = Raylib.GetTouchPosition(0);
                down = true;
            }
            _pointer.Update(_engine, _engine.ActiveScene, mouse, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), down, pressed, released);

            frames++;
            if (stopAfter == frames && _options.ScreenshotFile != null) _pendingScreenshot = Path.GetFullPath(_options.ScreenshotFile);
            bench?.FrameStart(frames);

            _drewThisFrame = false;
            // A headless-style fixed step when capturing, so a screenshot after N frames shows the same moment every run.
            double dt = bench == null && _options.ScreenshotFile != null ? 1.0 / 60.0 : Raylib.GetFrameTime();
            _engine.RunFrame(dt);
            if (!ReferenceEquals(_engine.ActiveScene, _loggedScene))
            {
                _loggedScene = _engine.ActiveScene;
                _log.Info($"scene: {_loggedScene?.BuildIndex} \"{_loggedScene?.Name}\"");
            }
            if (!_drewThisFrame) DrawEmptyFrame();

            bench?.FrameEnd(frames, _renderer.DrawCalls);
            _fonts.ReloadIfNeeded();
            if (_engine.Application.QuitRequested) { _log.Info("window: quit requested"); break; }
            if (stopAfter != null && frames >= stopAfter) break;
        }

        int rc = 0;
        if (bench != null) Console.WriteLine(bench.Summary(_engine.ActiveScene, _renderer.StaticBatchCount, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (_options.ScreenshotFile != null && !File.Exists(Path.GetFullPath(_options.ScreenshotFile)))
        {
            _log.Error($"screenshot: {_options.ScreenshotFile} was not written");
            rc = 1;
        }
        return rc;
    }

    private void ApplyFrameRate(bool unlimited)
    {
        int fps = unlimited ? 0 : Math.Max(0, _engine.App.TargetFrameRate);
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps); // 0: as fast as it goes
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var folder = PicturesFolder.Find(Environment.GetEnvironmentVariable, p => File.Exists(p) ? File.ReadAllText(p) : null);
            _pendingScreenshot = Path.Combine(folder, PicturesFolder.NewFileName(DateTime.Now));
        }
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _log.Info($"window: {(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed")} {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    private void DrawScene(Scene scene)
    {
        _drewThisFrame = true;
        Raylib.BeginDrawing();
        try
        {
            float dt = (float)_engine.Clock.DeltaTime;
            _renderer.Draw(scene, dt, (float)_clock.Elapsed.TotalSeconds);
            _ui.Draw(_engine, scene, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), _pointer.Held);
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
        Raylib.EndDrawing();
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
        _engine.Draw = null;
        _audio?.Dispose();
        _fonts?.Dispose();
        _renderer?.Dispose();
        _gpu?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

/// <summary>The frame-time report of --bench-frames: mean, median and 99th percentile after a warm-up, and allocations.</summary>
public sealed class FrameReport
{
    private readonly double[] _ms;
    private readonly long _started = Stopwatch.GetTimestamp();
    private long _frameStart;
    private long _bytesAtStart;
    private long _bytesAtEnd;
    private long _drawCalls;
    private int _count;

    public FrameReport(int frames) { _ms = new double[frames]; }

    public int WarmUp => 120;
    public int Frames => _ms.Length;

    public void FrameStart(int frame)
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (frame == WarmUp + 1) _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void FrameEnd(int frame, int drawCalls)
    {
        if (frame <= WarmUp || _count >= _ms.Length) return;
        _ms[_count++] = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        _drawCalls += drawCalls;
        _bytesAtEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    public string Summary(Scene? scene, int staticBatches, int width, int height) =>
        Format($"scene {scene?.BuildIndex} \"{scene?.Name}\"", _ms.AsSpan(0, _count), _count == 0 ? 0 : (double)_drawCalls / _count,
               _count == 0 ? 0 : (double)(_bytesAtEnd - _bytesAtStart) / _count, width, height, $", static batches {staticBatches}");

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
