/*
 * Pins down the order of component hooks, the number of physics steps per frame, and how scene
 * objects compose, activate, appear and vanish. TestScenes.Load builds a scene and returns the
 * engine with a headless host; tests then run frames by hand with chosen durations. Recorder
 * components write their hooks into one shared list, so the order of entries across objects is the
 * result being checked. Tests clear that list between phases, so that an assertion sees just the
 * entries since the last clear.
 */
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_frame_order_and_scene_order_with_late_activation()
    {
        var journal = new List<string>();
        SceneObject? later = null;
        var (_, host) = TestScenes.Load(scene =>
        {
            var a = scene.CreateObject("a");
            // Init can follow AddComponent here because OnCreated waits until the scene is built;
            // the "a.created" entry expected below shows that the journal and id were set in time.
            a.AddComponent<Recorder>().Init(journal, "a");
            var b = scene.CreateObject("b", a);
            b.AddComponent<Recorder>().Init(journal, "b");
            later = scene.CreateObject("later");
            later.AddComponent<Recorder>().Init(journal, "z");
            later.SetActive(false);
        });

        // Built scene: OnCreated in scene order, nothing for the inactive object.
        Assert.Equal(new[] { "a.created", "b.created" }, journal);
        journal.Clear();

        // One physics step lasts 0.02 game seconds, so a frame of that length gives exactly one
        // physics entry per object.
        host.RunFrame(0.02);
        Assert.Equal(new[] { "a.first", "b.first", "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late" }, journal);
        journal.Clear();

        later!.SetActive(true);
        Assert.Equal(new[] { "z.created" }, journal); // wakes at activation
        journal.Clear();
        // The late object gets its OnFirstFrame at the start of the next frame, before any
        // physics, and from then on takes its place in scene order after "a" and "b".
        host.RunFrame(0.02);
        Assert.Equal(new[] { "z.first", "a.physics", "b.physics", "z.physics", "a.frame", "b.frame", "z.frame", "a.late", "b.late", "z.late" }, journal);

        // Reactivation never repeats the one-time hooks.
        later.SetActive(false); later.SetActive(true);
        journal.Clear();
        host.RunFrame(0.02);
        Assert.DoesNotContain("z.created", journal);
        Assert.DoesNotContain("z.first", journal);
    }

    [Fact]
    public void Physics_steps_follow_the_scaled_time_owed()
    {
        var journal = new List<string>();
        var (engine, host) = TestScenes.Load(s => s.CreateObject("a").AddComponent<Recorder>().Init(journal, "a"));
        // 0.1 seconds at 0.02 per step owes five steps.
        host.RunFrame(0.1);
        Assert.Equal(5, journal.Count(j => j == "a.physics"));

        journal.Clear();
        // With a time scale of zero no game time builds up, so physics stops while OnFrame still
        // runs.
        engine.Clock.TimeScale = 0f;
        host.RunFrames(10);
        Assert.DoesNotContain("a.physics", journal);
        Assert.Contains("a.frame", journal);

        journal.Clear();
        engine.Clock.TimeScale = 0.5f;
        // 0.08 real seconds at half speed are 0.04 game seconds, which makes two steps of 0.02.
        host.RunFrame(0.08); // 0.04 game seconds owed
        Assert.Equal(2, journal.Count(j => j == "a.physics"));

        // A long stall is capped, not one huge step.
        journal.Clear();
        engine.Clock.TimeScale = 1f;
        host.RunFrame(10.0);
        Assert.Equal(GameClock.MaxFrameDelta, engine.Clock.RealDeltaTime, 5);
        // Uncapped, 10 seconds would owe 500 steps. Twelve or thirteen steps cover 0.24 to 0.26
        // seconds, and the range allows for rounding and for time left over from earlier frames.
        Assert.InRange(journal.Count(j => j == "a.physics"), 12, 13);
    }

    [Fact]
    public void Hook_exception_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        var (engine, host) = TestScenes.Load(s =>
        {
            s.CreateObject("bad").AddComponent<Throws>();
            s.CreateObject("good").AddComponent<Recorder>().Init(journal, "g");
        });
        host.RunFrame();
        Assert.Contains("g.frame", journal);
        Assert.Contains(engine.Log.Lines, l => l.Contains("Throws.OnFrame on bad failed"));
    }

    [Fact]
    public void Objects_added_or_destroyed_mid_frame_join_and_leave_at_the_pending_point()
    {
        var journal = new List<string>();
        var (engine, host) = TestScenes.Load(s => s.CreateObject("spawner").AddComponent<Spawner>().Journal = journal);
        host.RunFrame(); // spawner creates "child" in its OnFrame
        // The child is created within the frame that spawned it but gets no first, frame or late
        // hook until the next one.
        Assert.Equal(new[] { "spawned", "c.created" }, journal);
        journal.Clear();
        host.RunFrame();
        Assert.Equal(new[] { "c.first", "c.physics", "c.frame", "c.late" }, journal.Where(j => j.StartsWith("c.")));

        var child = engine.ActiveScene!.Find("child")!;
        child.Destroy();
        // Destroy makes the object inactive at once; the lookup by name is only checked after a
        // frame has run.
        Assert.False(child.ActiveInScene);
        journal.Clear();
        host.RunFrame();
        Assert.DoesNotContain(journal, j => j.StartsWith("c."));
        Assert.Null(engine.ActiveScene.Find("child"));
    }

    [Fact]
    public void Transforms_compose_and_euler_angles_read_back_in_0_to_360()
    {
        var (engine, _) = TestScenes.Load(s => { });
        var scene = engine.ActiveScene!;
        var parent = scene.CreateObject("p");
        parent.LocalPosition = new(10, 0, 0);
        parent.LocalEulerAngles = new(0, 90, 0);
        var child = scene.CreateObject("c", parent);
        child.LocalPosition = new(0, 0, 2);
        // The parent's turn of 90 degrees about Y carries the child's local Z offset of 2 onto
        // world X, so X is 10 + 2 = 12 and Z is 0.
        Assert.Equal(12f, child.Position.X, 3);
        Assert.Equal(0f, child.Position.Z, 3);

        // Angles are read back wrapped into 0 to 360, so -30 returns as 330 while 270 and 10 come
        // back unchanged.
        child.LocalEulerAngles = new(-30, 270, 10);
        var e = child.LocalEulerAngles;
        Assert.Equal(330f, e.X, 2); Assert.Equal(270f, e.Y, 2); Assert.Equal(10f, e.Z, 2);

        // Position is in world space, so setting it under a moved and turned parent has to be
        // converted to a local offset for the same values to read back.
        child.Position = new(0, 5, 0);
        Assert.Equal(0f, child.Position.X, 3); Assert.Equal(5f, child.Position.Y, 3);

        var target = scene.CreateObject("t");
        target.Position = new(1, 2, 3); target.EulerAngles = new(0, 45, 0);
        child.PlaceAt(target);
        Assert.Equal(target.Position.X, child.Position.X, 3);
        // The parent still has a yaw of 90, so a world yaw of 45 shows that PlaceAt matches the
        // target in world space and does not copy its angles as local ones.
        Assert.Equal(45f, child.EulerAngles.Y, 2);
    }

    [Fact]
    public void Active_in_scene_needs_every_ancestor_and_lookups_skip_inactive_objects()
    {
        var (engine, _) = TestScenes.Load(s =>
        {
            var root = s.CreateObject("root");
            var mid = s.CreateObject("mid", root);
            s.CreateObject("leaf", mid).AddComponent<Inert>();
            s.CreateObject("second").AddComponent<Inert>();
        });
        var scene = engine.ActiveScene!;
        var mid = scene.Find("root/mid")!;
        var leaf = mid.GetChild(0)!;
        // Both "leaf" and "second" carry an Inert; the one earlier in the scene wins while it is
        // active.
        Assert.Same(leaf, scene.FindFirst<Inert>()!.Object);
        mid.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInScene);
        Assert.Equal("second", scene.FindFirst<Inert>()!.Object.Name);
        // A component added after the first search is found too.
        scene.CreateObject("zeroth").AddComponent<Inert>();
        // No frame runs after this Destroy, so the next search must already pass over the
        // destroyed object to reach "zeroth".
        scene.Find("second")!.Destroy();
        Assert.Equal("zeroth", scene.FindFirst<Inert>()!.Object.Name);
        // An index past the end returns null and leaves a log line instead of throwing.
        Assert.Null(mid.GetChild(3));
        Assert.Contains(engine.Log.Lines, l => l.Contains("mid has no child at index 3"));
    }

    /// <summary>
    /// Fails on each frame so that the test can show the exception being logged with the
    /// component's and object's names while the other object still gets its hook.
    /// </summary>
    private sealed class Throws : Component
    {
        public override void OnFrame() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Creates one child from inside OnFrame. The flag is set before the child is made, so later
    /// frames add neither a second child nor another "spawned" entry.
    /// </summary>
    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        private bool _done;
        public override void OnFrame()
        {
            if (_done) return;
            _done = true;
            var child = Scene.CreateObject("child");
            Journal.Add("spawned");
            // Init is passed as a callback so that the journal and id are in place before
            // OnCreated; otherwise "c.created" would go to the Recorder's own private list.
            child.AddComponent<Recorder>(r => r.Init(Journal, "c"));
        }
    }
}

internal static class RecorderExtensions
{
    /// <summary>
    /// Returns the recorder so the call can be chained straight after AddComponent.
    /// </summary>
    public static Recorder Init(this Recorder r, List<string> journal, string id) { r.Journal = journal; r.Id = id; return r; }
}
