using Furrow.Platform.Scenes;

namespace Furrow.Game.Scenes;

public static class StartupScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Startup");
    }
}
