using System.Runtime.InteropServices;
using System.Text;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Reliability;

/// <summary>One fuzz case that broke a rule: its number (replay it alone with the same seed) and what went wrong.</summary>
public sealed record FuzzFailure(int Case, string Mutation, string Where, string Problem);

/// <summary>What a fuzz run did.</summary>
public sealed record FuzzReport(int Cases, int LoadedMain, int LoadedBackup, int Defaults, IReadOnlyDictionary<string, int> ByMutation, IReadOnlyList<FuzzFailure> Failures);

/// <summary>
/// A seeded fuzzer for save files. Each case writes a real save with a real store, damages the main file or the
/// backup in one way (bit flips, truncation, splices, wrong types, out-of-range numbers, deep nesting, other
/// encodings, or a hostile kind of file at the name), opens the folder with a fresh store and checks:
/// nothing throws; a file that is not loaded is kept byte for byte; the good backup is used when the main file is
/// bad; no value is loaded that was never saved; and whatever loaded can be written back and read again.
/// </summary>
public static class SaveFuzzer
{
    private static readonly string[] Mutations =
    {
        "bitflip", "bitflips", "truncate", "splice", "duplicate-range", "wrong-type", "out-of-range",
        "deep-nesting", "encoding", "insert-garbage", "hostile-kind", "legacy-edit", "future-version",
    };

