using System.Diagnostics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;

namespace Furrow.Reliability;

/// <summary>
/// The child the crash test kills: it changes a store for ever, as fast as it can, and says "ack N" once the store
/// says the state holding counter N is on disk. Its writer lags behind and coalesces changes, as in the game; now
/// and then the child waits for it, so the kill also lands while nothing is being written.
/// </summary>
public static class CrashWriter
{
    public static int Run(string folder)
    {
        var store = new FileSaveStore(folder, new GameLog());
        if (store.SetAsidePath != null) { Console.WriteLine($"unreadable {store.SetAsidePath}"); return 3; }
        var rng = new Random(Environment.ProcessId);
        int n = store.GetInt("counter");
        var stdout = Console.Out;
        var waiting = new Queue<(long Change, int Counter)>();
        while (true)
        {
            // A payload of changing length, so the file's size changes from write to write.
            store.SetString("payload", new string((char)('a' + rng.Next(26)), rng.Next(1, 4000)));
            store.SetInt("counter", ++n);
            waiting.Enqueue((store.ChangeSerial, n));
            if (waiting.Count > 64 || rng.Next(16) == 0) store.WaitForWrites();
            if (store.LastWriteFailed) { stdout.WriteLine("write failed"); stdout.Flush(); return 4; }
            long durable = store.DurableSerial;
            int acked = -1;
            while (waiting.Count > 0 && waiting.Peek().Change <= durable) acked = waiting.Dequeue().Counter;
            if (acked < 0) continue;
            stdout.WriteLine($"ack {acked}");
            stdout.Flush();
        }
    }
}

/// <summary>
/// The child the settings crash test kills: it changes the effects volume for ever, each change written through to
/// settings.json at once (beside hand-written entries it must keep), and says "ack N" after each write returns.
/// The volume is N / 2^20, exact in a float, so the parent reads N back.
/// </summary>
public static class SettingsWriter
{
    public const float Scale = 1 << 20;
    /// <summary>Kills after which a half-written settings.json.tmp was left for the next start to remove.</summary>
    public static int StaleTemporaries;
    public static string PathIn(string folder) => Path.Combine(folder, GameSettings.FileName);

    public static int Run(string folder)
    {
        var log = new GameLog();
        var settings = PlayerSettings.Load(PathIn(folder), log);
        if (log.Lines.Count > 0) { Console.WriteLine($"unreadable {string.Join("; ", log.Lines)}"); return 3; }
        int n = (int)MathF.Round(settings.EffectsVolume * Scale);
        if (n >= Scale) n = 0; // a fresh file holds the default volume, 1
        var stdout = Console.Out;
        while (true)
        {
            n = (n + 1) % (int)Scale;
            settings.EffectsVolume = n / Scale;
            if (settings.Notices.Text != null) { stdout.WriteLine($"notice {settings.Notices.Text}"); stdout.Flush(); return 4; }
            stdout.WriteLine($"ack {n}");
            stdout.Flush();
        }
    }
}

public sealed record CrashReport(int Kills, long Acknowledged, int LastValue, string? Failure);

/// <summary>What a crash run kills: the child that writes it, and how the parent reads the last value after a kill.</summary>
public sealed record CrashTarget(string Name, string ChildVerb, Action<string> Prepare, Func<string, int, (int Value, string? Failure)> Check)
{
    /// <summary>The save store: never unreadable, its backup whole, holding at least the last acknowledged write.</summary>
    public static readonly CrashTarget Save = new("save", "crash-writer", _ => { }, (folder, lastAck) =>
    {
        // The backup is the fallback of the next damage: it must be whole too.
        string backup = Path.Combine(folder, FileSaveStore.FileName + ".bak");
        if (File.Exists(backup) && !FileSaveStore.TryParse(File.ReadAllBytes(backup), out _, out var why))
            return (lastAck, $"the backup was unreadable ({why})");
        var log = new GameLog();
        var store = new FileSaveStore(folder, log);
        int value = store.GetInt("counter");
        if (store.SetAsidePath != null || Directory.GetFileSystemEntries(folder, "*.unreadable-*").Length > 0)
            return (value, $"the save was unreadable ({string.Join("; ", log.Lines)})");
        if (value < lastAck) return (value, $"the store holds {value}, but {lastAck} had been acknowledged");
        return (value, null);
    });

