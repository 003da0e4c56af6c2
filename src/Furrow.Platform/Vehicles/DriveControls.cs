using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Vehicles;

/// <summary>
/// An on-screen steering wheel: drag it sideways to turn (-1 full left .. 1 full right); it springs back
/// to the centre when let go.
/// </summary>
public sealed class SteeringWheelWidget : UiWidget
{
    private bool _held;
    private float _grabX;

    public bool Interactable { get; set; } = true;
    public override bool TakesPointer => Interactable;
    /// <summary>Reference pixels of sideways drag for a full turn.</summary>
    public float FullTurnDrag { get; set; } = 120f;
    public float Value { get; private set; }
    public bool IsHeld => _held;
    /// <summary>The turn the keys or the gamepad are steering (-1..1); the wheel shows it lit while it is not held.</summary>
    public float KeyTurn { get; set; }
    /// <summary>The turn the wheel shows: its own while held, else the keys' or gamepad's.</summary>
    public float ShownTurn => _held ? Value : KeyTurn;

    public SteeringWheelWidget() { Size = new Vector2(220, 220); CornerRadius = 110; Color = new Rgba(0.15f, 0.15f, 0.18f, 0.8f); }

    public override void PointerPress() { if (Interactable) { _held = true; _grabX = float.NaN; } }

    public override void PointerDrag(Vector2 referencePoint)
    {
        if (!_held) return;
        if (float.IsNaN(_grabX)) _grabX = referencePoint.X;
        Value = Math.Clamp((referencePoint.X - _grabX) / MathF.Max(1f, FullTurnDrag), -1f, 1f);
    }

    public override void PointerRelease(bool inside) { _held = false; Value = 0f; }

    /// <summary>For tests and autopilots: hold the wheel at a turn.</summary>
    public void Hold(float value) { _held = true; Value = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f); }
}

/// <summary>
/// The driving controls object: fills the driven vehicle's <see cref="VehicleInput"/> every frame while
/// its object is active, from the keyboard (arrows or WASD, Space for the handbrake), the gamepad (left
/// stick steers, triggers drive and brake) and the on-screen controls of the scheme in force
/// (<see cref="ControlScheme"/>): the touch-button group, or the steering wheel and its pedals. It shows
/// the group of the current scheme and hides the other, at once when the scheme changes.
/// </summary>
public sealed class DriveControls : UiWidget
{
    /// <summary>The vehicle driven; null drives the scene's first active vehicle controller.</summary>
    public VehicleController? Vehicle { get; set; }

    public Scenes.SceneObject? ButtonsGroup { get; set; }
    public UiButton? ThrottleButton { get; set; }
    public UiButton? BrakeButton { get; set; }
    public UiButton? LeftButton { get; set; }
    public UiButton? RightButton { get; set; }

    public Scenes.SceneObject? WheelGroup { get; set; }
    public SteeringWheelWidget? Wheel { get; set; }
    public UiButton? GasPedal { get; set; }
    public UiButton? BrakePedal { get; set; }

    public int ShownScheme { get; private set; } = -1;

    public DriveControls() { Stretch = true; Color = Rgba.Clear; }

    public override void OnFrame()
    {
        ShowScheme();
        var v = Vehicle != null && Vehicle.IsActiveAndEnabled ? Vehicle : Scene.FindFirst<VehicleController>();
        if (v == null) return;
        var input = Engine.Input;
        float throttle = 0f, brake = 0f, steer = 0f;
        bool hand = false;

        // The player's bindings (keys and gamepad buttons), then the gamepad's analogue stick and triggers.
        var keys = Engine.Player.Bindings;
        if (keys.IsHeld(input, GameAction.Throttle)) throttle += 1f;
        if (keys.IsHeld(input, GameAction.Brake)) throttle -= 1f;
        if (keys.IsHeld(input, GameAction.SteerLeft)) steer -= 1f;
        if (keys.IsHeld(input, GameAction.SteerRight)) steer += 1f;
        if (keys.IsHeld(input, GameAction.Handbrake)) hand = true;

        var pad = input.Gamepad;
        throttle += pad.RightTrigger - pad.LeftTrigger;
        steer += pad.LeftStickX;
        ShowKeys(throttle, steer);

        if (ShownScheme == ControlScheme.SteeringWheel)
        {
            if (Pressed(GasPedal)) throttle += 1f;
            if (Pressed(BrakePedal)) throttle -= 1f;
            if (Wheel != null && Wheel.IsActiveAndEnabled) steer += Wheel.Value;
        }
        else
        {
            if (Pressed(ThrottleButton)) throttle += 1f;
            if (Pressed(BrakeButton)) throttle -= 1f;
            if (Pressed(LeftButton)) steer -= 1f;
            if (Pressed(RightButton)) steer += 1f;
        }

        v.Input.Source = this;
        v.Input.Throttle = Math.Clamp(throttle, -1f, 1f);
        v.Input.Brake = brake;
        v.Input.Steer = Math.Clamp(steer, -1f, 1f);
        v.Input.Handbrake = hand;
    }

    /// <summary>Shows the on-screen group of the scheme in force.</summary>
    public void ShowScheme()
    {
        int scheme = ControlScheme.Current;
        if (scheme == ShownScheme) return;
        ShownScheme = scheme;
        ButtonsGroup?.SetActive(scheme == ControlScheme.TouchButtons);
        WheelGroup?.SetActive(scheme == ControlScheme.SteeringWheel);
    }

    private static bool Pressed(UiButton? b) => b != null && b.IsActiveAndEnabled && b.IsPressed;

    /// <summary>Lights the on-screen controls that the keys or the gamepad are working, so the screen shows what drives.</summary>
    private void ShowKeys(float throttle, float steer)
    {
        const float Dead = 0.05f;
        bool gas = throttle > Dead, back = throttle < -Dead, left = steer < -Dead, right = steer > Dead;
        if (ThrottleButton != null) ThrottleButton.Lit = gas;
        if (GasPedal != null) GasPedal.Lit = gas;
        if (BrakeButton != null) BrakeButton.Lit = back;
        if (BrakePedal != null) BrakePedal.Lit = back;
        if (LeftButton != null) LeftButton.Lit = left;
        if (RightButton != null) RightButton.Lit = right;
        if (Wheel != null) Wheel.KeyTurn = Math.Clamp(steer, -1f, 1f);
    }
}
