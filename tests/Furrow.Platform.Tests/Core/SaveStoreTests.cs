/*
 * Exercises FileSaveStore through the files it leaves: typed values, the backup beside the main
 * file, recovery from damaged or missing files, and the choice of save folder. The recovery tests
 * write through one store, call WaitForWrites after each change so that it becomes a write of its
 * own, spoil the files, then open a second store on the same folder. Since each write keeps the
 * state before it as .bak, the value expected after recovery is the one from the last write but
 * one.
 */
using System.Text;
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Tests.Core;

public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-save-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Goes to the stores made by Open. Tests that count log lines give the reopened store a
    /// GameLog of its own, so lines from the first store cannot disturb the count.
    /// </summary>
    private readonly GameLog _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private FileSaveStore Open() => new(_dir, _log);
    private string MainFile => Path.Combine(_dir, FileSaveStore.FileName);

    [Fact]
    public void Keys_never_written_read_as_defaults_and_a_wrong_type_reads_as_its_default()
    {
        // Both kinds of store must keep the same contract, so the same steps run on each.
        foreach (SaveStore store in new SaveStore[] { new MemorySaveStore(), Open() })
        {
            Assert.Equal(0, store.GetInt("Coin"));
            Assert.Equal(0f, store.GetFloat("volume"));
            Assert.Equal("", store.GetString("Weather"));
            // A key holds one value with its type: "lots" under Coin makes GetInt answer 0, and
            // the later SetInt replaces the text, so GetString answers "".
            store.SetString("Coin", "lots");
            Assert.Equal(0, store.GetInt("Coin"));
            store.SetInt("Coin", 1000);
            Assert.Equal(1000, store.GetInt("Coin"));
            Assert.Equal("", store.GetString("Coin"));
        }
    }

    [Fact]
    public void Every_write_is_on_disk_at_once_with_the_previous_file_as_backup()
    {
        var store = Open();
        store.SetInt("Coin", 1000);
        store.WaitForWrites();
        store.SetFloat("volume", 0.35f);
        store.WaitForWrites();
        // The quotes and the non-ASCII letter check that text survives being escaped and encoded
        // in the file.
        store.SetString("Weather", "Rainy \"wet\" ü");
        store.WaitForWrites();
        Assert.False(File.Exists(MainFile + ".tmp"));

        // A new store has only the files to go by, so these reads prove what was written rather
        // than what was remembered.
        var again = new FileSaveStore(_dir, new GameLog());
        Assert.Equal(1000, again.GetInt("Coin"));
        Assert.Equal(0.35f, again.GetFloat("volume"));
        Assert.Equal("Rainy \"wet\" ü", again.GetString("Weather"));

        // The backup holds the state before the last write.
        var backup = File.ReadAllText(MainFile + ".bak");
        Assert.Contains("volume", backup);
        Assert.DoesNotContain("Rainy", backup);
    }

    /// <summary>
    /// The cases fail at different depths: the truncated text starts out right, and "[1,2,3]" is
    /// valid JSON of the wrong shape, so parsing alone is not enough to accept a file.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"format\":\"furrow-save\",\"version\":1,\"values\":{\"Coin\":{\"int\":50") },
        { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0xFE } },
        { "empty", Array.Empty<byte>() },
        { "foreign json", Encoding.UTF8.GetBytes("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_and_the_backup_loads(string what, byte[] contents)
    {
        var store = Open();
        store.SetInt("Coin", 500);
        store.WaitForWrites();
        store.SetInt("levels", 3); // backup now holds Coin=500
        store.WaitForWrites();
        File.WriteAllBytes(MainFile, contents);

        var log = new GameLog();
        var recovered = new FileSaveStore(_dir, log);
        Assert.Equal(500, recovered.GetInt("Coin"));
        Assert.NotNull(recovered.SetAsidePath);
        Assert.Equal(contents, File.ReadAllBytes(recovered.SetAsidePath!));
        Assert.Single(log.Lines, l => l.Contains("could not be read") && l.Contains(recovered.SetAsidePath!));
        // A main file is back in place as soon as the store is open, before any new change. The
        // case name serves as the failure message.
        Assert.True(File.Exists(MainFile), what);
    }

    [Fact]
    public void With_no_good_backup_the_store_starts_from_defaults_and_keeps_both_files()
    {
        // No store has written yet, so the folder has to be made by hand.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(MainFile, "not json");
        File.WriteAllText(MainFile + ".bak", "nor this");
        var log = new GameLog();
        var store = new FileSaveStore(_dir, log);
        Assert.Equal(0, store.GetInt("Coin"));
        var aside = Directory.GetFiles(_dir, "*.unreadable-*");
        Assert.Equal(2, aside.Length);
        // Looked up by content, because the order of GetFiles is not fixed and the names carry a
        // varying suffix.
        Assert.Contains(aside, f => File.ReadAllText(f) == "not json");
        Assert.Contains(aside, f => File.ReadAllText(f) == "nor this");
        Assert.Single(log.Lines, l => l.Contains("starts from defaults"));

        store.SetInt("Coin", 5); // writing afterwards never touches the kept files
        store.WaitForWrites();
        Assert.Equal(2, Directory.GetFiles(_dir, "*.unreadable-*").Length);
    }

    [Fact]
    public void A_missing_main_file_loads_the_backup()
    {
        var store = Open();
        store.SetInt("Coin", 1);
        store.WaitForWrites();
        store.SetInt("Coin", 2);
        store.WaitForWrites();
        File.Delete(MainFile);
        // The write of 2 moved the state with 1 into the backup, so deleting the main file takes
        // the store back to 1.
        Assert.Equal(1, new FileSaveStore(_dir, new GameLog()).GetInt("Coin"));
    }

    [Fact]
    public void Save_folder_comes_from_option_then_variable_then_xdg_then_home()
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = "/xdg", [DataPaths.SaveDirVariable] = "/env" };
        // Reads the dictionary at each call, so the changes below take effect without touching the
        // real environment of the process, which other tests share.
        string? Get(string k) => env.TryGetValue(k, out var v) ? v : null;
        // The expected paths hold for Linux only; on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("/opt/s", DataPaths.SaveFolder("/opt/s", Get));
        Assert.Equal("/env", DataPaths.SaveFolder(null, Get));
        env[DataPaths.SaveDirVariable] = null;
        Assert.Equal("/xdg/furrow", DataPaths.SaveFolder(null, Get));
        // A relative XDG_DATA_HOME is skipped rather than resolved, so the choice falls through to
        // .local/share under HOME. The option and the variable are taken as they are, while these
        // two get "furrow" appended.
        env["XDG_DATA_HOME"] = "relative/not/allowed";
        Assert.Equal("/home/p/.local/share/furrow", DataPaths.SaveFolder(null, Get));
    }
}
