/*
 * Measures two costs on one engine prepared by Setup: replacing the menu scene, and running a
 * frame of it once it has settled. Setup loads the menu, lets it start, switches panels by hand
 * and runs on, so MenuFrame depends on the state it leaves.
 */
using BenchmarkDotNet.Attributes;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;

namespace Furrow.Bench;

/// <summary>The menu scene: building and loading it, and one steady frame with the showroom on screen.</summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        GameScenes.Register(_engine);
        _engine.Save.SetInt("FirstTime", 1);
        _engine.Scenes.LoadNow(GameScenes.Menu);
        for (int i = 0; i < 10; i++) _engine.RunFrame(1.0 / 60);
        // Both panels are looked up by path; renaming either object in the scene makes Setup throw
        // here.
        _engine.ActiveScene!.Find("MenuCanvas/FlagPanel")!.SetActive(false);
        _engine.ActiveScene.Find("MenuCanvas/BusSelectionPanel")!.SetActive(true);
        for (int i = 0; i < 120; i++) _engine.RunFrame(1.0 / 60);
    }

    [Benchmark(Description = "LoadMenuScene: destroy + build + load the menu scene")]
    public void LoadMenuScene() => _engine.Scenes.LoadNow(GameScenes.Menu);

    [Benchmark(Description = "MenuFrame: one headless frame of the menu with the showroom up")]
    public void MenuFrame() => _engine.RunFrame(1.0 / 60);
}
