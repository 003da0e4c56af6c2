/*
 * Starts the two settings loaders against a fifo, a link to /dev/zero or a folder at the settings
 * file's name, and checks that the game settings come back as defaults and that a player setting
 * still changes in memory. The path is built in a temporary folder that Dispose deletes, and
 * systems other than Linux skip the body.
 */
using System.Runtime.InteropServices;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;

namespace Furrow.Platform.Tests.Services;

/// <summary>Whatever a player leaves at the settings file's name, the game starts at once with the defaults.</summary>
public sealed class HostileSettingsTests : IDisposable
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
            case "fifo": Assert.Equal(0, mkfifo(SettingsFile, 0x1B6)); break;
            case "folder": Directory.CreateDirectory(SettingsFile); break;
            default: File.CreateSymbolicLink(SettingsFile, "/dev/zero"); break;
        }
        var log = new GameLog();
        var game = GameSettings.Load(SettingsFile, log);
        // A fresh GameSettings supplies the expected default, so the test keeps holding if that
        // default changes.
        Assert.Equal(new GameSettings().StorePageUrl, game.StorePageUrl);
        var player = PlayerSettings.Load(SettingsFile, log);
        player.EffectsVolume = 0.5f; // a save attempt must not block or throw either
        Assert.Equal(0.5f, player.EffectsVolume);
    }
}
