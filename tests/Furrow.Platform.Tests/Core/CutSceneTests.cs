/*
 * Checks how a cut scene moves its camera and actors, raises timed events, ends, pauses, is
 * skipped and starts over. The camera and event tests build an engine through Fixture, run it
 * forward in frames of 0.02 seconds, and then read the journal kept by Script together with the
 * state of the cut scene and its object. No test calls a play method: an active object is enough
 * to start the scene. The actor test builds a physics scene of its own, because it needs colliders
 * and trigger events.
 */
using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Tests.Physics;
using Furrow.Platform.Timing;

namespace Furrow.Platform.Tests.Core;

public class CutSceneTests
{
    /// <summary>Records the handlers a cut scene calls, with the game time of each call.</summary>
    private sealed class Script : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Game time to two decimals. Frames are 0.02 seconds apart, so a call one frame late reads
        /// 1.02 instead of 1.00 and fails an exact comparison.
        /// </summary>
        private string At => $"@{Time.Time:0.00}";
        public void Door() => Calls.Add("Door" + At);
        public void Music() => Calls.Add("Music" + At);
        public void Handover() => Calls.Add("Handover" + At);
        /// <summary>
        /// Carries no time, so the lists compared below do not depend on the frame in which the end
        /// is noticed.
        /// </summary>
        public void Done() => Calls.Add("Done");
        /// <summary>
        /// Calling an iterator method only creates the sequence; not even its first line runs until
        /// something advances it. Both entries in Calls therefore show that the returned sequence
        /// was really run.
        /// </summary>
        public IEnumerator<Wait> Later()
        {
            Calls.Add("Later started");
            yield return Wait.Seconds(1);
            Calls.Add("Later ended");
        }
    }

    /// <summary>A cut scene on its own camera object: three events, a 4-second camera path, an end event.</summary>
    private static (HeadlessHost Host, CutScene Cut, Script Script) Fixture(bool endsItself = true, bool active = true)
    {
        var host = new HeadlessHost { FrameDelta = 0.02 };
        // Filled in by the build callback during LoadNow, so neither may be read before the load
        // below has returned.
        CutScene cut = null!; Script script = null!;
        host.Engine.Scenes.Register(0, "Test", s =>
        {
            script = s.CreateObject("Level").AddComponent<Script>();
            var o = s.CreateObject("Opening");
            cut = o.AddComponent<CutScene>(c => { c.Duration = 4; c.EndsItself = endsItself; });
            // The event at 3 seconds is added before the two at 1 second. Door, Music, Handover
            // can come out in that order only if events go by time, and those of equal time by the
            // order they were added.
            cut.CameraAt(0, new Vector3(0, 10, 0), new Vector3(0, 0, 20))
               .CameraAt(4, new Vector3(40, 10, 0), new Vector3(40, 0, 20))
               .At(3, script, "Handover").At(1, script, "Door").At(1, script, "Music")
               .OnEnd(script, "Done");
            o.SetActive(active);
        });
        host.Engine.Scenes.LoadNow(0);
        return (host, cut, script);
    }

    /// <summary>
    /// The expected values fit the curve 3u² - 2u³, with u the share of the 4 seconds gone by. At 1
    /// second u is 0.25, which gives 0.15625 of the 40 units, or 6.25; at 3 seconds it gives
    /// 0.84375, or 33.75.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(1.0, 6.25f)]    // eased: a quarter of the time covers less than a quarter of the way
    [InlineData(2.0, 20f)]
    [InlineData(3.0, 33.75f)]
    [InlineData(4.0, 40f)]
    public void The_camera_follows_its_keys_eased_between_them(double t, float x)
    {
        var (host, cut, _) = Fixture(endsItself: false);
        host.RunFor(t);
        Assert.Equal(x, cut.Object.Position.X, 1);
        Assert.Equal(10f, cut.Object.Position.Y, 3);
        // It looks at the look-at point of the same moment: straight ahead along +Z and down.
        var fwd = cut.Object.Forward;
        // Both keys look along (0, -10, 20), about (0, -0.45, 0.89) at unit length, and the bounds
        // leave room around that.
        Assert.True(fwd.Z > 0.4f && fwd.Y < -0.3f && MathF.Abs(fwd.X) < 0.01f, $"forward {fwd}");
    }

    /// <summary>
    /// Runs 2 seconds past the end, so an event or an end raised twice would appear as an extra
    /// entry in the exact list.
    /// </summary>
    [Fact]
    public void Events_fire_once_each_in_order_at_their_times_and_the_end_hides_it()
    {
        var (host, cut, script) = Fixture();
        host.RunFor(6);
        Assert.Equal(new[] { "Door@1.00", "Music@1.00", "Handover@3.00", "Done" }, script.Calls);
        Assert.False(cut.Object.ActiveSelf);
        Assert.False(cut.IsPlaying);
    }

    [Fact]
    public void One_that_does_not_end_itself_holds_its_last_shot_once_over_with_nothing_left_to_skip()
    {
        var (host, cut, script) = Fixture(endsItself: false);
        host.RunFor(3.9);
        Assert.True(cut.IsPlaying);
        // Goes from 3.9 to 4.1 seconds, just across the end at 4.
        host.RunFor(0.2);
        Assert.False(cut.IsPlaying);
        Assert.True(cut.Object.ActiveSelf);
        Assert.Equal(40f, cut.Object.Position.X, 3);
        Assert.Equal("Done", script.Calls[^1]);
        // The scene is over, so the key must neither raise an event again nor hide the object.
        host.PressKey(Key.Escape);
        host.RunFor(2);
        Assert.Equal(4, script.Calls.Count);
        Assert.True(cut.Object.ActiveSelf);
    }

    [Fact]
    public void A_pause_holds_the_camera_and_the_events()
    {
        var (host, cut, script) = Fixture();
        host.RunFor(0.5);
        var at = cut.Object.Position;
        host.Engine.Clock.TimeScale = 0f;
        // With the time scale at 0, ten real seconds pass while game time stands still, far longer
        // than the scene would need to finish.
        host.RunForReal(10);
        Assert.Empty(script.Calls);
        Assert.Equal(at, cut.Object.Position);
        host.Engine.Clock.TimeScale = 1f;
        host.RunFor(1);
        // The stamps are replaced by fixed ones before comparing, so this checks which handlers
        // ran and in what order, not their exact times.
        Assert.Equal(new[] { "Door@1.00", "Music@1.00" }, script.Calls.Select(c => c[..4] == "Door" ? "Door@1.00" : c[..5] == "Music" ? "Music@1.00" : c));
    }

    /// <summary>
    /// At 1.5 seconds Door and Music have already fired, so the skip owes only Handover and Done.
    /// The full list shows that it neither drops those nor repeats the first two.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("start")]
    [InlineData("button")]
    public void Skipping_jumps_to_the_end_and_raises_every_remaining_event_in_order(string how)
    {
        var (host, cut, script) = Fixture();
        host.RunFor(1.5);
        switch (how)
        {
            case "escape": host.PressKey(Key.Escape); break;
            case "start": host.PressKey(Key.Start); break;
            default: CutScene.SkipAll(host.Engine.ActiveScene!); break;
        }
        // A key press is acted on in a frame, so one has to run before the result is read.
        host.RunFrame();
        Assert.Equal(new[] { "Door", "Music", "Handover", "Done" }, script.Calls.Select(c => c.Split('@')[0]));
        Assert.False(cut.Object.ActiveSelf);
        Assert.Equal(40f, cut.Object.Position.X, 3);
        host.RunFor(5);
        Assert.Equal(4, script.Calls.Count);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("start")]
    [InlineData("button")]
    public void One_that_may_not_be_skipped_plays_out_whatever_is_pressed_and_its_skip_button_never_shows(string how)
    {
        var (host, cut, script) = Fixture();
        cut.Skippable = false;
        var keeper = host.Engine.ActiveScene!.CreateObject("CutSceneUi").AddComponent<CutSceneSkip>();
        keeper.Button = host.Engine.ActiveScene!.CreateObject("Skip", keeper.Object);
        host.RunFor(1.5);
        Assert.False(keeper.Button.ActiveSelf);
        // The scene is playing at this point, yet the answer is false: one that may not be skipped
        // does not count here.
        Assert.False(CutSceneSkip.AnyPlaying(host.Engine.ActiveScene!));
        switch (how)
        {
            case "escape": host.PressKey(Key.Escape); break;
            case "start": host.PressKey(Key.Start); break;
            default: keeper.Skip(); break;
        }
        host.RunFrame();
        Assert.True(cut.IsPlaying);
        Assert.Equal(new[] { "Door", "Music" }, script.Calls.Select(c => c.Split('@')[0]));
        host.RunFor(3);
        Assert.Equal("Done", script.Calls[^1]);
    }

    [Fact]
    public void Showing_it_again_plays_it_from_the_start()
    {
        var (host, cut, script) = Fixture();
        host.RunFor(2);
        cut.Object.SetActive(false);
        host.RunFor(1);
        cut.Object.SetActive(true);
        // Read before another frame runs, so showing the object must itself reset the time and put
        // the camera back on its first key.
        Assert.Equal(0, cut.Elapsed);
        Assert.Equal(0f, cut.Object.Position.X, 3);
        host.RunFor(5);
        // The first Door and Music belong to the play cut off at 2 seconds. Hiding the object
        // raises neither Handover nor Done.
        Assert.Equal(new[] { "Door", "Music", "Door", "Music", "Handover", "Done" }, script.Calls.Select(c => c.Split('@')[0]));
    }

    [Fact]
    public void A_cut_scene_authored_hidden_waits_until_it_is_shown()
    {
        var (host, cut, script) = Fixture(active: false);
        host.RunFor(5);
        Assert.Empty(script.Calls);
        cut.Object.SetActive(true);
        host.RunFor(5);
        Assert.Equal(4, script.Calls.Count);
    }

    [Fact]
    public void An_event_may_start_a_timed_sequence_on_its_target()
    {
        var (host, cut, script) = Fixture();
        cut.At(0.5, script, "Later");
        // Later starts at 0.5 seconds and ends about a second after, well before the cut scene is
        // over at 4.
        host.RunFor(3);
        Assert.Contains("Later started", script.Calls);
        Assert.Contains("Later ended", script.Calls);
    }

    [Fact]
    public void A_handler_name_that_does_not_exist_is_listed_by_the_validation_and_reported_once_when_due()
    {
        var (host, cut, script) = Fixture();
        // Two kinds of broken reference: a name the target lacks, and a target that is null.
        cut.At(0.5, script, "Dorr").At(0.6, null, "Door");
        var missing = SceneValidation.MissingReferences(host.Engine.ActiveScene!);
        Assert.Contains(missing, m => m.Contains("Script.Dorr"));
        Assert.Contains(missing, m => m.Contains("\"Door\" target"));
        host.RunFor(6);
        Assert.Single(host.Engine.Log.Lines, l => l.Contains("no handler \"Dorr\""));
        // The missing handler costs one log line and is not counted as a failed hook, and the
        // later events still arrive.
        Assert.Equal(0, host.Engine.HookFailures);
        Assert.Contains("Done", script.Calls);
    }

    /// <summary>
    /// The volume spans z 18.5 to 21.5 and the actor's box reaches 1.75 each way, so they overlap
    /// while the actor is between 16.75 and 23.25. At 2.5 seconds, halfway along its path from 0 to
    /// 40, it is at 20, inside; by 6 seconds it has left and stands at 40.
    /// </summary>
    [Fact]
    public void An_actor_entering_a_volume_delivers_the_same_event_a_driven_vehicle_would()
    {
        EventRecorder volume = null!, actorHeard = null!;
        SceneObject actor = null!;
        var ps = new PhysicsScene(s =>
        {
            var v = s.CreateObject("Hitch");
            v.Tag = "Trolly";
            v.Position = new Vector3(0, 1, 20);
            v.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6, 2, 3); });
            volume = v.AddComponent<EventRecorder>();
            actor = s.CreateObject("ActorTractor");
            actor.Tag = "Player";
            actor.AddComponent<PhysicsBody>(b => b.Mass = 3000);
            actor.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.5f, 1.5f, 3.5f); b.Center = new Vector3(0, 1, 0); });
            actorHeard = actor.AddComponent<EventRecorder>();
            var cut = s.CreateObject("Cut").AddComponent<CutScene>(c => c.Duration = 6);
            cut.Actor(actor, new ActorKey(0, new Vector3(0, 0.2f, 0), 0), new ActorKey(5, new Vector3(0, 0.2f, 40), 0));
        });
        ps.Run(2.5);
        // Only the mass was set on the body, so it is the cut scene that made it kinematic in
        // order to drive it.
        Assert.True(actor.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.Equal(new[] { "enter:Hitch" }, actorHeard.Events);
        Assert.Equal(new[] { "enter:ActorTractor" }, volume.Events);
        ps.Run(3.5);
        Assert.Equal(new[] { "enter:Hitch", "exit:Hitch" }, actorHeard.Events);
        Assert.Equal(40f, actor.Position.Z, 2);
    }
}
