using Furrow.Game.Scenes;
using Furrow.Platform.Services;

namespace Furrow.Game.Menu;

/// <summary>Moves on to the menu scene at once.</summary>
public sealed class SceneLoad : MenuComponent
{
    public override void OnFirstFrame() => Engine.Scenes.Load(GameScenes.Menu);
}

/// <summary>Moves on to the menu scene 7 game seconds after its scene starts.</summary>
public sealed class LoadMenu : MenuComponent
{
    public const double Delay = 7;

    public override void OnFirstFrame() => CallLater(nameof(Load), Delay);

    private void Load() => Engine.Scenes.Load("MainMenu");
}

/// <summary>Leaves the frame rate to the display while the start-up scene runs; the menu sets 60 again.</summary>
public sealed class DisableVSync : MenuComponent
{
    public override void OnFirstFrame() => Engine.App.TargetFrameRate = 0;
}

/// <summary>
/// Starts the analytics: at once, except on an iPhone, where it waits for the player's answer to the tracking
/// request. Every answer, whatever it is, starts it.
/// </summary>
public sealed class AnalyticsStarter : MenuComponent
{
    public override void OnFirstFrame()
    {
        if (Engine.Application.Platform != RuntimePlatform.IPhonePlayer) Engine.Analytics.Initialize();
    }

    public void TrackingNotDetermined() => Engine.Analytics.Initialize();
    public void TrackingRestricted() => Engine.Analytics.Initialize();
    public void TrackingDenied() => Engine.Analytics.Initialize();
    public void TrackingAuthorized() => Engine.Analytics.Initialize();
}
