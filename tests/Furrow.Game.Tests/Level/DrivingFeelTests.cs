using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.State;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// How the player's tractor answers the keys on the farm: how far full lock turns it, how far the brake stops it on
/// the road, the grass and the field, and that steering never stalls it. The figures are docs/physics.md's tables.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class DrivingFeelTests
{
    private readonly ITestOutputHelper _out;
    public DrivingFeelTests(ITestOutputHelper output) => _out = output;

    /// <summary>The chosen tractor alone on the farm, at <paramref name="at"/> facing <paramref name="yaw"/> degrees, no controls up.</summary>
    private static (GameWorld World, VehicleController Vehicle) OnTheFarm(Vector3 at, float yaw, int car = 1, bool trolley = false)
    {
        // Level 2 opens on foot: no driving controls fill the tractor's input.
        var world = GameWorld.InLevel(1, 2, car);
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        foreach (var j in new[] { gm.Jeep2, gm.Jeep3, gm.Jeep4, gm.Jeep6 }) j?.SetActive(false);
        gm.Jeep1!.SetActive(true);
        var vehicle = gm.Jeep1.GetComponent<VehicleController>()!;
        vehicle.Body!.IsKinematic = false;
        vehicle.Body.Teleport(at + new Vector3(0, 0.1f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        // The level's first trolley, hitched, for a rig that tows.
        if (trolley) gm.Equipment![9]!.SetActive(true);
        world.Host.RunFor(1);
        if (trolley) Assert.True(vehicle.IsTowing, "the trolley did not hitch");
        return (world, vehicle);
    }

    private static float Yaw(SceneObject o) => MathF.Atan2(o.Forward.X, o.Forward.Z) * 180f / MathF.PI;

    private static float Turned(float from, float to) => MathF.Abs(((to - from) % 360f + 540f) % 360f - 180f);

    /// <summary>Throttle as a cruise control holds a speed, the steering as given.</summary>
    private static void Cruise(GameWorld w, VehicleController c, float kmh, float steer, double seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            c.Input.Throttle = Math.Clamp((kmh - c.SpeedKmh) * 0.4f, 0f, 1f);
            c.Input.Steer = steer;
            w.Host.RunFrame();
        }
    }

    /// <summary>Open grass east of the farm, far from anything.</summary>
    private static readonly Vector3 Grass = new(205f, 0f, -200f);

    [Theory]
    // km/h held, degrees turned after 1 s of full lock (least, most), after 2 s (least, most)
    [InlineData(5f, 15f, 26f, 42f, 60f)]
    [InlineData(10f, 33f, 50f, 85f, 115f)]
    [InlineData(20f, 20f, 32f, 52f, 72f)]
    [InlineData(28f, 14f, 24f, 38f, 55f)]
    public void Full_lock_turns_the_first_tractor_this_far_in_one_and_two_seconds(float kmh, float least1, float most1, float least2, float most2)
    {
        var (w, c) = OnTheFarm(Grass, 0f);
        Cruise(w, c, kmh, 0f, 8);
        float from = Yaw(c.Object);
        Cruise(w, c, kmh, 1f, 1);
        float after1 = Turned(from, Yaw(c.Object));
        Cruise(w, c, kmh, 1f, 1);
        float after2 = Turned(from, Yaw(c.Object));
        if (after2 < after1) after2 = 360f - after2;
        _out.WriteLine($"{kmh} km/h: {after1:0}° after 1 s, {after2:0}° after 2 s (at {c.SpeedKmh:0.0} km/h)");
        Assert.InRange(after1, least1, most1);
        Assert.InRange(after2, least2, most2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void From_walking_pace_with_the_throttle_held_a_held_steer_key_takes_a_farm_gate_in_about_two_seconds(int car)
    {
        var (w, c) = OnTheFarm(Grass, 0f, car);
        Cruise(w, c, 5f, 0f, 6);
        var start = c.Object.Position;
        float from = Yaw(c.Object);
        double t = 0;
        while (Turned(from, Yaw(c.Object)) < 90f && t < 5)
        {
            c.Input.Throttle = 1f;
            c.Input.Steer = -1f;
            w.Host.RunFrame();
            t += 1.0 / 60;
        }
        // How far it swung out past the gateway's line: the sideways reach of the turn.
        float reach = MathF.Abs(c.Object.Position.X - start.X);
        _out.WriteLine($"{TractorSpecs.ForCar(car).Name}: 90° in {t:0.00} s at {c.SpeedKmh:0.0} km/h, {reach:0.0} m across");
        Assert.True(t <= 2.3, $"90° took {t:0.00} s");
        Assert.True(reach < 9f, $"the turn took {reach:0.0} m across: wider than a gateway off a farm road");
    }

    /// <summary>Where each surface is, with a straight clear run along +Z or +X over it (and the way to face).</summary>
    private static (Vector3 From, float Yaw, MapKind Kind) Surface(string surface) => surface switch
    {
        // Road B, eastwards from the corner.
        "road" => (new Vector3(24f, 0f, FarmEnvironment.RoadBz - 1.5f), 90f, MapKind.Road),
        // The far east soil field, northwards up its middle (no level works it here: nothing lowers a tool).
        "field" => (new Vector3(92f, 0f, 5f), 0f, MapKind.Field),
        _ => (Grass, 0f, MapKind.Road),
    };

    [Theory]
    // km/h braked from (27.5: the first tractor flat out), the surface, whether a trolley is hitched, the most metres it may take to stop
    [InlineData(10f, "road", false, 0.8f)]
    [InlineData(20f, "road", false, 2.5f)]
    [InlineData(27.5f, "road", false, 4.6f)]
    [InlineData(10f, "grass", false, 0.8f)]
    [InlineData(20f, "grass", false, 2.5f)]
    [InlineData(27.5f, "grass", false, 4.6f)]
    [InlineData(10f, "field", false, 0.8f)]
    [InlineData(20f, "field", false, 2.5f)]
    [InlineData(27.5f, "field", false, 4.6f)]
    [InlineData(20f, "road", true, 2.8f)]
    [InlineData(27f, "road", true, 5.2f)]
    public void The_brake_stops_the_tractor_in_a_few_metres_on_every_surface(float kmh, string surface, bool trolley, float most)
    {
        var (from, yaw, kind) = Surface(surface);
        var (w, c) = OnTheFarm(from, yaw, trolley: trolley);
        var scene = w.Engine.ActiveScene!;
        var dir = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
        // Up to speed from a standing start, flat out.
        double t = 0;
        while (c.SpeedKmh < kmh && t < 10) { c.Input.Throttle = 1f; c.Input.Steer = 0f; w.Host.RunFrame(); t += 1.0 / 60; }
        var braking = c.Object.Position;
        float brakedAt = c.SpeedKmh;
        Assert.True(brakedAt >= kmh, $"it only got up to {brakedAt:0.0} km/h");
        if (surface != "grass") Assert.True(On(scene, kind, braking), $"it started braking at {braking}, off the {surface}");
        else Assert.False(On(scene, MapKind.Road, braking) || On(scene, MapKind.Field, braking), $"{braking} is not on grass");
        // The reverse key, as a player brakes, held until it stands.
        c.Input.Throttle = -1f;
        t = 0;
        while (c.ForwardSpeed > 0.05f && t < 5) { w.Host.RunFrame(); t += 1.0 / 60; }
        float metres = Vector3.Dot(c.Object.Position - braking, dir);
        _out.WriteLine($"{kmh} km/h on the {surface}{(trolley ? " with a trolley" : "")} (braked at {brakedAt:0.0} km/h, {braking}): stopped in {metres:0.0} m, {t:0.00} s");
        Assert.True(Turned(yaw, Yaw(c.Object)) < 3f, "it did not run straight");
        Assert.InRange(metres, 0.05f, most);
        if (surface != "grass") Assert.True(On(scene, kind, c.Object.Position), $"it stopped at {c.Object.Position}, off the {surface}");
    }

    [Fact]
    public void One_second_of_brake_at_top_speed_stops_the_tractor_where_a_fence_five_metres_on_still_stands_clear()
    {
        var (from, yaw, _) = Surface("road");
        var (w, c) = OnTheFarm(from, yaw);
        double t = 0;
        while (c.SpeedKmh < 27.5f && t < 10) { c.Input.Throttle = 1f; w.Host.RunFrame(); t += 1.0 / 60; }
        var braking = c.Object.Position;
        c.Input.Throttle = -1f;
        w.Host.RunFor(1);
        c.Input.Throttle = 0f;
        w.Host.RunFor(4);
        float metres = Vector3.Distance(c.Object.Position, braking);
        _out.WriteLine($"1 s of brake from {27.5} km/h: came to rest {metres:0.0} m on");
        Assert.True(metres < 5f, $"it ran on {metres:0.0} m");
        Assert.True(c.SpeedKmh < 0.3f, $"still rolling at {c.SpeedKmh:0.0} km/h");
    }

    public static TheoryData<double, double> Pulses() => new()
    {
        // seconds each steer key is held, seconds between presses
        { 0.15, 0.3 },
        { 0.3, 0.3 },
        { 0.6, 0.4 },
        { 1.2, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Pulses))]
    public void With_the_throttle_held_slow_pulsed_turns_in_the_worked_field_never_stall_it(double held, double between)
    {
        // Up the west field with the cultivator lowered (the plough level's field task), from a standstill, weaving
        // left and right for as long as the field lasts.
        var (w, c) = OnTheFarm(new Vector3(-36f, 0f, -55f), 0f);
        var scene = w.Engine.ActiveScene!;
        GameManager.Instance!.Equipment![4]!.SetActive(true);
        w.Host.RunFor(0.5);
        float work = c.WorkSpeedKmh;
        Assert.True(work > 0f, "the cultivator is not at work");
        float slowest = float.MaxValue;
        int side = 1;
        for (double run = 0; run < 14; run += held + between, side = -side)
            for (double t = 0; t < held + between; t += 1.0 / 60)
            {
                c.Input.Throttle = 1f;
                c.Input.Steer = t < held ? side : 0f;
                w.Host.RunFrame();
                if (run > 1.5) slowest = MathF.Min(slowest, c.SpeedKmh);
                Assert.Equal("D", Dashboard.GearLetter(c.ForwardSpeed, c.Input.Throttle));
            }
        _out.WriteLine($"pulses of {held} s every {held + between} s: slowest {slowest:0.0} km/h (work speed {work}), at {c.Object.Position}");
        Assert.True(On(scene, MapKind.Field, c.Object.Position), $"it left the field, at {c.Object.Position}: the weave met something");
        Assert.True(slowest > work * 0.6f, $"it slowed to {slowest:0.0} km/h");
    }

    private static bool On(Scene scene, MapKind kind, Vector3 p)
    {
        var features = new List<MapFeature>();
        scene.FindAll(features);
        foreach (var f in features)
        {
            if (f.Kind != kind) continue;
            Matrix4x4.Invert(f.Object.LocalToWorld, out var toLocal);
            var q = Vector3.Transform(p, toLocal);
            if (MathF.Abs(q.X) <= f.Size.X / 2f && MathF.Abs(q.Z) <= f.Size.Y / 2f) return true;
        }
        return false;
    }
}
