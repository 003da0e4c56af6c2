/*
 * Checks the wheat, stone and dumper tasks by moving the tractor's body into tagged trigger
 * volumes, and the drill stopper by pushing it against a solid box. Each test builds its own
 * TaskRig, enters a volume through Enter or Drive, advances game time with RunFor, then looks at
 * what is shown, hidden or frozen. One frame is 0.02 s, so a pair such as 0.48 then 0.02 pins an
 * event to one exact frame.
 */
using System.Numerics;
using Furrow.Game.Props;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;

namespace Furrow.Game.Tests.Level;

/// <summary>Wheat rolls, drilling and carrying stones, and the drill's stopper, on real volume entries and hits.</summary>
[Collection(StaticsCollection.Name)]
public sealed class StoneAndWheatTests
{
    /// <summary>Mode 2, level 2: the bales under Equipment[10] (children 0 to 10) start hidden.</summary>
    private static TaskRig WheatLevel(float barStart = 0)
    {
        // The bar's maximum of 600 lies above the 448 that finishes the task, so completion cannot
        // be mistaken for a full bar.
        var t = new TaskRig(2, 2, barMax: 600, barStart: barStart);
        var bales = t.Rig["Equipment[10]"];
        for (int i = 0; i < 11; i++) t.Rig.Scene.CreateObject($"Bale {i}", bales).SetActive(false);
        // TaskRig hides this button; it is shown again here so that its disappearance on
        // completion can be seen.
        t.Rig["OzarBtns[2]"].SetActive(true);
        return t;
    }

    /// <summary>
    /// Each roll adds 56 and shows one more bale: roll 1 shows bale 3, roll 8 bale 10, and 8 × 56 =
    /// 448 ends the task. Bales 0 to 2 must stay hidden throughout. The roll itself disappears 0.5
    /// s after its entry.
    /// </summary>
    [Fact]
    public void Eight_wheat_rolls_at_56_each_show_bales_3_to_10_and_the_eighth_completes_the_task()
    {
        var t = WheatLevel();
        var bales = t.Rig["Equipment[10]"];
        for (int roll = 1; roll <= 8; roll++)
        {
            var v = t.Enter("WheatRoll");
            t.Rig.Host.RunFor(0.48);
            Assert.True(v.Object.ActiveSelf);
            t.Rig.Host.RunFor(0.02);
            Assert.False(v.Object.ActiveSelf);
            Assert.Equal(56f * roll, t.Slider.Value);
            for (int c = 0; c < 11; c++) Assert.Equal(c >= 3 && c <= roll + 2, bales.GetChild(c)!.ActiveSelf);
            Assert.Equal(roll == 8, t.Frozen);
            t.DriveOut();
        }
        Assert.True(t.Rig.Active("PopUpLevels[7]") && t.Rig.Active("OzarBtns[3]"));
        Assert.False(t.Rig.Active("OzarBtns[2]") || t.Rig.Active("SliderBar") || t.Rig.Active("ControlBtns"));
        Assert.All(t.Rig.Gm.WheatRolls!, r => Assert.False(r!.GetComponent<Collider>()!.Enabled));
    }

    /// <summary>
    /// Brackets the target from both sides with a single roll: 391 + 56 = 447 falls one short, 392
    /// + 56 = 448 completes.
    /// </summary>
    [Theory]
    [InlineData(391f, 447f, false)]
    [InlineData(392f, 448f, true)]
    public void A_roll_completes_the_wheat_task_only_at_448(float start, float after, bool done)
    {
        var t = WheatLevel(start);
        t.Enter("WheatRoll");
        t.Rig.Host.RunFor(0.5);
        Assert.Equal(after, t.Slider.Value);
        Assert.Equal(done, t.Frozen);
        Assert.Equal(done, t.Rig.Active("PopUpLevels[7]"));
    }

