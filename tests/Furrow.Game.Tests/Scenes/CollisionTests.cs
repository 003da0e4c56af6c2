using System.Numerics;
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

    private static Quaternion Facing(Vector2 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));

    /// <summary>Every fence of the farm: its middle and its direction along the ground.</summary>
    private static List<(string Name, Vector2 Mid, Vector2 Along, float Length)> Fences(Scene scene) =>
        scene.AllObjects()
            .Where(o => o.Find("RailTop") != null)
            .Select(o =>
            {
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
        var through = new List<string>();
        foreach (var (name, mid, along, length) in fences)
        {
            foreach (float at in new[] { -0.3f, 0f, 0.3f })
            {
                var normal = new Vector2(along.Y, -along.X) * side;
                var spot = mid + along * (at * length);
                // Heading into the fence at the angle; reversing, the tractor's back points that way.
                float a = angle * MathF.PI / 180f;
                var into = -normal * MathF.Sin(a) + along * MathF.Cos(a);
                var start = spot - into * 4.5f;
                var facing = gear > 0 ? into : -into;
                t.Body.Teleport(new Vector3(start.X, 0.1f, start.Y), Facing(facing));
                world.Host.RunFrame();
                t.Body.Velocity = new Vector3(into.X, 0f, into.Y) * (gear > 0 ? 11f : 3.4f);
                t.Controller.Input.Throttle = gear;
                for (int i = 0; i < 150; i++) world.Host.RunFrame();
                t.Controller.Input.Throttle = 0f;
                var p = new Vector2(t.Root.Position.X, t.Root.Position.Z);
                float sideNow = Vector2.Dot(p - spot, normal);
                // Stopped on its own side: not through, and not up on the rails (knocked over against them is a crash, not a way through).
                if (sideNow < 0.5f || (sideNow < 1.2f && t.Root.Position.Y > 0.4f))
                    through.Add($"{name} at {at:+0.0;-0.0;0}: {sideNow:0.00} m from the line, at {t.Root.Position}, up {t.Root.Up}");
            }
        }
        foreach (var f in through) _out.WriteLine(f);
        Assert.Empty(through);
    }

    public static TheoryData<string> WheatFields() => new() { "WestWheat", "NorthWheat", "FarNorthWheat" };

    [Theory]
    [MemberData(nameof(WheatFields))]
    public void A_tractor_drives_through_a_wheat_field_at_speed_brushed_by_the_crop_and_never_hidden_in_it(string field)
    {
        var (world, scene, model) = FarmWithModel();
        var t = model.Rig;
        var wheat = scene.AllObjects().Single(o => o.Name == field);
        var crop = wheat.Children.Where(c => c.Name == "Wheat").Select(c => c.GetComponent<ModelPart>()!).ToList();
        Assert.NotEmpty(crop);
        // Nothing in the field is solid.
        Assert.Empty(wheat.Children.SelectMany(c => c.Components).OfType<Collider>());
        float cropTop = crop.Max(p => p.Object.Position.Y + p.Dimensions.Y / 2);
        float halfX = wheat.Children.First(c => c.Name == "Stubble").GetComponent<ModelPart>()!.Dimensions.X / 2;
        var c0 = wheat.Position;

        // On the grass beside the field: its ride height there.
        t.Body.Teleport(new Vector3(c0.X - halfX - 12f, 0.1f, c0.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        world.Host.RunFor(1.5);
        float rideY = t.Root.Position.Y;
        t.Body.Velocity = new Vector3(11f, 0f, 0f);
        t.Controller.Input.Throttle = 1f;
        float lowest = float.MaxValue, slowest = float.MaxValue, hoodBottom = float.MaxValue;
        var hits = t.Root.AddComponent<HitLog>();
        // Across to its far rows (a fence may stand just past the field).
        while (t.Root.Position.X < c0.X + halfX - 3f)
        {
            world.Host.RunFrame();
            if (t.Root.Position.X < c0.X - halfX + 2f) continue;
            lowest = MathF.Min(lowest, t.Root.Position.Y);
            slowest = MathF.Min(slowest, t.Controller.SpeedKmh);
            // The bonnet and the upper half of the body panels stay in sight above the crop.
            hoodBottom = MathF.Min(hoodBottom, MathF.Min(Bottom(model.Hood), model.Body.Object.Position.Y));
            Assert.True(world.Engine.Clock.Time < 60, "it never got across");
        }
        _out.WriteLine($"{field}: crop top {cropTop:0.00} m, bonnet bottom {hoodBottom:0.00} m, lowest {lowest - rideY:+0.00;-0.00} m, slowest {slowest:0.0} km/h");
        Assert.Empty(hits.Hit);
        Assert.True(slowest > TractorSpecs.ForCar(4).TopSpeedKmh * 0.9f, $"slowed to {slowest:0.0} km/h in the crop");
        Assert.True(lowest > rideY - 0.05f, $"it sank {rideY - lowest:0.00} m into the crop");
        Assert.True(cropTop < hoodBottom, $"the crop ({cropTop:0.00} m) reaches over the bonnet's bottom ({hoodBottom:0.00} m)");
    }

    private static float Bottom(ModelPart p) => p.Object.Position.Y - p.Dimensions.Y / 2;

    private sealed class HitLog : Component
    {
        public readonly List<string> Hit = new();
        public override void OnHit(SceneObject other) => Hit.Add(other.Name);
    }
}
