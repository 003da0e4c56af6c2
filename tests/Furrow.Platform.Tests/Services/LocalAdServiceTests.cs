/*
 * Tests how rewarded cards, interstitials and banners are shown, timed, clicked and answered when
 * an engine runs without a window. A test builds the service through Install, which also assigns
 * it to the engine so that the host's frames drive its countdowns. It then makes requests, runs
 * the host for a number of real seconds or frames, and looks at the state, the drawn items and the
 * two callback counters. Callbacks arrive while frames run, so a counter says nothing about a
 * request until at least one more frame has passed. The last tests cover the engine's default
 * service and what assigning a service does.
 */
using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Tests.Services;

public sealed class LocalAdServiceTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so the host, its
    /// clock and the counters below start fresh.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private Engine Engine => _host.Engine;
    private int _rewarded, _failed;

    /// <summary>
    /// The configure step runs after the short test times are set and before the service is built,
    /// so a test can override a single option. Assigning Engine.Ads is what gets the service ticked
    /// and drawn; without it no countdown would move.
    /// </summary>
    private LocalAdService Install(Action<AdOptions>? configure = null)
    {
        // The times differ from one another, so a test that waits for one of them cannot pass by
        // meeting another: a rewarded card needs 2 s to become ready and 5 s to watch, and the
        // loading panel adds 3 s before it.
        var options = new AdOptions { ShowInterstitialsAndBanners = true, RewardedSeconds = 5, LoadingSeconds = 3, RewardedReadySeconds = 2, InterstitialSeconds = 4, InterstitialReadySeconds = 30 };
        configure?.Invoke(options);
        var ads = new LocalAdService(options, Engine.Log);
        Engine.Ads = ads;
        return ads;
    }

    private void OnRewarded() => _rewarded++;
    private void OnFailed() => _failed++;

    private static List<OverlayItem> Drawn(LocalAdService ads)
    {
        var items = new List<OverlayItem>();
        ads.Collect(items);
        return items;
    }

    /// <summary>The player clicks the card's close button where the host draws it.</summary>
    private static void ClickClose(LocalAdService ads)
    {
        // Assert.Single also proves that a card with exactly one button is up; with no card, or
        // with the loading panel, the helper fails here instead of clicking nothing.
        var button = Assert.Single(Drawn(ads), i => i.IsButton);
        Assert.True(ads.HandleClick(button.Rect.Center));
    }

    public enum Ending { WatchedToTheEnd, NoneReady, ClosedEarly, AdsOff }

    /// <summary>
    /// Gives eight rows, four endings for each way of asking. The two numbers are the expected
    /// rewarded and failed counts: closing early expects 0 and 0, since the player gave up the
    /// reward but nothing failed, and switched-off advertisements still pay the reward.
    /// </summary>
    public static TheoryData<bool, Ending, int, int> Outcomes()
    {
        var data = new TheoryData<bool, Ending, int, int>();
        foreach (bool withLoading in new[] { false, true })
        {
            data.Add(withLoading, Ending.WatchedToTheEnd, 1, 0);
            data.Add(withLoading, Ending.NoneReady, 0, 1);
            data.Add(withLoading, Ending.ClosedEarly, 0, 0);
            data.Add(withLoading, Ending.AdsOff, 1, 0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_rewarded_request_calls_the_right_callback_once_or_none(bool withLoading, Ending ending, int rewarded, int failed)
    {
        var ads = Install(o =>
        {
            o.ForceNoneReady = ending == Ending.NoneReady;
            o.Enabled = ending != Ending.AdsOff;
        });
        _host.RunForReal(2); // the first one has loaded

        if (withLoading) ads.ShowRewardedWithLoading(OnRewarded, OnFailed);
        else ads.ShowRewarded(OnRewarded, OnFailed);
        // The "or" belongs to the pattern, so withLoading must hold for both endings. The other
        // two endings never reach a card and are skipped.
        if (withLoading && ending is Ending.WatchedToTheEnd or Ending.ClosedEarly)
        {
            // These 3 s are LoadingSeconds, after which the panel has given way to the card.
            _host.RunForReal(3);
            Assert.True(ads.IsShowingRewarded);
        }
        if (ending == Ending.ClosedEarly)
        {
            // Two of the card's five seconds pass, so the close comes before the reward is due.
            _host.RunForReal(2);
            ClickClose(ads);
            Assert.False(ads.IsShowingRewarded);
        }
        // Longer than the longest path, 3 s of loading plus 5 s of card, so a late or second
        // callback would be counted too.
        _host.RunForReal(20);

        Assert.Equal((rewarded, failed), (_rewarded, _failed));
        Assert.False(ads.BlocksPointer);
    }

    [Fact]
    public void The_reward_comes_when_the_countdown_ends_and_not_a_frame_before()
    {
        var ads = Install();
        _host.RunForReal(2);
        ads.ShowRewarded(OnRewarded, OnFailed);
        Assert.Equal(5, ads.SecondsLeft);
        Assert.Contains(Drawn(ads), i => i.Text == "Reward in 5");
        // With 0.1 s left the card still says 1, so the seconds are rounded up and 0 is not shown
        // before the reward is due.
        _host.RunForReal(4.9);
        Assert.Equal(1, ads.SecondsLeft);
        Assert.Equal(0, _rewarded);
        _host.RunForReal(0.1);
        Assert.Equal(1, _rewarded);
        Assert.False(ads.IsShowingRewarded);
    }

    [Fact]
    public void The_next_rewarded_is_ready_some_real_seconds_after_the_last_left_the_screen()
    {
        var ads = Install();
        Assert.False(ads.RewardedReady);
        ads.ShowRewarded(OnRewarded, OnFailed); // at start it is still loading
        _host.RunFrame();
        Assert.Equal((0, 1), (_rewarded, _failed));

        _host.RunForReal(2);
        ads.ShowRewarded(OnRewarded, OnFailed);
        _host.RunFrame();
        // Closing starts the 2 s wait for the next card and calls neither callback. The second
        // failure counted below therefore comes from the request that follows.
        ClickClose(ads);
        ads.ShowRewarded(OnRewarded, OnFailed); // straight after: not ready
        _host.RunFrame();
        Assert.Equal((0, 2), (_rewarded, _failed));

        _host.RunForReal(2);
        Assert.True(ads.RewardedReady);
    }

    /// <summary>Records where a callback ran: inside the request call, or later in the frame loop.</summary>
    private sealed class Requester
    {
        /// <summary>
        /// True just while the request call is on the stack, so an answer recorded with true was
        /// given synchronously.
        /// </summary>
        public bool InRequest;
        public readonly List<(bool InRequest, long Frame)> Answers = new();
        public void Answer(Engine e) => Answers.Add((InRequest, e.Clock.FrameCount));
    }

    [Theory]
    [InlineData(true, false)]  // no advertisement ready: onFailed
    [InlineData(false, true)]  // advertisements off: onRewarded
    [InlineData(false, false)] // the card watched to its end: onRewarded
    public void Answers_arrive_in_the_frame_loop_never_inside_the_request(bool noneReady, bool adsOff)
    {
        // With no wait for readiness, the third row gets its card at once, before any frame has
        // run.
        var ads = Install(o => { o.ForceNoneReady = noneReady; o.Enabled = !adsOff; o.RewardedReadySeconds = 0; });
        var r = new Requester();
        void Request()
        {
            r.InRequest = true;
            ads.ShowRewarded(() => r.Answer(Engine), () => r.Answer(Engine));
            r.InRequest = false;
        }

        Request();
        Assert.Empty(r.Answers);
        // Taken before any frame runs, so an answer in the very next tick carries this number plus
        // one.
        long requestedIn = Engine.Clock.FrameCount;
        _host.RunForReal(6);

        var answer = Assert.Single(r.Answers);
        Assert.False(answer.InRequest);
        // The watched card answers about five seconds later, so its frame number is not checked,
        // just that it came outside the request.
        if (noneReady || adsOff) Assert.Equal(requestedIn + 1, answer.Frame); // the next tick
    }

    /// <summary>Asks for a rewarded advertisement from its frame hook, as a button handler in the scene would.</summary>
    private sealed class AsksInFrame : Scenes.Component
    {
        public Action? Ask;
        /// <summary>
        /// Cleared after the call, so one assignment makes one request and later frames ask
        /// nothing.
        /// </summary>
        public override void OnFrame() { Ask?.Invoke(); Ask = null; }
    }

    [Fact]
    public void A_request_from_the_scene_counts_its_seconds_from_that_frame_on()
    {
        // The component has to be in a loaded scene before its frame hook runs and before
        // FindFirst can return it.
        Engine.Scenes.Register(0, "Test", scene => scene.CreateObject("button").AddComponent<AsksInFrame>());
        Engine.Scenes.LoadNow(0);
        var ads = Install();
        _host.RunForReal(2);
        var asker = Engine.ActiveScene!.FindFirst<AsksInFrame>()!;
        asker.Ask = () => ads.ShowRewarded(OnRewarded, OnFailed);
        _host.RunFrame(); // the request's frame: its delta passed before the request

        // 299 frames of 1/60 s are about 4.98 s, just short of the reward. If the request's own
        // frame were counted, the reward would already be here.
        _host.RunFrames(299);
        Assert.Equal(0, _rewarded);
        _host.RunFrame(); // 300 frames of 1/60 s: exactly 5 seconds after
        Assert.Equal(1, _rewarded);
    }

    [Fact]
    public void A_request_made_by_a_callback_is_answered_in_a_later_tick()
    {
        var ads = Install(o => o.ForceNoneReady = true);
        var frames = new List<long>();
        // The second request is made while the first one's failure is being delivered. Answering
        // it in the same pass would record the same frame twice, and a callback that keeps asking
        // could hold up the frame.
        ads.ShowRewarded(OnRewarded, () =>
        {
            frames.Add(Engine.Clock.FrameCount);
            ads.ShowRewarded(OnRewarded, () => frames.Add(Engine.Clock.FrameCount));
        });
        // Two frames are enough for both answers; the third would expose an extra one.
        _host.RunFrames(3);
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0] + 1, frames[1]);
    }

    [Fact]
    public void The_loading_countdown_counts_whole_real_seconds_while_the_time_scale_is_0()
    {
        var ads = Install();
        _host.RunForReal(2);
        // Stops game time but not real time, so a countdown tied to the game clock would hang
        // here.
        Engine.Clock.TimeScale = 0;
        double gameTime = Engine.Clock.Time;

        ads.ShowRewardedWithLoading(OnRewarded, OnFailed);
        Assert.True(ads.IsLoading && ads.BlocksPointer);
        var countdown = new List<string>();
        // The text is read before each second is run, which gives 3, 2, 1; after the third second
        // the panel is gone and the card is up.
        for (int second = 0; second < 3; second++)
        {
            countdown.Add(Assert.Single(Drawn(ads), i => i.Text.StartsWith("Loading")).Text);
            _host.RunForReal(1);
        }
        Assert.Equal(new[] { "Loading advertisement... 3", "Loading advertisement... 2", "Loading advertisement... 1" }, countdown);
        Assert.True(ads.IsShowingRewarded);

        _host.RunForReal(5);
        Assert.Equal(1, _rewarded);
        Assert.Equal(gameTime, Engine.Clock.Time);
    }

    [Fact]
    public void The_loading_panel_cannot_be_closed_and_takes_every_click()
    {
        var ads = Install();
        ads.ShowRewardedWithLoading(OnRewarded, OnFailed);
        Assert.DoesNotContain(Drawn(ads), i => i.IsButton);
        // The click counts as taken although it hits no button, which keeps it from whatever lies
        // under the panel.
        Assert.True(ads.HandleClick(new Vector2(640, 360)));
        Assert.True(ads.IsLoading);
    }

    [Fact]
    public void An_interstitial_shows_only_when_ready_for_a_few_seconds_and_can_be_closed()
    {
        var ads = Install();
        ads.ShowInterstitial(); // still loading at start: only asks
        Assert.False(ads.IsShowingInterstitial);

        _host.RunForReal(30);
        ads.ShowInterstitial();
        Assert.True(ads.IsShowingInterstitial && ads.BlocksPointer);
        Assert.True(ads.HandleClick(new Vector2(10, 360))); // beside the button: taken, nothing happens
        // InterstitialSeconds has passed, so the card leaves by itself without a click.
        _host.RunForReal(4);
        Assert.False(ads.IsShowingInterstitial);

        ads.ShowInterstitial(); // just shown one: not ready
        Assert.False(ads.IsShowingInterstitial);
        // The wait for the next one is the same 30 s as at the start, counted here from the end of
        // the last card.
        _host.RunForReal(30);
        ads.ShowInterstitial();
        ClickClose(ads);
        Assert.False(ads.IsShowingInterstitial);
        Assert.False(ads.BlocksPointer);
    }

    [Fact]
    public void A_rewarded_request_while_an_interstitial_is_up_fails()
    {
        // Both kinds are ready at once, so the failures below come from the interstitial on screen
        // and not from a missing advertisement.
        var ads = Install(o => { o.InterstitialReadySeconds = 0; o.RewardedReadySeconds = 0; });
        ads.ShowInterstitial();
        ads.ShowRewarded(OnRewarded, OnFailed);
        ads.ShowRewardedWithLoading(OnRewarded, OnFailed);
        _host.RunFrame();
        Assert.Equal((0, 2), (_rewarded, _failed));
    }

    [Fact]
    public void Banners_are_small_strips_at_their_slots_places_and_only_take_clicks_on_themselves()
    {
        var ads = Install();
        ads.ShowBanner(0);
        ads.ShowBanner(1);
        ads.ShowBanner(2);
        // A slot out of range is logged and otherwise ignored, which is why three strips are
        // counted below.
        ads.ShowBanner(3);
        Assert.Contains("warning: Banner slot 3 does not exist; slots are 0 to 2", Engine.Log.Lines);

        var strips = Drawn(ads);
        Assert.Equal(3, strips.Count);
        var screen = new RectF(0, 0, UiLayout.ReferenceWidth, UiLayout.ReferenceHeight);
        foreach (var s in strips)
        {
            // Each strip must cover less than 5% of the reference screen's area.
            Assert.True(s.Rect.Width * s.Rect.Height < 0.05f * screen.Width * screen.Height);
            // Checking two opposite corners is enough, since a rectangle with both inside the
            // screen lies inside it altogether.
            Assert.True(screen.Contains(new Vector2(s.Rect.X, s.Rect.Y)) && screen.Contains(new Vector2(s.Rect.X + s.Rect.Width, s.Rect.Y + s.Rect.Height)));
            Assert.True(ads.HandleClick(s.Rect.Center));
        }
        // Starting b after a compares each pair once and no strip with itself.
        for (int a = 0; a < strips.Count; a++)
            for (int b = a + 1; b < strips.Count; b++)
                Assert.False(Overlap(strips[a].Rect, strips[b].Rect));
        Assert.False(ads.HandleClick(new Vector2(640, 360)));
        Assert.False(ads.BlocksPointer);

        ads.HideBanner(1);
        Assert.Equal(2, Drawn(ads).Count);
        ads.HideAllBanners();
        Assert.Empty(Drawn(ads));
    }

    /// <summary>
    /// A desktop has no advertising network: unless the settings ask for them, no interstitial or banner ever shows,
    /// while each call the game makes is still taken and logged, and rewarded cards come as before.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Interstitials_and_banners_show_only_when_the_settings_turn_them_on_and_every_call_is_logged(bool on)
    {
        // With no waiting times, the setting under test is the one thing that decides whether the
        // interstitial shows.
        var ads = Install(o => { o.ShowInterstitialsAndBanners = on; o.InterstitialReadySeconds = 0; o.RewardedReadySeconds = 0; });
        ads.ShowBanner(0);
        ads.ShowBanner(2);
        ads.ShowInterstitial();
        Assert.Equal(on, ads.IsShowingInterstitial);
        Assert.Equal(on, ads.BlocksPointer);
        // When the setting is off, this alone would pass with one banner still visible; the empty
        // drawing below rules that out.
        Assert.Equal(on, ads.IsBannerVisible(0) && ads.IsBannerVisible(2));
        Assert.Equal(on, ads.HandleClick(LocalAdService.BannerRect(BannerPlace.Bottom).Center));
        if (!on) Assert.Empty(Drawn(ads));
        // Takes the interstitial down when the setting is on, because a rewarded request made
        // while one is up would fail. The call is not among the logged ones expected below.
        ads.CloseCard();
        ads.HideBanner(0);
        ads.HideAllBanners();

        var calls = Engine.Log.Lines.Where(l => l.StartsWith("ads: ")).ToList();
        // Cutting at the first comma leaves the call's name and slot, so the order of calls is
        // compared without the explanation that may follow.
        Assert.Equal(new[] { "ShowBanner(0)", "ShowBanner(2)", "ShowInterstitial", "HideBanner(0)", "HideAllBanners" },
                     calls.Select(l => l["ads: ".Length..].Split(',')[0]));
        // The first three calls are the ones that show something; the hiding calls need not give
        // this reason.
        if (!on) Assert.All(calls.Take(3), l => Assert.EndsWith("off in the settings", l));

        // The rewarded card does not depend on the setting: it is how locked things are opened.
        ads.ShowRewarded(OnRewarded, OnFailed);
        Assert.True(ads.IsShowingRewarded);
        _host.RunForReal(6);
        Assert.Equal((1, 0), (_rewarded, _failed));
    }

    [Fact]
    public void With_advertisements_off_nothing_is_drawn_and_no_click_is_taken()
    {
        // Install leaves interstitials and banners turned on, so the main switch alone must
        // silence them here.
        var ads = Install(o => { o.Enabled = false; o.InterstitialReadySeconds = 0; });
        ads.ShowBanner(0);
        ads.ShowInterstitial();
        ads.ShowRewarded(OnRewarded, OnFailed);
        _host.RunFrame();
        Assert.Empty(Drawn(ads));
        Assert.False(ads.HandleClick(LocalAdService.BannerRect(BannerPlace.Bottom).Center));
        Assert.Equal(1, _rewarded);
    }

    [Fact]
    public void An_engine_without_an_advertising_network_fails_rewarded_requests_in_the_next_tick()
    {
        // Install is not called, so this is the service an engine starts with.
        Assert.IsType<NoAdService>(Engine.Ads);
        Engine.Ads.ShowRewarded(OnRewarded, OnFailed);
        Engine.Ads.ShowRewardedWithLoading(OnRewarded, OnFailed);
        Assert.Equal(0, _failed);
        _host.RunFrame();
        Assert.Equal((0, 2), (_rewarded, _failed));
    }

    [Fact]
    public void Assigning_the_service_to_the_engine_ticks_it_and_draws_it_over_every_scene()
    {
        var ads = Install();
        Assert.Contains(ads, Engine.FrameServices);
        Assert.Contains(ads, Engine.Overlays);
        // Replacing the service must take the old one out of both lists, or it would go on being
        // ticked and drawn beside the new one.
        Engine.Ads = new NoAdService();
        Assert.DoesNotContain(ads, Engine.FrameServices);
        Assert.DoesNotContain(ads, Engine.Overlays);
    }

    /// <summary>
    /// The comparisons are strict, so strips that merely touch do not overlap: one from 0 to 10 and
    /// one starting at 10 fail the test 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
