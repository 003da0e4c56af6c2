using Furrow.Platform.Scenes;

namespace Furrow.Game.Menu;

/// <summary>The menu-scene controller. Its static selection fields carry the player's choice into the gameplay scene.</summary>
public sealed class MainMenu : Component
{
    // The menu selection: in memory only, 0 when the app starts, kept across scene loads.
    public static int ModeNo;
    public static int levelNo;
    public static int carNumber;
    public static int flagno;
    public static MainMenu? Instance;
}
