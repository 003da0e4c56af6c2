/*
 * Checks what a body does to a level when it touches the task volumes or a blasted stone, reading
 * panels, sounds, bar value and saved progress afterwards. A test builds a TaskRig for a mode and
 * level, usually adds a body through MakeDryer, moves it into volumes and then runs the host for
 * the delay under test. FailedLevelTests borrows MakeDryer and HitStone to lose a level first and
 * then attempt what would otherwise complete it. Many delays are split around their deadline, so
 * the order and length of the steps are part of what is being tested.
 */
using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Level;

/// <summary>The door, tree cutting, drying and blasted stones, heard by a body of its own carrying <see cref="CollisionControl"/>.</summary>
[Collection(StaticsCollection.Name)]
public sealed class CollisionControlTests
{
    /// <summary>
    /// Handles to what MakeDryer built, so that a test can move the body, press its button, and see
    /// whether its box and spinner were switched.
    /// </summary>
    internal sealed record Dryer(SceneObject Obj, CollisionControl Cc, ObjectRotation Spinner, BoxCollider Box);

    /// <summary>
    /// Builds the body far from the origin and without gravity, so it stays put until a test moves
    /// it. With a pose, the body is a child of that object and goes inactive along with it, which
    /// the raised implement test depends on.
    /// </summary>
    internal static Dryer MakeDryer(TaskRig t, SceneObject? pose = null)
    {
        var scene = t.Rig.Scene;
        var o = scene.CreateObject("Dryer", pose);
        o.Position = new Vector3(-300, 0, 0);
        o.AddComponent<PhysicsBody>(b => b.UseGravity = false);
        var box = o.AddComponent<BoxCollider>();
        // The spinner starts disabled, so finding it enabled later proves that a tile switched it
        // on.
        var spin = scene.CreateObject("Spinner", o).AddComponent<ObjectRotation>(r => { r.speed = 90; r.y = true; r.Enabled = false; });
        var cut = scene.CreateObject("CutParticles");
        cut.SetActive(false);
        t.Rig.Named["CutParticles"] = cut;
        var cc = o.AddComponent<CollisionControl>(c => { c.CutParticles = cut; c.Driver = c.BombPoint = o; });
        // One step with the body at its parking place, before a test moves it anywhere.
        t.Step();
        return new Dryer(o, cc, spin, box);
    }

    /// <summary>
    /// The half second is bracketed: nothing at 0.48 s, then everything after 0.02 s more. The
    /// second press shows that the button is not spent by the first.
    /// </summary>
    [Fact]
    public void The_door_offers_its_button_and_the_button_seats_the_driver_half_a_second_later_at_every_press()
    {
        var t = new TaskRig(1, 2);
        var d = MakeDryer(t);
        t.Rig["Jeep1"].SetActive(false);
        t.Rig["CarCamera"].SetActive(false);
        t.Rig["BlackScreen"].SetActive(true);
        t.Rig["DriverCntrl"].SetActive(true);
        // The count is taken as a baseline, so engine sounds played during setup do not matter.
        int engineStarts = t.Rig.Sound("EngineStart").PlayCount;
        // Taken after the setup above, so the differences are those made by entering the door
        // volume: a plus for an object shown, a minus for one hidden.
        var before = t.Rig.Snapshot();
        t.MoveInto(d.Obj, t.Volume("DoorOpen"));
        Assert.Equal(new[] { "+DoorBtn", "-DoorPoint", "-DriverCnvs" }, t.Rig.ChangesSince(before));
        for (int press = 1; press <= 2; press++)
        {
            d.Cc.DoorBtn();
            t.Rig.Host.RunFor(0.48);
            Assert.Equal(engineStarts + press - 1, t.Rig.Sound("EngineStart").PlayCount);
            t.Rig.Host.RunFor(0.02);
            Assert.True(t.Rig.Active("Jeep1") && t.Rig.Active("CarCamera") && t.Rig.Active("CarCntrl"));
            Assert.False(t.Rig.Active("DummyTrctr[0]") || t.Rig.Active("DummyTrctr[1]") || t.Rig.Active("BlackScreen") || t.Rig.Active("DriverCntrl"));
            Assert.Equal(engineStarts + press, t.Rig.Sound("EngineStart").PlayCount);
        }
    }

