/*
 * Loads mode 1, level 1 with tractor 1 and then 4, and compares the parked tractor's body with the
 * player's tractor.
 */
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>The tractor a driver walks up to is the one he then drives.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ParkedTractorPaintTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_parked_tractor_wears_the_chosen_tractor_s_paint(int car)
    {
        var world = GameWorld.InLevel(1, 1, car: car);
        world.Host.RunFor(1);
        var gm = GameManager.Instance!;
        var body = gm.DummyTrctr![0]!.Find("Body")!.GetComponent<Furrow.Platform.Rendering.ModelPart>()!;
        // Compares references, so a separate material of the same colour would fail.
        Assert.Same(gm.Player![0]!.Material, body.Material);
    }
}
