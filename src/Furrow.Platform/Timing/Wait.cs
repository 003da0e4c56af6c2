namespace Furrow.Platform.Timing;

public enum WaitKind : byte { GameSeconds, RealSeconds, EndOfFrame }

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Duration;

    private Wait(WaitKind kind, double duration) { Kind = kind; Duration = duration; }

    /// <summary>Game seconds, scaled by the time scale. 0 resumes on a later frame.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.GameSeconds, seconds);
    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);
    /// <summary>Resumes after this frame is drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
    /// <summary>Resumes on the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.GameSeconds, 0);

    public override string ToString() => Kind == WaitKind.EndOfFrame ? "EndOfFrame" : $"{Kind} {Duration}";
}
