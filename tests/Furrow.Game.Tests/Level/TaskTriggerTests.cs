/*
 * Checks the tractor's task triggers by moving its body into tagged volumes and comparing the
 * scene before and after. `TaskRig` first plays out the openings and hides what the tasks show; a
 * test then takes a snapshot, enters a volume, runs game time and asks for the changes since. One
 * frame is one step of 0.02 s, so many tests look one step before an effect is due and again when
 * it is. The snapshot must come before the entry, or the first changes are lost.
 */
using System.Numerics;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;

namespace Furrow.Game.Tests.Level;

/// <summary>The start points, hitching, field work and stone tasks of the vehicle trigger, entered by moving the tractor's real body.</summary>
[Collection(StaticsCollection.Name)]
public sealed class TaskTriggerTests
{
    /// <summary>
    /// Puts the expected changes in ordinal order, so a row may list them freely. "+" marks an
    /// object shown and "-" one hidden; "+" sorts first, so "-Jeep1", "+Bomb" becomes "+Bomb",
    /// "-Jeep1".
    /// </summary>
    private static string[] Sorted(params string[] changes) => changes.OrderBy(s => s, StringComparer.Ordinal).ToArray();

    /// <summary>What "FirstPoint" has changed 20 game seconds after the entry, by level, and whether its volume is gone.</summary>
    [Theory]
    [InlineData(1, true, "-CarCamera", "-ControlBtns", "-Jeep1", "+CutScenes[0]", "+twoCube")]
    [InlineData(2, false)]
    [InlineData(3, true, "-CarCamera", "-ControlBtns", "-Jeep1", "+CutScenes[3]", "+twoCube", "+Bomb")]
    [InlineData(4, true, "-ControlBtns", "+CutScenes[5]", "-Jeep1/0", "+Equipment[8]")]
    [InlineData(5, true, "-ControlBtns", "-Jeep2", "-Jeep2/0", "+PopUpLevels[5]")]
    [InlineData(6, false, "-CarCamera", "-ControlBtns", "-Jeep1", "+CutScenes[6]", "+CompPanel")]
    [InlineData(7, false)]
    [InlineData(8, false)]
    public void FirstPoint_by_level(int level, bool volumeGone, params string[] changes)
    {
        var t = new TaskRig(1, level);
        // The rig hides Jeep2. Level 5 needs it showing before the snapshot, or its "-Jeep2" could
        // not appear as a change.
        t.Rig["Jeep2"].SetActive(level == 5);
        var before = t.Rig.Snapshot();
        var v = t.Enter("FirstPoint");
        // Outlasts the slowest case, level 6 with its 15.5 s. Only the net result is compared, so
        // anything shown and hidden again on the way leaves no trace.
        t.Rig.Host.RunFor(20);
        Assert.Equal(Sorted(changes), t.Rig.ChangesSince(before));
        Assert.Equal(volumeGone, !v.Object.ActiveSelf);
        if (level == 6) Assert.False(v.Object.GetChild(0)!.ActiveSelf || v.Object.GetChild(1)!.ActiveSelf);
        if (level == 4) Assert.Equal(t.Placement(3), t.TractorAt);
        Assert.Equal(level is 1 or 3 or 4 or 6, t.Frozen);
        // At level 5 it is Jeep2 that ends frozen, while the tractor that entered stays free.
        Assert.Equal(level == 5, t.Rig.Frozen("Jeep2"));
    }

