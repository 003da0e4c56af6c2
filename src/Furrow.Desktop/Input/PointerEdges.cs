namespace Furrow.Desktop.Input;

/// <summary>
/// The left button's edges for one frame. raylib keeps only the button's state between two polls, so a press and
/// release that arrive in the same poll (a touchpad tap, a fast click) leave no trace in it. A second source that
/// sees every press and release (<see cref="X11ButtonEvents"/>) fills the gap: when it saw a whole click that raylib
/// did not, the frame gets a press and a release. raylib's own edges win whenever it has any, and a click it saw
/// a moment ago is not counted twice when the other source delivers the same click a frame late.
/// Plain logic, so it is tested without a window.
/// </summary>
public sealed class PointerEdges
{
    /// <summary>Frames around an edge raylib reported within which the other source's click is the same click.</summary>
    public const int SameClickFrames = 4;

    private bool _pressPending;
    private int _sinceRaylibEdge = int.MaxValue / 2;

    /// <summary>Combines raylib's state with the presses and releases the other source saw since the last frame.</summary>
    public (bool Down, bool Pressed, bool Released) Next(bool down, bool pressed, bool released, int extraPresses, int extraReleases)
    {
        if (pressed || released) _sinceRaylibEdge = 0;
        else if (_sinceRaylibEdge < int.MaxValue / 2) _sinceRaylibEdge++;

        // Match the other source's presses with its releases; a press whose release comes next frame waits for it.
        bool whole = false;
        if (extraPresses > 0) _pressPending = true;
        if (extraReleases > 0 && _pressPending)
        {
            whole = true;
            _pressPending = extraPresses > extraReleases;
        }

        if (whole && !down && !pressed && !released && _sinceRaylibEdge > SameClickFrames)
            return (false, true, true);
        return (down, pressed, released);
    }
}
