using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Vehicles;

/// <summary>What the driver on foot is asked to do: walk (-1 back .. 1 forward) and turn (-1 left .. 1 right).</summary>
public sealed class WalkInput
{
    public float Move { get; set; }
    public float Turn { get; set; }
    public bool Run { get; set; }
    public Component? Source { get; set; }
    public void Clear() { Move = 0; Turn = 0; Run = false; }
}

/// <summary>
/// The driver on foot: an upright capsule body that walks and turns on the ground, collides with solids
/// and enters trigger volumes. If its object has no <see cref="PhysicsBody"/> or <see cref="CapsuleCollider"/>
/// when it is created, it adds them (80 kg, rotation frozen, 1.8 m by 0.35 m). Walking sets the horizontal
/// velocity each step and leaves the vertical to gravity, so the walker falls and climbs kerbs with the body.
/// </summary>
public sealed class WalkingController : Component, IPhysicsStepper
{
    private PhysicsWorld? _world;

    public WalkInput Input { get; } = new();
    public float WalkSpeed { get; set; } = 1.6f;
    public float RunSpeed { get; set; } = 3.5f;
    public float TurnRateDegrees { get; set; } = 120f;
    /// <summary>How quickly the walker reaches the asked speed, per second.</summary>
    public float Acceleration { get; set; } = 12f;

    public PhysicsBody? Body => Object.GetComponent<PhysicsBody>();
    public float Speed { get; private set; }

    public override void OnCreated()
    {
        if (Object.GetComponent<PhysicsBody>() == null)
        {
            var b = Object.AddComponent<PhysicsBody>();
            b.Mass = 80f;
            b.Friction = 0f; // it walks by velocity; friction would drag it along walls
        }
        var body = Object.GetComponent<PhysicsBody>()!;
        body.Constraints = FreezeAxes.Rotation;
        if (Object.GetComponent<Collider>() == null)
        {
            var c = Object.AddComponent<CapsuleCollider>();
            c.Center = new Vector3(0f, c.Height / 2f, 0f);
        }
        _world = PhysicsWorld.For(Scene);
        _world.Register(this);
    }

    public override void OnDestroyed() => _world?.Unregister(this);

    void IPhysicsStepper.PreStep(float dt)
    {
        if (!IsActiveAndEnabled) return;
        var body = Body;
        if (body == null || !body.IsInWorld || body.IsKinematic) return;
        if (Input.Source != null && !Input.Source.IsActiveAndEnabled) { Input.Clear(); Input.Source = null; }
        float move = Clamp(Input.Move), turn = Clamp(Input.Turn);
        if (turn != 0f)
        {
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * TurnRateDegrees * (MathF.PI / 180f) * dt);
            body.SetRotationKeepVelocity(yaw * Object.Rotation);
        }
        var fwd = Object.Forward;
        fwd = new Vector3(fwd.X, 0f, fwd.Z);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var v = body.Velocity;
        var want = fwd * (move * (Input.Run ? RunSpeed : WalkSpeed));
        var flat = new Vector3(v.X, 0f, v.Z);
        var change = want - flat;
        float maxChange = Acceleration * dt;
        if (change.Length() > maxChange) change = Vector3.Normalize(change) * maxChange;
        if (change.LengthSquared() > 0f || move != 0f) body.Velocity = v + change;
    }

    void IPhysicsStepper.PostStep(float dt)
    {
        var body = Body;
        if (body == null || !body.IsInWorld) { Speed = 0f; return; }
        var v = body.Velocity;
        Speed = new Vector2(v.X, v.Z).Length();
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}

/// <summary>
/// The driver's own controls object: while active it fills the walker's input from the keyboard
/// (arrows or WASD, Space to run), the gamepad's left stick and four held on-screen buttons.
/// </summary>
public sealed class WalkControls : UiWidget
{
    public WalkingController? Walker { get; set; }
    public UiButton? ForwardButton { get; set; }
    public UiButton? BackButton { get; set; }
    public UiButton? LeftButton { get; set; }
    public UiButton? RightButton { get; set; }

    public WalkControls() { Stretch = true; Color = Rgba.Clear; }

    public override void OnFrame()
    {
        var w = Walker != null && Walker.IsActiveAndEnabled ? Walker : Scene.FindFirst<WalkingController>();
        if (w == null) return;
        var input = Engine.Input;
        float move = 0f, turn = 0f;
        // On foot the driving bindings walk: throttle forward, brake back, steer turns.
        var keys = Engine.Player.Bindings;
        if (keys.IsHeld(input, GameAction.Throttle) || Pressed(ForwardButton)) move += 1f;
        if (keys.IsHeld(input, GameAction.Brake) || Pressed(BackButton)) move -= 1f;
        if (keys.IsHeld(input, GameAction.SteerLeft) || Pressed(LeftButton)) turn -= 1f;
        if (keys.IsHeld(input, GameAction.SteerRight) || Pressed(RightButton)) turn += 1f;
        move -= input.Gamepad.LeftStickY;
        turn += input.Gamepad.LeftStickX;
        w.Input.Source = this;
        w.Input.Move = Math.Clamp(move, -1f, 1f);
        w.Input.Turn = Math.Clamp(turn, -1f, 1f);
        w.Input.Run = keys.IsHeld(input, GameAction.Run) || keys.IsHeld(input, GameAction.Handbrake);
    }

    private static bool Pressed(UiButton? b) => b != null && b.IsActiveAndEnabled && b.IsPressed;
}