    [Fact]
    public void FirstPoint_at_level_4_brings_the_chase_camera_back_after_5_5_seconds_and_sets_it_3_seconds_later()
    {
        var t = new TaskRig(1, 4);
        t.Enter("FirstPoint");
        var cam = t.Rig.Gm.CarCamera!;
        // One step short of 5.5 s; the next 0.02 s must bring the camera back. The 2.98 s and 0.02
        // s below bracket the setting 3 s later in the same way.
        t.Rig.Host.RunFor(5.48);
        Assert.False(t.Rig.Active("CarCamera"));
        t.Rig.Host.RunFor(0.02);
        Assert.True(t.Rig.Active("CarCamera"));
        Assert.NotEqual(9f, cam.Distance);
        t.Rig.Host.RunFor(2.98);
        Assert.NotEqual(9f, cam.Distance);
        t.Rig.Host.RunFor(0.02);
        Assert.Equal((9f, 2f), (cam.Distance, cam.Height));
        Assert.Equal(1, t.Rig.Engine.Log.CountOf("Adjusted"));
        // The tractor is still held when the camera has been set, 8.5 s after the entry.
        Assert.True(t.Frozen);
    }

    [Fact]
    public void FirstPoint_at_level_5_swaps_the_tractors_7_seconds_after_the_entry()
    {
        var t = new TaskRig(1, 5);
        t.Rig["Jeep2"].SetActive(true);
        t.Enter("FirstPoint");
        t.Rig.Host.RunFor(1);
        Assert.True(t.Rig.Active("CutScenes[7]") && !t.Rig.Active("KaaliScreen"));
        // Six seconds in, the black screen is up to cover the swap, which the next two runs pin
        // between 6.98 s and 7 s.
        t.Rig.Host.RunFor(5);
        Assert.True(t.Rig.Active("KaaliScreen"));
        t.Rig.Host.RunFor(0.98);
        Assert.True(t.Rig.Active("Jeep2"));
        t.Rig.Host.RunFor(0.02);
        Assert.False(t.Rig.Active("Jeep2") || t.Rig.Active("CutScenes[7]") || t.Rig.Active("KaaliScreen"));
        Assert.True(t.Rig.Active("Jeep1") && t.Rig.Active("PopUpLevels[5]") && t.Rig.Active("DummyTrolly"));
    }

    [Fact]
    public void FirstPoint_at_level_6_completes_the_level_15_5_seconds_after_the_entry_once_though_its_tractor_is_hidden()
    {
        var t = new TaskRig(1, 6);
        // With level 6 as the highest one open, completing it must raise the saved number to 7.
        t.World().Save.SetInt("levels", 6);
        var v = t.Enter("FirstPoint");
        t.Rig.Host.RunFor(0.5);
        Assert.False(t.Rig.Active("Jeep1"));
        // The volume stays: a second entry (the frozen tractor moved out and back) must not complete it again.
        t.Rig["Jeep1"].SetActive(true);
        t.DriveOut();
        t.Drive(v);
        // The half second, two steps of moving and this run make 0.5 + 0.04 + 14.94 = 15.48 s
        // since the first entry, one step before the completion.
        t.Rig.Host.RunFor(14.94);
        Assert.False(t.Rig.Active("CompPanel"));
        t.Rig.Host.RunFor(0.02);
        Assert.True(t.Rig.Active("CompPanel"));
        Assert.Equal(7, t.World().Save.GetInt("levels"));
        Assert.True(t.Rig.Timer.IsStopped);
        // Time enough for a completion started by the second entry to run its course; a repeat
        // would show as a second advertisement.
        t.Rig.Host.RunFor(20);
        Assert.Equal(1, t.World().Ads.InterstitialCount);
    }

