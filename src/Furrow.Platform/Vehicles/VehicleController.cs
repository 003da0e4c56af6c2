using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Platform.Vehicles;

/// <summary>What the driver asks of the vehicle: filled by the host from keys, gamepad and on-screen controls.</summary>
public sealed class VehicleInput
{
    /// <summary>-1 (full reverse) .. 1 (full throttle). Against the direction of travel it brakes first.</summary>
    public float Throttle { get; set; }
    /// <summary>0..1.</summary>
    public float Brake { get; set; }
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Steer { get; set; }
    public bool Handbrake { get; set; }
    /// <summary>The controls that fill this input; when they are hidden or disabled the input is let go, so nothing stays held.</summary>
    public Component? Source { get; set; }
    public void Clear() { Throttle = 0; Brake = 0; Steer = 0; Handbrake = false; }
}

/// <summary>
/// A wheel of a vehicle or trolley, on a child object of the vehicle. The authored local position is the
/// wheel centre with the suspension at rest length; the vehicle moves the object up and down with the
/// suspension and turns it by <see cref="SteerAngle"/> (about its up axis) and <see cref="SpinAngle"/>
/// (about its axle), over the authored rotation.
/// </summary>
public sealed class VehicleWheel : Component
{
    public float Radius { get; set; } = 0.45f;
    public bool Steers { get; set; }
    public bool Driven { get; set; }

    /// <summary>Degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Degrees 0..360 about the axle, rolling forward.</summary>
    public float SpinAngle { get; internal set; }
    public bool IsGrounded { get; internal set; }
    /// <summary>Metres the spring is squeezed from its rest length.</summary>
    public float Compression { get; internal set; }

    internal Vector3 RestLocalPosition;
    internal Quaternion RestLocalRotation = Quaternion.Identity;
    internal bool Captured;

    internal void Capture()
    {
        if (Captured) return;
        Captured = true;
        RestLocalPosition = Object.LocalPosition;
        RestLocalRotation = Object.LocalRotation;
    }
}

/// <summary>
/// Shared by the vehicle and the trolley: finds its body and wheels, runs the wheel model before each
/// step and poses the wheel objects after it.
/// </summary>
public abstract class WheeledBase : Component, IPhysicsStepper
{
    internal readonly RaycastVehicleCore Core = new();
    private readonly List<VehicleWheel> _wheels = new();
    private bool _built;
    private float _restTime;
    private PhysicsWorld? _world;

    public VehicleTuning Tuning { get => Core.Tuning; set => Core.Tuning = value ?? new VehicleTuning(); }

    /// <summary>The wheels, from the object's descendants in scene order, or as set by the builder.</summary>
    public VehicleWheel[]? Wheels { get; set; }

    public PhysicsBody? Body => Object.GetComponent<PhysicsBody>();
    public IReadOnlyList<VehicleWheel> WheelList => _wheels;

    public override void OnCreated()
    {
        _world = PhysicsWorld.For(Scene);
        _world.Register(this);
    }

    public override void OnDestroyed() => _world?.Unregister(this);

