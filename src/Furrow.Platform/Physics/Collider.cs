using System.Numerics;
using Furrow.Platform.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Furrow.Platform.Physics;

/// <summary>
/// A collider: solid, or a trigger volume when <see cref="IsTrigger"/> is set. A collider on an object
/// without a body (on it or on an ancestor) is static. Disabling it (or deactivating its object) removes it
/// silently: no exit event. Its shape is read when it joins the world (at scene start, or on activation);
/// sizes are in the collider object's local space, scaled by the object's scale.
/// A renderer's visibility is separate: hiding a <c>ModelPart</c> leaves its collider working.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Friction of a static collider (a body's colliders use the body's friction).</summary>
    public float Friction { get; set; } = 0.8f;
    /// <summary>
    /// Whether a vehicle's wheels can stand on it (ground, ramps, decks). Off for obstacles such as fences:
    /// a wheel that found the top of a rail would lift the tractor onto the fence and over it.
    /// </summary>
    public bool CarriesWheels { get; set; } = true;
    /// <summary>
    /// A shape only sight meets (tree crowns, roofs, awnings): nothing collides with it, no wheel stands on it
    /// and it is no volume, but <see cref="PhysicsWorld.RaycastScenery"/> sees it, so the chase camera stops in front of it.
    /// </summary>
    public bool IsSightOnly { get; set; }

    /// <summary>The body this collider belongs to once it is in the world; null for a static collider.</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    /// <summary>
    /// The object whose components hear this collider's events: its body's object, or its own when it
    /// has no body. When the collider sits on a child of its body, that child's own components hear the
    /// events too (see <see cref="PhysicsWorld"/>).
    /// </summary>
    public virtual SceneObject EventTarget => AttachedBody?.Object ?? Object;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsInWorld => Materialized;

    // ---- world bookkeeping (owned by PhysicsWorld) ----
    internal readonly List<RigidBodyShape> Shapes = new();
    internal RigidBody? StaticRigid;
    /// <summary>Hidden or disabled, a volume or sight-only shape stays in Jitter, out of everything (see PhysicsWorld).</summary>
    internal bool Parked;
    // What the shapes in Jitter were built from, to tell whether parked ones still fit when the collider comes back.
    internal Vector3 BuiltScale, BuiltKey;
    internal bool BuiltKnown, BuiltTrigger, BuiltSightOnly;
    /// <summary>A solid shape of a body, taken off it when hidden, kept to go back on when shown as it was (built from the Built* above).</summary>
    internal readonly List<RigidBodyShape> Spare = new();
    internal bool Materialized;
    internal bool Registered;
    internal bool EverBuilt;
    /// <summary>A static collider's one box in the world, worked out once for volume tracking (0 unknown, 1 a box, 2 no box).</summary>
    internal byte StaticBoxState;
    internal BoxOverlap.Box StaticBox;
    internal bool PendingRemoval;
    internal int ChainVersion = -1;
    internal int TargetId;
    internal int OwnId;
    internal PhysicsWorld? World;
    internal bool SyncDirty;
    internal readonly List<ObjectWatch> Watches = new();

    internal override void OnEnabledChanged() => World?.MarkDirty(this);

    /// <summary>Builds the shapes in the collider's local frame (centre at the origin), already scaled.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>
    /// The sizes its shapes are built from (the scale aside), or false when they cannot be told apart cheaply (a
    /// point cloud, a height field): such a collider is always built again when it comes back.
    /// </summary>
    internal virtual bool TryShapeKey(out Vector3 key) { key = default; return false; }

    /// <summary>Whether a shape built by this collider has volume (mass); triangles do not.</summary>
    internal virtual bool HasVolume => true;

    public override void OnCreated() => PhysicsWorld.For(Scene).Register(this);
    public override void OnDestroyed() => World?.Unregister(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
    internal static float Positive(float v, float fallback) => float.IsFinite(v) && v > 1e-4f ? v : fallback;
}

/// <summary>An axis-aligned box in the object's frame, <see cref="Size"/> metres (full extents).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override bool TryShapeKey(out Vector3 key) { key = Size; return true; }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Size * Vector3.Abs(scale);
        into.Add(new BoxShape(Positive(s.X, 0.01f), Positive(s.Y, 0.01f), Positive(s.Z, 0.01f)));
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    internal override bool TryShapeKey(out Vector3 key) { key = new Vector3(Radius, 0, 0); return true; }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(Positive(Radius * MaxAbs(scale), 0.01f)));
}

/// <summary>A cylinder standing along the object's Y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 1f;

    internal override bool TryShapeKey(out Vector3 key) { key = new Vector3(Radius, Height, 0); return true; }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        into.Add(new CylinderShape(Positive(Height * MathF.Abs(scale.Y), 0.01f), Positive(r, 0.01f)));
    }
}

/// <summary>A capsule standing along the object's Y axis; <see cref="Height"/> is the full height, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.35f;
    public float Height { get; set; } = 1.8f;

    internal override bool TryShapeKey(out Vector3 key) { key = new Vector3(Radius, Height, 0); return true; }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float r = Positive(Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 0.01f);
        float h = Height * MathF.Abs(scale.Y);
        into.Add(new CapsuleShape(r, MathF.Max(0f, h - 2f * r)));
    }
}

/// <summary>
/// The convex hull of a set of points in the object's frame (a stone, a rock). Fewer than four points,
/// or points that span no volume, fall back to a small box with a log line.
/// </summary>
public sealed class ConvexMeshCollider : Collider
{
    public Vector3[] Points { get; set; } = Array.Empty<Vector3>();

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var pts = Points ?? Array.Empty<Vector3>();
        if (pts.Length >= 4)
        {
            var j = new Jitter2.LinearMath.JVector[pts.Length];
            for (int i = 0; i < pts.Length; i++) j[i] = (pts[i] * scale).ToJ();
            try
            {
                into.Add(new PointCloudShape(j));
                return;
            }
            catch (InvalidOperationException) { }
        }
        Engine.Log.Info($"ConvexMeshCollider on {Object.Name}: its {pts.Length} points span no volume; using a small box");
        into.Add(new BoxShape(0.1f));
    }
}
