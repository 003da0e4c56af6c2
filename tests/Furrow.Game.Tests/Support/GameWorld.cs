using Furrow.Game.Menu;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;

namespace Furrow.Game.Tests.Support;

/// <summary>Tests that touch the game's static fields share this collection and never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticsCollection
{
    public const string Name = "Game statics";
}

/// <summary>
/// A headless engine with recording services and an in-memory store, and the game's static fields reset,
/// for a test to build a small scene (or load a real one) and step it on the engine clock.
/// </summary>
public sealed class GameWorld
{
    public GameWorld(SaveStore? save = null)
    {
        ResetStatics();
        Ads = new RecordingAdService();
        Analytics = new RecordingAnalyticsService();
        App = new RecordingApplicationService();
        Engine = new Engine(save ?? new MemorySaveStore())
        {
            Ads = Ads,
            Analytics = Analytics,
            Application = App,
        };
        Host = new HeadlessHost(Engine);
    }

    /// <summary>
    /// A world in the gameplay scene as the menu leaves it for level <paramref name="level"/> of mode
    /// <paramref name="mode"/>, with the chosen tractor and weather (and, when given, a coin balance and the language
    /// spoken), before its first frame. Every test that loads a level loads it here.
    /// </summary>
    public static GameWorld InLevel(int mode, int level, int car = 1, string weather = "Day", int? coins = null, string? language = null)
    {
        var world = new GameWorld();
        if (language != null) world.Engine.Player.Language = language;
        Furrow.Game.Scenes.GameScenes.Register(world.Engine);
        MainMenu.ModeNo = mode;
        MainMenu.levelNo = level;
        MainMenu.carNumber = car;
        MainMenu.flagno = 1;
        world.Save.SetString("Weather", weather);
        if (coins is int c) world.Save.SetInt("Coin", c);
        world.Engine.Scenes.LoadNow(Furrow.Game.Scenes.GameScenes.Gameplay);
        return world;
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public RecordingAdService Ads { get; }
    public RecordingAnalyticsService Analytics { get; }
    public RecordingApplicationService App { get; }
    public SaveStore Save => Engine.Save;

    /// <summary>Every static field of the game back to its start-of-app value. Extend when a class gains one.</summary>
    public static void ResetStatics()
    {
        MainMenu.ModeNo = 0;
        MainMenu.levelNo = 0;
        MainMenu.carNumber = 0;
        MainMenu.flagno = 0;
        MainMenu.Instance = null;
        Furrow.Game.Level.GameManager.Instance = null;
        Furrow.Game.Level.TimerTest.Instance = null;
        Furrow.Game.Level.TimerTest.count = 0;
        Furrow.Game.Triggers.PlayerCollisionControl.Instance = null;
        Furrow.Game.Triggers.CollisionControl.Instance = null;
        Furrow.Game.Triggers.ObjectRotation.Instance = null;
        Furrow.Game.Props.SliderComplete.instance = null;
        CountySelection.Instance = null;
        LevelLockImages.instance = null;
        LevelLockTwoMode.instance = null;
        LevelSeletion.Instance = null;
        Furrow.Platform.Vehicles.ControlScheme.Current = Furrow.Platform.Vehicles.ControlScheme.TouchButtons;
        Furrow.Game.Lang.Texts.Use(Furrow.Game.Lang.Texts.Default);
        Furrow.Game.Lang.Texts.SystemCulture = null;
        LanguageChoice.ReopenSettings = false;
    }
}
