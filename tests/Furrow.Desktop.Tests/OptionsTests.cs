/*
 * Tests of what the desktop program does with its command line and surroundings before a window
 * exists. Most cases hand an argument array to DesktopOptions.Parse, which returns either an
 * options object with a null error, or null with a reason for the user. Others read the generated
 * help text, or run Program.Main with the console captured to check its exit status.
 * DisplayCheckTests covers the test for a usable display, with the environment and the X server
 * replaced by functions, so its result does not depend on the machine's own display.
 */
using Furrow.Desktop;

namespace Furrow.Desktop.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because a test below redirects Console.Out and Console.Error, which belong to the whole process.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class OptionsTests
{
    /// <summary>
    /// Each row gives the arguments, then the expected fullscreen flag, width, height, screenshot
    /// file and frame count. Of --fullscreen and --windowed the later one wins, so the last row
    /// ends fullscreen. A value may follow its option or be joined with "=", and the size accepts
    /// "x" or "X". A screenshot without --frames gets 60 frames; without a screenshot the count
    /// stays null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, 1280, 720, null, null)]
    [InlineData(new[] { "--fullscreen" }, true, 1280, 720, null, null)]
    [InlineData(new[] { "--fullscreen", "--windowed" }, false, 1280, 720, null, null)]
    [InlineData(new[] { "--size", "1920x1080" }, false, 1920, 1080, null, null)]
    [InlineData(new[] { "--size=800X600" }, false, 800, 600, null, null)]
    [InlineData(new[] { "--size", "320x180" }, false, 320, 180, null, null)]
    [InlineData(new[] { "--screenshot", "a.png" }, false, 1280, 720, "a.png", 60)]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "5" }, false, 1280, 720, "a.png", 5)]
    [InlineData(new[] { "--frames", "5", "--screenshot", "b.png" }, false, 1280, 720, "b.png", 5)]
    [InlineData(new[] { "--frames=5", "--screenshot=c.png", "--windowed", "--fullscreen" }, true, 1280, 720, "c.png", 5)]
    public void Good_command_lines_parse(string[] args, bool fullscreen, int w, int h, string? shot, int? frames)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(fullscreen, o!.Fullscreen);
        Assert.Equal((w, h), (o.Width, o.Height));
        Assert.Equal(shot, o.ScreenshotFile);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void Every_other_option_is_kept()
    {
        // --autopilot is followed here by another option, so it must not swallow "--version" as
        // its level: AutopilotLevel stays null and ShowVersion is still set. The later parse with
        // "2.5" after it shows the optional value being taken.
        var o = DesktopOptions.Parse(["--save-dir", "/tmp/x", "--no-audio", "--bench-frames", "600", "--bench-after", "12.5", "--scene", "2", "--autopilot", "--version", "--help", "--reset-settings", "--verbose"], out _)!;
        Assert.Equal("/tmp/x", o.SaveDir);
        Assert.True(o.NoAudio && o.Autopilot && o.ShowVersion && o.ShowHelp && o.ResetSettings && o.Verbose);
        // An empty command line leaves Verbose off, which shows that the true above came from the
        // switch and not from a default.
        Assert.False(DesktopOptions.Parse([], out _)!.Verbose);
        Assert.Equal(600, o.BenchFrames);
        Assert.Equal(12.5, o.BenchAfter);
        Assert.Equal(2, o.Scene);
        Assert.Null(o.AutopilotLevel);
        Assert.Equal("2.5", DesktopOptions.Parse(["--autopilot", "2.5", "--no-audio"], out _)!.AutopilotLevel);
        // --headless is given together with --replay because it is refused alone.
        var replay = DesktopOptions.Parse(["--replay", "runs/a.furrowrun", "--headless"], out _)!;
        Assert.Equal(("runs/a.furrowrun", true), (replay.Replay, replay.Headless));
        Assert.Equal(("a.png", 12, 34), DesktopOptions.Parse(["--check-png", "a.png", "12", "34"], out _)!.CheckPng);
    }

    /// <summary>
    /// Rows that need a companion option carry a valid one, so that only the intended value can be
    /// at fault: "--frames 0" comes with a screenshot, and a bad --bench-after with a good
    /// --bench-frames. The sizes 319x180 and 320x179 sit one pixel below the smallest accepted,
    /// 320x180, on each side in turn.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "319x180")]
    [InlineData("--size", "320x179")]
    [InlineData("--size", "-1280x720")]
    [InlineData("--size", "99999x720")]
    [InlineData("--frames", "0", "--screenshot", "a.png")]
    [InlineData("--frames", "3")]
    [InlineData("--screenshot")]
    [InlineData("--bench-frames", "many")]
    [InlineData("--bench-frames", "300", "--bench-after", "soon")]
    [InlineData("--bench-frames", "300", "--bench-after", "-1")]
    [InlineData("--scene", "-1")]
    [InlineData("--save-dir")]
    [InlineData("--check-png", "a.png", "12")]
    [InlineData("fullscreen")]
    [InlineData("--scene", "7")]
    [InlineData("--autopilot", "9.9")]
    [InlineData("--autopilot", "2.6")]
    [InlineData("--autopilot", "3.2")]
    [InlineData("--autopilot", "one")]
    [InlineData("--replay")]
    [InlineData("--headless")]
    [InlineData("--replay", "a.furrowrun", "--level", "1.2")]
    [InlineData("--replay", "a.furrowrun", "--autopilot")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData("does not exist", "--autopilot", "9.9")]
    [InlineData("does not exist", "--autopilot", "2.6")]
    [InlineData("no such scene", "--scene", "7")]
    public void A_level_or_scene_that_is_not_there_is_named_as_such(string words, params string[] args)
    {
        // The first inline value binds to words and the rest to args, so args[1] is the rejected
        // value, such as "9.9", and the message has to quote it.
        DesktopOptions.Parse(args, out var error);
        Assert.Contains(words, error);
        Assert.Contains(args[1], error);
    }

    [Fact]
    public void The_help_is_generated_and_names_the_save_folder_in_use_and_its_variable()
    {
        var help = DesktopOptions.Help("/home/someone/.local/share/furrow");
        // Carriage returns are dropped first so that the two-line match also holds where lines end
        // in "\r\n".
        Assert.Contains("Usage:\n  Furrow.Desktop", help.Replace("\r", ""));
        Assert.Contains("$FURROW_SAVE_DIR", help);
        Assert.Contains("in use now: /home/someone/.local/share/furrow", help);
        foreach (var option in new[] { "--fullscreen", "--windowed", "--size", "--screenshot", "--frames", "--no-audio", "--scene",
                                       "--bench-frames", "--autopilot", "--reset-settings", "--version", "--help" })
            Assert.Contains(option, help);
        // The option parses, but it is deliberately absent from the help; listing it there would
        // fail this test.
        Assert.DoesNotContain("--check-png", help);
    }

    [Theory]
    [InlineData(2, "--nonsense")]
    [InlineData(2, "--size", "axb")]
    [InlineData(0, "--version")]
    [InlineData(0, "--help")]
    public void The_program_exits_with_usage_status_before_opening_anything(int expected, params string[] args)
    {
        // The current writers are kept and put back in the finally block, even when the assertion
        // throws; otherwise later tests would write into this test's buffer.
        var err = Console.Error;
        var outw = Console.Out;
        var captured = new StringWriter();
        Console.SetError(captured);
        // Both streams go to one writer, so the checks below hold whichever of the two the program
        // writes to.
        Console.SetOut(captured);
        try { Assert.Equal(expected, Program.Main(args)); }
        finally { Console.SetError(err); Console.SetOut(outw); }
        if (expected == 2) Assert.Contains("--help to see the options", captured.ToString());
        if (args[0] == "--help") Assert.Contains("Usage:", captured.ToString());
    }
}

/// <summary>
/// DisplayCheck.Problem returns null when a window may be tried, and otherwise a message. An empty
/// variable counts the same as an unset one, and a null answer from the X probe means it could not
/// be asked, which is not treated as a problem.
/// </summary>
public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, null, true)]        // nothing set: no display
    [InlineData("", "", null, true)]
    [InlineData(":0", null, true, false)]        // an X server answers
    [InlineData(":77", null, false, true)]       // nobody there
    [InlineData(":0", null, null, false)]        // no X library to ask: let the window library try
    [InlineData(null, "wayland-0", null, false)] // Wayland
    public void No_display_is_found_before_the_window_library_is_asked(string? display, string? wayland, bool? answers, bool problem)
    {
        // On Windows and macOS each row passes without checking anything, since these variables do
        // not decide there whether a display exists.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The first function stands in for reading environment variables and the second for asking
        // the X server, whose argument is ignored in favour of the row's answer.
        var why = DisplayCheck.Problem(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null, _ => answers);
        Assert.Equal(problem, why != null);
        if (why != null) Assert.DoesNotContain('\n', why);
    }
}
