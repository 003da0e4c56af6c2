using Furrow.Platform.Scenes;

namespace Furrow.Platform.Timing;

/// <summary>A running (or finished) timed sequence: a C# iterator of <see cref="Wait"/>s owned by a component.</summary>
public sealed class TimedSequence
{
    internal TimedSequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    public bool IsRunning { get; internal set; } = true;
    /// <summary>True when it ended by stopping (owner deactivated, destroyed, scene unloaded, or a step threw) rather than finishing.</summary>
    public bool WasStopped { get; internal set; }

    internal WaitKind WaitKind;
    internal double DueTime;
    internal long StartedFrame;
}
