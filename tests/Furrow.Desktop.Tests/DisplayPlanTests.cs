using Furrow.Desktop;
using Furrow.Platform.Services;

namespace Furrow.Desktop.Tests;

/// <summary>The window the display settings and the command line ask for, worked out without a window.</summary>
public sealed class DisplayPlanTests
{
    private static DisplaySettings Saved() => new() { Fullscreen = true, WindowWidth = 1600, WindowHeight = 900, FrameRateCap = 144, InterfaceScale = 1.25f };

    /// <summary>--fullscreen, --windowed and --size win for the run; the rest of what was saved stays.</summary>
    [Theory]
    [InlineData(new string[0], true, 1600, 900)]
    [InlineData(new[] { "--windowed" }, false, 1600, 900)]
    [InlineData(new[] { "--size", "800x600" }, true, 800, 600)]
    [InlineData(new[] { "--fullscreen", "--windowed", "--size=1024x768" }, false, 1024, 768)]
    // A screenshot is of the window the command line gives, whatever was saved.
    [InlineData(new[] { "--screenshot", "a.png" }, false, 1280, 720)]
    public void The_command_line_wins_over_the_saved_window_for_one_run(string[] args, bool fullscreen, int w, int h)
    {
        var saved = Saved();
        var run = DisplayPlan.ForRun(saved, DesktopOptions.Parse(args, out _)!);
        Assert.Equal((fullscreen, w, h), (run.Fullscreen, run.WindowWidth, run.WindowHeight));
        Assert.Equal((144, 1.25f), (run.FrameRateCap, run.InterfaceScale));
        Assert.True(saved.SameAs(Saved()), "nothing of the run's is saved");
    }

    [Theory]
    [InlineData(false, 1600, 900, 0, 0, false, false, 1600, 900)]
    [InlineData(false, 3000, 2000, 0, 0, false, false, 1920, 1080)] // a window no larger than its monitor
    [InlineData(true, 1600, 900, 0, 0, true, true, 1920, 1080)]     // the monitor's own: borderless over it
    [InlineData(true, 1600, 900, 1280, 720, true, false, 1280, 720)] // one of its modes
    public void The_target_window_follows_the_settings_on_the_monitor(bool fullscreen, int ww, int wh, int fw, int fh,
                                                                     bool full, bool borderless, int w, int h)
    {
        var d = new DisplaySettings { Fullscreen = fullscreen, WindowWidth = ww, WindowHeight = wh, FullscreenWidth = fw, FullscreenHeight = fh };
        Assert.Equal(new DisplayPlan.Window(full, borderless, w, h), DisplayPlan.Target(d, (1920, 1080)));
    }

    [Fact]
    public void The_frame_rate_cap_and_vsync_hold_unless_the_run_goes_free()
    {
        var d = new DisplaySettings { FrameRateCap = 120, VSync = true };
        Assert.Equal((120, true), (DisplayPlan.FrameRate(d, false), DisplayPlan.VSync(d, false)));
        Assert.Equal((0, false), (DisplayPlan.FrameRate(d, true), DisplayPlan.VSync(d, true)));
        d.FrameRateCap = 0;
        Assert.Equal(0, DisplayPlan.FrameRate(d, false));
    }

    [Fact]
    public void The_monitor_s_modes_are_distinct_within_it_and_include_its_own_size()
    {
        var modes = MonitorModes.Tidy([(1280, 720), (3840, 2160), (1920, 1080), (1280, 720), (640, 100)], (2560, 1440));
        Assert.Equal(new[] { (2560, 1440), (1920, 1080), (1280, 720) }, modes);
        // Without a mode list (no XRandR): the common sizes up to the monitor's.
        var common = MonitorModes.Tidy(null, (1366, 768));
        Assert.Equal((1366, 768), common[0]);
        Assert.All(common, m => Assert.True(m.Width <= 1366 && m.Height <= 768));
    }
}
