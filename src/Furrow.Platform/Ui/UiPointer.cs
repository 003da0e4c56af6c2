using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Ui;

/// <summary>
/// Routes the mouse (or the first touch) to the UI: the screen overlays get a press first, then the topmost
/// interactable widget under the pointer is pressed; while held it is dragged (sliders, the steering wheel) and it
/// gets the release, told whether the pointer is still inside (a press dragged off a button is not a click). A press
/// and release in the same frame is a click too: pressed that frame, released on the next.
/// Plain logic, so it is tested without a window.
/// </summary>
public sealed class UiPointer
{
    private readonly List<UiWidget> _scratch = new();
    private UiWidget? _held;
    private Scene? _heldScene;
    private bool _swallowed;
    /// <summary>A click that went down and up within one frame: its widget is released on the next update.</summary>
    private bool _releaseNext;
    private Vector2 _releaseAt;

    public UiWidget? Held => _held;

    /// <summary>One frame of pointer input, in window pixels.</summary>
    public void Update(Engine engine, Scene? scene, Vector2 windowPoint, float windowWidth, float windowHeight,
                       bool down, bool pressed, bool released)
    {
        // Kept for a run's recording, which plays this same call back.
        engine.Input.Pointer = new PointerSample(true, windowPoint, windowWidth, windowHeight, down, pressed, released);
        engine.Screen.SetWindow(windowWidth, windowHeight);
        var point = engine.Screen.ToReference(windowPoint);
        engine.Input.PointerPosition = point;
        engine.Input.PointerDown = down;

        // The scene changed under a held widget, or the widget went away: let go without a click.
        if (_held != null && (!ReferenceEquals(_heldScene, scene) || _held.IsDestroyed || !_held.IsActiveAndEnabled))
        {
            var gone = _held;
            _held = null;
            if (!gone.IsDestroyed) gone.PointerRelease(false);
        }

        if (_releaseNext)
        {
            // The second half of a click shorter than a frame: released where it was pressed, so it counts.
            _releaseNext = false;
            if (_held != null)
            {
                var w = _held;
                _held = null;
                w.PointerRelease(w.ReferenceRect.Contains(_releaseAt));
            }
        }

        if (pressed)
        {
            _swallowed = false;
            var overlays = engine.Overlays;
            for (int i = overlays.Count - 1; i >= 0 && !_swallowed; i--)
                if (overlays[i].HandleClick(point)) _swallowed = true;
            for (int i = 0; i < overlays.Count && !_swallowed; i++)
                if (overlays[i].BlocksPointer) _swallowed = true;
            if (!_swallowed && scene != null)
            {
                var hit = UiLayout.HitTest(scene, point, _scratch);
                if (hit != null)
                {
                    _held = hit;
                    _heldScene = scene;
                    hit.PointerPress();
                    hit.PointerDrag(point);
                }
            }
        }
        else if (down && _held != null)
        {
            _held.PointerDrag(point);
        }

        if (released && _held != null && pressed)
        {
            // Pressed and released within one frame (a touchpad tap): the widget stays pressed for this frame, so
            // what reads its state (a pedal) sees it, and is released on the next update.
            _releaseNext = true;
            _releaseAt = point;
        }
        else if (released && _held != null)
        {
            var w = _held;
            _held = null;
            w.PointerRelease(w.ReferenceRect.Contains(point));
        }
    }

    /// <summary>The topmost interactable widget under a reference point in an already collected draw order (for hover looks).</summary>
    public static UiWidget? TopmostIn(List<UiWidget> drawOrder, Vector2 point) => UiLayout.TopmostIn(drawOrder, point);
}
