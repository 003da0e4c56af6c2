using System.Runtime.InteropServices;
using System.Numerics;
using Furrow.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Furrow.Platform.Physics;

/// <summary>Something stepped by the physics world around each simulation step (vehicles, walkers).</summary>
internal interface IPhysicsStepper
{
    /// <summary>After bodies have caught up with moved objects, before the simulation step.</summary>
    void PreStep(float dt);
    /// <summary>After the step and the write-back of poses, before volume and hit events.</summary>
    void PostStep(float dt);
}

/// <summary>Where a ray met a solid collider.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider);

/// <summary>
/// The scene's physics world over Jitter2, stepped by the engine after every component's OnPhysicsStep.
/// One fixed step:
/// 1. bodies and colliders join or leave the world as their objects are activated, deactivated, enabled
///    or disabled, and bodies whose object was moved from outside are teleported to it (objects report
///    these changes, so only what changed is looked at);
/// 2. vehicles and walkers apply their wheel and walking impulses;
/// 3. the simulation steps, single-threaded (the contact filters are ours and the step is cheap enough
///    that threads cost more than they save); poses are written back to the objects;
/// 4. volume events, then hit events, are delivered.
///
/// Volumes: trigger colliders never make contacts (the broad-phase filter drops every pair with a
/// trigger). After the step, every collider of every body (dynamic, kinematic or asleep) is tested for
/// exact overlap against what the dynamic tree finds in its bounding box, and the set of overlapping
/// pairs with at least one trigger is compared with the last step's. A pair is keyed by the two event
/// targets (a collider's body's object, or the collider's own object when it has none), so a tractor
/// built from several colliders enters a volume once. The components of each target hear
/// OnEnterVolume/OnExitVolume with the other side's collider: for a body, the first collider on the
/// body's own object (so its tag is the vehicle's), else the collider that touched. When the touching
/// collider sits on a child of its body, that child's components hear the event as well. A pair whose collider was disabled, deactivated or
/// destroyed disappears silently: no exit. Only pairs with a body on at least one side are tracked
/// (two static colliders never meet).
///
/// Hits: when two objects (event targets, as for volumes) begin touching through solid colliders, the
/// components of both hear OnHit with the other side (a body's own object, or a static collider's object);
/// a touching collider on a child of its body is heard by that child too. Contacts are counted per pair of
/// objects, so one more hit comes only after every contact between them has ended.
/// Events come in a fixed order: exits, then enters, in the order bodies and colliders joined the world;
/// then hits in the order the simulation reported them. Same inputs, same events, same positions.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem, IBroadPhaseFilter, Vehicles.IWheelRaycaster
{
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<IPhysicsStepper> _steppers = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, int> _targetIds = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private readonly List<IDynamicTreeProxy> _query = new(PairCapacity);
    private bool _removalsPending;
    private bool _disposed;
    private int _nextColliderId, _nextBodyId;

    // Only what changed since the last step is checked: objects push their moves, shows and hides here.
    private readonly List<PhysicsBody> _dirtyBodies = new(PairCapacity);
    private readonly List<Collider> _dirtyColliders = new(PairCapacity);
    private readonly List<PhysicsBody> _rewatchBodies = new();
    private readonly List<Collider> _rewatchColliders = new();
    // Cached delegates: List.Sort(IComparer) would make a new delegate from the comparer on every call.
    private static readonly Comparison<PhysicsBody> BodyOrder = static (a, b) => a.Order.CompareTo(b.Order);
    private static readonly Comparison<Collider> ColliderOrder = static (a, b) => a.OwnId.CompareTo(b.OwnId);

    private struct PairRecord
    {
        public long Key;
        public Collider A, B;
    }

    // Sized for a busy level up front: growing them mid-level would allocate during play.
    private const int PairCapacity = 64;
    private List<PairRecord> _prevPairs = new(PairCapacity), _curPairs = new(PairCapacity);
    private Dictionary<long, int> _prevIndex = new(PairCapacity), _curIndex = new(PairCapacity);
    private readonly List<(Collider A, Collider B)> _hits = new(PairCapacity);
    private readonly Dictionary<ulong, Collider> _shapeById = new();
    private struct ContactRecord { public ulong S1, S2; public long PairKey; }
    private readonly List<ContactRecord> _contacts = new(PairCapacity);
    private readonly Dictionary<long, int> _pairContacts = new(PairCapacity);
    private bool _removing;

    private readonly Action<Component> _enterHook, _exitHook, _hitHook;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private Collider? _hookCollider;
    private SceneObject? _hookObject;
    private RigidBody? _rayIgnore;
    private enum RayMode { Solid, Wheel, Scenery, View }
    // The rig a view ray looks past (the vehicle followed and what it tows), and the shapes it already met.
    private PhysicsBody? _viewSelf, _viewTowed;
    private readonly RigidBodyShape?[] _viewMet = new RigidBodyShape?[8];
    private int _viewMetCount;
    private RayMode _rayMode;

    private PhysicsWorld(Scene scene)
    {
        Scene = scene;
        Jitter = new World { BroadPhaseFilter = this };
        _enterHook = c => c.OnEnterVolume(_hookCollider!);
        _exitHook = c => c.OnExitVolume(_hookCollider!);
        _hitHook = c => c.OnHit(_hookObject!);
        _rayPre = RayPre;
        _sweepPre = RayPre;
    }

    /// <summary>The scene's physics world, made on first use.</summary>
    public static PhysicsWorld For(Scene scene) => scene.GetOrAddSystem(static s => new PhysicsWorld(s));

    public Scene Scene { get; }
    internal World Jitter { get; }

    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToNum();
        set => Jitter.Gravity = value.ToJ();
    }

    /// <summary>Fixed steps taken so far.</summary>
    public long StepCount { get; private set; }
    /// <summary>
    /// First shows so far: a body or collider joining the world (when it is first active), a collider's shapes built
    /// the first time, a body put into the simulation the first time. Each makes what it keeps for the level then.
    /// </summary>
    public int FirstShows { get; private set; }
    /// <summary>
    /// Managed bytes the physics library allocated on this thread, in its steps (its own tables and pools growing the
    /// first time a body meets more contacts than before) and adding and removing its bodies. For the allocation
    /// tests, which tell it from ours.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    private RigidBody CreateRigid()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var r = Jitter.CreateRigidBody();
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return r;
    }
    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ---------------------------------------------------------------- registration

    internal void Register(PhysicsBody body)
    {
        if (body.Registered || _disposed) return;
        body.Registered = true;
        FirstShows++;
        body.World = this;
        body.Order = _nextBodyId++;
        _bodies.Add(body);
        Watch(body);
        MarkDirty(body);
    }

    internal void Register(Collider collider)
    {
        if (collider.Registered || _disposed) return;
        collider.Registered = true;
        FirstShows++;
        collider.World = this;
        collider.OwnId = _nextColliderId++;
        // The nearest body on the object or an ancestor owns the collider.
        for (var o = collider.Object; o != null; o = o.Parent)
        {
            var body = o.GetComponent<PhysicsBody>();
            if (body == null) continue;
            Register(body);
            collider.AttachedBody = body;
            body.Colliders.Add(collider);
            break;
        }
        _colliders.Add(collider);
        Watch(collider);
        MarkDirty(collider);
    }

    // ---------------------------------------------------------------- change tracking

    internal void MarkDirty(PhysicsBody b)
    {
        if (b.SyncDirty || _disposed) return;
        b.SyncDirty = true;
        _dirtyBodies.Add(b);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.SyncDirty || _disposed) return;
        c.SyncDirty = true;
        _dirtyColliders.Add(c);
    }

    private ObjectWatch WatchOf(SceneObject o) => o.PhysicsWatch ??= new ObjectWatch(this);

    /// <summary>Hangs the body on its object and every ancestor, so any of them changing marks it.</summary>
    private void Watch(PhysicsBody b)
    {
        for (var o = b.Object; o != null; o = o.Parent)
        {
            var w = WatchOf(o);
            if (w.Bodies.Add(b)) b.Watches.Add(w);
        }
    }

    private void Watch(Collider c)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var w = WatchOf(o);
            if (w.Colliders.Add(c)) c.Watches.Add(w);
        }
    }

    private static void Unwatch(PhysicsBody b)
    {
        foreach (var w in b.Watches) w.Bodies.Remove(b);
        b.Watches.Clear();
    }

    private static void Unwatch(Collider c)
    {
        foreach (var w in c.Watches) w.Colliders.Remove(c);
        c.Watches.Clear();
    }

    /// <summary>An object under which things are mirrored got a new parent: their chains are hung again.</summary>
    internal void Rewatch(ObjectWatch moved)
    {
        _rewatchBodies.Clear(); _rewatchBodies.AddRange(moved.Bodies);
        _rewatchColliders.Clear(); _rewatchColliders.AddRange(moved.Colliders);
        foreach (var b in _rewatchBodies) { Unwatch(b); Watch(b); MarkDirty(b); }
        foreach (var c in _rewatchColliders) { Unwatch(c); Watch(c); MarkDirty(c); }
        _rewatchBodies.Clear();
        _rewatchColliders.Clear();
    }

    internal void Register(IPhysicsStepper stepper)
    {
        if (!_steppers.Contains(stepper)) _steppers.Add(stepper);
    }

    internal void Unregister(IPhysicsStepper stepper) => _steppers.Remove(stepper);

    internal void Unregister(PhysicsBody body)
    {
        if (!body.Registered) return;
        if (!_disposed && body.Rigid != null) DematerializeBody(body);
        body.PendingRemoval = true;
        _removalsPending = true;
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.Registered) return;
        if (!_disposed && collider.Materialized) DematerializeCollider(collider);
        if (!_disposed) DiscardParked(collider);
        collider.PendingRemoval = true;
        _removalsPending = true;
    }

    private void ProcessRemovals()
    {
        if (!_removalsPending) return;
        _removalsPending = false;
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (!c.PendingRemoval) continue;
            _colliders.RemoveAt(i);
            c.Registered = false;
            c.AttachedBody?.Colliders.Remove(c);
            Unwatch(c);
        }
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            if (!b.PendingRemoval) continue;
            _bodies.RemoveAt(i);
            b.Registered = false;
            Unwatch(b);
        }
    }

    // ---------------------------------------------------------------- the fixed step

    public void FixedStep(float dt)
    {
        if (_disposed) return;
        SyncIn();
        for (int i = 0; i < _steppers.Count; i++) _steppers[i].PreStep(dt);
        _hits.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Jitter.Step(dt, false);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepCount++;
        SyncOut();
        for (int i = 0; i < _steppers.Count; i++) _steppers[i].PostStep(dt);
        TrackVolumes();
        DeliverHits();
    }

    public void Unload()
    {
        if (_disposed) return;
        _disposed = true;
        Jitter.Dispose();
    }

    /// <summary>
    /// Brings the world in line with the scene: joins, leaves, outside moves, mass changes. Only the bodies
    /// and colliders under an object that changed since the last step are looked at (objects report their
    /// moves, shows, hides and destroys; colliders their enabled flag), in the order they joined, so the
    /// cost follows what changed rather than how much the world holds.
    /// </summary>
    internal void SyncIn()
    {
        ProcessRemovals();
        if (_dirtyBodies.Count > 1) _dirtyBodies.Sort(BodyOrder);
        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var b = _dirtyBodies[i];
            b.SyncDirty = false;
            if (!b.Registered || b.PendingRemoval) continue;
            bool live = LiveChain(b.Object, null, out int version);
            if (live && b.Rigid == null) { MaterializeBody(b); MarkCollidersDirty(b); }
            else if (!live && b.Rigid != null) { DematerializeBody(b); MarkCollidersDirty(b); }
            else if (live && version != b.WrittenVersion) SyncBodyFromObject(b);
        }
        _dirtyBodies.Clear();
        if (_dirtyColliders.Count > 1) _dirtyColliders.Sort(ColliderOrder);
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.SyncDirty = false;
            if (!c.Registered || c.PendingRemoval) continue;
            var body = c.AttachedBody;
            int version = 0;
            bool live = c.Enabled && !c.IsDestroyed && LiveChain(c.Object, body?.Object, out version)
                        && (body == null || body.Rigid != null);
            if (live && !c.Materialized) MaterializeCollider(c, version);
            else if (!live && c.Materialized) DematerializeCollider(c);
            else if (live && version != c.ChainVersion) MoveCollider(c, version);
        }
        _dirtyColliders.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Rigid != null && b.MassDirty) UpdateMass(b);
        }
    }

    private void MarkCollidersDirty(PhysicsBody b)
    {
        var list = b.Colliders;
        for (int i = 0; i < list.Count; i++) MarkDirty(list[i]);
    }

    /// <summary>Writes simulated poses back to the objects of awake dynamic bodies.</summary>
    private void SyncOut()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var r = b.Rigid;
            if (r == null || b.IsKinematic || !r.IsActive) continue;
            var rot = r.Orientation.ToNum();
            var com = r.Position.ToNum();
            var p = com - Vector3.Transform(b.CenterOfMassOffset, rot);
            var held = b.Constraints;
            if ((held & FreezeAxes.Position) != 0)
            {
                // The engine holds the centre of mass; a turning body's offset centre would still shift the object.
                if ((held & FreezeAxes.PositionX) != 0) p.X = b.HeldPosition.X;
                if ((held & FreezeAxes.PositionY) != 0) p.Y = b.HeldPosition.Y;
                if ((held & FreezeAxes.PositionZ) != 0) p.Z = b.HeldPosition.Z;
            }
            b.Object.Rotation = rot;
            b.Object.Position = p;
            b.WrittenVersion = ChainVersion(b.Object);
        }
    }

    /// <summary>Active in the scene (the object and its ancestors), and the sum of transform versions up to <paramref name="stopAt"/>.</summary>
    private static bool LiveChain(SceneObject o, SceneObject? stopAt, out int version)
    {
        version = 0;
        if (o.IsDestroyed) return false;
        bool counting = true;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == stopAt) counting = false;
            if (!p.ActiveSelf) return false;
            if (counting) version += p.TransformVersion;
        }
        return true;
    }

    internal static int ChainVersion(SceneObject o)
    {
        int v = 0;
        for (var p = o; p != null; p = p.Parent) v += p.TransformVersion;
        return v;
    }

    private static Vector3 WorldScale(SceneObject o, SceneObject? stopAt)
    {
        var s = Vector3.One;
        for (var p = o; p != null && p != stopAt; p = p.Parent) s *= p.LocalScale;
        if (stopAt != null) s *= stopAt.LocalScale;
        return s;
    }

    // ---------------------------------------------------------------- bodies

    private void MaterializeBody(PhysicsBody b)
    {
        if (!b.EverMaterialized) { b.EverMaterialized = true; FirstShows++; }
        var r = CreateRigid();
        r.Tag = b;
        b.Rigid = r;
        var rot = b.Object.Rotation;
        r.Orientation = rot.ToJ();
        r.Position = Vector3.Transform(b.CenterOfMassOffset, b.Object.LocalToWorld).ToJ();
        r.Damping = (b.LinearDamping, b.AngularDamping);
        r.Friction = b.Friction;
        r.AffectedByGravity = b.UseGravity;
        r.AllowedMotion = PhysicsBody.ToMotionAxes(b.Constraints);
        Subscribe(r);
        // Back from being hidden somewhere else (placed while hidden): a teleport, so no old momentum.
        if (b.WrittenVersion >= 0 && b.WrittenVersion != ChainVersion(b.Object))
        {
            b.StoredVelocity = Vector3.Zero;
            b.StoredAngularVelocity = Vector3.Zero;
        }
        if (b.IsKinematic) r.MotionType = MotionType.Kinematic;
        else
        {
            r.Velocity = b.StoredVelocity.ToJ();
            r.AngularVelocity = b.StoredAngularVelocity.ToJ();
        }
        b.MassDirty = true;
        b.HeldPosition = b.Object.Position;
        b.WrittenVersion = ChainVersion(b.Object);
    }

    private void DematerializeBody(PhysicsBody b)
    {
        var r = b.Rigid!;
        if (!b.IsKinematic) { b.StoredVelocity = r.Velocity.ToNum(); b.StoredAngularVelocity = r.AngularVelocity.ToNum(); }
        foreach (var c in b.Colliders)
        {
            if (!c.Materialized && !c.Parked) continue;
            // Parked or not, its shapes leave with the body.
            ForgetShapes(c);
            c.Materialized = false;
            c.Parked = false;
        }
        RemoveRigid(r);
        b.Rigid = null;
    }

    internal void SyncBodyFromObject(PhysicsBody b)
    {
        var r = b.Rigid!;
        var rot = b.Object.Rotation;
        r.Orientation = rot.ToJ();
        r.Position = Vector3.Transform(b.CenterOfMassOffset, b.Object.LocalToWorld).ToJ();
        if (!b.IsKinematic)
        {
            r.Velocity = JVector.Zero;
            r.AngularVelocity = JVector.Zero;
        }
        b.HeldPosition = b.Object.Position;
        b.WrittenVersion = ChainVersion(b.Object);
    }

    private void UpdateMass(PhysicsBody b)
    {
        b.MassDirty = false;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        foreach (var c in b.Colliders)
        {
            if (!c.Materialized || c.IsTrigger || !c.HasVolume) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                volume += sm;
            }
        }
        if (volume > 1e-6f) inertia = JSymmetricMatrix.Multiply(inertia, b.Mass / volume);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, b.Mass * 0.1f);
        b.Rigid!.SetMassInertia(inertia, b.Mass, false);
    }

    // ---------------------------------------------------------------- colliders

    private void MaterializeCollider(Collider c, int version)
    {
        c.StaticBoxState = 0;
        var body = c.AttachedBody;
        var scale = WorldScale(c.Object, null);
        if (c.Parked)
        {
            if (Unpark(c, body, scale, version)) return;
            DiscardParked(c);
        }
        if (body != null && c.Spare.Count > 0 && SpareFits(c, scale))
        {
            // Shown again as it was: the shapes taken off the body go back on, posed where it now stands.
            RelativePose(c, body, out var st, out var sm);
            foreach (var s in c.Spare)
            {
                var ts = (TransformedShape)s;
                ts.Translation = st; ts.Transformation = sm;
                body.Rigid!.AddShape(ts, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(ts);
                _shapeOwner[ts] = c;
                _shapeById[ts.ShapeId] = c;
            }
            c.Spare.Clear();
            c.TargetId = TargetIdOf(c.EventTarget);
            body.MassDirty = true;
            c.ChainVersion = version;
            c.Materialized = true;
            return;
        }
        c.Spare.Clear();
        _shapeScratch.Clear();
        c.BuildShapes(scale, _shapeScratch);
        c.BuiltScale = scale;
        c.BuiltTrigger = c.IsTrigger;
        c.BuiltSightOnly = c.IsSightOnly;
        c.BuiltKnown = c.TryShapeKey(out c.BuiltKey);
        c.TargetId = TargetIdOf(c.EventTarget);
        if (!c.EverBuilt) { c.EverBuilt = true; FirstShows++; }
        if (body == null)
        {
            var r = CreateRigid();
            r.Tag = c;
            r.MotionType = MotionType.Static;
            r.Friction = c.Friction;
            r.Orientation = c.Object.Rotation.ToJ();
            r.Position = Vector3.Transform(c.Center, c.Object.LocalToWorld).ToJ();
            foreach (var s in _shapeScratch)
            {
                r.AddShape(s, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(s);
                _shapeOwner[s] = c;
                _shapeById[s.ShapeId] = c;
            }
            Subscribe(r);
            c.StaticRigid = r;
            // Bodies sliding over a height field would catch on the inner edges of its triangles.
            if (Jitter.NarrowPhaseFilter == null && _shapeScratch.Count > 0 && _shapeScratch[0] is TriangleShape)
                Jitter.NarrowPhaseFilter = new TriangleEdgeCollisionFilter();
        }
        else
        {
            // Room to keep them when the part hides, made now (a first show) rather than at the first raise.
            if (c.Spare.Capacity < _shapeScratch.Count) c.Spare.Capacity = _shapeScratch.Count;
            RelativePose(c, body, out var t, out var m);
            foreach (var s in _shapeScratch)
            {
                var ts = new TransformedShape(s, t, m);
                body.Rigid!.AddShape(ts, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(ts);
                _shapeOwner[ts] = c;
                _shapeById[ts.ShapeId] = c;
            }
            body.MassDirty = true;
        }
        c.ChainVersion = version;
        c.Materialized = true;
    }

    private static void RelativePose(Collider c, PhysicsBody body, out JVector translation, out JMatrix rotation)
    {
        var bodyRot = body.Object.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        var com = Vector3.Transform(body.CenterOfMassOffset, body.Object.LocalToWorld);
        var centre = Vector3.Transform(c.Center, c.Object.LocalToWorld);
        translation = Vector3.Transform(centre - com, inv).ToJ();
        rotation = JitterConvert.ToJMatrix(Quaternion.Normalize(inv * c.Object.Rotation));
    }

    private void DematerializeCollider(Collider c)
    {
        if ((c.IsTrigger || c.IsSightOnly) && !c.PendingRemoval && !c.IsDestroyed
            && (c.StaticRigid != null || c.AttachedBody?.Rigid != null))
        {
            // A shape that never touches anything (a volume, a sight-only shape) is parked rather than taken out:
            // taking shapes and bodies out of Jitter and building them again allocates, and task events hide and
            // show volumes mid-play (passed checkpoints, an implement's raised and lowered parts). A parked shape
            // stays where it is in Jitter but counts as gone: volume tracking and rays skip it, and the
            // broad-phase filter keeps it out of every contact, as it does for every trigger.
            c.Parked = true;
            c.Materialized = false;
            if (c.AttachedBody is { } owner) owner.MassDirty = true;
            return;
        }
        TakeOutOfJitter(c);
        c.Materialized = false;
    }

    /// <summary>
    /// A parked collider back in the world: its shapes serve again when they were built from what it is now
    /// (kind, size, scale), posed where it now stands; false when they must be built again.
    /// </summary>
    private bool Unpark(Collider c, PhysicsBody? body, Vector3 scale, int version)
    {
        if (!c.BuiltKnown || !c.TryShapeKey(out var key) || key != c.BuiltKey || scale != c.BuiltScale
            || c.IsTrigger != c.BuiltTrigger || c.IsSightOnly != c.BuiltSightOnly)
            return false;
        if (c.StaticRigid is { } r)
        {
            r.Friction = c.Friction;
            r.Orientation = c.Object.Rotation.ToJ();
            r.Position = Vector3.Transform(c.Center, c.Object.LocalToWorld).ToJ();
        }
        else if (body?.Rigid != null)
        {
            RelativePose(c, body, out var t, out var m);
            foreach (var s in c.Shapes)
                if (s is TransformedShape ts) { ts.Translation = t; ts.Transformation = m; }
            body.MassDirty = true;
        }
        else return false;
        c.TargetId = TargetIdOf(c.EventTarget);
        c.ChainVersion = version;
        c.Parked = false;
        c.Materialized = true;
        return true;
    }

    /// <summary>A collider's shapes leave Jitter: its static body goes, or its shapes leave the body they were on.</summary>
    private void TakeOutOfJitter(Collider c)
    {
        if (c.StaticRigid != null)
        {
            RemoveRigid(c.StaticRigid);
            c.StaticRigid = null;
        }
        else if (c.AttachedBody?.Rigid is { } r)
        {
            _removing = true;
            try { foreach (var s in c.Shapes) r.RemoveShape(s, MassInertiaUpdateMode.Preserve); }
            finally { _removing = false; }
            c.AttachedBody.MassDirty = true;
            // An implement's part hidden and shown with every raise and lower: its shapes are kept to go back on.
            c.Spare.Clear();
            if (!c.PendingRemoval && !c.IsDestroyed && c.BuiltKnown) c.Spare.AddRange(c.Shapes);
        }
        ForgetShapes(c);
    }

    /// <summary>Whether shapes kept from before were built from what the collider is now (kind, size, scale, flags).</summary>
    private static bool SpareFits(Collider c, Vector3 scale) =>
        c.BuiltKnown && c.TryShapeKey(out var key) && key == c.BuiltKey && scale == c.BuiltScale
        && c.IsTrigger == c.BuiltTrigger && c.IsSightOnly == c.BuiltSightOnly;

    /// <summary>A parked collider's shapes leave Jitter for good: it comes back changed, or it went away.</summary>
    private void DiscardParked(Collider c)
    {
        if (!c.Parked) return;
        c.Parked = false;
        TakeOutOfJitter(c);
    }

    /// <summary>A static collider's object moved, or a body's child collider moved relative to its body.</summary>
    private void MoveCollider(Collider c, int version)
    {
        c.ChainVersion = version;
        c.StaticBoxState = 0;
        if (c.StaticRigid != null)
        {
            c.StaticRigid.Orientation = c.Object.Rotation.ToJ();
            c.StaticRigid.Position = Vector3.Transform(c.Center, c.Object.LocalToWorld).ToJ();
        }
        else if (c.AttachedBody is { } body)
        {
            RelativePose(c, body, out var t, out var m);
            foreach (var s in c.Shapes)
                if (s is TransformedShape ts) { ts.Translation = t; ts.Transformation = m; }
            body.Rigid!.SetActivationState(true);
        }
    }

    private int TargetIdOf(SceneObject o)
    {
        if (!_targetIds.TryGetValue(o, out int id))
        {
            id = _targetIds.Count + 1;
            _targetIds[o] = id;
        }
        return id;
    }

    /// <summary>
    /// Trigger colliders never collide (their overlaps are found after the step instead), nor do sight-only or parked
    /// shapes, nor a trolley and the tractor it is hitched to.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var ca = OwnerOf(proxyA);
        if (ca != null && (ca.IsTrigger || ca.IsSightOnly || ca.Parked)) return false;
        var cb = OwnerOf(proxyB);
        if (cb != null && (cb.IsTrigger || cb.IsSightOnly || cb.Parked)) return false;
        // A hitched pair: the joint's stop keeps them apart, a contact would only jam the turn.
        if (ca?.AttachedBody is { } ba && cb?.AttachedBody is { } bb
            && (ReferenceEquals(ba.NoContactWith, bb) || ReferenceEquals(bb.NoContactWith, ba))) return false;
        return true;
    }

    /// <summary>The collider a shape belongs to: a static collider is its body's tag (no look-up), else the owner map.</summary>
    private Collider? OwnerOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return null;
        if (shape.RigidBody?.Tag is Collider c) return c;
        return _shapeOwner.TryGetValue(shape, out var o) ? o : null;
    }

    // ---------------------------------------------------------------- volumes

    private void TrackVolumes()
    {
        (_prevPairs, _curPairs) = (_curPairs, _prevPairs);
        (_prevIndex, _curIndex) = (_curIndex, _prevIndex);
        _curPairs.Clear();
        _curIndex.Clear();

        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Rigid == null) continue;
            var colliders = body.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (!c.Materialized) continue;
                var shapes = c.Shapes;
                for (int s = 0; s < shapes.Count; s++) QueryShape(c, shapes[s]);
            }
        }

        // Exits first, so moving from one volume into the next reads in order.
        for (int i = 0; i < _prevPairs.Count; i++)
        {
            var p = _prevPairs[i];
            if (_curIndex.ContainsKey(p.Key)) continue;
            if (!StillLive(p.A) || !StillLive(p.B)) continue; // left silently
            Deliver(p.A, FaceOf(p.B), _exitHook, "OnExitVolume");
            Deliver(p.B, FaceOf(p.A), _exitHook, "OnExitVolume");
        }
        for (int i = 0; i < _curPairs.Count; i++)
        {
            var p = _curPairs[i];
            if (_prevIndex.ContainsKey(p.Key)) continue;
            Deliver(p.A, FaceOf(p.B), _enterHook, "OnEnterVolume");
            Deliver(p.B, FaceOf(p.A), _enterHook, "OnEnterVolume");
        }
    }

    private void QueryShape(Collider c, RigidBodyShape shape)
    {
        var box = shape.WorldBoundingBox;
        _query.Clear();
        Jitter.DynamicTree.Query(_query, box);
        var ra = shape.RigidBody;
        if (ra == null) return;
        bool isBox = false;
        BoxOverlap.Box boxA = default;
        bool boxKnown = false;
        for (int i = 0; i < _query.Count; i++)
        {
            if (_query[i] is not RigidBodyShape other || ReferenceEquals(other, shape)) continue;
            // The tree gives what its enlarged boxes meet: the shapes' own boxes first, then the shapes themselves.
            var otherBox = other.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in box, in otherBox)) continue;
            var rb = other.RigidBody;
            if (rb == null || ReferenceEquals(rb, ra)) continue;
            var oc = OwnerOf(other);
            if (oc == null) continue;
            if (oc.Parked || (!c.IsTrigger && !oc.IsTrigger)) continue;
            if (c.TargetId == oc.TargetId) continue;
            long key = c.TargetId < oc.TargetId
                ? ((long)c.TargetId << 32) | (uint)oc.TargetId
                : ((long)oc.TargetId << 32) | (uint)c.TargetId;
            if (_curIndex.ContainsKey(key)) continue;
            var oa = ra.Orientation; var ob = rb.Orientation;
            var pa = ra.Position; var pb = rb.Position;
            if (!boxKnown) { isBox = BoxOverlap.TryBox(shape, in oa, in pa, out boxA); boxKnown = true; }
            if (isBox && OtherBox(oc, other, in ob, in pb, out var boxB))
            {
                if (!BoxOverlap.Overlap(in boxA, in boxB)) continue;
            }
            else if (!NarrowPhase.Overlap(in shape, in other, in oa, in ob, in pa, in pb)) continue;
            _curIndex[key] = _curPairs.Count;
            _curPairs.Add(c.TargetId < oc.TargetId
                ? new PairRecord { Key = key, A = c, B = oc }
                : new PairRecord { Key = key, A = oc, B = c });
        }
    }

    /// <summary>The box a shape met is; a static collider's is worked out once and kept until it moves or is built again.</summary>
    private static bool OtherBox(Collider oc, RigidBodyShape shape, in JQuaternion orientation, in JVector position, out BoxOverlap.Box box)
    {
        if (oc.StaticRigid == null || oc.Shapes.Count != 1) return BoxOverlap.TryBox(shape, in orientation, in position, out box);
        if (oc.StaticBoxState == 0)
            oc.StaticBoxState = BoxOverlap.TryBox(shape, in orientation, in position, out oc.StaticBox) ? (byte)1 : (byte)2;
        box = oc.StaticBox;
        return oc.StaticBoxState == 1;
    }

    /// <summary>
    /// The collider a side shows the other: the first collider on its body's own object when it has one
    /// (so `other.Object.Tag` reads the vehicle's tag whichever part touched first), else the one that touched.
    /// </summary>
    private static Collider FaceOf(Collider c)
    {
        var body = c.AttachedBody;
        if (body == null || ReferenceEquals(c.Object, body.Object)) return c;
        var list = body.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var x = list[i];
            if (x.Materialized && ReferenceEquals(x.Object, body.Object)) return x;
        }
        return c;
    }

    private static bool StillLive(Collider c) =>
        c.Materialized && c.Enabled && !c.IsDestroyed && c.Object.ActiveInScene && c.EventTarget.ActiveInScene;

    private void Deliver(Collider self, Collider other, Action<Component> hook, string name)
    {
        var engine = Scene.Engine;
        _hookCollider = other;
        var target = self.EventTarget;
        engine.SendToObject(target, hook, name);
        if (!ReferenceEquals(self.Object, target) && self.Object.ActiveInScene)
        {
            _hookCollider = other;
            engine.SendToObject(self.Object, hook, name);
        }
        _hookCollider = null;
    }

    // ---------------------------------------------------------------- hits

    private void Subscribe(RigidBody r)
    {
        // Both bodies of an arbiter report it; each handler keeps only the report of the arbiter's first body.
        r.BeginCollide += a => { if (ReferenceEquals(a.Body1, r)) { ApplyFrictionRule(a); OnContactBegin(a); } };
        r.EndCollide += a => { if (ReferenceEquals(a.Body1, r)) OnContactEnd(a); };
    }

    /// <summary>
    /// Jitter gives a contact the higher friction of its two bodies, so a body made frictionless still dragged on
    /// the ground. A body whose friction is zero (the walker, who moves by setting his velocity) slides on everything:
    /// the ground's friction ate his speed every step, and more of it on a diagonal than along the map's axes
    /// (the friction is clamped per contact axis), so he crawled or stood still unless he faced north, south, east or west.
    /// </summary>
    private static void ApplyFrictionRule(Arbiter a)
    {
        if (a.Body1.Tag is PhysicsBody { Friction: 0f } || a.Body2.Tag is PhysicsBody { Friction: 0f })
            a.Handle.Data.Friction = 0f;
    }

    private void RemoveRigid(RigidBody r)
    {
        _removing = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try { Jitter.Remove(r); }
        finally { _removing = false; LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before; }
    }

    /// <summary>A collider leaves: its shapes are forgotten, and so are its contacts (no end will be reported for them).</summary>
    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _shapeOwner.Remove(s);
            _shapeById.Remove(s.ShapeId);
            for (int i = _contacts.Count - 1; i >= 0; i--)
            {
                var k = _contacts[i];
                if (k.S1 != s.ShapeId && k.S2 != s.ShapeId) continue;
                _contacts.RemoveAt(i);
                ReleasePair(k.PairKey);
            }
        }
        c.Shapes.Clear();
    }

    private void ReleasePair(long pairKey)
    {
        if (!_pairContacts.TryGetValue(pairKey, out int n)) return;
        if (n <= 1) _pairContacts.Remove(pairKey); else _pairContacts[pairKey] = n - 1;
    }

    private static long PairKey(Collider a, Collider b) => a.TargetId < b.TargetId
        ? ((long)a.TargetId << 32) | (uint)b.TargetId
        : ((long)b.TargetId << 32) | (uint)a.TargetId;

    /// <summary>
    /// A pair of shapes began touching. Contacts are counted per pair of objects, so a tractor touching a wall
    /// with two colliders is one hit, and a hit comes again only after every contact between the two ended.
    /// </summary>
    private void OnContactBegin(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!_shapeById.TryGetValue(key.Key1, out var a) || !_shapeById.TryGetValue(key.Key2, out var b)) return;
        if (a.IsTrigger || b.IsTrigger || a.TargetId == b.TargetId) return;
        long pair = PairKey(a, b);
        _contacts.Add(new ContactRecord { S1 = key.Key1, S2 = key.Key2, PairKey = pair });
        _pairContacts.TryGetValue(pair, out int n);
        _pairContacts[pair] = n + 1;
        if (n == 0) _hits.Add((a, b));
    }

    private void OnContactEnd(Arbiter arbiter)
    {
        if (_removing) return; // the leaving collider's contacts were forgotten already
        var key = arbiter.Handle.Data.Key;
        for (int i = _contacts.Count - 1; i >= 0; i--)
        {
            var k = _contacts[i];
            if (k.S1 != key.Key1 || k.S2 != key.Key2) continue;
            _contacts.RemoveAt(i);
            ReleasePair(k.PairKey);
            return;
        }
    }

    private void DeliverHits()
    {
        if (_hits.Count == 0) return;
        var engine = Scene.Engine;
        for (int i = 0; i < _hits.Count; i++)
        {
            var (a, b) = _hits[i];
            DeliverHit(engine, a, FaceOf(b).Object);
            DeliverHit(engine, b, FaceOf(a).Object);
        }
        _hookObject = null;
        _hits.Clear();
    }

    private void DeliverHit(Hosting.Engine engine, Collider self, SceneObject other)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var target = self.EventTarget;
        if (target.ActiveInScene) { _hookObject = other; engine.SendToObject(target, _hitHook, "OnHit"); }
        if (!ReferenceEquals(self.Object, target) && self.Object.ActiveInScene) { _hookObject = other; engine.SendToObject(self.Object, _hitHook, "OnHit"); }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The nearest solid collider along a ray, within <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? ignore = null)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-6f) || !(maxDistance > 0f)) return false;
        var dir = direction / len * maxDistance;
        bool found = RaycastRaw(origin.ToJ(), dir.ToJ(), ignore?.Rigid, out var proxy, out var normal, out float lambda);
        if (!found) return false;
        var shape = proxy as RigidBodyShape;
        Collider? owner = null;
        if (shape != null) _shapeOwner.TryGetValue(shape, out owner);
        hit = new RayHit(origin + dir * lambda, normal.ToNum(), lambda * maxDistance, owner);
        return true;
    }

    /// <summary>
    /// Ray against the scenery as the eye meets it: static solid colliders and sight-only ones (crowns, roofs),
    /// never a body (the vehicle followed, its trolley) nor a trigger. Allocates nothing.
    /// </summary>
    public bool RaycastScenery(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        _rayMode = RayMode.Scenery;
        try { return Raycast(origin, direction, maxDistance, out hit); }
        finally { _rayMode = RayMode.Solid; }
    }

    /// <summary>
    /// Ray against what a camera's eye meets: static solids, sight-only shapes (crowns, roofs, canopies) and every body
    /// but the rig followed (<paramref name="self"/> and the trolley it tows, <paramref name="towed"/>): a parked
    /// vehicle, a waiting trolley. A shape the ray starts inside (a stand-in's hull where the real tractor now stands)
    /// is looked through. Allocates nothing.
    /// </summary>
    public bool RaycastView(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? self = null, PhysicsBody? towed = null)
    {
        hit = default;
        return RaycastViewAll(origin, direction, maxDistance, MemoryMarshal.CreateSpan(ref hit, 1), self, towed) > 0;
    }

    /// <summary>
    /// The first <paramref name="into"/>.Length different shapes a view ray meets (see <see cref="RaycastView"/>), nearest
    /// first; returns how many. Allocates nothing.
    /// </summary>
    public int RaycastViewAll(Vector3 origin, Vector3 direction, float maxDistance, Span<RayHit> into, PhysicsBody? self = null, PhysicsBody? towed = null)
    {
        if (_disposed || into.Length == 0) return 0;
        float len = direction.Length();
        if (!(len > 1e-6f) || !(maxDistance > 0f)) return 0;
        var dir = direction / len * maxDistance;
        _rayMode = RayMode.View;
        _viewSelf = self; _viewTowed = towed;
        _viewMetCount = 0;
        int n = 0;
        try
        {
            while (n < into.Length && _viewMetCount < _viewMet.Length)
            {
                if (!RaycastRaw(origin.ToJ(), dir.ToJ(), null, out var proxy, out var normal, out float lambda)) break;
                var shape = proxy as RigidBodyShape;
                if (shape == null) break;
                _viewMet[_viewMetCount++] = shape;
                // Started inside it: not something in the way.
                if (lambda * maxDistance < 1e-3f) continue;
                _shapeOwner.TryGetValue(shape, out var owner);
                into[n++] = new RayHit(origin + dir * lambda, normal.ToNum(), lambda * maxDistance, owner);
            }
        }
        finally
        {
            _rayMode = RayMode.Solid;
            _viewSelf = _viewTowed = null;
            for (int i = 0; i < _viewMetCount; i++) _viewMet[i] = null;
            _viewMetCount = 0;
        }
        return n;
    }

    /// <summary>
    /// A ball of <paramref name="radius"/> swept from <paramref name="origin"/> along <paramref name="direction"/>, against
    /// what a view ray meets (<see cref="RaycastView"/>): <paramref name="hit"/>.Distance is how far its centre goes
    /// before it touches. A shape the ball starts in is looked through. Allocates nothing.
    /// </summary>
    public bool SweepView(Vector3 origin, Vector3 direction, float radius, float maxDistance, out RayHit hit, PhysicsBody? self = null, PhysicsBody? towed = null)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (!(len > 1e-6f) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        var dir = (direction / len * maxDistance).ToJ();
        var from = origin.ToJ();
        _rayMode = RayMode.View;
        _viewSelf = self; _viewTowed = towed;
        _viewMetCount = 0;
        try
        {
            while (_viewMetCount < _viewMet.Length)
            {
                if (!Jitter.DynamicTree.SweepCastSphere(radius, in from, in dir, 1f, _sweepPre, null, out var proxy, out var pointA, out _, out var normal, out float lambda)) return false;
                if (proxy is not RigidBodyShape shape) return false;
                if (lambda * maxDistance < 1e-3f) { _viewMet[_viewMetCount++] = shape; continue; }
                _shapeOwner.TryGetValue(shape, out var owner);
                hit = new RayHit(pointA.ToNum(), normal.ToNum(), lambda * maxDistance, owner);
                return true;
            }
            return false;
        }
        finally
        {
            _rayMode = RayMode.Solid;
            _viewSelf = _viewTowed = null;
            for (int i = 0; i < _viewMetCount; i++) _viewMet[i] = null;
            _viewMetCount = 0;
        }
    }

    /// <summary>Ray against solid shapes; <paramref name="direction"/> spans the whole ray (lambda 0..1).</summary>
    internal bool RaycastRaw(JVector origin, JVector direction, RigidBody? ignore, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        _rayIgnore = ignore;
        bool found = Jitter.DynamicTree.RayCast(origin, direction, 1f, _rayPre, null, out proxy, out normal, out lambda);
        _rayIgnore = null;
        return found;
    }

    bool Vehicles.IWheelRaycaster.WheelRay(JVector origin, JVector direction, RigidBody ignore, out JVector normal, out float lambda)
    {
        _rayMode = RayMode.Wheel;
        try { return RaycastRaw(origin, direction, ignore, out _, out normal, out lambda); }
        finally { _rayMode = RayMode.Solid; }
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_rayIgnore != null && ReferenceEquals(s.RigidBody, _rayIgnore)) return false;
        if (_rayMode == RayMode.View)
            for (int i = 0; i < _viewMetCount; i++) if (ReferenceEquals(_viewMet[i], s)) return false;
        var c = OwnerOf(s);
        if (c == null) return _rayMode is not (RayMode.Scenery or RayMode.View);
        if (c.IsTrigger || c.Parked) return false;
        return _rayMode switch
        {
            RayMode.Wheel => c.CarriesWheels && !c.IsSightOnly,
            RayMode.Scenery => c.AttachedBody == null,
            RayMode.View => c.AttachedBody == null || (!ReferenceEquals(c.AttachedBody, _viewSelf) && !ReferenceEquals(c.AttachedBody, _viewTowed)),
            _ => !c.IsSightOnly,
        };
    }
}