    /// <summary>
    /// Leaving the tree starts a delayed end that entering again does not cancel. The waits of 0.2
    /// and 0.26 s make 0.46 s, and the physics steps around them supply the rest, so the particles
    /// stop although the body is back inside the volume.
    /// </summary>
    [Fact]
    public void Tree_cutting_ends_half_a_second_after_leaving_and_a_pending_end_still_ends_a_new_cut()
    {
        var t = new TaskRig(1, 2);
        var d = MakeDryer(t);
        var tree = t.Volume("TreeCut");
        t.MoveInto(d.Obj, tree);
        Assert.True(t.Rig.Active("CutParticles"));
        d.Obj.Position = new Vector3(-300, 0, 0);
        t.Step();
        t.Rig.Host.RunFor(0.2);
        t.MoveInto(d.Obj, tree);
        Assert.True(t.Rig.Active("CutParticles"));
        t.Rig.Host.RunFor(0.26);
        Assert.True(t.Rig.Active("CutParticles"));
        t.Step();
        Assert.False(t.Rig.Active("CutParticles"));
    }

    /// <summary>
    /// One tile adds one to the bar, so 447 tiles leave it a single tile short of the target. The
    /// first half checks that nothing has ended yet, the second follows the completion through its
    /// slow motion to the reward.
    /// </summary>
    [Fact]
    public void At_level_2_the_448th_dried_tile_completes_the_level_and_the_447th_does_not()
    {
        var t = new TaskRig(2, 2, barMax: 500);
        var d = MakeDryer(t);
        t.World().Save.SetInt("Coin", 70);
        // The raised pose is shown first so that the swap to Equipment[4] by the tiles can be
        // seen.
        t.Rig["Equipment[5]"].SetActive(true);
        var tiles = Enumerable.Range(0, 448).Select(_ => t.Volume("Dry")).ToList();
        for (int i = 0; i < 447; i++) t.MoveInto(d.Obj, tiles[i]);
        Assert.Equal(447f, t.Slider.Value);
        Assert.True(tiles.Take(447).All(v => !v.Object.ActiveSelf));
        Assert.True(t.Rig.Active("Equipment[4]") && !t.Rig.Active("Equipment[5]"));
        Assert.True(d.Box.Enabled && t.Rig.Active("ControlBtns"));
        Assert.Equal(0, t.Rig.Sound("ClapSound").PlayCount);

        t.MoveInto(d.Obj, tiles[447]);
        Assert.Equal(1, t.Rig.Sound("ClapSound").PlayCount);
        Assert.False(d.Box.Enabled || t.Rig.Active("ControlBtns") || t.Rig.Active("Jeep1/7") || t.Rig.Active("CarCamera"));
        Assert.True(t.Rig.Active("GmParticles") && t.Rig.Active("Cam"));
        Assert.Equal(0.3f, t.Rig.Engine.Clock.TimeScale);
        // The run is over: the tractor cannot be driven under the completion view.
        Assert.True(t.Frozen);
        // RunFor counts scaled time while RealTime does not: 1.18 + 0.02 = 1.2 s at a time scale
        // of 0.3 takes 1.2 / 0.3 = 4 real seconds.
        double real0 = t.Rig.Engine.Clock.RealTime;
        t.Rig.Host.RunFor(1.18);
        Assert.False(t.Rig.Active("CompPanel"));
        t.Rig.Host.RunFor(0.02);
        Assert.Equal(4.0, t.Rig.Engine.Clock.RealTime - real0, 1);
        Assert.True(t.Rig.Active("CompPanel"));
        Assert.False(t.Rig.Active("SliderBar"));
        Assert.Equal(1f, t.Rig.Engine.Clock.TimeScale);
        Assert.Equal(1070, t.World().Save.GetInt("Coin"));
        Assert.Equal(3, t.World().Save.GetInt("levelsTwo"));
        // Running on shows that the completion does not pay again: 70 + 1000 coins stays 1070,
        // with a single interstitial.
        t.Rig.Host.RunFor(5);
        Assert.Equal(1070, t.World().Save.GetInt("Coin"));
        Assert.Equal(1, t.World().Ads.InterstitialCount);
    }

