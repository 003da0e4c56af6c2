namespace Furrow.Platform.Hosting;

/// <summary>
/// Plain diagnostic lines: to the console, to a log file beside the saves when one is set,
/// and kept in memory (the last few thousand) so tests and the host can read what was written.
/// A log file that fails to take a line is reported once on the console and reopened a few lines later;
/// disposing closes it for good. The file is bounded: past <see cref="MaxFileBytes"/> it is renamed
/// <c>furrow.log.1</c> (the older ones moving up to <c>.2</c> and <c>.3</c>, the oldest dropped) and a new one begun,
/// so years of play never fill a disk.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int Keep = 4000;
    /// <summary>Lines written after a file error before the file is tried again.</summary>
    public const int RetryAfterLines = 20;
    private readonly Queue<string> _lines = new();
    private StreamWriter? _file;
    private long _count;
    private long _failedAtLine = -1;
    private bool _disposed;

    /// <summary>Opens the log file's stream; tests put a failing one here.</summary>
    internal Func<string, Stream> OpenStream { get; set; } =
        path => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>True while lines reach the file.</summary>
    public bool FileWorking => _file != null;

    /// <summary>The size at which the file is put aside and a new one begun.</summary>
    public long MaxFileBytes { get; set; } = 1024 * 1024;
    /// <summary>How many put-aside files are kept (<c>.1</c> the newest).</summary>
    public const int OldFiles = 3;
    private long _fileBytes;

    public bool EchoToConsole { get; set; }
    public string? FilePath { get; private set; }
    public long Count => _count;
    public IReadOnlyCollection<string> Lines => _lines;
    public event Action<string>? Written;

    /// <summary>Also append every line to <paramref name="path"/>; a log file that cannot be opened is reported, not fatal.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file?.Dispose();
            // Opening a FIFO for writing waits for a reader for ever; a device or a folder is no log either.
            var kind = Storage.SaveFileSystem.Disk.KindOf(path);
            if (kind is not (Storage.SaveFileKind.Regular or Storage.SaveFileKind.Missing))
                throw new IOException("it is not a regular file");
            FilePath = path;
            long size = kind == Storage.SaveFileKind.Regular ? new FileInfo(path).Length : 0;
            if (size >= MaxFileBytes)
            {
                try { PutAside(path); size = 0; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { } // appended to, then
            }
            _file = new StreamWriter(OpenStream(path)) { AutoFlush = true };
            _fileBytes = size;
            _disposed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Info($"Log file {path} could not be opened ({ex.Message}); logging to the console only");
        }
    }

    public void Info(string line) => Write(line);
    public void Warn(string line) => Write("warning: " + line);
    public void Error(string line) => Write("error: " + line);

    private readonly object _gate = new();

    // The desktop builds its first scene on another thread while the window opens: both log.
    private void Write(string line)
    {
        lock (_gate) WriteLocked(line);
    }

    private void WriteLocked(string line)
    {
        _count++;
        _lines.Enqueue(line);
        if (_lines.Count > Keep) _lines.Dequeue();
        if (EchoToConsole) Console.WriteLine(line);
        if (_file == null && FilePath != null && !_disposed && _failedAtLine >= 0 && _count - _failedAtLine >= RetryAfterLines)
            Reopen();
        if (_file != null)
        {
            try
            {
                _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
                // The time stamp, its space and the line's end, then the line.
                _fileBytes += 25 + System.Text.Encoding.UTF8.GetByteCount(line);
                if (_fileBytes >= MaxFileBytes) Rotate();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                FileFailed(ex);
            }
        }
        Written?.Invoke(line);
    }

    /// <summary>The full file goes aside and the next lines go to a new one.</summary>
    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            PutAside(FilePath!);
            _fileBytes = 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept on in the full file rather than lost; tried again once half as much again has been written.
            Console.Error.WriteLine($"Log file {FilePath} could not be put aside ({ex.Message}); writing on in it");
            _fileBytes = MaxFileBytes / 2;
        }
        _file = new StreamWriter(OpenStream(FilePath!)) { AutoFlush = true };
    }

    /// <summary><c>.2</c> to <c>.3</c>, <c>.1</c> to <c>.2</c>, the file to <c>.1</c>; the oldest is dropped.</summary>
    private static void PutAside(string path)
    {
        File.Delete($"{path}.{OldFiles}");
        for (int i = OldFiles - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, path + ".1");
    }

    private void FileFailed(Exception ex)
    {
        try { _file?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
        // Said once per failure, whatever EchoToConsole says: the file is where a player would look.
        if (_failedAtLine < 0) Console.Error.WriteLine($"Log file {FilePath} could not be written ({ex.Message}); trying again later");
        _failedAtLine = _count;
    }

    private void Reopen()
    {
        try
        {
            if (Storage.SaveFileSystem.Disk.KindOf(FilePath!) is not (Storage.SaveFileKind.Regular or Storage.SaveFileKind.Missing))
                throw new IOException("it is not a regular file");
            _file = new StreamWriter(OpenStream(FilePath!)) { AutoFlush = true };
            _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} log file writable again; lines logged meanwhile were not written to it");
            _failedAtLine = -1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _file = null;
            _failedAtLine = _count;
        }
    }

    public bool Contains(string line) => _lines.Contains(line);
    public int CountOf(string line) { int n = 0; foreach (var l in _lines) if (l == line) n++; return n; }
    public void ClearMemory() => _lines.Clear();

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _file?.Dispose(); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
            _file = null;
        }
    }
}
