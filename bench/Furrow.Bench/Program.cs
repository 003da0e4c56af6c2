using BenchmarkDotNet.Running;

namespace Furrow.Bench;

public static class Program
{
    // Pick benchmarks with --filter, e.g. `dotnet run -c Release --project bench/Furrow.Bench -- --filter '*Frame*'`.
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--track")
        {
            PhysicsStepBenchmarks.Track(args[1], int.Parse(args[2]));
            return;
        }
        if (args.Length > 0 && args[0] == "--physics-steps")
        {
            // A quick look outside BenchmarkDotNet: both worlds stepped alternately, medians of single steps.
            var (bare, layer, kmh) = PhysicsStepBenchmarks.MeasureSteps(int.Parse(args[2]), args[1]);
            Array.Sort(bare); Array.Sort(layer);
            Console.WriteLine($"{args[1]}: bare {bare[bare.Length / 2]:0.0} us, ours {layer[layer.Length / 2]:0.0} us, ratio {layer[layer.Length / 2] / bare[bare.Length / 2]:0.00}, tractor {kmh:0.0} km/h");
            return;
        }
        if (args.Length > 0 && args[0] == "--level-run")
        {
            GameplayBenchmarks.RunLevel(args.Length > 1 ? int.Parse(args[1]) : 3, warm: args.Contains("--warm"));
            return;
        }
        if (args.Length > 0 && args[0] == "--route")
        {
            GameplayBenchmarks.PrintRoute(int.Parse(args[1]));
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
