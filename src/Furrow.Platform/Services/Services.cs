namespace Furrow.Platform.Services;

/// <summary>
/// The advertising service. Callbacks are delivered on the main thread, in the frame loop, never inside the request.
/// Slots 0, 1 and 2 are the service's configured banner places.
/// </summary>
public interface AdService
{
    void ShowBanner(int slot);
    void HideBanner(int slot);
    void HideAllBanners();
    /// <summary>Shows a full-screen advertisement if one is ready, otherwise only asks for one. No callback.</summary>
    void ShowInterstitial();
    /// <summary>onRewarded once the reward is earned; onFailed at once when none can be shown; neither when closed early.</summary>
    void ShowRewarded(Action onRewarded, Action onFailed);
    /// <summary>The service's own loading panel with a countdown in whole real seconds first, then as <see cref="ShowRewarded"/>.</summary>
    void ShowRewardedWithLoading(Action onRewarded, Action onFailed);
}

/// <summary>The analytics service: events are recorded under exactly their name once initialised, dropped before.</summary>
public interface AnalyticsService
{
    bool IsInitialized { get; }
    void Initialize();
    void LogEvent(string name);
    void OnTrackingAuthorized();
    void OnTrackingDenied();
    void OnTrackingRestricted();
    void OnTrackingNotDetermined();
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>The application: web addresses, quitting, the running platform and network reachability.</summary>
public interface ApplicationService
{
    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused with a log line.</summary>
    void OpenUrl(string url);
    void Quit();
    bool QuitRequested { get; }
    RuntimePlatform Platform { get; }
    NetworkReachability Reachability { get; }
}

/// <summary>
/// No advertising network: banners and interstitials show nothing, rewarded requests fail, answered in the next
/// tick like any advertising service (never inside the request).
/// </summary>
public sealed class NoAdService : AdService, Hosting.IFrameService
{
    private readonly List<Action> _queued = new();
    private readonly List<Action> _delivering = new();
    public void ShowBanner(int slot) { }
    public void HideBanner(int slot) { }
    public void HideAllBanners() { }
    public void ShowInterstitial() { }
    public void ShowRewarded(Action onRewarded, Action onFailed) => _queued.Add(onFailed);
    public void ShowRewardedWithLoading(Action onRewarded, Action onFailed) => _queued.Add(onFailed);
    internal IReadOnlyList<Action> Queued => _queued;

    public void Tick(Hosting.Engine engine)
    {
        if (_queued.Count == 0) return;
        _delivering.Clear();
        _delivering.AddRange(_queued);
        _queued.Clear();
        foreach (var a in _delivering) a();
        _delivering.Clear();
    }
}

public sealed class NoAnalyticsService : AnalyticsService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void LogEvent(string name) { }
    public void OnTrackingAuthorized() { }
    public void OnTrackingDenied() { }
    public void OnTrackingRestricted() { }
    public void OnTrackingNotDetermined() { }
}

/// <summary>Headless application: opens nothing, remembers a quit request, reports a local network.</summary>
public sealed class HeadlessApplicationService : ApplicationService
{
    public List<string> Opened { get; } = new();
    public void OpenUrl(string url) => Opened.Add(url);
    public void Quit() => QuitRequested = true;
    public bool QuitRequested { get; private set; }
    public RuntimePlatform Platform => RuntimePlatform.LinuxPlayer;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
