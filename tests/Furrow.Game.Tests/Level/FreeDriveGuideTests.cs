using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Ui;

namespace Furrow.Game.Tests.Level;

/// <summary>Free drive's tractor has its own camera; the objective line follows it as it follows the chase camera.</summary>
[Collection(StaticsCollection.Name)]
public sealed class FreeDriveGuideTests
{
    [Fact]
    public void Free_drive_shows_its_objective_line_and_the_distance_to_it()
    {
        var world = GameWorld.InLevel(3, 1, car: 1);
        world.Host.RunFor(8);
        var panel = world.Engine.ActiveScene!.Find("HUD/Objective")!;
        Assert.True(panel.ActiveInScene, "no objective line in free drive");
        Assert.False(string.IsNullOrEmpty(panel.Find("Text")!.GetComponent<TextLabel>()!.Text));
        Assert.True(panel.Find("Distance")!.ActiveInScene);
    }
}
