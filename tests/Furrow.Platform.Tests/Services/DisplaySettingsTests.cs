/*
 * Checks that display settings survive a round trip through the settings file, that bad entries
 * fall back one by one, and that the offered sizes suit the monitor. The file tests go through
 * PlayerSettings.Load on a temporary file, and a GameLog shows whether loading complained. The
 * size lists come from static methods that need no file.
 */
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Tests.Services;

/// <summary>The display settings: kept in the settings file with the player's others, read back, and a bad one never stops the game.</summary>
public sealed class DisplaySettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so no test sees
    /// another's settings file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("furrow-display-").FullName;
    private string PathOf => Path.Combine(_dir, "settings.json");
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_display_change_is_saved_with_the_other_settings_counted_and_read_back()
    {
        var s = PlayerSettings.Load(PathOf, new GameLog());
        int version = s.DisplayVersion;
        var d = s.Display;
        d.Fullscreen = true;
        (d.FullscreenWidth, d.FullscreenHeight) = (1600, 900);
        (d.WindowWidth, d.WindowHeight) = (1920, 1080);
        d.VSync = false;
        d.InterfaceScale = 1.5f;
        d.FrameRateCap = 144;
        s.SetDisplay(d);
        s.SetDisplay(d.Clone()); // the same again: nothing to apply
        Assert.Equal(version + 1, s.DisplayVersion);
        // What the getter gives is a copy: changing it changes nothing.
        s.Display.VSync = true;
        Assert.False(s.Display.VSync);

        var log = new GameLog();
        // No save is called anywhere: SetDisplay itself must have written the file for this second
        // load to match.
        var again = PlayerSettings.Load(PathOf, log).Display;
        Assert.True(again.SameAs(d));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Each_bad_display_value_keeps_its_default_with_a_log_line_and_the_others_are_taken()
    {
        File.WriteAllText(PathOf, """
        { "player": { "effectsVolume": 0.5, "display": {
            "fullscreen": "yes", "window": "1024x600", "fullscreenResolution": "huge", "vsync": false,
            "interfaceScale": 3, "frameRateCap": 75 } } }
        """);
        var log = new GameLog();
        var s = PlayerSettings.Load(PathOf, log);
        var d = s.Display;
        var def = new DisplaySettings();
        // The window size and vsync are valid and taken; the other four entries keep their
        // defaults, which are 0 for the fullscreen width and Fit for the scale.
        Assert.Equal((def.Fullscreen, 1024, 600, 0, false, UiScreen.Fit, def.FrameRateCap),
                     (d.Fullscreen, d.WindowWidth, d.WindowHeight, d.FullscreenWidth, d.VSync, d.InterfaceScale, d.FrameRateCap));
        Assert.Equal(0.5f, s.EffectsVolume);
        // One line for each of "yes", "huge", 3 and 75.
        Assert.Equal(4, log.Lines.Count(l => l.Contains("player.display")));

        File.WriteAllText(PathOf, """{ "player": { "display": [1, 2] } }""");
        // An array where an object belongs costs the whole display section, and loading still
        // succeeds.
        Assert.True(PlayerSettings.Load(PathOf, log).Display.SameAs(def));
    }

    [Fact]
    public void The_window_sizes_offered_fit_the_monitor_and_keep_the_one_in_use()
    {
        var sizes = DisplaySettings.WindowSizes((1920, 1080), (1500, 1000));
        Assert.All(sizes, s => Assert.True(s.Width <= 1920 && s.Height <= 1080 || s == (1500, 1000)));
        Assert.Contains((1280, 720), sizes);
        Assert.Contains((1920, 1080), sizes);
        Assert.Contains((1500, 1000), sizes);
        Assert.DoesNotContain((2560, 1440), sizes);
        Assert.Equal(sizes.OrderBy(s => s.Width * s.Height), sizes);

        var full = DisplaySettings.FullscreenResolutions((1920, 1080), [(1920, 1080), (1280, 720), (1600, 900), (1280, 720)]);
        // The (0, 0) entry leads, the monitor's own size is dropped, the repeated 1280x720 appears
        // once, and the rest run from largest to smallest.
        Assert.Equal(new[] { (0, 0), (1600, 900), (1280, 720) }, full);
    }
}
