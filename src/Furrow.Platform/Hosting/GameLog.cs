namespace Furrow.Platform.Hosting;

/// <summary>
/// Plain diagnostic lines: to the console, to a log file beside the saves when one is set,
/// and kept in memory (the last few thousand) so tests and the host can read what was written.
/// </summary>
public sealed class GameLog : IDisposable
{
    private const int Keep = 4000;
    private readonly Queue<string> _lines = new();
    private StreamWriter? _file;
    private long _count;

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
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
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

    private void Write(string line)
    {
        _count++;
        _lines.Enqueue(line);
        if (_lines.Count > Keep) _lines.Dequeue();
        if (EchoToConsole) Console.WriteLine(line);
        if (_file != null)
        {
            try { _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
            catch (IOException) { _file = null; }
        }
        Written?.Invoke(line);
    }

    public bool Contains(string line) => _lines.Contains(line);
    public int CountOf(string line) { int n = 0; foreach (var l in _lines) if (l == line) n++; return n; }
    public void ClearMemory() => _lines.Clear();

    public void Dispose() { _file?.Dispose(); _file = null; }
}
