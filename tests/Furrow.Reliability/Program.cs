/*
 * Runs one reliability command, named by the first argument, and turns its report into console
 * text and an exit code. The remaining arguments become name and value pairs, which supply the
 * seed and the counts with a default for each. The parent commands call their runner, then print a
 * summary from the report it returns. The child commands skip the summary and return their
 * runner's own code, since crash and twin runs start them as separate processes.
 */
using System.Diagnostics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Reliability;

/// <summary>
/// The harness's command line: the large runs that CI only samples, and the child the crash test kills.
///   fuzz [--seed S] [--cases N] [--first K]                 corrupt-save fuzzer
///   monkey [--seed S] [--events N] [--segment NAME]          seeded monkey over every scene and level
///   soak [--loads N]                                        gameplay scene loads, managed memory
///   crash [--seed S] [--kills N] [--target save|settings]   SIGKILL a child writing the save (or settings.json) N times
///   twin [--seed S] [--rounds N]                            two and three real games on one save folder
///   settings [--seed S] [--cases N] [--first K]             settings.json fuzzer
///   crash-writer DIR, settings-writer DIR                   (the children) write the store or the settings in DIR for ever
///   twin-game DIR TAG                                       (the child) one game of the twin run
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 for a run whose report holds no failure, 1 for one that does, and 2 for a missing
    /// or unknown command. Exceptions from a runner are not caught here, so they end the process.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("usage: fuzz | settings | monkey | soak | crash | twin"); return 2; }
        var opts = Options(args.Skip(1));
        // A missing option and one that does not parse as an int both give the fallback: "--cases
        // 10k" runs the default number of cases without a message.
        int Int(string name, int fallback) => opts.TryGetValue(name, out var v) && int.TryParse(v, out int n) ? n : fallback;
        var sw = Stopwatch.StartNew();
        switch (args[0])
        {
            // The child commands take their arguments by position. A missing one throws instead of
            // returning 2, so a wrongly started child fails loudly.
            case "crash-writer":
                return CrashWriter.Run(args.Length > 1 ? args[1] : throw new ArgumentException("crash-writer needs a folder"));
            case "settings-writer":
                return SettingsWriter.Run(args.Length > 1 ? args[1] : throw new ArgumentException("settings-writer needs a folder"));
            case "twin-game":
                // The length test covers both arguments: it runs while args[1] is being evaluated,
                // so it throws before args[2] is read.
                return TwinGame.Run(args.Length > 2 ? args[1] : throw new ArgumentException("twin-game needs a folder and a tag"), args[2]);
            case "twin":
            {
                int seed = Int("seed", 1);
                var r = TwinRun.Run(seed, Int("rounds", 300), CrashRun.ChildCommand(), Console.WriteLine);
                Console.WriteLine($"twin: seed {seed}, {r.Rounds} rounds, {r.Games} games in {sw.Elapsed.TotalSeconds:0.0} s, {r.Acknowledged} steps acknowledged by holders, "
                                  + $"{r.GuestSteps} steps by guests, {r.Takeovers} takeovers after a holder died, {r.LogLines} log lines; {r.Failure ?? "nothing lost, no guest write landed, the log whole"}");
                return r.Failure == null ? 0 : 1;
            }
            case "settings":
            {
                int seed = Int("seed", 1), cases = Int("cases", 10_000), first = Int("first", 0);
                string work = Scratch.Folder("settings");
                var r = SettingsFuzzer.Run(seed, cases, work, first, Console.WriteLine);
                Console.WriteLine($"settings: seed {seed}, {r.Cases} cases in {sw.Elapsed.TotalSeconds:0.0} s: read {r.Read}, with bad values {r.BadValues}, unreadable {r.Unreadable}, failures {r.Failures.Count}");
                foreach (var kv in r.ByMutation.OrderBy(k => k.Key)) Console.WriteLine($"  {kv.Key}: {kv.Value}");
                // Only the first 20 failures are listed; the count in the summary line covers them
                // all.
                foreach (var f in r.Failures.Take(20))
                    Console.WriteLine($"  FAIL case {f.Case} ({f.Mutation}): {f.Problem}; replay: dotnet run --project tests/Furrow.Reliability -- settings --seed {seed} --first {f.Case} --cases 1");
                try { Directory.Delete(work, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                return r.Failures.Count == 0 ? 0 : 1;
            }
            case "fuzz":
            {
                // "cases" is a count, not an end: --first 500 --cases 100 runs 500 to 599.
                // SaveFuzzer seeds each case from seed * 1,000,003 + case number, so seed 1 with
                // --first 42 --cases 1 uses 1,000,045, just as case 42 does in a full run. That is
                // what makes the replay command work.
                int seed = Int("seed", 1), cases = Int("cases", 10_000), first = Int("first", 0);
                string work = Scratch.Folder("fuzz");
                var r = SaveFuzzer.Run(seed, cases, work, first, Console.WriteLine);
                // Each case lands in exactly one of the four counts, so they add up to the number
                // of cases.
                Console.WriteLine($"fuzz: seed {seed}, {r.Cases} cases in {sw.Elapsed.TotalSeconds:0.0} s: main loaded {r.LoadedMain}, backup loaded {r.LoadedBackup}, defaults {r.Defaults}, failures {r.Failures.Count}");
                // A case that threw has no entry here, so these can add up to less than the total.
                // Hostile files are counted by kind, as in "hostile-kind:fifo".
                foreach (var kv in r.ByMutation.OrderBy(k => k.Key)) Console.WriteLine($"  {kv.Key}: {kv.Value}");
                foreach (var f in r.Failures.Take(20))
                    Console.WriteLine($"  FAIL case {f.Case} ({f.Mutation}, {f.Where}): {f.Problem}; replay: dotnet run --project tests/Furrow.Reliability -- fuzz --seed {seed} --first {f.Case} --cases 1");
                // This removes the folders of failed cases too, which SaveFuzzer leaves in place,
                // so the replay command is the way back to one. A failed delete does not change
                // the exit code.
                try { Directory.Delete(work, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                return r.Failures.Count == 0 ? 0 : 1;
            }
            case "monkey":
            {
                int seed = Int("seed", 1), events = Int("events", 1_000_000);
                // A given segment name is passed on as it stands, as a list of one.
                var segments = opts.TryGetValue("segment", out var one) ? new[] { one } : Monkey.Segments();
                var r = Monkey.Run(seed, events, segments, Console.WriteLine);
                Console.WriteLine($"monkey: seed {seed}, {r.Events} events, {r.Frames} frames, {r.SceneLoads} scene loads over {segments.Count} segments in {sw.Elapsed.TotalSeconds:0.0} s: {(r.Failure == null ? "no failure" : r.Failure)}");
                return r.Failure == null ? 0 : 1;
            }
            case "soak":
            {
                var r = Soak.Run(Int("loads", 1000), Console.WriteLine);
                Console.WriteLine($"soak: {r.Loads} gameplay loads in {sw.Elapsed.TotalSeconds:0.0} s; managed memory after warm-up {r.StartBytes / 1024.0 / 1024:0.00} MB, at the end {r.EndBytes / 1024.0 / 1024:0.00} MB, growth {r.GrowthBytes / 1024.0:0} KB (building a gameplay scene allocates up to {r.SceneBuildBytes / 1024.0:0} KB)");
                // No limit is applied to the growth: the figures are for the reader to judge, with
                // the cost of building one scene as a scale.
                return 0;
            }
            case "crash":
            {
                // Only the exact word "settings" selects the settings file; any other value, or
                // none, selects the save.
                var target = opts.GetValueOrDefault("target") == "settings" ? CrashTarget.Settings : CrashTarget.Save;
                var r = CrashRun.Run(Int("seed", 1), Int("kills", 2000), CrashRun.ChildCommand(), Console.WriteLine, target);
                // This count is kept on SettingsWriter, not in the report, so it is read after the
                // run has finished.
                string stale = target == CrashTarget.Settings ? $", {SettingsWriter.StaleTemporaries} kills left a settings.json.tmp (removed at the next start)" : "";
                Console.WriteLine($"crash ({target.Name}): {r.Kills} kills in {sw.Elapsed.TotalSeconds:0.0} s, {r.Acknowledged} writes acknowledged, last value {r.LastValue}{stale}; {(r.Failure ?? "no acknowledged write lost, never unreadable")}");
                return r.Failure == null ? 0 : 1;
            }
        }
        Console.Error.WriteLine($"unknown command {args[0]}");
        return 2;
    }

    /// <summary>
    /// Keys are stored without their dashes, and a repeated option keeps its last value. Words
    /// outside a pair are skipped, as is an option at the very end with no value.
    /// </summary>
    private static Dictionary<string, string> Options(IEnumerable<string> args)
    {
        var d = new Dictionary<string, string>();
        var list = args.ToList();
        // The word after an option is taken as its value whatever it looks like, and ++i steps
        // over it. "--seed --cases 5" therefore stores "--cases" under seed and skips the 5,
        // leaving both numbers at their defaults.
        for (int i = 0; i < list.Count; i++)
            if (list[i].StartsWith("--") && i + 1 < list.Count) d[list[i][2..]] = list[++i];
        return d;
    }
}
