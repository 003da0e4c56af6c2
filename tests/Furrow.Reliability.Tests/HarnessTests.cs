/*
 * Runs the reliability drivers (process kills, twin games, file fuzzers, monkey, memory soak) with
 * small fixed counts and turns their reports into assertions. Most tests check the report's
 * failure text first, so that it becomes the assertion message, and then check counters, because a
 * run that exercised nothing would also report no failure. The kill tests start real child
 * processes through CrashRun.ChildCommand, while the monkey and recording tests play the game
 * headless in this process.
 */
using Furrow.Reliability;
using Xunit.Abstractions;

namespace Furrow.Reliability.Tests;

/// <summary>
/// The harness at CI size: each run is small (seconds) but seeded, so a failure here replays exactly with the
/// command it prints; the large runs are the same code with bigger numbers (docs/reliability.md).
/// </summary>
[Collection(HarnessCollection.Name)]
public sealed class HarnessTests(ITestOutputHelper output)
{
    [Fact]
    public void A_store_killed_while_writing_keeps_every_acknowledged_write_and_always_opens()
    {
        // The seed fixes only the delay between a child's first acknowledgement and its kill, 0 to
        // 40 ms; the child seeds its payloads from its own process id.
        var r = CrashRun.Run(seed: 7, kills: 12, CrashRun.ChildCommand());
        output.WriteLine($"{r.Kills} kills, {r.Acknowledged} acknowledged, last {r.LastValue}");
        Assert.True(r.Failure == null, r.Failure);
        Assert.Equal(12, r.Kills);
        Assert.True(r.Acknowledged > 0);
    }

    [Fact]
    public void Settings_killed_while_written_always_read_cleanly_keep_the_hand_written_entries_and_the_last_change()
    {
        // The check accepts the last acknowledged step or the one after it, since a kill can land
        // between the write and its "ack" line: after "ack 41" the file may hold 41 or 42.
        var r = CrashRun.Run(seed: 7, kills: 12, CrashRun.ChildCommand(), target: CrashTarget.Settings);
        output.WriteLine($"{r.Kills} kills, {r.Acknowledged} acknowledged, last {r.LastValue}");
        Assert.True(r.Failure == null, r.Failure);
        Assert.Equal(12, r.Kills);
        Assert.True(r.Acknowledged > 0);
    }

    [Fact]
    public void Two_real_games_on_one_save_folder_never_overwrite_each_other_and_the_log_stays_whole()
    {
        var r = TwinRun.Run(seed: 3, rounds: 9, CrashRun.ChildCommand());
        output.WriteLine($"{r.Games} games, {r.Acknowledged} holder steps, {r.GuestSteps} guest steps, {r.Takeovers} takeovers, {r.LogLines} log lines");
        Assert.True(r.Failure == null, r.Failure + "; replay: dotnet run -c Release --project tests/Furrow.Reliability -- twin --seed 3 --rounds 9");
        // Without takeovers and steps from both sides, a null failure would say nothing about two
        // games sharing a folder.
        Assert.True(r.Acknowledged > 0 && r.GuestSteps > 0 && r.Takeovers > 0);
    }

    [Fact]
    public void Settings_files_of_every_kind_never_throw_give_defaults_a_line_and_a_notice_and_a_change_is_always_saved()
    {
        // Scratch.Folder only builds a unique path and creates nothing, so the cleanup below
        // tolerates a folder that does not exist.
        string work = Scratch.Folder("settings-test");
        try
        {
            var r = SettingsFuzzer.Run(seed: 1, cases: 1500, work);
            output.WriteLine($"read {r.Read}, bad values {r.BadValues}, unreadable {r.Unreadable}");
            Assert.True(r.Failures.Count == 0, string.Join("\n", r.Failures.Take(10).Select(f =>
                $"case {f.Case} ({f.Mutation}): {f.Problem}; replay: dotnet run --project tests/Furrow.Reliability -- settings --seed 1 --first {f.Case} --cases 1")));
            Assert.True(r.ByMutation.Count >= 20, string.Join(", ", r.ByMutation.Keys));
            Assert.True(r.Read > 0 && r.BadValues > 0 && r.Unreadable > 0);
        }
        finally { try { Directory.Delete(work, true); } catch (DirectoryNotFoundException) { } }
    }

