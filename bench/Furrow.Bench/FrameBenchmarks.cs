/*
 * Builds one synthetic scene, warms it up, then measures a single repeated engine frame of a
 * sixtieth of a second. The three nested components supply the load: per-frame work, sequences
 * that resume on a timer, and calls that reschedule themselves. Setup starts the sequences and
 * calls by hand once the scene is loaded, so it must finish before Frame is timed.
 */
using BenchmarkDotNet.Attributes;
using Furrow.Platform.Hosting;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Bench;

/// <summary>
/// One engine frame of a busy scene: 2,000 objects, 500 components with OnFrame, 300 running sequences and
/// 100 scheduled calls (each handler schedules itself again, so the load is steady).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        public override void OnFrame() => Angle += Time.DeltaTime;
    }

    private sealed class Sequencer : Component
    {
        public int Count;
        public IEnumerator<Wait> Loop(double period)
        {
            // Never ends, so the number of running sequences stays constant for the whole
            // measurement.
            while (true)
            {
                yield return Wait.Seconds(period);
                Count++;
            }
        }
    }

    private sealed class Caller : Component
    {
        public int Count;
        public double Period = 0.3;
        public void Again()
        {
            Count++;
            // The handler is found by its name as text, so renaming the method means changing this
            // string too.
            CallLater("Again", Period);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.Scenes.Register(0, "Bench", scene =>
        {
            for (int i = 0; i < 200; i++)
            {
                var group = scene.CreateObject($"group{i}");
                for (int j = 0; j < 9; j++)
                {
                    var o = scene.CreateObject($"o{i}_{j}", group);
                    // Running index 0 to 1799: 200 groups plus 1,800 children make the 2,000
                    // objects. Object 250 gets a Spinner and a Sequencer but no Caller.
                    int n = i * 9 + j;
                    if (n < 500) o.AddComponent<Spinner>();
                    if (n < 300) o.AddComponent<Sequencer>();
                    if (n < 100) o.AddComponent<Caller>().Period = 0.1 + (n % 7) * 0.05;
                }
            }
        });
        _engine.Scenes.LoadNow(0);
        var sequencers = new List<Sequencer>();
        _engine.ActiveScene!.FindAll(sequencers);
        // Ten different periods, 0.05 to 0.23 s, keep the sequences from all waking in the same
        // frame.
        for (int i = 0; i < sequencers.Count; i++) sequencers[i].StartSequence(sequencers[i].Loop(0.05 + (i % 10) * 0.02));
        var callers = new List<Caller>();
        _engine.ActiveScene.FindAll(callers);
        foreach (var c in callers) c.Again();
        // Two game seconds, longer than the longest period (0.4 s), so each timer has come round
        // before measuring.
        for (int i = 0; i < 120; i++) _engine.RunFrame(1.0 / 60.0);
    }

    [Benchmark(Description = "Frame: synthetic scene, 2,000 objects, 500 OnFrame, 300 sequences, 100 calls")]
    public void Frame() => _engine.RunFrame(1.0 / 60.0);
}
