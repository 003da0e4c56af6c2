using System.Globalization;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// The chase camera's distance and height over a whole level are the ones its scripts set (<c>secondcam</c> 22 / 5,
/// <c>CamDis</c> 9 / 2 after a hitch, <c>ThirdLevel</c>, <c>SeventhLevel</c>, <c>EighthLevel</c>), in that order, and each
/// stays until the next: nothing rewrites them in between (a hitched load's view works within them).
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class CameraDistanceTests
{
    [Theory]
    // mode, level, the distance/height pairs in the order the level sets them (the first is the camera's own)
    [InlineData(1, 1, "8/3.5")]
    [InlineData(1, 2, "8/3.5 22/5")]
    [InlineData(1, 3, "8/3.5 10/1.5 12/4.5")]
    [InlineData(1, 4, "8/3.5 22/5 9/2")]
    [InlineData(1, 5, "8/3.5 9/2")]
    [InlineData(1, 6, "8/3.5 8.3/1.6")]
    [InlineData(1, 7, "9/2 8.3/1.6")]
    [InlineData(1, 8, "8/3.5 10.8/2 9/2")]
    [InlineData(2, 1, "8/3.5 9/2")]
    [InlineData(2, 2, "8/3.5 9/2")]
    [InlineData(2, 3, "8/3.5 9/2")]
    [InlineData(2, 4, "8/3.5 9/2")]
    [InlineData(2, 5, "8/3.5 9/2")]
    public void The_camera_distances_a_level_sets_are_the_only_ones_and_each_holds_until_the_next(int mode, int level, string expected)
    {
        var world = GameWorld.InLevel(mode, level);
        AutopilotDriver.Attach(world.Engine);
        world.Host.RunFrame();
        var gm = GameManager.Instance!;
        var cam = gm.CarCamera!;
        var seen = new List<string> { Pair(cam.Distance, cam.Height) };
        bool done = world.Host.RunUntil(() =>
        {
            var now = Pair(cam.Distance, cam.Height);
            if (now != seen[^1]) seen.Add(now);
            return gm.CompPanel!.ActiveInScene;
        }, 300);
        Assert.True(done, "the level did not complete");
        Assert.Equal(expected, string.Join(" ", seen));
    }

    private static string Pair(float d, float h) => string.Create(CultureInfo.InvariantCulture, $"{d:0.###}/{h:0.###}");
}
