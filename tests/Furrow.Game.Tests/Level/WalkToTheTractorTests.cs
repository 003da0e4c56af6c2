using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>Levels 1 and 2 start on foot: the farmer walks to his parked tractor and is offered DOOR at its door.</summary>
[Collection(StaticsCollection.Name)]
public sealed class WalkToTheTractorTests
{
    private readonly ITestOutputHelper _out;
    public WalkToTheTractorTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, float> DoorApproaches()
    {
        var rows = new TheoryData<int, float>();
        // Degrees from straight out of the tractor's side: from ahead of the door (-90, along the flank from the bonnet),
        // slantwise, straight in, and from behind it (90, along the flank from the rear wheel).
        foreach (int level in new[] { 1, 2 })
            foreach (float from in new[] { -90f, -45f, 0f, 45f, 90f })
                rows.Add(level, from);
        return rows;
    }

    /// <summary>
    /// From six metres off, on the door's side of the tractor, the player turns towards the door marker with Left and
    /// Right and walks with Up: DOOR is offered within a few seconds, whichever way he comes.
    /// </summary>
    [Theory]
    [MemberData(nameof(DoorApproaches))]
    public void Walking_up_to_the_door_from_any_side_offers_DOOR(int level, float from)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        // The level's pop-up first: its OK, and the window gone (the arrows are the window's while it is up).
        var popUp = gm.PopUpLevels![level == 1 ? 0 : 1]!;
        Assert.True(host.RunUntil(() => popUp.ActiveInScene, 30), "the pop-up never came up");
        host.Click(popUp.Find("Ok")!.GetComponent<Furrow.Platform.Ui.UiButton>()!);
        Assert.True(host.RunUntil(() => !popUp.ActiveInScene && gm.DriverCntrl!.ActiveInScene, 30), "the walking controls never came up");
        var door = level == 1 ? CityLevel1.DoorAt : CityLevel2.DoorAt;
        var tractor = gm.DummyTrctr![0]!;
        // Straight out of the tractor's side, towards the door.
        var side = door - tractor.Position;
        var outward = Vector3.Normalize(Vector3.Dot(side, tractor.Right) * tractor.Right);
        var dir = Vector3.Transform(outward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, from * MathF.PI / 180f * MathF.Sign(Vector3.Cross(outward, tractor.Forward).Y)));
        var driver = gm.Driver!;
        driver.Position = new Vector3(door.X, 0.05f, door.Z) + dir * 6f;
        driver.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z));
        // He stands there a moment, as a player looks round before setting off.
        host.RunFor(0.5);
        double start = world.Engine.Clock.Time;
        bool offered = host.RunUntil(() =>
        {
            WalkTowards(host, driver, door);
            return gm.DoorBtn!.ActiveInScene || world.Engine.Clock.Time - start > 10;
        }) && gm.DoorBtn!.ActiveInScene;
        _out.WriteLine($"level {level} from {from}°: DOOR {(offered ? "offered" : "not offered")} after {world.Engine.Clock.Time - start:0.0} s, driver at {driver.Position}, door {door}");
        Assert.True(offered, $"no DOOR after 10 s: the driver stands at {driver.Position}, {Vector3.Distance(driver.Position * new Vector3(1, 0, 1), door * new Vector3(1, 0, 1)):0.0} m from the door");
        Assert.True(world.Engine.Clock.Time - start < 6, $"DOOR only after {world.Engine.Clock.Time - start:0.0} s");
    }

    /// <summary>
    /// The cultivated field opens with its pop-up over the driver, who can already walk: the arrow keys walk him then,
    /// as they drive a tractor under a window (only Tab and Enter are the window's), before and after its OK.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Up_walks_the_driver_while_a_window_he_can_walk_under_is_up(bool afterOk)
    {
        var world = GameWorld.InLevel(1, 2);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var popUp = gm.PopUpLevels![1]!;
        Assert.True(host.RunUntil(() => popUp.ActiveInScene && gm.DriverCntrl!.ActiveInScene, 30), "the pop-up and the walking controls never came up");
        host.RunFor(0.5);
        if (afterOk) { host.Click(popUp.Find("Ok")!.GetComponent<Furrow.Platform.Ui.UiButton>()!); host.RunFrames(2); }
        var driver = gm.Driver!;
        var from = driver.Position;
        world.Engine.Input.KeyDown(Key.Up);
        host.RunFor(1.5);
        Assert.True(popUp.ActiveInScene, "the pop-up went before the walk was measured");
        world.Engine.Input.KeyUp(Key.Up);
        float walked = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(driver.Position.X, driver.Position.Z));
        Assert.True(walked > 1.5f, $"Up under the pop-up walked the driver {walked:0.00} m");
        // Enter still presses the window's button.
        if (!afterOk)
        {
            world.Engine.Input.KeyDown(Key.Enter); host.RunFrame(); world.Engine.Input.KeyUp(Key.Enter);
            Assert.True(host.RunUntil(() => !popUp.ActiveInScene, 10), "Enter did not close the pop-up");
        }
    }

    /// <summary>
    /// Walking straight at any part of the tractor's door side (its rear wheel, from the side or from behind; the cab; the
    /// front wheel), the driver is offered DOOR where the tractor stops him: the door answers along the whole side. A
    /// player following the arrow from the farmhouse walked into the rear wheel, three metres short of the marker.
    /// </summary>
    [Theory]
    [InlineData(1, "rear wheel", 1.1f, -1.1f, false)]
    [InlineData(1, "rear wheel from behind", 0.9f, -1.1f, true)]
    [InlineData(1, "back, on the door's side", 0.3f, -1.1f, true)]
    [InlineData(1, "cab side", 1.0f, -0.5f, false)]
    [InlineData(1, "front wheel", 1.1f, 1.3f, false)]
    [InlineData(2, "rear wheel", 1.1f, -1.1f, false)]
    [InlineData(2, "rear wheel from behind", 0.9f, -1.1f, true)]
    [InlineData(2, "back, on the door's side", 0.3f, -1.1f, true)]
    [InlineData(2, "front wheel", 1.1f, 1.3f, false)]
    public void Walking_into_the_tractor_s_door_side_anywhere_offers_DOOR(int level, string aim, float side, float along, bool fromBehind)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var popUp = gm.PopUpLevels![level == 1 ? 0 : 1]!;
        Assert.True(host.RunUntil(() => popUp.ActiveInScene, 30), "the pop-up never came up");
        host.Click(popUp.Find("Ok")!.GetComponent<Furrow.Platform.Ui.UiButton>()!);
        Assert.True(host.RunUntil(() => !popUp.ActiveInScene && gm.DriverCntrl!.ActiveInScene, 30), "the walking controls never came up");
        var tractor = gm.DummyTrctr![0]!;
        var door = level == 1 ? CityLevel1.DoorAt : CityLevel2.DoorAt;
        var right = Vector3.Normalize(new Vector3(tractor.Right.X, 0, tractor.Right.Z));
        var fwd = Vector3.Normalize(new Vector3(tractor.Forward.X, 0, tractor.Forward.Z));
        float doorSide = MathF.Sign(Vector3.Dot(door - tractor.Position, right));
        var centre = new Vector3(tractor.Position.X, 0, tractor.Position.Z);
        var target = centre + right * doorSide * side + fwd * along;
        var from = fromBehind ? target - fwd * 4f : target + right * doorSide * 4f;
        var driver = gm.Driver!;
        driver.Position = from + new Vector3(0, 0.05f, 0);
        var dir = Vector3.Normalize(target - from);
        driver.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        host.RunFor(0.3);
        world.Engine.Input.KeyDown(Key.Up);
        bool offered = host.RunUntil(() => gm.DoorBtn!.ActiveInScene, 5);
        world.Engine.Input.KeyUp(Key.Up);
        _out.WriteLine($"level {level}, {aim}: DOOR {(offered ? "offered" : "not offered")}, driver at {driver.Position}, door {door}");
        Assert.True(offered, $"walking into the {aim} the driver stood at {driver.Position} with no DOOR");
    }

    /// <summary>
    /// Walking straight into the parked tractor stops the driver where it is drawn: at the tyre's tread, the cab's side,
    /// the bonnet's front. Its one box was narrower than its wheels, so he walked into a rear wheel and stood inside it.
    /// </summary>
    [Theory]
    [InlineData("rear wheel", 1.0f, 0.7f, -1.05f)]
    [InlineData("front wheel", 1.0f, 0.45f, 1.35f)]
    [InlineData("cab side", 1.0f, 1.6f, -0.75f)]
    [InlineData("bonnet front", 0f, 1.0f, 3.0f)]
    public void Walking_into_the_parked_tractor_stops_the_driver_at_what_is_drawn(string aim, float side, float height, float along)
    {
        var world = new GameWorld();
        SceneObject tractor = null!, driver = null!;
        world.Engine.Scenes.Register(0, "Yard", s =>
        {
            s.CreateObject("Ground").AddComponent<Ground>().Size = new Vector2(200f, 200f);
            var yard = s.CreateObject("Yard");
            tractor = WorldPrefabs.ParkedTractor(yard, "Parked", Vector3.Zero, 0f, Furrow.Game.Scenes.GameplayScene.TractorPaints[0]).Root;
            driver = s.CreateObject("Driver");
            driver.AddComponent<Furrow.Platform.Vehicles.WalkingController>();
            s.CreateObject("DriverCntrl").AddComponent<Furrow.Platform.Vehicles.WalkControls>();
        });
        world.Engine.Scenes.LoadNow(0);
        // Four metres out from the aimed part (to the side, or ahead of the bonnet), walking straight at it.
        var target = new Vector3(side * 0.9f, 0f, along);
        var from = side != 0f ? new Vector3(4.5f, 0.05f, along) : new Vector3(0f, 0.05f, along + 4f);
        driver.Position = from;
        var dir = Vector3.Normalize(target - from);
        driver.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        world.Host.RunFor(0.3);
        world.Host.HoldKey(Key.Up);
        world.Host.RunFor(5);
        var parts = new List<ModelPart>();
        tractor.GetComponentsInChildren(parts);
        // How far the capsule's axis, at the aimed height, stands from the nearest drawn part.
        var axis = new Vector3(driver.Position.X, height, driver.Position.Z);
        float gap = parts.Where(p => p.Object.Name != "Flag").Min(p => DistanceTo(p, axis));
        _out.WriteLine($"{aim}: the driver stops {gap:0.00} m from the nearest part, at {driver.Position}");
        Assert.InRange(gap, 0.3f, 0.5f);
    }

    /// <summary>
    /// Nothing invisible stands round a tractor, parked or driven: every solid collider of one lies within 0.3 m of a
    /// part it draws (with what it carries, each implement as it is shown). A parked tractor was one tall box, narrower
    /// than its wheels (a walker ended inside them) and standing a metre over its bonnet.
    /// </summary>
    [Fact]
    public void No_solid_collider_of_a_tractor_reaches_out_past_what_it_draws()
    {
        var world = GameWorld.InLevel(1, 1);
        world.Host.RunFrame();
        var scene = world.Engine.ActiveScene!;
        var tractors = scene.AllObjects().Where(o =>
            o.GetComponent<Furrow.Platform.Vehicles.VehicleController>() != null
            || (o.Find("Cab")?.GetComponent<ModelPart>() != null && o.Find("Hood") != null)).ToList();
        Assert.True(tractors.Count >= 10, $"found only {tractors.Count} tractors");
        var offenders = new List<string>();
        foreach (var root in tractors)
        {
            var parts = new List<ModelPart>();
            root.GetComponentsInChildren(parts, includeInactive: true);
            var colliders = new List<Collider>();
            root.GetComponentsInChildren(colliders, includeInactive: true);
            foreach (var c in colliders.Where(c => c.Enabled && !c.IsTrigger && !c.IsSightOnly))
            {
                var shown = parts.Where(p => ShownWith(p.Object, c.Object, root)).ToList();
                float worst = 0f; Vector3 at = default;
                foreach (var point in SurfacePoints(c))
                {
                    float d = shown.Count == 0 ? float.PositiveInfinity : shown.Min(p => DistanceTo(p, point));
                    if (d > worst) { worst = d; at = point; }
                }
                if (worst > 0.3f) offenders.Add($"{root.Name}/{c.Object.Name} {c.GetType().Name}: {worst:0.00} m out at {Vector3.Transform(at, Inverse(root.LocalToWorld))}");
            }
        }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    /// <summary>A part is drawn together with a collider unless something between it and the tractor is hidden that the collider does not hang under.</summary>
    private static bool ShownWith(SceneObject part, SceneObject collider, SceneObject root)
    {
        for (var a = part; a != null && a != root; a = a.Parent)
        {
            if (a.ActiveSelf) continue;
            bool carriesCollider = false;
            for (var b = collider; b != null; b = b.Parent) if (b == a) { carriesCollider = true; break; }
            if (!carriesCollider) return false;
        }
        return true;
    }

    /// <summary>Corners, edge middles and face middles of a collider's shape, in the world.</summary>
    private static IEnumerable<Vector3> SurfacePoints(Collider c)
    {
        var m = c.Object.LocalToWorld;
        IEnumerable<Vector3> local = c switch
        {
            BoxCollider b => Grid(b.Size / 2f),
            CylinderCollider y => Ring(y.Radius, y.Height / 2f),
            CapsuleCollider k => Ring(k.Radius, k.Height / 2f),
            SphereCollider sp => Grid(new Vector3(sp.Radius)).Select(v => Vector3.Normalize(v) * sp.Radius),
            ConvexMeshCollider h => h.Points.Select(v => v - c.Center),
            _ => Array.Empty<Vector3>(),
        };
        return local.Select(v => Vector3.Transform(v + c.Center, m));
    }

    private static IEnumerable<Vector3> Grid(Vector3 half)
    {
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) yield return new Vector3(x * half.X, y * half.Y, z * half.Z);
    }

    private static IEnumerable<Vector3> Ring(float r, float halfHeight)
    {
        foreach (float y in new[] { -halfHeight, 0f, halfHeight })
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                yield return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            }
    }

    /// <summary>How far a world point lies outside a drawn part's box (its mesh's bounds, turned and offset as drawn).</summary>
    private static float DistanceTo(ModelPart p, Vector3 world)
    {
        var local = Vector3.Transform(world, Inverse(p.Object.LocalToWorld)) - p.LocalOffset;
        local = Vector3.Transform(local, Quaternion.Inverse(p.LocalTurn));
        var half = p.Dimensions / 2f;
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.Length();
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) { Matrix4x4.Invert(m, out var inv); return inv; }

    /// <summary>The player's keys: turn towards the target, walk while roughly facing it.</summary>
    private void WalkTowards(HeadlessHost host, SceneObject driver, Vector3 target)
    {
        var to = target - driver.Position;
        var f = driver.Forward;
        float err = MathF.Atan2(f.Z * to.X - f.X * to.Z, f.X * to.X + f.Z * to.Z);
        Set(host, Key.Right, err > 0.1f);
        Set(host, Key.Left, err < -0.1f);
        Set(host, Key.Up, MathF.Abs(err) < 0.6f);
    }

    private readonly HashSet<Key> _held = new();

    private void Set(HeadlessHost host, Key key, bool down)
    {
        if (down == _held.Contains(key)) return;
        if (down) { host.HoldKey(key); _held.Add(key); }
        else { host.ReleaseKey(key); _held.Remove(key); }
    }
}