    [Fact]
    public void Corrupt_saves_never_throw_are_kept_byte_for_byte_and_never_load_an_altered_value()
    {
        string work = Scratch.Folder("fuzz-test");
        try
        {
            var r = SaveFuzzer.Run(seed: 1, cases: 2500, work);
            output.WriteLine($"main {r.LoadedMain}, backup {r.LoadedBackup}, defaults {r.Defaults}");
            Assert.True(r.Failures.Count == 0, string.Join("\n", r.Failures.Take(10).Select(f =>
                $"case {f.Case} ({f.Mutation}, {f.Where}): {f.Problem}; replay: dotnet run --project tests/Furrow.Reliability -- fuzz --seed 1 --first {f.Case} --cases 1")));
            // Every way of damaging a file was tried, and each kind of outcome happened.
            Assert.True(r.ByMutation.Count >= 12, string.Join(", ", r.ByMutation.Keys));
            Assert.True(r.LoadedMain > 0 && r.LoadedBackup > 0 && r.Defaults > 0);
        }
        finally { try { Directory.Delete(work, true); } catch (DirectoryNotFoundException) { } }
    }

    public static TheoryData<string> Segments()
    {
        var rows = new TheoryData<string>();
        // Segments come from the level catalogue, so a new level row adds two cases here, one
        // "level" and one "drive".
        foreach (var s in Monkey.Segments()) rows.Add(s);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Segments))]
    public void The_monkey_finds_no_exception_no_failing_hook_no_missing_reference_and_no_dead_end(string segment)
    {
        // A drive segment gives the autopilot most of its events, so it has more of them.
        int events = segment.StartsWith("drive ") ? 2000 : 600;
        // RunSegment mixes a hash of the segment name into the seed, so each segment gets its own
        // random sequence. In a drive segment the autopilot takes 30 to 90 percent: of 2000
        // events, at least 200 stay with the monkey.
        var r = Monkey.RunSegment(seed: 20261224, segment, events);
        Assert.True(r.Failure == null, r.Failure);
        Assert.Equal(events, r.Events);
    }

    [Fact]
    public void A_failing_seed_keeps_its_level_run_as_a_recording_that_replays()
    {
        using var rig = new GameRig(Scratch.Folder("monkey-keep"));
        var recorder = Furrow.Game.Replay.RunRecorder.Attach(rig.Engine, rig.Folder);
        rig.StartLevel(1, 2);
        rig.Host.RunFrames(40);
        // KeepRecording ends the unfinished run, waits up to ten seconds for its file and copies
        // it out; it returns null if no file appeared.
        string? kept = Monkey.KeepRecording(recorder, rig.Engine, seed: 7, segment: "level 1.2");
        Assert.NotNull(kept);
        Assert.StartsWith(Monkey.RecordingsFolder, kept);
        var replay = Furrow.Game.Replay.RunReplay.Open(kept!, out var error);
        Assert.True(replay != null, error);
        // The count must match the 40 frames run above, so loading the level adds none.
        Assert.Equal(40, replay!.Run.Frames);
        // The copy lies outside the rig's folder, so disposing the rig would leave it behind.
        File.Delete(kept!);
    }

    [Fact]
    public void Repeated_gameplay_loads_leave_managed_memory_flat()
    {
        var r = Soak.Run(loads: 80);
        output.WriteLine($"start {r.StartBytes}, end {r.EndBytes}, scene build {r.SceneBuildBytes}");
        // A leak of scenes would keep a good part of what each build allocates, load after load; allow a small
        // share of one build for noise over the whole run.
        Assert.True(r.SceneBuildBytes > 100_000, $"building a gameplay scene allocates only {r.SceneBuildBytes} bytes: the measurement is wrong");
        // The limit scales with the measured build: if one scene allocates 5,000,000 bytes, growth
        // over all the counted loads must stay below 500,000.
        Assert.True(r.GrowthBytes < r.SceneBuildBytes / 10,
            $"managed memory grew by {r.GrowthBytes} bytes over {r.Loads - Soak.WarmUpLoads} loads (building one gameplay scene allocates {r.SceneBuildBytes})");
    }
}

/// <summary>
/// FaultTests joins this collection too: each GameRig constructor resets the game's static fields,
/// which would break a rig running in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HarnessCollection
{
    // The monkey and the soak share the game's static fields.
    public const string Name = "Harness";
}
