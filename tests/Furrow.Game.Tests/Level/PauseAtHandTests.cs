using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>While a task hides the level's buttons and the level goes on, a pause button is still at hand.</summary>
[Collection(StaticsCollection.Name)]
public sealed class PauseAtHandTests
{
    [Fact]
    public void The_fuel_stop_hides_the_level_s_buttons_but_a_pause_stays_at_hand_and_pauses()
    {
        var world = GameWorld.InLevel(1, 3, car: 1);
        var scene = world.Engine.ActiveScene!;
        world.Host.RunFor(4);
        var gm = GameManager.Instance!;
        var atHand = scene.Find("Controls/PauseAtHand")!;
        Assert.True(gm.ControlBtns!.ActiveInScene);
        Assert.False(atHand.ActiveInScene); // the level's own pause is up: no second one

        // Drive (place) the tractor into the fuel stop: the stop hides the level's buttons.
        gm.Jeep1!.Position = FarmEnvironment.FuelStationAt + new System.Numerics.Vector3(0f, 0.5f, 0f);
        Assert.True(world.Host.RunUntil(() => !gm.ControlBtns.ActiveInScene, 10), "the fuel stop never hid the buttons");
        world.Host.RunFrame();
        Assert.True(atHand.ActiveInScene);

        world.Host.Click(atHand.GetComponent<UiButton>()!);
        Assert.True(world.Host.RunUntil(() => gm.pausePanel!.ActiveInScene, 10));
        Assert.False(atHand.ActiveInScene); // not over the pause panel
    }
}
