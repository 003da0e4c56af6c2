using System.Diagnostics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Reliability;

/// <summary>The child the crash test kills: it writes to a store for ever and says "ack N" after each write returns.</summary>
public static class CrashWriter
{
    public static int Run(string folder)
    {
        var store = new FileSaveStore(folder, new GameLog());
        if (store.SetAsidePath != null) { Console.WriteLine($"unreadable {store.SetAsidePath}"); return 3; }
        var rng = new Random(Environment.ProcessId);
        int n = store.GetInt("counter");
        var stdout = Console.Out;
        while (true)
        {
            // A payload of changing length, so the file's size changes from write to write.
            store.SetString("payload", new string((char)('a' + rng.Next(26)), rng.Next(1, 4000)));
            store.SetInt("counter", ++n);
            if (store.LastWriteFailed) { stdout.WriteLine("write failed"); stdout.Flush(); return 4; }
            stdout.WriteLine($"ack {n}");
            stdout.Flush();
        }
    }
}

public sealed record CrashReport(int Kills, long Acknowledged, int LastValue, string? Failure);

/// <summary>
/// Crash durability: starts the writing child again and again on one folder, kills it (SIGKILL) at a random moment
/// while it writes, then opens the folder: the store (and its backup) must never be unreadable and must hold at least
/// every write the child had acknowledged before it died.
/// </summary>
public static class CrashRun
{
    /// <summary>How to start the child: the host that runs us (dotnet) and this assembly.</summary>
    public static (string File, string Args) ChildCommand()
    {
        string dll = typeof(CrashWriter).Assembly.Location;
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return (host, $"\"{dll}\" crash-writer");
    }

    public static CrashReport Run(int seed, int kills, (string File, string Args) child, Action<string>? progress = null)
    {
        var rng = new Random(seed);
        string folder = Path.Combine(Path.GetTempPath(), $"furrow-crash-{Environment.ProcessId}-{seed}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        long acknowledged = 0;
        int lastAck = 0;
        try
        {
            for (int k = 0; k < kills; k++)
            {
                var psi = new ProcessStartInfo(child.File, $"{child.Args} \"{folder}\"")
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
                        Volatile.Write(ref lastAck, Math.Max(Volatile.Read(ref lastAck), n));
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

                // The backup is the fallback of the next damage: it must be whole too.
                string backup = Path.Combine(folder, FileSaveStore.FileName + ".bak");
                if (File.Exists(backup) && !FileSaveStore.TryParse(File.ReadAllBytes(backup), out _, out var why))
                    return new CrashReport(k + 1, acknowledged, lastAck, $"kill {k}: the backup was unreadable ({why})");
                var log = new GameLog();
                var store = new FileSaveStore(folder, log);
                int value = store.GetInt("counter");
                if (store.SetAsidePath != null || Directory.GetFileSystemEntries(folder, "*.unreadable-*").Length > 0)
                    return new CrashReport(k + 1, acknowledged, value, $"kill {k}: the save was unreadable ({string.Join("; ", log.Lines)})");
                if (value < lastAck)
                    return new CrashReport(k + 1, acknowledged, value, $"kill {k}: the store holds {value}, but {lastAck} had been acknowledged");
                lastAck = value; // the write in flight may have landed: the next child goes on from there
                if (progress != null && (k + 1) % 100 == 0) progress($"{k + 1} kills, counter {value}");
            }
            return new CrashReport(kills, acknowledged, lastAck, null);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}
