using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Services;

/// <summary>
/// An advertising service without a network, so every flow that depends on advertisements still works offline:
/// banner strips, an interstitial card, a rewarded card with a countdown that can be watched to the end or closed
/// early, and the loading panel of <see cref="ShowRewardedWithLoading"/>. It draws only through overlay items, in
/// reference pixels, so any host can draw it.
///
/// Rules the game relies on:
/// - callbacks run on the main thread in the frame loop (this service's tick), never inside the request: a request
///   answered at once (failure, or a grant while advertisements are off) is answered in the next tick;
/// - all waiting counts real seconds, so it goes on while the game has the time scale at 0;
/// - an advertisement of a kind becomes ready some real seconds after the last one of that kind left the screen
///   (and that long after start, as if the first were loading);
/// - interstitials and banners only show when the settings ask for them (<see cref="AdOptions.ShowInterstitialsAndBanners"/>):
///   without a network they are placeholders in the player's way. Every call is still taken and logged.
/// </summary>
public sealed class LocalAdService : AdService, IFrameService, IScreenOverlay
{
    private enum Card { None, Loading, Interstitial, Rewarded }

    private readonly AdOptions _options;
    private readonly GameLog? _log;
    private readonly bool[] _banners = new bool[AdOptions.SlotCount];
    private readonly List<Action> _due = new();
    private readonly List<Action> _delivering = new();

    private double _now;
    private double _rewardedReadyAt;
    private double _interstitialReadyAt;

    private Card _card;
    private double _cardLeft;
    private Action? _onRewarded;
    private Action? _onFailed;
    private Timing.GameClock? _clock;
    private long _openedInFrame = -1;

    public LocalAdService(AdOptions? options = null, GameLog? log = null)
    {
        _options = options?.Clone() ?? new AdOptions();
        _log = log;
        _rewardedReadyAt = _options.RewardedReadySeconds;
        _interstitialReadyAt = _options.InterstitialReadySeconds;
    }

    /// <summary>A copy of the options it was made with; changing it changes this service.</summary>
    public AdOptions Options => _options;

    // ---- what is on screen, for hosts and tests ----
    public bool IsBannerVisible(int slot) => ShowsPlaceholders && slot >= 0 && slot < _banners.Length && _banners[slot];
    /// <summary>Interstitials and banners are drawn at all.</summary>
    private bool ShowsPlaceholders => _options.Enabled && _options.ShowInterstitialsAndBanners;
    public bool IsShowingInterstitial => _card == Card.Interstitial;
    public bool IsShowingRewarded => _card == Card.Rewarded;
    public bool IsLoading => _card == Card.Loading;
    /// <summary>Whole real seconds left on the card shown (the number its countdown reads); 0 when none.</summary>
    public int SecondsLeft => _card == Card.None ? 0 : (int)Math.Ceiling(_cardLeft - 1e-9);
    public bool RewardedReady => !_options.ForceNoneReady && _card == Card.None && _now + 1e-9 >= _rewardedReadyAt;
    public bool InterstitialReady => ShowsPlaceholders && !_options.ForceNoneReady && _card == Card.None && _now + 1e-9 >= _interstitialReadyAt;

    // ---- AdService ----

    public void ShowBanner(int slot)
    {
        if (!ValidSlot(slot)) return;
        _banners[slot] = true;
        Note(ShowBannerCalls, slot, ShowsPlaceholders ? "shown" : Off);
    }

    public void HideBanner(int slot)
    {
        if (!ValidSlot(slot)) return;
        _banners[slot] = false;
        Note(HideBannerCalls, slot, null);
    }

    public void HideAllBanners()
    {
        Array.Clear(_banners);
        _log?.Info("ads: HideAllBanners");
    }

    public void ShowInterstitial()
    {
        // Not ready means "ask for one": readiness comes with time, so there is nothing more to do.
        if (!InterstitialReady)
        {
            _log?.Info(!ShowsPlaceholders ? "ads: ShowInterstitial, none shown: " + Off : "ads: ShowInterstitial, none ready");
            return;
        }
        _log?.Info("ads: ShowInterstitial, shown");
        Open(Card.Interstitial, _options.InterstitialSeconds, null, null);
    }

    public void ShowRewarded(Action onRewarded, Action onFailed)
    {
        if (MissingCallback(onRewarded, onFailed, nameof(ShowRewarded))) return;
        if (!_options.Enabled) { _log?.Info("ads: ShowRewarded, granted: advertisements are off"); _due.Add(onRewarded); return; }
        if (!RewardedReady) { _log?.Info("ads: ShowRewarded, none ready"); _due.Add(onFailed); return; }
        _log?.Info("ads: ShowRewarded, shown");
        Open(Card.Rewarded, _options.RewardedSeconds, onRewarded, onFailed);
    }

