using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Timing;

/// <summary>
/// Runs timed sequences and scheduled calls.
/// Rules: a sequence's first step runs inside the call that starts it; a wait of t resumes on the first
/// frame at which t has passed since the wait began, and never within the frame it began; sequences stop
/// where they are when their owner's object is deactivated or destroyed; starting one never cancels another.
/// Scheduled calls find their handler by exact name once per (type, name) and are never cancelled except by
/// the end of the scene. Resumptions run in the order the sequences were started (or calls scheduled).
/// </summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    // Sized up front so that a level's task events do not grow them (and allocate) during play.
    private readonly List<TimedSequence> _sequences = new(64);
    private readonly List<TimedSequence> _endOfFrame = new(16);
    private readonly List<TimedSequence> _endScratch = new(16);
    private readonly List<ScheduledCall> _calls = new(32);
    private readonly List<ScheduledCall> _dueCalls = new(32);
    private bool _inEndOfFramePhase;

    private struct ScheduledCall
    {
        public Component Target;
        public Action<Component> Handler;
        public string Name;
        public double DueTime;
        public long ScheduledFrame;
    }

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int RunningCount => _sequences.Count + _endOfFrame.Count;
    public int ScheduledCallCount => _calls.Count;
    /// <summary>Sequences started since the engine began.</summary>
    public long StartedCount { get; private set; }
    /// <summary>Steps run since the engine began, first steps and resumptions alike: how often task logic ran.</summary>
    public long StepCount { get; private set; }

    /// <summary>Starts a sequence and gives out its handle, to watch whether it still runs.</summary>
    public TimedSequence Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new TimedSequence(owner, routine, pooled: false);
        Begin(seq);
        return seq;
    }

    /// <summary>
    /// Starts a sequence nobody watches, by the same rules as <see cref="Start"/>. Its record is taken back when
    /// it ends and serves a later start, so what a start allocates is the routine alone.
    /// </summary>
    public void Run(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        TimedSequence seq;
        if (_free.Count > 0)
        {
            seq = _free.Pop();
            seq.Owner = owner;
            seq.Routine = routine;
            seq.IsRunning = true;
            seq.WasStopped = false;
        }
        else seq = new TimedSequence(owner, routine, pooled: true);
        Begin(seq);
    }

    private void Begin(TimedSequence seq)
    {
        StartedCount++;
        seq.StartedFrame = _engine.Clock.FrameCount;
        var owner = seq.Owner;
        if (owner.IsDestroyed || !owner.Object.ActiveInScene)
        {
            _engine.Log.Info($"{owner.GetType().Name} cannot start a sequence: {owner.Object.Name} is not active in the scene");
            seq.IsRunning = false; seq.WasStopped = true;
            Release(seq);
            return;
        }
        if (Step(seq)) Park(seq);
        else Release(seq);
    }

    // Ended records of unwatched sequences. Only a record that is in no list and not stepping comes back here.
    private readonly Stack<TimedSequence> _free = new(64);
    // Records that end during the due phase: the list being walked still holds them until it is compacted, and a
    // step that hides something looks through it, so they come back only once the phase is over.
    private readonly List<TimedSequence> _endedInPhase = new(64);

    private void Release(TimedSequence seq)
    {
        if (!seq.Pooled) return;
        if (_inDuePhase) { _endedInPhase.Add(seq); return; }
        seq.Routine = null!;
        seq.Owner = null!;
        _free.Push(seq);
    }

    /// <summary>Advances the sequence to its next wait; false when it has ended.</summary>
    private bool Step(TimedSequence seq)
    {
        bool more;
        StepCount++;
        try { more = seq.Routine.MoveNext(); }
        catch (Exception ex)
        {
            _engine.Log.Error($"{seq.Owner.GetType().Name} sequence failed and was stopped: {ex.GetType().Name}: {ex.Message}");
            seq.IsRunning = false; seq.WasStopped = true;
            return false;
        }
        if (!more) { seq.IsRunning = false; return false; }
        var w = seq.Routine.Current;
        seq.WaitKind = w.Kind;
        seq.StartedFrame = _engine.Clock.FrameCount;
        seq.DueTime = w.Kind switch
        {
            WaitKind.GameSeconds => _engine.Clock.Time + Math.Max(0, w.Duration),
            WaitKind.RealSeconds => _engine.Clock.RealTime + Math.Max(0, w.Duration),
            _ => 0,
        };
        return true;
    }

    private void Park(TimedSequence seq)
    {
        if (seq.WaitKind == WaitKind.EndOfFrame) _endOfFrame.Add(seq);
        else _sequences.Add(seq);
    }

    private static bool OwnerAlive(TimedSequence s) => !s.Owner.IsDestroyed && s.Owner.Object.ActiveInScene;

    /// <summary>The frame's sequence phase: resumes every sequence whose wait is over, then due scheduled calls.</summary>
    internal void RunDue()
    {
        var clock = _engine.Clock;
        long frame = clock.FrameCount;
        // Only sequences parked before this phase are looked at; ones started now wait for a later frame.
        int count = _sequences.Count;
        int write = 0;
        _inDuePhase = true;
        try
        {
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (!s.IsRunning) { Release(s); continue; }
            bool due = s.StartedFrame < frame &&
                (s.WaitKind == WaitKind.GameSeconds ? clock.Time + GameClock.Epsilon >= s.DueTime
                                                    : clock.RealTime + GameClock.Epsilon >= s.DueTime);
            if (!due) { _sequences[write++] = s; continue; }
            if (!OwnerAlive(s)) { s.IsRunning = false; s.WasStopped = true; Release(s); continue; }
            if (Step(s))
            {
                if (s.WaitKind == WaitKind.EndOfFrame) _endOfFrame.Add(s);
                else _sequences[write++] = s;
            }
            else Release(s);
        }
        // Keep what was started during the phase, after the survivors, in start order.
        for (int i = count; i < _sequences.Count; i++)
        {
            if (_sequences[i].IsRunning) _sequences[write++] = _sequences[i];
            else Release(_sequences[i]);
        }
        _sequences.RemoveRange(write, _sequences.Count - write);
        }
        finally { _inDuePhase = false; }
        for (int i = 0; i < _endedInPhase.Count; i++) Release(_endedInPhase[i]);
        _endedInPhase.Clear();

        RunDueCalls();
    }

    /// <summary>After the frame is drawn: sequences waiting for the end of the frame resume.</summary>
    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _endScratch.Clear();
        _endScratch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        _inEndOfFramePhase = true;
        try
        {
            foreach (var s in _endScratch)
            {
                if (!s.IsRunning) { Release(s); continue; }
                if (!OwnerAlive(s)) { s.IsRunning = false; s.WasStopped = true; Release(s); continue; }
                if (Step(s))
                {
                    // An end-of-frame wait taken here belongs to the next frame.
                    if (s.WaitKind == WaitKind.EndOfFrame) _endOfFrame.Add(s);
                    else _sequences.Add(s);
                }
                else Release(s);
            }
        }
        finally { _inEndOfFramePhase = false; }
    }

    internal bool InEndOfFramePhase => _inEndOfFramePhase;

    /// <summary>Stops every sequence whose owner lies in the subtree of <paramref name="root"/>.</summary>
    internal void StopUnder(SceneObject root)
    {
        StopWhere(_sequences, root);
        StopWhere(_endOfFrame, root);
    }

    // A step that hides its own object runs inside the due phase, which is walking the list: removing entries
    // then would shift it under the walk and lose the sequences that step started. There they are only marked
    // stopped; the phase drops them.
    private bool _inDuePhase;

    private void StopWhere(List<TimedSequence> list, SceneObject root)
    {
        bool remove = !_inDuePhase || !ReferenceEquals(list, _sequences);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            if (!IsUnder(s.Owner.Object, root)) continue;
            s.IsRunning = false; s.WasStopped = true;
            if (remove) { list.RemoveAt(i); Release(s); }
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Ends every sequence and scheduled call: the scene they belong to is going away.</summary>
    internal void Clear()
    {
        foreach (var s in _sequences) { s.IsRunning = false; s.WasStopped = true; }
        foreach (var s in _endOfFrame) { s.IsRunning = false; s.WasStopped = true; }
        _sequences.Clear(); _endOfFrame.Clear(); _calls.Clear(); _dueCalls.Clear();
    }

    // ---- scheduled calls ----

    public void CallLater(Component target, string handlerName, double seconds)
    {
        var handler = HandlerLookup.Find(target.GetType(), handlerName, sequences: false)
            ?? throw new MissingMethodException(
                $"{target.GetType().Name} has no handler named \"{handlerName}\" taking no arguments (CallLater needs its exact name)");
        _calls.Add(new ScheduledCall
        {
            Target = target,
            Handler = handler,
            Name = handlerName,
            DueTime = _engine.Clock.Time + Math.Max(0, seconds),
            ScheduledFrame = _engine.Clock.FrameCount,
        });
    }

    private void RunDueCalls()
    {
        if (_calls.Count == 0) return;
        var clock = _engine.Clock;
        long frame = clock.FrameCount;
        _dueCalls.Clear();
        int write = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.ScheduledFrame < frame && clock.Time + GameClock.Epsilon >= c.DueTime) _dueCalls.Add(c);
            else _calls[write++] = c;
        }
        _calls.RemoveRange(write, _calls.Count - write);
        foreach (var c in _dueCalls)
        {
            // A call made for a destroyed component has nothing to call.
            if (c.Target.IsDestroyed) continue;
            try { c.Handler(c.Target); }
            catch (Exception ex)
            {
                _engine.Log.Error($"{c.Target.GetType().Name}.{c.Name} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        _dueCalls.Clear();
    }
}
