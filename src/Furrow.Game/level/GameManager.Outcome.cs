using Furrow.Game.Menu;
using Furrow.Game.State;
using Furrow.Game.Triggers;
using Furrow.Platform.Timing;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Level;

// How a level ends and how the player leaves it. Every end shows the advertising overlay, asks for an
// interstitial after a fixed wait and goes on whatever the service did; restarting shows none.
public sealed partial class GameManager
{
    public const float OverlaySeconds = 1.5f;
    public const float FailOverlaySeconds = 1f;
    public const float AfterInterstitialSeconds = 0.1f;
    public const float BeforeMenuLoadSeconds = 0.5f;
    public const int StartupScene = 0;
    public const int MenuScene = 1;

    /// <summary>A pause is on its way or open: what it hid is noted once, for Resume to give back.</summary>
    private bool _paused;
    private bool _controlsBeforePause, _dashboardBeforePause;

    public void Pause()
    {
        if (!_paused)
        {
            _paused = true;
            _controlsBeforePause = ControlBtns != null && ControlBtns.ActiveSelf;
            _dashboardBeforePause = PlayerCollisionControl.Instance?.Player is { ActiveSelf: true };
        }
        HidePlayerHud();
        Hide(ControlBtns, "GameManager.ControlBtns");
        RunSequence(loadPaused());
    }

    public IEnumerator<Wait> loadPaused()
    {
        foreach (var w in AdBreak(OverlaySeconds, settle: true)) yield return w;
        Engine.Ads.ShowBanner(0);
        Engine.Ads.ShowBanner(2);
        Hide(ControlBtns, "GameManager.ControlBtns");
        TimeScale = 0f;
        Show(pausePanel, "GameManager.pausePanel");
    }

    public void Resume()
    {
        TimeScale = 1f;
        Engine.Ads.HideBanner(2);
        Engine.Ads.HideBanner(0);
        // A pause taken while a task had the level's buttons (or the dashboard) away gives back only what it hid:
        // the task brings the rest back when it is done.
        bool controls = !_paused || _controlsBeforePause, dashboard = !_paused || _dashboardBeforePause;
        _paused = false;
        var pcc = PlayerCollisionControl.Find(this);
        if (pcc != null && dashboard) Show(pcc!.Player, "PlayerCollisionControl.Player");
        if (controls) Show(ControlBtns, "GameManager.ControlBtns");
        // A pause taken on foot (the back key) has no tractor to give its smoke back to.
        var vehicle = VehicleIfAny();
        if (vehicle != null) ChildOf(vehicle.Object, 7, "the active vehicle")?.SetActive(true);
        Hide(pausePanel, "GameManager.pausePanel");
    }

    public void Restart()
    {
        TimeScale = 1f;
        Engine.Scenes.Load(Engine.Scenes.ActiveIndex);
        Engine.Ads.HideBanner(2);
        Engine.Ads.HideBanner(0);
    }

    public void Menu()
    {
        RunSequence(ToMenu());
        Engine.Ads.HideBanner(2);
        TimeScale = 1f;
    }

    public IEnumerator<Wait> ToMenu()
    {
        Engine.Ads.HideAllBanners();
        foreach (var w in AdBreak(OverlaySeconds, settle: false)) yield return w;
        Show(LoadPanel, "GameManager.LoadPanel");
        yield return Wait.Seconds(BeforeMenuLoadSeconds);
        Engine.Scenes.Load(MenuScene);
    }

    public void Next()
    {
        RunSequence(InterAd());
        Engine.Ads.HideBanner(2);
        Engine.Ads.HideBanner(0);
        TimeScale = 1f;
    }

    public IEnumerator<Wait> InterAd()
    {
        foreach (var w in AdBreak(OverlaySeconds, settle: false)) yield return w;
        int cap = Progress.CapFor(MainMenu.ModeNo);
        if (cap == 0) yield break;
        if (MainMenu.levelNo < cap)
        {
            MainMenu.levelNo++;
            Engine.Scenes.Load(Engine.Scenes.ActiveIndex);
        }
        else if (MainMenu.levelNo == cap)
        {
            Engine.Scenes.Load(StartupScene);
        }
    }

    /// <summary>True once the level has been completed or failed: later outcomes of the same run change nothing.</summary>
    public bool LevelEnded { get; private set; }

    private bool _completionScheduled;

    /// <summary>The level is over (completed or lost): its clock stops so it cannot fail a finished run later.</summary>
    public void EndLevel()
    {
        LevelEnded = true;
        TimerTest.Instance?.StopTimer();
    }

