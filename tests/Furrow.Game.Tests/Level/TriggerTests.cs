/*
 * Passes colliders straight to the OnEnterVolume handlers of the player's collision control, the
 * finish line and the mud volume, then runs the clock and checks what has happened by when. Most
 * tests start from Driving, whose snapshot ChangesSince compares with the present state: + marks
 * an object switched on, - one switched off. Many checks come in pairs, just before a step is due
 * and at that moment, so the RunFor times in a test add up and changing one shifts the rest.
 * RunFor counts game seconds, which differ from real ones while the time scale is not 1.
 */
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class TriggerTests
{
    private static (LevelRig Rig, Dictionary<string, bool> Before) Driving()
    {
        var rig = new LevelRig(2, 2);
        // The instance is static, so this makes sure it belongs to this rig and not to an earlier
        // test's.
        Assert.Same(rig.Pcc, PlayerCollisionControl.Instance);
        return (rig, rig.Snapshot());
    }

    /// <summary>
    /// "checkpoint" differs from the working tag "CheckPoint" only in case, so it also pins down
    /// that tags are matched case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("checkpoint")]
    [InlineData("Player")]
    [InlineData("FirstPoint")]
    public void Tags_without_steps_of_their_own_change_nothing(string tag)
    {
        var (rig, before) = Driving();
        var volume = rig.Volume(tag);
        rig.Pcc.OnEnterVolume(volume);
        // Long enough for a delayed step to show itself, not only an immediate one.
        rig.Host.RunFor(20);
        Assert.Empty(rig.ChangesSince(before));
        Assert.True(volume.Object.ActiveInScene && !volume.Object.GetChild(0)!.ActiveSelf);
        Assert.All(rig.Sounds.Where(s => s.Object.Name != "EngineStart"), s => Assert.Equal(0, s.PlayCount));
        Assert.False(rig.Frozen("Jeep1"));
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Every_entry_into_an_animal_volume_plays_the_animal_sound()
    {
        var (rig, _) = Driving();
        var volume = rig.Volume("Animal");
        rig.Pcc.OnEnterVolume(volume);
        Assert.Equal(1, rig.Sound("AnimalSound").PlayCount);
        // Entered again with no exit between: the sound is not limited to once per volume, and the
        // volume stays in place.
        rig.Pcc.OnEnterVolume(volume);
        Assert.Equal(2, rig.Sound("AnimalSound").PlayCount);
        Assert.True(volume.Object.ActiveInScene);
    }

    [Fact]
    public void A_checkpoint_lights_up_on_the_next_frame_and_disappears_a_quarter_second_later()
    {
        var (rig, _) = Driving();
        var volume = rig.Volume("CheckPoint");
        var glow = volume.Object.GetChild(0)!;
        rig.Pcc.OnEnterVolume(volume);
        Assert.False(glow.ActiveSelf);
        rig.Host.RunFrame();
        Assert.True(glow.ActiveSelf);
        Assert.Equal(1, rig.Sound("Checkpoint").PlayCount);

        // Leaving and entering again within the quarter second sounds it again; both hide the same checkpoint.
        rig.Host.RunFor(0.1);
        rig.Pcc.OnEnterVolume(volume);
        rig.Host.RunFrame();
        Assert.Equal(2, rig.Sound("Checkpoint").PlayCount);
        // The quarter second runs from the glow, one frame after the entry, so the checkpoint is
        // still up here and gone 0.05 s later.
        rig.Host.RunFor(0.12);
        Assert.True(volume.Object.Parent!.ActiveSelf);
        rig.Host.RunFor(0.05);
        Assert.False(volume.Object.Parent!.ActiveSelf);
        // Runs past the end of the second entry's sequence, which must leave the checkpoint
        // hidden.
        rig.Host.RunFor(0.3);
        Assert.False(volume.Object.Parent!.ActiveSelf);
    }

    /// <summary>
    /// The fuel stop holds the tractor from half a second on for at least two, and for as long as its message is up:
    /// a message still up then keeps it held (and the buttons away) until its DRIVE ON (<see cref="GameManager.DriveOn"/>).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fuel_holds_the_tractor_from_half_a_second_to_two_and_a_half_and_while_its_message_is_up(bool closedEarly)
    {
        var (rig, before) = Driving();
        var volume = rig.Volume("Fuel");
        rig.Pcc.OnEnterVolume(volume);
        rig.Host.RunFor(0.48);
        Assert.False(rig.Frozen("Jeep1"));
        // Reaches 0.5 s, when the hold begins; the later steps bring the total to 2.48 s and then
        // 2.5 s, when it may end.
        rig.Host.RunFor(0.02);
        Assert.True(rig.Frozen("Jeep1"));
        Assert.Equal(new[] { "+PopUpLevels[8]", "-ControlBtns" }, rig.ChangesSince(before));
        Assert.False(volume.Object.ActiveSelf);
        rig.Host.RunFor(1);
        // Hides the message at 1.5 s without going through DriveOn. The hold still lasts until 2.5
        // s, and the buttons stay away even after the tractor is released.
        if (closedEarly) rig["PopUpLevels[8]"].SetActive(false);
        rig.Host.RunFor(0.98);
        Assert.True(rig.Frozen("Jeep1"));
        rig.Host.RunFor(0.02);
        Assert.Equal(!closedEarly, rig.Frozen("Jeep1"));
        Assert.False(rig.Active("ControlBtns"));
        if (closedEarly) return;
        // With the message still up the hold has no time limit; DriveOn ends it and brings the
        // buttons back.
        rig.Host.RunFor(10);
        Assert.True(rig.Frozen("Jeep1"));
        rig.Gm.DriveOn();
        Assert.False(rig.Frozen("Jeep1"));
        Assert.True(rig.Active("ControlBtns"));
    }

    [Fact]
    public void Water_fails_the_level_directly_after_a_tenth_of_a_second_and_stops_the_clock()
    {
        var (rig, before) = Driving();
        rig["DriverCntrl"].SetActive(true);
        // Taken again after switching DriverCntrl on, so that the failure switching it off shows
        // up as a change.
        before = rig.Snapshot();
        rig.Pcc.OnEnterVolume(rig.Volume("Water"));
        rig.Host.RunFor(0.08);
        Assert.Empty(rig.ChangesSince(before));
        rig.Host.RunFor(0.02);
        Assert.Equal(new[] { "+levelFailPanel", "-ControlBtns", "-Dashboard/12", "-DriverCntrl" }, rig.ChangesSince(before));
        Assert.False(rig.Frozen("Jeep1"));
        Assert.True(rig.Timer.IsStopped);
        // Five minutes on, neither the Failed object nor an interstitial has followed: the fail
        // panel is the whole outcome.
        rig.Host.RunFor(300);
        Assert.False(rig.Active("Failed"));
        Assert.Equal(0, rig.World.Ads.InterstitialCount);
    }

    [Fact]
    public void Tochan_runs_4_8_game_seconds_at_half_speed_then_hands_over_to_its_cut_scene()
    {
        var (rig, before) = Driving();
        rig.Pcc.OnEnterVolume(rig.Volume("Tochan"));
        Assert.Equal(0.5f, rig.Engine.Clock.TimeScale);
        // Both clocks are noted because the sequence is timed in game seconds: at half speed 4.8
        // of them take 9.6 real ones.
        double game0 = rig.Engine.Clock.Time, real0 = rig.Engine.Clock.RealTime;
        rig.Host.RunFor(0.8);
        Assert.True(rig.Frozen("Jeep1"));
        rig.Host.RunFor(2);
        Assert.Equal(new[] { "+PopUpLevels[9]", "-ControlBtns" }, rig.ChangesSince(before));
        rig.Host.RunFor(1.98);
        Assert.Equal(0.5f, rig.Engine.Clock.TimeScale);
        rig.Host.RunFor(0.02);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.Equal(4.8, rig.Engine.Clock.Time - game0, 2);
        Assert.Equal(9.6, rig.Engine.Clock.RealTime - real0, 2);
        Assert.True(rig.Active("KaaliScreen") && !rig.Active("PopUpLevels[9]"));
        rig.Host.RunFor(1);
        // ChangesSince returns its entries in ordinal order, where + sorts before -, so the
        // expected list is sorted the same way. KaaliScreen is missing from it because it has gone
        // off again by now.
        Assert.Equal(new[] { "-CarCamera", "-ControlBtns", "-Jeep1", "+CutScenes[11]" }.OrderBy(s => s, StringComparer.Ordinal), rig.ChangesSince(before));
    }

    /// <summary>
    /// Builds a finish line with its confetti hidden, so that switching it on can be seen. The box
    /// is handed out so a test can tell whether the line is still armed, and the line itself fills
    /// the three remaining references.
    /// </summary>
    private static FinisLine FinishLine(LevelRig rig, out Collider box)
    {
        var line = rig.Scene.CreateObject("Finish");
        var particles = rig.Scene.CreateObject("Confetti", line);
        particles.SetActive(false);
        box = line.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        return line.AddComponent<FinisLine>(f =>
        {
            f.FinishLineParticles = particles;
            f.VehiclePosition = f.SaluteFoji = f.Foji = line;
        });
    }

    [Fact]
    public void Crossing_the_finish_line_completes_the_level_4_2_seconds_later_with_1000_coins()
    {
        var (rig, before) = Driving();
        rig.World.Save.SetInt("Coin", 250);
        var line = FinishLine(rig, out var box);
        var tractorCollider = rig["Jeep1"].AddComponent<BoxCollider>();

        line.OnEnterVolume(tractorCollider);
        // Crossing disarms the line at once: the tractor loses its tag and the box is disabled,
        // long before the level completes.
        Assert.Equal(SceneObject.Untagged, rig["Jeep1"].Tag);
        Assert.False(box.Enabled);
        Assert.True(line.FinishLineParticles!.ActiveSelf);
        Assert.Equal(1, rig.Sound("ClapSound").PlayCount);
        Assert.Equal(0.3f, rig.Engine.Clock.TimeScale);
        double real0 = rig.Engine.Clock.RealTime;

        rig.Host.RunFor(0.2);
        // At a time scale of 0.3, 0.2 game seconds take 0.2 / 0.3 = 0.67 real ones.
        Assert.Equal(2.0 / 3.0, rig.Engine.Clock.RealTime - real0, 2);
        Assert.True(rig.Active("Cam") && !rig.Active("CarCamera"));
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.True(rig.Frozen("Jeep1"));
        Assert.False(rig.Active("CompPanel"));

        // Brings the total to 4.18 s, just short of the 4.2 s at which the level completes.
        rig.Host.RunFor(3.98);
        Assert.False(rig.Active("CompPanel"));
        rig.Host.RunFor(0.02);
        Assert.True(rig.Active("CompPanel"));
        Assert.False(rig.Active("Dashboard"));
        Assert.Equal(1250, rig.World.Save.GetInt("Coin"));
        Assert.Equal(3, rig.World.Save.GetInt("levelsTwo"));
        Assert.Equal(1, rig.Engine.Log.CountOf("Level Finished"));
    }

    [Fact]
    public void The_finish_line_reward_on_a_huge_balance_stops_at_the_maximum()
    {
        var (rig, _) = Driving();
        // Adding 1000 to this balance would overflow an int and wrap round to a negative number,
        // so the sum has to be capped.
        rig.World.Save.SetInt("Coin", int.MaxValue - 10);
        var line = FinishLine(rig, out _);
        line.OnEnterVolume(rig["Jeep1"].AddComponent<BoxCollider>());
        rig.Host.RunFor(4.5);
        Assert.Equal(1, rig.Engine.Log.CountOf("Level Finished"));
        Assert.Equal(int.MaxValue, rig.World.Save.GetInt("Coin"));
    }

    [Fact]
    public void Anything_but_the_player_crossing_the_finish_line_leaves_it_armed()
    {
        var (rig, before) = Driving();
        var line = FinishLine(rig, out var box);
        line.OnEnterVolume(rig.Volume("Animal"));
        // Longer than the 4.2 s a real crossing takes, so a completion wrongly started would show.
        rig.Host.RunFor(5);
        Assert.True(box.Enabled);
        Assert.Empty(rig.ChangesSince(before));
        Assert.Equal(0, rig.World.Save.GetInt("Coin"));
    }

    [Fact]
    public void Mud_plays_its_stages_over_12_seconds_and_two_entries_overlap()
    {
        var rig = new LevelRig(1, 8);
        // Both start switched on, so that the sequence switching them off can be seen.
        rig["Lev8ctsn"].SetActive(true);
        rig["KaaliScreen"].SetActive(true);
        var volumeObj = rig.Scene.CreateObject("Mud volume");
        SceneObject Stage(string n) { var o = rig.Scene.CreateObject(n, volumeObj); o.SetActive(false); return o; }
        var mud = volumeObj.AddComponent<MudCollision>(m => { m.MudParticles = Stage("Splash"); m.Mud = Stage("Mud"); m.BucketMud = Stage("Bucket"); });
        var bucket = rig.Volume("MudParticles");

        mud.OnEnterVolume(rig.Volume("Player"));
        mud.OnEnterVolume(bucket);
        rig.Host.RunFor(1);
        // The second sequence starts at 1 s and runs alongside the first. The checks below fall at
        // 2.98, 3, 8, 10, 11, 12 and 13 s after the first entry.
        mud.OnEnterVolume(bucket);
        rig.Host.RunFor(1.98);
        Assert.False(mud.BucketMud!.ActiveSelf);
        rig.Host.RunFor(0.02);
        Assert.True(mud.BucketMud.ActiveSelf);
        rig.Host.RunFor(5);
        Assert.True(mud.MudParticles!.ActiveSelf && mud.Mud!.ActiveSelf);
        Assert.False(mud.BucketMud.ActiveSelf);
        rig.Host.RunFor(2);
        Assert.False(mud.MudParticles.ActiveSelf);
        Assert.True(rig.Active("Lev8blk") && rig.Active("Lev8ctsn"));
        // Each step happens twice, one second apart: the second sequence hides the splash again.
        mud.MudParticles.SetActive(true);
        rig.Host.RunFor(1);
        Assert.False(mud.MudParticles.ActiveSelf);
        rig.Host.RunFor(1);
        Assert.False(rig.Active("Lev8ctsn") || rig.Active("KaaliScreen"));
        // Switched on again by hand at 12 s, so that the second sequence's own last step at 13 s
        // has something to switch off.
        rig["Lev8ctsn"].SetActive(true);
        rig.Host.RunFor(1);
        Assert.False(rig.Active("Lev8ctsn"));
        Assert.True(rig.Active("Lev8Plyr") && rig.Active("CarCntrl") && rig.Active("PopUpLevels[7]"));
    }
}
