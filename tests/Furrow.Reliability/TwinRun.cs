using System.Diagnostics;
using System.Text.RegularExpressions;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Reliability;

/// <summary>
/// One game of the two-process run: it starts on a save folder as the desktop game does (the lock, the log opened
/// only by the game that holds the folder, a store that writes nothing when it does not) and then plays for ever:
/// each step sets the counter and who set it, logs a numbered line, and prints "ack N" (the holder) or "guest N".
/// A game without the folder also reads save.json itself after each step, as a reader outside the game would, and
/// prints "torn" when a read does not parse. It stops when its standard input closes.
/// </summary>
public static class TwinGame
{
    public static int Run(string folder, string tag)
    {
        var log = new GameLog();
        using var folderLock = SaveFolderLock.Take(folder);
        if (folderLock.State == FolderLockState.Unavailable) { Console.WriteLine($"nolock {folderLock.Problem}"); return 3; }
        bool guest = folderLock.HeldElsewhere;
        folderLock.OpenLog(log);
        var store = folderLock.OpenStore(log);
        var stdout = Console.Out;
        stdout.WriteLine(guest ? $"role guest {store.NoticeText}" : "role owner");
        stdout.Flush();
        bool stop = false;
        var watcher = new Thread(() => { while (Console.In.ReadLine() != null) { } Volatile.Write(ref stop, true); }) { IsBackground = true };
        watcher.Start();
        int n = store.GetInt("counter");
        string main = Path.Combine(folder, FileSaveStore.FileName);
        while (!Volatile.Read(ref stop))
        {
            store.SetInt("counter", ++n);
            store.SetString("by", tag);
            log.Info($"twin {tag} line {n}");
            store.WaitForWrites(); // a step is acknowledged once it is on disk
            if (store.LastWriteFailed) { stdout.WriteLine("write failed"); stdout.Flush(); return 4; }
            if (guest)
            {
                try
                {
                    if (File.Exists(main) && !FileSaveStore.TryParse(File.ReadAllBytes(main), out _, out _)) stdout.WriteLine("torn");
                }
                catch (IOException) { } // renamed over between the check and the read
            }
            stdout.WriteLine(guest ? $"guest {n}" : $"ack {n}");
            stdout.Flush();
            if (guest) Thread.Sleep(1); // a guest that reads as fast as it can would only slow the holder
        }
        store.RetryPendingWrite(); // quitting waits for the last write
        log.Dispose();
        return 0;
    }
}

public sealed record TwinReport(int Rounds, int Games, long Acknowledged, long GuestSteps, int Takeovers, int LogLines, string? Failure);

/// <summary>
/// Two (and three) real processes on one save folder, round after round: two games start together and race for the
/// folder; one holds it and saves, the other reads and saves nothing. Then, by the seed, the holder is killed and a
/// third game starts while the guest still runs (the folder must be free again and the third must get it), or the
/// guest goes first, or the holder quits as a player would. Some rounds switch .NET's own file locking off in the
/// games, so the game's own lock is what holds. After each round the folder is opened: the save is whole and holds
/// every step a holder acknowledged and nothing a guest did, no reader ever saw it torn, and the log is whole: every
/// line in one piece, only holders' lines, each holder's numbered lines without a gap.
/// </summary>
public static class TwinRun
{
    private static readonly Regex LogLine = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (.*)$", RegexOptions.Compiled);
    private static readonly Regex TwinLine = new(@"^twin (\S+) line (\d+)$", RegexOptions.Compiled);

    private sealed class Game : IDisposable
    {
        public readonly string Tag;
        public readonly Process Process;
        public readonly ManualResetEventSlim Started = new();
        public readonly ManualResetEventSlim Stepped = new();
        public string? Role;
        public string? Notice;
        public int LastAck = -1, LastGuest = -1, Torn, Steps;
        public string? Bad;

        public Game(string tag, (string File, string Args) child, string folder, bool noDotnetLocks)
        {
            Tag = tag;
            var psi = new ProcessStartInfo(child.File, $"{child.Args} twin-game \"{folder}\" {tag}")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (noDotnetLocks) psi.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
            Process = new Process { StartInfo = psi };
            Process.OutputDataReceived += (_, e) => OnLine(e.Data);
            Process.Start();
            Process.BeginOutputReadLine();
        }

