using System.Runtime.InteropServices;

namespace Furrow.Platform.Storage;

/// <summary>Who may write in a save folder, as the lock at start found it.</summary>
public enum FolderLockState
{
    /// <summary>This game holds the lock: it alone writes the save, the log and analytics there.</summary>
    Held,
    /// <summary>Another game holds it: this one reads the progress and writes nothing in the folder.</summary>
    HeldElsewhere,
    /// <summary>No lock could be taken (the folder cannot be written, or the file system has no locks): the game goes on as it would without one.</summary>
    Unavailable,
}

/// <summary>
/// One game per save folder: an exclusive lock on <c>furrow.lock</c> in it, taken at start and held until the
/// process ends. It is the operating system's lock on an open file (flock on Linux and macOS, a sharing mode on
/// Windows), so a game that dies, however it dies, leaves the folder free. The file itself is never deleted:
/// removing it would let a third game lock a new file while the second still holds the old one.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "furrow.lock";

    private FileStream? _file;

    private SaveFolderLock(FolderLockState state, string path, string? problem, FileStream? file)
    {
        Folder = Path.GetDirectoryName(path)!;
        State = state;
        FilePath = path;
        Problem = problem;
        _file = file;
    }

    public string Folder { get; }
    public FolderLockState State { get; }
    public string FilePath { get; }
    /// <summary>Why no lock could be taken, when <see cref="State"/> is <see cref="FolderLockState.Unavailable"/>.</summary>
    public string? Problem { get; }
    /// <summary>True when another game holds the folder, so this one must not write in it.</summary>
    public bool HeldElsewhere => State == FolderLockState.HeldElsewhere;

    /// <summary>Takes the lock on <paramref name="folder"/> (created if missing); never throws, never waits.</summary>
    public static SaveFolderLock Take(string folder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // A FIFO at the name would block the open for ever; a folder or a device is no lock file either.
            var kind = SaveFileSystem.Disk.KindOf(path);
            if (kind is not (SaveFileKind.Regular or SaveFileKind.Missing))
                SaveFileSystem.Disk.SetAside(path, "in-the-way");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new SaveFolderLock(FolderLockState.Unavailable, path, ex.Message, null);
        }

        FileStream file;
        try
        {
            // FileShare.None is the whole lock on Windows, and .NET adds flock on Unix unless told not to.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            return new SaveFolderLock(FolderLockState.HeldElsewhere, path, null, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new SaveFolderLock(FolderLockState.Unavailable, path, ex.Message, null);
        }

        // Our own flock on Unix, so the lock holds even where .NET's is switched off (DOTNET_SYSTEM_IO_DISABLEFILELOCKING).
        if (!OperatingSystem.IsWindows())
        {
            int result = Flock(file, out int errno);
            if (result != 0)
            {
                if (errno == EWouldBlock)
                {
                    file.Dispose();
                    return new SaveFolderLock(FolderLockState.HeldElsewhere, path, null, null);
                }
                if (errno != 0)
                {
                    // A file system without locks (some network shares): the game saves as it always did.
                    file.Dispose();
                    return new SaveFolderLock(FolderLockState.Unavailable, path, $"the file system refused the lock (error {errno})", null);
                }
            }
        }
        return new SaveFolderLock(FolderLockState.Held, path, null, file);
    }

    private static bool IsSharingViolation(IOException ex)
    {
        // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION; Unix: .NET's flock said EWOULDBLOCK.
        int code = ex.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 32 or 33 : ex.HResult == EWouldBlock;
    }

    private static int EWouldBlock => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;

    private const int LockExclusive = 2, LockNonBlocking = 4;

    /// <summary>flock(LOCK_EX | LOCK_NB) on the open file: 0 when held, else the errno (0 when libc has no flock).</summary>
    private static int Flock(FileStream file, out int errno)
    {
        errno = 0;
        try
        {
            int fd = (int)file.SafeFileHandle.DangerousGetHandle();
            if (flock(fd, LockExclusive | LockNonBlocking) == 0) return 0;
            errno = Marshal.GetLastPInvokeError();
            return -1;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int flock(int fd, int operation);

    /// <summary>The log file beside the saves, opened by the game that holds the folder only: two games appending to one file tear it.</summary>
    public void OpenLog(Hosting.GameLog log)
    {
        if (!HeldElsewhere) log.OpenFile(DataPaths.LogFile(Folder));
    }

    /// <summary>The save store of the folder: one that never writes there when another game holds it.</summary>
    public FileSaveStore OpenStore(Hosting.GameLog log, SaveFileSystem? files = null) => new(Folder, log, files, readOnly: HeldElsewhere);

    /// <summary>Lets the folder go (the process ending does the same).</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
