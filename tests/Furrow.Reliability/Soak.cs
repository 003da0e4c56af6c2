using Furrow.Game.Scenes;

namespace Furrow.Reliability;

public sealed record SoakReport(int Loads, long StartBytes, long EndBytes, long GameplaySceneBytes, IReadOnlyList<long> Samples)
{
    public long GrowthBytes => EndBytes - StartBytes;
}

/// <summary>
/// The soak: the gameplay scene loaded again and again (every level in turn, a few frames each) with the menu in
/// between, as a long session of play does. Managed memory, measured after a full collection once the first loads
/// have warmed the caches and again at the end, must stay flat: nothing may keep a finished scene alive.
/// </summary>
public static class Soak
{
    public const int WarmUpLoads = 20;
    private const int EmptyScene = 99;

    public static SoakReport Run(int loads, Action<string>? progress = null)
    {
        string folder = Scratch.Folder("soak");
        using var rig = new GameRig(folder);
        var levels = Monkey.Segments().Where(s => s.StartsWith("level ")).Select(s => s[6..].Split('.')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        long start = 0;
        var samples = new List<long>();
        for (int i = 0; i < loads; i++)
        {
            var (mode, level) = levels[i % levels.Length];
            rig.StartLevel(mode, level);
            rig.Host.RunFrames(20);
            rig.Engine.Scenes.LoadNow(GameScenes.Menu);
            rig.Host.RunFrames(3);
            if (i + 1 == Math.Min(WarmUpLoads, loads)) start = Measure();
            if ((i + 1) % 100 == 0)
            {
                samples.Add(Measure());
                progress?.Invoke($"  {i + 1} loads: {samples[^1] / 1024.0 / 1024:0.00} MB");
            }
        }
        long end = Measure();
        // What one gameplay scene weighs, to tell a leak of scenes from noise: loaded against an empty scene.
        rig.Engine.Scenes.Register(EmptyScene, "Empty", s => s.CreateObject("nothing"));
        rig.StartLevel(1, 3);
        rig.Host.RunFrames(5);
        long withScene = Measure();
        rig.Engine.Scenes.LoadNow(EmptyScene);
        rig.Host.RunFrames(3);
        // The game's static instance fields hold the last scene's controllers (and so that scene) until the next load.
        GameRig.ResetStatics();
        long scene = withScene - Measure();
        return new SoakReport(loads, start, end, scene, samples);
    }

    private static long Measure()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return info.HeapSizeBytes - info.FragmentedBytes;
    }
}
