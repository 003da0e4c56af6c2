using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Every level of the game (mode 1's eight, mode 2's five and mode 3's drive) played to its end from the menu's selection, by the autopilot and by the keyboard-only driver
/// (with the default keys, and again with the buttons' keys cleared so that Tab and Enter reach every button), each following the level's plan: the level completes (panel, unlock, coins, timer stopped) inside its 240 s.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LevelPlaythroughTests
{
    private readonly ITestOutputHelper _out;
    public LevelPlaythroughTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, int, string> Levels()
    {
        var rows = new TheoryData<int, int, string>();
        // Mode 3 starts from the showroom, whose menu has set the level back to 1.
        foreach (var (mode, level) in EveryLevel.All)
            foreach (var driver in new[] { "autopilot", "keyboard", "focus" })
                rows.Add(mode, level, driver);
        return rows;
    }

    /// <summary>
    /// The orchard lane's delivery and mode 3's drive pay nothing; every other level pays at its finish line or its drying.
    /// </summary>
    private static int CoinsEarned(int mode, int level) => mode == 3 || (mode == 1 && level == 6) ? 0 : 1000;

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_is_played_to_its_completion_from_its_plan_inside_the_timer(int mode, int level, string driver)
    {
        var world = GameWorld.InLevel(mode, level, coins: 500);
        var engine = world.Engine;
        var keys = driver != "autopilot" ? KeyboardPlaythrough.Attach(engine) : null;
        // A player who cleared the buttons' keys has the focus for every tapped button (the fork's held ones keep theirs).
        if (driver == "focus")
            foreach (var a in new[] { GameAction.Door, GameAction.Tool, GameAction.Drill, GameAction.StartEngine, GameAction.CameraView })
                for (int slot = 0; slot < ControlBindings.KeysPerAction; slot++) engine.Player.Bindings.SetKey(a, slot, Key.None);
        PlanNavigator nav = keys?.Navigator ?? AutopilotDriver.Attach(engine).Navigator;
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        double start = engine.Clock.Time;
        double? completedAt = null;
        // At every moment the player can pause: the level's buttons are up, or a short black-out covers the screen.
        int noPause = 0;
        var pauseAtHand = engine.ActiveScene!.Find("Controls/PauseAtHand")!;
        bool ended = host.RunUntil(() =>
        {
            bool covered = gm.KaaliScreen!.ActiveInScene || gm.BlackScreen!.ActiveInScene || gm.AdsPanell!.ActiveInScene
                           || CutSceneSkip.AnyPlaying(engine.ActiveScene!);
            // Once the last task is done the level is ending, under its completion view: nothing to pause.
            bool ending = gm.LevelEnded || gm.Jeep1!.Tag != "Player" || gm.SliderBar!.GetComponent<UiSlider>()!.Value >= 448;
            if (!gm.ControlBtns!.ActiveInScene && !pauseAtHand.ActiveInScene && !covered && !ending) noPause++;
            if (completedAt == null && gm.CompPanel!.ActiveInScene) completedAt = engine.Clock.Time;
            return gm.CompPanel!.ActiveInScene || gm.levelFailPanel!.ActiveInScene || gm.Failed!.ActiveInScene;
        }, 300);
        host.RunFor(2);
        var plan = nav.Plan;
        _out.WriteLine($"{mode}.{level} {driver}: step {plan?.CurrentIndex} \"{plan?.Current?.Text}\", completed at {completedAt - start:0.0} s, at t={engine.Clock.Time - start:0.0}, tractor at {gm.Jeep1!.Position}, fail {gm.levelFailPanel!.ActiveInScene}, time out {gm.Failed!.ActiveInScene}, frozen {gm.Jeep1.GetComponent<Furrow.Platform.Physics.PhysicsBody>()!.IsKinematic}");
        if (keys != null) _out.WriteLine($"keyboard: {keys.KeyPresses} key presses, {keys.ButtonsPressed} buttons pressed by key, {keys.Clicks} clicks");
        foreach (var l in engine.Log.Lines.TakeLast(25)) _out.WriteLine(l);
        if (keys != null)
        {
            // A keyboard player has no pointer: every button the level needed was reached by a key.
            Assert.Empty(keys.Hands.Unreachable.Select(b => b.Object.Name));
            Assert.Equal(0, keys.Clicks);
            Assert.True(keys.ButtonsPressed > 0 || nav.Plan!.Steps.All(s => s.Kind is not (StepKind.Press or StepKind.Hold)));
        }
        Assert.True(ended, "the level did not end");
        Assert.True(gm.CompPanel!.ActiveInScene, "the level ended without the complete panel");
        double limit = driver == "autopilot" ? 240 * 0.8 : 240;
        Assert.True(completedAt - start < limit, $"completed at {completedAt - start:0.0} s");
        // Each mode saves its own unlock and never past its last level; mode 3 saves none.
        Assert.Equal(mode == 1 ? Math.Min(level + 1, 8) : 0, world.Save.GetInt("levels"));
        Assert.Equal(mode == 2 ? Math.Min(level + 1, 5) : 0, world.Save.GetInt("levelsTwo"));
        Assert.Equal(500 + CoinsEarned(mode, level), world.Save.GetInt("Coin"));
        Assert.True(TimerTest.Instance!.IsStopped);
        Assert.True(plan!.IsComplete);
        Assert.True(noPause <= 2, $"{noPause} frames without a pause button");
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("Missing reference") || l.StartsWith("error"));
        Assert.Equal(0, engine.HookFailures);
    }
}
