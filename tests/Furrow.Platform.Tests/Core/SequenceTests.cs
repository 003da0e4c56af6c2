/*
 * Pins down how component sequences and delayed calls are stepped, stopped and looked up by name.
 * A sequence is an iterator of waits: its first step runs inside the starting call, and later
 * steps run from the host's frames when the yielded wait is due in game time, real time or at the
 * end of the frame. Most tests build a small scene, start sequences, advance the host by a known
 * time and compare the entries the steps wrote. The last part plays one cast of actors twice, with
 * and without sequence handles, and requires identical logs.
 */
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Platform.Tests.Core;

public class SequenceTests
{
    private sealed class Runner : Component
    {
        /// <summary>
        /// Hides an inherited member of the same name, so inside this class Log means the list of
        /// steps.
        /// </summary>
        public new List<string> Log = new();
        public int Handled;

        /// <summary>
        /// Writes one entry on starting and one per finished wait, so the default single repeat
        /// gives two entries in all. Tests rely on this count. An entry reads id:n@game/real, with
        /// both clocks to two decimals.
        /// </summary>
        public IEnumerator<Wait> Steps(string id, Wait wait, int repeats = 1)
        {
            Log.Add($"{id}:start");
            for (int i = 0; i < repeats; i++)
            {
                yield return wait;
                Log.Add($"{id}:{i + 1}@{Time.Time:0.00}/{Time.RealTime:0.00}");
            }
        }

        public void Handler() { Handled++; Log.Add($"handler@{Time.Time:0.00}"); }
        private void PrivateHandler() => Log.Add("private");
    }

