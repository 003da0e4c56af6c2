namespace Furrow.Platform.Timing;

/// <summary>
/// The engine's one clock. Game time runs at <see cref="TimeScale"/>; real time does not.
/// A frame's delta is capped at <see cref="MaxFrameDelta"/>, so a long stall never becomes one huge step.
/// Physics runs at a fixed step of <see cref="FixedStep"/> game seconds, as many as the scaled time owes.
/// </summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;
    public const double MaxFrameDelta = 0.25;
    /// <summary>Tolerance for "t has passed": frame deltas summed in floating point land a hair short.</summary>
    public const double Epsilon = 1e-6;

    private float _timeScale = 1f;
    private double _fixedAccumulator;

    /// <summary>Engine-wide; survives scene loads. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Game seconds since start (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>This frame's game delta (scaled).</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds since start (unscaled, capped per frame).</summary>
    public double RealTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    /// <summary>
    /// True while a full-screen advertisement card covers the game: game time stands still under it (as the
    /// phone's advertisement screen pauses the game), real time goes on, so the card's own countdown runs.
    /// </summary>
    public bool Held { get; internal set; }
    /// <summary>True while fixed steps run, so code can tell which delta applies.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The clock as a run's recording starts: everything the next frames' steps follow from.</summary>
    internal (double Time, double RealTime, long Frames, double Owed, float Scale) Snapshot() =>
        (Time, RealTime, FrameCount, _fixedAccumulator, _timeScale);

    /// <summary>A replay starts from the recorded clock, so its fixed steps fall on the same frames.</summary>
    internal void Restore((double Time, double RealTime, long Frames, double Owed, float Scale) s)
    {
        Time = s.Time; RealTime = s.RealTime; FrameCount = s.Frames; _fixedAccumulator = s.Owed; TimeScale = s.Scale;
    }

    /// <summary>A new frame begins (before input), so anything started in it counts as this frame's.</summary>
    internal void NewFrame() => FrameCount++;

    internal void Advance(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        if (realDelta > MaxFrameDelta) realDelta = MaxFrameDelta;
        RealDeltaTime = (float)realDelta;
        RealTime += realDelta;
        double scaled = Held ? 0 : realDelta * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        _fixedAccumulator += scaled;
    }

    /// <summary>Takes one fixed step off the accumulator if the scaled time owes one.</summary>
    internal bool TakeFixedStep()
    {
        if (_fixedAccumulator + Epsilon < FixedStep) return false;
        _fixedAccumulator -= FixedStep;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        return true;
    }
}
