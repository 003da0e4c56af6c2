using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Furrow.Bench;

/// <summary>
/// One fixed physics step of a tractor with its trolley driving a clear circle (it never stops) among
/// N × (300 static boxes and 500 trigger volumes), through our layer (components' OnPhysicsStep, body sync,
/// wheel model, volume and hit events) against a bare Jitter2 world holding the same bodies and running
/// the same wheel model. <see cref="Content"/> says how much and how close: "1x", "4x" and "16x" spread the
/// content over N × the area, so the tractor meets volumes as often at every scale (how the layer's cost grows
/// with a world that does not change); "16x dense" packs 16 × the content into the area of "1x", so the tractor
/// is in and near 16 × as many volumes all along its route (how it grows with what is near). The ratio is what
/// the layer costs. Each invocation is 50 steps (one game second).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class PhysicsStepBenchmarks
{
    private const int Steps = 50;

    /// <summary>How many times today's static colliders and volumes the world holds, and whether packed into today's area.</summary>
    [Params("1x", "4x", "16x", "16x dense")]
    public string Content { get; set; } = "1x";
    private int Scale => int.Parse(Content.AsSpan(0, Content.IndexOf('x')));
    private bool Dense => Content.EndsWith("dense", StringComparison.Ordinal);
    private const float Dt = 0.02f;

    private sealed class Columns : ManualConfig
    {
        public Columns() { AddColumn(StatisticColumn.P95, StatisticColumn.Max); }
    }

    // ---- our layer ----
    private Engine _engine = null!;
    private Scene _scene = null!;
    private VehicleController _tractor = null!;

    // ---- bare Jitter2 ----
    private World _bare = null!;
    private RigidBody _bareTractor = null!, _bareTrolley = null!;
    private RaycastVehicleCore _bareTractorCore = null!, _bareTrolleyCore = null!;
    private BareRaycaster _bareRay = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.Scenes.Register(0, "Bench", s => BuildScene(s, Scale, Dense));
        _engine.Scenes.LoadNow(0);
        _scene = _engine.ActiveScene!;
        _tractor = _scene.FindFirst<VehicleController>()!;
        SetupBare();
        // Settle, join the world (real frames, so every component has started), warm the pools.
        for (int i = 0; i < 100; i++) { _engine.RunFrame(Dt); BareStep(); }
    }

    // The tractor circles about (55, -60) (its circle reaches about 85 m out): the boxes stand clear of its
    // track, so it keeps driving; the volumes lie anywhere, so it keeps entering and leaving them.
    private static readonly Vector2 TrackCentre = new(55f, -60f);
    private const float ClearRadius = 120f;

    private static int HalfExtent(int scale, bool dense) => (int)(190 * MathF.Sqrt(dense ? 1 : scale));
    private static float GroundSize(int scale, bool dense) => 400f * MathF.Sqrt(dense ? 1 : scale);

    private static IEnumerable<(Vector3 Pos, Vector3 Size)> StaticBoxes(int scale, bool dense)
    {
        var rng = new Random(7);
        int h = HalfExtent(scale, dense);
        for (int n = 0; n < 300 * scale;)
        {
            var p = new Vector2(rng.Next(-h, h), rng.Next(-h, h));
            if (Vector2.Distance(p, TrackCentre) < ClearRadius) continue;
            n++;
            yield return (new Vector3(p.X, 1f, p.Y), new Vector3(2, 2, 2));
        }
    }

    private static IEnumerable<(Vector3 Pos, Vector3 Size)> Volumes(int scale, bool dense)
    {
        var rng = new Random(11);
        int h = HalfExtent(scale, dense);
        for (int i = 0; i < 500 * scale; i++)
            yield return (new Vector3(rng.Next(-h, h), 1.5f, rng.Next(-h, h)), new Vector3(6, 3, 6));
    }

    private static void BuildScene(Scene s, int scale, bool dense)
    {
        s.CreateObject("Ground").AddComponent<Ground>().Size = new Vector2(GroundSize(scale, dense), GroundSize(scale, dense));
        var t = VehicleRigs.BuildTractor(s, "Tractor", new Vector3(0, 0.2f, -60f));
        VehicleRigs.BuildTrolley(s, "Trolley", t);
        int i = 0;
        foreach (var (p, size) in StaticBoxes(scale, dense))
        {
            var o = s.CreateObject($"Box{i++}");
            o.Position = p;
            o.AddComponent<BoxCollider>().Size = size;
        }
        i = 0;
        foreach (var (p, size) in Volumes(scale, dense))
        {
            var o = s.CreateObject($"Volume{i++}");
            o.Position = p;
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
            c.IsTrigger = true;
        }
        t.Controller.Input.Throttle = 1f;
        t.Controller.Input.Steer = 0.38f; // a circle of about 60 m with the speed-narrowed lock
        t.Root.AddComponent<VolumeCount>();
    }

    /// <summary>Counts the volumes the tractor enters and leaves, to say next to the figure that it meets them.</summary>
    private sealed class VolumeCount : Component
    {
        public int Events;
        public override void OnEnterVolume(Collider other) => Events++;
        public override void OnExitVolume(Collider other) => Events++;
    }

    private int _volumeEvents => _tractor.Object.GetComponent<VolumeCount>()!.Events;

    private sealed class BareRaycaster : IWheelRaycaster, IBroadPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> Triggers = new(ReferenceEqualityComparer.Instance);
        private readonly World _world;
        private readonly DynamicTree.RayCastFilterPre _pre;
        private RigidBody? _ignore;
        public BareRaycaster(World world) { _world = world; _pre = p => p is RigidBodyShape s && !ReferenceEquals(s.RigidBody, _ignore) && !Triggers.Contains(s); }
        public bool WheelRay(JVector origin, JVector direction, RigidBody ignore, out JVector normal, out float lambda)
        {
            _ignore = ignore;
            bool hit = _world.DynamicTree.RayCast(origin, direction, 1f, _pre, null, out _, out normal, out lambda);
            _ignore = null;
            return hit;
        }
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && Triggers.Contains(sa)) && !(b is RigidBodyShape sb && Triggers.Contains(sb));
    }

    private RigidBody StaticBox(Vector3 pos, Vector3 size, bool trigger)
    {
        var r = _bare.CreateRigidBody();
        r.MotionType = MotionType.Static;
        r.Position = pos.ToJ();
        var shape = new BoxShape(size.X, size.Y, size.Z);
        r.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (trigger) _bareRay.Triggers.Add(shape);
        return r;
    }

    private void SetupBare()
    {
        _bare = new World();
        _bareRay = new BareRaycaster(_bare);
        _bare.BroadPhaseFilter = _bareRay;
        var ground = _bare.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShape(new TransformedShape(new BoxShape(GroundSize(Scale, Dense), 2f, GroundSize(Scale, Dense)), new JVector(0, -1f, 0)), MassInertiaUpdateMode.Preserve);
        foreach (var (p, size) in StaticBoxes(Scale, Dense)) StaticBox(p, size, false);
        foreach (var (p, size) in Volumes(Scale, Dense)) StaticBox(p, size, true);

        // The tractor: the same shapes, mass and wheels as the rig.
        var com = new Vector3(0f, 0.55f, 0.15f);
        var origin = new Vector3(0, 0.2f, -60f);
        _bareTractor = _bare.CreateRigidBody();
        _bareTractor.Position = (origin + com).ToJ();
        _bareTractor.Damping = (0.0005f, 0.01f);
        _bareTractor.AddShape(new TransformedShape(new BoxShape(1.5f, 0.9f, 3.8f), (new Vector3(0f, 1.15f, 0.1f) - com).ToJ()), MassInertiaUpdateMode.Preserve);
        _bareTractor.AddShape(new TransformedShape(new BoxShape(1.5f, 1.3f, 1.5f), (new Vector3(0f, 2.15f, -0.75f) - com).ToJ()), MassInertiaUpdateMode.Preserve);
        _bareTractor.SetMassInertia(3200f);
        _bareTractorCore = new RaycastVehicleCore
        {
            Wheels = new[]
            {
                W(new Vector3(-0.85f, 0.45f, 1.35f) - com, 0.45f, steers: true, left: true, axle: 0),
                W(new Vector3(0.85f, 0.45f, 1.35f) - com, 0.45f, steers: true, left: false, axle: 0),
                W(new Vector3(-0.95f, 0.70f, -1.05f) - com, 0.70f, driven: true, left: true, axle: 1),
                W(new Vector3(0.95f, 0.70f, -1.05f) - com, 0.70f, driven: true, left: false, axle: 1),
            },
        };

        var tcom = new Vector3(0f, 0.7f, 0.2f);
        var hitch = new Vector3(0f, 0.8f, 2.4f);
        var trolleyOrigin = origin + VehicleRigs.TractorHitch - hitch;
        _bareTrolley = _bare.CreateRigidBody();
        _bareTrolley.Position = (trolleyOrigin + tcom).ToJ();
        _bareTrolley.Damping = (0.0005f, 0.01f);
        _bareTrolley.AddShape(new TransformedShape(new BoxShape(1.9f, 0.7f, 3.2f), (new Vector3(0f, 1.2f, 0.4f) - tcom).ToJ()), MassInertiaUpdateMode.Preserve);
        _bareTrolley.SetMassInertia(900f);
        _bareTrolleyCore = new RaycastVehicleCore
        {
            Wheels = new[]
            {
                W(new Vector3(-0.95f, 0.45f, 0f) - tcom, 0.45f, left: true, axle: 0),
                W(new Vector3(0.95f, 0.45f, 0f) - tcom, 0.45f, left: false, axle: 0),
            },
        };
        var joint = _bare.CreateConstraint<BallSocket>(_bareTrolley, _bareTractor);
        joint.Initialize((trolleyOrigin + hitch).ToJ());
    }

    private static RaycastVehicleCore.Wheel W(Vector3 centre, float radius, bool steers = false, bool driven = false, bool left = false, int axle = 0) =>
        new() { CentreLocal = centre, Radius = radius, Steers = steers, Driven = driven, Left = left, Axle = axle, SuspensionLength = 0.4f };

    private void LayerStep() => _scene.RunPhysicsStep(Dt);

    private void BareStep()
    {
        _bareTractorCore.Step(_bareRay, _bareTractor, 3200f, 1f, 0f, 0.38f, false, Dt, engine: true);
        _bareTrolleyCore.Step(_bareRay, _bareTrolley, 900f, 0f, 0f, 0f, false, Dt, engine: false);
        _bare.Step(Dt, false);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps, Description = "BareJitter: one step of a bare Jitter2 world, same bodies, same wheel model")]
    public void BareJitter()
    {
        for (int i = 0; i < Steps; i++) BareStep();
    }

    [Benchmark(OperationsPerInvoke = Steps, Description = "FurrowLayer: one step through our layer (sync, wheels, volumes, hits)")]
    public void FurrowLayer()
    {
        for (int i = 0; i < Steps; i++) LayerStep();
        _step += Steps;
    }

    /// <summary>Per-step timings of both worlds for percentiles (BenchmarkDotNet's columns are per iteration).</summary>
    /// <summary>Where both tractors are over a long run (checks that the loop stays clear).</summary>
    public static void Track(string content, int steps)
    {
        var b = new PhysicsStepBenchmarks { Content = content };
        b.Setup();
        for (int i = 0; i < steps; i++)
        {
            b.BareStep(); b.LayerStep();
            if (i % 5000 == 0)
                Console.WriteLine($"{i,8} layer {b._tractor.Object.Position} {b._tractor.SpeedKmh:F1} km/h  bare {b._bareTractor.Position}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The figure means something only while the tractor drives: say so next to the results.
        Console.WriteLine($"// Content {Content}: tractor at {_tractor.SpeedKmh:F1} km/h after {_step} measured steps, {_volumeEvents} volume events");
    }

    public static (double[] Bare, double[] Layer, double TractorKmh) MeasureSteps(int steps, string content = "1x")
    {
        var b = new PhysicsStepBenchmarks { Content = content };
        b.Setup();
        var bare = new double[steps];
        var layer = new double[steps];
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart(); b.BareStep(); bare[i] = sw.Elapsed.TotalMicroseconds;
            sw.Restart(); b.LayerStep(); layer[i] = sw.Elapsed.TotalMicroseconds;
        }
        return (bare, layer, b._tractor.SpeedKmh);
    }
}
