/*
 * Feeds command lines to AutopilotLaunch.Configure and checks the returned scene, the menu's
 * static mode and level, and whether an AutopilotDriver was registered as a frame service.
 */
using Furrow.Game.Autopilot;
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Level;

[Collection(StaticsCollection.Name)]
public sealed class AutopilotLaunchTests
{
    /// <summary>
    /// Without the option nothing is chosen. A missing or unacceptable value gives the same result
    /// as the bare option, mode 1 level 3, while "2.4" selects mode 2 level 4.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, 0, 0)]
    [InlineData(new[] { "--save-dir", "x" }, null, 0, 0)]
    [InlineData(new[] { "--autopilot" }, 2, 1, 3)]
    [InlineData(new[] { "--autopilot", "2.4" }, 2, 2, 4)]
    [InlineData(new[] { "--autopilot", "--save-dir", "x" }, 2, 1, 3)]
    [InlineData(new[] { "--autopilot", "7.1" }, 2, 1, 3)]
    [InlineData(new[] { "--autopilot", "1.3; rm -rf ~" }, 2, 1, 3)]
    [InlineData(new[] { "--autopilot", "-1.2" }, 2, 1, 3)]
    public void The_option_selects_a_level_like_the_menu_and_refuses_anything_else(string[] args, int? scene, int mode, int level)
    {
        var world = new GameWorld();
        Assert.Equal(scene, AutopilotLaunch.Configure(world.Engine, args));
        Assert.Equal((mode, level), (MainMenu.ModeNo, MainMenu.levelNo));
        Assert.Equal(scene == null ? 0 : 1, world.Engine.FrameServices.OfType<AutopilotDriver>().Count());
    }
}
