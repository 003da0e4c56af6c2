using BenchmarkDotNet.Attributes;
using Furrow.Game.Autopilot;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Bench;

/// <summary>
/// The gameplay scene on the market road (level 1.3, day): building and loading it, and one frame of a tractor
/// driving the level's route at speed.
/// </summary>
[MemoryDiagnoser]
public class GameplayBenchmarks
{
    /// <summary>Frames measured per iteration: 10 game seconds, inside the road's first straight stretch.</summary>
    public const int FramesPerIteration = 600;
    /// <summary>The most frames driven before measuring: until the pop-up is read and closed and the tractor is up to speed.</summary>
    private const int MaxLeadInFrames = 1200;
    private const float AtSpeedKmh = 20f;

    private Engine _engine = null!;
    private VehicleController _tractor = null!;
    private AutopilotDriver? _pilot;
    private double _speedSum, _minSpeed = double.MaxValue;
    private int _speedSamples, _iterations;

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
        _tractor = _engine.ActiveScene!.FindFirst<VehicleController>()!;
    }

    /// <summary>Each iteration drives the route from its start: the level is loaded again and the autopilot gets going.</summary>
    [IterationSetup(Target = nameof(GameplayFrame))]
    public void StartRoute()
    {
        _pilot ??= AutopilotDriver.Attach(_engine);
        _engine.Scenes.LoadNow(GameScenes.Gameplay);
        for (int i = 0; i < MaxLeadInFrames; i++)
        {
            _engine.RunFrame(1.0 / 60);
            _tractor = _engine.ActiveScene!.FindFirst<VehicleController>()!;
            if (_tractor.SpeedKmh >= AtSpeedKmh) break;
        }
    }

    [IterationCleanup(Target = nameof(GameplayFrame))]
    public void CheckSpeed()
    {
        _iterations++;
        Console.WriteLine($"// GameplayFrame: tractor at {_tractor.SpeedKmh:F1} km/h, waypoint {_pilot?.NextWaypoint} after iteration {_iterations}; " +
                              $"min {_minSpeed:F1}, mean {(_speedSamples > 0 ? _speedSum / _speedSamples : 0):F1} km/h over the measured frames");
    }

    /// <summary>
    /// Loading the market road: the old scene destroyed, the gameplay scene built and its first frame run.
    /// </summary>
    [Benchmark(Description = "LoadGameplayScene: build + load the market road, first frame")]
    public void LoadGameplayScene()
    {
        _engine.Scenes.LoadNow(GameScenes.Gameplay);
        _engine.RunFrame(1.0 / 60);
        _tractor = _engine.ActiveScene!.FindFirst<VehicleController>()!;
    }

    /// <summary>
    /// One headless frame (components, sequences, physics steps, volume events, the autopilot steering) while the
    /// tractor drives the market road's route at about 24 km/h: each iteration is 600 frames from the moment the
    /// tractor is up to speed, on the first straight, so it never stands still while it is measured (the speed is printed).
    /// </summary>
    [Benchmark(Description = "GameplayFrame: market road, autopilot driving the route at ~24 km/h, one frame")]
    [InvocationCount(FramesPerIteration)]
    public void GameplayFrame()
    {
        _engine.RunFrame(1.0 / 60);
        double kmh = _tractor.SpeedKmh;
        _speedSum += kmh;
        _speedSamples++;
        if (kmh < _minSpeed) _minSpeed = kmh;
    }

    /// <summary>
    /// The market road played to its end by the autopilot, headless, as fast as it goes, <paramref name="rounds"/> times in
    /// this process: the first round is what a fresh process does (JIT, first uses), the later ones are warm.
    /// Prints game seconds per wall second for each round.
    /// </summary>
    /// <param name="warm">First compile the level code ahead, as the game does in the background while its menu is up.</param>
    public static void RunLevel(int rounds, bool warm = false)
    {
        if (warm)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int n = JitWarmup.Run(JitWarmup.GameAssemblies(typeof(GameScenes).Assembly));
            Console.WriteLine($"warm-up: {n} methods compiled ahead in {watch.ElapsedMilliseconds} ms (in the game this runs while the menu is up)");
        }
        for (int r = 1; r <= rounds; r++)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            var engine = new Engine();
            GameScenes.Register(engine);
            MainMenu.ModeNo = 1; MainMenu.levelNo = 3; MainMenu.carNumber = 1; MainMenu.flagno = 1;
            engine.Save.SetString("Weather", "Day");
            var pilot = AutopilotDriver.Attach(engine);
            engine.Scenes.LoadNow(GameScenes.Gameplay);
            double loaded = wall.Elapsed.TotalMilliseconds;
            var scene = engine.ActiveScene!;
            var done = scene.Find("Panels/CompPanel");
            int frames = 0;
            while (engine.Clock.Time < 300 && ReferenceEquals(engine.ActiveScene, scene) && !(done?.ActiveInScene ?? false))
            {
                engine.RunFrame(1.0 / 60);
                frames++;
            }
            double ms = wall.Elapsed.TotalMilliseconds;
            double game = engine.Clock.Time;
            Console.WriteLine($"round {r}: {game:0.0} game s in {ms:0} ms wall (scene built in {loaded:0} ms), {game * 1000 / ms:0}x real time, " +
                              $"{frames} frames, {(done?.ActiveInScene ?? false ? "level complete" : "not complete")}, waypoint {pilot.NextWaypoint}");
        }
    }

    /// <summary>Speed along the market road with the autopilot, once a game second (to pick the stretch that is measured).</summary>
    public static void PrintRoute(int seconds)
    {
        var engine = new Engine();
        GameScenes.Register(engine);
        MainMenu.ModeNo = 1; MainMenu.levelNo = 3; MainMenu.carNumber = 1;
        engine.Save.SetString("Weather", "Day");
        var pilot = AutopilotDriver.Attach(engine);
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        var sw = new System.Diagnostics.Stopwatch();
        for (int s = 0; s < seconds; s++)
        {
            sw.Restart();
            for (int i = 0; i < 60; i++) engine.RunFrame(1.0 / 60);
            double perFrame = sw.Elapsed.TotalMicroseconds / 60;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < 60; i++) pilot.Tick(engine);
            double pilotUs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 60;
            Console.Write($"{perFrame,7:F1} us/frame (autopilot alone {pilotUs,6:F1} us)  ");
            var t = engine.ActiveScene!.FindFirst<VehicleController>();
            Console.WriteLine($"{s,4} s  {t?.SpeedKmh ?? -1,6:F1} km/h  waypoint {pilot.NextWaypoint}  scene {engine.ActiveScene!.Name}");
        }
    }

}
