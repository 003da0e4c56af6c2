/*
 * Plays levels 5 to 8 of mode 1 in a simulated world and checks what the player would see, hear
 * and have saved. Each test builds its world with GameWorld.InLevel and runs one frame before it
 * reads GameManager.Instance, whose panels, tractors and cameras it then inspects. Tests that need
 * a level finished attach the autopilot before that frame and run until CompPanel shows; the
 * others advance the clock by set amounts and click buttons themselves. Because
 * GameManager.Instance and MainMenu.levelNo are static, the class belongs to the statics
 * collection, whose tests xUnit does not run in parallel with one another.
 */
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Mode 1, levels 5 to 8, beyond the playthrough table (<see cref="LevelPlaythroughTests"/>): how each fails when left
/// standing, and what each level's own task shows a player on the way.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class Mode1PlaythroughTests
{
    private readonly ITestOutputHelper _out;
    public Mode1PlaythroughTests(ITestOutputHelper output) => _out = output;

    /// <summary>The levels this file plays (what their completion unlocks and pays is the playthrough table's).</summary>
    public static TheoryData<int> Levels() => new() { 5, 6, 7, 8 };

    /// <summary>
    /// No autopilot is attached and no key is pressed, so the clock alone decides the outcome. A
    /// finished level 8 stores 8 under "levels" and 1000 under "Coin", so zeros in both show that
    /// failing wrote neither a completion nor a reward.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Left_standing_the_level_runs_out_of_time_and_saves_nothing(int level)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        // The panel is looked at once, after this whole wait, so the level's time limit has to end
        // within 241.5 s. Giving a level a longer limit means lengthening this wait too.
        host.RunFor(241.5);
        Assert.True(gm.Failed!.ActiveInScene, "the timer ran out without the failed panel");
        Assert.False(gm.CompPanel!.ActiveInScene);
        Assert.Equal(0, world.Save.GetInt("levels"));
        Assert.Equal(0, world.Save.GetInt("Coin"));
        Assert.Equal(0, world.Engine.HookFailures);
    }

    [Fact]
    public void In_the_orchard_lane_the_roof_saw_trims_every_low_branch_and_the_panel_says_the_delivery_pays_no_coins()
    {
        var world = GameWorld.InLevel(1, 6);
        AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var content = world.Engine.ActiveScene!.Find("Levels/City Level 6")!;
        var chips = gm.Jeep1!.Find("RoofSaw/Chips")!;
        int cuts = 0;
        bool was = false;
        // The stop condition doubles as a sampler: it watches the chips on the way and ends the
        // run once the completion panel shows, with 240 s as the limit.
        host.RunUntil(() =>
        {
            bool now = chips.ActiveInScene;
            // Counts only the change from hidden to shown, so chips that stay up for many frames
            // are one cut. Seen as off, on, on, off, on, they give 2. Two branches cut without the
            // chips hiding in between would count as one.
            if (now && !was) cuts++;
            was = now;
            return gm.CompPanel!.ActiveInScene;
        }, 240);
        // Counted after the run, among direct children only, so a trimmed branch must stay a child
        // of the level with its tag for the total to remain 5.
        int branches = content.Children.Count(c => c.Tag == "TreeCut");
        Assert.Equal(5, branches);
        Assert.Equal(branches, cuts);
        Assert.False(content.Find("Checkpoint1")!.ActiveSelf);
        Assert.False(content.Find("Checkpoint2")!.ActiveSelf);
        Assert.True(gm.AnimalSound!.PlayCount >= 1);
        Assert.False(gm.Jeep1.ActiveSelf);
        var message = gm.CompPanel!.Find("Window/LevelMessage")!;
        Assert.True(message.ActiveInScene);
        Assert.Contains("no coins", message.GetComponent<Furrow.Platform.Ui.TextLabel>()!.Text);
        Assert.False(gm.CompPanel.Find("Window/Message")!.ActiveInScene);
        // Completed once, though the stop's volume stays where the tractor stood.
        host.RunFor(20);
        // The interstitial count stands in for the number of completions: a second one during the
        // extra 20 s would show as 2.
        Assert.Equal(1, world.Ads.InterstitialCount);
    }

    [Fact]
    public void On_drying_day_the_tedder_tractor_takes_over_and_its_rotor_and_chain_work_the_field_to_the_end_under_PortCam()
    {
        var world = GameWorld.InLevel(1, 7);
        AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var working = gm.Jeep2!.Find("TedderWorking")!;
        var rotor = working.Find("Tool/Rotor")!.GetComponent<Furrow.Game.Triggers.ObjectRotation>()!;
        var belt = working.Find("Conveyor/Belt")!.GetComponent<Furrow.Platform.Rendering.ModelPart>()!;
        var slider = gm.SliderBar!.GetComponent<Furrow.Platform.Ui.UiSlider>()!;
        bool chainRanSideways = false, portCamSeen = false;
        host.RunUntil(() =>
        {
            var offset = belt.GetTextureOffset(Furrow.Platform.Rendering.ModelPart.MainTex);
            // Both parts are tested on the same sample and the result is latched, since the belt
            // may be at rest again by the time the panel appears. An offset of (0.3, 0) passes;
            // (0.3, 0.1) does not.
            if (offset.X > 0f && offset.Y == 0f) chainRanSideways = true;
            portCamSeen |= gm.PortCam!.ActiveInScene;
            return gm.CompPanel!.ActiveInScene;
        }, 240);
        Assert.True(gm.CompPanel!.ActiveInScene);
        Assert.False(gm.Jeep3!.ActiveSelf);
        Assert.True(gm.Jeep2.ActiveSelf);
        Assert.False(gm.Jeep2.Find("TedderRaised")!.ActiveSelf);
        Assert.True(rotor.Enabled);
        Assert.True(chainRanSideways, "the conveyor's chain never ran along the horizontal axis");
        Assert.Equal(200f, slider.MaxValue);
        // The slider need not reach its maximum: 193 of 200, or 96.5 %, is enough for the finished
        // field.
        Assert.True(slider.Value >= 193f);
        Assert.True(portCamSeen);
        Assert.Equal(1000, world.Save.GetInt("Coin"));
    }

    /// <summary>The opening pop-up of each level and the object its button hands over (the level's buttons: pause).</summary>
    [Theory]
    [InlineData(5, 4, "Change of tractor", "machine yard")]
    [InlineData(7, 10, "Drying day", "lower the tedder")]
    public void The_opening_pop_up_types_out_what_the_level_asks_and_its_button_hands_over_the_buttons_to_pause(int level, int popUp, string title, string asks)
    {
        var world = GameWorld.InLevel(1, level);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var window = gm.PopUpLevels![popUp]!;
        var message = window.Find("Message")!.GetComponent<Furrow.Platform.Ui.TextLabel>()!;
        Assert.True(window.ActiveInScene);
        Assert.Equal(title, window.Find("Title")!.GetComponent<Furrow.Platform.Ui.TextLabel>()!.Text);
        // The phrase must still be missing after one frame, which proves the text is typed out and
        // not set whole. A new row therefore needs a phrase from late enough in its message.
        Assert.DoesNotContain(asks, message.Text);
        Assert.False(gm.ControlBtns!.ActiveInScene);
        host.RunForReal(2.5);
        Assert.Contains(asks, message.Text);
        host.Click(gm.PopUpLevels[popUp]!.Find("Ok")!.GetComponent<Furrow.Platform.Ui.UiButton>()!);
        host.RunFor(3.2);
        Assert.False(gm.PopUpLevels[popUp]!.ActiveInScene);
        Assert.True(gm.ControlBtns.ActiveInScene);
        host.Click(gm.ControlBtns.Find("Pause")!.GetComponent<Furrow.Platform.Ui.UiButton>()!);
        host.RunForReal(2);
        Assert.True(gm.pausePanel!.ActiveInScene);
    }

    /// <summary>
    /// The waits form one timeline from the first frame: 1 + 10.5 = 11.5 s with the tractor still
    /// held, 12.2 s with it handed over, and 24.2 s with the reminder gone. Changing one wait
    /// shifts every later check.
    /// </summary>
    [Fact]
    public void Harvest_to_market_opens_in_the_mud_scene_holds_the_tractor_until_it_hands_over_and_runs_its_script_once()
    {
        var world = GameWorld.InLevel(1, 8);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var body = gm.Jeep1!.GetComponent<Furrow.Platform.Physics.PhysicsBody>()!;
        var content = world.Engine.ActiveScene!.Find("Levels/City Level 8")!;
        var spread = content.Find("MudZone/MudOnTheTrack")!;
        Assert.True(gm.Lev8ctsn!.ActiveInScene);
        Assert.True(body.IsKinematic);
        // The set-up's pop-up only closes: the level's script already runs from the opening.
        host.RunFor(1);
        host.Click(gm.PopUpLevels![11]!.Find("Ok")!.GetComponent<Furrow.Platform.Ui.UiButton>()!);
        host.RunFor(10.5);
        Assert.True(spread.ActiveInScene, "the bucket never tipped its mud on the track");
        Assert.True(gm.Lev8blk!.ActiveInScene);
        Assert.True(gm.Lev8ctsn.ActiveInScene);
        // A kinematic body is not moved by forces, so this flag is what shows the tractor is held;
        // it must clear along with the scene's camera.
        Assert.True(body.IsKinematic, "the tractor could be driven under the mud scene");
        host.RunFor(0.7);
        Assert.False(gm.Lev8ctsn.ActiveInScene, "the mud scene's camera never went");
        Assert.False(body.IsKinematic);
        Assert.True(gm.Lev8Plyr!.ActiveInScene);
        Assert.True(gm.CarCntrl!.ActiveInScene);
        Assert.True(gm.PopUpLevels[7]!.ActiveInScene);
        // The mud's message gives the level's buttons; the script's own reminder closes by itself 24 s in.
        host.Click(gm.PopUpLevels[7]!.Find("Ok")!.GetComponent<Furrow.Platform.Ui.UiButton>()!);
        Assert.True(gm.ControlBtns!.ActiveInScene);
        host.RunFor(12);
        Assert.False(gm.PopUpLevels[7]!.ActiveInScene);
        Assert.Equal((10.8f, 2f), (gm.CarCamera!.Distance, gm.CarCamera.Height));
        Assert.True(gm.ControlBtns.ActiveInScene);
    }

    [Fact]
    public void Harvest_to_market_hitches_and_loads_once_and_ends_with_the_bales_on_the_trolley_at_the_market()
    {
        var world = GameWorld.InLevel(1, 8);
        AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var content = world.Engine.ActiveScene!.Find("Levels/City Level 8")!;
        int loadingShown = 0;
        bool was = false;
        host.RunUntil(() =>
        {
            bool now = gm.CutScenes![9]!.ActiveInScene;
            if (now && !was) loadingShown++;
            was = now;
            return gm.CompPanel!.ActiveInScene;
        }, 240);
        Assert.True(gm.CompPanel!.ActiveInScene);
        // Exactly one showing is required, counted by the same hidden-to-shown rule, so a loading
        // scene that started again would give 2.
        Assert.Equal(1, loadingShown);
        Assert.False(content.Find("TrolleyHitch")!.ActiveSelf);
        Assert.False(content.Find("LoadingBayDoor")!.ActiveSelf);
        Assert.False(gm.DummyTrolly!.ActiveSelf);
        Assert.False(gm.Equipment![10]!.ActiveSelf);
        Assert.True(gm.Equipment[11]!.ActiveSelf);
        Assert.False(gm.CutScenes![8]!.ActiveSelf);
        Assert.Equal(8, world.Save.GetInt("levels"));
        Assert.Equal(1000, world.Save.GetInt("Coin"));
        // The last level of the mode says where NEXT goes, and goes there.
        var message = gm.CompPanel.Find("Window/LevelMessage")!;
        Assert.True(message.ActiveInScene);
        Assert.Contains("back to the start", message.GetComponent<Furrow.Platform.Ui.TextLabel>()!.Text);
        host.RunFor(1.7);
        host.Click(gm.CompPanel.Find("Window/Next")!.GetComponent<Furrow.Platform.Ui.UiButton>()!);
        host.RunFor(2);
        Assert.Equal(GameScenes.Startup, world.Engine.ActiveScene!.BuildIndex);
        // The static level number has to survive the change of scene: NEXT leads to the start-up
        // scene with 8 still selected.
        Assert.Equal(8, MainMenu.levelNo);
    }

    [Fact]
    public void The_big_tractor_parked_in_the_yard_wears_the_paint_of_the_tractor_the_player_chose()
    {
        // The car number counts from one and the paint list from zero, so car 3 wears
        // TractorPaints[2].
        var world = GameWorld.InLevel(1, 5, car: 3);
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        var parked = world.Engine.ActiveScene!.Find("Levels/City Level 5/MachineYard/BigTractorParked/Body")!.GetComponent<Furrow.Platform.Rendering.ModelPart>()!;
        Assert.Same(Furrow.Game.Scenes.GameplayScene.TractorPaints[2], gm.Player![0]!.Material);
        // Same compares references, so the parked tractor must share the very material object; a
        // copy with equal colours would fail.
        Assert.Same(gm.Player[0]!.Material, parked.Material);
    }
}
