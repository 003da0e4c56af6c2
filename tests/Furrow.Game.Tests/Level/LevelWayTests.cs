using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The ways the levels' plans lay on the ground are ones a person can drive by following the arrow: each starts
/// where the player is when it comes up, keeps off the water and clear of anything solid, and does not end in a
/// place a tractor cannot get out of; and the marker of each driving step stands on the volume that ends it.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LevelWayTests
{
    private readonly ITestOutputHelper _out;
    public LevelWayTests(ITestOutputHelper output) => _out = output;

    /// <summary>Metres a driving way keeps from anything solid, centre line to shape: a tractor's half width and a trailer's swing.</summary>
    private const float DriveClearance = 3f;
    /// <summary>Metres a walking way keeps: the driver's shoulders and a little.</summary>
    private const float WalkClearance = 0.5f;
    /// <summary>Metres from the water's edge: a tractor on the way keeps its wheels out of it.</summary>
    private const float WaterClearance = 1.5f;
    /// <summary>How far from the player a way may begin (a tractor rolls a little past the volume that ended the step before).</summary>
    private const float StartSlack = 6f;
    /// <summary>
    /// Round the end of a way stands what the step is about (a shed's walls round its opening, the parked tractor
    /// beside its door, the post to bump): a solid that near the end may be close, though the way still may not run into it.
    /// </summary>
    private const float DriveEndZone = 6f, WalkEndZone = 2.5f;
    /// <summary>Solids between these heights stand in a tractor's way (a crown, a roof or a branch above it does not).</summary>
    private const float Low = 0.15f, High = 3.2f;

    public static TheoryData<int, int> Levels()
    {
        var rows = new TheoryData<int, int>();
        foreach (var (mode, level) in EveryLevel.All) rows.Add(mode, level);
        return rows;
    }

    /// <summary>One driving or walking step as it came up in a play: where the player was and what stood on the farm then.</summary>
    private sealed record Arrival(int Index, PlanStep Step, Vector3 Player, List<Footprint> Solids, List<Footprint> Water, Footprint? Volume, Vector3? Marker);

    /// <summary>
    /// The volume whose going (or whose entry) ends a driving step: the watched object's, else the target's, else the
    /// watched object's parent's (a marker post standing in its stop's volume). Null for a step ended another way.
    /// </summary>
    private static Footprint? VolumeOf(PlanStep s)
    {
        foreach (var o in new[] { s.Watched, s.Target, s.Watched?.Parent })
            if (o?.GetComponent<BoxCollider>() is { IsTrigger: true } box && o.ActiveInScene) return Footprint.Of(box);
        return null;
    }

    /// <summary>
    /// Plays the level with the autopilot and notes each driving and walking step the frame it becomes current: the
    /// player's place (the driven vehicle, or the driver on foot for a walk: where the step before, or the script that
    /// placed the tractor, left him) and the solid colliders shown then (a bar lifted, a finish line put down, a
    /// trolley hitched all change what stands there).
    /// </summary>
    private static (List<Arrival> Arrivals, LevelPlan Plan, bool Completed) Play(int mode, int level)
    {
        var world = GameWorld.InLevel(mode, level);
        AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var scene = world.Engine.ActiveScene!;
        var gm = GameManager.Instance!;
        var plan = scene.FindFirst<LevelPlan>()!;
        var arrivals = new List<Arrival>();
        int last = -1;
        bool done = host.RunUntil(() =>
        {
            if (plan.CurrentIndex != last)
            {
                last = plan.CurrentIndex;
                if (plan.Current is { Kind: StepKind.Drive or StepKind.Walk } step)
                {
                    var (solids, water) = Ground(scene);
                    arrivals.Add(new Arrival(last, step, PlayerAt(scene, step.Kind), solids, water, VolumeOf(step), step.MarkerAt));
                }
            }
            return gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene;
        }, 300);
        return (arrivals, plan, done && gm.CompPanel!.ActiveInScene);
    }

    private static Vector3 PlayerAt(Scene scene, StepKind kind)
    {
        if (kind == StepKind.Walk && scene.FindFirst<WalkingController>(w => w.IsActiveAndEnabled) is { } walker) return walker.Object.Position;
        return scene.FindFirst<VehicleController>(v => v.IsActiveAndEnabled)?.Object.Position ?? new Vector3(float.NaN);
    }

    /// <summary>
    /// What stands on the farm now: every solid collider shown (no trigger, no sight-only crown or roof, nothing that
    /// moves: a body's colliders are a vehicle's, a trailer's or a cut scene's actor's), and the water.
    /// </summary>
    internal static (List<Footprint> Solids, List<Footprint> Water) Ground(Scene scene)
    {
        var all = new List<Collider>();
        scene.FindAll(all);
        var solids = new List<Footprint>();
        var water = new List<Footprint>();
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled || c is Furrow.Platform.Physics.Ground) continue;
            if (c.IsTrigger)
            {
                if (c.Object.Tag == "Water" && Footprint.Of(c) is { } w) water.Add(w);
                continue;
            }
            if (c.IsSightOnly || Moves(c.Object)) continue;
            if (Footprint.Of(c) is { } f && f.Bottom < High && f.Top > Low) solids.Add(f);
        }
        return (solids, water);
    }

    private static bool Moves(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.GetComponent<PhysicsBody>() != null) return true;
        return false;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null; x = x.Parent)
            if (ReferenceEquals(x, root)) return true;
        return false;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Everything wrong with one step's way, in words.</summary>
    private static IEnumerable<string> Faults(Arrival a)
    {
        var s = a.Step;
        string at = $"step {a.Index} \"{s.Text}\"";
        var pts = s.Path.Select(Flat).ToArray();
        bool walk = s.Kind == StepKind.Walk;
        if (pts.Length == 0) { yield return $"{at}: no way"; yield break; }
        float start = Vector2.Distance(pts[0], Flat(a.Player));
        if (!(start <= StartSlack)) yield return $"{at}: starts {start:0.0} m from the player at {a.Player}";
        var segments = Enumerable.Range(0, Math.Max(1, pts.Length - 1)).Select(i => (pts[i], pts[Math.Min(i + 1, pts.Length - 1)])).ToArray();
        foreach (var w in a.Water)
        {
            float d = segments.Min(g => w.DistanceTo(g.Item1, g.Item2));
            if (d < WaterClearance) yield return $"{at}: runs {d:0.0} m from the water {w.Name}";
        }
        float clearance = walk ? WalkClearance : DriveClearance, endZone = walk ? WalkEndZone : DriveEndZone;
        var end = pts[^1];
        foreach (var f in a.Solids)
        {
            // What the step is about may be run into: the post to bump.
            if (s.Target != null && IsUnder(f.Source!.Object, s.Target)) continue;
            float d = segments.Min(g => f.DistanceTo(g.Item1, g.Item2));
            if (d <= 0f) yield return $"{at}: runs into {f.Name}";
            else if (d < clearance && f.DistanceTo(end) > endZone) yield return $"{at}: passes {d:0.0} m from {f.Name}";
        }
        if (!walk && !Open(end, a.Solids)) yield return $"{at}: ends in a dead end at {end}";
    }

    /// <summary>
    /// Whether a tractor at <paramref name="from"/> can get out: over the ground in metre squares, keeping its
    /// half width (1.2 m) from every solid, it reaches 40 m away.
    /// </summary>
    private static bool Open(Vector2 from, List<Footprint> solids)
    {
        const int reach = 40;
        const float half = 1.2f;
        var near = solids.Where(f => f.DistanceTo(from) < reach + 2).ToList();
        bool Free(int x, int z) => near.All(f => f.DistanceTo(from + new Vector2(x, z)) > half);
        var seen = new HashSet<(int, int)>();
        var queue = new Queue<(int X, int Z)>();
        // Start from the nearest free square: the way may end against what it is for.
        for (int r = 0; r <= 3 && queue.Count == 0; r++)
            for (int x = -r; x <= r; x++)
                for (int z = -r; z <= r; z++)
                    if (queue.Count == 0 && Free(x, z)) { queue.Enqueue((x, z)); seen.Add((x, z)); }
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            if (x * x + z * z >= reach * reach) return true;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var n = (x + dx, z + dz);
                if (seen.Add(n) && Free(n.Item1, n.Item2)) queue.Enqueue(n);
            }
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_way_starts_where_the_player_is_and_keeps_clear_of_water_and_solids(int mode, int level)
    {
        var (arrivals, plan, completed) = Play(mode, level);
        Assert.True(completed, $"{mode}.{level} was not finished by the autopilot");
        // Every driving and walking step came up and was looked at.
        Assert.Equal(plan.Steps.Count(s => s.Kind is StepKind.Drive or StepKind.Walk), arrivals.Count);
        var faults = arrivals.SelectMany(Faults).ToList();
        foreach (var f in faults) _out.WriteLine(f);
        Assert.Empty(faults);
    }

    /// <summary>
    /// The places where a tractor turns, pulls in or goes through (the corner, the junctions, the gates, the fuel
    /// station), each in the level whose content it is (the farm's own in the market road), with the metres round it
    /// that count as the place.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float> Places() => new()
    {
        { "the corner of road A onto road B", 1, 3, 4f, 56f, 24f },
        { "the fuel station", 1, 3, 0f, 25f, 16f },
        { "the farm lane's end on road A", 1, 3, -4f, -108f, 12f },
        { "the farmyard gate onto road A", 1, 1, -4f, -96f, 12f },
        { "the west field's gate off road A", 1, 1, -8f, -45f, 12f },
        { "the turn to the seed store", 1, 3, 120f, 56f, 12f },
        { "the turn to the workshop", 1, 4, 4f, -6f, 12f },
        { "the machine yard's gate", 1, 5, 12f, -81f, 12f },
        { "the grain store's finish line", 1, 5, 0f, -8f, 10f },
        { "the orchard lane's mouth", 1, 6, 4f, -81f, 10f },
        { "the machine yard's gate on road B", 1, 7, 104f, 56f, 10f },
        { "the farm track's mouth", 1, 8, 4f, -100f, 10f },
        { "the loading bay's corner", 1, 8, 132f, -100f, 12f },
        { "the lay-by", 2, 1, 0f, -80f, 12f },
        { "the wheat trolley at the road's end", 2, 2, 0f, 50f, 12f },
        { "the tanker by the sheep", 2, 3, 32f, 60f, 12f },
        { "the cattle trough's finish line", 2, 3, 146f, 60f, 10f },
        { "the hay trailer at the road's end", 2, 4, 134f, 60f, 12f },
        { "the farmyard gate", 2, 4, 0f, -62f, 10f },
        { "the timber stack", 2, 5, 0f, -106f, 10f },
        { "the sawmill's finish line", 2, 5, 66f, 60f, 10f },
        { "the quarry's loading bay", 3, 1, -78f, -22f, 12f },
        { "the arena gate", 3, 1, -78f, 66f, 10f },
    };

    /// <summary>
    /// Where a tractor that takes a turn too wide or too tight, or turns in early, runs off the way: the verges and the
    /// grass by the corners and gates. A person steering by the picture lands there often; the trolley swings through.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float> Landings() => new()
    {
        // Where a tractor that runs wide out of the corner onto road B lands: the verge north of road B, under the north fence.
        { "the verge past the corner onto road B", 1, 3, 40f, 68f, 13f },
        // Where one that turns in tight off road A lands: the verge south of road B past the paved corner.
        { "the verge inside the corner onto road B", 1, 3, 26f, 53f, 8f },
        // Where a tractor coming up road A swings across the verge to turn in through the west field's gate.
        { "the verge before the west field's gate", 1, 1, -7f, -48f, 12f },
        // Where a tractor coming up road A that turns in early crosses the verge towards the machine yard's gate.
        { "the verge before the machine yard's gate", 1, 5, 6f, -89f, 10f },
        // Where a tractor that turns in off road A at speed swings wide: the grass north of the lane's first stretch.
        { "the grass north of the orchard lane's mouth", 1, 6, 22f, -75f, 9f },
        { "the grass north of the orchard lane's first checkpoint", 1, 6, 32f, -74f, 5f },
        // Where a tractor on road B that turns in early to the machine yard's gate crosses the south verge.
        { "the verge before the machine yard's gate on road B", 1, 7, 93f, 53f, 5f },
        // Round the cattle pen's corner at road B's end, where a tractor that ran on past the gate comes back.
        { "the verge by the cattle pen's corner", 2, 3, 159f, 54f, 3.5f },
        // And on past the arch, where that tractor comes back onto the track: the sheep pen stands back from it.
        { "the grass between the orchard lane and the sheep pen", 1, 6, 44f, -74.5f, 3f },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void No_tree_pole_or_lamp_stands_where_a_tractor_that_turns_wide_or_tight_runs_off_the_way(string place, int mode, int level, float x, float z, float radius)
    {
        var world = GameWorld.InLevel(mode, level);
        world.Host.RunFrames(2);
        var centre = new Vector2(x, z);
        var faults = Ground(world.Engine.ActiveScene!).Solids
            .Where(f => f.DistanceTo(centre) < radius && (f.Span <= 1.2f ? IsVergeSolid(f) : f.Name.Contains("/Pen")))
            .Select(f => $"{place}: {f.Name} at ({f.Centre.X:0.0}, {f.Centre.Y:0.0}) stands {f.DistanceTo(centre):0.0} m from the place's middle").ToList();
        foreach (var f in faults) _out.WriteLine(f);
        Assert.Empty(faults);
    }

    /// <summary>
    /// The orchard lane's first checkpoint, driven by beside its north post (metres from the post to the tractor's
    /// middle): just outside the arch it counts, as it looks to a person who steered by eye; well clear it does not.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(5.5f, false)]
    public void A_tractor_going_by_just_outside_a_checkpoint_s_arch_has_been_through_it(float outside, bool counts)
    {
        var (world, plan, step) = AtStep(1, 6, "Turn into the orchard lane, through checkpoint 1");
        var arch = world.Engine.ActiveScene!.AllObjects().First(o => o.Name == "Checkpoint1" && o.ActiveInScene);
        float postZ = arch.Children.Where(c => c.Name == "Post").Max(c => c.Position.Z);
        var jeep = DriveStraightFrom(world, new Vector3(arch.Position.X - 10f, 0.1f, postZ + outside), 90f, 0.6f, j => j.Position.X > arch.Position.X + 4f);
        Assert.True(jeep.Position.X > arch.Position.X + 4f, $"the tractor stopped at {jeep.Position}");
        Assert.Equal(counts, plan.CurrentIndex > step);
    }

    /// <summary>
    /// The drying day's machine yard, turned into early off road B across the grass towards the yard's west end:
    /// the tractor comes onto the yard (the swap of tractors starts) rather than into anything standing there.
    /// </summary>
    [Fact]
    public void A_tractor_turning_in_early_off_road_B_reaches_the_drying_day_s_yard()
    {
        var (world, plan, step) = AtStep(1, 7, "Drive into the machine yard");
        var jeep = DriveStraightFrom(world, new Vector3(86f, 0.1f, 55f), 120f, 0.5f, _ => plan.CurrentIndex > step);
        Assert.True(plan.CurrentIndex > step, $"the tractor stopped at {jeep.Position}, short of the yard");
    }

    /// <summary>A level played by the autopilot up to the step with <paramref name="text"/>, the autopilot then let go.</summary>
    private static (GameWorld World, LevelPlan Plan, int Step) AtStep(int mode, int level, string text)
    {
        var world = GameWorld.InLevel(mode, level);
        var plan = world.Engine.ActiveScene!.FindFirst<LevelPlan>()!;
        AutopilotDriver.Attach(world.Engine);
        Assert.True(world.Host.RunUntil(() => plan.Current?.Text == text, 400), $"the plan never reached \"{text}\"");
        world.Engine.FrameServices.Clear();
        return (world, plan, plan.CurrentIndex);
    }

    /// <summary>
    /// The tractor the player drives, put at <paramref name="at"/> facing <paramref name="yaw"/> degrees and driven
    /// straight on at <paramref name="throttle"/> until <paramref name="done"/> holds for it or 8 seconds pass.
    /// </summary>
    private static SceneObject DriveStraightFrom(GameWorld world, Vector3 at, float yaw, float throttle, Func<SceneObject, bool> done)
    {
        var jeep = Furrow.Game.Level.GameManager.Instance!.CarCamera!.CurrentTarget!;
        jeep.GetComponent<PhysicsBody>()!.Teleport(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var drive = jeep.GetComponent<VehicleController>()!;
        world.Host.RunUntil(() =>
        {
            drive.Input.Throttle = throttle; drive.Input.Brake = 0; drive.Input.Steer = 0;
            return done(jeep);
        }, 8);
        return jeep;
    }

    /// <summary>What a tractor off the way catches on in the verges: a tree, a trunk, a pole or a lamp post (and a pen's fence).</summary>
    private static bool IsVergeSolid(Footprint f) =>
        f.Name.EndsWith("Tree", StringComparison.Ordinal) || f.Name.Contains("Trunk") || f.Name.Contains("Pole") || f.Name.Contains("Lamp");

    /// <summary>Metres a trunk, pole, post or pillar keeps from the road's edge where a tractor turns or pulls in.</summary>
    private const float PlaceClearance = 3f;

    [Theory]
    [MemberData(nameof(Places))]
    public void No_trunk_pole_or_pillar_stands_near_the_road_at_a_corner_gate_or_station(string place, int mode, int level, float x, float z, float radius)
    {
        var world = GameWorld.InLevel(mode, level);
        world.Host.RunFrames(2);
        var scene = world.Engine.ActiveScene!;
        var centre = new Vector2(x, z);
        // The ways on the ground: asphalt (the roads, the paved corner) and the dirt of the lanes and tracks (not a road's verges).
        var parts = new List<Furrow.Platform.Rendering.ModelPart>();
        scene.FindAll(parts);
        var roads = parts.Where(p => p.Mesh == Furrow.Platform.Rendering.MeshKind.Box && p.Dimensions.Y <= 0.03f
                                     && (ReferenceEquals(p.Material, Furrow.Game.Scenes.Levels.FarmMaterials.Asphalt)
                                         || (ReferenceEquals(p.Material, Furrow.Game.Scenes.Levels.FarmMaterials.Dirt) && !p.Object.Name.StartsWith("Verge"))))
                         .Select(p => Footprint.OfBox(p.Object, p.Dimensions)).Where(r => r.DistanceTo(centre) < radius + 10f).ToList();
        Assert.NotEmpty(roads);
        // What a swinging tractor or trailer catches on: slender solids (a trunk, a pole, a post, a pillar, a pump).
        var slender = Ground(scene).Solids.Where(f => f.Span <= 1.2f && f.DistanceTo(centre) < radius).ToList();
        var faults = new List<string>();
        foreach (var s in slender)
        {
            var road = roads.MinBy(r => r.DistanceTo(s))!;
            float d = road.DistanceTo(s);
            if (d < PlaceClearance) faults.Add($"{place}: {s.Name} at ({s.Centre.X:0.0}, {s.Centre.Y:0.0}) stands {d:0.0} m from {road.Name}");
        }
        // A tractor turning through the place cuts across the verges: no tree, pole or lamp post stands in its heart either.
        foreach (var t in slender.Where(f => IsVergeSolid(f) && f.DistanceTo(centre) < radius * 0.6f))
            faults.Add($"{place}: {t.Name} at ({t.Centre.X:0.0}, {t.Centre.Y:0.0}) stands {t.DistanceTo(centre):0.0} m from the place's middle");
        foreach (var f in faults) _out.WriteLine(f);
        Assert.Empty(faults);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_marker_stands_on_the_volume_that_ends_each_driving_step_and_the_way_runs_into_it(int mode, int level)
    {
        var (arrivals, _, completed) = Play(mode, level);
        Assert.True(completed);
        var faults = new List<string>();
        int looked = 0;
        foreach (var a in arrivals.Where(a => a.Step.Kind == StepKind.Drive && a.Volume != null))
        {
            looked++;
            var v = a.Volume!;
            string at = $"step {a.Index} \"{a.Step.Text}\"";
            // Inside, or on the face it is entered by (half a metre's slack).
            if (a.Marker is not { } m) faults.Add($"{at}: no marker");
            else if (v.DistanceTo(Flat(m)) > 0.5f) faults.Add($"{at}: the marker at ({m.X:0.0}, {m.Z:0.0}) is {v.DistanceTo(Flat(m)):0.0} m off {v.Name}");
            var pts = a.Step.Path.Select(Flat).ToArray();
            bool into = Enumerable.Range(0, pts.Length - 1).Any(i => v.DistanceTo(pts[i], pts[i + 1]) <= 0f);
            if (!into) faults.Add($"{at}: the way never runs into {v.Name}");
        }
        foreach (var f in faults) _out.WriteLine(f);
        Assert.Empty(faults);
        Assert.True(looked > 0, "no driving step ended by a volume");
    }

    /// <summary>
    /// Places the objectives' words send the tractor into (a yard, a shed, a bay, the arena) and a spot well inside
    /// each: the step's volume covers the place, or the way in to it, so that no way to that spot misses it.
    /// </summary>
    public static TheoryData<int, int, string, float, float> NamedPlaces() => new()
    {
        { 1, 1, "implement shed", -18f, -84f },
        { 1, 2, "plot", -22f, -40f },
        { 1, 3, "seed store", 120f, 42f },
        { 1, 4, "workshop", 13f, 3f },
        { 1, 5, "machine yard", 24f, -92f },
        { 1, 5, "machine yard", 36f, -70f },
        { 1, 6, "packing shed", 108f, -81f },
        { 1, 7, "machine yard", 112f, 47f },
        { 1, 8, "loading bay", 132f, -104f },
        { 3, 1, "arena", -78f, 82f },
    };

    [Theory]
    [MemberData(nameof(NamedPlaces))]
    public void A_place_the_words_name_is_reached_only_through_its_steps_volume(int mode, int level, string place, float x, float z)
    {
        var (arrivals, _, _) = Play(mode, level);
        var a = arrivals.First(r => r.Step.Kind == StepKind.Drive && r.Step.Text.Contains(place));
        Assert.NotNull(a.Volume);
        var goal = new Vector2(x, z);
        var from = Flat(a.Player);
        // Over the ground in metre squares, a tractor's half width from every solid and never touching the volume.
        bool reached = Reaches(from, goal, a.Solids, a.Volume!);
        Assert.False(reached, $"a tractor gets from {from} to the {place} at {goal} without touching {a.Volume!.Name}");
    }

    private static bool Reaches(Vector2 from, Vector2 goal, List<Footprint> solids, Footprint volume)
    {
        const float half = 1.2f;
        var box = new { Min = Vector2.Min(from, goal) - new Vector2(40f), Max = Vector2.Max(from, goal) + new Vector2(40f) };
        var near = solids.Where(f => f.Centre.X > box.Min.X - 30 && f.Centre.X < box.Max.X + 30 && f.Centre.Y > box.Min.Y - 30 && f.Centre.Y < box.Max.Y + 30).ToList();
        bool Free(Vector2 p) => volume.DistanceTo(p) > 0f && near.All(f => f.DistanceTo(p) > half);
        var start = (X: (int)MathF.Round(from.X), Z: (int)MathF.Round(from.Y));
        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int X, int Z)>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var (cx, cz) = queue.Dequeue();
            if (Vector2.Distance(new Vector2(cx, cz), goal) < 1.5f) return true;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var n = (X: cx + dx, Z: cz + dz);
                if (n.X < box.Min.X || n.X > box.Max.X || n.Z < box.Min.Y || n.Z > box.Max.Y) continue;
                if (seen.Add(n) && Free(new Vector2(n.X, n.Z))) queue.Enqueue(n);
            }
        }
        return false;
    }

    /// <summary>The levels that end on a finish line.</summary>
    public static TheoryData<int, int> FinishLevels() => new() { { 1, 1 }, { 1, 4 }, { 1, 5 }, { 1, 8 }, { 2, 1 }, { 2, 2 }, { 2, 3 }, { 2, 4 }, { 2, 5 } };

    [Theory]
    [MemberData(nameof(FinishLevels))]
    public void A_finish_line_counts_a_tractor_crossing_beside_its_poles(int mode, int level)
    {
        var world = GameWorld.InLevel(mode, level);
        world.Host.RunFrames(2);
        var scene = world.Engine.ActiveScene!;
        var lines = new List<Furrow.Game.Triggers.FinisLine>();
        scene.FindAll(lines, includeInactive: true);
        // The shown level's own lines.
        var root = scene.FindFirst<LevelPlan>()!.Object;
        var mine = lines.Where(l => IsUnder(l.Object, root)).ToList();
        Assert.NotEmpty(mine);
        foreach (var l in mine)
        {
            var volume = Footprint.Of(l.Object.GetComponent<BoxCollider>()!)!;
            var poles = l.Object.Parent!.Children.Where(c => c.Name == "Pole").ToList();
            Assert.Equal(2, poles.Count);
            var middle = Flat(l.Object.Position);
            foreach (var pole in poles)
            {
                // A tractor's width (2.5 m) out past the pole, on the verge or the grass beside the road.
                var outward = Vector2.Normalize(Flat(pole.Position) - middle);
                var beside = Flat(pole.Position) + outward * 2.5f;
                Assert.True(volume.DistanceTo(beside) <= 0f, $"{Footprint.PathOf(l.Object)}: a tractor crossing at {beside} beside {Footprint.PathOf(pole)} does not count");
            }
        }
    }
}
