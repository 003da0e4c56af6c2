/*
 * Loads one level as the menu would leave it, then checks the bare scene for empty references and
 * lets the autopilot drive it to the end. Both tests go through LoadLevel, which fills the static
 * MainMenu choices and the saved weather before it loads the gameplay scene, so the order there
 * matters. Because those choices are static, the class sits in the statics collection, whose test
 * classes xUnit does not run in parallel with one another.
 */
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Scenes;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class PlaythroughTests
{
    private readonly ITestOutputHelper _out;
    public PlaythroughTests(ITestOutputHelper output) => _out = output;

    private static GameWorld LoadLevel(int mode, int level, string weather = "Day")
    {
        var world = new GameWorld();
        GameScenes.Register(world.Engine);
        // What the menu leaves behind when the player starts a level.
        MainMenu.ModeNo = mode;
        MainMenu.carNumber = 1;
        MainMenu.flagno = 1;
        MainMenu.levelNo = level;
        world.Save.SetString("Weather", weather);
        world.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        return world;
    }

    [Fact]
    public void The_gameplay_scene_leaves_no_reference_empty()
    {
        var world = LoadLevel(1, 3);
        Assert.Empty(SceneValidation.MissingReferences(world.Engine.ActiveScene!));
    }

    [Fact]
    public void The_autopilot_drives_the_market_road_to_the_finish_line()
    {
        var world = LoadLevel(1, 3);
        var autopilot = AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var jeep = gm.Jeep1!;
        // Waits for any of the three end panels, so a failed drive stops at once instead of using
        // up the limit of 300. The two asserts below then tell a level that never ended from one
        // that ended badly.
        bool done = host.RunUntil(() => gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene, 300);
        _out.WriteLine($"waypoint {autopilot.NextWaypoint}, at {jeep.Position}, t={world.Engine.Clock.Time:0.0}, presses {autopilot.Presses}");
        foreach (var l in world.Engine.Log.Lines.TakeLast(30)) _out.WriteLine(l);
        Assert.True(done, "the level did not end");
        Assert.True(gm.CompPanel!.ActiveInScene, "the level ended without the complete panel");
        // The save started empty, so finishing level 3 has to store 4, one past the level played.
        Assert.Equal(4, world.Save.GetInt("levels"));
        Assert.Equal(1000, world.Save.GetInt("Coin"));
        Assert.Equal(1, world.Engine.Log.CountOf("Level Finished"));
        // Every task on the way was done: the checkpoints and the fuel stop are gone, the animals were heard.
        var content = world.Engine.ActiveScene!.Find("Levels/City Level 3")!;
        foreach (var name in new[] { "Checkpoint1", "Checkpoint2", "Checkpoint3", "FuelStop" })
            Assert.False(content.Find(name)!.ActiveSelf, name);
        // One sound for each of the three checkpoints; the fuel stop must not add a fourth.
        Assert.Equal(3, gm.Checkpoint!.PlayCount);
        Assert.True(gm.AnimalSound!.PlayCount >= 2);
        Assert.Equal(2, autopilot.Presses);
        Assert.True(gm.Cam!.Object.ActiveInScene);
        Assert.True(jeep.GetComponent<Furrow.Platform.Physics.PhysicsBody>()!.IsKinematic);
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.StartsWith("Missing reference") || l.StartsWith("error"));
        Assert.Equal(0, world.Engine.HookFailures);
    }
}
