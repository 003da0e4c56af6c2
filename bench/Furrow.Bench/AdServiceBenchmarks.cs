using BenchmarkDotNet.Attributes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Ui;

namespace Furrow.Bench;

/// <summary>
/// What the local advertising service costs a frame while it is busiest: three banners up and a rewarded card
/// counting down, ticked by the engine and collected for drawing as the window host does every frame.
/// </summary>
[MemoryDiagnoser]
public class AdServiceBenchmarks
{
    private Engine _engine = null!;
    private LocalAdService _ads = null!;
    private readonly List<OverlayItem> _items = new(32);
    private static readonly Action _noop = () => { };

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        // The longest countdown allowed, so nearly every frame is the same busy frame.
        _ads = new LocalAdService(new AdOptions { RewardedReadySeconds = 0, RewardedSeconds = AdOptions.MaxSeconds }, _engine.Log);
        _engine.Ads = _ads;
        for (int slot = 0; slot < AdOptions.SlotCount; slot++) _ads.ShowBanner(slot);
        _engine.RunFrame(1.0 / 60.0);
        _ads.ShowRewarded(_noop, _noop);
    }

    [Benchmark(Description = "FrameWithAdsUp: empty scene frame, 3 banners + rewarded card ticking, collected for drawing")]
    public int FrameWithAdsUp()
    {
        // Millions of frames outlast any countdown: put the card up again when it has ended.
        if (!_ads.IsShowingRewarded) _ads.ShowRewarded(_noop, _noop);
        _engine.RunFrame(1.0 / 60.0);
        _items.Clear();
        _ads.Collect(_items);
        return _items.Count;
    }
}