    private bool Build(PhysicsBody body)
    {
        _built = true;
        _wheels.Clear();
        if (Wheels != null)
        {
            for (int i = 0; i < Wheels.Length; i++)
            {
                if (Wheels[i] == null) { ReportMissing($"VehicleController.Wheels[{i}]"); continue; }
                _wheels.Add(Wheels[i]);
            }
        }
        else Object.GetComponentsInChildren(_wheels, includeInactive: true);
        var core = new RaycastVehicleCore.Wheel[_wheels.Count];
        float maxZ = float.MinValue, minZ = float.MaxValue;
        foreach (var w in _wheels) { w.Capture(); maxZ = MathF.Max(maxZ, LocalInVehicle(w).Z); minZ = MathF.Min(minZ, LocalInVehicle(w).Z); }
        float mid = (maxZ + minZ) / 2f;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var local = LocalInVehicle(w);
            core[i] = new RaycastVehicleCore.Wheel
            {
                CentreLocal = local - body.CenterOfMassOffset,
                Radius = MathF.Max(0.05f, w.Radius),
                Steers = w.Steers,
                Driven = w.Driven,
                Left = local.X < 0f,
                Axle = local.Z >= mid ? 0 : 1,
                SuspensionLength = Core.Tuning.SuspensionRestLength,
            };
        }
        Core.Wheels = core;
        if (_wheels.Count == 0) Engine.Log.Info($"{GetType().Name} on {Object.Name} has no wheels");
        return true;
    }

    private Vector3 LocalInVehicle(VehicleWheel w)
    {
        if (w.Object.Parent == Object) return w.RestLocalPosition;
        Matrix4x4.Invert(Object.LocalToWorld, out var inv);
        return Vector3.Transform(w.Object.Position, inv);
    }

    /// <summary>Engine power on (the vehicle) or not (the trolley).</summary>
    private protected abstract bool HasEngine { get; }
    private protected virtual void ReadInput(out float throttle, out float brake, out float steer, out bool handbrake)
    { throttle = 0; brake = 0; steer = 0; handbrake = false; }
    private protected virtual void AfterStep(PhysicsBody body) { }
    /// <summary>At the start of each step, once bodies stand where their objects were placed.</summary>
    private protected virtual void BeforeWheels() { }

    void IPhysicsStepper.PreStep(float dt)
    {
        if (!IsActiveAndEnabled || _world == null) return;
        BeforeWheels();
        var body = Body;
        if (body?.Rigid is not { } rigid) return;
        if (!_built) Build(body);
        if (body.IsKinematic) return;
        ReadInput(out float throttle, out float brake, out float steer, out bool hand);
        bool input = throttle != 0f || brake != 0f || steer != 0f || hand;
        if (!rigid.IsActive && !input) return; // asleep and untouched: let it rest
        // Every impulse keeps the body awake, so a parked vehicle would never sleep: once it has stood
        // still for a second, skip the springs for one step and ask the engine to put it to sleep.
        if (!input && rigid.Velocity.LengthSquared() < 0.01f && rigid.AngularVelocity.LengthSquared() < 0.01f)
        {
            _restTime += dt;
            if (_restTime > 1f) { _restTime = 0f; rigid.SetActivationState(false); return; }
        }
        else _restTime = 0f;
        Core.Step(_world, rigid, body.Mass, throttle, brake, steer, hand, dt, HasEngine);
    }

    void IPhysicsStepper.PostStep(float dt)
    {
        if (!IsActiveAndEnabled || !_built) return;
        var body = Body;
        if (body == null) return;
        var rest = Core.Tuning.SuspensionRestLength;
        var objRot = Object.Rotation;
        var toWorld = Object.LocalToWorld;
        for (int i = 0; i < _wheels.Count && i < Core.Wheels.Length; i++)
        {
            var w = _wheels[i];
            ref var cw = ref Core.Wheels[i];
            w.SteerAngle = cw.SteerDegrees;
            w.SpinAngle = cw.SpinDegrees;
            w.IsGrounded = cw.Grounded;
            w.Compression = cw.Compression;
            if (w.IsDestroyed) continue;
            var local = cw.CentreLocal + body.CenterOfMassOffset + new Vector3(0, rest - cw.SuspensionLength, 0);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cw.SteerDegrees * (MathF.PI / 180f))
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, cw.SpinDegrees * (MathF.PI / 180f))
                     * w.RestLocalRotation;
            if (w.Object.Parent == Object)
            {
                w.Object.LocalPosition = local;
                w.Object.LocalRotation = turn;
            }
            else
            {
                w.Object.Position = Vector3.Transform(local, toWorld);
                w.Object.Rotation = objRot * turn;
            }
        }
        AfterStep(body);
    }
}

/// <summary>
/// The raycast vehicle the player drives: four wheels (suspension, engine on the driven wheels, brakes,
/// steering on the steering wheels, lateral grip, reverse), tuned as a farm tractor. It needs a
/// <see cref="PhysicsBody"/> on its object (heavy, centre of mass low) and <see cref="VehicleWheel"/>s on
/// child objects. "The first active vehicle controller in the scene" (<c>scene.FindFirst&lt;VehicleController&gt;()</c>)
/// is the one the player drives.
/// </summary>
public sealed class VehicleController : WheeledBase
{
    public VehicleInput Input { get; } = new();

    /// <summary>Current speed, km/h: the body's speed, whatever the direction.</summary>
    public float SpeedKmh { get; internal set; }

    /// <summary>Signed speed along the vehicle's forward axis, m/s (negative when reversing).</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>The current steering angle of the front wheels, degrees.</summary>
    public float SteerAngle => Core.SteerDegrees;