    private static (Runner R, Furrow.Platform.Hosting.HeadlessHost Host, Furrow.Platform.Hosting.Engine Engine) Make()
    {
        Runner? r = null;
        var (engine, host) = TestScenes.Load(s => r = s.CreateObject("runner").AddComponent<Runner>());
        // A frame is run before anything is handed back, so the clocks have already moved and
        // tests must measure from a start value, not from zero.
        host.FrameDelta = 0.05;
        host.RunFrame();
        return (r!, host, engine);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_a_zero_wait_resumes_on_a_later_frame()
    {
        var (r, host, engine) = Make();
        var seq = r.StartSequence(r.Steps("a", Wait.Seconds(0)));
        Assert.Equal(new[] { "a:start" }, r.Log);
        Assert.True(seq.IsRunning);
        host.RunFrame();
        Assert.Equal(2, r.Log.Count);
        // Not running and not stopped together mean that the iterator reached its own end.
        Assert.False(seq.IsRunning);
        Assert.False(seq.WasStopped);
    }

    [Theory]
    [InlineData(1.0f, 1.0, 1.0)]
    [InlineData(0.25f, 0.5, 2.0)] // 0.5 game seconds take 2 real ones at a quarter speed
    public void Game_waits_stretch_with_the_time_scale(float scale, double wait, double realNeeded)
    {
        var (r, host, engine) = Make();
        engine.Clock.TimeScale = scale;
        double realStart = engine.Clock.RealTime;
        r.StartSequence(r.Steps("a", Wait.Seconds(wait)));
        // Stops one 0.05 frame short of the due time, then runs that last frame, so a wait ending
        // early or late fails. At quarter speed a frame adds 0.0125 game seconds, and 40 frames,
        // or 2 real seconds, make up the 0.5.
        host.RunForReal(realNeeded - 0.05);
        Assert.Single(r.Log);
        host.RunForReal(0.05);
        Assert.Equal(2, r.Log.Count);
        Assert.Equal(realNeeded, engine.Clock.RealTime - realStart, 3);
    }

    [Fact]
    public void At_time_scale_zero_game_waits_hold_while_real_waits_run()
    {
        var (r, host, engine) = Make();
        engine.Clock.TimeScale = 0f;
        r.StartSequence(r.Steps("game", Wait.Seconds(0.1)));
        r.StartSequence(r.Steps("real", Wait.RealSeconds(0.5)));
        // Measured in real time because the game clock stands still at scale zero.
        host.RunForReal(3);
        Assert.Contains(r.Log, l => l.StartsWith("real:1"));
        Assert.DoesNotContain(r.Log, l => l.StartsWith("game:1"));
        engine.Clock.TimeScale = 1f;
        // The held wait was kept, not dropped: it finishes once the game clock has moved its 0.1
        // seconds.
        host.RunFor(0.1);
        Assert.Contains(r.Log, l => l.StartsWith("game:1"));
    }

    [Fact]
    public void Deactivating_the_owner_stops_the_sequence_for_good_and_overlapping_ones_run_side_by_side()
    {
        var (r, host, engine) = Make();
        var first = r.StartSequence(r.Steps("a", Wait.Seconds(0.5), repeats: 3));
        var second = r.StartSequence(r.Steps("b", Wait.Seconds(0.5), repeats: 3));
        host.RunFor(0.5);
        Assert.Contains(r.Log, l => l.StartsWith("a:1"));
        Assert.Contains(r.Log, l => l.StartsWith("b:1"));
        Assert.True(first.IsRunning && second.IsRunning);

        // No frame runs between hiding and showing, so the stop has to happen inside
        // SetActive(false). A check made at the next frame would find the object active again and
        // let both sequences go on.
        r.Object.SetActive(false);
        r.Object.SetActive(true);
        host.RunFor(2);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("a:2") || l.StartsWith("b:2"));
        Assert.True(first.WasStopped && second.WasStopped);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_draw_in_the_same_frame()
    {
        var (r, host, engine) = Make();
        var order = new List<string>();
        engine.Draw = _ => order.Add("draw");
        r.StartSequence(Marker(order));
        host.RunFrame();
        Assert.Equal(new[] { "draw", "after-draw" }, order);

        // The entry follows the yield, so it shows the moment of resumption; one RunFrame must
        // produce both the draw and this step.
        static IEnumerator<Wait> Marker(List<string> order)
        {
            yield return Wait.EndOfFrame;
            order.Add("after-draw");
        }
    }

    [Fact]
    public void Two_CallLaters_for_one_handler_both_run_at_their_times()
    {
        var (r, host, engine) = Make();
        double t0 = engine.Clock.Time;
        r.CallLater("Handler", 0.5);
        r.CallLater("Handler", 1.0);
        // Shows that the lookup by name reaches private methods too.
        r.CallLater("PrivateHandler", 0);
        Assert.Equal(0, r.Handled); // never inside the call
        host.RunFor(0.5);
        Assert.Equal(1, r.Handled);
        host.RunFor(0.5);
        Assert.Equal(2, r.Handled);
        Assert.Contains("private", r.Log);
    }

    private class BaseHands : Component
    {
        public List<string> Said = new();
        public virtual void Wave() => Said.Add("base wave");
        protected void Nod() => Said.Add("nod");
        public IEnumerator<Wait> Count() { Said.Add("count 1"); yield return Wait.Seconds(0.2); Said.Add("count 2"); }
    }

    /// <summary>
    /// Declares only Wave itself, so a lookup on this type must search the base type for Nod and
    /// Count, and must call Wave virtually.
    /// </summary>
    private sealed class Hands : BaseHands
    {
        public override void Wave() => Said.Add("own wave");
    }

    [Theory]
    [InlineData("Wave", "own wave")]      // an override is the one called
    [InlineData("Nod", "nod")]            // declared on the base type, not public
    [InlineData("Count", "count 2")]      // a timed sequence: started, and run to its end
    public void A_handler_found_by_name_is_called_as_the_component_itself_would_call_it(string handler, string expected)
    {
        Hands? hands = null;
        var (engine, host) = TestScenes.Load(s => hands = s.CreateObject("hands").AddComponent<Hands>());
        host.FrameDelta = 0.05;
        host.RunFrame();
        // Calling an iterator method runs none of its body, so for Count the returned delegate
        // must start a sequence. The 0.5 seconds run below leave room for its 0.2 second wait.
        var call = HandlerLookup.Find(typeof(Hands), handler, sequences: true);
        Assert.NotNull(call);
        call!(hands!);
        host.RunFor(0.5);
        Assert.Equal(expected, hands!.Said[^1]);
        // Together with the check on the last entry, this rules out a handler that is called
        // twice.
        Assert.Single(hands.Said, x => x == expected);
    }

    [Fact]
    public void CallLater_with_an_unknown_name_fails_at_the_call()
    {
        var (r, _, _) = Make();
        // Differs from Handler only in case, so the lookup is case-sensitive. The exception comes
        // from CallLater itself, not a second later when the call would be due.
        var ex = Assert.Throws<MissingMethodException>(() => r.CallLater("handler", 1));
        Assert.Contains("\"handler\"", ex.Message);
    }

    [Fact]
    public void A_sequence_that_throws_is_stopped_and_logged()
    {
        var (r, host, engine) = Make();
        var seq = r.StartSequence(Boom());
        host.RunFrame();
        Assert.True(seq.WasStopped);
        Assert.Contains(engine.Log.Lines, l => l.Contains("sequence failed"));

        static IEnumerator<Wait> Boom()
        {
            // Waiting first moves the throw out of StartSequence and into the host's frame, which
            // must survive it.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("x");
        }
    }

    /// <summary>Hides its own object in a step and hands on to another component in the same step.</summary>
    private sealed class HandOver : Component
    {
        public Runner? Next { get; set; }

        public IEnumerator<Wait> Steps()
        {
            yield return Wait.Seconds(0.1);
            // Stops this very sequence, yet an iterator cannot be cut off in mid-step: the next
            // line still runs, and only the wait after it is never resumed.
            Object.SetActive(false);
            Next!.StartSequence(Next.Steps("next", Wait.Seconds(0.1)));
            yield return Wait.Seconds(1);
        }
    }

    [Fact]
    public void A_step_that_hides_its_own_object_still_hands_on_and_leaves_other_sequences_running()
    {
        HandOver h = null!; Runner next = null!, bystander = null!;
        var (engine, host) = TestScenes.Load(s =>
        {
            h = s.CreateObject("hand-over").AddComponent<HandOver>();
            next = s.CreateObject("next").AddComponent<Runner>();
            bystander = s.CreateObject("bystander").AddComponent<Runner>();
        });
        h.Next = next;
        host.FrameDelta = 0.05;
        host.RunFrame();
        var stopped = h.StartSequence(h.Steps());
        // Parked after the hand-over, due in the same frame: the walk must not skip it.
        var other = bystander.StartSequence(bystander.Steps("b", Wait.Seconds(0.1), repeats: 2));
        host.RunFor(0.1);
        Assert.True(stopped.WasStopped);
        // Only the start entry is there, since the 0.1 wait of the new sequence began in this
        // frame; the second run of 0.1 completes it.
        Assert.Equal(new[] { "next:start" }, next.Log);
        Assert.Equal(2, bystander.Log.Count);
        host.RunFor(0.1);
        Assert.Equal(2, next.Log.Count);
        Assert.Equal(3, bystander.Log.Count);
        Assert.False(other.IsRunning);
        Assert.Equal(0, engine.Sequences.RunningCount);
    }

    /// <summary>One of a small cast whose sequences end, wait, hide another's object and start more, all in shared frames.</summary>
    private sealed class Actor : Component
    {
        public List<string> Shared = null!;
        public Actor? Victim, Helper;
        public bool Watched;

        /// <summary>
        /// Both paths must step alike. StartSequence returns a handle the caller could keep, while
        /// RunSequence is used here without one, which is the case where records are reused.
        /// </summary>
        private void Begin(IEnumerator<Wait> routine)
        {
            if (Watched) StartSequence(routine); else RunSequence(routine);
        }

        /// <summary>
        /// The starting order matters: e1, h and e2 all wait 0.05, so the hider steps between two
        /// sequences due in the same frame, with end-of-frame waits mixed in.
        /// </summary>
        public void Play()
        {
            Begin(Quick("q0"));
            Begin(Ends("e1", Wait.Seconds(0.05)));
            Begin(Ends("f1", Wait.EndOfFrame));
            Begin(Hider("h"));
            Begin(Ends("e2", Wait.Seconds(0.05)));
            Begin(Ends("f2", Wait.EndOfFrame));
        }

        /// <summary>
        /// Finishes within its first step, so the starting call has to cope with a sequence that
        /// never waits.
        /// </summary>
        private IEnumerator<Wait> Quick(string id) { Shared.Add($"{Object.Name}:{id}"); yield break; }

        private IEnumerator<Wait> Ends(string id, Wait wait)
        {
            Shared.Add($"{Object.Name}:{id}:start");
            yield return wait;
            Shared.Add($"{Object.Name}:{id}:end@{Time.Time:0.00}");
            // Changes from an end-of-frame wait to a timed one, so a single sequence passes
            // through both kinds of waiting.
            if (wait.Kind == WaitKind.EndOfFrame)
            {
                yield return Wait.Seconds(0.05);
                Shared.Add($"{Object.Name}:{id}:late@{Time.Time:0.00}");
            }
        }

        // Due in the same frame as the ones started before it, which end there: its hide walks the runner's lists
        // while they are being compacted.
        private IEnumerator<Wait> Hider(string id)
        {
            Shared.Add($"{Object.Name}:{id}:start");
            yield return Wait.Seconds(0.05);
            Victim?.Object.SetActive(false);
            // New sequences are started while the runner is in the middle of a step: one ends
            // immediately, the other has to wait for a later frame.
            if (Helper != null) { Helper.Begin(Helper.Quick("helped")); Helper.Begin(Helper.Ends("helped", Wait.Seconds(0.05))); }
            Shared.Add($"{Object.Name}:{id}:hid@{Time.Time:0.00}");
            yield return Wait.Seconds(0.1);
            Shared.Add($"{Object.Name}:{id}:end@{Time.Time:0.00}");
        }
    }

    /// <summary>Three rounds of the cast, every object shown again before each: the log of all steps, and the engine's errors.</summary>
    private static (List<string> Rounds, List<string> Errors, int Running) PlayRounds(bool watched)
    {
        var shared = new List<string>();
        var actors = new List<Actor>();
        var (engine, host) = TestScenes.Load(s =>
        {
            foreach (var name in new[] { "a", "b", "c" })
                actors.Add(s.CreateObject(name).AddComponent<Actor>(x => { x.Shared = shared; x.Watched = watched; }));
        });
        // The roles overlap: a hides b and starts work on c, while c hides a. The hide by c falls
        // within the 0.1 wait of a's own hider, so that sequence is stopped before its end entry.
        actors[0].Victim = actors[1];
        actors[0].Helper = actors[2];
        actors[2].Victim = actors[0];
        host.FrameDelta = 0.05;
        host.RunFrame();
        var rounds = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            // Needed because the previous round left a and b hidden. The log is cleared only after
            // the following frame, so it holds nothing but this round's steps.
            foreach (var a in actors) a.Object.SetActive(true);
            host.RunFrame();
            shared.Clear();
            foreach (var a in actors) a.Play();
            // Eight frames of 0.05 give 0.4 seconds; the longest chain, the hider's 0.05 plus 0.1,
            // is over well before that.
            host.RunFrames(8);
            rounds.Add(string.Join(" ", shared.Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"@\d+\.\d+", m => "@+"))));
            rounds.Add(string.Join(" ", shared));
        }
        var errors = engine.Log.Lines.Where(l => l.StartsWith("error")).ToList();
        return (rounds, errors, engine.Sequences.RunningCount);
    }

    [Fact]
    public void Unwatched_sequences_reuse_their_records_and_step_exactly_as_watched_ones_do()
    {
        var watched = PlayRounds(watched: true);
        var pooled = PlayRounds(watched: false);
        Assert.Empty(pooled.Errors);
        Assert.Empty(watched.Errors);
        // Every round steps alike: the records taken back in one round serve the next.
        Assert.Equal(pooled.Rounds[0], pooled.Rounds[2]);
        Assert.Equal(pooled.Rounds[0], pooled.Rounds[4]);
        Assert.Equal(watched.Rounds, pooled.Rounds);
        Assert.Equal(0, pooled.Running);
    }
}
