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
            // The log is echoed to the console: one line says it.
            log.Info(PlayerSettings.Reset(settingsPath, save));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings reset failed: {ex.Message}");
        }
    }
}
