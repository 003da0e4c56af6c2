using System.Reflection;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Every cut scene a player can skip, in every level (the openings of levels 1 and 4, the hitchings, the fitting, the
/// tractor pull): skipped half a second in, the level stands as it would once the scene had played out, with no
/// waiting for the scene's own time to pass.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class CutSceneSkipTests
{
    private readonly ITestOutputHelper _out;
    public CutSceneSkipTests(ITestOutputHelper output) => _out = output;

    /// <summary>Mode, level, the cut scene (its CutScenes index), and the game seconds the task it shows takes after it.</summary>
    public static TheoryData<int, int, int, double> Skippable => new()
    {
        { 1, 1, 1, 0.1 },   // the farm wakes up: the walk and the morning's words
        { 1, 4, 4, 0.1 },   // the flight along the stone row: the tractor and the row's words
        { 1, 1, 0, 2 },     // the plough hitched (the task's own 1.5 s once the tractor backs onto it)
        { 1, 3, 3, 2.5 },   // the seeder hitched (2.2 s)
        { 1, 4, 5, 0.1 },   // the rock drill fitted: the tractor back under the chase camera
        { 3, 1, 11, 1.5 },  // the tractor pull: the winner over the line, the drive complete
    };

    [Theory]
    [MemberData(nameof(Skippable))]
    public void A_skipped_cut_scene_leaves_the_level_as_its_end_would(int mode, int level, int cut, double settle)
    {
        var played = StateAfter(mode, level, cut, skip: false, settle, out double playedFor);
        var skipped = StateAfter(mode, level, cut, skip: true, settle, out double skippedFor);
        _out.WriteLine($"played {playedFor:0.0} s, skipped after {skippedFor:0.0} s");
        var differ = played.Keys.Where(k => played[k] != skipped[k]).Select(k => $"{k}: played {played[k]}, skipped {skipped[k]}").ToList();
        Assert.True(differ.Count == 0, string.Join("; ", differ));
        Assert.True(skippedFor < playedFor - 2, "the skip saved no time");
    }

    /// <summary>
    /// Plays the level (the autopilot) until the cut scene plays, then hands off: lets it play out, or skips it half a
    /// second in; then <paramref name="settle"/> seconds more. What is shown and held then, and the plan's step.
    /// </summary>
    private static Dictionary<string, string> StateAfter(int mode, int level, int cut, bool skip, double settle, out double seconds)
    {
        var world = GameWorld.InLevel(mode, level);
        var engine = world.Engine;
        var host = world.Host;
        AutopilotDriver.Attach(engine);
        host.RunFrame();
        var gm = GameManager.Instance!;
        var scene = gm.CutScenes![cut]!.GetComponent<CutScene>()!;
        Assert.True(scene.Skippable);
        Assert.True(host.RunUntil(() => scene.IsPlaying, 200), "the cut scene never played");
        engine.FrameServices.Clear();
        double start = engine.Clock.Time;
        if (skip)
        {
            host.RunFor(0.5);
            engine.Input.KeyDown(Furrow.Platform.Hosting.Key.Escape);
            engine.Input.KeyUp(Furrow.Platform.Hosting.Key.Escape);
            host.RunFrame();
            Assert.False(scene.IsPlaying);
        }
        else Assert.True(host.RunUntil(() => !scene.IsPlaying, 60));
        // Until the task brings the tractor back there is nothing to drive: no driving controls, no dashboard.
        var drivingLayer = engine.ActiveScene!.Find("Controls/DrivingLayer")!;
        var dashLayer = engine.ActiveScene!.Find("HUD/DashboardLayer")!;
        double settled = engine.Clock.Time + settle;
        while (engine.Clock.Time < settled - 1e-6)
        {
            host.RunFrame();
            if (engine.ActiveScene!.FindFirst<Furrow.Platform.Vehicles.VehicleController>() == null)
                Assert.False(drivingLayer.ActiveInScene || dashLayer.ActiveInScene, "driving controls or dashboard up with no tractor out");
        }
        seconds = engine.Clock.Time - start;
        var state = new Dictionary<string, string>();
        foreach (var f in typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            switch (f.GetValue(gm))
            {
                case SceneObject o: state[f.Name] = o.ActiveInScene.ToString(); break;
                case SceneObject?[] a:
                    for (int i = 0; i < a.Length; i++) if (a[i] != null) state[$"{f.Name}[{i}]"] = a[i]!.ActiveInScene.ToString();
                    break;
                case Furrow.Platform.Vehicles.DriveCamera c: state[f.Name] = c.Object.ActiveInScene.ToString(); break;
            }
        }
        foreach (var jeep in new[] { gm.Jeep1!, gm.Jeep4! })
            state[jeep.Name + " held"] = (jeep.GetComponent<PhysicsBody>()?.IsKinematic ?? false).ToString();
        var plan = engine.ActiveScene!.FindFirst<LevelPlan>();
        state["plan step"] = plan?.Current?.Text ?? "done";
        state["pause at hand"] = engine.ActiveScene!.Find("Controls/PauseAtHand")!.ActiveInScene.ToString();
        state["dashboard"] = engine.ActiveScene!.Find("HUD/DashboardLayer")!.ActiveInScene.ToString();
        state["driving controls"] = engine.ActiveScene!.Find("Controls/DrivingLayer")!.ActiveInScene.ToString();
        return state;
    }
}
