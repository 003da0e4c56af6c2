using Furrow.Platform.Hosting;

namespace Furrow.Platform.Services;

/// <summary>Gives an engine the local services a desktop build runs with.</summary>
public static class DesktopServices
{
    /// <summary>
    /// Installs the settings, the local advertising service (ticked by the frame loop and drawn as a screen overlay),
    /// analytics into a file in <paramref name="saveFolder"/> (in memory only when null: another game holds the
    /// folder), and the desktop application service.
    /// </summary>
    public static void Install(Engine engine, GameSettings settings, string? saveFolder)
    {
        engine.Settings = settings;
        engine.Ads = new LocalAdService(settings.Ads, engine.Log);
        engine.Analytics = new LocalAnalyticsService(saveFolder == null ? null : LocalAnalyticsService.FileIn(saveFolder), engine.Log);
        engine.Application = new DesktopApplicationService(engine.Log);
    }
}