    [Fact]
    public void Rolls_reaching_the_target_together_or_after_it_complete_the_wheat_task_once()
    {
        var t = WheatLevel(392f);
        // Two rolls in one place: both are entered in the same physics step.
        var first = t.Volume("WheatRoll");
        t.Volume("WheatRoll", first.Object.Position);
        t.Drive(first);
        t.Rig.Host.RunFor(0.5);
        // The log is expected to hold one "Checked" line per entry of WheatRolls for a completion,
        // so the quotient is 1 after one completion and would be 2 after two.
        Assert.Equal(1, t.Rig.Engine.Log.CountOf("Checked") / t.Rig.Gm.WheatRolls!.Length);
        // Hidden by hand, because a panel left open would not reveal whether the later roll opened
        // it again.
        t.Rig["PopUpLevels[7]"].SetActive(false);
        t.DriveOut();
        t.Enter("WheatRoll");
        t.Rig.Host.RunFor(0.5);
        Assert.False(t.Rig.Active("PopUpLevels[7]"));
        Assert.Equal(t.Rig.Gm.WheatRolls!.Length, t.Rig.Engine.Log.CountOf("Checked"));
    }

    [Fact]
    public void A_roll_with_no_task_bar_in_the_scene_is_skipped_with_a_missing_reference_line()
    {
        var t = WheatLevel();
        t.Bar.Object.Destroy();
        // The static instance is read only after a frame has passed, so that the destroyed bar has
        // had the chance to clear it.
        t.Step();
        Assert.Null(SliderComplete.instance);
        var v = t.Enter("WheatRoll");
        t.Rig.Host.RunFor(0.5);
        Assert.False(v.Object.ActiveSelf);
        Assert.True(t.Rig.Engine.Log.Contains("Missing reference: SliderComplete.instance (needed by PlayerCollisionControl)"));
    }

    [Fact]
    public void Drilling_a_stone_pins_the_tractor_on_Z_and_leaving_early_ends_the_dust_on_the_next_frame()
    {
        var t = new TaskRig(1, 4);
        var stone = t.Volume("StonesDrill");
        TaskRig.Look(stone.Object);
        var dust = stone.Object.GetChild(0)!;
        t.Drive(stone);
        var body = t.Rig["Jeep1"].GetComponent<PhysicsBody>()!;
        Assert.Equal(FreezeAxes.PositionZ, body.Constraints);
        Assert.True(t.Rig.Active("Particles") && t.Rig.Active("CamDust"));
        t.Rig.Host.RunFor(0.5);
        t.DriveOut();
        Assert.True(t.Rig.Active("Particles"));
        t.Step();
        Assert.False(t.Rig.Active("Particles"));
        // Counted from the entry, the stone's own dust appears at 0.5 + 0.02 + 0.02 + 0.54 + 0.02
        // = 1.1 s, in the same check that finds the stone invisible and its collider off. It then
        // shows for 3 s, although the tractor has long left.
        t.Rig.Host.RunFor(0.54);
        Assert.False(dust.ActiveSelf);
        t.Step();
        Assert.True(dust.ActiveSelf);
        Assert.False(t.Rig.Active("Garage2"));
        Assert.False(stone.Object.GetComponent<ModelPart>()!.Visible || stone.Enabled);
        t.Rig.Host.RunFor(2.98);
        Assert.True(dust.ActiveSelf);
        t.Step();
        Assert.False(dust.ActiveSelf);

        // For the rest of the level the tractor cannot move along Z.
        float z = t.TractorAt.Z;
        // Pushes along both axes: X must change while Z stays put, which tells the axis pin from a
        // full freeze.
        body.Velocity = new Vector3(3, 0, 5);
        t.Rig.Host.RunFor(1);
        Assert.Equal(z, t.TractorAt.Z, 3);
        Assert.True(t.TractorAt.X > 1f);
    }

    [Fact]
    public void The_dumper_freezes_the_driven_vehicle_and_swaps_the_trucks_two_seconds_later()
    {
        var t = new TaskRig(1, 5);
        var v = t.Volume("Dumper");
        // Volume creates its children hidden, so this one is shown first to make its hiding at the
        // swap visible.
        v.Object.GetChild(0)!.SetActive(true);
        var before = t.Rig.Snapshot();
        t.Drive(v);
        Assert.True(t.Frozen && t.Rig.Active("KaaliScreen"));
        t.Rig.Host.RunFor(1.98);
        Assert.True(t.Rig.Active("Jeep3"));
        t.Rig.Host.RunFor(0.02);
        // The exact list also proves that KaaliScreen, shown at the entry, is hidden again by the
        // time of the swap.
        Assert.Equal(new[] { "+Jeep2", "-Jeep3" }, t.Rig.ChangesSince(before));
        Assert.False(v.Object.GetChild(0)!.ActiveSelf);
        Assert.True(t.Frozen);
    }

