using Furrow.Game.Scenes.Levels;
using Furrow.Platform.Storage;

namespace Furrow.Game.State;

/// <summary>
/// Level progress of the two level modes: the highest level number that may be started, stored per mode.
/// Level 1 is always open, so 0 and 1 mean the same.
/// </summary>
public static class Progress
{
    /// <summary>The progress key of a mode, or null for a mode without levels.</summary>
    public static string? KeyFor(int mode) => mode switch
    {
        1 => SaveKeys.Levels,
        2 => SaveKeys.LevelsTwo,
        _ => null,
    };

    /// <summary>The number of levels of a mode (0 for a mode without numbered levels), as the level catalogue has them.</summary>
    public static int CapFor(int mode) => LevelCatalogue.Count(mode);

    /// <summary>
    /// The stored progress of a mode, kept within 0 and the mode's cap: a value written out of range
    /// (an old save, a hand-edited file) must never open levels that do not exist.
    /// </summary>
    public static int Read(SaveStore save, int mode)
    {
        var key = KeyFor(mode);
        if (key == null) return 0;
        return Math.Clamp(save.GetInt(key), 0, CapFor(mode));
    }

    /// <summary>
    /// Saves the unlock that completing <paramref name="levelNo"/> earns: the next level, when it is beyond the
    /// stored progress and the progress is below the cap. The stored value never passes the cap, so completing
    /// the last level stores the cap. Mode 3 stores nothing.
    /// </summary>
    public static void StoreCompletion(SaveStore save, int mode, int levelNo)
    {
        var key = KeyFor(mode);
        if (key == null) return;
        int cap = CapFor(mode);
        int stored = save.GetInt(key);
        if (stored < levelNo + 1 && stored < cap)
            save.SetInt(key, Math.Min(levelNo + 1, cap));
    }

    /// <summary>Mode 2 is open once level 2 of mode 1 is completed, or after its rewarded advertisement.</summary>
    public static bool Mode2Available(SaveStore save) =>
        save.GetInt(SaveKeys.Levels) > 2 || save.GetInt(SaveKeys.Mode2) == 1;

    /// <summary>
    /// Adds coins to the balance and returns the new balance. The sum stops at the integer's maximum: a large
    /// balance must never wrap round to a debt (and leave a rewarded tractor unbought).
    /// </summary>
    public static int AddCoins(SaveStore save, int amount)
    {
        int coins = SaturatingAdd(save.GetInt(SaveKeys.Coin), amount);
        save.SetInt(SaveKeys.Coin, coins);
        return coins;
    }

    /// <summary>a + b, held within the integer's range instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
