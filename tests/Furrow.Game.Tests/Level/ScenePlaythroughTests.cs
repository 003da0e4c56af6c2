/*
 * Plays the gameplay scene in a whole game world and checks what a player would meet there.
 * `GameWorld.InLevel` builds the world for a mode and level, and its host then runs frames, game
 * seconds or real seconds while clicks, a held throttle or an attached driver give the input.
 * Results are read from `GameManager.Instance`, the active scene, the save and the engine's log.
 * The manager is a static, so a test makes its world before reading it, and the class sits in the
 * statics collection, whose tests xUnit runs one after another.
 */
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The real gameplay scene as a whole, played: every reference set, every level's opening, the weather's look, the
/// pond, the panels' buttons, the in-level options, the market road's tasks by the autopilot and the keyboard driver.
/// The playthrough files: <see cref="LevelPlaythroughTests"/> (every level to its end, by every driver),
/// <see cref="Mode1PlaythroughTests"/> and <see cref="Mode2And3PlaythroughTests"/> (what a mode's levels show on the way),
/// and this one.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ScenePlaythroughTests
{
    private readonly ITestOutputHelper _out;
    public ScenePlaythroughTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_gameplay_scene_leaves_no_reference_empty()
    {
        // The test runs no frame of its own first, so an empty reference is caught before play
        // could fill or hide it.
        var world = GameWorld.InLevel(1, 3);
        Assert.Empty(SceneValidation.MissingReferences(world.Engine.ActiveScene!));
    }

    /// <summary>
    /// Sixteen starts: nine levels of mode 1, six of mode 2 and one of mode 3. The rows do not ask
    /// the catalogue, so one may name a level its mode does not hold; the test works out what to
    /// expect there.
    /// </summary>
    public static TheoryData<int, int> EveryStart()
    {
        var rows = new TheoryData<int, int>();
        for (int l = 1; l <= 9; l++) rows.Add(1, l);
        for (int l = 1; l <= 6; l++) rows.Add(2, l);
        rows.Add(3, 1);
        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryStart))]
    public void Every_level_of_every_mode_starts_and_runs_its_opening_on_the_real_scene(int mode, int level)
    {
        var world = GameWorld.InLevel(mode, level);
        // Long enough for the openings to play out (the longest is 13 s), so faults late in one
        // are caught too.
        world.Host.RunFor(25);
        var gm = GameManager.Instance!;
        // The label carries a leading space: level 4 reads " 4".
        Assert.Equal(" " + level, gm.LevelNo!.Text);
        // A level the mode does not have has no content to show, and the chooser says so; nothing else is missing.
        Assert.DoesNotContain(world.Engine.Log.Lines, l => (l.StartsWith("Missing reference") && !l.Contains("LevelSeletion")) || l.StartsWith("error"));
        Assert.Equal(0, world.Engine.HookFailures);
        Assert.Empty(SceneValidation.MissingReferences(world.Engine.ActiveScene!));
        // Only the selected level's content is shown.
        var levels = world.Engine.ActiveScene!.Find("Levels")!;
        // Other active children of "Levels" are passed over by name. The whole list is compared,
        // so a second level left showing fails as surely as a missing one.
        var shown = levels.Children.Where(c => c.ActiveSelf && c.Name.Contains("Level")).Select(c => c.Name).ToList();
        bool held = Furrow.Game.Scenes.Levels.LevelCatalogue.Find(mode, level) != null;
        // A held level of mode 2, say 4, expects just "Goads Level 4". Mode 3 and levels missing
        // from the catalogue fall to the last arm and expect no level content at all.
        var expected = mode switch { 1 when held => new[] { $"City Level {level}" }, 2 when held => new[] { $"Goads Level {level}" }, _ => System.Array.Empty<string>() };
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData("Day", false, false)]
    [InlineData("Night", false, true)]
    [InlineData("Rainy", true, false)]
    public void The_weather_in_force_sets_the_look_of_the_whole_scene(string weather, bool rain, bool dark)
    {
        var world = GameWorld.InLevel(1, 3, weather: weather);
        world.Host.RunFrames(2);
        var scene = world.Engine.ActiveScene!;
        var gm = GameManager.Instance!;
        // "Rainy" has no arm of its own: it takes the default and expects an overcast sky.
        Assert.Equal(weather switch { "Day" => SkyKind.Day, "Night" => SkyKind.Night, _ => SkyKind.Overcast }, scene.Render.Sky!.Kind);
        Assert.Equal(rain, scene.Render.Rain);
        Assert.Equal(rain, gm.mainCam!.GetChild(0)!.ActiveInScene);
        // Darkness is judged by the red part of the ambient light alone: under 0.2 at night, 0.2
        // or more by day and in rain.
        Assert.Equal(dark, scene.Render.Ambient.R < 0.2f);
    }

    [Fact]
    public void Driving_into_the_pond_fails_the_level_and_its_clock_stops()
    {
        var world = GameWorld.InLevel(1, 3);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var jeep = gm.Jeep1!;
        var body = jeep.GetComponent<Furrow.Platform.Physics.PhysicsBody>()!;
        // Sets the tractor 6 units outside the pond's edge on its -Z side. The identity rotation
        // faces it along +Z, at the centre, so throttle without steering takes it into the water.
        body.Teleport(FarmEnvironment.PondCentre + new System.Numerics.Vector3(0, 0.1f, -FarmEnvironment.PondRadius - 6f), System.Numerics.Quaternion.Identity);
        var vehicle = jeep.GetComponent<Furrow.Platform.Vehicles.VehicleController>()!;
        bool failed = false;
        // At most 1200 frames, ending at the first one that shows the fail panel, so a tractor
        // that misses the water fails the test instead of hanging it.
        for (int i = 0; i < 60 * 20 && !failed; i++)
        {
            vehicle.Input.Throttle = 1f;
            host.RunFrame();
            failed = gm.levelFailPanel!.ActiveInScene;
        }
        Assert.True(failed, $"the tractor at {jeep.Position} never reached the water");
        Assert.False(PlayerCollisionControl.Instance!.Player!.GetChild(12)!.ActiveSelf);
        // Failing in the water does not freeze the body: it stays under physics.
        Assert.False(body.IsKinematic);
        string label = world.Engine.ActiveScene!.Find("HUD/LevelBar/Timer")!.GetComponent<Furrow.Platform.Ui.TextLabel>()!.Text;
        // 250 s is more than the level's whole 240 s clock. A clock still running would reach its
        // end in that time, change the label and bring up the `Failed` panel.
        host.RunFor(250);
        Assert.False(gm.Failed!.ActiveInScene);
        Assert.Equal(label, world.Engine.ActiveScene!.Find("HUD/LevelBar/Timer")!.GetComponent<Furrow.Platform.Ui.TextLabel>()!.Text);
    }

    [Fact]
    public void The_pause_resume_and_next_buttons_work_as_a_player_taps_them()
    {
        var world = GameWorld.InLevel(1, 3);
        var host = world.Host;
        var scene = world.Engine.ActiveScene!;
        host.RunFrame();
        var gm = GameManager.Instance!;
        // The pop-ups are indexed from zero, so level 3 has `PopUpLevels[2]`. Its Ok has to be
        // tapped before the driving controls are there to use.
        host.Click(UiButtonAt(scene, "PopUps/PopUp2/Ok"));
        host.RunFor(3);
        Assert.True(gm.ControlBtns!.ActiveInScene);
        Assert.False(gm.PopUpLevels![2]!.ActiveInScene);
        Assert.Equal((10f, 1.5f), (gm.CarCamera!.Distance, gm.CarCamera.Height));

        host.Click(UiButtonAt(scene, "Controls/ControlBtns/Pause"));
        // Waits in real time, since the pause sets the time scale to 0 and game time stands still.
        host.RunForReal(2);
        Assert.True(gm.pausePanel!.ActiveInScene);
        Assert.Equal(0f, world.Engine.Clock.TimeScale);
        host.Click(UiButtonAt(scene, "Panels/PausePanel/Window/Resume"));
        Assert.Equal(1f, world.Engine.Clock.TimeScale);
        Assert.False(gm.pausePanel.ActiveInScene);

        // Completes the level directly, without driving it, as only the Next button is under test.
        // The panel needs the following 1.6 s to come up before it can be tapped.
        gm.LevelComplete();
        host.RunFor(1.6);
        host.Click(UiButtonAt(scene, "Panels/CompPanel/Window/Next"));
        host.RunFor(1.6);
        // A different scene object shows that Next loaded the level afresh; the static level
        // number has moved from 3 to 4.
        Assert.NotSame(scene, world.Engine.ActiveScene);
        Assert.Equal(4, MainMenu.levelNo);
        host.RunFrame();
        // The manager is fetched again because the one held above belongs to the scene just left.
        Assert.Equal(" 4", GameManager.Instance!.LevelNo!.Text);
    }

    [Fact]
    public void The_night_option_in_the_level_darkens_the_scene_after_an_advertisement()
    {
        var world = GameWorld.InLevel(1, 3);
        var host = world.Host;
        var scene = world.Engine.ActiveScene!;
        host.RunFrame();
        host.Click(UiButtonAt(scene, "PopUps/PopUp2/Ok"));
        host.RunFor(3);
        var night = UiButtonAt(scene, "Controls/ControlBtns/Options/nightBtn");
        // The hit test at the button's centre must return the button itself; otherwise something
        // lies over it and a player's tap would not reach it.
        Assert.Same(night, Furrow.Platform.Ui.UiLayout.HitTest(scene, night.ReferenceRect.Center));
        host.Click(night);
        host.RunFrame();
        Assert.Equal("Night", world.Save.GetString("Weather"));
        Assert.Equal(Furrow.Platform.Rendering.SkyKind.Night, scene.Render.Sky!.Kind);
        // The option for the weather now in force cannot be tapped again.
        Assert.False(night.Interactable);
    }

    /// <summary>
    /// Throws with the path when either the object or its button component is missing, so a renamed
    /// object is reported by name and not as a null reference.
    /// </summary>
    private static Furrow.Platform.Ui.UiButton UiButtonAt(Scene scene, string path) =>
        scene.Find(path)?.GetComponent<Furrow.Platform.Ui.UiButton>() ?? throw new InvalidOperationException($"no button at {path}");

    [Fact]
    public void The_autopilot_drives_the_market_road_doing_every_task_on_the_way_to_the_seed_store()
    {
        var world = GameWorld.InLevel(1, 3);
        var autopilot = AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var jeep = gm.Jeep1!;
        // Stops at whichever end panel shows first, so a lost level ends the run at once. The
        // asserts below then tell a timeout (`done` is false) from a level that ended badly.
        bool done = host.RunUntil(() => gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene, 300);
        _out.WriteLine($"at {jeep.Position}, t={world.Engine.Clock.Time:0.0}, presses {autopilot.Presses}");
        foreach (var l in world.Engine.Log.Lines.TakeLast(30)) _out.WriteLine(l);
        Assert.True(done, "the level did not end");
        Assert.True(gm.CompPanel!.ActiveInScene, "the level ended without the complete panel");
        // Finishing level 3 opens level 4 in the save.
        Assert.Equal(4, world.Save.GetInt("levels"));
        Assert.Equal(1000, world.Save.GetInt("Coin"));
        // Every task on the way was done: the checkpoints and the fuel stop are gone, the animals were heard, the
        // seeder was hitched (its stand gone, the drills down) and the field sown.
        var content = world.Engine.ActiveScene!.Find("Levels/City Level 3")!;
        foreach (var name in new[] { "Checkpoint1", "Checkpoint2", "Checkpoint3", "FuelStop", "StoreStartPoint", "StandingSeeder" })
            Assert.False(content.Find(name)!.ActiveSelf, name);
        // One play for each of the three checkpoints: a fourth would mean one was taken twice.
        Assert.Equal(3, gm.Checkpoint!.PlayCount);
        Assert.True(gm.AnimalSound!.PlayCount >= 2);
        // START, DRIVE ON and the seeder's SOW.
        Assert.Equal(3, autopilot.Presses);
        Assert.True(gm.Equipment![1]!.ActiveSelf);
        Assert.True(gm.Cam!.Object.ActiveInScene);
        Assert.True(jeep.GetComponent<Furrow.Platform.Physics.PhysicsBody>()!.IsKinematic);
        // Stricter than the test of every start: here no missing reference is excused.
        Assert.DoesNotContain(world.Engine.Log.Lines, l => l.StartsWith("Missing reference") || l.StartsWith("error"));
        Assert.Equal(0, world.Engine.HookFailures);
    }

    [Fact]
    public void Once_the_field_gate_has_finished_the_level_another_tractor_through_it_changes_nothing()
    {
        var world = GameWorld.InLevel(1, 1);
        AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        Assert.True(host.RunUntil(() => gm.CompPanel!.ActiveInScene, 300));
        Assert.Equal(1, world.Engine.Log.CountOf("Level Finished"));
        // The line's box is off: another tractor tagged "Player" driving through it changes nothing.
        var second = gm.Jeep2!;
        second.SetActive(true);
        // From the road, westwards in through the gateway (the plough's tractor, stopped in it, taken on into the field).
        gm.Jeep1!.GetComponent<Furrow.Platform.Physics.PhysicsBody>()!.Teleport(CityLevel1.GateAt + new System.Numerics.Vector3(-16f, 0.1f, 6f), WorldPrefabs.Yaw(270f));
        // The second tractor starts 8 units east of the gate, facing west, while the first now
        // stands 16 units west and 6 to the side, out of its path.
        second.GetComponent<Furrow.Platform.Physics.PhysicsBody>()!.Teleport(CityLevel1.GateAt + new System.Numerics.Vector3(8f, 0.1f, 0f), WorldPrefabs.Yaw(270f));
        var drive = second.GetComponent<Furrow.Platform.Vehicles.VehicleController>()!;
        for (int i = 0; i < 240; i++) { drive.Input.Throttle = 1f; host.RunFrame(); }
        // Proves the tractor really went through, at least 2 units past the gate. Without this the
        // checks below would also pass for one that never arrived.
        Assert.True(second.Position.X < CityLevel1.GateAt.X - 2f, $"the second tractor stopped at {second.Position}");
        host.RunFor(5);
        // Still the single reward of 1000: a second finish would have paid or logged again.
        Assert.Equal(1000, world.Save.GetInt("Coin"));
        Assert.Equal(1, world.Engine.Log.CountOf("Level Finished"));
    }

    /// <summary>Each level by keyboard, in the slowest tractor and in the fastest (the hardest to hold in a bend).</summary>
    public static TheoryData<int, int, int> KeyboardLevels() => new() { { 1, 3, 1 }, { 1, 3, 4 } };

    [Theory]
    [MemberData(nameof(KeyboardLevels))]
    public void The_keyboard_driver_finishes_the_level_well_inside_its_timer(int mode, int level, int car)
    {
        var world = GameWorld.InLevel(mode, level, car: car);
        var keys = KeyboardPlaythrough.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var jeep = gm.Jeep1!;
        // Added before the drive begins, so it hears every hit on the tractor from here on.
        var hits = jeep.AddComponent<HitLog>();
        double start = world.Engine.Clock.Time;
        double? finishedAt = null;
        bool done = host.RunUntil(() =>
        {
            // The task that ends the level has just been done: the finish line took the tractor's tag, or the
            // field's last tile froze it.
            bool ended = jeep.Tag != "Player" || gm.SliderBar!.GetComponent<Furrow.Platform.Ui.UiSlider>()!.Value >= 448;
            // Only the first moment is kept. The complete panel comes up later than the last task,
            // so timing by the panel would count the ending as driving.
            if (finishedAt == null && ended) finishedAt = world.Engine.Clock.Time;
            return gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene;
        }, 240);
        _out.WriteLine($"target {keys.Driver?.NextTarget}, at {jeep.Position}, last task done at {finishedAt - start:0.0} s, {keys.KeyPresses} key presses, {keys.Clicks} clicks");
        foreach (var l in world.Engine.Log.Lines.TakeLast(20)) _out.WriteLine(l);
        Assert.True(done, "the level did not end in its 240 s");
        Assert.True(gm.CompPanel!.ActiveInScene, "the level ended without the complete panel");
        // If the last task was never noticed, the difference is null and the comparison false, so
        // that fails here as well. The limit leaves 40 s of the 240 s clock.
        Assert.True(finishedAt - start < 200, $"it finished at {finishedAt - start:0.0} s: too close to the timer");
        // Driven by hand, the road never puts anything solid in its way.
        Assert.Empty(hits.Hit);
        Assert.Equal(0, world.Engine.HookFailures);
    }

    /// <summary>
    /// Collects the names of what the tractor runs into, repeats included, so a failed assert shows
    /// what was in the road.
    /// </summary>
    private sealed class HitLog : Component
    {
        public readonly List<string> Hit = new();
        public override void OnHit(SceneObject other) => Hit.Add(other.Name);
    }
}
