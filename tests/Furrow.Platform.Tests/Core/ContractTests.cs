/*
 * Pins down when the engine calls a component's hooks and when a zero wait resumes. Both tests
 * build a one-off scene through TestScenes.Load and step it by hand, in frames of 0.02 seconds,
 * then compare what the components recorded.
 */
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Platform.Tests.Core;

/// <summary>Rules of the engine's contract that game code leans on without noticing.</summary>
public class ContractTests
{
    [Fact]
    public void A_component_disabled_at_scene_start_wakes_when_enabled_and_a_disabled_one_hears_nothing()
    {
        var journal = new List<string>();
        Recorder? late = null, stopped = null;
        var (_, host) = TestScenes.Load(scene =>
        {
            late = scene.CreateObject("late").AddComponent<Recorder>().Init(journal, "late");
            late.Enabled = false;
            stopped = scene.CreateObject("stopped").AddComponent<Recorder>().Init(journal, "stopped");
        });
        host.RunFrame(0.02);
        // Creation is the one thing a component disabled from the start may record.
        Assert.DoesNotContain(journal, e => e.StartsWith("late.") && e != "late.created");
        Assert.Contains("stopped.frame", journal);

        stopped!.Enabled = false;
        late!.Enabled = true;
        // Cleared after both switches, so the entries below come only from the three frames that
        // follow.
        journal.Clear();
        for (int i = 0; i < 3; i++) host.RunFrame(0.02);
        Assert.DoesNotContain(journal, e => e.StartsWith("stopped."));
        // The first-time hook must come before the frame, physics and late hooks, and only once.
        // Each 0.02-second frame holds one physics step, hence 3 of each.
        Assert.Equal("late.first", journal[0]);
        Assert.Equal(1, journal.Count(e => e == "late.first"));
        Assert.Equal(3, journal.Count(e => e == "late.frame"));
        Assert.Equal(3, journal.Count(e => e == "late.physics"));
        Assert.Equal(3, journal.Count(e => e == "late.late"));
    }

    /// <summary>Starts a zero wait from the hook it is told to, and notes the frame it started and resumed in.</summary>
    private sealed class ZeroWaiter : Component
    {
        public string From = "";
        public long Started = -1, Resumed = -1;

        private void Begin(string hook)
        {
            // Ignores the other hooks, and starts only one wait even though its hook runs again on
            // later frames.
            if (hook != From || Started >= 0) return;
            Started = Time.FrameCount;
            StartSequence(Steps());
        }

        private IEnumerator<Wait> Steps()
        {
            yield return Wait.Seconds(0);
            Resumed = Time.FrameCount;
        }

        public override void OnPhysicsStep() => Begin("physics");
        public override void OnFrame() => Begin("frame");
        public override void OnLateFrame() => Begin("late");
    }

    [Theory]
    [InlineData("physics")]
    [InlineData("frame")]
    [InlineData("late")]
    public void A_zero_wait_started_inside_a_frame_resumes_on_a_later_frame(string from)
    {
        ZeroWaiter? w = null;
        var (_, host) = TestScenes.Load(scene => w = scene.CreateObject("w").AddComponent<ZeroWaiter>(c => c.From = from));
        host.RunFrame(0.02);
        Assert.True(w!.Started >= 0);
        // Still -1: a wait of zero must not finish within the frame that started it, whichever
        // hook that was.
        Assert.Equal(-1, w.Resumed);
        host.RunFrame(0.02);
        // Exactly one frame later, neither sooner nor later.
        Assert.Equal(w.Started + 1, w.Resumed);
    }
}