    public static FuzzReport Run(int seed, int cases, string workFolder, int firstCase = 0, Action<string>? progress = null)
    {
        var failures = new List<FuzzFailure>();
        var byMutation = new Dictionary<string, int>();
        int loadedMain = 0, loadedBackup = 0, defaults = 0;
        Directory.CreateDirectory(workFolder);
        for (int n = firstCase; n < firstCase + cases; n++)
        {
            var rng = new Random(unchecked(seed * 1_000_003 + n));
            string dir = Path.Combine(workFolder, $"case-{n}");
            try
            {
                var outcome = RunCase(rng, dir, out string mutation, out string where, out string? problem);
                byMutation[mutation] = byMutation.GetValueOrDefault(mutation) + 1;
                if (problem != null) failures.Add(new FuzzFailure(n, mutation, where, problem));
                else if (outcome == 0) loadedMain++;
                else if (outcome == 1) loadedBackup++;
                else defaults++;
            }
            catch (Exception ex)
            {
                failures.Add(new FuzzFailure(n, "?", "?", $"threw {ex.GetType().Name}: {ex.Message}"));
            }
            finally
            {
                if (failures.Count == 0 || failures[^1].Case != n) TryDelete(dir);
            }
            if (progress != null && (n - firstCase + 1) % 1000 == 0) progress($"{n - firstCase + 1} cases");
        }
        return new FuzzReport(cases, loadedMain, loadedBackup, defaults, byMutation, failures);
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static readonly string[] Weathers = { "Day", "Night", "Rainy", "Snow \"quoted\" ü 𝄞", "" };

    /// <summary>A save as the game makes one: the real keys with values of the right kinds.</summary>
    private static void Fill(SaveStore s, Random rng)
    {
        s.SetInt("Coin", rng.Next(0, 100_000));
        s.SetInt("FirstTime", 1);
        s.SetInt("levels", rng.Next(0, 9));
        s.SetInt("levelsTwo", rng.Next(0, 6));
        if (rng.Next(2) == 0) s.SetInt("Mode2", 1);
        for (int i = 1; i <= 3; i++) if (rng.Next(2) == 0) s.SetInt("Truck" + i, 1);
        s.SetInt("control", rng.Next(2));
        s.SetFloat("volume", (float)rng.NextDouble());
        s.SetString("Weather", Weathers[rng.Next(Weathers.Length)]);
    }

    /// <summary>Every value a store holds, with its kind, as its own writer sees them.</summary>
    private static Dictionary<string, SaveValue> Snapshot(FileSaveStore s)
    {
        FileSaveStore.TryParse(Encoding.UTF8.GetBytes(s.Serialize()), out var all, out _);
        return all;
    }

    private static bool Same(Dictionary<string, SaveValue> a, Dictionary<string, SaveValue> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v.Equals(kv.Value));

    /// <summary>0 when the main file loaded, 1 the backup, 2 defaults.</summary>
    private static int RunCase(Random rng, string dir, out string mutation, out string where, out string? problem)
    {
        problem = null;
        TryDelete(dir);
        Directory.CreateDirectory(dir);
        string main = Path.Combine(dir, FileSaveStore.FileName), backup = main + ".bak";
        bool legacy = rng.Next(8) == 0;

        // Two writes, so the backup holds the state before the last one.
        var writer = new FileSaveStore(dir, new GameLog(), UnsyncedFiles.Instance);
        Fill(writer, rng);
        writer.WaitForWrites();
        var backupValues = Snapshot(writer);
        writer.SetInt("Coin", writer.GetInt("Coin") + 1 + rng.Next(1000));
        writer.WaitForWrites();
        var mainValues = Snapshot(writer);
        if (legacy)
        {
            File.WriteAllText(main, Legacy(mainValues));
            File.WriteAllText(backup, Legacy(backupValues));
        }

        // Which file is damaged, and whether the other one is there.
        int target = rng.Next(4); // 0,1 main (backup good); 2 main (no backup); 3 backup (main missing)
        where = target switch { 2 => "main, no backup", 3 => "backup, main missing", _ => "main" };
        if (target == 2) File.Delete(backup);
        if (target == 3) File.Delete(main);
        string victim = target == 3 ? backup : main;
        var original = File.ReadAllBytes(victim);
        mutation = Mutations[rng.Next(Mutations.Length)];
        bool hostile = false;
        byte[] damaged;
        if (mutation == "hostile-kind")
        {
            hostile = MakeHostile(rng, victim, out string kind);
            mutation = "hostile-kind:" + kind;
            damaged = Array.Empty<byte>();
        }
        else
        {
            damaged = Mutate(rng, original, mutation, legacy);
            File.WriteAllBytes(victim, damaged);
        }
        bool sameBytes = !hostile && damaged.AsSpan().SequenceEqual(original);

        var log = new GameLog();
        var store = new FileSaveStore(dir, log, UnsyncedFiles.Instance);
        var loaded = Snapshot(store);
        int outcome;
        if (Same(loaded, mainValues) && target != 3) outcome = 0;
        else if (Same(loaded, backupValues) && target != 2) outcome = 1;
        else if (loaded.Count == 0) outcome = 2;
        else if (legacy && !hostile && FileSaveStore.TryParse(damaged, out var legacyLoaded, out _) && Same(loaded, legacyLoaded))
            outcome = target == 3 ? 1 : 0; // a file without a checksum can only be checked for form
        else { problem = "loaded values that were never saved"; return -1; }

        if (sameBytes && outcome != (target == 3 ? 1 : 0)) problem = "an undamaged file was not loaded";
        // A main file that was not loaded is kept as it was.
        if (store.SetAsidePath != null && target != 3 && !hostile
            && !File.ReadAllBytes(store.SetAsidePath).AsSpan().SequenceEqual(damaged))
            problem = "the damaged file was not kept byte for byte";
        if (!hostile && !sameBytes && target != 3 && outcome == 1 && store.SetAsidePath == null) problem = "the backup was loaded but the main file was not kept";
        if (target is 0 or 1 && outcome == 2) problem = "the good backup was not used";
        // A version above this build's, however it is written, is named newer, never damaged.
        if (mutation == "future-version" && (target == 3
                ? Directory.GetFileSystemEntries(dir, FileSaveStore.FileName + ".bak.newer-*").Length != 1
                : store.SetAsidePath?.Contains(".newer-") != true))
            problem ??= "a save from a newer version was not named newer";
        if (!hostile && target == 3 && outcome == 2)
        {
            var kept = Directory.GetFiles(dir, FileSaveStore.FileName + ".bak.*");
            if (!kept.Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged))) problem ??= "the damaged backup was not kept byte for byte";
        }
        if (problem != null) return -1;

