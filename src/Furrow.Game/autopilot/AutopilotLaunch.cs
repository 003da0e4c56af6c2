using System.Globalization;
using Furrow.Game.Menu;
using Furrow.Game.Scenes;
using Furrow.Platform.Hosting;

namespace Furrow.Game.Autopilot;

/// <summary>
/// The host's "--autopilot [MODE.LEVEL]" and "--sight-driver [MODE.LEVEL]" options: make the menu's selection for
/// that level (the market road, 1.3, when none is given), attach the autopilot (or the sight driver, which plays
/// from the screen alone) and start in the gameplay scene, so anyone can watch it played.
/// </summary>
public static class AutopilotLaunch
{
    public const string Option = "--autopilot";
    public const string SightOption = "--sight-driver";
    public const int DefaultMode = 1;
    public const int DefaultLevel = 3;

    /// <summary>The scene to start with when the option is given (with the autopilot attached), otherwise null.</summary>
    public static int? Configure(Engine engine, IReadOnlyList<string> args)
    {
        int at = -1;
        bool sight = false;
        for (int i = 0; i < args.Count; i++) if (args[i] == Option || args[i] == SightOption) { at = i; sight = args[i] == SightOption; break; }
        if (at < 0) return null;
        int mode = DefaultMode, level = DefaultLevel;
        if (at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            if (!TryParse(args[at + 1], out mode, out level) || !Exists(mode, level))
            {
                engine.Log.Info($"Autopilot: \"{args[at + 1]}\" is not a level of the game (for example 1.3); driving level {DefaultMode}.{DefaultLevel}");
                (mode, level) = (DefaultMode, DefaultLevel);
            }
        }
        // What the menu leaves behind when the player starts a level.
        MainMenu.ModeNo = mode;
        MainMenu.levelNo = level;
        MainMenu.carNumber = 1;
        if (sight) SightDriver.Attach(engine);
        else AutopilotDriver.Attach(engine);
        return GameScenes.Gameplay;
    }

    /// <summary>Whether the game has that level: mode 1 has 8, mode 2 has 5, mode 3 (free drive) is one drive, "3.1".</summary>
    public static bool Exists(int mode, int level) => mode switch
    {
        1 or 2 => level >= 1 && level <= State.Progress.CapFor(mode),
        3 => level == 1,
        _ => false,
    };

    /// <summary>The levels there are, for a message that refuses one that is not.</summary>
    public static string LevelsText => $"mode 1 has levels 1 to {State.Progress.CapFor(1)}, mode 2 has 1 to {State.Progress.CapFor(2)}, mode 3 is 3.1";

    /// <summary>"M.L", two whole numbers; whether that level exists is <see cref="Exists"/>'s question.</summary>
    public static bool TryParse(string text, out int mode, out int level)
    {
        mode = level = 0;
        var parts = text.Split('.');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out mode)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level);
    }
}