    /// <summary>The full-lock angle at a speed, degrees, for this vehicle's wheelbase and whether it tows now.</summary>
    public float SteerLockAt(float speedKmh) => Tuning.SteerLockAt(speedKmh, Core.Wheelbase, IsTowing);

    /// <summary>Metres between the axles.</summary>
    public float Wheelbase => Core.Wheelbase;

    /// <summary>The implements carried that hold it to a work speed while they work (<see cref="WorkingTool"/>).</summary>
    internal readonly List<WorkingTool> Tools = new();

    /// <summary>km/h a working implement holds it to (the slowest one's), or 0 when none works and the road speed is free.</summary>
    public float WorkSpeedKmh
    {
        get
        {
            float cap = 0f;
            for (int i = 0; i < Tools.Count; i++)
            {
                var t = Tools[i];
                if (t.Working && (cap == 0f || t.WorkSpeedKmh < cap)) cap = t.WorkSpeedKmh;
            }
            return cap;
        }
    }

    private protected override bool HasEngine => true;

    /// <summary>The trolleys hitched to it now.</summary>
    internal readonly List<Trailer> Towed = new();

    /// <summary>The trolleys hitched to it now.</summary>
    public IReadOnlyList<Trailer> TowedTrailers => Towed;

    /// <summary>Whether a trolley is hitched to it: its lock is then held to <see cref="VehicleTuning.TowingMaxSteerDegrees"/>.</summary>
    public bool IsTowing => Towed.Count > 0;

    private protected override void BeforeWheels()
    {
        Core.SpeedCapKmh = WorkSpeedKmh;
        Core.Towing = IsTowing;
    }

    private protected override void ReadInput(out float throttle, out float brake, out float steer, out bool handbrake)
    {
        if (Input.Source != null && !Input.Source.IsActiveAndEnabled) { Input.Clear(); Input.Source = null; }
        throttle = Input.Throttle; brake = Input.Brake; steer = Input.Steer; handbrake = Input.Handbrake;
    }

    private protected override void AfterStep(PhysicsBody body)
    {
        var v = body.Velocity;
        SpeedKmh = v.Length() * 3.6f;
        ForwardSpeed = Vector3.Dot(v, Object.Forward);
    }
}

/// <summary>
/// A towed trolley: wheels without an engine, hitched by a ball joint at <see cref="HitchPoint"/>
/// (the trolley's local frame) to the <see cref="Tow"/> body, with a jack-knife stop
/// (<see cref="VehicleRigs.JackKnifeDegrees"/>) instead of its bed meeting the tractor: the two bodies never touch,
/// so a tight turn is never held up by the tractor's own trolley. The joint is made when both bodies are in the
/// world, from where the bodies stand once placements have reached them, and remade if either leaves and returns.
/// </summary>
public sealed class Trailer : WheeledBase
{
    private Jitter2.Dynamics.Constraints.BallSocket? _joint;
    private Jitter2.Dynamics.Constraints.ConeLimit? _stop;
    private RigidBody? _jointA, _jointB;
    private PhysicsBody? _apart;

    public PhysicsBody? Tow { get; set; }
    public Vector3 HitchPoint { get; set; } = new(0, 0.8f, 2.5f);
    /// <summary>The tow's hitch in the tow's local frame (the tractor's rear hitch).</summary>
    public Vector3 TowHitchPoint { get; set; } = VehicleRigs.TractorHitch;
    /// <summary>Metres between the two hitch points beyond which the trolley is re-seated: the tow was placed elsewhere.</summary>
    public float ReseatDistance { get; set; } = 1.0f;
    public bool IsHitched => _joint != null && _joint.IsValid;
    /// <summary>How many times the trolley was put back at the hitch.</summary>
    public int Reseats { get; private set; }

    /// <summary>Shown (again): it stands at the hitch, wherever it was left.</summary>
    public override void OnActivated() => SeatAtHitch();

    public override void OnDestroyed()
    {
        Unhitch();
        base.OnDestroyed();
    }

