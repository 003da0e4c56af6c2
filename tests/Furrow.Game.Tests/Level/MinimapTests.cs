/*
 * Checks the minimap: what is drawn on it, where it places the player and the objective, which way
 * it is turned and whether the settings can hide it. Most tests use Level, which loads the
 * gameplay scene and runs it for a second, then compare the map's data with the positions of the
 * scene's own objects. The map is flat, so the world's X becomes its X and the world's Z becomes
 * its Y throughout.
 */
using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class MinimapTests
{
    /// <summary>
    /// The second of running time lets the scene finish its first frames and pass the shapes and
    /// the player's position to the map before a test reads them.
    /// </summary>
    private static (GameWorld World, UiMinimap Map) Level(int levelNo = 1, int mode = 1)
    {
        var w = new GameWorld();
        GameScenes.Register(w.Engine);
        MainMenu.ModeNo = mode; MainMenu.levelNo = levelNo; MainMenu.carNumber = 1;
        w.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        w.Host.RunFor(1);
        return (w, w.Engine.ActiveScene!.Find("HUD/Minimap")!.GetComponent<UiMinimap>()!);
    }

    [Fact]
    public void The_map_holds_the_farm_s_roads_fields_buildings_and_water_and_follows_the_tractor()
    {
        var (w, map) = Level(3);
        foreach (var kind in Enum.GetValues<MapKind>()) Assert.True(map.Shapes.Exists(s => s.Kind == kind), $"no {kind} among {string.Join(",", map.Shapes.Select(s => s.Kind))}");
        // Asks for a road longer than 150 units along the world's Z axis, so short pieces alone
        // are not enough.
        Assert.Contains(map.Shapes, s => s.Kind == MapKind.Road && s.Size.Y > 150);
        var scene = w.Engine.ActiveScene!;
        // Whoever the player moves now: the driver on foot, else the vehicle.
        var tractor = ((Furrow.Platform.Scenes.Component?)DriveCamera.ControlledWalker(scene) ?? scene.FindFirst<VehicleController>())!.Object;
        Assert.True(map.HasPlayer);
        // The match is exact, without a tolerance, so the map must hold the tractor's position as
        // of the last frame run.
        Assert.Equal(new Vector2(tractor.Position.X, tractor.Position.Z), map.Player);
        Assert.Equal(MinimapFeed.YawOf(tractor.Rotation), map.PlayerHeading, 3);
        // Every feature lies inside the map's bounds.
        Assert.All(map.Shapes, s => Assert.True(s.Centre.X > map.WorldMin.X && s.Centre.X < map.WorldMax.X && s.Centre.Y > map.WorldMin.Y && s.Centre.Y < map.WorldMax.Y));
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
        // Each pass presses Enter if a widget has the focus, and otherwise runs one frame, until
        // the current step names a place. The limit of 3600 passes makes a stalled plan fail at
        // the check below with its step and text, instead of looping for ever.
        for (int i = 0; i < 3600 && plan.Current?.MarkerAt == null; i++)
        {
            // A notice's OK pressed the moment it comes up, as a quick keyboard player does.
            if (w.Engine.Focus.CurrentWidget(w.Engine) != null) w.Host.PressKey(Furrow.Platform.Hosting.Key.Enter);
            else w.Host.RunFrame();
        }
        Assert.True(plan.Current?.MarkerAt != null, $"the plan stalled at step {plan.CurrentIndex}, \"{plan.Current?.Text}\"");
        // One more frame lets the map take over the place of the step that the plan has just
        // reached.
        w.Host.RunFrame();
        var goal = plan.Current!.MarkerAt!.Value;
        Assert.Equal(new Vector2(goal.X, goal.Z), map.Objective);
    }

    [Fact]
    public void The_free_drive_s_track_quarry_and_arena_west_of_the_farm_are_drawn_on_the_map()
    {
        var (_, map) = Level(1, mode: 3);
        foreach (var at in new[] { Furrow.Game.Scenes.Levels.FreeDrive.QuarryAt, Furrow.Game.Scenes.Levels.FreeDrive.ArenaCentre })
        {
            Assert.Contains(map.Shapes, s => Vector2.Distance(s.Centre, new Vector2(at.X, at.Z)) < 1f);
            // Y of the map's bounds is compared with Z of the world. Being among the shapes is not
            // enough, as a shape outside the bounds could not be seen.
            Assert.True(at.X > map.WorldMin.X && at.X < map.WorldMax.X && at.Z > map.WorldMin.Y && at.Z < map.WorldMax.Y, $"{at} is off the map");
        }
        Assert.Contains(map.Shapes, s => s.Kind == MapKind.Road && MathF.Abs(s.Centre.X - Furrow.Game.Scenes.Levels.FreeDrive.TrackX) < 1f);
    }

    [Fact]
    public void North_is_up_and_east_is_right_as_the_world_is_seen_facing_north()
    {
        // A map without a scene is enough to test the conversion. It lays a world of 20 by 20
        // units over a square of 100, with the origin at 50, 50.
        var map = new UiMinimap { WorldMin = new Vector2(-10, -10), WorldMax = new Vector2(10, 10) };
        var r = new RectF(0, 0, 100, 100);
        Assert.True(map.ToMap(new Vector2(5, 0), r).X > 50, "+x is to the right");
        // Screen Y grows downwards, so north has to give a smaller Y. Plain scaling would put this
        // point at 25 and the eastern one at X 75; only the side of the centre is checked.
        Assert.True(map.ToMap(new Vector2(0, 5), r).Y < 50, "+z is up");
        // A quarter turn about the vertical axis carries +Z to +X, from north to east, and must
        // read as a heading of 90 degrees.
        Assert.Equal(90f, MinimapFeed.YawOf(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), 3);
    }

    [Fact]
    public void The_settings_hide_it_and_bring_it_back()
    {
        var (w, map) = Level();
        Assert.True(map.Object.ActiveSelf);
        w.Engine.Player.MinimapShown = false;
        // The setting takes effect when a frame runs, not at the assignment. Whatever applies it
        // must keep running while the map's object is switched off, or the map could not come
        // back.
        w.Host.RunFrame();
        Assert.False(map.Object.ActiveSelf);
        w.Engine.Player.MinimapShown = true;
        w.Host.RunFrame();
        Assert.True(map.Object.ActiveSelf);
    }
}
