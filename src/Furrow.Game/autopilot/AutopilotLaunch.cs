using System.Globalization;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;

namespace Furrow.Game.Autopilot;

/// <summary>
/// The host's "--autopilot [MODE.LEVEL]" option: make the menu's selection for that level (the market road,
/// 1.3, when none is given), attach the autopilot and start in the gameplay scene, so anyone can watch it played.
/// </summary>
public static class AutopilotLaunch
{
    public const string Option = "--autopilot";
    public const int DefaultMode = 1;
    public const int DefaultLevel = 3;

    /// <summary>The scene to start with when the option is given (with the autopilot attached), otherwise null.</summary>
    public static int? Configure(Engine engine, IReadOnlyList<string> args)
    {
        int at = -1;
        for (int i = 0; i < args.Count; i++) if (args[i] == Option) { at = i; break; }
        if (at < 0) return null;
        int mode = DefaultMode, level = DefaultLevel;
        if (at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            if (!TryParse(args[at + 1], out mode, out level))
            {
                engine.Log.Info($"Autopilot: \"{args[at + 1]}\" is not MODE.LEVEL (for example 1.3); driving level {DefaultMode}.{DefaultLevel}");
                (mode, level) = (DefaultMode, DefaultLevel);
            }
        }
        // What the menu leaves behind when the player starts a level.
        MainMenu.ModeNo = mode;
        MainMenu.levelNo = level;
        MainMenu.carNumber = 1;
        AutopilotDriver.Attach(engine);
        return GameScenes.Gameplay;
    }

    /// <summary>"M.L" with a mode of 1 to 3 and a level of 1 to 10; anything else is refused.</summary>
    public static bool TryParse(string text, out int mode, out int level)
    {
        mode = level = 0;
        var parts = text.Split('.');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out mode) && mode is >= 1 and <= 3
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level) && level is >= 1 and <= 10;
    }
}
