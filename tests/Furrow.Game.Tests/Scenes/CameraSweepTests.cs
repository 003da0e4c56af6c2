using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Scenes;

/// <summary>
/// In every level, once the player drives (and again towing, where the level hitches a trolley), the tractor is backed on full
/// lock into and driven past the nearest scenery of each kind a chase camera can meet (walls, roofs and canopies, tree
/// crowns, parked vehicles and trolleys) by the keys, and the chase camera is never inside anything drawn: that scenery,
/// anything else, the tractor itself or what it tows (where there is no room outside the tractor it takes the picture
/// from the driver's seat).
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class CameraSweepTests
{
    private readonly ITestOutputHelper _out;
    public CameraSweepTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, int, bool> Levels()
    {
        var rows = new TheoryData<int, int, bool>();
        // Each level from its first hand-over (what waits to be hitched is parked there), and the levels that hitch a
        // trolley again once they tow it.
        foreach (var (mode, level) in EveryLevel.All)
        {
            rows.Add(mode, level, false);
            if (mode == 2 || (mode == 1 && level is 5 or 8)) rows.Add(mode, level, true);
        }
        return rows;
    }

    private enum Kind { Wall, Roof, Crown, Parked }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Backing_into_and_driving_past_every_kind_of_scenery_the_chase_camera_is_never_inside_anything(int mode, int level, bool tows)
    {
        var wrong = new List<string>();
        var driven = new List<string>();
        int framesSeen = 0;
        List<(Kind Kind, Collider Collider)>? props = null;
        int side = 0;
        for (int next = 0, starts = 0; props == null || next < props.Count; starts++)
        {
            Assert.True(starts < 40, "the level kept ending under the drive");
            // A fresh start whenever a placement set the level going (a hitch point, a finish line, the pond).
            var s = Start(mode, level, tows);
            props ??= Props(s.Scene, s.Vehicle.Object, s.Trailer);
            var sight = new CameraSight(s.Scene);
            for (; next < props.Count; next++)
            {
                if (!s.Driving()) break;
                var (kind, collider) = props[next];
                var name = $"{kind} {CameraSight.PathOf(collider.Object)}";
                if (!Place(s.Scene, s.Vehicle, collider, kind, side)) { driven.Add($"{name}: no room beside it"); side = 0; continue; }
                s.Host.RunFor(0.3);
                // Put where the level moves on (a hitch point, a finish line, the pond): on a fresh start, another side
                // of it, then the next prop.
                if (!s.Driving())
                {
                    if (++side >= 4) { driven.Add($"{name}: no room beside it (the level moves on)"); next++; side = 0; }
                    break;
                }
                side = 0;
                driven.Add(name);
                // Back on full lock into it, drive off past it, back straight in again.
                foreach (var (keys, seconds) in new[] { (new[] { Key.Down, Key.Right }, 2.5), (new[] { Key.Up, Key.Left }, 2.0), (new[] { Key.Down }, 2.0) })
                {
                    foreach (var k in keys) s.Engine.Input.KeyDown(k);
                    for (int f = 0; f < seconds * 60; f++)
                    {
                        s.Host.RunFrame();
                        if (Camera.Drawing(s.Scene)?.Object != s.Chase.Object) continue;
                        framesSeen++;
                        var eye = s.Chase.Object.Position;
                        // With no room outside the tractor the picture comes from the driver's seat, inside its cab by design.
                        var inside = sight.Around(eye, 0.15f, p => s.Chase.InCab && CameraSight.Under(p.Object, s.Vehicle.Object));
                        if (inside != null && wrong.Count < 40)
                            wrong.Add($"{name}: at {s.Engine.Clock.Time:0.0} s the camera ({s.Chase.Distance}/{s.Chase.Height}) at {eye} stands in {CameraSight.PathOf(inside.Object)}, tractor at {s.Vehicle.Object.Position}");
                    }
                    foreach (var k in keys) s.Engine.Input.KeyUp(k);
                }
            }
        }
        _out.WriteLine($"{mode}.{level}: {driven.Count} props, {framesSeen} frames seen from the chase camera");
        foreach (var d in driven) _out.WriteLine($"  {d}");
        foreach (var w in wrong) _out.WriteLine(w);
        Assert.True(driven.Count(d => !d.Contains("no room beside it", StringComparison.Ordinal)) >= 4 && framesSeen > 1000, $"only {driven.Count} props driven past, {framesSeen} frames seen");
        Assert.Empty(wrong);
    }

    private sealed record Run(Furrow.Platform.Hosting.Engine Engine, HeadlessHost Host, Scene Scene, DriveCamera Chase, VehicleController Vehicle, SceneObject? Trailer, Func<bool> Driving);

    /// <summary>The level played by the autopilot until the player drives (towing, where the level hitches a trolley), then left to the keys.</summary>
    private static Run Start(int mode, int level, bool tows)
    {
        var world = GameWorld.InLevel(mode, level);
        var engine = world.Engine;
        var pilot = AutopilotDriver.Attach(engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var scene = engine.ActiveScene!;
        VehicleController? Driven() => scene.FindFirst<VehicleController>(v => v.Body is { IsKinematic: false });
        bool Ready() => Driven() is { } v && Camera.Drawing(scene)?.Object.GetComponent<DriveCamera>() != null && (!tows || v.IsTowing);
        Assert.True(host.RunUntil(Ready, 200), $"the level never handed a tractor over{(tows ? " with a trolley" : "")}");
        engine.FrameServices.Remove(pilot);
        var vehicle = Driven()!;
        var chase = Camera.Drawing(scene)!.Object.GetComponent<DriveCamera>()!;
        bool Driving() => Ready() && ReferenceEquals(Driven(), vehicle) && !gm.CompPanel!.ActiveInScene && !gm.levelFailPanel!.ActiveInScene && !gm.Failed!.ActiveInScene;
        return new Run(engine, host, scene, chase, vehicle, vehicle.TowedTrailers.FirstOrDefault()?.Object, Driving);
    }

    /// <summary>The nearest two of each kind to the tractor, within 150 m.</summary>
    private static List<(Kind Kind, Collider Collider)> Props(Scene scene, SceneObject rig, SceneObject? trailer)
    {
        var all = new List<Collider>();
        scene.FindAll(all);
        var found = new List<(Kind Kind, Collider Collider, float Distance)>();
        foreach (var c in all)
        {
            if (c.IsTrigger || c is Ground || !c.IsActiveAndEnabled || CameraSight.Under(c.Object, rig) || CameraSight.Under(c.Object, trailer)) continue;
            if (!Bounds(c.Object, out var min, out var max)) continue;
            var size = max - min;
            float distance = Vector2.Distance(new Vector2((min.X + max.X) / 2f, (min.Z + max.Z) / 2f), new Vector2(rig.Position.X, rig.Position.Z));
            if (distance > 150f) continue;
            Kind? kind = null;
            string path = CameraSight.PathOf(c.Object);
            bool vehicleBody = c.AttachedBody is { } body && (body.Object.GetComponent<VehicleController>() != null || body.Object.GetComponent<Trailer>() != null);
            if (vehicleBody || path.Contains("Tractor") || path.Contains("Trolly") || path.Contains("Trolley") || path.Contains("Trailer")) kind = Kind.Parked;
            else if (c.AttachedBody != null) continue; // the driver on foot, a cut scene's actor
            else if (c.IsSightOnly && c.Object.Name.StartsWith("Crown", StringComparison.Ordinal)) kind = Kind.Crown;
            else if (c.IsSightOnly && min.Y > 2.5f && size.X * size.Z > 6f) kind = Kind.Roof;
            else if (c is BoxCollider { IsSightOnly: false } box && box.Size.Y >= 2f && MathF.Max(box.Size.X, box.Size.Z) >= 3f) kind = Kind.Wall;
            if (kind is { } k) found.Add((k, c, distance));
        }
        return found.GroupBy(f => f.Kind).SelectMany(g => g.OrderBy(f => f.Distance).Take(2)).Select(f => (f.Kind, f.Collider)).ToList();
    }

    /// <summary>
    /// The tractor put beside the prop, its back to it (under a roof: beneath it), the camera on the prop's side, on a spot
    /// where nothing solid stands (the way the tractor came first, then the other sides); false when there is none.
    /// </summary>
    private static bool Place(Scene scene, VehicleController vehicle, Collider prop, Kind kind, int side)
    {
        Bounds(prop.Object, out var min, out var max);
        var centre = new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f);
        var from = vehicle.Object.Position;
        var away = new Vector3(from.X - centre.X, 0f, from.Z - centre.Z);
        away = away.LengthSquared() > 1e-3f ? Vector3.Normalize(away) : Vector3.UnitZ;
        float reach = MathF.Max(max.X - min.X, max.Z - min.Z) / 2f;
        var world = PhysicsWorld.For(scene);
        for (int turn = side; turn < 4; turn++)
        {
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 2f));
            // Under a roof where there is room (a canopy, a lean-to, an open shed), else beside it as beside a wall.
            bool under = kind == Kind.Roof && turn == 0 && Free(world, vehicle, centre);
            var at = under ? centre : centre + dir * (reach + 4f);
            if (!under && !Free(world, vehicle, at)) continue;
            float yaw = MathF.Atan2(dir.X, dir.Z);
            vehicle.Body!.Teleport(at + new Vector3(0f, 0.2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            return true;
        }
        return false;
    }

    /// <summary>Nothing solid but the ground within a tractor's reach of the spot, up to a cab's height.</summary>
    private static bool Free(PhysicsWorld world, VehicleController vehicle, Vector3 at)
    {
        for (int i = 0; i < 9; i++)
        {
            var p = at + new Vector3((i % 3 - 1) * 1.5f, 3.2f, (i / 3 - 1) * 2.5f);
            if (world.Raycast(p, -Vector3.UnitY, 3.1f, out var hit, vehicle.Body) && hit.Collider is not Ground && hit.Point.Y > 0.3f) return false;
        }
        return true;
    }

    private static bool Bounds(SceneObject o, out Vector3 min, out Vector3 max)
    {
        var parts = new List<ModelPart>();
        o.GetComponentsInChildren(parts);
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        foreach (var p in parts)
        {
            var m = Matrix4x4.CreateFromQuaternion(p.LocalTurn) * Matrix4x4.CreateTranslation(p.LocalOffset) * p.Object.LocalToWorld;
            var h = p.Dimensions / 2f;
            for (int i = 0; i < 8; i++)
            {
                var c = Vector3.Transform(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
                min = Vector3.Min(min, c); max = Vector3.Max(max, c);
            }
        }
        return parts.Count > 0;
    }
}
