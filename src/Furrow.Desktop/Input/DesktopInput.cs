using Furrow.Platform.Hosting;
using Furrow.Platform.Vehicles;
using Raylib_cs;

namespace Furrow.Desktop.Input;

/// <summary>
/// Keyboard and gamepad into the engine: every key's edges into <see cref="InputState"/> (<see cref="Map"/>), and the driving keys (arrows or
/// WASD, Space to brake) into the vehicle's <see cref="VehicleInput"/>. The vehicle input is written only while a
/// key or the stick is in use (and once more when it is let go), and only in scenes without the game's own
/// <see cref="DriveControls"/>, which read the same keys and the gamepad state filled here.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>
    /// Every key the game hears, as the engine names it: the driving and menu keys and every key a player can bind
    /// (letters, digits, Shift, Ctrl, Backspace). All go through <see cref="KeyEdges"/>, so a quick tap of any of them
    /// counts however short it was.
    /// </summary>
    public static readonly (KeyboardKey Raylib, Key Game)[] Map =
    [
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
        (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.B, Key.B), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H),
        (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.N, Key.N),
        (KeyboardKey.O, Key.O), (KeyboardKey.Q, Key.Q), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U), (KeyboardKey.X, Key.X),
        (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.D0), (KeyboardKey.One, Key.D1), (KeyboardKey.Two, Key.D2), (KeyboardKey.Three, Key.D3),
        (KeyboardKey.Four, Key.D4), (KeyboardKey.Five, Key.D5), (KeyboardKey.Six, Key.D6), (KeyboardKey.Seven, Key.D7),
        (KeyboardKey.Eight, Key.D8), (KeyboardKey.Nine, Key.D9),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.Backspace, Key.Backspace),
    ];

    private bool _driving;
    private bool _padBack;
    private bool _padStart;
    private readonly HashSet<KeyboardKey> _queued = new();

    /// <summary>
    /// Reads raylib's queue of keys that went down since the last frame. raylib's key state loses a key pressed and
    /// released between two frames; its queue keeps it. Call once a frame, before <see cref="Pressed"/> and <see cref="Poll"/>.
    /// </summary>
    public void BeginFrame()
    {
        _queued.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _queued.Add((KeyboardKey)k);
    }

    /// <summary>The key went down this frame, however briefly.</summary>
    public bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Tapped(key);

    private bool Tapped(KeyboardKey key) =>
        KeyEdges.IsTap(Raylib.IsKeyPressed(key), Raylib.IsKeyDown(key), Raylib.IsKeyReleased(key), _queued.Contains(key));

    public void Poll(Engine engine)
    {
        foreach (var (rk, gk) in Map)
            KeyEdges.Feed(engine.Input, gk, Raylib.IsKeyPressed(rk), Raylib.IsKeyDown(rk), Raylib.IsKeyReleased(rk), _queued.Contains(rk));
        // The first gamepad connected, whichever slot it came in on: one plugged in again may get another.
        int id = Controls.GamepadNavigation.FirstPad();
        bool pad = id >= 0;
        var gp = engine.Input.Gamepad;
        if (pad)
        {
            // Sticks with a small dead zone; triggers rest at -1 and go to 1, the engine wants 0..1.
            float lx = Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX), ly = Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY);
            gp.LeftStickX = MathF.Abs(lx) > 0.15f ? lx : 0;
            gp.LeftStickY = MathF.Abs(ly) > 0.15f ? ly : 0;
            gp.RightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightTrigger) + 1) / 2, 0, 1);
            gp.LeftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftTrigger) + 1) / 2, 0, 1);
            gp.SouthButton = Raylib.IsGamepadButtonDown(id, GamepadButton.RightFaceDown);
            // B (the right face button) is the back key, as Escape is.
            bool back = Raylib.IsGamepadButtonDown(id, GamepadButton.RightFaceRight);
            if (back && !_padBack) engine.Input.KeyDown(Key.Escape);
            if (!back && _padBack) engine.Input.KeyUp(Key.Escape);
            _padBack = back;
            bool start = Raylib.IsGamepadButtonDown(id, GamepadButton.MiddleRight);
            if (start && !_padStart) engine.Input.KeyDown(Key.Start);
            if (!start && _padStart) engine.Input.KeyUp(Key.Start);
            _padStart = start;
        }
        else gp.Clear();

        // A scene with on-screen driving controls drives its vehicle itself, from the engine's keys and gamepad.
        var scene = engine.ActiveScene;
        var vehicle = scene?.FindFirst<DriveControls>() == null ? scene?.FindFirst<VehicleController>() : null;
        if (vehicle == null) { _driving = false; return; }
        float throttle = 0, steer = 0, brake = 0;
        bool handbrake = false;
        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W)) throttle += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S)) throttle -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D)) steer += 1;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A)) steer -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.Space)) brake = 1;
        if (pad)
        {
            float stick = Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX);
            if (MathF.Abs(stick) > 0.15f) steer += stick;
            // Triggers rest at -1 and go to 1.
            float rt = (Raylib.GetGamepadAxisMovement(id, GamepadAxis.RightTrigger) + 1) / 2;
            float lt = (Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftTrigger) + 1) / 2;
            if (rt > 0.05f) throttle += rt;
            if (lt > 0.05f) throttle -= lt;
            if (Raylib.IsGamepadButtonDown(id, GamepadButton.RightFaceDown)) brake = 1;
            if (Raylib.IsGamepadButtonDown(id, GamepadButton.RightFaceLeft)) handbrake = true;
        }
        bool active = throttle != 0 || steer != 0 || brake != 0 || handbrake;
        if (active || _driving)
        {
            var input = vehicle.Input;
            input.Throttle = Math.Clamp(throttle, -1, 1);
            input.Steer = Math.Clamp(steer, -1, 1);
            input.Brake = brake;
            input.Handbrake = handbrake;
        }
        _driving = active;
    }
}
