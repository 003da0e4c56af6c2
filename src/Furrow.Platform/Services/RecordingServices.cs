namespace Furrow.Platform.Services;

/// <summary>How a recording ad service answers a rewarded request.</summary>
public enum RewardedOutcome { Rewarded, FailsAtOnce, ClosedEarly, Pending }

/// <summary>
/// A fake advertising service for tests: records every call, and answers rewarded requests as the test says.
/// Answers are delivered the way the real service does: on the main thread, in the next frame's service tick,
/// never inside the request itself.
/// </summary>
public sealed class RecordingAdService : AdService, Hosting.IFrameService
{
    /// <summary>
    /// Callbacks already decided, waiting for the next Tick; both Answer and CompletePending add
    /// here.
    /// </summary>
    private readonly List<Action> _due = new();
    private readonly List<Action> _scratch = new();
    /// <summary>
    /// Undecided requests, oldest first, with both callbacks kept because the outcome is chosen
    /// only in CompletePending.
    /// </summary>
    private readonly List<(Action OnRewarded, Action OnFailed)> _pending = new();

    public List<string> Calls { get; } = new();
    /// <summary>
    /// Read when the request is made and not reset by it, so changing it later leaves earlier
    /// requests as they were.
    /// </summary>
    public RewardedOutcome NextOutcome { get; set; } = RewardedOutcome.Rewarded;
    public int InterstitialCount { get; private set; }
    public int RewardedRequests { get; private set; }
    /// <summary>
    /// A set, so showing slot 1 twice leaves one entry here but two in Calls, and one hide removes
    /// it.
    /// </summary>
    public HashSet<int> VisibleBanners { get; } = new();
    public int PendingCount => _pending.Count;

    public void ShowBanner(int slot) { Calls.Add($"ShowBanner({slot})"); VisibleBanners.Add(slot); }
    public void HideBanner(int slot) { Calls.Add($"HideBanner({slot})"); VisibleBanners.Remove(slot); }
    public void HideAllBanners() { Calls.Add("HideAllBanners"); VisibleBanners.Clear(); }
    public void ShowInterstitial() { Calls.Add("ShowInterstitial"); InterstitialCount++; }

    public void ShowRewarded(Action onRewarded, Action onFailed) { Calls.Add("ShowRewarded"); Answer(onRewarded, onFailed); }
    public void ShowRewardedWithLoading(Action onRewarded, Action onFailed) { Calls.Add("ShowRewardedWithLoading"); Answer(onRewarded, onFailed); }

    private void Answer(Action onRewarded, Action onFailed)
    {
        RewardedRequests++;
        switch (NextOutcome)
        {
            case RewardedOutcome.Rewarded: _due.Add(onRewarded); break;
            case RewardedOutcome.FailsAtOnce: _due.Add(onFailed); break;
            case RewardedOutcome.Pending: _pending.Add((onRewarded, onFailed)); break;
            // Neither callback is queued, yet the request still counts in RewardedRequests and
            // Calls.
            case RewardedOutcome.ClosedEarly: break;
        }
    }

    /// <summary>Finishes the oldest pending request as rewarded (true) or failed (false), delivered in the next tick.</summary>
    public void CompletePending(bool rewarded)
    {
        // With nothing pending the call does nothing, so a test can check PendingCount first.
        if (_pending.Count == 0) return;
        var (ok, fail) = _pending[0];
        _pending.RemoveAt(0);
        _due.Add(rewarded ? ok : fail);
    }

    public void Tick(Hosting.Engine engine)
    {
        if (_due.Count == 0) return;
        // The queue is copied and emptied before any callback runs: a callback that asks for
        // another ad adds to _due without disturbing this loop, and its answer waits for the
        // following Tick.
        _scratch.Clear();
        _scratch.AddRange(_due);
        _due.Clear();
        foreach (var a in _scratch) a();
    }
}

public sealed class RecordingAnalyticsService : AnalyticsService
{
    public bool IsInitialized { get; private set; }
    public List<string> Events { get; } = new();
    public List<string> Calls { get; } = new();
    public void Initialize() { Calls.Add("Initialize"); IsInitialized = true; }
    /// <summary>
    /// Calls gets the name either way. LogEvent("a"), Initialize(), LogEvent("b") leaves three
    /// entries in Calls but only "b" in Events.
    /// </summary>
    public void LogEvent(string name) { Calls.Add($"LogEvent({name})"); if (IsInitialized) Events.Add(name); }
    public void OnTrackingAuthorized() => Calls.Add("OnTrackingAuthorized");
    public void OnTrackingDenied() => Calls.Add("OnTrackingDenied");
    public void OnTrackingRestricted() => Calls.Add("OnTrackingRestricted");
    public void OnTrackingNotDetermined() => Calls.Add("OnTrackingNotDetermined");
}

public sealed class RecordingApplicationService : ApplicationService
{
    public List<string> OpenedUrls { get; } = new();
    public int QuitCount { get; private set; }
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    /// <summary>
    /// Records the request without ending the process; the flag stays true while the count grows
    /// with further calls.
    /// </summary>
    public void Quit() { QuitCount++; QuitRequested = true; }
    public bool QuitRequested { get; private set; }
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
