/*
 * Moves the first tractor of mode 1 level 7 straight into the field and checks that the tool
 * button stays hidden.
 */
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Level;

/// <summary>Drying day's field answers the tedder tractor, not the old tractor driven there before the swap.</summary>
[Collection(StaticsCollection.Name)]
public sealed class DryingDayOrderTests
{
    [Fact]
    public void The_old_tractor_driven_into_the_field_before_the_swap_brings_no_tool_button()
    {
        var world = GameWorld.InLevel(1, 7, car: 1);
        world.Host.RunFor(2);
        var gm = GameManager.Instance!;
        // Without this check the missing button would prove nothing, since Jeep3 might not be the
        // tractor in play when it is moved.
        Assert.True(gm.Jeep3!.ActiveInScene);
        gm.Jeep3.Position = CityLevel7.FieldCentre + new System.Numerics.Vector3(0f, 0.3f, 0f);
        world.Host.RunFor(2);
        Assert.False(gm.OzarBtns![0]!.ActiveInScene, "the tedder's button came up for the old tractor");
    }
}
