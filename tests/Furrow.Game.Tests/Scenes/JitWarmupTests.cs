using Furrow.Game.Menu;
using Furrow.Game.Props;
using Furrow.Game.Scenes;
using Furrow.Game.Tests.Support;
using Furrow.Platform.Hosting;

namespace Furrow.Game.Tests.Scenes;

[Collection(StaticsCollection.Name)]
public class JitWarmupTests
{
    [Fact]
    public void Compiling_the_level_code_ahead_runs_none_of_it_and_a_level_then_plays()
    {
        int mode = MainMenu.ModeNo, level = MainMenu.levelNo, car = MainMenu.carNumber;
        var bar = SliderComplete.instance;
        int n = JitWarmup.Run(JitWarmup.GameAssemblies(typeof(GameScenes).Assembly));
        // Thousands of methods over the game, the engine and the physics library, and not one of them called:
        // the menu's choices and the published task bar are as they were.
        Assert.True(n > 3000, $"only {n} methods were compiled ahead");
        Assert.Equal((mode, level, car), (MainMenu.ModeNo, MainMenu.levelNo, MainMenu.carNumber));
        Assert.Same(bar, SliderComplete.instance);

        var engine = new Engine();
        GameScenes.Register(engine);
        Assert.True(engine.Scenes.LoadNow(GameScenes.Gameplay));
        engine.RunFrame(1.0 / 60);
        Assert.NotNull(engine.ActiveScene?.Find("Panels"));
    }
}
