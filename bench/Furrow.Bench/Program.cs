/*
 * Dispatches on the first argument: three switches run a console measurement directly and return,
 * and anything else goes unchanged to BenchmarkDotNet's own command line.
 */
using BenchmarkDotNet.Running;

namespace Furrow.Bench;

public static class Program
{
    // Pick benchmarks with --filter, e.g. `dotnet run -c Release --project bench/Furrow.Bench -- --filter '*Frame*'`.
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--track")
        {
            PhysicsStepBenchmarks.Track(int.Parse(args[1]), int.Parse(args[2]));
            return;
        }
        if (args.Length > 0 && args[0] == "--level-run")
        {
            // The round count must directly follow the switch, as in `--level-run 5 --warm`; the
            // switch alone plays 3 rounds.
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
