/*
 * Plants a fifo, a link to an endless device or a folder where the settings, log or analytics file
 * should be, then runs the loading and writing services against it. Passing means the calls return
 * with defaults or with a logged problem, since a blocked open would hang the test run. The paths
 * lie in a temporary folder per test instance, which Dispose removes, and the tests return early
 * on systems other than Linux.
 */
using System.Runtime.InteropServices;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;

namespace Furrow.Platform.Tests.Services;

/// <summary>Whatever is left at the names of the settings, the log or the analytics file, the game starts at once.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string SettingsFile => _folder.File(GameSettings.FileName);
    public void Dispose() => _folder.Dispose();

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void A_fifo_a_device_or_a_folder_at_the_settings_name_gives_the_defaults_without_blocking(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        switch (kind)
        {
            // 0x1B6 is octal 666, read and write for all before the umask; a plain open of such a
            // fifo blocks until the other end is opened too.
            case "fifo": Assert.Equal(0, mkfifo(SettingsFile, 0x1B6)); break;
            case "folder": Directory.CreateDirectory(SettingsFile); break;
            // /dev/zero never reaches an end of file, so a loader that reads to the end would not
            // return.
            default: File.CreateSymbolicLink(SettingsFile, "/dev/zero"); break;
        }
        var log = new GameLog();
        var game = GameSettings.Load(SettingsFile, log);
        Assert.Equal(new GameSettings().StorePageUrl, game.StorePageUrl);
        var player = PlayerSettings.Load(SettingsFile, log);
        player.EffectsVolume = 0.5f; // a save attempt must not block or throw either
        Assert.Equal(0.5f, player.EffectsVolume);
    }

    [Fact]
    public void A_fifo_at_the_log_or_the_analytics_file_is_reported_not_waited_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        string logPath = _folder.File("furrow.log"), events = _folder.File("analytics.jsonl");
        Assert.Equal(0, mkfifo(logPath, 0x1B6));
        Assert.Equal(0, mkfifo(events, 0x1B6));
        var log = new GameLog();
        log.OpenFile(logPath);
        Assert.False(log.FileWorking);
        Assert.Contains(log.Lines, l => l.Contains("could not be opened"));
        var analytics = new LocalAnalyticsService(events, log);
        analytics.Initialize();
        analytics.LogEvent("Mainmenu");
        Assert.Contains(log.Lines, l => l.Contains("Analytics file") && l.Contains("could not be written"));
        // The event stays in memory although its write failed.
        Assert.Equal(new[] { "Mainmenu" }, analytics.Events);
    }
}