        private void OnLine(string? line)
        {
            if (line == null) return;
            lock (this)
            {
                if (line == "role owner") { Role = "owner"; Started.Set(); }
                else if (line.StartsWith("role guest ", StringComparison.Ordinal)) { Role = "guest"; Notice = line[11..]; Started.Set(); }
                else if (line.StartsWith("ack ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(4), out int a)) { LastAck = a; Steps++; Stepped.Set(); }
                else if (line.StartsWith("guest ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(6), out int g)) { LastGuest = g; Steps++; Stepped.Set(); }
                else if (line == "torn") Torn++;
                else Bad ??= line;
            }
        }

        public bool Wait(ManualResetEventSlim e) => e.Wait(TimeSpan.FromSeconds(30));

        public void Kill()
        {
            try { Process.Kill(); } catch (InvalidOperationException) { }
            Process.WaitForExit();
        }

        /// <summary>The player quits: the game ends its step, closes the log and lets the folder go.</summary>
        public bool Quit()
        {
            try { Process.StandardInput.Close(); } catch (IOException) { }
            if (Process.WaitForExit(30_000)) { Process.WaitForExit(); return true; }
            Kill();
            return false;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Kill();
            Process.Dispose();
        }
    }

    public static TwinReport Run(int seed, int rounds, (string File, string Args) child, Action<string>? progress = null)
    {
        var rng = new Random(seed);
        string folder = Path.Combine(Path.GetTempPath(), $"furrow-twin-{Environment.ProcessId}-{seed}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        long acked = 0, guestSteps = 0;
        int games = 0, takeovers = 0, lastAck = 0;
        var owners = new HashSet<string>();
        var guests = new HashSet<string>();
        string? Fail(int round, string what) => $"round {round}: {what}";
        try
        {
            for (int r = 0; r < rounds; r++)
            {
                bool noDotnetLocks = rng.Next(3) == 0;
                var round = new List<Game>();
                try
                {
                    var a = new Game($"r{r}a", child, folder, noDotnetLocks);
                    var b = new Game($"r{r}b", child, folder, noDotnetLocks);
                    round.Add(a); round.Add(b);
                    games += 2;
                    foreach (var g in round)
                        if (!g.Wait(g.Started)) return Report(Fail(r, $"game {g.Tag} never started ({g.Bad ?? g.Process.StandardError.ReadToEnd()})"));
                    var owner = round.FirstOrDefault(g => g.Role == "owner");
                    var guest = round.FirstOrDefault(g => g.Role == "guest");
                    if (owner == null || guest == null) return Report(Fail(r, $"roles {a.Role} and {b.Role}: one game must hold the folder and one not"));
                    if (guest.Notice != FileSaveStore.ReadOnlyNotice) return Report(Fail(r, $"the guest's notice was \"{guest.Notice}\""));
                    foreach (var g in round)
                        if (!g.Wait(g.Stepped)) return Report(Fail(r, $"game {g.Tag} made no step ({g.Bad})"));
                    Thread.Sleep(rng.Next(0, 41));

                    int plan = rng.Next(3);
                    if (plan == 0)
                    {
                        // The holder dies; the OS frees the folder; a third game gets it while the guest plays on.
                        owner.Kill();
                        var c = new Game($"r{r}c", child, folder, noDotnetLocks);
                        round.Add(c);
                        games++;
                        if (!c.Wait(c.Started)) return Report(Fail(r, $"game {c.Tag} never started ({c.Bad})"));
                        if (c.Role != "owner") return Report(Fail(r, "the folder was not free again after its holder died"));
                        takeovers++;
                        if (!c.Wait(c.Stepped)) return Report(Fail(r, $"game {c.Tag} made no step"));
                        Thread.Sleep(rng.Next(0, 41));
                        c.Kill();
                        guest.Kill();
                    }
                    else if (plan == 1)
                    {
                        guest.Kill();
                        Thread.Sleep(rng.Next(0, 21));
                        owner.Kill();
                    }
                    else
                    {
                        if (!owner.Quit()) return Report(Fail(r, "the holder did not quit"));
                        guest.Kill();
                    }

                    foreach (var g in round)
                    {
                        if (g.Bad != null) return Report(Fail(r, $"game {g.Tag} said \"{g.Bad}\""));
                        if (g.Torn > 0) return Report(Fail(r, $"game {g.Tag} read the save torn {g.Torn} times"));
                        if (g.Role == "owner") { owners.Add(g.Tag); acked += g.Steps; lastAck = Math.Max(lastAck, g.LastAck); }
                        else { guests.Add(g.Tag); guestSteps += g.Steps; }
                    }
                    string? problem = Check(folder, lastAck, owners, guests, out int value, out var logged, out _);
                    if (problem != null) return Report(Fail(r, problem));
                    foreach (var g in round)
                        if (g.Role == "owner" && logged.GetValueOrDefault(g.Tag) < g.LastAck)
                            return Report(Fail(r, $"the log of {g.Tag} ends at line {logged.GetValueOrDefault(g.Tag)}, but it had acknowledged {g.LastAck}"));
                    lastAck = value;
                }
                finally
                {
                    foreach (var g in round) g.Dispose();
                }
                if (progress != null && (r + 1) % 20 == 0) progress($"{r + 1} rounds, counter {lastAck}");
            }
            Check(folder, lastAck, owners, guests, out _, out _, out int lines);
            return new TwinReport(rounds, games, acked, guestSteps, takeovers, lines, null);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }

        TwinReport Report(string? failure) => new(rounds, games, acked, guestSteps, takeovers, 0, failure);
    }

    /// <summary>The folder after a round: null when the save and the log are as only the holders made them.</summary>
    private static string? Check(string folder, int lastAck, HashSet<string> owners, HashSet<string> guests, out int value, out Dictionary<string, int> last, out int total)
    {
        value = lastAck;
        last = new Dictionary<string, int>();
        total = 0;
        var log = new GameLog();
        var store = new FileSaveStore(folder, log);
        value = store.GetInt("counter");
        if (store.SetAsidePath != null || Directory.GetFileSystemEntries(folder, "*.unreadable-*").Length > 0)
            return $"the save was unreadable ({string.Join("; ", log.Lines)})";
        if (value < lastAck) return $"the save holds {value}, but a holder had acknowledged {lastAck}";
        string by = store.GetString("by");
        if (guests.Contains(by)) return $"the save holds a step of {by}, a game that did not hold the folder";
        if (value > 0 && !owners.Contains(by)) return $"the save was last written by \"{by}\", no holder";

        string logPath = DataPaths.LogFile(folder);
        foreach (var raw in File.ReadAllLines(logPath))
        {
            var m = LogLine.Match(raw);
            if (!m.Success) return $"a log line is not whole: \"{raw}\"";
            var t = TwinLine.Match(m.Groups[1].Value);
            if (!t.Success) continue;
            string tag = t.Groups[1].Value;
            total++;
            int n = int.Parse(t.Groups[2].Value);
            if (!owners.Contains(tag)) return $"the log holds a line of {tag}, a game that did not hold the folder";
            if (last.TryGetValue(tag, out int before) && n != before + 1) return $"the log of {tag} jumps from line {before} to {n}";
            last[tag] = n;
        }
        return null;
    }
}
