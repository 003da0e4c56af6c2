using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Vehicles;
using Xunit.Abstractions;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// Every level played by the sight driver, which sees only what the screen shows a person (the objective line, its
/// arrow and metres, the speed, the buttons and windows, the minimap's route) and presses only keys, a reaction
/// time after what it saw was drawn: each is finished with a fifth of the clock (48 s) or more left, in the chase
/// view, and the mode-1 levels also in the cab and the top view.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class SightDriverTests
{
    private readonly ITestOutputHelper _out;
    public SightDriverTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int, int, SightCamera> Levels()
    {
        var rows = new TheoryData<int, int, SightCamera>();
        foreach (var (mode, level) in EveryLevel.All)
        {
            rows.Add(mode, level, SightCamera.Chase);
            if (mode == 1) { rows.Add(mode, level, SightCamera.Cab); rows.Add(mode, level, SightCamera.Top); }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_is_finished_from_the_screen_alone_with_a_fifth_of_the_clock_left(int mode, int level, SightCamera camera)
    {
        var world = GameWorld.InLevel(mode, level, coins: 500);
        var engine = world.Engine;
        var driver = SightDriver.Attach(engine, camera);
        var host = world.Host;
        host.RunFrame();
        var gm = GameManager.Instance!;
        bool ended = host.RunUntil(() => driver.Finished, 250);
        float left = TimerTest.Instance!.timer;
        _out.WriteLine($"{mode}.{level} {camera}: {driver.Outcome ?? "no outcome"} with {left:0.0} s left, {driver.KeyPresses} key presses; objective \"{driver.LastSeen?.Objective}\"");
        foreach (var n in driver.Notes.TakeLast(40)) _out.WriteLine(n);
        foreach (var l in engine.Log.Lines.TakeLast(15)) _out.WriteLine(l);
        Assert.True(ended, "the sight driver never saw the level end");
        Assert.Equal("Level complete!", driver.Outcome);
        Assert.True(gm.CompPanel!.ActiveInScene);
        Assert.True(left >= 48f, $"finished with {left:0.0} s left");
        // In every view the arrow led where the map's route did.
        _out.WriteLine($"arrow against the map: {driver.ArrowDisagreements} of {driver.ArrowChecks} apart");
        Assert.True(driver.ArrowChecks >= 20, $"only {driver.ArrowChecks} looks at the arrow beside the map");
        Assert.True(driver.ArrowDisagreements * 20 <= driver.ArrowChecks, $"the arrow and the map disagreed {driver.ArrowDisagreements} times of {driver.ArrowChecks}");
        Assert.Equal(0, engine.HookFailures);
        if (mode == 1)
            Assert.Equal(camera switch { SightCamera.Cab => CameraView.Cab, SightCamera.Top => CameraView.TopDown, _ => CameraView.ThirdPerson }, gm.CarCamera!.View);
    }
}
