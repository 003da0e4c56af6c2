using Furrow.Platform.Hosting;

namespace Furrow.Game.Scenes;

/// <summary>The build list: index 0 start-up, 1 "MainMenu", 2 the gameplay scene; plus the templates the scenes instantiate.</summary>
public static class GameScenes
{
    public const int Startup = 0;
    public const int Menu = 1;
    public const int Gameplay = 2;

    public static void Register(Engine engine)
    {
        Furrow.Game.Lang.Texts.Log = engine.Log;
        // The language chosen in the settings, else the system's when the game speaks it, else English.
        Furrow.Game.Lang.Texts.Use(Furrow.Game.Lang.Texts.Pick(engine.Player.Language, Furrow.Game.Lang.Texts.SystemCulture));
        engine.Scenes.Register(Startup, "Startup", StartupScene.Build);
        engine.Scenes.Register(Menu, "MainMenu", MenuScene.Build);
        engine.Scenes.Register(Gameplay, "Gameplay", GameplayScene.Build);
        engine.Templates.Register(Furrow.Game.Level.GameManager.EnvironmentTemplate, Levels.FarmEnvironment.Build);
    }
}
