using System.Globalization;

namespace Furrow.Platform.Ui;

/// <summary>
/// Texts for the numbers the HUD shows (a speed, a count, a clock's "mm:ss"), composed once and kept, so a
/// label that changes every second or every frame never makes garbage while a level is played.
/// </summary>
public static class CachedTexts
{
    /// <summary>Whole numbers 0..999 are kept; others are composed each time.</summary>
    public const int MaxNumber = 999;
    /// <summary>Clock texts up to "99:59" are kept.</summary>
    public const int MaxClockSeconds = 99 * 60 + 59;

    private static readonly string?[] Numbers = new string?[MaxNumber + 1];
    private static readonly string?[] Clocks = new string?[MaxClockSeconds + 1];
    private static readonly object Gate = new();

    /// <summary>The number in invariant digits ("0", "17", "-3").</summary>
    public static string Number(int value)
    {
        if ((uint)value > MaxNumber) return value.ToString(CultureInfo.InvariantCulture);
        return Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds as "mm:ss" ("04:00", "00:07"); negative reads "00:00", past "99:59" the minutes grow.</summary>
    public static string MinutesSeconds(int totalSeconds)
    {
        if (totalSeconds < 0) totalSeconds = 0;
        if (totalSeconds > MaxClockSeconds) return Compose(totalSeconds);
        return Clocks[totalSeconds] ??= Compose(totalSeconds);
    }

    /// <summary>Composes every clock text from 0 up to <paramref name="maxSeconds"/> now (when a level loads), not while it is played.</summary>
    public static void PrepareMinutesSeconds(int maxSeconds)
    {
        maxSeconds = Math.Clamp(maxSeconds, 0, MaxClockSeconds);
        if (Clocks[maxSeconds] != null && Clocks[0] != null) return;
        lock (Gate)
            for (int s = 0; s <= maxSeconds; s++) Clocks[s] ??= Compose(s);
    }

    /// <summary>Composes every number text up to <paramref name="max"/> now.</summary>
    public static void PrepareNumbers(int max)
    {
        max = Math.Clamp(max, 0, MaxNumber);
        if (Numbers[max] != null && Numbers[0] != null) return;
        lock (Gate)
            for (int n = 0; n <= max; n++) Numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    private static string Compose(int totalSeconds) => string.Create(CultureInfo.InvariantCulture, $"{totalSeconds / 60:00}:{totalSeconds % 60:00}");
}
