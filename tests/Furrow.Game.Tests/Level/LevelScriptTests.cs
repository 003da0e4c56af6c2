/*
 * Checks the timed scripts of GameManager, which wait some game seconds and then switch objects,
 * camera values and sounds. Each test builds a LevelRig for a mode and level, starts a script, and
 * advances the host to the moment of each step. ChangesAt does the timing for most of them: it
 * requires that nothing differs just before the step and returns what the step changed as signed
 * names, "+" for shown and "-" for hidden. The clock is never rewound, so the waits of successive
 * calls in a test add up and their order matters.
 */
using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Timing;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class LevelScriptTests
{
    /// <summary>Runs to just before <paramref name="seconds"/>, asserts nothing changed, then to it and returns the changes.</summary>
    private static List<string> ChangesAt(LevelRig rig, double seconds)
    {
        var before = rig.Snapshot();
        // The margin of 0.02 s sets the precision. With a wait of 7.0 the scene must still match
        // the snapshot at 6.98 s, and the step must have happened by 7.0 s, or the caller's
        // comparison fails.
        rig.Host.RunFor(seconds - 0.02);
        Assert.Empty(rig.ChangesSince(before));
        rig.Host.RunFor(0.02);
        return rig.ChangesSince(before);
    }

    [Theory]
    [InlineData(1, 1, 7.0, "+DriverCntrl +PopUpLevels[0] -CutScenes[1]")]
    [InlineData(1, 4, 13.0, "+CarCntrl +Jeep1 +PopUpLevels[3] -CutScenes[4]")]
    [InlineData(2, 1, 5.0, "+CarCntrl +ControlBtns +Jeep1 -CutScenes[10]")]
    public void Opening_sequences_hand_over_after_their_wait(int mode, int level, double wait, string changes)
    {
        var rig = new LevelRig(mode, level);
        // The comparison depends on order, so the expected names are sorted ordinally to match the
        // rig's list. Ordinal order puts "+" (43) before "-" (45), which is why shown objects come
        // first in the literal arrays of the other tests too.
        Assert.Equal(changes.Split(' ').OrderBy(s => s, StringComparer.Ordinal), ChangesAt(rig, wait));
        if (mode == 2) Assert.True(Vector3.Distance(rig["CarPositions[9]"].Position, rig["Jeep1"].Position) < 0.05f);
        // Of these three rows only level 4 starts the engine sound during its opening; the other
        // two must leave it unplayed.
        Assert.Equal(level == 4 ? 1 : 0, rig.Sound("EngineStart").PlayCount);
    }

    [Fact]
    public void Opening_waits_are_game_seconds_stretched_by_the_time_scale_and_held_at_zero()
    {
        var rig = new LevelRig(1, 1);
        rig.Engine.Clock.TimeScale = 0.5f;
        // At half speed 13.9 real seconds are 6.95 game seconds, just short of the 7 the opening
        // waits.
        rig.Host.RunForReal(13.9);
        Assert.False(rig.Active("DriverCntrl"));
        rig.Engine.Clock.TimeScale = 0f;
        // With a scale of zero, 30 real seconds add nothing to the wait, so it still stands at
        // 6.95.
        rig.Host.RunForReal(30);
        Assert.False(rig.Active("DriverCntrl"));
        rig.Engine.Clock.TimeScale = 0.5f;
        // A further 0.15 real seconds give 0.075 game seconds, which takes the wait to 7.025 and
        // past its end.
        rig.Host.RunForReal(0.15);
        Assert.True(rig.Active("DriverCntrl"));
    }

    public static TheoryData<string, double, string, float, float> CameraScripts => new()
    {
        { nameof(GameManager.secondcam), 3, "+ControlBtns -PopUpLevels[1]", 22f, 5f },
        { nameof(GameManager.ThirdLevel), 3, "+ControlBtns -PopUpLevels[2]", 10f, 1.5f },
        { nameof(GameManager.SeventhLevel), 3, "+ControlBtns -PopUpLevels[6]", 8.3f, 1.6f },
    };

    [Theory]
    [MemberData(nameof(CameraScripts))]
    public void Camera_scripts_hide_their_pop_up_show_the_controls_and_set_the_camera(string name, double wait, string changes, float distance, float height)
    {
        var rig = new LevelRig(1, 3);
        // More pop-ups are shown than any one script hides, so a script that closed a neighbour's
        // would add a name to the change list. Index 3 matters for secondcam, which must leave it
        // alone at level 3.
        foreach (var i in new[] { 1, 2, 3, 6 }) rig[$"PopUpLevels[{i}]"].SetActive(true);
        rig.Gm.StartSequence(Script(rig.Gm, name));
        Assert.Equal(changes.Split(' ').OrderBy(s => s, StringComparer.Ordinal), ChangesAt(rig, wait));
        Assert.Equal((distance, height), (rig.Gm.CarCamera!.Distance, rig.Gm.CarCamera.Height));
    }

    /// <summary>
    /// Theory rows carry the script's name as a string, so the method is looked up by reflection.
    /// It must be public and take no parameters; using nameof in the rows keeps them valid when a
    /// script is renamed.
    /// </summary>
    private static IEnumerator<Wait> Script(GameManager gm, string name) =>
        (IEnumerator<Wait>)typeof(GameManager).GetMethod(name)!.Invoke(gm, null)!;

    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void Secondcam_also_hides_the_level_4_pop_up_only_at_level_4(int level, bool hidesThird)
    {
        var rig = new LevelRig(1, level);
        rig[$"PopUpLevels[3]"].SetActive(true);
        rig.Gm.StartSequence(rig.Gm.secondcam());
        rig.Host.RunFor(3);
        // Index 3 is the pop-up of level 4, as lists count from 0. It must be gone 3 s into the
        // script at level 4 and still be shown at level 3.
        Assert.Equal(!hidesThird, rig.Active("PopUpLevels[3]"));
    }

    [Fact]
    public void EighthLevel_shows_its_message_for_3_seconds_after_21()
    {
        var rig = new LevelRig(1, 8);
        rig.Gm.StartSequence(rig.Gm.EighthLevel());
        Assert.Equal(new[] { "+PopUpLevels[7]" }, ChangesAt(rig, 21));
        // These 3 s count from the message, so the pop-up closes 24 s after the script began.
        Assert.Equal(new[] { "+ControlBtns", "-PopUpLevels[7]" }, ChangesAt(rig, 3));
        Assert.Equal((10.8f, 2f), (rig.Gm.CarCamera!.Distance, rig.Gm.CarCamera.Height));
    }

    [Fact]
    public void Delay_blacks_out_shows_its_message_and_swaps_the_vehicles()
    {
        var rig = new LevelRig(1, 9);
        // The starting state is set by hand to the opposite of what the script leaves, because
        // only differences from the snapshot are reported.
        rig["Jeep5"].SetActive(true);
        rig["CarCamera"].SetActive(false);
        rig.Gm.StartSequence(rig.Gm.Delay());
        Assert.Equal(new[] { "+BlackScreen" }, ChangesAt(rig, 9));
        Assert.Equal(new[] { "+PopUpLevels[4]", "-BlackScreen" }, ChangesAt(rig, 3.5));
        // The steps fall at 9, 12.5 and 15 s from the start, as each wait begins where the one
        // before it ended.
        var last = ChangesAt(rig, 2.5);
        Assert.Equal(new[] { "+CarCamera", "+ControlBtns", "+Jeep6", "-Jeep5", "-PopUpLevels[4]" }, last);
        Assert.Equal((9f, 2.5f), (rig.Gm.CarCamera!.Distance, rig.Gm.CarCamera.Height));
    }

    [Fact]
    public void Load_brings_the_tractor_back_after_10_5_seconds_and_sets_the_camera_3_later()
    {
        var rig = new LevelRig(1, 5);
        // Every object is first put in the state the script must undo, so that each switch shows
        // up as a change. The body is made kinematic for the same reason: the hand-over has to
        // release it.
        rig["CutScenes[9]"].SetActive(true);
        rig["Equipment[10]"].SetActive(true);
        rig["Equipment[11]"].SetActive(false);
        rig["CarCamera"].SetActive(false);
        rig.Vehicle.Body!.IsKinematic = true;
        rig.Gm.Load();

        Assert.Equal(new[] { "+KaaliScreen" }, ChangesAt(rig, 9));
        var handover = ChangesAt(rig, 1.5);
        Assert.Equal(new[] { "+CarCamera", "+ControlBtns", "+DriverBomb", "+Equipment[11]", "+Jeep1", "-CutScenes[9]", "-Equipment[10]", "-KaaliScreen" }, handover);
        Assert.False(rig.Frozen("Jeep1"));
        Assert.True(Vector3.Distance(rig["CarPositions[8]"].Position, rig["Jeep1"].Position) < 0.05f);
        // The clock stands at 10.5 s here. At 13.48 s the camera must still have its distance of
        // 8, and at 13.5 s the new values must be in place.
        rig.Host.RunFor(2.98);
        Assert.Equal(8f, rig.Gm.CarCamera!.Distance);
        rig.Host.RunFor(0.02);
        Assert.Equal((9f, 2f), (rig.Gm.CarCamera.Distance, rig.Gm.CarCamera.Height));
    }

    [Fact]
    public void Startengine_restores_volume_and_time_then_starts_the_engine_sound_and_the_controls()
    {
        var rig = new LevelRig(1, 3);
        rig.Engine.Audio.ListenerVolume = 0.2f;
        rig.Engine.Clock.TimeScale = 0.5f;
        rig.Gm.startengine();
        // Both values are read before any frame runs, so they must be set by the call itself and
        // not by a later step of the sequence.
        Assert.Equal((1f, 1f), (rig.Engine.Audio.ListenerVolume, rig.Engine.Clock.TimeScale));
        Assert.Equal(new[] { "+Jeep1/12" }, ChangesAt(rig, 2));
        Assert.Equal(new[] { "+ControlBtns", "-LevelPanels" }, ChangesAt(rig, 0.5));
    }

    [Fact]
    public void CamAdjust_changes_only_the_distance()
    {
        var rig = new LevelRig(1, 3);
        rig.Gm.CarCamera!.Height = 1.5f;
        rig.Gm.CamAdjust();
        Assert.Equal((10f, 1.5f), (rig.Gm.CarCamera.Distance, rig.Gm.CarCamera.Height));
    }

    [Fact]
    public void Wheat_switches_every_roll_off_and_an_empty_list_does_nothing()
    {
        var rig = new LevelRig(1, 6);
        rig.Gm.Wheat();
        Assert.All(rig.Gm.WheatRolls!, r => Assert.False(r!.GetComponent<Collider>()!.Enabled));
        Assert.Equal(3, rig.Engine.Log.CountOf("Checked"));

        rig.Gm.WheatRolls = System.Array.Empty<Furrow.Platform.Scenes.SceneObject?>();
        rig.Gm.Wheat();
        // The log keeps its lines from the first call, so an unchanged count of 3 means that the
        // empty list added none.
        Assert.Equal(3, rig.Engine.Log.CountOf("Checked"));
    }
}
