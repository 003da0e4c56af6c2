using System.Numerics;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Hosting;

/// <summary>The keys the game and host listen to. The host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    Up, Down, Left, Right,
    W, A, S, D,
    Space, Escape, Enter, Tab, C, V, P, R, M,
    F11, F12,
    // The gamepad's d-pad (and the left stick, pushed well over) and its south face button, as edges.
    PadUp, PadDown, PadLeft, PadRight, PadA,
    // Letters and digits a player can bind to actions in the controls panel.
    B, E, F, G, H, I, J, K, L, N, O, Q, T, U, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftShift, RightShift, LeftControl, RightControl, Backspace,
    /// <summary>The gamepad's Start button (the host maps it here); it skips a cut scene.</summary>
    Start,
}

/// <summary>What the player last worked the game with: hints name that device's keys or buttons.</summary>
public enum InputDevice { Keyboard, Gamepad, Pointer }

/// <summary>
/// The engine's input for one frame: keys held and pressed this frame, the pointer, and widget events.
/// The host (window or headless) feeds it in the input phase; pressed/released edges last one frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<Key> _nextDown = new();
    private readonly HashSet<Key> _nextUp = new();
    private readonly List<(UiWidget Widget, PointerAction Action)> _widgetEvents = new();
    private readonly List<(UiWidget Widget, PointerAction Action)> _widgetScratch = new();

    public enum PointerAction { Press, Release, Click, ClickFull }

    /// <summary>The window's last pointer reading handed to <see cref="UiPointer"/> (not present headless): a run's recording keeps it.</summary>
    public PointerSample Pointer { get; set; }

    // What a run's recording reads before the input phase applies it, and what its replay puts back.
    internal HashSet<Key> QueuedDown => _nextDown;
    internal HashSet<Key> QueuedUp => _nextUp;
    internal List<(UiWidget Widget, PointerAction Action)> QueuedWidgetEvents => _widgetEvents;
    internal HashSet<Key> HeldSet => _held;
    internal HashSet<Key> ConsumedSet => _consumed;
    internal bool PointerWasDown { get => _pointerWasDown; set => _pointerWasDown = value; }

    /// <summary>The first gamepad's sticks and triggers, as the host last read them (all 0 when none).</summary>
    public GamepadState Gamepad { get; } = new();

    public Vector2 PointerPosition { get; set; }
    /// <summary>The pointer moved since the last frame (the host says so; the UI focus reads and clears it).</summary>
    public bool PointerMoved { get; set; }
    /// <summary>Whether the window has the keyboard focus; the host clears it while another window has it.</summary>
    public bool WindowFocused { get; set; } = true;
    /// <summary>Gamepads the host sees connected now (0 headless).</summary>
    public int GamepadsConnected { get; set; }
    /// <summary>The keys held now, for a panel that waits for "any key" (rebinding a control).</summary>
    public IEnumerable<Key> PressedKeys => _pressed.Where(k => !_consumed.Contains(k));
    public bool PointerDown { get; set; }
    private bool _pointerWasDown;

    /// <summary>
    /// The device the player last pressed something on: a key, a gamepad button (or its sticks and triggers, driving),
    /// the pointer. Worked out in the input phase; the keyboard until anything else is used (this is a desktop game).
    /// </summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    private readonly HashSet<Key> _consumed = new();
    private readonly List<Key> _consumedScratch = new();

    public bool IsHeld(Key k) => _held.Contains(k) && !_consumed.Contains(k);
    public bool WasPressed(Key k) => _pressed.Contains(k) && !_consumed.Contains(k);

    /// <summary>Something above the game (an advertisement card) took this key: the game does not see it until it is pressed again.</summary>
    public void Consume(Key k) { if (_held.Contains(k) || _pressed.Contains(k)) _consumed.Add(k); }
    /// <summary>Every key held or pressed now, and the gamepad's presses, are taken: nothing beneath sees them this frame.</summary>
    public void ConsumeAll()
    {
        foreach (var k in _held) _consumed.Add(k);
        foreach (var k in _pressed) _consumed.Add(k);
        Gamepad.ConsumePresses();
    }

    public bool WasReleased(Key k) => _released.Contains(k);
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed => WasPressed(Key.Escape);

    /// <summary>Queue a key going down; it is pressed in the next input phase and held until released.</summary>
    public void KeyDown(Key k) { _nextDown.Add(k); _nextUp.Remove(k); }
    public void KeyUp(Key k) { _nextUp.Add(k); }

    /// <summary>Queue a full click (press, release, click) on a widget for the next input phase.</summary>
    public void ClickWidget(UiWidget widget) { _widgetEvents.Add((widget, PointerAction.ClickFull)); PointerPresses++; }
    public void PressWidget(UiWidget widget) { _widgetEvents.Add((widget, PointerAction.Press)); PointerPresses++; }
    /// <summary>Clicks and presses queued on widgets so far: how a keyboard-only run shows it never pointed.</summary>
    public int PointerPresses { get; private set; }
    public void ReleaseWidget(UiWidget widget) => _widgetEvents.Add((widget, PointerAction.Release));

    private void NoteDevice()
    {
        bool pointer = (PointerDown && !_pointerWasDown) || _widgetEvents.Count > 0;
        _pointerWasDown = PointerDown;
        bool keys = false, pad = Gamepad.AnyPressed || Gamepad.Steered;
        foreach (var k in _pressed)
        {
            // The gamepad's menu keys come in as keys of their own; its B comes in as Escape with its button down.
            if (k is Key.PadUp or Key.PadDown or Key.PadLeft or Key.PadRight or Key.PadA or Key.Start) pad = true;
            else keys = true;
        }
        if (pad) LastDevice = InputDevice.Gamepad;
        else if (keys) LastDevice = InputDevice.Keyboard;
        else if (pointer) LastDevice = InputDevice.Pointer;
    }

    /// <summary>The input phase: apply queued key edges and deliver queued widget events.</summary>
    internal void BeginFrame()
    {
        _pressed.Clear(); _released.Clear();
        foreach (var k in _nextDown) if (_held.Add(k)) _pressed.Add(k);
        foreach (var k in _nextUp) if (_held.Remove(k)) _released.Add(k);
        if (_consumed.Count > 0)
        {
            // A consumed key is free again once released, or pressed anew.
            _consumedScratch.Clear();
            foreach (var k in _consumed) if (!_held.Contains(k) || _nextDown.Contains(k)) _consumedScratch.Add(k);
            foreach (var k in _consumedScratch) _consumed.Remove(k);
        }
        // A tap that went down and up between two frames still counts as pressed this frame.
        foreach (var k in _nextUp) if (_nextDown.Contains(k)) _pressed.Add(k);
        _nextDown.Clear(); _nextUp.Clear();
        NoteDevice();

        if (_widgetEvents.Count == 0) return;
        _widgetScratch.Clear();
        _widgetScratch.AddRange(_widgetEvents);
        _widgetEvents.Clear();
        foreach (var (w, a) in _widgetScratch)
        {
            switch (a)
            {
                case PointerAction.Press: w.PointerPress(); break;
                case PointerAction.Release: w.PointerRelease(true); break;
                case PointerAction.ClickFull: w.PointerPress(); w.PointerRelease(true); break;
            }
        }
    }
}

