using System.Numerics;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.State;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Scenes;

/// <summary>The farm collides as it looks: fences stop a tractor, crops let it through.</summary>
[Collection(StaticsCollection.Name)]
public sealed class CollisionTests
{
    private readonly ITestOutputHelper _out;
    public CollisionTests(ITestOutputHelper output) => _out = output;

    /// <summary>The shared farm and the fastest tractor, parked out of the way.</summary>
    private static (GameWorld World, Scene Scene, TractorParts Tractor) Farm() { var f = FarmWithModel(); return (f.World, f.Scene, f.Tractor.Rig); }

    private static (GameWorld World, Scene Scene, WorldPrefabs.TractorModel Tractor) FarmWithModel()
    {
        // The scene builder runs inside LoadNow, and only then is the tractor variable filled in;
        // before that it is null. The half second afterwards lets the tractor settle on the ground
        // before a test moves it.
        var world = new GameWorld();
        WorldPrefabs.TractorModel t = null!;
        world.Engine.Scenes.Register(0, "Farm", s =>
        {
            FarmEnvironment.Build(s.CreateObject("Environment"));
            t = WorldPrefabs.Tractor(s, "Tractor", new Vector3(-200f, 0.1f, -200f), 0f, FarmMaterials.FuelRed);
            TractorSpecs.ForCar(4).ApplyTo(t.Rig.Controller);
        });
        world.Engine.Scenes.LoadNow(0);
        world.Host.RunFor(0.5);
        return (world, world.Engine.ActiveScene!, t);
    }

