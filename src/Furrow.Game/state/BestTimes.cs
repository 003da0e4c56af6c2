using System.Globalization;
using Furrow.Platform.Storage;

namespace Furrow.Game.State;

/// <summary>
/// The best time of each level with each tractor: the most time left on the level's clock at a completion, kept in
/// the save (and so under its checksum) as a float under "best.M.L.tN". A key never written reads 0: no best yet, as
/// in a save from before best times were kept.
/// </summary>
public static class BestTimes
{
    /// <summary>What one completion did to its level's best.</summary>
    public readonly record struct Result(float TimeLeft, float Best, float PreviousBest)
    {
        public bool IsNewBest => TimeLeft > PreviousBest;
    }

    public static string KeyFor(int mode, int level, int tractor) =>
        string.Create(CultureInfo.InvariantCulture, $"{SaveKeys.BestPrefix}{mode}.{level}.t{tractor}");

    /// <summary>The best time left of a level with a tractor; 0 when it was never completed with it.</summary>
    public static float Read(SaveStore save, int mode, int level, int tractor)
    {
        float v = save.GetFloat(KeyFor(mode, level, tractor));
        return float.IsFinite(v) && v > 0 ? v : 0;
    }

    /// <summary>The best time left of a level with any tractor (the level grid shows it); 0 for none.</summary>
    public static float BestOfLevel(SaveStore save, int mode, int level)
    {
        float best = 0;
        for (int t = 1; t <= TractorSpecs.All.Count; t++) best = Math.Max(best, Read(save, mode, level, t));
        return best;
    }

    /// <summary>The tractor the level's best time was made with (the lowest number of equal ones); 0 for none.</summary>
    public static int BestTractorOf(SaveStore save, int mode, int level)
    {
        int tractor = 0;
        float best = 0;
        for (int t = 1; t <= TractorSpecs.All.Count; t++)
        {
            float v = Read(save, mode, level, t);
            if (v > best) { best = v; tractor = t; }
        }
        return tractor;
    }

    /// <summary>Keeps a completion's time left when it beats the level's best with that tractor.</summary>
    public static Result Store(SaveStore save, int mode, int level, int tractor, float timeLeft)
    {
        if (!float.IsFinite(timeLeft) || timeLeft < 0) timeLeft = 0;
        float previous = Read(save, mode, level, tractor);
        var result = new Result(timeLeft, Math.Max(previous, timeLeft), previous);
        if (result.IsNewBest) save.SetFloat(KeyFor(mode, level, tractor), timeLeft);
        return result;
    }

    /// <summary>A time left as the level's clock shows it ("2:04").</summary>
    public static string Clock(float seconds) => Furrow.Platform.Ui.CachedTexts.MinutesSeconds((int)MathF.Floor(seconds));
}
