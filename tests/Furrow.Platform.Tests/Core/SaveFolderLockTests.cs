/*
 * Checks the rule of one game per save folder from two sides: what SaveFolderLock.Take reports for
 * a free, a taken and an impossible folder, and how a FileSaveStore opened with readOnly behaves
 * beside files an owner wrote. The store tests let the owner write, take a Listing of the folder,
 * open a guest and compare the Listing again, so a touched file shows up as a changed string. The
 * owner writes in the background, so WaitForWrites has to come before the folder is looked at.
 */
using Furrow.Platform.Hosting;
using Furrow.Platform.Storage;

namespace Furrow.Platform.Tests.Core;

/// <summary>One game per save folder: the lock, and the store of a game that did not get it.</summary>
public sealed class SaveFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives every test a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-lock-" + Guid.NewGuid().ToString("N"));
    private string MainFile => Path.Combine(_dir, FileSaveStore.FileName);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void The_folder_is_held_by_one_lock_at_a_time_and_free_again_once_it_is_let_go()
    {
        // Each take opens the file anew, as another process does: the operating system refuses the second.
        using (var first = SaveFolderLock.Take(_dir))
        {
            Assert.Equal(FolderLockState.Held, first.State);
            // Disposed at the end of this block, just before the first, so both are gone when the
            // third take is made.
            using var second = SaveFolderLock.Take(_dir);
            Assert.Equal(FolderLockState.HeldElsewhere, second.State);
            Assert.True(second.HeldElsewhere);
        }
        using var third = SaveFolderLock.Take(_dir);
        Assert.Equal(FolderLockState.Held, third.State);
        // The lock file stays: removing it would let two games lock two different files.
        Assert.True(File.Exists(Path.Combine(_dir, SaveFolderLock.FileName)));
    }

    [Fact]
    public void A_folder_at_the_lock_name_is_set_aside_and_a_folder_that_cannot_be_made_gives_no_lock_and_no_throw()
    {
        // Creates _dir as well, and puts a folder where the lock needs to open a file.
        Directory.CreateDirectory(Path.Combine(_dir, SaveFolderLock.FileName));
        using (var held = SaveFolderLock.Take(_dir))
        {
            Assert.Equal(FolderLockState.Held, held.State);
            Assert.Single(Directory.GetDirectories(_dir, SaveFolderLock.FileName + ".in-the-way-*"));
        }

        // A save folder under a regular file can never be created.
        File.WriteAllText(Path.Combine(_dir, "plain"), "x");
        using var none = SaveFolderLock.Take(Path.Combine(_dir, "plain", "saves"));
        Assert.Equal(FolderLockState.Unavailable, none.State);
        // Tells "no lock possible" apart from "another game has it", which callers would otherwise
        // have to guess from State alone.
        Assert.False(none.HeldElsewhere);
        Assert.NotNull(none.Problem);
    }

    /// <summary>
    /// One line per entry, sorted because the file system promises no order, with the content in
    /// hex: a file "a" holding "x" gives "a 78". Subfolders show only as "dir"; their content is
    /// not compared.
    /// </summary>
    private static string Listing(string dir) => string.Join("\n", Directory.GetFileSystemEntries(dir).Order()
        .Select(f => $"{Path.GetFileName(f)} {(File.Exists(f) ? Convert.ToHexString(File.ReadAllBytes(f)) : "dir")}"));

    [Fact]
    public void A_store_without_the_folder_reads_the_progress_and_writes_moves_and_removes_nothing()
    {
        var owner = new FileSaveStore(_dir, new GameLog());
        owner.SetInt("Coin", 1600);
        // Waiting between the two changes makes them two writes, so a backup exists too and the
        // guest has more files it must leave alone.
        owner.WaitForWrites();
        owner.SetInt("levels", 4);
        owner.WaitForWrites();
        // A leftover of an interrupted write; the guest must neither load it nor tidy it up.
        File.WriteAllText(MainFile + ".tmp", "half a save");
        string before = Listing(_dir);

        var log = new GameLog();
        var guest = new FileSaveStore(_dir, log, readOnly: true);
        Assert.Equal((1600, 4), (guest.GetInt("Coin"), guest.GetInt("levels")));
        guest.SetInt("Coin", 1000);
        guest.SetFloat("volume", 0.2f);
        guest.DeleteKey("levels");
        Assert.Equal(1000, guest.GetInt("Coin")); // kept in memory for the run
        // True although nothing reached the disk: a store that saves nothing has no write left to
        // retry.
        Assert.True(guest.RetryPendingWrite());

        Assert.Equal(before, Listing(_dir));
        Assert.True(guest.SavesNothing);
        Assert.False(guest.WritePending);
        Assert.Equal(FileSaveStore.ReadOnlyNotice, guest.NoticeText);
        Assert.Empty(log.Lines);
        Assert.False(owner.SavesNothing);
    }

    [Fact]
    public void A_store_without_the_folder_falls_back_to_the_backup_and_leaves_the_damaged_file_where_it_is()
    {
        var owner = new FileSaveStore(_dir, new GameLog());
        owner.SetInt("Coin", 500);
        owner.WaitForWrites();
        owner.SetInt("Coin", 700);
        owner.WaitForWrites();
        // The second write moved Coin=500 into the backup, so with the main file ruined 500 is the
        // newest readable value, not 700.
        File.WriteAllText(MainFile, "{ damaged");
        string before = Listing(_dir);

        var log = new GameLog();
        var guest = new FileSaveStore(_dir, log, readOnly: true);
        Assert.Equal(500, guest.GetInt("Coin"));
        Assert.Null(guest.SetAsidePath);
        Assert.Equal(before, Listing(_dir));
        var line = Assert.Single(log.Lines);
        Assert.Contains("backup", line);
        Assert.Contains("nothing was moved", line);
    }
}
