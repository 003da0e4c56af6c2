using Furrow.Platform.Timing;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Hosting;

/// <summary>Drives the engine without a window: tests and the autopilot step it frame by frame on the engine clock.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Engine? engine = null) => Engine = engine ?? new Engine();

    public Engine Engine { get; }
    /// <summary>The real delta of one frame when none is given.</summary>
    public double FrameDelta { get; set; } = 1.0 / 60.0;
    private const int MaxFrames = 2_000_000;

    public void RunFrame(double? realDelta = null) => Engine.RunFrame(realDelta ?? FrameDelta);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of game time have passed, landing on the exact time.</summary>
    public void RunFor(double gameSeconds)
    {
        var clock = Engine.Clock;
        double end = clock.Time + gameSeconds;
        for (int i = 0; clock.Time + GameClock.Epsilon < end; i++)
        {
            // Under an advertisement card game time stands still until the card goes: real frames run meanwhile.
            if (clock.Held) { RunFrame(); continue; }
            float scale = clock.TimeScale;
            if (scale <= 0f) throw new InvalidOperationException("RunFor counts game seconds, but the time scale is 0: use RunForReal");
            if (i > MaxFrames) throw new InvalidOperationException("RunFor did not reach its time");
            double owed = (end - clock.Time) / scale;
            RunFrame(Math.Min(FrameDelta, owed));
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunForReal(double seconds)
    {
        var clock = Engine.Clock;
        double end = clock.RealTime + seconds;
        for (int i = 0; clock.RealTime + GameClock.Epsilon < end; i++)
        {
            if (i > MaxFrames) throw new InvalidOperationException("RunForReal did not reach its time");
            RunFrame(Math.Min(FrameDelta, end - clock.RealTime));
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxGameSeconds"/> of real time pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds = 600)
    {
        double end = Engine.Clock.RealTime + maxRealSeconds;
        while (!condition())
        {
            if (Engine.Clock.RealTime >= end) return false;
            RunFrame();
        }
        return true;
    }

    /// <summary>A player's tap on a widget: press, release and click in the next frame's input phase, then that frame runs.</summary>
    public void Click(UiWidget widget)
    {
        Engine.Input.ClickWidget(widget);
        RunFrame();
    }

    public void Press(UiWidget widget) { Engine.Input.PressWidget(widget); RunFrame(); }
    public void Release(UiWidget widget) { Engine.Input.ReleaseWidget(widget); RunFrame(); }

    /// <summary>A key tapped: down and up within one frame, which then runs.</summary>
    public void PressKey(Key key)
    {
        Engine.Input.KeyDown(key);
        Engine.Input.KeyUp(key);
        RunFrame();
    }

    public void HoldKey(Key key) => Engine.Input.KeyDown(key);
    public void ReleaseKey(Key key) => Engine.Input.KeyUp(key);
}