    public void ShowRewardedWithLoading(Action onRewarded, Action onFailed)
    {
        if (MissingCallback(onRewarded, onFailed, nameof(ShowRewardedWithLoading))) return;
        if (!_options.Enabled) { _log?.Info("ads: ShowRewardedWithLoading, granted: advertisements are off"); _due.Add(onRewarded); return; }
        // Another card is up: this request cannot show anything.
        if (_card != Card.None) { _log?.Info("ads: ShowRewardedWithLoading, refused: another card is up"); _due.Add(onFailed); return; }
        _log?.Info("ads: ShowRewardedWithLoading, loading");
        Open(Card.Loading, _options.LoadingSeconds, onRewarded, onFailed);
    }

    private const string Off = "interstitials and banners are off in the settings";
    private static readonly string[] ShowBannerCalls = ["ads: ShowBanner(0)", "ads: ShowBanner(1)", "ads: ShowBanner(2)"];
    private static readonly string[] HideBannerCalls = ["ads: HideBanner(0)", "ads: HideBanner(1)", "ads: HideBanner(2)"];

    private void Note(string[] calls, int slot, string? outcome) =>
        _log?.Info(outcome == null ? calls[slot] : calls[slot] + ", " + outcome);

    private bool MissingCallback(Action? onRewarded, Action? onFailed, string request)
    {
        if (onRewarded != null && onFailed != null) return false;
        _log?.Warn($"{request} without {(onRewarded == null ? "onRewarded" : "onFailed")} ignored: nothing is shown");
        return true;
    }

    // ---- the frame loop ----

    public void Tick(Engine engine)
    {
        _clock = engine.Clock;
        _screen = engine.Screen;
        float dt = engine.Clock.RealDeltaTime;
        _now += dt;
        CountDown(dt, engine.Clock.FrameCount);
        Deliver();
    }

    private void CountDown(float dt, long frame)
    {
        if (_card == Card.None) return;
        // A card opened earlier in this frame (a button's click) starts counting with the next frame:
        // this frame's delta passed before it was asked for.
        if (_openedInFrame == frame) return;
        _cardLeft -= dt;
        if (_cardLeft > 1e-9) return;
        switch (_card)
        {
            case Card.Loading:
            {
                var (ok, fail) = (_onRewarded!, _onFailed!);
                _card = Card.None;
                _onRewarded = _onFailed = null;
                // Loading done: from here on it is a plain rewarded request, answered as one.
                if (RewardedReady) Open(Card.Rewarded, _options.RewardedSeconds, ok, fail);
                else Invoke(fail);
                break;
            }
            case Card.Rewarded:
            {
                var ok = _onRewarded!;
                Close();
                Invoke(ok);
                break;
            }
            case Card.Interstitial:
                Close();
                break;
        }
    }

    private void Deliver()
    {
        if (_due.Count == 0) return;
        // A callback may ask again; what it asks for is answered in the tick after this one.
        _delivering.Clear();
        _delivering.AddRange(_due);
        _due.Clear();
        for (int i = 0; i < _delivering.Count; i++) Invoke(_delivering[i]);
        _delivering.Clear();
    }