    /// <summary>
    /// The Vector2 holds world X and Z, and a yaw of 0 faces +Z. That is why X comes first in
    /// Atan2: (1, 0) gives 90 degrees, facing +X.
    /// </summary>
    private static Quaternion Facing(Vector2 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));

    /// <summary>Every fence of the farm: its middle and its direction along the ground.</summary>
    private static List<(string Name, Vector2 Mid, Vector2 Along, float Length)> Fences(Scene scene) =>
        scene.AllObjects()
            .Where(o => o.Find("RailTop") != null)
            .Select(o =>
            {
                // A fence is recognised by its RailTop child and runs along its forward axis, so
                // the rail's Z dimension is its length. Height is dropped and the direction
                // normalised so that distances measured along it are in metres.
                var along = new Vector2(o.Forward.X, o.Forward.Z);
                float length = o.Find("RailTop")!.GetComponent<ModelPart>()!.Dimensions.Z;
                return (o.Name, new Vector2(o.Position.X, o.Position.Z), Vector2.Normalize(along), length);
            })
            .ToList();

    [Theory]
    // approach: 1 drives into it flat out, -1 reverses into it; the angle to the fence line; which side
    [InlineData(1, 90f, 1)]
    [InlineData(1, 90f, -1)]
    [InlineData(1, 35f, 1)]
    [InlineData(1, 35f, -1)]
    [InlineData(-1, 90f, 1)]
    [InlineData(-1, 90f, -1)]
    [InlineData(-1, 35f, -1)]
    [InlineData(-1, 35f, 1)]
    public void Every_fence_stops_a_tractor_driven_into_it_forwards_or_backwards(int gear, float angle, int side)
    {
        var (world, scene, t) = Farm();
        var fences = Fences(scene);
        Assert.True(fences.Count >= 10, $"found {fences.Count} fences");
        // Failures are collected rather than asserted at once, so one run names every fence and
        // spot that let the tractor through.
        var through = new List<string>();
        foreach (var (name, mid, along, length) in fences)
        {
            // Fractions of the length from the middle: the ends lie at ±0.5, so ±0.3 strikes the
            // fence well inside them.
            foreach (float at in new[] { -0.3f, 0f, 0.3f })
            {
                // Points from the fence towards the side the tractor starts on. Distances along it
                // are positive there and turn negative once the line is crossed.
                var normal = new Vector2(along.Y, -along.X) * side;
                var spot = mid + along * (at * length);
                // Heading into the fence at the angle; reversing, the tractor's back points that way.
                float a = angle * MathF.PI / 180f;
                var into = -normal * MathF.Sin(a) + along * MathF.Cos(a);
                // The run-up is 4.5 m along the path, not square to the fence: at 35 degrees the
                // start is only about 2.6 m from the line.
                var start = spot - into * 4.5f;
                var facing = gear > 0 ? into : -into;
                t.Body.Teleport(new Vector3(start.X, 0.1f, start.Y), Facing(facing));
                world.Host.RunFrame();
                // Starting at speed saves a long run-up: 11 m/s is about 40 km/h forwards, 3.4 m/s
                // about 12 km/h in reverse. The throttle then keeps pushing against the fence for
                // all 150 frames.
                t.Body.Velocity = new Vector3(into.X, 0f, into.Y) * (gear > 0 ? 11f : 3.4f);
                t.Controller.Input.Throttle = gear;
                for (int i = 0; i < 150; i++) world.Host.RunFrame();
                t.Controller.Input.Throttle = 0f;
                var p = new Vector2(t.Root.Position.X, t.Root.Position.Z);
                // Signed distance from the fence line, 4.5 at the start of a square approach. A
                // tractor at 0.9 m passes if its root is low, but fails at a height of 0.5 m
                // because it has climbed the rails.
                float sideNow = Vector2.Dot(p - spot, normal);
                // Stopped on its own side: not through, and not up on the rails (knocked over against them is a crash, not a way through).
                if (sideNow < 0.5f || (sideNow < 1.2f && t.Root.Position.Y > 0.4f))
                    through.Add($"{name} at {at:+0.0;-0.0;0}: {sideNow:0.00} m from the line, at {t.Root.Position}, up {t.Root.Up}");
            }
        }
        foreach (var f in through) _out.WriteLine(f);
        Assert.Empty(through);
    }

    public static TheoryData<int, bool> TractorsWithAndWithoutATrailer()
    {
        var rows = new TheoryData<int, bool>();
        for (int car = 1; car <= 4; car++) { rows.Add(car, false); rows.Add(car, true); }
        return rows;
    }

    /// <summary>
    /// The fence prefab against each tractor, alone and towing the hay trailer: head-on, at 60° and 30° and glancing,
    /// at 10 and 20 km/h and flat out, steering straight on or on full lock into it, and where two fences meet at a pen's
    /// corner. It never ends up on the far side, nor up on the rails.
    /// </summary>
    [Theory]
    [MemberData(nameof(TractorsWithAndWithoutATrailer))]
    public void No_fence_is_passed_at_any_speed_a_tractor_reaches_whatever_the_angle(int car, bool trailer)
    {
        var world = GameWorld.InLevel(2, 4, car);
        var host = world.Host;
        host.RunFrame();
        var gm = Furrow.Game.Level.GameManager.Instance!;
        var tractor = gm.Jeep1!;
        var c = tractor.GetComponent<VehicleController>()!;
        var body = c.Body!;
        tractor.SetActive(true);
        body.IsKinematic = false;
        // Open grass east of the farm: a fence along z at x = 200, and a pen's corner where a fence along x meets it.
        var test = world.Engine.ActiveScene!.CreateObject("TestFences");
        WorldPrefabs.Fence(test, "Line", new Vector2(200f, -200f), new Vector2(200f, -150f));
        WorldPrefabs.Fence(test, "CornerAlongZ", new Vector2(200f, -120f), new Vector2(200f, -100f));
        WorldPrefabs.Fence(test, "CornerAlongX", new Vector2(200f, -120f), new Vector2(220f, -120f));
        body.Teleport(new Vector3(180f, 0.1f, -175f), Quaternion.Identity);
        host.RunFor(0.5);
        if (trailer) { gm.Equipment![14]!.SetActive(true); host.RunFor(0.5); }
        float top = TractorSpecs.ForCar(car).TopSpeedKmh;
        var failures = new List<string>();
        int runs = 0;
        // Approach heading: `angle` degrees off the fence's line, towards +x; `at` is where it aims on the fence.
        void Approach(string name, Vector2 at, float angle, float kmh, float steer, Func<Vector3, bool> passed)
        {
            float a = angle * MathF.PI / 180f;
            var into = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var start = at - into * 10f;
            body.Teleport(new Vector3(start.X, 0.1f, start.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(into.X, into.Y)));
            host.RunFor(0.1);
            body.Velocity = new Vector3(into.X, 0f, into.Y) * (kmh / 3.6f);
            float highest = 0f;
            for (int i = 0; i < 3 * 60; i++)
            {
                c.Input.Throttle = c.SpeedKmh < kmh ? 1f : 0f;
                // Steering towards +x: left when heading -z.
                c.Input.Steer = steer;
                host.RunFrame();
                highest = MathF.Max(highest, tractor.Position.Y);
            }
            c.Input.Throttle = 0f;
            c.Input.Steer = 0f;
            runs++;
            if (passed(tractor.Position) || highest > 0.5f || tractor.Up.Y < 0.7f)
                failures.Add($"{name}, {angle}°, {kmh:0} km/h, steer {steer}: at {tractor.Position}, {highest:0.00} m up at most, up {tractor.Up}");
        }
        foreach (float angle in new[] { 90f, 60f, 30f, 10f })
            foreach (float kmh in new[] { 10f, 20f, top })
                foreach (float steer in new[] { 0f, -1f })
                {
                    Approach("line", new Vector2(200f, -175f), angle, kmh, steer, p => p.X > 199.7f);
                    // Into the inside of the corner from outside the pen (x < 200, z > -120 is outside; the pen is x > 200, z > -120).
                    Approach("corner", new Vector2(200.5f, -119.5f), angle, kmh, steer, p => p.X > 200.3f && p.Z > -119.7f);
                }
        foreach (var f in failures) _out.WriteLine(f);
        Assert.True(runs >= 48);
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void A_tractor_driven_flat_out_to_the_edge_of_the_farm_stays_on_the_ground(float heading)
    {
        var (world, _, t) = Farm();
        var dir = new Vector3(MathF.Sin(heading * MathF.PI / 180f), 0f, MathF.Cos(heading * MathF.PI / 180f));
        float edge = FarmEnvironment.GroundSize / 2f;
        // The farm is centred on the origin, so half the ground size is the edge in each of the
        // four headings. From 30 m inside it, ten seconds at 11 m/s would cover 110 m, far past
        // the edge unless something holds the tractor back.
        t.Body.Teleport(dir * (edge - 30f) + new Vector3(0, 0.1f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        world.Host.RunFrame();
        t.Body.Velocity = dir * 11f;
        t.Controller.Input.Throttle = 1f;
        world.Host.RunFor(10);
        float out_ = Vector3.Dot(t.Root.Position, dir);
        Assert.True(out_ < edge - 2f, $"it got to {t.Root.Position}, past the edge at {edge} m");
        Assert.True(t.Root.Position.Y > -0.5f, $"it fell to {t.Root.Position}");
    }

    public static TheoryData<int, int> EveryLevel() => Support.EveryLevel.Rows();

    /// <summary>
    /// Where the farm is paved — road A, road B and the corner between them — nothing solid stands: a thin post there is
    /// hidden from the chase camera behind the tractor and its load, and stops a tractor dead on what looks like open road.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Nothing_solid_stands_on_the_roads_or_their_paved_corner(int mode, int level)
    {
        var world = GameWorld.InLevel(mode, level);
        world.Host.RunFor(0.5);
        var physics = PhysicsWorld.For(world.Engine.ActiveScene!);
        float half = FarmEnvironment.RoadHalfWidth, bz = FarmEnvironment.RoadBz, cut = FarmEnvironment.CornerCut;
        bool Paved(float x, float z) =>
            (MathF.Abs(x) <= half && z >= -135f && z <= bz + half)
            || (MathF.Abs(z - bz) <= half && x >= -half && x <= 160f)
            // The corner's apron: the triangle inside the bend, legs of CornerCut along each road's edge.
            || (x >= half && z <= bz - half && (x - half) + (bz - half - z) <= cut);
        var found = new SortedSet<string>();
        const float step = 0.1f;
        for (float x = -half; x <= 160f; x += step)
            for (float z = -135f; z <= bz + half; z += step)
            {
                if (!Paved(x, z)) continue;
                if (!physics.Raycast(new Vector3(x, 4f, z), -Vector3.UnitY, 4.5f, out var hit) || hit.Point.Y < 0.05f) continue;
                // The tractors and whatever they carry stand on the road by right.
                if (hit.Collider?.AttachedBody != null) continue;
                found.Add($"{hit.Collider?.Object.Parent?.Name}/{hit.Collider?.Object.Name} at {hit.Collider?.Object.Position}");
            }
        Assert.Empty(found);
    }

    public static TheoryData<string> WheatFields() => new() { "WestWheat", "NorthWheat", "FarNorthWheat" };

    [Theory]
    [MemberData(nameof(WheatFields))]
    public void A_tractor_drives_through_a_wheat_field_at_speed_brushed_by_the_crop_and_never_hidden_in_it(string field)
    {
        var (world, scene, model) = FarmWithModel();
        var t = model.Rig;
        // Single throws if the field is missing or its name is used twice, so a renamed field
        // fails here instead of passing unchecked.
        var wheat = scene.AllObjects().Single(o => o.Name == field);
        var crop = wheat.Children.Where(c => c.Name == "Wheat").Select(c => c.GetComponent<ModelPart>()!).ToList();
        Assert.NotEmpty(crop);
        // Nothing in the field is solid.
        Assert.Empty(wheat.Children.SelectMany(c => c.Components).OfType<Collider>());
        // The highest top among the crop parts, taking each part's position as its middle. The
        // field's width comes from the stubble.
        float cropTop = crop.Max(p => p.Object.Position.Y + p.Dimensions.Y / 2);
        float halfX = wheat.Children.First(c => c.Name == "Stubble").GetComponent<ModelPart>()!.Dimensions.X / 2;
        var c0 = wheat.Position;

        // On the grass beside the field: its ride height there.
        t.Body.Teleport(new Vector3(c0.X - halfX - 12f, 0.1f, c0.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        world.Host.RunFor(1.5);
        // Measured after 1.5 s of settling on the grass, so the sink check compares with the real
        // ride height instead of the teleport height of 0.1 m.
        float rideY = t.Root.Position.Y;
        t.Body.Velocity = new Vector3(11f, 0f, 0f);
        t.Controller.Input.Throttle = 1f;
        float lowest = float.MaxValue, slowest = float.MaxValue, hoodBottom = float.MaxValue;
        // Added only after the tractor has settled, so contacts from the teleport and landing are
        // not counted against the field.
        var hits = t.Root.AddComponent<HitLog>();
        // Across to its far rows (a fence may stand just past the field).
        while (t.Root.Position.X < c0.X + halfX - 3f)
        {
            world.Host.RunFrame();
            // Samples start 2 m inside the near edge, leaving out the approach over the grass.
            if (t.Root.Position.X < c0.X - halfX + 2f) continue;
            lowest = MathF.Min(lowest, t.Root.Position.Y);
            slowest = MathF.Min(slowest, t.Controller.SpeedKmh);
            // The bonnet and the upper half of the body panels stay in sight above the crop.
            hoodBottom = MathF.Min(hoodBottom, MathF.Min(Bottom(model.Hood), model.Body.Object.Position.Y));
            // Also ends the loop: a tractor stuck in the crop would otherwise never reach the far
            // rows.
            Assert.True(world.Engine.Clock.Time < 60, "it never got across");
        }
        _out.WriteLine($"{field}: crop top {cropTop:0.00} m, bonnet bottom {hoodBottom:0.00} m, lowest {lowest - rideY:+0.00;-0.00} m, slowest {slowest:0.0} km/h");
        Assert.Empty(hits.Hit);
        Assert.True(slowest > TractorSpecs.ForCar(4).TopSpeedKmh * 0.9f, $"slowed to {slowest:0.0} km/h in the crop");
        Assert.True(lowest > rideY - 0.05f, $"it sank {rideY - lowest:0.00} m into the crop");
        Assert.True(cropTop < hoodBottom, $"the crop ({cropTop:0.00} m) reaches over the bonnet's bottom ({hoodBottom:0.00} m)");
    }

    /// <summary>
    /// Takes the part as level, with its position at mid-height.
    /// </summary>
    private static float Bottom(ModelPart p) => p.Object.Position.Y - p.Dimensions.Y / 2;

    /// <summary>
    /// Sits on the tractor's root and keeps the name of each object reported to it as hit; an empty
    /// list after the crossing means nothing solid was met.
    /// </summary>
    private sealed class HitLog : Component
    {
        public readonly List<string> Hit = new();
        public override void OnHit(SceneObject other) => Hit.Add(other.Name);
    }

    /// <summary>Whether a point is inside a part's drawn shape (shrunk by a hair, so touching is not inside).</summary>
    internal static bool Inside(ModelPart part, Vector3 point)
    {
        // With row vectors the part's own turn applies first and the object's transform second;
        // the inverse takes the point back into the part's unturned space. If the matrix cannot be
        // inverted the result is NaN, every comparison below fails and the point counts as
        // outside.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(part.LocalTurn) * part.Object.LocalToWorld, out var toLocal);
        var q = Vector3.Transform(point, toLocal) - part.LocalOffset;
        var h = part.Dimensions / 2f * 0.98f;
        // A part with no thickness has no inside, and returning here also keeps zero out of the
        // divisions below.
        if (h.X <= 0 || h.Y <= 0 || h.Z <= 0) return false;
        switch (part.Mesh)
        {
            case MeshKind.Box: return MathF.Abs(q.X) < h.X && MathF.Abs(q.Y) < h.Y && MathF.Abs(q.Z) < h.Z;
            // Dividing by the half sizes turns an ellipsoid into a unit sphere, so unequal
            // dimensions need no case of their own.
            case MeshKind.Sphere: return (q / h).LengthSquared() < 1f;
            case MeshKind.Cylinder: return MathF.Abs(q.Y) < h.Y && (q.X / h.X) * (q.X / h.X) + (q.Z / h.Z) * (q.Z / h.Z) < 1f;
            case MeshKind.Cone:
                if (MathF.Abs(q.Y) >= h.Y) return false;
                // The share of the base radius left at this height: 0.5 halfway up and 0.25 at
                // three quarters. It is squared below because the left side is a squared distance.
                float r = 0.5f - q.Y / (2f * h.Y); // 1 at the base, 0 at the tip
                return (q.X / h.X) * (q.X / h.X) + (q.Z / h.Z) * (q.Z / h.Z) < r * r;
            default: return false;
        }
    }

    [Fact]
    public void The_chase_camera_never_ends_inside_scenery_over_a_crash_into_the_trees()
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        MainMenu.ModeNo = 1; MainMenu.levelNo = 3; MainMenu.carNumber = 4; MainMenu.flagno = 1;
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var host = world.Host;
        var scene = world.Engine.ActiveScene!;
        host.RunFrame();
        var gm = Furrow.Game.Level.GameManager.Instance!;
        var cam = gm.CarCamera!;
        var vehicle = gm.Jeep1!.GetComponent<VehicleController>()!;
        var vehicles = scene.Find("Vehicles")!;
        var scenery = new List<ModelPart>();
        scene.FindAll(scenery);
        static bool Under(SceneObject o, SceneObject root) { for (var x = o; x != null; x = x.Parent) if (x == root) return true; return false; }
        scenery.RemoveAll(p => !p.IsStatic || Under(p.Object, vehicles));

        // Beside road A, its back to a broad-crowned tree: back into the tree, drive off across the road (the camera,
        // behind, passes where the crown is), swerve, and back into the trees across the road.
        var tree = scene.AllObjects().First(o => o.Name == "Tree" && o.ActiveInScene && o.Find("Crown2") != null && o.Position.X > 0 && o.Position.X < 12 && o.Position.Z < 0);
        vehicle.Body!.Teleport(tree.Position + new Vector3(-7f, 0.1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        host.RunFor(0.5);
        var script = new (double Seconds, float Throttle, float Steer)[]
        {
            (3, -1, 0), (4, 1, 0), (1.5, 1, 1), (2, 1, -1), (3, -1, 1), (3, -1, -0.5f), (3, 1, 0),
        };
        var inside = new List<string>();
        int pulled = 0, frames = 0;
        foreach (var (seconds, throttle, steer) in script)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                // The keys, as a player mashing them would hold them.
                vehicle.Input.Throttle = throttle;
                vehicle.Input.Steer = steer;
                host.RunFrame();
                frames++;
                if (cam.PulledIn) pulled++;
                var eye = cam.Object.Position;
                foreach (var p in scenery)
                    if (Inside(p, eye)) { inside.Add($"{world.Engine.Clock.Time:0.00} s: in {p.Object.Parent?.Name}/{p.Object.Name} at {eye}, tractor at {gm.Jeep1.Position}"); break; }
            }
        }
        _out.WriteLine($"{pulled} of {frames} frames pulled in front of scenery; tractor ended at {gm.Jeep1.Position}");
        foreach (var l in inside.Take(20)) _out.WriteLine(l);
        Assert.Empty(inside);
        Assert.True(pulled > 30, "the crash never put scenery between the tractor and the camera: the script tests nothing");
    }
}
