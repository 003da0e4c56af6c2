using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Replay;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The ghost of a level's best run: a see-through copy of the tractor that drives the recorded path on the level's
/// clock, with nothing that collides or enters a volume, so the whole best run driven past a player standing still
/// leaves the level where it was; switched off in the settings, there is none.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class GhostTests
{
    private readonly ITestOutputHelper _out;
    public GhostTests(ITestOutputHelper output) => _out = output;

    /// <summary>A recorder holding the best run of level 2.3 (the sight driver's).</summary>
    private static RunRecorder BestOf23()
    {
        var world = GameWorld.InLevel(2, 3, coins: 500);
        var recorder = RunRecorder.Attach(world.Engine, null);
        var driver = SightDriver.Attach(world.Engine);
        world.Host.RunUntil(() => driver.Finished, 250);
        world.Host.RunFor(1);
        recorder.FinishNow(world.Engine);
        Assert.Equal(RunReplay.Completed, recorder.Last!.Ending);
        return recorder;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    // With another tractor, which has no best of its own there: the level's best is driven.
    [InlineData(true, 2)]
    public void The_ghost_drives_the_best_run_through_the_level_s_volumes_without_touching_anything(bool ghostShown, int tractor)
    {
        var recorder = BestOf23();
        var run = recorder.Last!;
        Assert.Same(run, recorder.BestRun(2, 3, 1, out _));

        var world = GameWorld.InLevel(2, 3, coins: 500);
        world.Engine.InputTap = recorder;
        world.Engine.Player.GhostShown = ghostShown;
        // The save the best run left: its best time.
        world.Save.SetFloat(Furrow.Game.State.BestTimes.KeyFor(2, 3, 1), run.TimeLeft);
        Furrow.Game.Menu.MainMenu.carNumber = tractor;
        // Built again, as a level is, with the best run there.
        world.Engine.Scenes.LoadNow(Furrow.Game.Scenes.GameScenes.Gameplay);
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        var ghostRun = gm.Object.GetComponent<GhostRun>()!;
        var start = gm.Jeep1!.Position;
        float farthest = 0, worstOffPath = 0;
        int shownFrames = 0;
        long ghostBytes = 0;
        double t0 = world.Engine.Clock.Time - world.Engine.Clock.DeltaTime;
        double end = world.Engine.Clock.Time + run.Path.Length / RunRecorder.Floats * run.PathStep + 3;
        while (world.Engine.Clock.Time < end)
        {
            world.Host.RunFrame();
            var ghost = ghostRun.Ghost;
            if (ghost == null || !ghost.ActiveInScene) continue;
            shownFrames++;
            // Its step of a frame (placing and fading it) allocates nothing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            ghostRun.OnLateFrame();
            ghostBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            farthest = Math.Max(farthest, Vector3.Distance(ghost.Position, start));
            // Where the run was at this moment, to the nearest sample.
            int i = (int)Math.Round((world.Engine.Clock.Time - t0) / run.PathStep);
            if ((i + 1) * RunRecorder.Floats <= run.Path.Length)
            {
                var p = new Vector3(run.Path[i * 7], run.Path[i * 7 + 1], run.Path[i * 7 + 2]);
                worstOffPath = Math.Max(worstOffPath, Vector3.Distance(p, ghost.Position));
            }
        }
        _out.WriteLine($"ghost shown {shownFrames} frames, {farthest:0.0} m from the start at most, {worstOffPath:0.00} m off the recorded path at worst");
        if (!ghostShown)
        {
            Assert.Null(ghostRun.Ghost);
            return;
        }
        var made = ghostRun.Ghost!;
        Assert.True(made.GetComponentInChildren<ModelPart>(includeInactive: true) != null, "the ghost has no look");
        Assert.Null(made.GetComponentInChildren<Collider>(includeInactive: true));
        Assert.Null(made.GetComponentInChildren<PhysicsBody>(includeInactive: true));
        Assert.True(shownFrames > 60 * 20, $"shown for only {shownFrames} frames");
        Assert.Equal(0, ghostBytes);
        Assert.True(farthest > 30, $"the ghost went only {farthest:0.0} m");
        Assert.True(worstOffPath < 2f, $"{worstOffPath:0.00} m off the recorded path");
        // The run it drove finished the level; with the player's tractor standing still nothing of it happened.
        Assert.False(gm.CompPanel!.ActiveInScene);
        Assert.False(gm.LevelEnded);
        Assert.Equal(500, world.Save.GetInt("Coin"));
        Assert.True(Vector3.Distance(start, gm.Jeep1.Position) < 1f);
        // And its look reads as a ghost: see-through.
        Assert.All(GetParts(made), p => Assert.True(p.Material!.Color.A < 0.6f));
    }

    private static List<ModelPart> GetParts(Furrow.Platform.Scenes.SceneObject o)
    {
        var list = new List<ModelPart>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