    /// <summary>
    /// Puts the trolley behind its tow, hitch on hitch, facing the tow's heading. Called when it is shown and when
    /// the tow was moved from outside (a level placing the tractor), so a towed trolley is never left behind.
    /// </summary>
    public void SeatAtHitch()
    {
        if (Tow == null || Tow.IsDestroyed) return;
        var towObj = Tow.Object;
        var fwd = towObj.Forward;
        fwd.Y = 0;
        float yaw = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) : 0f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var towHitch = Vector3.Transform(TowHitchPoint, towObj.LocalToWorld);
        Object.Rotation = rot;
        Object.Position = towHitch - Vector3.Transform(HitchPoint, rot);
        Reseats++;
    }

    private protected override bool HasEngine => false;

    /// <summary>Its brakes work with the tractor's: unbraked, a trolley pushed the tractor on for metres after the driver braked.</summary>
    private protected override void ReadInput(out float throttle, out float brake, out float steer, out bool handbrake)
    {
        throttle = 0f; steer = 0f; handbrake = false;
        brake = Tow != null && !Tow.IsDestroyed && IsHitched && Tow.Object.GetComponent<VehicleController>() is { } tow ? tow.Core.BrakePedal : 0f;
    }

    private protected override void AfterStep(PhysicsBody body) { }

    public override void OnPhysicsStep()
    {
        if (Tow != null && !Tow.IsDestroyed && Tow.Object.ActiveInScene)
        {
            var towHitch = Vector3.Transform(TowHitchPoint, Tow.Object.LocalToWorld);
            var ownHitch = Vector3.Transform(HitchPoint, Object.LocalToWorld);
            // The objects' poses, not the bodies': a placement moves the object first, the body follows this step.
            if (Vector3.DistanceSquared(towHitch, ownHitch) > ReseatDistance * ReseatDistance) SeatAtHitch();
        }
    }

    /// <summary>
    /// After the world has caught up with this step's placements: the joint is (re)made from where the two bodies
    /// now stand. Made earlier, from the objects' poses while a body still stood where it was, it would tie the
    /// hitch to a point metres off and fling the rig apart.
    /// </summary>
    private protected override void BeforeWheels()
    {
        var body = Body;
        var a = body?.Rigid;
        var b = Tow != null && !Tow.IsDestroyed ? Tow.Rigid : null;
        if (_joint != null && (!_joint.IsValid || !ReferenceEquals(a, _jointA) || !ReferenceEquals(b, _jointB))) Unhitch();
        if (_joint != null || a == null || b == null || body == null || Tow == null) return;
        var own = WorldPoint(a, HitchPoint - body.CenterOfMassOffset);
        var tow = WorldPoint(b, TowHitchPoint - Tow.CenterOfMassOffset);
        // Not yet seated (the re-seat reaches the body at the next step): hitching here would drag it across.
        if (Vector3.DistanceSquared(own, tow) > ReseatDistance * ReseatDistance) return;
        var world = a.World;
        _joint = world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(a, b);
        _joint.Initialize(tow.ToJ());
        _stop = world.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(a, b);
        _stop.Initialize(Axis(a).ToJ(), Axis(b).ToJ(),
            Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0f, VehicleRigs.JackKnifeDegrees));
        // Rigid: the engine's default give lets a reversing tractor fold the trolley right round past the stop.
        _stop.Softness = 0f;
        _jointA = a; _jointB = b;
        _apart = Tow;
        if (Tow.Object.GetComponent<VehicleController>() is { } towing && !towing.Towed.Contains(this)) towing.Towed.Add(this);
        body.NoContactWith = Tow;
    }

    private static Vector3 WorldPoint(RigidBody r, Vector3 local) =>
        r.Position.ToNum() + Vector3.Transform(local, r.Orientation.ToNum());

    /// <summary>The body's heading along the ground, so the stop limits the swing and not the pitch over a bump.</summary>
    private static Vector3 Axis(RigidBody r)
    {
        var f = Vector3.Transform(Vector3.UnitZ, r.Orientation.ToNum());
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private void Unhitch()
    {
        if (_joint != null && _joint.IsValid && _jointA?.World is { } w) w.Remove(_joint);
        if (_stop != null && _stop.IsValid && _jointA?.World is { } w2) w2.Remove(_stop);
        _joint = null; _stop = null;
        if (_apart?.Object.GetComponent<VehicleController>() is { } towing) towing.Towed.Remove(this);
        if (Body is { } body && ReferenceEquals(body.NoContactWith, _apart)) body.NoContactWith = null;
        _apart = null;
    }
}