/// <summary>One reading of the pointer in window pixels, as the window host hands it to <see cref="UiPointer.Update"/>.</summary>
public readonly record struct PointerSample(bool Present, Vector2 WindowPoint, float WindowWidth, float WindowHeight,
                                            bool Down, bool Pressed, bool Released);

/// <summary>Gamepad axes the window host fills each frame: sticks -1..1, triggers 0..1.</summary>
public sealed class GamepadState
{
    public float LeftStickX { get; set; }
    public float LeftStickY { get; set; }
    public float RightTrigger { get; set; }
    public float LeftTrigger { get; set; }
    /// <summary>The face button used as a handbrake (A / cross).</summary>
    public bool SouthButton { get; set; }

    private readonly bool[] _down = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] _pressed = new bool[Enum.GetValues<PadButton>().Length];

    /// <summary>The host's reading of one button this frame; a press is a button down that was up the frame before.</summary>
    public void SetButton(PadButton b, bool down)
    {
        int i = (int)b;
        _pressed[i] = down && !_down[i];
        _down[i] = down;
    }

    internal static int ButtonCount => Enum.GetValues<PadButton>().Length;

    /// <summary>The buttons down (bit per <see cref="PadButton"/>), for a run's recording.</summary>
    internal uint DownMask => Mask(_down);
    internal uint PressedMask => Mask(_pressed);
    internal void RestorePressed(uint mask) { for (int i = 0; i < _pressed.Length && i < 32; i++) _pressed[i] = (mask & (1u << i)) != 0; }

    private static uint Mask(bool[] bits)
    {
        uint m = 0;
        for (int i = 0; i < bits.Length && i < 32; i++) if (bits[i]) m |= 1u << i;
        return m;
    }

    /// <summary>This reading's presses are taken (by a card over the game); a button held on is not pressed again.</summary>
    public void ConsumePresses() => Array.Clear(_pressed);

    public bool IsDown(PadButton b) => _down[(int)b];
    public bool WasPressed(PadButton b) => _pressed[(int)b];

    /// <summary>Some button went down in the host's last reading.</summary>
    public bool AnyPressed
    {
        get
        {
            for (int i = 1; i < _pressed.Length; i++) if (_pressed[i]) return true;
            return false;
        }
    }

    /// <summary>The sticks or triggers are in use (past their dead zones, as the host reads them).</summary>
    public bool Steered => LeftStickX != 0 || LeftStickY != 0 || RightTrigger > 0.1f || LeftTrigger > 0.1f;

    public void Clear()
    {
        LeftStickX = 0; LeftStickY = 0; RightTrigger = 0; LeftTrigger = 0; SouthButton = false;
        Array.Clear(_down); Array.Clear(_pressed);
    }
}
