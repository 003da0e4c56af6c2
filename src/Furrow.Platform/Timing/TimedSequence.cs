using Furrow.Platform.Scenes;

namespace Furrow.Platform.Timing;

/// <summary>A running (or finished) timed sequence: a C# iterator of <see cref="Wait"/>s owned by a component.</summary>
public sealed class TimedSequence
{
    internal TimedSequence(Component owner, IEnumerator<Wait> routine, bool pooled)
    {
        Owner = owner;
        Routine = routine;
        Pooled = pooled;
    }

    public Component Owner { get; internal set; }
    internal IEnumerator<Wait> Routine { get; set; }
    public bool IsRunning { get; internal set; } = true;
    /// <summary>True when it ended by stopping (owner deactivated, destroyed, scene unloaded, or a step threw) rather than finishing.</summary>
    public bool WasStopped { get; internal set; }

    internal WaitKind WaitKind;
    internal double DueTime;
    internal long StartedFrame;
    /// <summary>Started without a handle given out, so the runner takes it back for the next such start once it ends.</summary>
    internal readonly bool Pooled;
}