    /// <summary>
    /// The bar is created with a maximum of 1000, so reading 200 after the first tile proves that
    /// the tile set it. Completion comes at 193, before the bar is full.
    /// </summary>
    [Fact]
    public void At_level_7_the_bar_tops_at_200_and_the_193rd_tile_completes_with_the_port_view()
    {
        var t = new TaskRig(1, 7, barMax: 1000);
        var d = MakeDryer(t);
        var tiles = Enumerable.Range(0, 193).Select(_ => t.Volume("Dry")).ToList();
        t.MoveInto(d.Obj, tiles[0]);
        Assert.Equal(200f, t.Slider.MaxValue);
        Assert.True(d.Spinner.Enabled && t.Rig.Active("SliderBar"));
        // Sampled after the first tile and compared after the 192nd, to show that the enabled
        // spinner really turns.
        var turned = d.Spinner.Object.LocalRotation;
        for (int i = 1; i < 192; i++) t.MoveInto(d.Obj, tiles[i]);
        Assert.NotEqual(turned, d.Spinner.Object.LocalRotation);
        Assert.Equal(192f, t.Slider.Value);
        Assert.False(t.Rig.Active("PortCam"));
        t.MoveInto(d.Obj, tiles[192]);
        Assert.True(t.Rig.Active("PortCam") && t.Rig.Active("Particles"));
        Assert.False(t.Rig.Active("GmParticles") || t.Rig.Active("Cam"));
        t.Rig.Host.RunFor(1.2);
        Assert.True(t.Rig.Active("CompPanel"));
        Assert.Equal(8, t.World().Save.GetInt("levels"));
        Assert.Equal(1000, t.World().Save.GetInt("Coin"));
    }

