using Furrow.Platform.Storage;

namespace Furrow.Platform.Tests.Core;

/// <summary>
/// The real disk with faults put in: a disk that fills after a budget of bytes (the write fails part-way, as
/// ENOSPC does, leaving a short file behind), and a folder that turns read-only (nothing new can be created,
/// renamed or deleted). Reads always work, as they do on a full or read-only disk.
/// </summary>
public sealed class FaultyFiles : SaveFileSystem
{
    /// <summary>Bytes that may still be written; null for no limit.</summary>
    public long? FreeBytes { get; set; }
    public bool ReadOnly { get; set; }
    public int FailedWrites { get; private set; }

    public override void WriteDurably(string path, byte[] bytes)
    {
        if (ReadOnly) { FailedWrites++; throw new UnauthorizedAccessException($"Access to the path '{path}' is denied (read-only file system)."); }
        if (FreeBytes is long free && bytes.Length > free)
        {
            FailedWrites++;
            // A full disk takes what fits, then refuses the rest.
            File.WriteAllBytes(path, bytes.AsSpan(0, (int)Math.Max(0, free)).ToArray());
            FreeBytes = 0;
            throw new IOException("No space left on device");
        }
        base.WriteDurably(path, bytes);
        if (FreeBytes != null) FreeBytes -= bytes.Length;
    }

    public override void Replace(string source, string target)
    {
        if (ReadOnly) throw new UnauthorizedAccessException("read-only file system");
        base.Replace(source, target);
    }

    public override void MoveAside(string path, string target)
    {
        if (ReadOnly) throw new UnauthorizedAccessException("read-only file system");
        base.MoveAside(path, target);
    }

    public override void Delete(string path)
    {
        if (ReadOnly) throw new UnauthorizedAccessException("read-only file system");
        base.Delete(path);
    }

    public override void CreateFolder(string path)
    {
        if (ReadOnly && !Directory.Exists(path)) throw new UnauthorizedAccessException("read-only file system");
        base.CreateFolder(path);
    }
}
