namespace Furrow.Game.State;

/// <summary>The keys of the saved progress and settings. A key never written reads 0, 0.0 or "".</summary>
public static class SaveKeys
{
    /// <summary>Integer: the coin balance.</summary>
    public const string Coin = "Coin";
    /// <summary>Integer: 1 once the menu has been opened.</summary>
    public const string FirstTime = "FirstTime";
    /// <summary>Integer: highest level of mode 1 that may be started (0 and 1 both mean level 1 only).</summary>
    public const string Levels = "levels";
    /// <summary>Integer: the same for mode 2.</summary>
    public const string LevelsTwo = "levelsTwo";
    /// <summary>Integer: 1 when mode 2 was opened with a rewarded advertisement.</summary>
    public const string Mode2 = "Mode2";
    /// <summary>Integers: 1 when the tractor in showroom slot 2, 3 or 4 is owned.</summary>
    public const string Truck1 = "Truck1";
    public const string Truck2 = "Truck2";
    public const string Truck3 = "Truck3";
    /// <summary>Integer: on-screen driving controls, 0 touch buttons, 1 steering wheel.</summary>
    public const string Control = "control";
    /// <summary>Float: the menu music volume from the volume slider.</summary>
    public const string Volume = "volume";
    /// <summary>Text: "Day", "Night" or "Rainy"; empty while never chosen.</summary>
    public const string Weather = "Weather";
    /// <summary>Floats "best.M.L.tN": the most time left at a completion of level L of mode M with tractor N (see <see cref="BestTimes"/>).</summary>
    public const string BestPrefix = "best.";
}
