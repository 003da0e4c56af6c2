using Furrow.Desktop;

namespace Furrow.Desktop.Tests;

public class OptionsTests
{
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
        var o = DesktopOptions.Parse(["--save-dir", "/tmp/x", "--no-audio", "--bench-frames", "600", "--scene", "2", "--autopilot", "--version", "--help"], out _)!;
        Assert.Equal("/tmp/x", o.SaveDir);
        Assert.True(o.NoAudio && o.Autopilot && o.ShowVersion && o.ShowHelp);
        Assert.Equal(600, o.BenchFrames);
        Assert.Equal(2, o.Scene);
    }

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
    [InlineData("--scene", "-1")]
    [InlineData("--save-dir")]
    [InlineData("--check-png", "a.png", "12")]
    [InlineData("fullscreen")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData(2, "--nonsense")]
    [InlineData(2, "--size", "axb")]
    [InlineData(0, "--version")]
    [InlineData(0, "--help")]
    public void The_program_exits_with_usage_status_before_opening_anything(int expected, params string[] args)
    {
        var err = Console.Error;
        var outw = Console.Out;
        var captured = new StringWriter();
        Console.SetError(captured);
        Console.SetOut(captured);
        try { Assert.Equal(expected, Program.Main(args)); }
        finally { Console.SetError(err); Console.SetOut(outw); }
        if (expected == 2) Assert.Contains("Usage: Furrow.Desktop", captured.ToString());
    }
}
