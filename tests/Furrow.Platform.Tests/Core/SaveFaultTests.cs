/*
 * Checks what a save store does when its files are damaged, foreign, newer, oversized or not files
 * at all, and when the disk refuses writes. Each test puts something at the main, backup or
 * temporary name in a folder of its own, opens a FileSaveStore there, and checks the values
 * loaded, the file set aside, the log and the notice. Many then write and open a second store on
 * the same folder, since only a fresh one shows what reached the disk. Writes have to be waited
 * for with WaitForWrites before the files or LastWriteFailed are read.
 */
using System.Runtime.InteropServices;
using System.Text;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Tests.Core;

/// <summary>Saves a hand or a disk has damaged: what loads, what is kept aside, and that writing goes on.</summary>
public sealed class SaveFaultTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each test case, so every case gets its own folder
    /// and no files carry over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-savefault-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Takes the lines nobody checks, such as those from WithCoins. Tests that examine log lines
    /// open their store with a log of their own, so that their counts cover only that store.
    /// </summary>
    private readonly GameLog _log = new();

    /// <summary>
    /// The folder must exist beforehand, because several tests write files into it before a store
    /// is opened.
    /// </summary>
    public SaveFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private string MainFile => Path.Combine(_dir, FileSaveStore.FileName);
    private string BackupFile => MainFile + ".bak";

    /// <summary>
    /// Builds a version 1 save, which carries no checksum, so a test can write any values by hand
    /// and still have the file accepted. The entries are raw JSON, each value wrapped in its type,
    /// as in "Coin":{"int":7}.
    /// </summary>
    private static string Legacy(string entries) =>
        "{\"format\":\"furrow-save\",\"version\":1,\"values\":{" + entries + "}}";

    /// <summary>
    /// The largest float is about 3.4028235e38, and 3.4028236e38 already rounds to infinity; 1e999
    /// is past the range of a double too. JSON has no number for infinity, so such a value, once
    /// loaded, could not be written back.
    /// </summary>
    [Theory]
    [InlineData("1e39")]
    [InlineData("3.4028236e38")]
    [InlineData("1e999")]
    [InlineData("-1e39")]
    public void A_float_past_the_float_range_is_never_loaded_so_writing_goes_on(string number)
    {
        string bad = Legacy("\"Coin\":{\"int\":7},\"volume\":{\"float\":" + number + "}");

        // In the main file, beside a good backup: the backup loads and the next write succeeds.
        File.WriteAllText(MainFile, bad);
        File.WriteAllText(BackupFile, Legacy("\"Coin\":{\"int\":5}"));
        var store = new FileSaveStore(_dir, _log);
        // The damaged file holds Coin 7, so 5 shows that it was rejected as a whole rather than
        // loaded without its bad entry.
        Assert.Equal(5, store.GetInt("Coin"));
        store.SetInt("Coin", 6);
        store.WaitForWrites();
        Assert.False(store.LastWriteFailed);
        Assert.Equal(6, new FileSaveStore(_dir, new GameLog()).GetInt("Coin"));

        // In the backup with the main file gone: opening does not throw, and writing works.
        foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        File.WriteAllText(BackupFile, bad);
        var fresh = new FileSaveStore(_dir, _log);
        // With no usable file left the store starts empty, and an unset int reads as 0.
        Assert.Equal(0, fresh.GetInt("Coin"));
        fresh.SetFloat("volume", 0.5f);
        fresh.WaitForWrites();
        Assert.False(fresh.LastWriteFailed);
        Assert.Equal(0.5f, new FileSaveStore(_dir, new GameLog()).GetFloat("volume"));
        Assert.Contains(Directory.GetFiles(_dir), f => f.Contains(".bak.unreadable-") && File.ReadAllText(f) == bad);
    }

    /// <summary>
    /// Makes two separate writes, because each write turns the previous main file into the backup.
    /// The main file ends up with both values and the backup with Coin alone, so a test can damage
    /// the main file and still expect Coin to load.
    /// </summary>
    private FileSaveStore WithCoins(int coins, int levels)
    {
        var store = new FileSaveStore(_dir, _log);
        store.SetInt("Coin", coins);
        store.WaitForWrites();
        store.SetInt("levels", levels); // the backup now holds Coin = coins, levels unset
        store.WaitForWrites();
        return store;
    }

    /// <summary>
    /// Each change is a text replacement that relies on the exact spacing of the file the store
    /// writes. The third keeps the key "levels" but turns its int into an empty text; the fourth
    /// misspells the checksum's key, so that no checksum is found.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Alterations => new()
    {
        { "a value changed", s => s.Replace("\"int\": 900", "\"int\": 9000") },
        { "a key renamed", s => s.Replace("\"Coin\"", "\"Cois\"") },
        { "an entry removed", s => s.Replace("\"levels\": {\n      \"int\": 3\n    }", "\"levels\": {\n      \"text\": \"\"\n    }") },
        { "the checksum removed", s => s.Replace("\"checksum\"", "\"chekcsum\"") },
        { "the checksum changed", s => s.Replace("sha256:", "sha256:0") },
        { "the version lowered to the one without checksums", s => s.Replace("\"version\": 2", "\"version\": 0") },
    };

    [Theory]
    [MemberData(nameof(Alterations))]
    public void An_altered_save_fails_its_checksum_is_kept_aside_and_the_backup_loads(string alteration, Func<string, string> alter)
    {
        WithCoins(500, 1);
        // Starting from Coin 500 and levels 1, the first write leaves Coin 900 and levels 1 in the
        // main file, and the second moves that pair into the backup.
        var s2 = new FileSaveStore(_dir, new GameLog());
        s2.SetInt("Coin", 900);
        s2.WaitForWrites();
        s2.SetInt("levels", 3); // main: Coin 900, levels 3; backup: Coin 900, levels 1
        s2.WaitForWrites();
        string original = File.ReadAllText(MainFile);
        string altered = alter(original);
        // Guards the test itself: a replacement that matched nothing would leave a valid save, and
        // the checks below would then be about the wrong thing.
        Assert.False(original == altered, alteration);
        File.WriteAllText(MainFile, altered);

        var log = new GameLog();
        var store = new FileSaveStore(_dir, log);
        Assert.Equal(900, store.GetInt("Coin"));
        // Coin is 900 in both files, so levels tells them apart: 1 comes from the backup, 3 would
        // come from the main file.
        Assert.Equal(1, store.GetInt("levels"));
        Assert.Equal(altered, File.ReadAllText(store.SetAsidePath!));
        Assert.Single(log.Lines, l => l.Contains("could not be read") && l.Contains(store.SetAsidePath!));
        Assert.Contains("backup", store.NoticeText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_written_before_the_checksum_still_loads_and_is_written_back_with_one()
    {
        File.WriteAllText(MainFile, Legacy("\"Coin\":{\"int\":1234},\"volume\":{\"float\":0.25},\"Weather\":{\"text\":\"Night\"}"));
        var store = new FileSaveStore(_dir, _log);
        Assert.Equal(1234, store.GetInt("Coin"));
        Assert.Equal(0.25f, store.GetFloat("volume"));
        Assert.Equal("Night", store.GetString("Weather"));
        // An old save is valid, not damaged, so nothing may be set aside.
        Assert.Null(store.SetAsidePath);
        store.SetInt("Coin", 1235);
        store.WaitForWrites();
        Assert.Contains("\"checksum\"", File.ReadAllText(MainFile));
        Assert.Equal(1235, new FileSaveStore(_dir, new GameLog()).GetInt("Coin"));
    }

    /// <summary>
    /// All four claim version 1, which needs no checksum, so only the format can turn them away.
    /// The first begins with the right name, so matching a prefix is not enough; the third has a
    /// number for its format and the last has none.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":\"furrow-save-3\",\"version\":1,\"values\":{\"Coin\":{\"int\":99999}}}")]
    [InlineData("{\"format\":\"other-game\",\"version\":1,\"values\":{\"Coin\":{\"int\":99999}}}")]
    [InlineData("{\"format\":7,\"version\":1,\"values\":{\"Coin\":{\"int\":99999}}}")]
    [InlineData("{\"version\":1,\"values\":{\"Coin\":{\"int\":99999}}}")]
    public void A_file_in_another_format_is_set_aside_not_loaded(string contents)
    {
        WithCoins(500, 1);
        File.WriteAllText(MainFile, contents);
        var store = new FileSaveStore(_dir, _log);
        Assert.Equal(500, store.GetInt("Coin"));
        Assert.Equal(contents, File.ReadAllText(store.SetAsidePath!));
    }

    /// <summary>
    /// The "future" entry stands for data this version cannot carry over, so loading and rewriting
    /// the file would lose it. The file is moved aside instead, and the later write creates a
    /// version 2 file without touching it.
    /// </summary>
    [Fact]
    public void A_save_from_a_newer_version_is_never_rewritten_it_is_kept_aside_with_a_notice()
    {
        WithCoins(500, 1);
        string newer = "{\"format\":\"furrow-save\",\"version\":99,\"values\":{\"Coin\":{\"int\":77777}},\"future\":[1,2]}";
        File.WriteAllText(MainFile, newer);

        var log = new GameLog();
        var store = new FileSaveStore(_dir, log);
        Assert.Equal(500, store.GetInt("Coin"));
        Assert.Contains(".newer-", store.SetAsidePath);
        Assert.Equal(newer, File.ReadAllText(store.SetAsidePath!));
        Assert.Contains("newer version", store.NoticeText);
        Assert.Single(log.Lines, l => l.Contains("newer version") && l.Contains(store.SetAsidePath!));
        store.SetInt("Coin", 501);
        store.WaitForWrites();
        Assert.Equal(newer, File.ReadAllText(store.SetAsidePath!));
        Assert.Contains("\"version\": 2", File.ReadAllText(MainFile));
    }

    /// <summary>
    /// The version is judged as a number against 2, whatever its form: 2.5, the text "3",
    /// 2147483648 (one past the largest int) and 1e400 (past a double) are newer. The text "2" is
    /// not above 2 and is not accepted as the current version either, so it counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData("3.0", true)]
    [InlineData("2147483648", true)]
    [InlineData("\"3\"", true)]
    [InlineData("2.5", true)]
    [InlineData("1e400", true)]
    [InlineData("\"2\"", false)]
    [InlineData("1.5", false)]
    [InlineData("0", false)]
    [InlineData("-3", false)]
    [InlineData("null", false)]
    [InlineData("\"three\"", false)]
    public void A_version_above_this_one_in_any_form_is_named_newer_and_anything_else_unreadable(string version, bool newer)
    {
        WithCoins(500, 1);
        string contents = "{\"format\":\"furrow-save\",\"version\":" + version + ",\"values\":{\"Coin\":{\"int\":77777}}}";
        File.WriteAllText(MainFile, contents);

        var log = new GameLog();
        var store = new FileSaveStore(_dir, log);
        Assert.Equal(500, store.GetInt("Coin"));
        Assert.Equal(contents, File.ReadAllText(store.SetAsidePath!));
        Assert.Contains(newer ? ".newer-" : ".unreadable-", store.SetAsidePath);
        Assert.Equal(newer, store.NoticeText!.Contains("newer version"));
        // Single also requires that opening the store logged exactly one line in all.
        Assert.Equal(newer, log.Lines.Single().Contains("newer version"));
    }

    [Fact]
    public void A_newer_backup_with_no_main_file_is_kept_too_and_the_game_starts_afresh()
    {
        string newer = "{\"format\":\"furrow-save\",\"version\":3,\"values\":{\"Coin\":{\"int\":9}}}";
        File.WriteAllText(BackupFile, newer);
        var store = new FileSaveStore(_dir, _log);
        Assert.Equal(0, store.GetInt("Coin"));
        Assert.Contains("newer version", store.NoticeText);
        var kept = Assert.Single(Directory.GetFiles(_dir, "save.json.bak.newer-*"));
        Assert.Equal(newer, File.ReadAllText(kept));
    }

    [Fact]
    public void A_failed_write_is_retried_until_it_succeeds_and_the_log_says_so_once_each_way()
    {
        var files = new FaultyFiles();
        var log = new GameLog();
        var store = new FileSaveStore(_dir, log, files);
        // Turned on only after the store has opened, so it is the writes that fail and not the
        // opening.
        files.ReadOnly = true;
        store.SetInt("Coin", 10);
        store.WaitForWrites();
        store.SetInt("Coin", 20);
        store.WaitForWrites();
        Assert.True(store.LastWriteFailed);
        Assert.True(store.WritePending);
        // The third failed attempt in a row, after the two sets above, and still only one log line
        // for all of them.
        Assert.False(store.RetryPendingWrite());
        Assert.Single(log.Lines, l => l.Contains("could not be written"));
        Assert.Contains("could not be saved", store.NoticeText);

        files.ReadOnly = false;
        Assert.True(store.RetryPendingWrite());
        Assert.False(store.LastWriteFailed);
        Assert.Single(log.Lines, l => l.Contains("written again"));
        // The retry writes the latest values, 20, and not those of the first write that failed.
        Assert.Equal(20, new FileSaveStore(_dir, new GameLog()).GetInt("Coin"));
        Assert.True(store.RetryPendingWrite()); // nothing pending: nothing written, nothing logged
        Assert.Single(log.Lines, l => l.Contains("written again"));
    }

    // ---- hostile things at the save's names ----

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// Reading a pipe waits for a writer and reading /dev/zero never ends, so the store has to look
    /// at the kind of file before it reads. That the test finishes at all is part of the check.
    /// </summary>
    [Fact]
    public void A_fifo_or_a_link_to_a_device_is_set_aside_at_once_and_the_backup_loads()
    {
        if (!OperatingSystem.IsLinux()) return;
        // 0x1B6 is octal 666, read and write for everyone before the process's mask applies; C#
        // has no octal literals.
        foreach (var make in new Action<string>[] { p => Assert.Equal(0, mkfifo(p, 0x1B6)), p => File.CreateSymbolicLink(p, "/dev/zero") })
        {
            foreach (var f in Directory.GetFileSystemEntries(_dir)) File.Delete(f);
            WithCoins(500, 1);
            File.Delete(MainFile);
            make(MainFile);
            var store = new FileSaveStore(_dir, _log);
            Assert.Equal(500, store.GetInt("Coin"));
            Assert.Contains(".unreadable-", store.SetAsidePath);
            // Nothing has been set through this store, so opening alone must leave an ordinary
            // file at the main name.
            Assert.Equal(SaveFileKind.Regular, SaveFileSystem.Disk.KindOf(MainFile));
        }
    }

    /// <summary>
    /// Coin is 500 in both the main file and the backup, so it loads whichever of the two names the
    /// folder takes.
    /// </summary>
    [Theory]
    [InlineData("save.json")]
    [InlineData("save.json.bak")]
    [InlineData("save.json.tmp")]
    [InlineData("save.json.bak.tmp")]
    public void A_folder_at_a_save_name_is_reported_as_a_folder_and_set_aside_with_its_contents(string name)
    {
        WithCoins(500, 1);
        string path = Path.Combine(_dir, name);
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");

        var log = new GameLog();
        var store = new FileSaveStore(_dir, log);
        Assert.Equal(500, store.GetInt("Coin"));
        store.SetInt("Coin", 600);
        store.WaitForWrites();
        // A second write is needed to pass through the backup and its temporary name as well,
        // since it has a main file from the first one to keep.
        store.SetInt("Coin", 700);
        store.WaitForWrites();
        Assert.False(store.LastWriteFailed);
        Assert.Equal(700, new FileSaveStore(_dir, new GameLog()).GetInt("Coin"));
        Assert.Equal(SaveFileKind.Regular, SaveFileSystem.Disk.KindOf(MainFile));
        var kept = Directory.GetDirectories(_dir);
        // The one folder left is the one set aside, with its contents; the save names themselves
        // are free again.
        Assert.Single(kept);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(kept[0], "keep.txt")));
        if (name == "save.json") Assert.Contains(log.Lines, l => l.Contains("is a folder") && !l.Contains("missing"));
    }

    [Fact]
    public void A_stale_temporary_file_is_removed_at_open()
    {
        WithCoins(500, 1);
        // Cut off in the middle, as an interrupted write would leave it. The main file is whole,
        // so it loads and the remnant is dropped.
        File.WriteAllText(MainFile + ".tmp", "{\"format\":\"furrow-sa");
        var store = new FileSaveStore(_dir, _log);
        Assert.False(File.Exists(MainFile + ".tmp"));
        Assert.Equal(500, store.GetInt("Coin"));
    }

    /// <summary>
    /// Replacing the file at the link's own name would turn the link into an ordinary file and
    /// leave its target out of date. The store must therefore write where the link points, while
    /// the backup stays beside the link.
    /// </summary>
    [Fact]
    public void A_save_that_is_a_link_stays_a_link_and_its_target_is_replaced()
    {
        // Making a symbolic link on Windows can need extra rights, so there the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        string elsewhere = Path.Combine(_dir, "synced");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real-save.json");
        File.WriteAllText(target, Legacy("\"Coin\":{\"int\":40}"));
        File.CreateSymbolicLink(MainFile, target);

        var store = new FileSaveStore(_dir, _log);
        Assert.Equal(40, store.GetInt("Coin"));
        store.SetInt("Coin", 41);
        // Waiting after each set makes two replacements, so the link has to survive more than the
        // first.
        store.WaitForWrites();
        store.SetInt("Coin", 42);
        store.WaitForWrites();
        Assert.NotNull(new FileInfo(MainFile).LinkTarget);
        Assert.True(FileSaveStore.TryParse(File.ReadAllBytes(target), out var values, out _));
        Assert.Equal(42, values["Coin"].Int);
        Assert.Equal(42, new FileSaveStore(_dir, new GameLog()).GetInt("Coin"));
        Assert.False(File.Exists(target + ".tmp"));
        Assert.True(File.Exists(MainFile + ".bak"));
    }

    [Fact]
    public void A_file_far_larger_than_any_save_is_not_read_into_memory()
    {
        WithCoins(500, 1);
        // One byte past the limit, the smallest size that must be refused. The file is moved aside
        // at its full length, not cut short.
        using (var fs = new FileStream(MainFile, FileMode.Create)) fs.SetLength(FileSaveStore.SizeLimit + 1);
        var store = new FileSaveStore(_dir, _log);
        Assert.Equal(500, store.GetInt("Coin"));
        Assert.Equal(FileSaveStore.SizeLimit + 1, new FileInfo(store.SetAsidePath!).Length);
    }

    /// <summary>The real disk, but writes to some names fail and some names cannot be moved aside.</summary>
    private sealed class NamesThatFail(string failingWrite, string stuck) : SaveFileSystem
    {
        public override void WriteDurably(string path, byte[] bytes)
        {
            if (path.EndsWith(failingWrite, StringComparison.Ordinal)) throw new IOException("No space left on device");
            base.WriteDurably(path, bytes);
        }

        public override void MoveAside(string path, string target)
        {
            if (path.EndsWith(stuck, StringComparison.Ordinal)) throw new UnauthorizedAccessException("Operation not permitted");
            base.MoveAside(path, target);
        }
    }

    /// <summary>
    /// The backup is written through its temporary name, so failing that name stops the backup
    /// alone. Five saves fail to make one, yet the log gets a single line and the player no notice,
    /// because the save itself succeeded.
    /// </summary>
    [Fact]
    public void A_backup_that_keeps_failing_is_warned_about_once_and_every_save_still_lands()
    {
        WithCoins(500, 1);
        var log = new GameLog();
        var store = new FileSaveStore(_dir, log, new NamesThatFail("save.json.bak.tmp", "nothing"));
        for (int coins = 501; coins <= 505; coins++)
        {
            store.SetInt("Coin", coins);
            store.WaitForWrites();
        }
        Assert.False(store.LastWriteFailed);
        Assert.Equal(505, new FileSaveStore(_dir, new GameLog()).GetInt("Coin"));
        Assert.Single(log.Lines, l => l.Contains("backup") && l.Contains("could not be written"));
        Assert.Null(store.NoticeText);
    }

    /// <summary>
    /// The damaged backup may be the only copy of something, so while it cannot be moved the store
    /// has to go without a new backup.
    /// </summary>
    [Fact]
    public void A_damaged_backup_that_could_not_be_moved_aside_is_never_written_over()
    {
        WithCoins(500, 1);
        File.WriteAllText(MainFile, "{ damaged");
        File.WriteAllText(BackupFile, "{ damaged too");
        var log = new GameLog();
        var store = new FileSaveStore(_dir, log, new NamesThatFail("nothing", "save.json.bak"));
        Assert.Contains(log.Lines, l => l.Contains("could not be moved aside"));
        store.SetInt("Coin", 10);
        store.WaitForWrites();
        store.SetInt("Coin", 20);
        store.WaitForWrites();
        // From the second write on there is a main file to turn into a backup, so the second and
        // third are the ones that could overwrite the damaged one.
        store.SetInt("Coin", 30);
        store.WaitForWrites();
        Assert.Equal("{ damaged too", File.ReadAllText(BackupFile));
        Assert.Equal(30, new FileSaveStore(_dir, new GameLog(), new NamesThatFail("nothing", "save.json.bak")).GetInt("Coin"));
    }
}
