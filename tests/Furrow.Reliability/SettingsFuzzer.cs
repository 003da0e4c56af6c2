/*
 * Checks the settings loader and saver against damaged files, one numbered case at a time, each in
 * its own folder. Run derives a random generator from the seed and the case number and hands both
 * generator and folder to RunCase. RunCase builds a sound file, takes its values as text, damages
 * it through Mutate or MakeHostile, loads it, checks the result, changes two settings and loads
 * again. An Expect value carries from the damage to the checks what the load must give. The static
 * fields are fixed tables; everything else a case needs lives in its generator and folder.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;
using Furrow.Platform.Storage;

namespace Furrow.Reliability;

/// <summary>What a settings fuzz run did.</summary>
public sealed record SettingsFuzzReport(int Cases, int Read, int BadValues, int Unreadable, IReadOnlyDictionary<string, int> ByMutation, IReadOnlyList<FuzzFailure> Failures);

/// <summary>
/// A seeded fuzzer for settings.json. Each case writes a real settings file (hand-written web addresses and
/// advertisement options, then the player's section written by the game), damages it in one way (a key given twice,
/// wrong types, out-of-range numbers, far too large, too deep, other encodings, empty, another kind of root, a text
/// that is not Unicode, bit flips, truncation, garbage, a hand edit the reader takes, a hostile kind of file, a
/// stale temporary file of any kind), reads it as the game does and changes a setting. It fails on: an exception;
/// a value outside what the game can use; a warning without a notice or a notice without one; an unreadable file
/// that did not give every default, or that was not kept byte for byte when the change came; a damage that must
/// make the file unreadable (or must not) that did not; an undamaged value changed by a readable damage elsewhere;
/// a change that did not read back, or that lost the hand-written entries of a readable file.
/// </summary>
public static class SettingsFuzzer
{
    /// <summary>
    /// RunCase picks from here by index, so adding, removing or reordering names changes what a
    /// given seed and case number produce. RunCase handles the last two itself; every other name
    /// must match a case in Mutate, which returns the bytes unchanged for a name it does not know.
    /// </summary>
    private static readonly string[] Mutations =
    {
        "duplicate-key", "wrong-type", "out-of-range", "huge", "deep-nesting", "encoding", "empty", "root-kind",
        "lone-surrogate", "hand-edit", "bitflip", "truncate", "insert-garbage", "hostile-kind", "stale-temporary",
    };

    /// <summary>
    /// Case numbers run from firstCase to firstCase + cases - 1. Because a case depends on the seed
    /// and its own number, case 4711 of a long run can be repeated alone with the same seed,
    /// firstCase 4711 and cases 1.
    /// </summary>
    public static SettingsFuzzReport Run(int seed, int cases, string workFolder, int firstCase = 0, Action<string>? progress = null)
    {
        var failures = new List<FuzzFailure>();
        // Keyed by the full name with its suffix, such as "huge:over". A case that throws is not
        // counted here, only among the failures.
        var byMutation = new Dictionary<string, int>();
        int read = 0, bad = 0, unreadable = 0;
        Directory.CreateDirectory(workFolder);
        for (int n = firstCase; n < firstCase + cases; n++)
        {
            // The product may overflow and wrap, which does no harm to a seed. Seed 2 and case 5
            // give 2,000,006 + 5 = 2,000,011.
            var rng = new Random(unchecked(seed * 1_000_003 + n));
            // The name holds only the case number, so two runs at the same time need different
            // work folders.
            string dir = Path.Combine(workFolder, $"case-{n}");
            // RunCase writes its out parameter straight into this variable. After an exception it
            // holds the name chosen so far, or "?" if none was chosen yet.
            string mutation = "?";
            try
            {
                var outcome = RunCase(rng, dir, out mutation, out string? problem);
                byMutation[mutation] = byMutation.GetValueOrDefault(mutation) + 1;
                // A problem outranks the outcome, and -1 comes only with a problem. Each case
                // therefore lands in exactly one of failures, read, bad or unreadable.
                if (problem != null) failures.Add(new FuzzFailure(n, mutation, "settings.json", problem));
                else if (outcome == 0) read++;
                else if (outcome == 1) bad++;
                else unreadable++;
            }
            catch (Exception ex)
            {
                failures.Add(new FuzzFailure(n, mutation, "settings.json", $"threw {ex.GetType().Name}: {ex.Message}"));
            }
            finally
            {
                // A failure of this case would be the last in the list. Its folder is then kept
                // for inspection, and the others are removed.
                if (failures.Count == 0 || failures[^1].Case != n) TryDelete(dir);
            }
            if (progress != null && (n - firstCase + 1) % 1000 == 0) progress($"{n - firstCase + 1} cases");
        }
        return new SettingsFuzzReport(cases, read, bad, unreadable, byMutation, failures);
    }

    private static void TryDelete(string dir)
    {
        // A folder that cannot be removed must not turn a passed case into a failed one, so these
        // errors are dropped. RunCase tries again before it uses the same name.
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static readonly string[] Places = Enum.GetNames<BannerPlace>();

    /// <summary>A file as a player leaves it: some hand-written entries, comments, an entry the game does not know.</summary>
    private static string HandWritten(Random rng)
    {
        // The two characters outside ASCII take two and four bytes in UTF-8, and the second needs
        // a surrogate pair in UTF-16, so a mix-up of encodings can show.
        var sb = new StringBuilder("{\n  // the player's own notes: café, 𝄞\n  \"urls\": {\n");
        var urls = new List<string>();
        // Two of the seven addresses that Values reads, otherGameTwo and promoOne, are not written
        // here, and each of these five is left out half the time. The section may be empty.
        foreach (var key in new[] { "storePage", "developerPage", "privacyPolicy", "otherGameOne", "promoTwo" })
            if (rng.Next(2) == 0) urls.Add($"    \"{key}\": \"https://{key.ToLowerInvariant()}.example/p?id={rng.Next(1000)}\"");
        sb.Append(string.Join(",\n", urls)).Append("\n  },\n  \"ads\": {\n");
        // These values must be ones the reader takes without a log line, or RunCase fails the case
        // before any damage. The invariant culture keeps the decimal point a point on every
        // machine.
        var ads = new List<string>
        {
            $"    \"enabled\": {(rng.Next(2) == 0 ? "true" : "false")}",
            $"    \"rewardedSeconds\": {rng.Next(0, 60)}",
            $"    \"interstitialSeconds\": {(rng.NextDouble() * 10).ToString("0.###", CultureInfo.InvariantCulture)}",
            $"    \"bannerPlaces\": [\"{Places[rng.Next(Places.Length)]}\", \"{Places[rng.Next(Places.Length)]}\", \"{Places[rng.Next(Places.Length)]}\"]",
        };
        // Each entry stays with a chance of two in three. Joining after the filter keeps the
        // commas right for any number of entries, none included.
        sb.Append(string.Join(",\n", ads.Where(_ => rng.Next(3) > 0))).Append("\n  },\n");
        sb.Append("  \"note\": \"kept as it is\"\n}\n");
        return sb.ToString();
    }

    /// <summary>Every setting the game reads, by name, as text.</summary>
    private static Dictionary<string, string> Values(GameSettings g, PlayerSettings p)
    {
        // "R" gives text that reads back to the same number, so two different numbers cannot look
        // equal when Same compares them. RunCase removes entries by these names, so a renamed key
        // must be renamed there too.
        var v = new Dictionary<string, string>
        {
            ["urls.storePage"] = g.StorePageUrl, ["urls.developerPage"] = g.DeveloperPageUrl, ["urls.privacyPolicy"] = g.PrivacyPolicyUrl,
            ["urls.otherGameOne"] = g.OtherGameOneUrl, ["urls.otherGameTwo"] = g.OtherGameTwoUrl, ["urls.promoOne"] = g.PromoOneUrl,
            ["urls.promoTwo"] = g.PromoTwoUrl, ["ads.enabled"] = g.Ads.Enabled.ToString(), ["ads.forceNoneReady"] = g.Ads.ForceNoneReady.ToString(),
            ["ads.interstitialSeconds"] = g.Ads.InterstitialSeconds.ToString("R"), ["ads.rewardedSeconds"] = g.Ads.RewardedSeconds.ToString("R"),
            ["ads.loadingSeconds"] = g.Ads.LoadingSeconds.ToString("R"), ["ads.rewardedReadySeconds"] = g.Ads.RewardedReadySeconds.ToString("R"),
            ["ads.interstitialReadySeconds"] = g.Ads.InterstitialReadySeconds.ToString("R"), ["ads.bannerPlaces"] = string.Join(",", g.Ads.BannerPlaces),
            ["player.effectsVolume"] = p.EffectsVolume.ToString("R"), ["player.minimap"] = p.MinimapShown.ToString(),
        };
        // The bindings are read as one entry: a bad one gives all the defaults.
        v["player.controls"] = string.Join(";", ControlBindings.Actions.Select(a =>
            string.Join(",", Enumerable.Range(0, ControlBindings.KeysPerAction).Select(i => p.Bindings.KeyOf(a, i))) + "/" + p.Bindings.ButtonOf(a)));
        return v;
    }

    /// <summary>Null when every value is one the game can use.</summary>
    private static string? OutOfDomain(GameSettings g, PlayerSettings p)
    {
        foreach (var u in new[] { g.StorePageUrl, g.DeveloperPageUrl, g.PrivacyPolicyUrl, g.OtherGameOneUrl, g.OtherGameTwoUrl, g.PromoOneUrl, g.PromoTwoUrl })
            if (!GameSettings.IsWebAddress(u, out _)) return $"web address {u}";
        // The finite test is needed for NaN: both comparisons are false for it, so it would pass
        // the range test alone.
        foreach (var s in new[] { g.Ads.InterstitialSeconds, g.Ads.RewardedSeconds, g.Ads.LoadingSeconds, g.Ads.RewardedReadySeconds, g.Ads.InterstitialReadySeconds })
            if (!double.IsFinite(s) || s < 0 || s > AdOptions.MaxSeconds) return $"seconds {s}";
        // An enum variable can hold a number that no member has, which IsDefined catches.
        if (g.Ads.BannerPlaces.Length != AdOptions.SlotCount || g.Ads.BannerPlaces.Any(b => !Enum.IsDefined(b))) return "banner places";
        if (!float.IsFinite(p.EffectsVolume) || p.EffectsVolume < 0 || p.EffectsVolume > 1) return $"effects volume {p.EffectsVolume}";
        foreach (var a in ControlBindings.Actions)
        {
            if (!Enum.IsDefined(p.Bindings.ButtonOf(a))) return $"button of {a}";
            for (int i = 0; i < ControlBindings.KeysPerAction; i++)
            {
                var k = p.Bindings.KeyOf(a, i);
                // Key.None is accepted as an empty slot; any other key must be both a declared
                // member and bindable.
                if (k != Key.None && (!Enum.IsDefined(k) || !ControlBindings.Bindable(k))) return $"key {k} of {a}";
            }
        }
        return null;
    }

    /// <summary>
    /// Anything leaves only the general checks, for damage whose effect depends on chance.
    /// Unreadable demands that the load refuses the file. SameValues demands that the file is read
    /// and that every value equals the one from before the damage.
    /// </summary>
    private enum Expect { Anything, Unreadable, SameValues }

    /// <summary>0 read cleanly, 1 read with bad values, 2 unreadable.</summary>
    private static int RunCase(Random rng, string dir, out string mutation, out string? problem)
    {
        problem = null;
        TryDelete(dir);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, GameSettings.FileName);
        File.WriteAllText(path, HandWritten(rng));
        // There is no save call: setting the properties and calling SetBindings is what writes the
        // player's section. The loads below read it back from disk.
        var writer = PlayerSettings.Load(path, new GameLog());
        writer.EffectsVolume = (float)Math.Round(rng.NextDouble(), 3);
        writer.MinimapShown = rng.Next(2) == 0;
        var b = writer.Bindings.Clone();
        var action = ControlBindings.Actions[rng.Next(ControlBindings.Actions.Count)];
        // Only bindable keys are drawn, since OutOfDomain refuses others and the file must be
        // sound before it is damaged.
        var bindable = Enum.GetValues<Key>().Where(ControlBindings.Bindable).ToArray();
        b.SetKey(action, rng.Next(ControlBindings.KeysPerAction), bindable[rng.Next(bindable.Length)]);
        writer.SetBindings(b);

        // Both snapshots must be taken before the damage: expected is what the sound file holds,
        // defaults is what an unreadable one must give.
        var goodLog = new GameLog();
        var expected = Values(GameSettings.Load(path, goodLog), PlayerSettings.Load(path, goodLog));
        var defaults = Values(new GameSettings(), new PlayerSettings());
        mutation = Mutations[rng.Next(Mutations.Length)];
        // Checked before any damage, so that a fault in writing or reading a sound file is not
        // blamed on the mutation.
        if (goodLog.Lines.Count > 0) { problem = $"the undamaged file did not read cleanly: {goodLog.Lines.First()}"; return -1; }

        var original = File.ReadAllBytes(path);
        // Stays null when something other than bytes is put in place, and hostile stays null
        // unless the settings file itself was replaced. The checks below use these nulls to skip
        // comparisons that do not apply.
        byte[]? damaged = null;
        Expect expect;
        string? hostile = null;
        if (mutation == "hostile-kind")
        {
            hostile = MakeHostile(rng, path);
            mutation += ":" + hostile;
            expect = Expect.Unreadable;
        }
        else if (mutation == "stale-temporary")
        {
            // Only the temporary name next to the settings file is taken; the file itself is
            // untouched, so its values must come through.
            mutation += ":" + MakeHostile(rng, path + ".tmp");
            expect = Expect.SameValues;
        }
        else
        {
            damaged = Mutate(rng, original, ref mutation, out expect);
            File.WriteAllBytes(path, damaged);
        }

        var log = new GameLog();
        GameSettings game = null!;
        PlayerSettings player = null!;
        // The load runs under a time limit because a FIFO or an endless device could block it for
        // good. Both loads write to one log, which the checks below rely on.
        if (Hangs(dir, () => { game = GameSettings.Load(path, log); player = PlayerSettings.Load(path, log); })) { problem = "reading the file hung"; return -1; }
        var loaded = Values(game, player);
        // The lines about the file itself; clearing a folder from the temporary file's name is the game's own business.
        var trouble = log.Lines.Where(l => l.Contains("Settings file")).ToList();
        // The state is recognised by the wording of the log lines. Changing "Settings file" or
        // "could not be read" in the loader means changing it here as well.
        bool isUnreadable = trouble.Any(l => l.Contains("could not be read"));
        int outcome = isUnreadable ? 2 : trouble.Count > 0 ? 1 : 0;

        if (OutOfDomain(game, player) is string odd) { problem = $"loaded a value the game cannot use: {odd}"; return -1; }
        bool noticed = game.Notices.Text != null || player.Notices.Text != null;
        // Holds in both directions: the player is told exactly when the log says something about
        // the file. A notice from either object counts.
        if (noticed != trouble.Count > 0) problem = noticed ? "a notice without a log line" : $"a log line without a notice: {trouble.First()}";
        if (isUnreadable)
        {
            if (!Same(loaded, defaults)) problem ??= "an unreadable file did not give every default";
            // Two loads share the log, so a single line means the file is reported once and not
            // once for each load. From here on, ??= keeps the first problem found.
            if (trouble.Count != 1) problem ??= $"an unreadable file gave {trouble.Count} log lines";
            if (game.Notices.Text != SettingsFile.UnreadableNotice) problem ??= "an unreadable file gave no notice that says so";
            // Loading alone must leave the file as it is; only a later change may set it aside.
            if (damaged != null && !File.ReadAllBytes(path).AsSpan().SequenceEqual(damaged)) problem ??= "the unreadable file was changed at start";
        }
        else
        {
            // A readable damage leaves every value it did not touch as it was; what it touched is valid or default.
            if (expect == Expect.SameValues && !Same(loaded, expected)) problem ??= $"values changed: {Diff(loaded, expected)}";
        }
        if (expect == Expect.Unreadable && !isUnreadable) problem ??= "a damage that must make the file unreadable did not";
        if (expect == Expect.SameValues && isUnreadable) problem ??= $"a file the reader must take was unreadable: {trouble.First()}";
        // Stops before the save, so a kept folder still shows the file as it was when the load
        // went wrong.
        if (problem != null) return -1;

        // The player changes a setting: it is saved, whatever the file was.
        var before = Values(game, player);
        // Always differs from the current volume. Both numbers are exact in binary, so the
        // comparison after reading back can be plain equality.
        float volume = player.EffectsVolume == 0.125f ? 0.875f : 0.125f;
        // Two settings change one after the other. For an unreadable file the second change must
        // not set a file aside again, which the count of kept files below checks.
        if (Hangs(dir, () => { player.EffectsVolume = volume; player.MinimapShown = !player.MinimapShown; })) { problem = "saving a change hung"; return -1; }
        var afterLog = new GameLog();
        var game2 = GameSettings.Load(path, afterLog);
        var player2 = PlayerSettings.Load(path, afterLog);
        // Bad hand-written values stay the player's to fix; the game's own section reads cleanly.
        if (afterLog.Lines.FirstOrDefault(l => l.Contains("could not be read") || l.Contains(": player")) is string dirty)
        { problem = $"after a change the file did not read cleanly: {dirty}"; return -1; }
        if (player2.EffectsVolume != volume || player2.MinimapShown != player.MinimapShown) { problem = "the change did not read back"; return -1; }
        // Covers what the save itself may leave behind as well as what stale-temporary put there.
        if (File.Exists(path + ".tmp") || Directory.Exists(path + ".tmp")) { problem = "a temporary file was left"; return -1; }
        var kept = Directory.GetFileSystemEntries(dir, GameSettings.FileName + ".unreadable-*");
        if (isUnreadable)
        {
            if (kept.Length != 1) { problem = $"the unreadable file was kept {kept.Length} times"; return -1; }
            if (damaged != null && !File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(damaged)) { problem = "the unreadable file was not kept byte for byte"; return -1; }
            if (hostile != null && !StillHostile(kept[0], hostile)) { problem = $"the {hostile} was not kept as it was"; return -1; }
            if (player.Notices.Text == null || !player.Notices.Text.Contains(Path.GetFileName(kept[0]))) { problem = "no notice named where the file went"; return -1; }
        }
        else
        {
            if (kept.Length != 0) { problem = "a readable file was set aside"; return -1; }
            var after = Values(game2, player2);
            // The two settings just changed are taken out of both sides; all the rest must be
            // equal. A bad value counts as the value the load gave for it.
            after.Remove("player.effectsVolume"); after.Remove("player.minimap");
            before.Remove("player.effectsVolume"); before.Remove("player.minimap");
            if (!Same(after, before)) { problem = $"the change lost what the file held: {Diff(after, before)}"; return -1; }
        }
        return outcome;
    }

    /// <summary>True when <paramref name="work"/> did not end within seconds: a FIFO opened for good. The FIFOs are then opened from this side, so the work ends.</summary>
    private static bool Hangs(string dir, Action work)
    {
        var task = Task.Run(work);
        // Waiting on the handle does not throw when the work fails. GetResult then rethrows the
        // work's own exception instead of an AggregateException, so Run reports its real type.
        if (((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10))) { task.GetAwaiter().GetResult(); return false; }
        foreach (var f in Directory.GetFileSystemEntries(dir))
            if (SaveFileSystem.Disk.KindOf(f) == SaveFileKind.Other && !SaveFileSystem.Disk.IsLink(f))
                try { using var r = new FileStream(f, FileMode.Open, FileAccess.Read); } catch (IOException) { }
        // The case is already reported as hung, so an exception from the late end of the work is
        // dropped, and the wait is limited too.
        try { task.Wait(TimeSpan.FromSeconds(10)); } catch (AggregateException) { }
        return true;
    }

    /// <summary>
    /// With equal counts, finding every entry of the first in the second is enough to prove both
    /// equal.
    /// </summary>
    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>
    /// The first argument is the new state and the second the old one, giving text like
    /// "player.minimap True -&gt; False". At most three differences are listed.
    /// </summary>
    private static string Diff(Dictionary<string, string> a, Dictionary<string, string> b) =>
        string.Join(", ", a.Where(kv => b.GetValueOrDefault(kv.Key) != kv.Value).Select(kv => $"{kv.Key} {b.GetValueOrDefault(kv.Key)} -> {kv.Value}").Take(3));

    /// <summary>
    /// Matches an entry whose whole value stands on one line and is no object or array. In
    /// `"rewardedSeconds": 30,` the groups are the key with its colon and space, then 30, then the
    /// comma; the lazy middle group leaves that comma to the last.
    /// </summary>
    private static readonly Regex ScalarLine = new(@"^(\s*""[^""]+"": )([^{\[\s].*?)(,?)$", RegexOptions.Compiled);

    /// <summary>
    /// Some of these suit the line they land on, such as true for ads.enabled, so the case cannot
    /// demand a particular result.
    /// </summary>
    private static readonly string[] WrongTypes = { "\"12\"", "true", "false", "null", "[]", "{}", "12", "\"Up\"", "-1", "\"https://x.example/\"", "[\"Up\"]" };
    /// <summary>
    /// 1e400 is past the largest double and 1e-400 is too small for one, 2147483648 is one more
    /// than an int holds, and 1.5 is past the volume's upper limit of 1.
    /// </summary>
    private static readonly string[] OutOfRange = { "1e400", "-1e400", "-1", "601", "1.5", "2147483648", "-0.0001", "1e-400" };

    private static byte[] Mutate(Random rng, byte[] b, ref string kind, out Expect expect)
    {
        string text = Encoding.UTF8.GetString(b);
        var lines = text.Split('\n').ToList();
        // The cases below draw from this list and throw if it is empty. The note entry gives a
        // match as long as the save leaves it on a line of its own.
        var scalars = Enumerable.Range(0, lines.Count).Where(i => ScalarLine.IsMatch(lines[i])).ToList();
        // Stands for the cases that do not set it: wrong types, out-of-range numbers, bit flips,
        // truncation and garbage.
        expect = Expect.Anything;
        switch (kind)
        {
            case "duplicate-key":
            {
                expect = Expect.Unreadable;
                if (rng.Next(3) == 0)
                {
                    // A whole section twice, as two pasted files give.
                    string section = new[] { "player", "urls", "ads" }[rng.Next(3)];
                    // The last brace closes the root. It is cut off, the repeated section is added
                    // after a comma, and the root is closed again.
                    int end = text.LastIndexOf('}');
                    return Encoding.UTF8.GetBytes(text[..end].TrimEnd() + $",\n  \"{section}\": {{}}\n}}\n");
                }
                int at = scalars[rng.Next(scalars.Count)];
                var m = ScalarLine.Match(lines[at]);
                // The copy goes above the line it repeats, so it needs a comma even when the
                // original, as a last entry, has none.
                lines.Insert(at, m.Groups[1].Value + m.Groups[2].Value + ",");
                return Encoding.UTF8.GetBytes(string.Join('\n', lines));
            }
            case "wrong-type":
            case "out-of-range":
            {
                var pool = kind == "wrong-type" ? WrongTypes : OutOfRange;
                int at = scalars[rng.Next(scalars.Count)];
                var m = ScalarLine.Match(lines[at]);
                lines[at] = m.Groups[1].Value + pool[rng.Next(pool.Length)] + m.Groups[3].Value;
                return Encoding.UTF8.GetBytes(string.Join('\n', lines));
            }
            case "huge":
            {
                // Whitespace is valid JSON: under the limit the file reads as it was, past it the file is not read at all.
                bool over = rng.Next(2) == 0;
                // Over, the blanks alone pass the limit. Under, the whole file ends between 1 and
                // 100,000 bytes below it, which needs a limit at least 100,000 bytes larger than
                // the file, or the count of blanks would be negative.
                int size = over ? SettingsFile.SizeLimit + 1 + rng.Next(100_000) : SettingsFile.SizeLimit - b.Length - 1 - rng.Next(100_000);
                kind += over ? ":over" : ":under";
                expect = over ? Expect.Unreadable : Expect.SameValues;
                int at = text.IndexOf('{') + 1;
                return Encoding.UTF8.GetBytes(text[..at] + new string(' ', size) + text[at..]);
            }
            case "deep-nesting":
            {
                bool deep = rng.Next(2) == 0;
                // Deep gives 70 to 169 levels or up to 100,069, shallow gives 1 to 60. The root
                // object adds one, so the two sides stay at 71 or more and 61 or less, clear of
                // 64.
                int depth = deep ? 70 + rng.Next(rng.Next(2) == 0 ? 100 : 100_000) : 1 + rng.Next(60);
                kind += deep ? ":past-64" : ":within";
                expect = deep ? Expect.Unreadable : Expect.SameValues;
                int at = text.IndexOf('{') + 1;
                return Encoding.UTF8.GetBytes(text[..at] + "\"deep\": " + new string('[', depth) + new string(']', depth) + "," + text[at..]);
            }
            case "encoding":
            {
                int pick = rng.Next(7);
                // The added é makes the Latin-1 bytes invalid as UTF-8: it becomes a lone 0xE9
                // followed by a quote. The note is not among the compared values, so changing it
                // does not disturb SameValues.
                string raw = text.Replace("\"kept as it is\"", "\"kept as it is: café\"");
                kind += ":" + new[] { "utf16le-bom", "utf16be-bom", "utf32le-bom", "utf8-bom", "utf16le", "latin1", "broken-utf8" }[pick];
                // The first four carry a byte order mark and must be read; the last three must be
                // refused. The names above and the switch below follow the same numbering. The
                // last one turns each k into 0xC3, which starts a two-byte sequence that the next
                // ASCII letter breaks.
                expect = pick <= 3 ? Expect.SameValues : Expect.Unreadable;
                return pick switch
                {
                    0 => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(raw)).ToArray(),
                    1 => Encoding.BigEndianUnicode.GetPreamble().Concat(Encoding.BigEndianUnicode.GetBytes(raw)).ToArray(),
                    2 => Encoding.UTF32.GetPreamble().Concat(Encoding.UTF32.GetBytes(raw)).ToArray(),
                    3 => Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(raw)).ToArray(),
                    4 => Encoding.Unicode.GetBytes(raw),
                    5 => Encoding.Latin1.GetBytes(raw),
                    _ => Encoding.UTF8.GetBytes(raw).Select(x => x == (byte)'k' ? (byte)0xC3 : x).ToArray(),
                };
            }
            case "empty":
                expect = Expect.Unreadable;
                return Encoding.UTF8.GetBytes(new[] { "", " ", "\n\n", "\uFEFF", "// only a comment\n" }[rng.Next(5)]);
            case "root-kind":
                expect = Expect.Unreadable;
                return Encoding.UTF8.GetBytes(new[] { "null", "[]", "[" + text + "]", "\"settings\"", "42", "true" }[rng.Next(6)]);
            case "lone-surrogate":
            {
                expect = Expect.Unreadable;
                // The doubled backslash writes a JSON escape in plain ASCII, so the bytes are
                // valid UTF-8 and only decoding the escape shows the missing half. Replace does
                // nothing if its text is absent, so the names below must be spelled as in the
                // file.
                string s = new[] { "\\ud800", "\\udc00", "x\\ud83d" }[rng.Next(3)];
                // In a value the game reads, in one it does not, or in a key.
                return Encoding.UTF8.GetBytes(rng.Next(3) switch
                {
                    0 => text.Replace("\"kept as it is\"", $"\"kept {s}\""),
                    1 => text.Replace("\"note\"", $"\"no{s}te\""),
                    _ => text.Replace("\"effectsVolume\"", $"\"effects{s}Volume\""),
                });
            }
            case "hand-edit":
            {
                // What the reader takes: comments, trailing commas, an unknown entry, Windows line ends.
                expect = Expect.SameValues;
                int at = scalars[rng.Next(scalars.Count)];
                lines.Insert(at, "    // " + (rng.Next(2) == 0 ? "changed by hand" : "/* nested */ notes"));
                string edited = string.Join('\n', lines);
                // Searched for after the comment line went in, because that line moves the closing
                // brace.
                int end = edited.LastIndexOf('}');
                edited = edited[..end].TrimEnd() + ",\n  \"somethingNew\": { \"a\": [1, 2, 3,], },\n  /* the end */\n}\n";
                if (rng.Next(2) == 0) edited = edited.Replace("\n", "\r\n");
                return Encoding.UTF8.GetBytes(edited);
            }
            case "bitflip":
            {
                var c = (byte[])b.Clone();
                int n = 1 + rng.Next(4);
                // The same bit can be drawn twice and end as it was, so even an unchanged file is
                // possible here.
                for (int k = 0; k < n; k++) c[rng.Next(c.Length)] ^= (byte)(1 << rng.Next(8));
                return c;
            }
            case "truncate":
                // At least one byte is lost, perhaps only the final line end, and the result can
                // be empty.
                return b.AsSpan(0, rng.Next(b.Length)).ToArray();
            case "insert-garbage":
            {
                // The + 1 lets the junk also go after the last byte.
                int at = rng.Next(b.Length + 1);
                var junk = new byte[1 + rng.Next(16)];
                rng.NextBytes(junk);
                return b.AsSpan(0, at).ToArray().Concat(junk).Concat(b.AsSpan(at).ToArray()).ToArray();
            }
        }
        return b;
    }

    /// <summary>
    /// Reached only on Linux, since MakeHostile draws the FIFO kind nowhere else.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    /// <summary>Puts something that is not a settings file at the path; its kind.</summary>
    private static string MakeHostile(Random rng, string path)
    {
        // The name must be free, because making a folder, a FIFO or a link fails where a file
        // already stands.
        if (File.Exists(path)) File.Delete(path);
        switch (rng.Next(OperatingSystem.IsLinux() ? 6 : 2))
        {
            case 0:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                return "folder";
            case 1:
                // Sets the length, one byte over the limit, without writing any content.
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(SettingsFile.SizeLimit + 1);
                return "huge-sparse";
            case 2:
                // The mode is octal 666, read and write for all, before the umask applies. A
                // failure here ends the case as an exception.
                if (mkfifo(path, 0x1B6) != 0) throw new IOException("mkfifo failed");
                return "fifo";
            case 3:
                // Reading this to its end would never finish, so a loader that tries runs into the
                // time limit.
                File.CreateSymbolicLink(path, "/dev/zero");
                return "link-to-dev-zero";
            case 4:
                // Nothing creates the target. At the settings path this must count as an
                // unreadable file and not as a missing one.
                File.CreateSymbolicLink(path, path + ".nowhere");
                return "dangling-link";
            default:
                File.CreateSymbolicLink(path, Path.GetDirectoryName(path)!);
                return "link-to-folder";
        }
    }

    /// <summary>
    /// The names must match those MakeHostile returns; the three link kinds share the last arm,
    /// which checks only that a link is still there. The folder arm also rules out a link, because
    /// File.Exists would look through one.
    /// </summary>
    private static bool StillHostile(string kept, string kind) => kind switch
    {
        "folder" => File.Exists(Path.Combine(kept, "inside.txt")) && !SaveFileSystem.Disk.IsLink(kept),
        "huge-sparse" => new FileInfo(kept).Length == SettingsFile.SizeLimit + 1,
        "fifo" => SaveFileSystem.Disk.KindOf(kept) == SaveFileKind.Other && !SaveFileSystem.Disk.IsLink(kept),
        _ => SaveFileSystem.Disk.IsLink(kept),
    };
}