    /// <summary>"Trolly2nd" by level: where the tractor goes, and what it shows.</summary>
    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, 12, "+Equipment[10]", "+OzarBtns[2]", "+SliderBar")]
    [InlineData(3, 14, "+Equipment[13]", "+OzarBtns[4]")]
    [InlineData(4, 16, "+Equipment[14]", "+OzarBtns[5]")]
    [InlineData(5, 18, "+Equipment[15]", "+OzarBtns[6]")]
    [InlineData(6, -1)]
    [InlineData(7, -1)]
    [InlineData(8, -1)]
    public void Trolly2nd_by_level(int level, int placement, params string[] changes)
    {
        var t = new TaskRig(1, level);
        var before = t.Rig.Snapshot();
        var v = t.Enter("Trolly2nd");
        // Read after the entry, as the place a tractor must still be at in the levels where this
        // volume does nothing (placement -1).
        var at = t.TractorAt;
        t.Rig.Host.RunFor(0.98);
        Assert.Equal(placement >= 0, t.Frozen);
        // At one second the tractor is placed, let go and its volume hidden, all in this step.
        t.Rig.Host.RunFor(0.02);
        Assert.Equal(Sorted(changes), t.Rig.ChangesSince(before));
        Assert.Equal(placement >= 0 ? t.Placement(placement) : at, t.TractorAt);
        Assert.Equal(placement >= 0, !v.Object.ActiveSelf);
        Assert.False(t.Frozen);
        t.Rig.Host.RunFor(3);
        Assert.Equal(placement >= 0 ? 1 : 0, t.Rig.Engine.Log.CountOf("Adjusted"));
    }

    [Fact]
    public void Trolly_hitches_once_and_driving_back_through_it_does_not_pull_the_tractor_back()
    {
        var t = new TaskRig(1, 2);
        var before = t.Rig.Snapshot();
        var v = t.Enter("Trolly");
        Assert.True(t.Frozen && t.Rig.Active("KaaliScreen"));
        t.Rig.Host.RunFor(1);
        // The black screen went up at the entry and is down again by now, so it is not among the
        // changes.
        Assert.Equal(Sorted("-DummyTrolly", "+Equipment[9]", "+ScndPoint"), t.Rig.ChangesSince(before));
        Assert.Equal(t.Placement(5), t.TractorAt);
        Assert.False(t.Frozen);
        // Drive on, then back through the hitching point: a physics step between, so the tractor really leaves
        // the volume and enters it again.
        t.DriveOut();
        t.Drive(v);
        // Twice as long as the hitching took, so a repeated one would have moved the tractor to
        // its placement by now.
        t.Rig.Host.RunFor(2);
        Assert.NotEqual(t.Placement(5), t.TractorAt);
        Assert.False(t.Frozen || t.Rig.Active("KaaliScreen"));
    }

    [Theory]
    [InlineData(1, 10, "+Equipment[12]", "+OzarBtns[1]", "-DummyTrolly")]
    [InlineData(8, 7, "+Equipment[10]", "+CutScenes[8]", "-DummyTrolly")]
    [InlineData(3, -1)]
    public void Trolly1_by_level(int level, int placement, params string[] changes)
    {
        var t = new TaskRig(1, level);
        var before = t.Rig.Snapshot();
        var v = t.Enter("Trolly1");
        t.Rig.Host.RunFor(1.48);
        // Until the hitch the black screen is the one change allowed. An empty list passes too,
        // which suits the level that has no hitch.
        Assert.All(t.Rig.ChangesSince(before), c => Assert.Equal("+KaaliScreen", c));
        t.Rig.Host.RunFor(0.02);
        Assert.Equal(Sorted(changes), t.Rig.ChangesSince(before));
        if (placement >= 0) Assert.Equal(t.Placement(placement), t.TractorAt);
        Assert.Equal(placement >= 0, !v.Object.ActiveSelf);
        Assert.False(t.Frozen);
        // The camera is set 3 seconds after the hitch (at once where there is none).
        t.Rig.Host.RunFor(placement >= 0 ? 3 : 1.5);
        // Both cases have logged the camera once by now: 4.5 s after the entry with a hitch, 3 s
        // without.
        Assert.Equal(1, t.Rig.Engine.Log.CountOf("Adjusted"));
        if (placement < 0)
        {
            // Elsewhere it only sets the camera, at every entry.
            t.DriveOut();
            t.Drive(v);
            t.Rig.Host.RunFor(3);
            Assert.Equal(2, t.Rig.Engine.Log.CountOf("Adjusted"));
        }
    }

    [Fact]
    public void Load_hides_the_tractor_for_the_loading_once_and_a_second_pass_replays_nothing()
    {
        var t = new TaskRig(1, 8);
        // Shown by hand because the hitch at level 8 leaves this cut scene up, and `Load` has to
        // be seen taking it down.
        t.Rig["CutScenes[8]"].SetActive(true);
        var before = t.Rig.Snapshot();
        var v = t.Enter("Load");
        t.Rig.Host.RunFor(1.5);
        Assert.Equal(Sorted("-CarCamera", "-ControlBtns", "-Jeep1", "-CutScenes[8]", "+CutScenes[9]"), t.Rig.ChangesSince(before));
        Assert.True(t.Frozen);
        // The loading script brings the tractor back at its placement 10.5 seconds later.
        t.Rig.Host.RunFor(10.52);
        Assert.True(t.Rig.Active("Jeep1"));
        Assert.False(t.Rig.Active("CutScenes[9]"));
        Assert.Equal(t.Placement(8), t.TractorAt);
        // A fresh snapshot, so the second pass is judged by its own changes alone.
        before = t.Rig.Snapshot();
        t.Drive(v);
        // Longer than the 12 s or so the first pass needed, so a replay would have had time to
        // show.
        t.Rig.Host.RunFor(15);
        Assert.Empty(t.Rig.ChangesSince(before));
        Assert.False(t.Frozen);
    }

    [Theory]
    [InlineData("Plough", 1.5, "+Equipment[0]", "+Equipment[2]")]
    [InlineData("Seeding", 2.2, "+Equipment[1]", "+Equipment[3]")]
    public void Plough_and_Seeding_hand_the_tractor_back_at_the_field_start_with_no_cut_scene_showing(string tag, double after, params string[] shown)
    {
        var t = new TaskRig(1, 1);
        // Starts held, so that finding the tractor free at the end proves the task released it.
        t.Rig["Jeep1"].GetComponent<PhysicsBody>()!.IsKinematic = true;
        var before = t.Rig.Snapshot();
        var v = t.Enter(tag);
        t.Rig.Host.RunFor(after - 0.02);
        Assert.NotEqual(t.Placement(0), t.TractorAt);
        t.Rig.Host.RunFor(0.02);
        Assert.Equal(t.Placement(0), t.TractorAt);
        Assert.False(t.Frozen);
        // A cut scene still showing would appear here as an extra change.
        Assert.Equal(Sorted(shown), t.Rig.ChangesSince(before));
        // `Plough` switches off its own volume, but `Seeding` the parent above it, so each is
        // asked for its own switch.
        Assert.False(tag == "Plough" ? v.Object.ActiveSelf : v.Object.Parent!.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0, null)]
    [InlineData(2, 0.05, "oneCube")]
    [InlineData(3, 0.05, "OzarBtns[0]")]
    [InlineData(4, 0, null)]
    [InlineData(7, 0.03, "OzarBtns[0]")]
    [InlineData(8, 0, null)]
    public void Field_marks_the_arrival_by_level_at_every_entry(int level, double after, string? shown)
    {
        var t = new TaskRig(1, level);
        var before = t.Rig.Snapshot();
        var v = t.Enter("Field");
        t.Rig.Host.RunFor(0.1);
        Assert.Equal(shown == null ? Array.Empty<string>() : new[] { "+" + shown }, t.Rig.ChangesSince(before));
        // The volume stays on, which is what lets a later entry mark the arrival again.
        Assert.True(v.Object.ActiveSelf);
        if (shown == null) return;
        // Hidden again by hand; otherwise the object left from the first entry would pass for the
        // work of the second.
        t.Rig[shown].SetActive(false);
        t.DriveOut();
        t.Drive(v);
        t.Rig.Host.RunFor(after);
        Assert.True(t.Rig.Active(shown));
    }
}

/// <summary>
/// Shortens the way from the task rig to the game world, where these tests read the save and the
/// advertisement count.
/// </summary>
internal static class TaskRigExtensions
{
    public static GameWorld World(this TaskRig t) => t.Rig.World;
}