    private const string HandWritten = "{\n  // the player's own entries, kept by every write\n  \"urls\": { \"storePage\": \"https://store.example/kept\" },\n  \"ads\": { \"rewardedSeconds\": 7 }\n}\n";

    /// <summary>
    /// The settings file: it always reads without a warning, keeps the hand-written entries, holds the last
    /// acknowledged volume or the one written when the kill came, and no temporary file outlives the next start.
    /// </summary>
    public static readonly CrashTarget Settings = new("settings", "settings-writer",
        folder => File.WriteAllText(SettingsWriter.PathIn(folder), HandWritten), (folder, lastAck) =>
        {
            string path = SettingsWriter.PathIn(folder);
            if (File.Exists(path + ".tmp")) SettingsWriter.StaleTemporaries++;
            var log = new GameLog();
            var game = GameSettings.Load(path, log);
            var player = PlayerSettings.Load(path, log);
            int value = (int)MathF.Round(player.EffectsVolume * SettingsWriter.Scale);
            if (log.Lines.Count > 0) return (value, $"the settings file did not read cleanly ({string.Join("; ", log.Lines)})");
            if (File.Exists(path + ".tmp")) return (value, "a stale settings.json.tmp outlived the start");
            if (game.StorePageUrl != "https://store.example/kept" || game.Ads.RewardedSeconds != 7)
                return (value, "the hand-written entries were lost");
            if (lastAck > 0 && value != lastAck && value != (lastAck + 1) % (int)SettingsWriter.Scale)
                return (value, $"the settings hold volume step {value}, but {lastAck} had been acknowledged");
            return (value, null);
        });
}

/// <summary>
/// Crash durability: starts the writing child again and again on one folder, kills it (SIGKILL) at a random moment
/// while it writes, then opens the folder: what it wrote (the save store and its backup, or the settings file) must
/// never be unreadable and must hold every write the child had acknowledged before it died.
/// </summary>
public static class CrashRun
{
    /// <summary>How to start the child: the host that runs us (dotnet) and this assembly.</summary>
    public static (string File, string Args) ChildCommand()
    {
        string dll = typeof(CrashWriter).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return (host, $"\"{dll}\"");
    }

    public static CrashReport Run(int seed, int kills, (string File, string Args) child, Action<string>? progress = null, CrashTarget? target = null)
    {
        target ??= CrashTarget.Save;
        var rng = new Random(seed);
        string folder = Path.Combine(Path.GetTempPath(), $"furrow-crash-{target.Name}-{Environment.ProcessId}-{seed}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        target.Prepare(folder);
        long acknowledged = 0;
        int lastAck = 0;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                var psi = new ProcessStartInfo(child.File, $"{child.Args} {target.ChildVerb} \"{folder}\"")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                using var p = Process.Start(psi)!;
                int acks = 0;
                string? bad = null;
                var firstAck = new ManualResetEventSlim();
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    if (e.Data.StartsWith("ack ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(4), out int n))
                    {
                        Volatile.Write(ref lastAck, n);
                        Interlocked.Increment(ref acks);
                        firstAck.Set();
                    }
                    else bad ??= e.Data;
                };
                p.BeginOutputReadLine();
                // The kill lands at a random moment of a run of writes: after the first write, 0 to 40 ms later.
                if (!firstAck.Wait(TimeSpan.FromSeconds(30)))
                {
                    p.Kill();
                    return new CrashReport(k, acknowledged, lastAck, $"kill {k}: the child wrote nothing ({bad ?? p.StandardError.ReadToEnd()})");
                }
                Thread.Sleep(rng.Next(0, 41));
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit();
                if (bad != null) return new CrashReport(k, acknowledged, lastAck, $"kill {k}: the child said \"{bad}\"");
                acknowledged += acks;

                var (value, failure) = target.Check(folder, lastAck);
                if (failure != null) return new CrashReport(k + 1, acknowledged, value, $"kill {k}: {failure}");
                lastAck = value; // the write in flight may have landed: the next child goes on from there
                if (progress != null && (k + 1) % 100 == 0) progress($"{k + 1} kills, last value {value}");
            }
            return new CrashReport(kills, acknowledged, lastAck, null);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
