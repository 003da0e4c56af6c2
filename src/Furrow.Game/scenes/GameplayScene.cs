using Furrow.Platform.Scenes;

namespace Furrow.Game.Scenes;

public static class GameplayScene
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Gameplay");
    }
}
