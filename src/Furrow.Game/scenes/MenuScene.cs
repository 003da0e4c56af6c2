using Furrow.Platform.Scenes;

namespace Furrow.Game.Scenes;

public static class MenuScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Menu");
    }
}
