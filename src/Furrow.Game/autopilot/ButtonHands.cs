using Furrow.Game.Level;
using Furrow.Platform.Hosting;
using Furrow.Platform.Ui;

namespace Furrow.Game.Autopilot;

/// <summary>
/// How a test driver works an on-screen button: by pointing at it, or by the keys a player has. A tap or a hold
/// may take a few frames (a focus to move first), so each is asked again every frame until it says it is done.
/// </summary>
public interface IButtonHands
{
    /// <summary>Tries to tap the button; true once it has been pressed.</summary>
    bool Tap(Engine engine, UiButton button);
    /// <summary>Tries to hold the button down; true once it is held.</summary>
    bool Hold(Engine engine, UiButton button);
    /// <summary>Lets go of a button <see cref="Hold"/> holds.</summary>
    void Release(Engine engine, UiButton button);
}

/// <summary>The pointer: a click, or a press held until released, straight on the widget.</summary>
public sealed class PointerHands : IButtonHands
{
    /// <summary>Pointer presses made (clicks and holds).</summary>
    public int Clicks { get; private set; }

    public bool Tap(Engine engine, UiButton button) { engine.Input.ClickWidget(button); Clicks++; return true; }
    public bool Hold(Engine engine, UiButton button) { engine.Input.PressWidget(button); Clicks++; return true; }
    public void Release(Engine engine, UiButton button) { if (!button.IsDestroyed) engine.Input.ReleaseWidget(button); }
}

/// <summary>
/// The keyboard only, as a player without a mouse has it: a button with a bound key (the level's
/// <see cref="KeyActions"/>: door, tools, drill, start engine, camera, the fork) is worked by that key; any other
/// is reached by the UI focus, Tab moving the ring until it is on the button, and Enter pressing it. One key a
/// frame, as keys are seen in the next frame's input phase. A button no key can reach is logged and left alone:
/// a keyboard player could not press it either.
/// </summary>
public sealed class KeyHands : IButtonHands
{
    private double _lastKeyAt = double.NaN;
    private UiButton? _seeking;
    private int _tabs;
    private readonly HashSet<UiButton> _unreachable = new();
    private readonly Dictionary<UiButton, Key> _held = new();

    /// <summary>Keys tapped or held down to work buttons.</summary>
    public int KeyPresses { get; private set; }
    /// <summary>Buttons a level asked for that no key reached.</summary>
    public IReadOnlyCollection<UiButton> Unreachable => _unreachable;

    public bool Tap(Engine engine, UiButton button)
    {
        if (!FreeThisFrame(engine)) return false;
        if (BoundKey(engine, button, out var key, out _, out bool ready))
        {
            // Its key does nothing while the button is covered: wait, as a player would, rather than hunt with Tab.
            if (!ready) return false;
            TapKey(engine, key);
            engine.Log.Info($"Key {ControlBindings.KeyName(key)} for {button.Object.Name}");
            return true;
        }
        return ByFocus(engine, button);
    }

    public bool Hold(Engine engine, UiButton button)
    {
        if (_held.ContainsKey(button)) return true;
        if (!FreeThisFrame(engine)) return false;
        if (BoundKey(engine, button, out var key, out bool heldKey, out _) && heldKey)
        {
            engine.Input.KeyDown(key);
            _held[button] = key;
            engine.Log.Info($"Key {ControlBindings.KeyName(key)} held for {button.Object.Name}");
            Used(engine);
            return true;
        }
        // Enter only taps what the focus is on: a button that works while held needs a key of its own.
        GiveUp(engine, button, "no key holds it");
        return false;
    }

    public void Release(Engine engine, UiButton button)
    {
        if (_held.Remove(button, out var key)) engine.Input.KeyUp(key);
    }

    private bool FreeThisFrame(Engine engine) => engine.Clock.RealTime != _lastKeyAt;

    private void Used(Engine engine) { _lastKeyAt = engine.Clock.RealTime; KeyPresses++; }

    private void TapKey(Engine engine, Key key)
    {
        engine.Input.KeyDown(key);
        engine.Input.KeyUp(key);
        Used(engine);
    }

    private static bool BoundKey(Engine engine, UiButton button, out Key key, out bool held, out bool ready)
    {
        key = Key.None;
        held = ready = false;
        var actions = engine.ActiveScene?.FindFirst<KeyActions>();
        if (actions == null || !actions.TryActionFor(button, out var action, out held, out ready)) return false;
        var bindings = engine.Player.Bindings;
        for (int slot = 0; slot < ControlBindings.KeysPerAction && key == Key.None; slot++) key = bindings.KeyOf(action, slot);
        return key != Key.None;
    }

    /// <summary>
    /// Tab until the ring is on the button, then Enter. A window over the level keeps the focus to itself: once
    /// round its controls without finding the button, its focused one is pressed (its OK, as a player closes a
    /// message to get at what lies beside it). Once round with no window to close, the button is noted as out of
    /// reach (and sought again: a window over it may yet close).
    /// </summary>
    private bool ByFocus(Engine engine, UiButton button)
    {
        if (!ReferenceEquals(_seeking, button)) { _seeking = button; _tabs = 0; }
        var current = engine.Focus.CurrentWidget(engine);
        if (ReferenceEquals(current, button))
        {
            TapKey(engine, Key.Enter);
            engine.Log.Info($"Enter on {button.Object.Name} after {_tabs} Tab");
            _unreachable.Remove(button);
            _seeking = null;
            return true;
        }
        // The first Tab may only bring the ring onto the level's buttons; then one Tab for each place it can be.
        if (_tabs > engine.Focus.Targets(engine).Count + 2)
        {
            _tabs = 0;
            if (current is UiButton other && InWindow(other))
            {
                TapKey(engine, Key.Enter);
                engine.Log.Info($"Enter on {other.Object.Name} to close the window in the way of {button.Object.Name}");
                return false;
            }
            GiveUp(engine, button, "the focus never reaches it");
        }
        TapKey(engine, Key.Tab);
        _tabs++;
        return false;
    }

    /// <summary>Whether the widget is on a window (a panel with a background of its own, straight on its canvas).</summary>
    private static bool InWindow(UiWidget w)
    {
        var o = w.Object;
        while (o.Parent != null && o.Parent.GetComponent<Canvas>() == null) o = o.Parent;
        return o.GetComponent<UiWidget>() is Panel { BlocksPointer: true };
    }

    private void GiveUp(Engine engine, UiButton button, string why)
    {
        if (_unreachable.Add(button)) engine.Log.Info($"No key presses {button.Object.Name}: {why}");
    }
}
