using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class MinimapTests
{
    private static (GameWorld World, UiMinimap Map) Level(int levelNo = 1, int mode = 1)
    {
        var w = GameWorld.InLevel(mode, levelNo);
        w.Host.RunFor(1);
        return (w, w.Engine.ActiveScene!.Find("HUD/Minimap")!.GetComponent<UiMinimap>()!);
    }

    private static bool Covers(MapShape s, Vector2 p, float slack = 0.5f)
    {
        // The point in the shape's own frame (yaw clockwise from +Z towards +X).
        float a = s.YawDegrees * MathF.PI / 180f;
        var d = p - s.Centre;
        float across = d.X * MathF.Cos(a) - d.Y * MathF.Sin(a);
        float along = d.X * MathF.Sin(a) + d.Y * MathF.Cos(a);
        return MathF.Abs(across) <= s.Size.X / 2 + slack && MathF.Abs(along) <= s.Size.Y / 2 + slack;
    }

    [Fact]
    public void The_map_holds_the_farm_s_roads_fields_buildings_and_water_and_follows_the_tractor()
    {
        var (w, map) = Level(3);
        foreach (var kind in new[] { MapKind.Road, MapKind.Field, MapKind.Crop, MapKind.Track, MapKind.Plot, MapKind.Building, MapKind.Water })
            Assert.True(map.Shapes.Exists(s => s.Kind == kind), $"no {kind} among {string.Join(",", map.Shapes.Select(s => s.Kind).Distinct())}");
        Assert.Contains(map.Shapes, s => s.Kind == MapKind.Road && s.Size.Y > 150);
        var scene = w.Engine.ActiveScene!;
        // Whoever the player moves now: the driver on foot, else the vehicle.
        var tractor = ((Component?)DriveCamera.ControlledWalker(scene) ?? scene.FindFirst<VehicleController>())!.Object;
        Assert.True(map.HasPlayer);
        Assert.Equal(new Vector2(tractor.Position.X, tractor.Position.Z), map.Player);
        Assert.Equal(MinimapFeed.YawOf(tractor.Rotation), map.PlayerHeading, 3);
        // The player is at the centre of the widget.
        var r = map.ReferenceRect;
        Assert.Equal(r.Center, map.PlayerOnMap(r).At);
    }

    [Fact]
    public void A_driver_figure_nobody_walks_is_not_taken_for_the_player()
    {
        // The market road is driven from the start; the driver on foot stands parked somewhere in the scene.
        var (w, map) = Level(3);
        var tractor = w.Engine.ActiveScene!.FindFirst<VehicleController>()!.Object;
        // With nobody walking there is no controlled walker, and the map must follow the vehicle
        // even though a driver figure exists in the scene.
        Assert.Null(DriveCamera.ControlledWalker(w.Engine.ActiveScene!));
        Assert.Equal(new Vector2(tractor.Position.X, tractor.Position.Z), map.Player);
        Assert.Equal(MinimapFeed.YawOf(tractor.Rotation), map.PlayerHeading, 3);
    }

    [Fact]
    public void The_objective_s_marker_is_where_the_level_plan_s_current_step_points()
    {
        var (w, map) = Level(1);
        var scene = w.Engine.ActiveScene!;
        var plan = scene.FindFirst<LevelPlan>()!;
        // Past the opening's cut scene (Escape) and its notice (Enter), to the first step that names a place.
        w.Host.PressKey(Furrow.Platform.Hosting.Key.Escape);
        for (int i = 0; i < 3600 && plan.Current?.MarkerAt == null; i++)
        {
            // A notice's OK pressed the moment it comes up, as a quick keyboard player does.
            if (w.Engine.Focus.CurrentWidget(w.Engine) != null) w.Host.PressKey(Furrow.Platform.Hosting.Key.Enter);
            else w.Host.RunFrame();
        }
        Assert.True(plan.Current?.MarkerAt != null, $"the plan stalled at step {plan.CurrentIndex}, \"{plan.Current?.Text}\"");
        w.Host.RunFrame();
        var goal = plan.Current!.MarkerAt!.Value;
        Assert.Equal(new Vector2(goal.X, goal.Z), map.Objective);
        // The route runs from the walked driver to it.
        Assert.Equal(map.Player, map.Route[0]);
        Assert.Equal(new Vector2(goal.X, goal.Z), map.Route[^1]);
    }

    [Fact]
    public void The_free_drive_s_track_quarry_and_arena_west_of_the_farm_are_drawn_on_the_map()
    {
        var (_, map) = Level(1, mode: 3);
        foreach (var at in new[] { Furrow.Game.Scenes.Levels.FreeDrive.QuarryAt, Furrow.Game.Scenes.Levels.FreeDrive.ArenaCentre })
            Assert.Contains(map.Shapes, s => Vector2.Distance(s.Centre, new Vector2(at.X, at.Z)) < 1f);
        Assert.Contains(map.Shapes, s => s.Kind == MapKind.Track && MathF.Abs(s.Centre.X - Furrow.Game.Scenes.Levels.FreeDrive.TrackX) < 1f);
    }

    [Fact]
    public void Only_the_shown_level_s_own_content_is_on_the_map()
    {
        // Every level's content is in the scene, hidden but the shown one's: the free drive's track is not in level 1.
        var (_, map) = Level(1);
        Assert.DoesNotContain(map.Shapes, s => MathF.Abs(s.Centre.X - Furrow.Game.Scenes.Levels.FreeDrive.TrackX) < 1f);
        Assert.DoesNotContain(map.Shapes, s => s.Kind == MapKind.Plot);
    }

    public static TheoryData<int, int> EveryLevel() => Support.EveryLevel.Rows();

    /// <summary>
    /// Whatever ground cover a level lays to be driven on (asphalt, dirt, gravel, soil, stubble: a flat box on the
    /// ground at least 3 m each way) lies on some shape of the map; and a level with a task on the ground shows it as
    /// a plot.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_stretch_of_ground_a_level_lays_is_on_its_map(int mode, int level)
    {
        var (w, map) = Level(level, mode);
        var parts = new List<ModelPart>();
        w.Engine.ActiveScene!.FindAll(parts);
        var missing = new List<string>();
        foreach (var p in parts)
        {
            var d = p.Dimensions;
            var at = p.Object.Position;
            if (p.Mesh != MeshKind.Box || d.Y > 0.05f || at.Y > 0.3f || MathF.Min(d.X, d.Z) < 3f) continue;
            if (p.Object.Name == "Ground") continue;
            var centre = new Vector2(at.X, at.Z);
            if (!map.Shapes.Exists(s => Covers(s, centre))) missing.Add($"{p.Object.Name} at {centre}");
        }
        Assert.True(missing.Count == 0, $"not on the map: {string.Join("; ", missing)}");
        bool worksGround = (mode, level) is (1, 2) or (1, 3) or (1, 4) or (1, 7) or (2, 2);
        Assert.Equal(worksGround, map.Shapes.Exists(s => s.Kind == MapKind.Plot));
    }

    // ---- the mapping, as drawn

    [Theory]
    // world (X, Z) → reference pixels, with the player at (10, 20), 100 m across a 200-pixel square at (50, 30).
    [InlineData(10f, 20f, 150f, 130f)]   // the player: the centre
    [InlineData(20f, 20f, 170f, 130f)]   // 10 m east: right
    [InlineData(10f, 30f, 150f, 110f)]   // 10 m north: up
    [InlineData(0f, 10f, 130f, 150f)]    // south-west: down and left
    [InlineData(60f, 70f, 250f, 30f)]    // the north-east corner of the view
    public void The_map_is_north_up_east_right_with_the_player_at_the_centre(float x, float z, float px, float py)
    {
        var map = new UiMinimap { Player = new Vector2(10, 20), ViewMetres = 100 };
        var at = map.ToMap(new Vector2(x, z), new RectF(50, 30, 200, 200));
        Assert.Equal(px, at.X, 3);
        Assert.Equal(py, at.Y, 3);
    }

    [Fact]
    public void The_route_as_drawn_is_cut_to_the_widget_and_keeps_its_order()
    {
        // 1 pixel a metre, the player at the origin in the middle of a 100-pixel square.
        var map = new UiMinimap { ViewMetres = 100 };
        var r = new RectF(0, 0, 100, 100);
        map.Route.AddRange(new[] { new Vector2(0, 0), new Vector2(80, 0), new Vector2(80, 40), new Vector2(0, 40), new Vector2(0, 20) });
        var drawn = new List<MapSegment>();
        Assert.Equal(3, map.RouteOnMap(r, drawn));
        // East out through the right edge; the leg north beyond it is not drawn; back in at the right edge at
        // y 10 (40 m north), west to the centre column, then south.
        Assert.Equal(new MapSegment(new Vector2(50, 50), new Vector2(100, 50)), drawn[0]);
        Assert.Equal(new MapSegment(new Vector2(100, 10), new Vector2(50, 10)), drawn[1]);
        Assert.Equal(new MapSegment(new Vector2(50, 10), new Vector2(50, 30)), drawn[2]);
    }

    [Theory]
    // A piece in pixels and its part inside the square (0, 0)–(100, 100); NaN: none of it is.
    [InlineData(10f, 10f, 90f, 90f, 10f, 10f, 90f, 90f)]
    [InlineData(-50f, 50f, 150f, 50f, 0f, 50f, 100f, 50f)]
    [InlineData(50f, 50f, 50f, -50f, 50f, 50f, 50f, 0f)]
    [InlineData(-10f, -10f, 110f, 110f, 0f, 0f, 100f, 100f)]
    [InlineData(-10f, 50f, 60f, -20f, 0f, 40f, 40f, 0f)]
    [InlineData(120f, 0f, 200f, 50f, float.NaN, 0f, 0f, 0f)]
    [InlineData(-60f, 30f, 30f, -60f, float.NaN, 0f, 0f, 0f)]
    public void A_piece_of_route_is_clipped_to_the_rectangle(float ax, float ay, float bx, float by, float cax, float cay, float cbx, float cby)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        bool inside = UiMinimap.Clip(new RectF(0, 0, 100, 100), ref a, ref b);
        Assert.Equal(!float.IsNaN(cax), inside);
        if (!inside) return;
        Assert.Equal(new Vector2(cax, cay), a);
        Assert.Equal(new Vector2(cbx, cby), b);
    }

    [Theory]
    // The objective in world metres, player at the origin, 100 m across 100 pixels; where its marker is drawn.
    [InlineData(20f, 30f, 70f, 20f, false)]     // inside: where it is
    [InlineData(300f, 0f, 93f, 50f, true)]      // far east: on the right edge, level with the player
    [InlineData(-200f, -100f, 7f, 71.5f, true)] // far south-west: on the left edge, on the line towards it
    [InlineData(0f, 500f, 50f, 7f, true)]       // far north: at the top
    public void The_objective_outside_the_view_is_held_at_the_edge_pointing_the_way(float x, float z, float px, float py, bool atEdge)
    {
        var map = new UiMinimap { ViewMetres = 100, Objective = new Vector2(x, z) };
        var marker = map.ObjectiveOnMap(new RectF(0, 0, 100, 100))!.Value;
        Assert.Equal(atEdge, marker.AtEdge);
        Assert.Equal(px, marker.At.X, 2);
        Assert.Equal(py, marker.At.Y, 2);
        Assert.Null(new UiMinimap().ObjectiveOnMap(new RectF(0, 0, 100, 100)));
    }

    [Theory]
    // Heading in degrees → the arrow's tip as seen from its centre (x right, y down).
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, 1f)]
    [InlineData(-90f, -1f, 0f)]
    [InlineData(45f, 0.7071f, -0.7071f)]
    public void The_arrow_points_along_the_heading(float heading, float dx, float dy)
    {
        var map = new UiMinimap { PlayerHeading = heading, Player = new Vector2(5, 5) };
        var r = new RectF(0, 0, 200, 200);
        var arrow = map.PlayerOnMap(r);
        Assert.Equal(new Vector2(100, 100), arrow.At);
        var (tip, left, notch, right) = map.ArrowCorners(r);
        var dir = Vector2.Normalize(tip - arrow.At);
        Assert.Equal(dx, dir.X, 3);
        Assert.Equal(dy, dir.Y, 3);
        // The back corners lie behind the centre, either side; the notch between them.
        Assert.True(Vector2.Dot(left - arrow.At, dir) < 0 && Vector2.Dot(right - arrow.At, dir) < 0);
        Assert.True(Vector2.Dot(notch - arrow.At, dir) < 0);
        // The tip reaches well past the back corners: three points alike make a dart that reads either way round.
        Assert.True((tip - arrow.At).Length() > 1.4f * MathF.Max((left - arrow.At).Length(), (right - arrow.At).Length()));
        Assert.Equal(90f, MinimapFeed.YawOf(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), 3);
    }

    // ---- the route from the plan

    private static readonly Vector3[] Lane = { new(0, 0, 0), new(0, 0, 40), new(30, 0, 40), new(30, 0, 80) };

    public static TheoryData<string, Vector2?, Vector3[], Vector3?, Vector2[]> Routes() => new()
    {
        // Where the player is, the step's path and place; the route expected (world X, Z).
        { "at the start", new Vector2(0, -2), Lane, new Vector3(30, 1.5f, 80), new[] { new Vector2(0, -2), new Vector2(0, 40), new Vector2(30, 40), new Vector2(30, 80) } },
        { "on the second piece", new Vector2(12, 41), Lane, new Vector3(30, 0, 80), new[] { new Vector2(12, 41), new Vector2(30, 40), new Vector2(30, 80) } },
        { "on the last piece", new Vector2(31, 60), Lane, new Vector3(30, 0, 80), new[] { new Vector2(31, 60), new Vector2(30, 80) } },
        // A point where the path goes straight on (a change of speed) is no bend: led past it to the corner.
        { "straight through a mark", new Vector2(0, 5), new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(0, 0, 40), new Vector3(30, 0, 40) }, new Vector3(30, 0, 40), new[] { new Vector2(0, 5), new Vector2(0, 40), new Vector2(30, 40) } },
        // Short of the bend but already out past it towards the next one (cutting the corner): led on, not back.
        { "cutting the corner", new Vector2(3, 30), Lane, new Vector3(30, 0, 80), new[] { new Vector2(3, 30), new Vector2(30, 40), new Vector2(30, 80) } },
        // Well off the piece he is on (past a fence, say): back onto it a little on from its nearest point first,
        // not straight at the next bend across what stands between.
        { "well off the first piece", new Vector2(-20, 10), Lane, new Vector3(30, 0, 80), new[] { new Vector2(-20, 10), new Vector2(0, 16), new Vector2(0, 40), new Vector2(30, 40), new Vector2(30, 80) } },
        { "well off the last piece", new Vector2(15, 60), Lane, new Vector3(30, 0, 80), new[] { new Vector2(15, 60), new Vector2(30, 66), new Vector2(30, 80) } },
        // The path drives on through the place: the route stops at it.
        { "place short of the end", new Vector2(0, 5), Lane, new Vector3(15, 0, 41), new[] { new Vector2(0, 5), new Vector2(0, 40), new Vector2(15, 40), new Vector2(15, 41) } },
        { "place off the path", new Vector2(0, 5), Lane, new Vector3(40, 0, 85), new[] { new Vector2(0, 5), new Vector2(0, 40), new Vector2(30, 40), new Vector2(30, 80), new Vector2(40, 85) } },
        { "a lone point", new Vector2(0, 0), new[] { new Vector3(10, 0, 0) }, new Vector3(10, 0, 20), new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 20) } },
        // A field to cover has no path: straight to it.
        { "no path", new Vector2(3, 4), Array.Empty<Vector3>(), new Vector3(50, 0, 50), new[] { new Vector2(3, 4), new Vector2(50, 50) } },
        { "no place", new Vector2(3, 4), Lane, null, Array.Empty<Vector2>() },
        { "nobody moved", null, Lane, new Vector3(30, 0, 80), Array.Empty<Vector2>() },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_route_follows_the_step_s_path_from_where_the_player_is_to_its_place(string _, Vector2? player, Vector3[] path, Vector3? place, Vector2[] expected)
    {
        var step = new PlanStep { Kind = StepKind.Drive, Path = path, Point = place };
        var guide = new ObjectiveGuide();
        guide.Lead(step, player is Vector2 p ? new Vector3(p.X, 0, p.Y) : null, Vector3.UnitZ);
        Assert.Equal(expected, guide.Way.Select(w => new Vector2(w.X, w.Z)));
    }

    public static TheoryData<string, Vector2[], float, bool> Bends() => new()
    {
        // The way from the tractor (its first point), the point aimed at, then on; the speed; whether to slow down.
        { "a right angle 20 m ahead at top speed", new[] { new Vector2(0, 0), new Vector2(0, 20), new Vector2(30, 20) }, 28f, true },
        { "the same at a crawl", new[] { new Vector2(0, 0), new Vector2(0, 20), new Vector2(30, 20) }, 12f, false },
        { "the same, still 50 m off", new[] { new Vector2(0, 0), new Vector2(0, 50), new Vector2(30, 50) }, 28f, false },
        { "a gentle bend", new[] { new Vector2(0, 0), new Vector2(0, 20), new Vector2(10, 40) }, 28f, false },
        { "a hairpin", new[] { new Vector2(0, 0), new Vector2(0, 15), new Vector2(-5, 0) }, 20f, true },
        // A corner paved off across its inside: two half bends, one turn.
        { "a corner in two halves", new[] { new Vector2(0, 0), new Vector2(0, 14), new Vector2(16, 30), new Vector2(28, 30) }, 28f, true },
        { "no bend: the place itself", new[] { new Vector2(0, 0), new Vector2(0, 20) }, 28f, false },
        // Already at the corner, the point aimed at now round it, off to the side: still turning, still too fast.
        { "the point aimed at off to the side", new[] { new Vector2(0, 0), new Vector2(20, 2) }, 28f, true },
        { "the point aimed at a little off", new[] { new Vector2(0, 0), new Vector2(6, 20) }, 28f, false },
    };

    [Theory]
    [MemberData(nameof(Bends))]
    public void The_guide_says_to_slow_down_only_for_a_sharp_bend_close_ahead_met_fast(string _, Vector2[] way, float kmh, bool slowDown)
    {
        // The tractor faces north (+Z), as the ways here set out.
        Assert.Equal(slowDown, ObjectiveGuide.TooFastForTheBend(way.Select(p => new Vector3(p.X, 0, p.Y)).ToList(), Vector3.UnitZ, kmh));
    }

    [Fact]
    public void Leading_along_the_route_again_and_again_allocates_nothing()
    {
        var step = new PlanStep { Kind = StepKind.Drive, Path = Lane, Point = new Vector3(30, 0, 80) };
        var guide = new ObjectiveGuide();
        guide.Lead(step, Vector3.Zero, Vector3.UnitZ);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) guide.Lead(step, new Vector3(i % 30, 0, i % 80), Vector3.UnitZ);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Driven by the autopilot round the market road's corner (north up road A, east onto road B) and walked to the
    /// tractor in level 1, the map's arrow points the way the player moves, on the map as drawn.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 80.0)]
    [InlineData(1, 1, 25.0)]
    public void The_arrow_points_the_way_the_player_moves_through_the_turns(int mode, int level, double seconds)
    {
        var world = GameWorld.InLevel(mode, level);
        var host = world.Host;
        host.RunFrame();
        AutopilotDriver.Attach(world.Engine);
        var map = world.Engine.ActiveScene!.Find("HUD/Minimap")!.GetComponent<UiMinimap>()!;
        var r = map.ReferenceRect;
        var last = map.Player;
        double start = world.Engine.Clock.Time;
        int samples = 0;
        float worst = 0;
        var headings = new HashSet<int>();
        while (world.Engine.Clock.Time - start < seconds)
        {
            host.RunFrame();
            var moved = map.Player - last;
            last = map.Player;
            float dt = (float)world.Engine.Clock.DeltaTime;
            // Steady going only: standing, creeping, or a jump to a new place say nothing about the heading.
            if (dt <= 0 || moved.Length() / dt < 1.2f || moved.Length() / dt > 30f) continue;
            var onMap = map.ToMap(map.Player + moved, r) - map.ToMap(map.Player, r);
            var arrow = map.PlayerOnMap(r).Direction;
            float off = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(onMap), arrow), -1f, 1f)) * 180f / MathF.PI;
            worst = MathF.Max(worst, off);
            headings.Add((int)MathF.Round(((map.PlayerHeading % 360 + 360) % 360) / 90f) % 4);
            samples++;
        }
        Assert.True(samples > 200, $"only {samples} frames of steady going");
        Assert.True(worst < 25f, $"the arrow was {worst:0}° off the way the player went");
        // The run took the turns: more than one quarter of the compass.
        Assert.True(headings.Count >= 2, $"headings met: {string.Join(",", headings)}");
    }
}