    private void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception ex) { _log?.Error($"advertisement callback failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    private void Open(Card card, double seconds, Action? onRewarded, Action? onFailed)
    {
        _card = card;
        _cardLeft = seconds;
        _onRewarded = onRewarded;
        _onFailed = onFailed;
        _openedInFrame = _clock?.FrameCount ?? -1;
    }

    /// <summary>The card leaves the screen; the next of its kind gets ready some seconds from now.</summary>
    private void Close()
    {
        if (_card == Card.Rewarded) _rewardedReadyAt = _now + _options.RewardedReadySeconds;
        if (_card == Card.Interstitial) _interstitialReadyAt = _now + _options.InterstitialReadySeconds;
        _card = Card.None;
        _onRewarded = _onFailed = null;
    }

    /// <summary>The player closes the card shown: an interstitial simply goes, a rewarded one grants nothing.</summary>
    public void CloseCard()
    {
        if (_card is Card.Interstitial or Card.Rewarded) Close();
    }

    private bool ValidSlot(int slot)
    {
        if (slot >= 0 && slot < AdOptions.SlotCount) return true;
        _log?.Warn($"Banner slot {slot} does not exist; slots are 0 to {AdOptions.SlotCount - 1}");
        return false;
    }

    // ---- drawing and the pointer ----

    private static readonly Vector2 BannerSize = new(320, 50);
    private const float Edge = 8;
    private static readonly Vector2 Reference = new(UiLayout.ReferenceWidth, UiLayout.ReferenceHeight);
    /// <summary>The screen the items are laid out on (its canvas in reference pixels), once the frame loop has run.</summary>
    private UiScreen? _screen;
    private Vector2 Canvas => _screen?.Canvas ?? Reference;
    private RectF Screen => new(0, 0, Canvas.X, Canvas.Y);
    private RectF CardRect => new(Canvas.X / 2 - 360, Canvas.Y / 2 - 220, 720, 440);
    private RectF CloseButton => new(CardRect.X + CardRect.Width - 140, CardRect.Y + 16, 124, 48);
    private RectF LoadingRect => new(Canvas.X / 2 - 220, Canvas.Y / 2 - 70, 440, 140);

    private static readonly Rgba Shade = new(0, 0, 0, 0.7f);
    private static readonly Rgba CardColour = Rgba.FromBytes(242, 236, 220);
    private static readonly Rgba Ink = Rgba.FromBytes(40, 44, 52);
    private static readonly Rgba BannerColour = Rgba.FromBytes(34, 40, 48, 210);
    private static readonly Rgba BannerInk = Rgba.FromBytes(220, 224, 230);
    private static readonly Rgba ButtonColour = Rgba.FromBytes(70, 110, 60);
    private static readonly Rgba Accent = Rgba.FromBytes(196, 150, 60);

    /// <summary>The close button's rectangle while an interstitial or rewarded card is up, for the host's cursor and tests.</summary>
    public RectF? CloseButtonRect => _card is Card.Interstitial or Card.Rewarded ? CloseButton : null;

    /// <summary>Where a banner of a place sits on the reference canvas.</summary>
    public static RectF BannerRect(BannerPlace place) => BannerRect(place, Reference);

    /// <summary>Where a banner of a place sits on a canvas of the screen's shape: at that edge or corner of the screen.</summary>
    public static RectF BannerRect(BannerPlace place, Vector2 canvas)
    {
        float W = canvas.X, H = canvas.Y;
        float w = BannerSize.X, h = BannerSize.Y;
        return place switch
        {
            BannerPlace.Top => new RectF((W - w) / 2, Edge, w, h),
            BannerPlace.Bottom => new RectF((W - w) / 2, H - h - Edge, w, h),
            BannerPlace.TopLeft => new RectF(Edge, Edge, w, h),
            BannerPlace.TopRight => new RectF(W - w - Edge, Edge, w, h),
            BannerPlace.BottomLeft => new RectF(Edge, H - h - Edge, w, h),
            BannerPlace.BottomRight => new RectF(W - w - Edge, H - h - Edge, w, h),
            _ => new RectF((W - w) / 2, H - h - Edge, w, h),
        };
    }

    private RectF SlotRect(int slot) =>
        BannerRect(slot < _options.BannerPlaces.Length ? _options.BannerPlaces[slot] : BannerPlace.Bottom, Canvas);

    public bool BlocksPointer => _card != Card.None;

    public void Collect(List<OverlayItem> into)
    {
        if (ShowsPlaceholders)
            for (int slot = 0; slot < _banners.Length; slot++)
                if (_banners[slot])
                    into.Add(new OverlayItem(SlotRect(slot), BannerColour, "Advertisement - your banner here", 16, BannerInk, CornerRadius: 6));

        switch (_card)
        {
            case Card.Loading:
                into.Add(new OverlayItem(Screen, Shade));
                into.Add(new OverlayItem(LoadingRect, CardColour, CountdownText("Loading advertisement... "), 30, Ink, CornerRadius: 14));
                break;
            case Card.Interstitial:
                into.Add(new OverlayItem(Screen, Shade));
                into.Add(new OverlayItem(CardRect, CardColour, "", CornerRadius: 18));
                into.Add(new OverlayItem(Band(80), Accent, "Advertisement", 40, Rgba.White, CornerRadius: 10));
                into.Add(new OverlayItem(Band(200), CardColour, "Furrow - a local advertisement", 28, Ink));
                into.Add(new OverlayItem(Band(300), CardColour, CountdownText("Closes by itself in "), 22, Ink));
                into.Add(new OverlayItem(CloseButton, ButtonColour, "Close", 24, Rgba.White, IsButton: true, CornerRadius: 10));
                break;
            case Card.Rewarded:
                into.Add(new OverlayItem(Screen, Shade));
                into.Add(new OverlayItem(CardRect, CardColour, "", CornerRadius: 18));
                into.Add(new OverlayItem(Band(80), Accent, "Rewarded advertisement", 40, Rgba.White, CornerRadius: 10));
                into.Add(new OverlayItem(Band(200), CardColour, CountdownText("Reward in "), 48, Ink));
                into.Add(new OverlayItem(Band(300), CardColour, "Closing now gives no reward", 22, Ink));
                into.Add(new OverlayItem(CloseButton, ButtonColour, "Close", 24, Rgba.White, IsButton: true, CornerRadius: 10));
                break;
        }
    }

    private string? _text, _textPrefix;
    private int _textSeconds = -1;

    /// <summary>The countdown's text, made anew only when its number changes: the host collects every frame.</summary>
    private string CountdownText(string prefix)
    {
        int seconds = SecondsLeft;
        if (_text == null || seconds != _textSeconds || !ReferenceEquals(prefix, _textPrefix))
        {
            _text = prefix + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _textSeconds = seconds;
            _textPrefix = prefix;
        }
        return _text;
    }

    private RectF Band(float y) => new(CardRect.X + 40, CardRect.Y + y, CardRect.Width - 80, 70);

    public bool HandleClick(Vector2 referencePoint)
    {
        if (_card != Card.None)
        {
            if (_card != Card.Loading && CloseButton.Contains(referencePoint)) CloseCard();
            return true; // a full-screen card takes every click
        }
        if (!ShowsPlaceholders) return false;
        for (int slot = 0; slot < _banners.Length; slot++)
            if (_banners[slot] && SlotRect(slot).Contains(referencePoint)) return true;
        return false;
    }
}
