using Furrow.Game.Scenes;

namespace Furrow.Reliability;

public sealed record SoakReport(int Loads, long StartBytes, long EndBytes, long SceneBuildBytes, IReadOnlyList<long> Samples)
{
    public long GrowthBytes => EndBytes - StartBytes;
}

/// <summary>
/// The soak: the gameplay scene loaded again and again (every level in turn, a few frames each) with the menu in
/// between, as a long session of play does. Managed memory, measured after a full collection once the first loads
/// have warmed the caches and again at the end, must stay flat: nothing may keep a finished scene alive.
/// Each measurement is taken with an empty scene loaded twice and the game's static instance fields cleared, so what
/// the game holds by design until the next load (the last scene's controllers) does not count, and every
/// measurement sees the same state whichever level came last.
/// </summary>
public static class Soak
{
    public const int WarmUpLoads = 20;
    private const int EmptyScene = 99;

    public static SoakReport Run(int loads, Action<string>? progress = null)
    {
        string folder = Scratch.Folder("soak");
        using var rig = new GameRig(folder);
        rig.Engine.Scenes.Register(EmptyScene, "Empty", s => s.CreateObject("nothing"));
        var levels = Monkey.Segments().Where(s => s.StartsWith("level ")).Select(s => s[6..].Split('.')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        long start = 0, build = 0;
        var samples = new List<long>();
        for (int i = 0; i < loads; i++)
        {
            var (mode, level) = levels[i % levels.Length];
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.StartLevel(mode, level);
            build = Math.Max(build, GC.GetAllocatedBytesForCurrentThread() - before);
            rig.Host.RunFrames(20);
            rig.Engine.Scenes.LoadNow(GameScenes.Menu);
            rig.Host.RunFrames(3);
            if (i + 1 == Math.Min(WarmUpLoads, loads)) start = Measure(rig);
            if ((i + 1) % 100 == 0)
            {
                samples.Add(Measure(rig));
                progress?.Invoke($"  {i + 1} loads: {samples[^1] / 1024.0 / 1024:0.00} MB");
            }
        }
        return new SoakReport(loads, start, Measure(rig), build, samples);
    }

    private static long Measure(GameRig rig)
    {
        for (int k = 0; k < 2; k++)
        {
            rig.Engine.Scenes.LoadNow(EmptyScene);
            rig.Host.RunFrames(2);
        }
        // Held by design, so not leaks: the log's last 4000 lines and the static instance fields.
        rig.Log.ClearMemory();
        GameRig.ResetStatics();
        // Rounds, for objects that are only free once a finalizer has let go of them.
        for (int k = 0; k < 4; k++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
