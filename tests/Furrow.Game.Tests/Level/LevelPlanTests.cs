using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class LevelPlanTests
{
    private readonly ITestOutputHelper _out;
    public LevelPlanTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void The_objective_line_and_the_marker_follow_the_market_roads_plan_step_by_step()
    {
        var world = GameWorld.InLevel(1, 3);
        var autopilot = AutopilotDriver.Attach(world.Engine);
        var host = world.Host;
        var scene = world.Engine.ActiveScene!;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var plan = scene.Find("Levels/City Level 3")!.GetComponent<LevelPlan>()!;
        var guide = scene.Find("HUD")!.GetComponent<ObjectiveGuide>()!;
        var text = scene.Find("HUD/Objective/Text")!.GetComponent<TextLabel>()!;
        var marker = scene.Find("ObjectiveMarker")!;
        var hints = KeyHints.Of(scene)!;
        var shown = new List<string>();
        var closest = new Dictionary<int, int>();
        bool markerOverTarget = true;
        host.RunUntil(() =>
        {
            var step = plan.Current;
            if (step != null && guide.Panel!.ActiveInScene)
            {
                if (shown.Count == 0 || shown[^1] != step.Text) shown.Add(step.Text);
                // The step's words, with the key named for the device in use (the autopilot's pointer: as written).
                Assert.Equal(hints.Word(step.Text, step.Buttons), text.Text);
                if (step.MarkerAt is { } goal)
                {
                    // The marker floats over the point the arrow leads to: a bend of the way, at last the objective.
                    var at = guide.AimAt!.Value;
                    var flat = new Vector2(marker.Position.X - at.X, marker.Position.Z - at.Z);
                    markerOverTarget &= marker.ActiveInScene && flat.Length() < 0.01f && marker.Position.Y > at.Y + 4f;
                    if (step.Kind != StepKind.Cover && new Vector2(at.X - goal.X, at.Z - goal.Z).Length() < 0.01f)
                        closest[plan.CurrentIndex] = Math.Min(closest.GetValueOrDefault(plan.CurrentIndex, int.MaxValue), guide.ShownMetres);
                }
                else Assert.False(marker.ActiveInScene);
            }
            return gm.CompPanel!.ActiveInScene;
        }, 300);
        host.RunFrames(2);
        _out.WriteLine(string.Join(" | ", shown));
        Assert.Equal(plan.Steps.Select(s => s.Text), shown);
        Assert.True(markerOverTarget, "the marker floats over each objective");
        // The distance counts down to every place the tractor drives to.
        foreach (var (step, metres) in closest) Assert.True(metres <= 12, $"step {step}: never nearer than {metres} m");
        Assert.True(plan.IsComplete);
        Assert.False(guide.Panel!.ActiveInScene);
    }

    public static TheoryData<int, int, float> SlowReaders()
    {
        var rows = new TheoryData<int, int, float>();
        foreach (var (mode, level) in EveryLevel.All) rows.Add(mode, level, 20f);
        return rows;
    }

    /// <summary>
    /// A player who takes their time over each message and button (20 s; over harvest to market's job that is longer
    /// than the mud scene under it), in every level: the objective line still goes through the plan's steps in order,
    /// one after another, to the finish.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlowReaders))]
    public void A_slow_reader_is_led_through_every_step_of_the_plan_in_order(int mode, int level, float readSeconds)
    {
        var world = GameWorld.InLevel(mode, level);
        var autopilot = AutopilotDriver.Attach(world.Engine);
        autopilot.Navigator.ReadSeconds = readSeconds;
        var host = world.Host;
        var scene = world.Engine.ActiveScene!;
        host.RunFrame();
        var gm = GameManager.Instance!;
        var plan = scene.FindFirst<LevelPlan>()!;
        var guide = scene.Find("HUD")!.GetComponent<ObjectiveGuide>()!;
        var text = scene.Find("HUD/Objective/Text")!.GetComponent<TextLabel>()!;
        var shown = new List<int>();
        host.RunUntil(() =>
        {
            if (plan.Current != null && guide.Panel!.ActiveInScene && (shown.Count == 0 || shown[^1] != plan.CurrentIndex))
                shown.Add(plan.CurrentIndex);
            return gm.CompPanel!.ActiveInScene || gm.Failed!.ActiveInScene;
        }, 300);
        host.RunFrames(2);
        _out.WriteLine(string.Join(" | ", shown.Select(i => plan.Steps[i].Text)));
        Assert.True(gm.CompPanel!.ActiveInScene, $"stuck at \"{plan.Current?.Text}\"");
        Assert.True(plan.IsComplete);
        // In order, each once; every drive is shown while it is the way on.
        Assert.Equal(shown.OrderBy(i => i).Distinct(), shown);
        for (int i = 0; i < plan.Steps.Count; i++)
            if (plan.Steps[i].Kind == StepKind.Drive) Assert.Contains(i, shown);
    }

    [Fact]
    public void The_arrow_points_where_the_objective_lies_and_the_guide_hides_while_a_cut_scene_plays()
    {
        var world = GameWorld.InLevel(1, 3);
        var host = world.Host;
        var scene = world.Engine.ActiveScene!;
        host.RunFrame();
        host.Click(scene.Find("PopUps/PopUp2/Ok")!.GetComponent<UiButton>()!);
        host.RunFor(3.5);
        var guide = scene.Find("HUD")!.GetComponent<ObjectiveGuide>()!;
        var distance = scene.Find("HUD/Objective/Distance")!.GetComponent<TextLabel>()!;
        // The tractor faces north (+Z) in the farmyard and checkpoint 1 is 48 m ahead of it.
        Assert.Equal("Drive through checkpoint 1", scene.Find("HUD/Objective/Text")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0, guide.ShownArrow);
        Assert.Equal("↑ 48 m", distance.Text);
        // Turned to face east, the checkpoint lies to the left.
        var jeep = GameManager.Instance!.Jeep1!;
        jeep.Rotation = WorldPrefabs.Yaw(90f);
        host.RunFor(1);
        Assert.Equal(6, guide.ShownArrow);
        Assert.StartsWith("←", distance.Text);

        var cut = scene.CreateObject("TestCutScene").AddComponent<CutScene>(c => c.Duration = 2);
        host.RunFrames(2);
        Assert.False(guide.Panel!.ActiveInScene);
        Assert.False(scene.Find("ObjectiveMarker")!.ActiveInScene);
        host.RunFor(2.5);
        Assert.False(cut.Object.ActiveSelf);
        Assert.True(guide.Panel.ActiveInScene);
    }

    [Fact]
    public void A_step_is_done_by_task_state_and_a_button_step_waits_for_its_button_to_appear()
    {
        var world = new GameWorld();
        // These are filled in by the scene's build callback, so they hold null until LoadNow has
        // run it.
        SceneObject popUp = null!, volume = null!;
        LevelPlan plan = null!;
        world.Engine.Scenes.Register(0, "Test", s =>
        {
            s.CreateObject("GameManager").AddComponent<GameManager>();
            popUp = s.CreateObject("PopUp");
            var ok = s.CreateObject("Ok", popUp).AddComponent<UiButton>();
            popUp.SetActive(false);
            volume = s.CreateObject("Volume");
            plan = s.CreateObject("Level").AddComponent<LevelPlan>();
            // Nothing drives in this test: the first step passes when its volume is hidden,
            // wherever the tractor is.
            plan.DriveTo("Reach the volume", volume, new[] { Vector3.Zero, Vector3.UnitZ * 10 }, new[] { 10f })
                .Press("Tap OK", ok, popUp)
                .WaitUntil("Wait", null, doneWhenShown: true);
        });
        world.Engine.Scenes.LoadNow(0);
        world.Host.RunFor(1);
        Assert.Equal(0, plan.CurrentIndex);
        volume.SetActive(false);
        world.Host.RunFor(1);
        // The pop-up is hidden, but it has not come up yet: the step waits for it.
        Assert.Equal(1, plan.CurrentIndex);
        popUp.SetActive(true);
        world.Host.RunFrame();
        // The pop-up being shown is only half of the step; it must be hidden again after that for
        // the press to count.
        Assert.Equal(1, plan.CurrentIndex);
        popUp.SetActive(false);
        world.Host.RunFrame();
        // The last step watches nothing: reported once, passed.
        Assert.True(plan.IsComplete);
        Assert.Single(world.Engine.Log.Lines, l => l.Contains("watches nothing"));
        // The third step was given null to watch, and the validation names it by its zero-based
        // index, 2.
        Assert.Contains(SceneValidation.MissingReferences(world.Engine.ActiveScene!), m => m.Contains("Steps[2].Watched"));
    }
}
