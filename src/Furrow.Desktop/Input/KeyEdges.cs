using Furrow.Platform.Hosting;

namespace Furrow.Desktop.Input;

/// <summary>
/// One key's readings from raylib for a frame, turned into the engine's key edges. raylib's key state loses a key
/// that went down and up between two frames (a quick tap at a low frame rate is one); its queue of keys that went
/// down keeps it, so such a tap is given to the engine as a press and a release together, which the engine counts
/// as pressed that frame. A press of any length is one press.
/// </summary>
public static class KeyEdges
{
    /// <param name="pressed">raylib saw it go down since the last frame (its state).</param>
    /// <param name="down">raylib holds it down now.</param>
    /// <param name="released">raylib saw it come up since the last frame.</param>
    /// <param name="queued">it is in raylib's queue of keys that went down since the last frame.</param>
    public static void Feed(InputState input, Key key, bool pressed, bool down, bool released, bool queued)
    {
        bool tap = IsTap(pressed, down, released, queued);
        if (pressed || tap) input.KeyDown(key);
        if (released || tap) input.KeyUp(key);
    }

    /// <summary>Down and up again between two frames: in the queue, but raylib's state never saw it down.</summary>
    public static bool IsTap(bool pressed, bool down, bool released, bool queued) => queued && !pressed && !down && !released;
}
