using Furrow.Platform.Services;

namespace Furrow.Desktop;

/// <summary>What the window should be, from the display settings: worked out here, done by the host with raylib.</summary>
public static class DisplayPlan
{
    /// <summary>A window of a size, full screen at a resolution, or borderless over the whole monitor.</summary>
    public readonly record struct Window(bool Fullscreen, bool Borderless, int Width, int Height);

    /// <summary>
    /// The settings this run starts with: the saved ones, with what the command line gave (<c>--fullscreen</c>,
    /// <c>--windowed</c>, <c>--size</c>) in their place for this run only; nothing is saved.
    /// </summary>
    public static DisplaySettings ForRun(DisplaySettings saved, DesktopOptions options)
    {
        var d = saved.Clone();
        // A screenshot or a measurement is of the window the command line asks for, whatever a player saved.
        bool automated = options.ScreenshotFile != null || options.BenchFrames != null;
        if (options.FullscreenGiven || automated) d.Fullscreen = options.Fullscreen;
        if (options.SizeGiven || automated) (d.WindowWidth, d.WindowHeight) = (options.Width, options.Height);
        return d;
    }

    /// <summary>The window for settings on a monitor: a window never larger than the monitor.</summary>
    public static Window Target(DisplaySettings d, (int Width, int Height) monitor)
    {
        if (d.Fullscreen)
            return d.FullscreenWidth == 0 || monitor.Width <= 0
                ? new Window(true, true, monitor.Width, monitor.Height)
                : new Window(true, false, d.FullscreenWidth, d.FullscreenHeight);
        int w = d.WindowWidth, h = d.WindowHeight;
        if (monitor.Width > 0 && monitor.Height > 0) (w, h) = (Math.Min(w, monitor.Width), Math.Min(h, monitor.Height));
        return new Window(false, false, w, h);
    }

    /// <summary>Frames a second to aim for (0: as fast as it goes); a screenshot or a measurement runs free.</summary>
    public static int FrameRate(DisplaySettings d, bool free) => free ? 0 : Math.Max(0, d.FrameRateCap);

    /// <summary>Vertical sync, unless the run must go free.</summary>
    public static bool VSync(DisplaySettings d, bool free) => d.VSync && !free;
}
