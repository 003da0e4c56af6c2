using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;

namespace Furrow.Game.Tests.Level;

/// <summary>The outcome windows of a level take the arrow keys although the tractor under them is still shown.</summary>
[Collection(StaticsCollection.Name)]
public sealed class OutcomeKeysTests
{
    [Fact]
    public void On_the_time_s_up_window_the_right_arrow_moves_the_focus_to_the_next_button()
    {
        var world = GameWorld.InLevel(1, 3, car: 1);
        world.Host.FrameDelta = 0.1;
        Assert.True(world.Host.RunUntil(() => GameManager.Instance?.Failed?.ActiveInScene == true, 300), "the level never timed out");
        var scene = world.Engine.ActiveScene!;
        Assert.NotNull(scene.FindFirst<Furrow.Platform.Vehicles.DriveControls>()); // the driving controls are still up
        world.Host.FrameDelta = 1.0 / 60;
        world.Host.RunFor(0.5);
        var first = world.Engine.Focus.CurrentWidget(world.Engine);
        Assert.NotNull(first);
        world.Host.PressKey(Key.Right);
        world.Host.RunFrame();
        var second = world.Engine.Focus.CurrentWidget(world.Engine);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }
}