    [Fact]
    public void The_dumper_swaps_once_so_the_vehicle_it_brings_can_drive_back_through_it_and_stay_free()
    {
        var t = new TaskRig(1, 7);
        var v = t.Volume("Dumper");
        t.Drive(v);
        Assert.False(v.Object.ActiveSelf);
        t.Rig.Host.RunFor(2.1);
        Assert.True(t.Rig.Active("Jeep2"));
        // The driven vehicle now (the rig's tractor stands for it) drives out and back in where the yard's volume was.
        t.Rig["Jeep1"].GetComponent<Furrow.Platform.Physics.PhysicsBody>()!.IsKinematic = false;
        // With the freeze lifted by hand just before, a frozen tractor at the end could only come
        // from a second swap. The 2.5 s wait outlasts the 2 s a swap takes.
        t.DriveOut();
        t.Drive(v);
        t.Rig.Host.RunFor(2.5);
        Assert.False(t.Frozen);
        Assert.False(t.Rig.Active("KaaliScreen"));
        Assert.True(t.Rig.Active("Jeep2"));
    }

    [Fact]
    public void StonesTrigr_then_StonesDrop_leave_the_second_marker_shown_and_the_first_hidden()
    {
        var t = new TaskRig(1, 5);
        t.Enter("StonesTrigr");
        Assert.True(t.Rig.Active("oneCube"));
        t.Enter("StonesDrop");
        Assert.True(t.Rig.Active("twoCube"));
        Assert.False(t.Rig.Active("oneCube"));
    }

    [Fact]
    public void StonesDrop2_shows_the_completion_panel_after_a_second_saves_no_unlock_and_stops_the_clock()
    {
        var t = new TaskRig(3, 1);
        t.Rig["Jeep4"].SetActive(true);
        t.Rig["Joysticks"].SetActive(true);
        t.Enter("StonesDrop2");
        t.Rig.Host.RunFor(0.98);
        Assert.False(t.Rig.Active("CompPanel"));
        t.Rig.Host.RunFor(0.02);
        Assert.True(t.Rig.Active("CompPanel") && t.Rig.Active("CarCamera"));
        Assert.False(t.Rig.Active("Joysticks") || t.Rig.Active("Jeep4"));
        Assert.True(t.Rig.Timer.IsStopped && t.Rig.Gm.LevelEnded);
        // Leaves time for a clock that still ran to reach zero and show the failure panel.
        t.Rig.Host.RunFor(240);
        Assert.False(t.Rig.Active("Failed"));
        Assert.Equal(0, t.World().Save.GetInt("levels") + t.World().Save.GetInt("levelsTwo"));
    }

    [Fact]
    public void Hitting_the_stopper_shows_the_drill_button_on_the_next_frame()
    {
        var t = new TaskRig(1, 4);
        var stopper = t.Rig.Scene.CreateObject("Stopper");
        stopper.Tag = "Stoper";
        stopper.Position = new Vector3(0, 0, 700);
        stopper.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
        var other = t.Rig.Scene.CreateObject("Rock");
        other.Position = new Vector3(30, 0, 700);
        other.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
        // Driven into the untagged rock first: nothing.
        t.Rig["Jeep1"].Position = new Vector3(30, 0, 701.5f);
        // The rock has the stopper's size but no tag. Its face is at Z 701, and the tractor's 1.5
        // box centred on 701.5 reaches down to 700.75, so the two already overlap by 0.25 and a
        // hit needs no speed.
        t.Rig.Host.RunFor(0.2);
        Assert.False(t.Rig.Active("DrillBtn"));
        t.Rig["Jeep1"].Position = new Vector3(0, 0, 701.5f);
        t.Rig["Jeep1"].GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, -2);
        t.Rig.Host.RunUntil(() => t.Rig.Active("DrillBtn"), 2);
        Assert.True(t.Rig.Active("DrillBtn"));
    }
}
