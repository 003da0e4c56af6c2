using System.Numerics;
using Furrow.Platform.Scenes;
using Jitter2.Dynamics;

namespace Furrow.Platform.Physics;

[Flags]
public enum FreezeAxes
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>
/// A rigid body over the physics engine; the colliders on its object and its descendants are its shapes.
/// Kinematic means frozen: it stops at once (velocity zeroed) and ignores forces, but still follows
/// moves of its object, so a frozen vehicle can be placed and can enter trigger volumes. Made dynamic
/// again it falls and drives on from where it stands.
/// <see cref="Constraints"/> freezes world axes; each assignment replaces the previous one.
/// Transforms stay in step both ways: the simulation writes the object's pose after every step, and a
/// pose written by anyone else (PlaceAt, a cut scene) moves the body before the next step. Such a move is
/// a teleport: a dynamic body's velocity is cleared, so a vehicle placed at a start point does not carry
/// its old momentum into the new heading.
/// Properties may be set by scene builders before the scene goes live; the body joins the world at its
/// first physics step.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private FreezeAxes _constraints;
    private Vector3 _velocity, _angularVelocity;
    private float _linearDamping = 0.0005f, _angularDamping = 0.01f;
    private float _friction = 0.6f;
    private bool _useGravity = true;

    /// <summary>Mass in kilograms; values that are not positive and finite are refused with a log line.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                LogSafe($"PhysicsBody: mass {value} refused, keeping {_mass}");
                return;
            }
            _mass = value;
            MassDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            if (Rigid != null) ApplyMotionType();
        }
    }

    /// <summary>World axes the body may not move along or turn about. Replaces any earlier constraint.</summary>
    public FreezeAxes Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            // The engine holds the centre of mass; the object's own position is held from here too.
            HeldPosition = _objectAttached ? Object.Position : Vector3.Zero;
            if (Rigid != null) Rigid.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>World velocity, m/s. Ignored while kinematic (a frozen body does not move by itself).</summary>
    public Vector3 Velocity
    {
        get => Rigid != null ? Rigid.Velocity.ToNum() : _velocity;
        set
        {
            if (_kinematic || !IsFinite(value)) return;
            _velocity = value;
            if (Rigid != null) { Rigid.Velocity = value.ToJ(); Rigid.SetActivationState(true); }
        }
    }

    /// <summary>World angular velocity, rad/s. Ignored while kinematic.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid != null ? Rigid.AngularVelocity.ToNum() : _angularVelocity;
        set
        {
            if (_kinematic || !IsFinite(value)) return;
            _angularVelocity = value;
            if (Rigid != null) { Rigid.AngularVelocity = value.ToJ(); Rigid.SetActivationState(true); }
        }
    }

    /// <summary>Centre of mass in the object's local frame; read when the body joins the world.</summary>
    public Vector3 CenterOfMassOffset { get; set; }

    /// <summary>Fraction of linear velocity lost per step (0..1). The engine's default cost a tenth of the speed per second, so ours is lower.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); if (Rigid != null) Rigid.Damping = (_linearDamping, _angularDamping); }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); if (Rigid != null) Rigid.Damping = (_linearDamping, _angularDamping); }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, float.IsFinite(value) ? value : 0f); if (Rigid != null) Rigid.Friction = _friction; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Rigid != null) Rigid.AffectedByGravity = value; }
    }

    /// <summary>True once the body takes part in the simulation (from its first physics step while active).</summary>
    public bool IsInWorld => Rigid != null;

    /// <summary>Asleep in the physics engine (at rest); it wakes when touched, pushed or moved.</summary>
    public bool IsSleeping => Rigid != null && !Rigid.IsActive;

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 CenterOfMass => Rigid != null ? Rigid.Position.ToNum() : Vector3.Transform(CenterOfMassOffset, Object.LocalToWorld);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - CenterOfMass);

    /// <summary>An impulse (N·s) through the centre of mass, or at a world point. Ignored while kinematic.</summary>
    public void AddImpulse(Vector3 impulse, Vector3? atWorldPoint = null)
    {
        if (Rigid == null || _kinematic || !IsFinite(impulse)) return;
        var j = impulse.ToJ();
        if (atWorldPoint is { } p) { var jp = p.ToJ(); Rigid.ApplyImpulse(j, jp, true); }
        else Rigid.ApplyImpulse(j, true);
    }

    /// <summary>Moves the body and its object to a pose; a dynamic body's velocity is cleared.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Object.Position = position;
        Object.Rotation = rotation;
        if (Rigid != null) World!.SyncBodyFromObject(this);
    }

    /// <summary>Turns the body to a rotation without touching its velocity (a walker turning on the spot).</summary>
    public void SetRotationKeepVelocity(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (Rigid == null) { Object.Rotation = rotation; return; }
        var com = Rigid.Position.ToNum();
        Rigid.Orientation = rotation.ToJ();
        Object.Rotation = rotation;
        Object.Position = com - Vector3.Transform(CenterOfMassOffset, rotation);
        WrittenVersion = PhysicsWorld.ChainVersion(Object);
    }

    public override void OnCreated() => PhysicsWorld.For(Scene).Register(this);
    public override void OnDestroyed() => World?.Unregister(this);

    // ---- world bookkeeping (owned by PhysicsWorld) ----
    internal RigidBody? Rigid;
    internal PhysicsWorld? World;
    internal bool Registered;
    internal bool EverMaterialized;
    internal bool PendingRemoval;
    internal bool MassDirty = true;
    internal int WrittenVersion = -1;
    internal int Order;
    internal bool SyncDirty;
    internal readonly List<ObjectWatch> Watches = new();
    internal Vector3 HeldPosition;
    /// <summary>A body this one never makes contacts with (a trolley and the tractor it is hitched to).</summary>
    internal PhysicsBody? NoContactWith;
    private bool _objectAttached => IsCreated || IsActiveAndEnabled;
    internal readonly List<Collider> Colliders = new();

    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    internal void ApplyMotionType()
    {
        var r = Rigid!;
        if (_kinematic)
        {
            // Switching to kinematic keeps the velocity in the engine: a frozen tractor would coast on.
            r.MotionType = MotionType.Kinematic;
            r.Velocity = Jitter2.LinearMath.JVector.Zero;
            r.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        else
        {
            r.MotionType = MotionType.Dynamic;
            MassDirty = true;
            r.SetActivationState(true);
        }
    }

    internal static MotionAxes ToMotionAxes(FreezeAxes f)
    {
        var m = MotionAxes.All;
        if ((f & FreezeAxes.PositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((f & FreezeAxes.PositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((f & FreezeAxes.PositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((f & FreezeAxes.RotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((f & FreezeAxes.RotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((f & FreezeAxes.RotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private void LogSafe(string line)
    {
        // A body built with an object initializer has no object (and so no log) yet.
        try { Engine.Log.Info($"{line} ({Object.Name})"); }
        catch (InvalidOperationException) { }
    }
}
