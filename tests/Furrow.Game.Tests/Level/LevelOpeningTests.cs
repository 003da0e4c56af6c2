using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class LevelOpeningTests
{
    /// <summary>Where every shared object stands, whether it is shown and frozen: what a level's opening decides.</summary>
    private static string[] SharedState(Scene scene)
    {
        var shared = scene.Find("Levels")!.GetComponent<SharedObjects>()!;
        return shared.Objects.Select(o =>
        {
            var p = o!.Position;
            var f = o.Forward;
            bool frozen = o.GetComponent<PhysicsBody>()?.IsKinematic ?? false;
            return $"{o.Name} {(o.ActiveSelf ? "shown" : "hidden")} {(frozen ? "frozen" : "free")} at ({p.X:0.00},{p.Y:0.00},{p.Z:0.00}) facing ({f.X:0.00},{f.Z:0.00}) size {o.LocalScale.X:0.00}";
        }).ToArray();
    }

    public static TheoryData<int, int> EveryLevel() => Support.EveryLevel.Rows();

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_levels_opening_leaves_no_shared_object_where_another_level_put_it(int mode, int level)
    {
        // The opening as the level's own load sets it, before its first frame.
        var fresh = SharedState(GameWorld.InLevel(mode, level).Engine.ActiveScene!);

        // The same level chosen after other levels had placed, shown and frozen things (the market road places the
        // tractor and the fixed camera; free drive its own tractor).
        // The change of tractor draws its big tractor bigger.
        foreach (var (fromMode, fromLevel) in new[] { (1, 3), (3, 1), (2, 5), (1, 5) })
        {
            var world = GameWorld.InLevel(fromMode, fromLevel);
            var scene = world.Engine.ActiveScene!;
            var gm = scene.Find("GameManager")!.GetComponent<GameManager>()!;
            // Leftovers a level could leave: a tractor moved and frozen, a trolley shown.
            gm.Jeep1!.Position = new Vector3(55, 0.1f, 12);
            gm.Jeep1.SetActive(true);
            gm.Jeep1.GetComponent<PhysicsBody>()!.IsKinematic = true;
            gm.Equipment![9]!.SetActive(true);
            MainMenu.ModeNo = mode;
            MainMenu.levelNo = level;
            LevelSeletion.Instance!.selectLevel();
            Assert.Equal(fresh, SharedState(scene));
        }
    }

    [Fact]
    public void The_opening_applies_every_time_its_level_is_shown_and_only_for_that_level()
    {
        var world = GameWorld.InLevel(1, 3);
        var scene = world.Engine.ActiveScene!;
        var opening = scene.Find("Levels/City Level 3")!.GetComponent<LevelOpening>()!;
        Assert.Equal(1, opening.Applied);
        var gm = scene.Find("GameManager")!.GetComponent<GameManager>()!;
        Assert.Equal(CityLevel3.TractorStart, gm.Jeep1!.Position);
        // The fixed camera looks over the field this level ends on.
        Assert.True(Vector3.Distance(gm.Cam!.Object.Position, CityLevel3.PlotAt) < 35f);
        MainMenu.levelNo = 2;
        LevelSeletion.Instance!.selectLevel();
        Assert.Equal(1, opening.Applied);
        Assert.True(Vector3.Distance(gm.Cam.Object.Position, CityLevel3.PlotAt) > 50f);
        MainMenu.levelNo = 3;
        LevelSeletion.Instance!.selectLevel();
        Assert.Equal(2, opening.Applied);
    }

    [Theory]
    [InlineData(1, 3, "City Level 3")]
    [InlineData(2, 1, "Goads Level 1")]
    [InlineData(3, 1, "Free Drive")]
    public void Mode_3s_content_is_shown_only_in_mode_3_and_no_numbered_level_with_it(int mode, int level, string shown)
    {
        var world = GameWorld.InLevel(mode, level);
        var levels = world.Engine.ActiveScene!.Find("Levels")!;
        var active = levels.Children.Where(c => c.ActiveSelf && (c.Name.Contains("Level") || c.Name == "Free Drive")).Select(c => c.Name).ToArray();
        Assert.Equal(new[] { shown }, active);
    }

    [Fact]
    public void A_held_vehicle_stays_frozen_until_released_and_a_missing_object_is_reported_not_thrown()
    {
        var world = new GameWorld();
        SceneObject tractor = null!;
        LevelOpening opening = null!;
        world.Engine.Scenes.Register(0, "Test", s =>
        {
            tractor = s.CreateObject("Jeep1");
            tractor.AddComponent<PhysicsBody>();
            var levels = s.CreateObject("Levels");
            var shared = levels.AddComponent<SharedObjects>(c => c.Objects = new SceneObject?[] { tractor });
            var root = s.CreateObject("Level", levels);
            opening = root.AddComponent<LevelOpening>(o => o.Shared = shared);
            // The null stands at index 0 of the Show list, which is the Show[0] that validation
            // must name below. The log must mention it exactly once, and the tractor after it is
            // still handled.
            opening.Hold(tractor).Show(null, tractor);
        });
        world.Engine.Scenes.LoadNow(0);
        Assert.True(tractor.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(tractor.ActiveSelf);
        Assert.Contains(SceneValidation.MissingReferences(world.Engine.ActiveScene!), m => m.Contains("LevelOpening.Show[0]"));
        Assert.Single(world.Engine.Log.Lines, l => l.StartsWith("Missing reference") && l.Contains("an object to show"));
        // The hold outlasts the load and ends with this call, after which the body is free to
        // move.
        opening.ReleaseVehicle();
        Assert.False(tractor.GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.Equal(0, world.Engine.HookFailures);
    }

    [Fact]
    public void A_reaction_fires_on_the_change_it_waits_for_once_and_a_button_means_something_only_in_its_level()
    {
        var world = new GameWorld();
        SceneObject cut = null!, controls = null!, shown = null!, level = null!;
        LevelOpening opening = null!;
        Furrow.Platform.Ui.UiButton button = null!;
        var body = new List<PhysicsBody>();
        world.Engine.Scenes.Register(0, "Test", s =>
        {
            var tractor = s.CreateObject("Jeep1");
            // Frozen from the start, so that the reaction's Unfreeze has something to change.
            body.Add(tractor.AddComponent<PhysicsBody>(b => b.IsKinematic = true));
            var levels = s.CreateObject("Levels");
            // An empty list is enough here, as the rules under test name their objects directly.
            var shared = levels.AddComponent<SharedObjects>(c => c.Objects = System.Array.Empty<SceneObject?>());
            level = s.CreateObject("Level", levels);
            cut = s.CreateObject("Cut", level);
            // Controls, the button and its object are created outside the level, so hiding the
            // level later does not hide them as well.
            controls = s.CreateObject("Controls");
            controls.SetActive(false);
            shown = s.CreateObject("ByTheButton");
            shown.SetActive(false);
            button = s.CreateObject("Button").AddComponent<Furrow.Platform.Ui.UiButton>();
            opening = level.AddComponent<LevelOpening>(o => o.Shared = shared);
            // Waits for the cut scene to go from shown to hidden, then shows the controls and
            // frees the tractor. The button rule on the next line waits for a click instead.
            opening.When(cut, shown: false).Show(controls).Unfreeze(tractor);
            opening.OnClick(button).Show(shown);
        });
        world.Engine.Scenes.LoadNow(0);
        world.Host.RunFrames(3);
        // Opened with the cut scene shown: nothing yet.
        Assert.False(controls.ActiveSelf);
        cut.SetActive(false);
        world.Host.RunFrame();
        Assert.True(controls.ActiveSelf);
        Assert.False(body[0].IsKinematic);
        // Once: hiding the controls and playing the cut scene again changes nothing until the level opens anew.
        controls.SetActive(false);
        // A frame runs after each switch so that both changes can be noticed. The hiding on the
        // next line is the same change as before, yet the spent reaction must leave the controls
        // hidden.
        cut.SetActive(true); world.Host.RunFrame();
        cut.SetActive(false); world.Host.RunFrame();
        Assert.False(controls.ActiveSelf);
        // The button shows its object while its level is shown, and does nothing while another level is.
        level.SetActive(false);
        world.Host.Click(button);
        Assert.False(shown.ActiveSelf);
        // Showing the level again makes the same button work, so the earlier click was ignored
        // because of the hidden level and had not used up the rule.
        level.SetActive(true);
        world.Host.Click(button);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(0, world.Engine.HookFailures);
    }

    [Fact]
    public void The_change_of_tractor_hands_over_to_a_tractor_bigger_than_the_small_one()
    {
        var world = GameWorld.InLevel(1, 5);
        Furrow.Game.Autopilot.AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        Assert.True(host.RunUntil(() => gm.Jeep1!.ActiveInScene, 120), "the big tractor never came");
        host.RunFor(1);
        // What a player sees: the bodies as drawn, and what they bump with, the chassis boxes.
        static float Drawn(SceneObject jeep) => new Vector3(jeep.LocalToWorld.M11, jeep.LocalToWorld.M12, jeep.LocalToWorld.M13).Length();
        static float Length(SceneObject jeep) => Footprint.Of(jeep.GetComponent<BoxCollider>()!)!.Span;
        Assert.True(Drawn(gm.Jeep1!) >= 1.2f * Drawn(gm.Jeep2!), $"drawn {Drawn(gm.Jeep1!):0.00} against {Drawn(gm.Jeep2!):0.00}");
        Assert.True(Length(gm.Jeep1!) >= 1.2f * Length(gm.Jeep2!));
        // It stands on its wheels, not sunk into the yard nor floating over it, and the trolley still hitches to it.
        Assert.InRange(gm.Jeep1!.Position.Y, -0.4f, 0.4f);
        Assert.True(host.RunUntil(() => gm.CompPanel!.ActiveInScene, 200), "the big tractor did not take the trolley over the line");
    }
}
