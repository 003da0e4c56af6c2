using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Props;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.State;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// A lowered implement holds the tractor to its work speed whatever the throttle, the dashboard says so, and raising
/// it gives the road speed back; at work speed full lock turns inside a plot.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class WorkSpeedTests
{
    private readonly ITestOutputHelper _out;
    public WorkSpeedTests(ITestOutputHelper output) => _out = output;

    /// <summary>The driven vehicle with its implement, on open grass east of the farm facing north.</summary>
    private sealed class Rig
    {
        public required GameWorld World { get; init; }
        public required VehicleController Vehicle { get; init; }
        public required Action Lower { get; init; }
        public required Action Raise { get; init; }
        public required float WorkKmh { get; init; }
        public Dashboard Dash => World.Engine.ActiveScene!.Find("HUD/DashboardLayer/Dashboard")!.GetComponent<Dashboard>()!;
    }

    private static Rig Load(string implement, int car = 1)
    {
        var (mode, level) = implement switch { "seed drills" => (1, 3), "tedder" => (1, 7), "front fork" => (2, 2), _ => (1, 2) };
        var world = GameWorld.InLevel(mode, level, car);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var tractor = implement == "tedder" ? gm.Jeep2! : gm.Jeep1!;
        // The only vehicle out: the one the dashboard reads.
        foreach (var j in new[] { gm.Jeep1, gm.Jeep2, gm.Jeep3, gm.Jeep4, gm.Jeep6 }) j?.SetActive(j == tractor);
        var vehicle = tractor.GetComponent<VehicleController>()!;
        vehicle.Body!.IsKinematic = false;
        vehicle.Body.Teleport(new Vector3(205f, 0.1f, -200f), Quaternion.Identity);
        // The dashboard up, whatever the level's opening shows.
        var dash = world.Engine.ActiveScene!.Find("HUD/DashboardLayer/Dashboard")!;
        dash.Parent!.SetActive(true);
        dash.SetActive(true);
        host.RunFor(0.5);
        SceneObject Pose(int equipment) => gm.Equipment![equipment]!;
        void Swap(SceneObject show, SceneObject hide) { hide.SetActive(false); show.SetActive(true); }
        Action lower, raise;
        float kmh;
        switch (implement)
        {
            case "cultivator":
                lower = () => Swap(Pose(4), Pose(5)); raise = () => Swap(Pose(5), Pose(4)); kmh = Implements.CultivatorWorkKmh; break;
            case "seed drills":
                lower = () => Swap(Pose(6), Pose(7)); raise = () => Swap(Pose(7), Pose(6)); kmh = Implements.SeedDrillWorkKmh; break;
            case "tedder":
                var working = tractor.Find("TedderWorking")!; var raised = tractor.Find("TedderRaised")!;
                lower = () => Swap(working, raised); raise = () => Swap(raised, working); kmh = CityLevel7.TedderWorkKmh; break;
            default:
                // The fork's held buttons: down until the arm is at its lowered pose, up until it is raised.
                var fork = Pose(16);
                fork.SetActive(true);
                var lifter = fork.GetComponent<FolkLifter>()!;
                lower = () => { lifter.ForkDownOnDown(); host.RunFor(4); lifter.ForkDownOnUp(); };
                raise = () => { lifter.ForkUpOnDown(); host.RunFor(4); lifter.ForkUpOnUp(); };
                kmh = GoadsImplements.ForkWorkKmh; break;
        }
        return new Rig { World = world, Vehicle = vehicle, Lower = lower, Raise = raise, WorkKmh = kmh };
    }

    /// <summary>Holds the throttle for a while (steering as asked); the mean speed of its last three seconds.</summary>
    private static float HoldThrottle(Rig rig, double seconds, float steer = 0f)
    {
        float sum = 0f; int n = 0;
        for (int i = 0; i < seconds * 60; i++)
        {
            rig.Vehicle.Input.Throttle = 1f;
            rig.Vehicle.Input.Steer = steer;
            rig.World.Host.RunFrame();
            if (i >= (seconds - 3) * 60) { sum += rig.Vehicle.SpeedKmh; n++; }
        }
        return sum / n;
    }

    public static TheoryData<string> Implements_() => new() { "cultivator", "seed drills", "tedder", "front fork" };

    [Theory]
    [MemberData(nameof(Implements_))]
    public void Lowered_it_holds_the_tractor_to_its_work_speed_with_the_throttle_held_and_raised_it_gives_the_road_speed_back(string implement)
    {
        var rig = Load(implement);
        var note = rig.Dash.WorkNote!;
        rig.Raise();
        float road = HoldThrottle(rig, 8);
        Assert.False(note.Object.ActiveSelf, "the work speed note shows with the implement raised");

        rig.Lower();
        // Lowered at road speed: it slows to the work speed and holds it, throttle still held.
        float work = HoldThrottle(rig, 8);
        Assert.True(note.Object.ActiveSelf, "nothing on the dashboard says why it will not go faster");
        Assert.Equal("WORK SPEED", note.Text);

        rig.Raise();
        float back = HoldThrottle(rig, 10);
        _out.WriteLine($"{implement}: road {road:0.0} km/h, lowered {work:0.0} km/h (work speed {rig.WorkKmh}), raised again {back:0.0} km/h");
        Assert.InRange(work, rig.WorkKmh - 1.5f, rig.WorkKmh + 0.5f);
        Assert.InRange(rig.WorkKmh, 8f, 12f);
        Assert.True(road > 20f && back > 20f, $"the road speed: {road:0.0} before, {back:0.0} after");
        Assert.False(note.Object.ActiveSelf);
    }

    /// <summary>The centre of the circle that fits the points best (least squares on x² + y² + Dx + Ey + F = 0).</summary>
    private static Vector2 CircleCentre(IReadOnlyList<Vector2> pts)
    {
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0, sz = 0, szx = 0, szy = 0;
        foreach (var p in pts)
        {
            double x = p.X, y = p.Y, z = x * x + y * y;
            sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y; sz += z; szx += z * x; szy += z * y;
        }
        double n = pts.Count;
        // Normal equations for D, E, F.
        var m = new double[3, 4] { { sxx, sxy, sx, -szx }, { sxy, syy, sy, -szy }, { sx, sy, n, -sz } };
        for (int c = 0; c < 3; c++)
            for (int r = 0; r < 3; r++)
            {
                if (r == c) continue;
                double f = m[r, c] / m[c, c];
                for (int k = 0; k < 4; k++) m[r, k] -= f * m[c, k];
            }
        double d = m[0, 3] / m[0, 0], e = m[1, 3] / m[1, 1];
        return new Vector2((float)(-d / 2), (float)(-e / 2));
    }

    public static TheoryData<int> Cars() => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void At_work_speed_full_lock_turns_inside_a_plot(int car)
    {
        var rig = Load("cultivator", car);
        rig.Lower();
        HoldThrottle(rig, 6, steer: -1f);
        // One turn more: the circle the tractor's middle draws.
        var points = new List<Vector2>();
        float lockDeg = rig.Vehicle.SteerLockAt(rig.Vehicle.SpeedKmh);
        for (int i = 0; i < 12 * 60; i++)
        {
            rig.Vehicle.Input.Throttle = 1f;
            rig.Vehicle.Input.Steer = -1f;
            rig.World.Host.RunFrame();
            var p = rig.Vehicle.Object.Position;
            points.Add(new Vector2(p.X, p.Z));
        }
        var centre = CircleCentre(points);
        float radius = points.Average(p => Vector2.Distance(p, centre));
        float spread = points.Max(p => Vector2.Distance(p, centre)) - points.Min(p => Vector2.Distance(p, centre));
        _out.WriteLine($"{TractorSpecs.ForCar(car).Name}: full lock {lockDeg:0.0}° at {rig.Vehicle.SpeedKmh:0.0} km/h, circle radius {radius:0.00} m (±{spread / 2:0.00})");
        Assert.InRange(rig.Vehicle.SpeedKmh, rig.WorkKmh - 1.5f, rig.WorkKmh + 0.5f);
        Assert.True(spread < 1f, $"not a steady circle: radii spread over {spread:0.00} m");
        // About 2.5 m: a U-turn at the end of a row fits inside the 21.6 m plot with room either side, and no tighter
        // than the lock's 3.5 m/s² pull at work speed allows.
        Assert.InRange(radius, 2f, 6f);
    }
}
