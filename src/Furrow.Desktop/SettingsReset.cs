using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;

namespace Furrow.Desktop;

/// <summary>--reset-settings: the settings back to their defaults before the game starts; progress is kept.</summary>
public static class SettingsReset
{
    public static void Run(string settingsPath, SaveStore save, GameLog log)
    {
        try
        {
            var line = PlayerSettings.Reset(settingsPath, save);
            log.Info(line);
            Console.WriteLine($"Furrow: {line}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings reset failed: {ex.Message}");
            Console.Error.WriteLine($"Furrow: settings reset failed: {ex.Message}");
        }
    }
}