        // What loaded can be written back and read again.
        store.SetInt("Coin", 4242);
        if (!store.WaitForWrites() || store.LastWriteFailed) { problem = "the store could not write after loading"; return -1; }
        var again = new FileSaveStore(dir, new GameLog(), UnsyncedFiles.Instance);
        if (again.GetInt("Coin") != 4242 || again.SetAsidePath != null) { problem = "what was written back did not read again"; return -1; }
        loaded["Coin"] = SaveValue.Of(4242);
        if (!Same(Snapshot(again), loaded)) problem = "written back values changed";
        return outcome;
    }

    private static string Legacy(Dictionary<string, SaveValue> values)
    {
        var sb = new StringBuilder("{\"format\":\"furrow-save\",\"version\":1,\"values\":{");
        bool first = true;
        foreach (var kv in values)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(System.Text.Json.JsonSerializer.Serialize(kv.Key)).Append(':');
            sb.Append(kv.Value.Kind switch
            {
                SaveKind.Int => $"{{\"int\":{kv.Value.Int}}}",
                SaveKind.Float => $"{{\"float\":{kv.Value.Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}}",
                _ => $"{{\"text\":{System.Text.Json.JsonSerializer.Serialize(kv.Value.Text)}}}",
            });
        }
        return sb.Append("}}").ToString();
    }

    private static readonly string[] OutOfRange =
    {
        "1e39", "-1e39", "3.4028236e38", "1e999", "-1e999", "2147483648", "-2147483649", "99999999999999999999", "1.5", "-0.0e-999", "NaN", "Infinity",
    };

    private static readonly string[] WrongTypes =
    {
        "\"12\"", "true", "null", "[]", "{}", "[1]", "{\"int\":1}", "\"\\ud800\"", "\"\\udc00x\"",
    };

    private static byte[] Mutate(Random rng, byte[] b, string kind, bool legacy)
    {
        string text = Encoding.UTF8.GetString(b);
        switch (kind)
        {
            case "bitflip":
            {
                var c = (byte[])b.Clone();
                int i = rng.Next(c.Length);
                c[i] ^= (byte)(1 << rng.Next(8));
                return c;
            }
            case "bitflips":
            {
                var c = (byte[])b.Clone();
                int n = 2 + rng.Next(8);
                for (int k = 0; k < n; k++) c[rng.Next(c.Length)] ^= (byte)(1 << rng.Next(8));
                return c;
            }
            case "truncate":
                return b.AsSpan(0, rng.Next(b.Length)).ToArray();
            case "splice":
            {
                // A piece of the file over another place of it, as a torn or misdirected write leaves.
                int from = rng.Next(b.Length), to = rng.Next(b.Length), len = 1 + rng.Next(Math.Min(64, b.Length));
                var c = (byte[])b.Clone();
                for (int k = 0; k < len && from + k < b.Length && to + k < c.Length; k++) c[to + k] = b[from + k];
                return c;
            }
            case "duplicate-range":
            {
                int from = rng.Next(b.Length), len = 1 + rng.Next(Math.Min(80, b.Length - from));
                int at = rng.Next(b.Length);
                return b.AsSpan(0, at).ToArray().Concat(b.AsSpan(from, len).ToArray()).Concat(b.AsSpan(at).ToArray()).ToArray();
            }
            case "wrong-type":
            case "out-of-range":
            {
                var pool = kind == "wrong-type" ? WrongTypes : OutOfRange;
                // Replace one scalar after "int":, "float": or "text":.
                var marks = new List<int>();
                foreach (var key in new[] { "\"int\":", "\"float\":", "\"text\":" })
                    for (int i = text.IndexOf(key, StringComparison.Ordinal); i >= 0; i = text.IndexOf(key, i + 1, StringComparison.Ordinal))
                        marks.Add(i + key.Length);
                if (marks.Count == 0) return Encoding.UTF8.GetBytes(text + "x");
                int at = marks[rng.Next(marks.Count)];
                while (at < text.Length && text[at] == ' ') at++;
                int end = at;
                if (end < text.Length && text[end] == '"') { end++; while (end < text.Length && (text[end] != '"' || text[end - 1] == '\\')) end++; end++; }
                else while (end < text.Length && ",}\n\r ".IndexOf(text[end]) < 0) end++;
                return Encoding.UTF8.GetBytes(text[..at] + pool[rng.Next(pool.Length)] + text[end..]);
            }
            case "deep-nesting":
            {
                int depth = rng.Next(2) == 0 ? 20 + rng.Next(50) : 1000 + rng.Next(100_000);
                int at = text.IndexOf("\"values\":", StringComparison.Ordinal);
                if (at < 0) at = 0; else at += 9;
                return Encoding.UTF8.GetBytes(text[..at] + new string('[', depth) + new string(']', rng.Next(2) == 0 ? depth : depth / 2) + "," + text[at..]);
            }
            case "encoding":
                return rng.Next(6) switch
                {
                    0 => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray(),
                    1 => Encoding.BigEndianUnicode.GetBytes(text),
                    2 => Encoding.UTF8.GetPreamble().Concat(b).ToArray(), // a BOM: harmless, may load
                    3 => Encoding.Latin1.GetBytes(text.Replace("Day", "Dày")),
                    4 => Encoding.UTF32.GetBytes(text),
                    _ => b.Select(x => x == (byte)'a' ? (byte)0xC3 : x).ToArray(), // broken UTF-8 sequences
                };
            case "insert-garbage":
            {
                int at = rng.Next(b.Length + 1);
                var junk = new byte[1 + rng.Next(16)];
                rng.NextBytes(junk);
                return b.AsSpan(0, at).ToArray().Concat(junk).Concat(b.AsSpan(at).ToArray()).ToArray();
            }
            case "future-version":
            {
                int at = text.IndexOf("\"version\":", StringComparison.Ordinal) + 10;
                int end = at;
                while (end < text.Length && ",}\n\r".IndexOf(text[end]) < 0) end++;
                string version = new[] { "3", "3.0", "2147483648", "\"3\"", "1e400", "2.5", "99" }[rng.Next(7)];
                return Encoding.UTF8.GetBytes(text[..at] + " " + version + text[end..]);
            }
            case "legacy-edit":
            {
                // A hand edit: a value changed in place, the checksum (if any) left as it was.
                int i = text.IndexOf("\"Coin\"", StringComparison.Ordinal);
                int digit = i < 0 ? -1 : text.IndexOfAny("0123456789".ToCharArray(), i);
                if (digit < 0) return Encoding.UTF8.GetBytes(text + " ");
                char d = text[digit];
                char nd = (char)('0' + ((d - '0' + 1 + rng.Next(8)) % 10));
                return Encoding.UTF8.GetBytes(text[..digit] + nd + text[(digit + 1)..]);
            }
        }
        return b;
    }

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    /// <summary>Puts something that is not a save file at the path; true when it did (false: a plain damaged file instead).</summary>
    private static bool MakeHostile(Random rng, string path, out string kind)
    {
        File.Delete(path);
        int pick = rng.Next(OperatingSystem.IsLinux() ? 7 : 3);
        switch (pick)
        {
            case 0:
                kind = "folder";
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                return true;
            case 1:
                kind = "empty";
                File.WriteAllBytes(path, Array.Empty<byte>());
                return true;
            case 2:
                kind = "huge";
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(FileSaveStore.SizeLimit + 1 + rng.Next(1000));
                return true;
            case 3:
                kind = "fifo";
                return mkfifo(path, 0x1B6) == 0;
            case 4:
                kind = "link-to-dev-zero";
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            case 5:
                kind = "dangling-link";
                File.CreateSymbolicLink(path, path + ".nowhere");
                return true;
            default:
                kind = "link-to-folder";
                File.CreateSymbolicLink(path, Path.GetDirectoryName(path)!);
                return true;
        }
    }
}
