/*
 * Checks what GameManager arranges by its first frame for the chosen mode, level, tractor, flag
 * and weather. Tests that need to act early build the rig with load: false, set the static
 * selections, and then call LoadGameplay. Passing runFirstFrame: false stops between the creation
 * of the scene and its first frame, which is where a snapshot can be taken or a reference removed
 * before RunFrame lets the set-up run. The selections and GameManager.Instance are static, so the
 * class belongs to a shared test collection, whose classes xUnit does not run in parallel with one
 * another.
 */
using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class LevelSetupTests
{
    /// <summary>
    /// Every row of the set-up: the objects shown (+) and hidden (-) by the first frame, the placements
    /// ("Jeep1@1": placed at CarPositions[1]), whether the engine sound plays, and the chase camera's height/distance.
    /// </summary>
    public static TheoryData<int, int, string, string, bool, string> Rows => new()
    {
        { 1, 1, "", "", false, "3.5/8" },
        { 1, 2, "", "Jeep1@1 Driver@2", false, "3.5/8" },
        { 1, 3, "+CarCntrl +Jeep1 +PopUpLevels[2]", "", true, "3.5/8" },
        { 1, 4, "", "", false, "3.5/8" },
        { 1, 5, "+CarCntrl +Jeep2 +PopUpLevels[4]", "Jeep2@4", true, "3.5/8" },
        { 1, 6, "+CarCntrl +Jeep1 +PopUpLevels[6]", "", true, "3.5/8" },
        { 1, 7, "+CarCntrl +Jeep3 +PopUpLevels[10]", "", true, "2/9" },
        { 1, 8, "+CarCntrl +Jeep1 +PopUpLevels[11]", "Jeep1@6", true, "3.5/8" },
        { 1, 9, "", "", false, "3.5/8" },
        { 1, 10, "", "", false, "3.5/8" },
        { 2, 1, "+CutScenes[10]", "", false, "3.5/8" },
        { 2, 2, "+CarCntrl +ControlBtns +Jeep1", "Jeep1@11", true, "3.5/8" },
        { 2, 3, "+CarCntrl +ControlBtns +Jeep1", "Jeep1@13", true, "3.5/8" },
        { 2, 4, "+CarCntrl +ControlBtns +Jeep1", "Jeep1@15", true, "3.5/8" },
        { 2, 5, "+CarCntrl +ControlBtns +Jeep1", "Jeep1@17", true, "3.5/8" },
        { 2, 6, "", "", false, "3.5/8" },
        { 3, 1, "-BombPanel -CarCamera +CarCntrl +ControlBtns +Jeep4", "", false, "3.5/8" },
        { 3, 7, "-BombPanel -CarCamera +CarCntrl +ControlBtns +Jeep4", "", false, "3.5/8" },
        { 0, 1, "", "", false, "3.5/8" },
        { 4, 2, "", "", false, "3.5/8" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void First_frame_arranges_the_selected_mode_and_level(int mode, int level, string changes, string placements, bool engine, string camera)
    {
        var rig = new LevelRig(mode, level, load: false);
        rig.LoadGameplay(runFirstFrame: false);
        // Taken after creation and before the first frame, so the list holds only what the first
        // frame switches and nothing that the scene was created with.
        var before = rig.Snapshot();

        rig.Host.RunFrame();

        // Removing empty entries turns "" into an empty list, so a row with no changes demands
        // that the first frame switches nothing at all.
        var expected = changes.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(expected, rig.ChangesSince(before));
        foreach (var p in placements.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // An entry such as "Driver@2" splits into the object's name, Driver, and the index 2
            // into CarPositions.
            var (who, at) = (p.Split('@')[0], int.Parse(p.Split('@')[1]));
            var target = rig[$"CarPositions[{at}]"];
            Assert.True(Vector3.Distance(target.Position, rig[who].Position) < 0.05f, $"{who} not at CarPositions[{at}]");
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so a value above 0.999 allows a turn of about 5 degrees at most.
            Assert.True(Quaternion.Dot(target.Rotation, rig[who].Rotation) > 0.999f, $"{who} not turned as CarPositions[{at}]");
        }
        // Rows that place nothing must leave Jeep1 at the origin. Rows that place another vehicle
        // skip this check.
        if (placements == "") Assert.Equal(Vector3.Zero, rig["Jeep1"].Position);
        Assert.Equal(engine ? 1 : 0, rig.Sound("EngineStart").PlayCount);
        // Height comes first, then distance. Level 7 of mode 1 is the only row with values of its
        // own, "2/9".
        Assert.Equal(camera, $"{rig.Gm.CarCamera!.Height}/{rig.Gm.CarCamera.Distance}");
        // Steps common to every row.
        Assert.Equal(" " + level, rig.Gm.LevelNo!.Text);
        Assert.Same(rig.Gm, GameManager.Instance);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.Contains("ShowBanner(1)", rig.World.Ads.Calls);
        Assert.Equal(60, rig.Engine.App.TargetFrameRate);
        Assert.Equal(GameManager.NeverSleep, rig.Engine.App.SleepTimeout);
    }

    [Fact]
    public void Creation_adds_the_environment_but_publishes_the_controller_only_at_the_first_frame()
    {
        var rig = new LevelRig(load: false);
        // A scale other than 1 is set before loading so that the return to 1 after the first frame
        // can be seen.
        rig.Engine.Clock.TimeScale = 0.25f;
        rig.LoadGameplay(runFirstFrame: false);
        Assert.NotNull(rig.Scene.Find("Environment/Ground"));
        // Code that runs between creation and the first frame cannot rely on Instance: the ground
        // already exists by then, but the controller is not yet published.
        Assert.Null(GameManager.Instance);

        rig.Host.RunFrame();
        Assert.Same(rig.Gm, GameManager.Instance);
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
    }

    /// <summary>
    /// Selections count from 1: tractors 1 to 4 and flags 1 to 6 pick the material with the same
    /// number. The rows test both ends of each range and the values just outside, where the
    /// authored material must stay.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "authored", "authored")]
    [InlineData(1, 1, "tractor1", "flag1")]
    [InlineData(4, 6, "tractor4", "flag6")]
    [InlineData(5, 7, "authored", "authored")]
    [InlineData(-1, -1, "authored", "authored")]
    public void Tractor_and_flag_materials_follow_the_selection(int car, int flag, string body, string flagMat)
    {
        var rig = new LevelRig(load: false);
        // The selections are static and must be set before the scene is loaded, because the
        // materials are chosen from them during loading or the first frame.
        MainMenu.carNumber = car;
        MainMenu.flagno = flag;
        rig.LoadGameplay();
        Assert.All(rig.Gm.Player!, p => Assert.Equal(body, p!.Material!.Name));
        Assert.All(rig.Gm.Tractorflag!, p => Assert.Equal(flagMat, p!.Material!.Name));
    }

    [Theory]
    [InlineData("Day", 0)]
    [InlineData("Night", 1)]
    [InlineData("Rainy", 2)]
    public void Weather_applies_its_row(string weather, int row)
    {
        var rig = new LevelRig(weather: weather);
        var gm = rig.Gm;
        // One row number ties the weather together: it is the index of the sky, of the single
        // light left on and of the marked button.
        Assert.Same(gm.skyboxes![row], rig.Scene.Render.Sky);
        for (int i = 0; i < 3; i++) Assert.Equal(i == row, rig.Active($"Lights[{i}]"));
        // The first child of mainCam is shown for Rainy only, which is row 2.
        Assert.Equal(row == 2, rig.Active("mainCam/0"));
        string[] buttons = { "DayBtn", "nightBtn", "RainyBtn" };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == row, rig.Active(buttons[i] + "/mark"));
            // The button of the weather in force is marked and cannot be pressed; the other two
            // can be pressed and have no mark.
            Assert.Equal(i != row, rig[buttons[i]].GetComponent<Furrow.Platform.Ui.UiButton>()!.Interactable);
        }
    }

    /// <summary>
    /// Names are matched exactly, case included, so "day" is as unknown as "Sunny". An unknown name
    /// must change nothing, which is why all three lights, all marks and all buttons are expected
    /// to be on.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("day")]
    [InlineData("Sunny")]
    public void An_unknown_weather_leaves_the_scene_as_authored(string weather)
    {
        var rig = new LevelRig(weather: weather);
        Assert.Same(rig.AuthoredSky, rig.Scene.Render.Sky);
        for (int i = 0; i < 3; i++) Assert.True(rig.Active($"Lights[{i}]"));
        Assert.True(rig.Active("mainCam/0"));
        foreach (var b in new[] { "DayBtn", "nightBtn", "RainyBtn" })
        {
            Assert.True(rig.Active(b + "/mark"));
            Assert.True(rig[b].GetComponent<Furrow.Platform.Ui.UiButton>()!.Interactable);
        }
    }

    [Fact]
    public void A_missing_reference_is_logged_and_the_rest_of_the_set_up_still_runs()
    {
        var rig = new LevelRig(1, 3, load: false);
        rig.LoadGameplay(runFirstFrame: false);
        // The references are removed after creation and before the first frame uses them. Level 3
        // suits this because its row both shows PopUpLevels[2] and plays the engine sound, so each
        // missing reference is really needed.
        rig.Gm.PopUpLevels![2] = null;
        rig.Gm.EngineStart = null;
        rig.Host.RunFrame();
        Assert.Contains("Missing reference: GameManager.PopUpLevels[2] (needed by GameManager)", rig.Engine.Log.Lines);
        Assert.Contains("Missing reference: GameManager.EngineStart (needed by GameManager)", rig.Engine.Log.Lines);
        // Jeep1 and Instance show that the set-up went on past the missing references, and the
        // failure count of zero shows that they were reported through the log alone.
        Assert.True(rig.Active("Jeep1"));
        Assert.Same(rig.Gm, GameManager.Instance);
        Assert.Equal(0, rig.Engine.HookFailures);
    }
}
