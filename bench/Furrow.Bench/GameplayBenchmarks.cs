using BenchmarkDotNet.Attributes;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Bench;

/// <summary>The gameplay scene: building and loading the market road, and one steady frame with the tractor driving.</summary>
[MemoryDiagnoser]
public class GameplayBenchmarks
{
    private Engine _engine = null!;
    private VehicleController _tractor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        GameScenes.Register(_engine);
        MainMenu.ModeNo = 1;
        MainMenu.levelNo = 3;
        MainMenu.carNumber = 1;
        _engine.Save.SetString("Weather", "Day");
        _engine.Scenes.LoadNow(GameScenes.Gameplay);
        _engine.RunFrame(1.0 / 60);
        var start = _engine.ActiveScene!.Find("PopUps/PopUp2/Ok")!.GetComponent<UiButton>()!;
        _engine.Input.ClickWidget(start);
        for (int i = 0; i < 240; i++) _engine.RunFrame(1.0 / 60);
        _tractor = _engine.ActiveScene!.FindFirst<VehicleController>()!;
        for (int i = 0; i < 60; i++) Drive();
    }

    private void Drive()
    {
        _tractor.Input.Throttle = 0.6f;
        _engine.RunFrame(1.0 / 60);
    }

    [Benchmark]
    public void LoadGameplayScene()
    {
        _engine.Scenes.LoadNow(GameScenes.Gameplay);
        _engine.RunFrame(1.0 / 60);
        _tractor = _engine.ActiveScene!.FindFirst<VehicleController>()!;
    }

    [Benchmark]
    public void GameplayFrame() => Drive();
}