    /// <summary>
    /// The last tile met by the raised pose's tool box (the first tile after a headland): the tile lowers the implement,
    /// which hides the raised pose and with it the component that heard the tile, and the completion still runs.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 5)]
    [InlineData(3, 6, 7)]
    public void The_last_tile_met_by_the_raised_implement_completes_the_level(int level, int down, int up)
    {
        // Starting at 447 makes the single tile below the 448th.
        var t = new TaskRig(1, level, barMax: 500, barStart: 447);
        var raised = t.Rig[$"Equipment[{up}]"];
        raised.SetActive(true);
        var d = MakeDryer(t, pose: raised);
        t.MoveInto(d.Obj, t.Volume("Dry"));
        Assert.True(t.Rig.Active($"Equipment[{down}]") && !raised.ActiveSelf);
        Assert.Equal(1, t.Rig.Sound("ClapSound").PlayCount);
        t.Rig.Host.RunFor(1.25);
        Assert.True(t.Rig.Active("CompPanel"), "the completion never ended");
        Assert.Equal(1f, t.Rig.Engine.Clock.TimeScale);
        Assert.Equal(1000, t.World().Save.GetInt("Coin"));
        Assert.Equal(level + 1, t.World().Save.GetInt("levels"));
        // A sequence started on the hidden component would leave this line in the log, so the
        // completion has to run from an object that stays active.
        Assert.DoesNotContain(t.Rig.Engine.Log.Lines, l => l.Contains("cannot start a sequence"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    public void Dry_at_a_level_without_the_drying_task_changes_nothing(int level)
    {
        // The bar stands one short of the target, so a tile wrongly counted here would show at
        // once as a completion.
        var t = new TaskRig(1, level, barStart: 447);
        var d = MakeDryer(t);
        var before = t.Rig.Snapshot();
        var tile = t.Volume("Dry");
        t.MoveInto(d.Obj, tile);
        t.Rig.Host.RunFor(3);
        Assert.Empty(t.Rig.ChangesSince(before));
        Assert.True(tile.Object.ActiveSelf);
        Assert.Equal(447f, t.Slider.Value);
    }

    /// <summary>
    /// Four tiles share one position and are met together: 446 + 4 = 450, passing 448 on the
    /// second. The later two still count on the bar but must not start another completion, which
    /// would show as a second clap, reward or interstitial.
    /// </summary>
    [Fact]
    public void Tiles_reaching_the_target_in_one_physics_step_complete_the_level_once()
    {
        var t = new TaskRig(1, 3, barMax: 500, barStart: 446);
        var d = MakeDryer(t);
        var first = t.Volume("Dry");
        for (int i = 0; i < 3; i++) t.Volume("Dry", first.Object.Position);
        t.MoveInto(d.Obj, first);
        Assert.Equal(450f, t.Slider.Value);
        Assert.Equal(1, t.Rig.Sound("ClapSound").PlayCount);
        t.Rig.Host.RunFor(5);
        Assert.Equal(1000, t.World().Save.GetInt("Coin"));
        Assert.Equal(1, t.World().Ads.InterstitialCount);
    }

    [Theory]
    [InlineData(2, 4, 5)]
    [InlineData(3, 6, 7)]
    public void Leaving_UP_and_Down_undoes_the_implement_pose_the_drying_set(int level, int down, int up)
    {
        var t = new TaskRig(1, level);
        var d = MakeDryer(t);
        t.Rig[$"Equipment[{up}]"].SetActive(true);
        var swap = t.Volume("UP&Down");
        t.MoveInto(d.Obj, t.Volume("Dry"));
        Assert.True(t.Rig.Active($"Equipment[{down}]") && !t.Rig.Active($"Equipment[{up}]"));
        // Entering the volume is not enough for the pose to be checked; the body is moved back out
        // and stepped so that the exit is heard.
        t.MoveInto(d.Obj, swap);
        d.Obj.Position = new Vector3(-300, 0, 0);
        t.Step();
        Assert.False(t.Rig.Active($"Equipment[{down}]"));
        Assert.True(t.Rig.Active($"Equipment[{up}]"));
    }

    [Fact]
    public void Leaving_UP_and_Down_elsewhere_changes_nothing()
    {
        var t = new TaskRig(1, 5);
        var d = MakeDryer(t);
        // Taken before entering, so it covers both the entry and the exit.
        var before = t.Rig.Snapshot();
        t.MoveInto(d.Obj, t.Volume("UP&Down"));
        d.Obj.Position = new Vector3(-300, 0, 0);
        t.Step();
        t.Rig.Host.RunFor(1);
        Assert.Empty(t.Rig.ChangesSince(before));
    }

    /// <summary>
    /// Starts the body 1.4 from the stone's centre, 0.4 outside its face, and moving towards it,
    /// then takes two steps for the contact to be heard. Stones lie 100 apart by n, so use a new n
    /// for a further hit in the same rig.
    /// </summary>
    internal static void HitStone(TaskRig t, Dryer d, int n)
    {
        var stone = t.Rig.Scene.CreateObject($"Blasted stone {n}");
        stone.Tag = "BlastStone";
        stone.Position = new Vector3(-200, 0, 100 * n);
        stone.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
        d.Obj.Position = stone.Position + new Vector3(0, 0, 1.4f);
        d.Obj.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, -2);
        t.Step();
        t.Step();
    }

    [Fact]
    public void A_blasted_stone_fails_the_level_a_second_later_and_stops_the_clock_and_two_hits_sound_twice()
    {
        var t = new TaskRig(1, 3);
        var d = MakeDryer(t);
        HitStone(t, d, 1);
        Assert.Equal(1, t.Rig.Sound("HitSound").PlayCount);
        HitStone(t, d, 2);
        Assert.Equal(2, t.Rig.Sound("HitSound").PlayCount);
        // The first hit was three or four physics steps ago.
        t.Rig.Host.RunFor(0.86);
        Assert.False(t.Rig.Active("levelFailPanel"));
        t.Rig.Host.RunFor(0.1);
        Assert.True(t.Rig.Active("levelFailPanel"));
        Assert.True(t.Rig.Timer.IsStopped);
        // Long enough for a running level clock to matter: the stopped timer must not bring up its
        // own Failed panel over the stone's.
        t.Rig.Host.RunFor(240);
        Assert.False(t.Rig.Active("Failed"));
    }

    /// <summary>
    /// The first stone's failure is still pending when the level completes, and must then come to
    /// nothing. The second stone hits after completion and is ignored entirely, so the hit sound
    /// stays at one.
    /// </summary>
    [Fact]
    public void A_blasted_stone_changes_nothing_once_the_level_has_been_completed()
    {
        var t = new TaskRig(1, 3);
        var d = MakeDryer(t);
        HitStone(t, d, 1);
        t.Rig.Gm.LevelComplete();
        t.Rig.Host.RunFor(2);
        Assert.False(t.Rig.Active("levelFailPanel"));
        HitStone(t, d, 2);
        t.Rig.Host.RunFor(2);
        Assert.False(t.Rig.Active("levelFailPanel"));
        Assert.Equal(1, t.Rig.Sound("HitSound").PlayCount);
    }
}

/// <summary>A lost level stays lost: nothing that would have completed it later saves the unlock or pays.</summary>
[Collection(StaticsCollection.Name)]
public sealed class FailedLevelTests
{
    /// <summary>Loses the level the way <paramref name="cause"/> does, and waits until the failure has been shown.</summary>
    private static void Lose(TaskRig t, CollisionControlTests.Dryer d, string cause)
    {
        switch (cause)
        {
            case "water":
                t.Enter("Water");
                t.Rig.Host.RunFor(0.3);
                break;
            case "stone":
                CollisionControlTests.HitStone(t, d, 1);
                t.Rig.Host.RunFor(1.2);
                break;
            // The "timer" cause lands here: half a second is left on the clock and three seconds
            // run, so time is up well before the checks.
            default:
                t.Rig.Timer.timer = 0.5f;
                t.Rig.Host.RunFor(3);
                break;
        }
        // Confirms the loss itself, so a test cannot pass merely because the level was never lost.
        Assert.True(t.Rig.Gm.LevelEnded);
        Assert.True(t.Rig.Active(cause == "timer" ? "Failed" : "levelFailPanel"));
    }

    [Theory]
    [InlineData("water")]
    [InlineData("stone")]
    [InlineData("timer")]
    public void A_tile_that_reaches_the_target_after_a_failure_completes_nothing(string cause)
    {
        // One tile short of the target, so the tile after the loss does reach it. The bar still
        // counts, and it is the earlier failure alone that holds back the completion.
        var t = new TaskRig(1, 2, barMax: 500, barStart: CollisionControl.DryTarget - 1);
        var d = CollisionControlTests.MakeDryer(t);
        t.World().Save.SetInt("Coin", 70);
        Lose(t, d, cause);

        t.MoveInto(d.Obj, t.Volume("Dry"));
        Assert.Equal(CollisionControl.DryTarget, t.Slider.Value);
        t.Rig.Host.RunFor(10);
        Assert.False(t.Rig.Active("CompPanel"));
        // The unlock was never written, so it reads 0, and the 70 coins are neither raised nor
        // lost.
        Assert.Equal((0, 70), (t.World().Save.GetInt("levels"), t.World().Save.GetInt("Coin")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Level_6_s_completion_after_its_cut_scene_does_not_come_to_a_level_lost_before_or_during_it(bool lostFirst)
    {
        var t = new TaskRig(1, 6);
        if (lostFirst) t.Rig.Gm.LoseTo(GameManager.PondCause);
        t.Enter("FirstPoint");
        t.Rig.Host.RunFor(5);
        if (!lostFirst) t.Rig.Gm.LoseTo(GameManager.PondCause);
        // Waits past the whole cut scene with 5 s to spare, on top of the 5 s already run, so a
        // completion that was merely late would still be caught.
        t.Rig.Host.RunFor(0.5 + PlayerCollisionControl.Level6CutSceneSeconds + 5);
        Assert.False(t.Rig.Active("CompPanel"));
        Assert.Equal(0, t.World().Save.GetInt("levels"));
    }
}
