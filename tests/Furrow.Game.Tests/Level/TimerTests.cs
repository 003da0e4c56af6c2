/*
 * Checks the level clock from its start at 240 s: the label, the single failure at zero, and the
 * ways a level can end or stand still before that. Each test builds a LevelRig for mode 2, level 2
 * and advances it in game time with RunFor, or with RunForReal where the time scale matters. The
 * count of interstitials tells how often an ending has run.
 */
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// TimerTest.Instance and TimerTest.count are static, and xUnit does not run tests of one
/// collection in parallel, so no other class in it disturbs them.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class TimerTests
{
    [Theory]
    [InlineData(0.5, "03:59")]
    [InlineData(1.0, "03:58")]
    [InlineData(180.5, "00:59")]
    [InlineData(239.9, "00:00")]
    public void The_label_shows_whole_minutes_and_seconds_left(double elapsed, string label)
    {
        // Seconds left are rounded down: after 180.5 s there are 59.5 left, shown as 00:59, and
        // after 239.9 s the last 0.1 already reads 00:00.
        var rig = new LevelRig(2, 2);
        Assert.Equal(240f, rig.Timer.timer, 1);
        Assert.Same(rig.Timer, TimerTest.Instance);
        rig.Host.RunFor(elapsed);
        Assert.Equal(label, rig.TimerLabel.Text);
    }

    [Fact]
    public void Running_out_fails_the_level_once_and_keeps_time_at_full_speed_afterwards()
    {
        var rig = new LevelRig(2, 2);
        rig.Host.RunFor(240.2);
        Assert.True(TimerTest.count > 0);
        Assert.False(rig.Active("Dashboard"));
        rig.Host.RunFor(1.2);
        Assert.True(rig.Active("Failed"));
        Assert.Equal("00:00", rig.TimerLabel.Text);

        // A pause opened after the time ran out does not stop time: every frame puts it back to 1.
        rig.Gm.Pause();
        rig.Host.RunForReal(1.7);
        Assert.True(rig.Active("pausePanel"));
        double before = rig.Engine.Clock.Time;
        rig.Host.RunForReal(10);
        Assert.True(rig.Engine.Clock.Time - before > 9.9);
        // One for the failure and one more after the pause.
        Assert.Equal(2, rig.World.Ads.InterstitialCount);
    }

    [Fact]
    public void Running_out_calls_the_failure_sequence_exactly_once()
    {
        var rig = new LevelRig(2, 2);
        rig.Host.RunFor(250);
        // One interstitial for the single failure.
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
        Assert.True(rig.Active("Failed"));
    }

    [Fact]
    public void A_completed_level_never_fails_when_its_time_would_have_run_out()
    {
        var rig = new LevelRig(2, 2);
        rig.Host.RunFor(100.25);
        string shown = rig.TimerLabel.Text;
        rig.Gm.LevelComplete();
        rig.Host.RunFor(300);
        Assert.True(rig.Timer.IsStopped);
        Assert.False(rig.Active("Failed"));
        Assert.True(rig.Active("CompPanel"));
        Assert.True(rig.Active("Dashboard"));
        Assert.Equal(shown, rig.TimerLabel.Text);
        Assert.Equal(0, TimerTest.count);
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
    }

    [Fact]
    public void A_failed_level_is_not_failed_a_second_time_by_its_timer()
    {
        var rig = new LevelRig(2, 2);
        rig.Host.RunFor(9.5);
        rig.Gm.LevelFail();
        rig.Host.RunFor(300);
        Assert.Equal(1, rig.World.Ads.InterstitialCount);
        // 240 - 9.5 = 230.5 s, and the label must still read so 300 s after the failure.
        Assert.Equal("03:50", rig.TimerLabel.Text);
    }

    [Fact]
    public void The_timer_holds_while_time_stands_still()
    {
        var rig = new LevelRig(2, 2);
        rig.Host.RunFor(29.5);
        rig.Engine.Clock.TimeScale = 0f;
        // Real time is needed here: with the scale at 0, game time would not advance.
        rig.Host.RunForReal(600);
        Assert.Equal("03:30", rig.TimerLabel.Text);
        Assert.False(rig.Active("Failed"));
    }
}