    /// <summary>What the failed panel says when the tractor drove into the pond.</summary>
    public static string PondCause => T("fail.pond");
    /// <summary>What the failed panel says when a blasted stone hit the tractor.</summary>
    public static string StoneCause => T("fail.stone");

    /// <summary>
    /// The level is lost to <paramref name="cause"/> (the pond, a blasted stone): its clock stops and the failed
    /// panel's title says what happened, so the player knows what to avoid next time.
    /// </summary>
    public void LoseTo(string cause)
    {
        EndLevel();
        if (levelFailPanel?.Find("Window/Title")?.GetComponent<Furrow.Platform.Ui.TextLabel>() is { } title) title.Text = cause;
        else if (levelFailPanel != null) Missing("GameManager.levelFailPanel's Window/Title");
        Show(levelFailPanel, "GameManager.levelFailPanel");
    }

    /// <summary>
    /// Completes the level after <paramref name="seconds"/> game seconds, once: the wait runs here, on an object
    /// that stays active, so a script that hides the tractor carrying it still gets its level completed.
    /// </summary>
    public void CompleteAfter(double seconds)
    {
        if (_completionScheduled || LevelEnded) return;
        _completionScheduled = true;
        RunSequence(CompleteLater(seconds));
    }

    private IEnumerator<Wait> CompleteLater(double seconds)
    {
        yield return Wait.Seconds(seconds);
        if (!LevelEnded) LevelComplete();
    }

    public void LevelFail()
    {
        EndLevel();
        RunSequence(loadFail());
    }

    public IEnumerator<Wait> loadFail()
    {
        // A level can fail (its time run out) before any tractor is out: then there is nothing to hide.
        var vehicle = VehicleIfAny();
        if (vehicle != null) ChildOf(vehicle.Object, 7, "the active vehicle")?.SetActive(false);
        foreach (var w in AdBreak(FailOverlaySeconds, settle: true)) yield return w;
        Engine.Ads.ShowBanner(0);
        Engine.Ads.ShowBanner(2);
        TimeScale = 1f;
        Show(Failed, "GameManager.Failed");
    }

    /// <summary>The completed run's time left against the level's best (the complete panel shows it); null until completed.</summary>
    public BestTimes.Result? RunTime { get; private set; }

    public void LevelComplete()
    {
        // A completed level is over: its clock must not fail it afterwards.
        EndLevel();
        TimeScale = 1f;
        // The unlock never passes the mode's last level.
        Progress.StoreCompletion(Engine.Save, MainMenu.ModeNo, MainMenu.levelNo);
        StoreRunTime();
        RunSequence(LoadComplete());
    }

    /// <summary>Keeps the completed run's time left against its level's best, for the complete panel and the ghost.</summary>
    public void StoreRunTime() =>
        RunTime = BestTimes.Store(Engine.Save, MainMenu.ModeNo, MainMenu.levelNo, MainMenu.carNumber, TimerTest.Instance?.timer ?? 0);

    public IEnumerator<Wait> LoadComplete()
    {
        Show(CompPanel, "GameManager.CompPanel");
        foreach (var w in AdBreak(OverlaySeconds, settle: true)) yield return w;
        Engine.Ads.ShowBanner(0);
        Engine.Ads.ShowBanner(2);
    }

    /// <summary>
    /// The advertisement break every level end shares: the overlay for <paramref name="overlaySeconds"/>, a request
    /// for an interstitial, then (when <paramref name="settle"/>) a short wait before the overlay goes.
    /// </summary>
    private IEnumerable<Wait> AdBreak(float overlaySeconds, bool settle)
    {
        Show(AdsPanell, "GameManager.AdsPanell");
        yield return Wait.Seconds(overlaySeconds);
        Engine.Ads.ShowInterstitial();
        if (settle) yield return Wait.Seconds(AfterInterstitialSeconds);
        Hide(AdsPanell, "GameManager.AdsPanell");
    }

    public void PauseBnda() => Show(pausebnda, "GameManager.pausebnda");
    public void ResumeBnda() => Hide(pausebnda, "GameManager.pausebnda");

    public void ChangeCam()
    {
        TimeScale = 1f;
        if (Present(Cam, "GameManager.Cam")) Cam!.Enabled = false;
    }

    private void HidePlayerHud()
    {
        var pcc = PlayerCollisionControl.Find(this);
        if (pcc != null) Hide(pcc!.Player, "PlayerCollisionControl.Player");
    }
}
