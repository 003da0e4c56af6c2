using Furrow.Platform.Hosting;
using Raylib_cs;

namespace Furrow.Desktop.Controls;

/// <summary>
/// The gamepad's menu keys and the window's state into the engine: the d-pad and the left stick (pushed well
/// over, one step per push) move the UI focus, A presses (B is the back key, Start the pause binding); how many
/// gamepads are connected (so unplugging one mid-level pauses it) and whether the window has the focus.
/// </summary>
public sealed class GamepadNavigation
{
    /// <summary>How far the stick must be pushed to count as one step, and how far back it must come to step again.</summary>
    public const float StickOn = 0.6f, StickOff = 0.35f;

    private static readonly (GamepadButton Button, Key Key)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.RightFaceDown, Key.PadA),
    ];

    private static readonly (PadButton Pad, GamepadButton Button)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStickPress, GamepadButton.LeftThumb), (PadButton.RightStickPress, GamepadButton.RightThumb),
    ];

    private readonly bool[] _down = new bool[Buttons.Length];
    private readonly StickSteps _stick = new();
    private readonly StickButtons _rightStick = new();
    private int _connected = -1;
    private System.Numerics.Vector2? _lastMouse;
    private int _frames;

    /// <summary>The first slot with a gamepad in it, or -1.</summary>
    public static int FirstPad()
    {
        for (int i = 0; i < 4; i++) if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    public void Poll(Engine engine, GameLog log)
    {
        var input = engine.Input;
        // The pointer's first positions arrive while the window opens (0,0, then where it really is): not a move.
        var mouse = Raylib.GetMousePosition();
        if (_frames++ > 10 && _lastMouse is { } last && (mouse - last).LengthSquared() > 1f) input.PointerMoved = true;
        _lastMouse = mouse;
        bool focused = Raylib.IsWindowFocused();
        if (focused != input.WindowFocused) log.Info(focused ? "window: focus back" : "window: focus lost");
        input.WindowFocused = focused;

        int connected = 0;
        for (int i = 0; i < 4; i++) if (Raylib.IsGamepadAvailable(i)) connected++;
        if (connected != _connected && _connected >= 0)
            log.Info(connected > _connected ? $"gamepad connected: {Raylib.GetGamepadName_(Math.Max(0, FirstPad()))}" : "gamepad disconnected");
        _connected = connected;
        input.GamepadsConnected = connected;

        int id = FirstPad();
        bool pad = id >= 0;
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(id, Buttons[i].Button);
            if (down && !_down[i]) input.KeyDown(Buttons[i].Key);
            if (!down && _down[i]) input.KeyUp(Buttons[i].Key);
            _down[i] = down;
        }
        // Every button by place, for the player's bindings.
        foreach (var (p, b) in PadButtons) input.Gamepad.SetButton(p, pad && Raylib.IsGamepadButtonDown(id, b));
        float x = pad ? Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX) : 0;
        float y = pad ? Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY) : 0;
        _stick.Update(x, y, input);
        _rightStick.Update(pad ? Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightX) : 0, pad ? Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightY) : 0, input.Gamepad);
    }
}

/// <summary>
/// The right stick as four held buttons (<see cref="PadButton.RightStickUp"/> and so on): the direction it is pushed
/// most, once past <see cref="GamepadNavigation.StickOn"/>, held until it comes back under
/// <see cref="GamepadNavigation.StickOff"/>, so a push that wavers near the threshold does not flicker. Y is down.
/// </summary>
public sealed class StickButtons
{
    private static readonly PadButton[] Directions = [PadButton.RightStickUp, PadButton.RightStickDown, PadButton.RightStickLeft, PadButton.RightStickRight];
    private PadButton _held = PadButton.None;

    public PadButton Held => _held;

    public void Update(float x, float y, GamepadState pad)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        var want = PadButton.None;
        if (MathF.Max(ax, ay) >= GamepadNavigation.StickOn)
            want = ax >= ay ? (x > 0 ? PadButton.RightStickRight : PadButton.RightStickLeft) : (y > 0 ? PadButton.RightStickDown : PadButton.RightStickUp);
        else if (_held != PadButton.None && MathF.Max(ax, ay) > GamepadNavigation.StickOff)
            want = _held;
        _held = want;
        foreach (var b in Directions) pad.SetButton(b, b == want);
    }
}

/// <summary>Turns a stick into single d-pad steps: one step per push past <see cref="GamepadNavigation.StickOn"/>.</summary>
public sealed class StickSteps
{
    private Key _held = Key.None;

    public void Update(float x, float y, InputState input)
    {
        Key want = Key.None;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (MathF.Max(ax, ay) >= GamepadNavigation.StickOn)
            want = ax >= ay ? (x > 0 ? Key.PadRight : Key.PadLeft) : (y > 0 ? Key.PadDown : Key.PadUp);
        else if (_held != Key.None && MathF.Max(ax, ay) > GamepadNavigation.StickOff)
            want = _held; // not back far enough to count a new push
        if (want == _held) return;
        if (_held != Key.None) input.KeyUp(_held);
        if (want != Key.None) input.KeyDown(want);
        _held = want;
    }
}
