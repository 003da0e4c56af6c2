using System.Runtime.InteropServices;

namespace Furrow.Platform.Storage;

/// <summary>What sits at a path, following symbolic links.</summary>
public enum SaveFileKind { Missing, Regular, Folder, Other }

/// <summary>
/// The few file operations the save store makes, in one place: the store never blocks on a hostile file kind
/// (a FIFO, a device) and never reads more than a size limit. Tests put a layer that injects faults (a full disk,
/// a folder made read-only) behind the store by overriding these.
/// </summary>
public class SaveFileSystem
{
    public static readonly SaveFileSystem Disk = new();

    /// <summary>What is at <paramref name="path"/>, looked up without opening it (opening a FIFO blocks).</summary>
    public virtual SaveFileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatMode(path, out uint mode))
        {
            return (mode & 0xF000) switch
            {
                0 => SaveFileKind.Missing,
                0x8000 => SaveFileKind.Regular,
                0x4000 => SaveFileKind.Folder,
                _ => SaveFileKind.Other,
            };
        }
        if (Directory.Exists(path)) return SaveFileKind.Folder;
        if (File.Exists(path)) return SaveFileKind.Regular;
        // A dangling symbolic link is a thing in the way too, but there is nothing behind it to read.
        return SaveFileKind.Missing;
    }

    /// <summary>The bytes of a regular file, at most <paramref name="limit"/> of them (IOException past it).</summary>
    public virtual byte[] ReadAll(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        if (fs.CanSeek && fs.Length > limit) throw new IOException($"larger than {limit} bytes");
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        // Bounded even when the file grows (or is not what its size says) while it is read.
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > limit) throw new IOException($"larger than {limit} bytes");
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The bytes of a small file a player may have put anything at (settings): a FIFO, a device or a folder there
    /// is an IOException at once, never a read that blocks or never ends.
    /// </summary>
    public static byte[] ReadRegularFile(string path, int limit = 1 << 20)
    {
        var kind = Disk.KindOf(path);
        if (kind != SaveFileKind.Regular)
            throw new IOException(kind == SaveFileKind.Folder ? "it is a folder, not a file" : kind == SaveFileKind.Missing ? "it is missing" : "it is not a regular file");
        return Disk.ReadAll(path, limit);
    }

    /// <summary>Creates or truncates <paramref name="path"/>, writes the bytes and flushes them to the disk.</summary>
    public virtual void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(true);
    }

    /// <summary>Renames over <paramref name="target"/> in one step (the same folder).</summary>
    public virtual void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    /// <summary>Moves a file, a folder or anything else to a new name that is not taken; the contents are not touched.</summary>
    public virtual void MoveAside(string path, string target)
    {
        // On Linux one rename moves whatever has the name (a link to a folder too) without looking behind it.
        if (OperatingSystem.IsLinux() && !NameTaken(target))
        {
            try
            {
                if (rename(path, target) == 0) return;
                throw new IOException($"rename failed with error {Marshal.GetLastPInvokeError()}");
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (KindOf(path) == SaveFileKind.Folder && !IsLink(path)) Directory.Move(path, target);
        else File.Move(path, target, overwrite: false);
    }

    /// <summary>
    /// Moves whatever is at <paramref name="path"/> to a free name beside it, <c>path.why-time</c>, untouched, and
    /// returns that name: how every file the game cannot use is kept for the player. IOException when it cannot move.
    /// </summary>
    public string SetAside(string path, string why)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.{why}-{stamp}";
        for (int n = 1; NameTaken(target); n++) target = $"{path}.{why}-{stamp}-{n}";
        MoveAside(path, target);
        return target;
    }

    /// <summary>
    /// Clears the way at a temporary file's name, left by a write that never finished (half a file): anything but a
    /// folder is removed, a folder is set aside with what is in it, and its new name returned. IOException when it cannot.
    /// </summary>
    public string? ClearStale(string temp)
    {
        switch (KindOf(temp))
        {
            case SaveFileKind.Missing when !IsLink(temp): return null;
            case SaveFileKind.Folder when !IsLink(temp): return SetAside(temp, "in-the-way");
            default: Delete(temp); return null;
        }
    }

    /// <summary>True when anything (a file, a folder, a link, even a dangling one) has this name.</summary>
    public virtual bool NameTaken(string path) =>
        File.Exists(path) || Directory.Exists(path) || IsLink(path);

    public virtual void Delete(string path) => File.Delete(path);

    public virtual void CreateFolder(string path) => Directory.CreateDirectory(path);

    public virtual bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The file a symbolic link finally points at, or the path itself when it is no link.</summary>
    public virtual string FinalTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            var final = info.ResolveLinkTarget(returnFinalTarget: true);
            return final?.FullName ?? path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return path; }
    }

    /// <summary>Makes a rename in the folder durable: fsync the folder (Linux; elsewhere the rename is left to the OS).</summary>
    public virtual void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = open(folder, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int rename(string from, string to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    private static bool _noStatx;

    /// <summary>The file's type and mode bits through statx, whose layout is the same on every Linux architecture.</summary>
    private static bool TryStatMode(string path, out uint mode)
    {
        mode = 0;
        if (_noStatx) return false;
        const int AtFdCwd = -100;
        const uint StatxType = 0x1;
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT or ENOTDIR: nothing there (or a dangling link); any other error: let .NET have a look.
                if (errno == 2 || errno == 20) { mode = 0; return !NameTakenByLink(path); }
                return false;
            }
            mode = BitConverter.ToUInt16(buffer, 28);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return false;
        }
    }

    private static bool NameTakenByLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
