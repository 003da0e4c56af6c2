using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Furrow.Platform.Hosting;

namespace Furrow.Platform.Storage;

/// <summary>
/// A save store written through to a JSON file on every change, atomically: the new contents go to a temporary
/// file in the same folder, are flushed to the disk, the previous good file is kept as the backup, and the new
/// file is renamed into place (then the folder is synced). A save.json that is a symbolic link stays one: the
/// update lands on the file it points at, in that file's folder.
///
/// Each file carries a checksum over its values, so a changed byte is never loaded as progress. Loading tries
/// the file, then the backup, then starts empty. A file that cannot be read (damaged, failing its checksum, not
/// a regular file, far too large, in another format) is never overwritten: it is moved aside under a new name
/// and one log line says what happened and where it went. A save from a newer version of the game is never
/// rewritten by this one: it is moved aside the same way. Files written before the checksum (version 1) still load.
///
/// A change is written on a writer thread: the frame that makes it only hands the new values over, and the writer
/// writes the newest state it has been given, one write at a time, so the file never goes back to an older state.
/// <see cref="DurableSerial"/> says which change is on disk; quitting waits for the last (<see cref="RetryPendingWrite"/>).
/// A failed write is logged once, the values stay in memory, and the write is retried at the next change,
/// on <see cref="RequestRetry"/> (the engine calls it on a timer) and at quit, until it succeeds.
/// </summary>
public sealed class FileSaveStore : SaveStore
{
    public const string FileName = "save.json";
    private const string Format = "furrow-save";
    /// <summary>The version this build writes: 2 added the checksum.</summary>
    public const int CurrentVersion = 2;
    /// <summary>A real save is a few kilobytes; anything past this is not one (and /dev/zero never ends).</summary>
    public const int SizeLimit = 4 * 1024 * 1024;

    private readonly GameLog _log;
    private readonly SaveFileSystem _fs;
    private readonly HashSet<string> _blockedPaths = new();
    private string? _writeError;
    private bool _backupFailed;

    /// <param name="readOnly">
    /// Another game holds the folder: the progress is read (the file, else the backup) and nothing is ever written,
    /// moved or removed there; changes live in memory for the run.
    /// </param>
    public FileSaveStore(string folder, GameLog log, SaveFileSystem? files = null, bool readOnly = false)
    {
        ReadOnly = readOnly;
        Folder = Path.GetFullPath(folder);
        _log = log;
        _fs = files ?? SaveFileSystem.Disk;
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    private string TempPath { get; }
    private string BackupTempPath => BackupPath + ".tmp";
    /// <summary>Where an unreadable (or newer) main file was moved at load, if one was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>True from a write that failed until one succeeds (the writer sets it; see <see cref="WaitForWrites"/>).</summary>
    public bool LastWriteFailed => _lastWriteFailed;
    public override bool WritePending => _lastWriteFailed;
    public bool ReadOnly { get; }
    public override bool SavesNothing => ReadOnly;

    public const string ReadOnlyNotice =
        "Another Furrow game is using this save folder, so this one saves nothing: progress made here is lost when it closes.";

    // ---- loading ----

    private enum ReadOutcome { Loaded, Missing, Unreadable, Newer }

    private void Load()
    {
        if (ReadOnly) { LoadWithoutWriting(); return; }
        RemoveStaleTemporaries();
        var main = Read(FilePath, out var values, out var fileError);
        if (main == ReadOutcome.Loaded)
        {
            Adopt(values);
            ClearWayForBackup();
            ProbeFolder();
            return;
        }
        string? asideMain = main is ReadOutcome.Unreadable or ReadOutcome.Newer
            ? SetAside(FilePath, main == ReadOutcome.Newer ? "newer" : "unreadable")
            : null;
        SetAsidePath = asideMain;
        string what = main switch
        {
            ReadOutcome.Newer => $"Save file {FilePath} was written by a newer version of the game ({fileError}); it was kept untouched as {asideMain}",
            ReadOutcome.Unreadable => $"Save file {FilePath} could not be read ({fileError}); it was kept as {asideMain}",
            _ => $"Save file {FilePath} was missing",
        };
        string playerWhat = main switch
        {
            ReadOutcome.Newer => $"Your save is from a newer version of the game. It was kept as {Path.GetFileName(asideMain)}.",
            ReadOutcome.Unreadable => $"Your save file could not be read. It was kept as {Path.GetFileName(asideMain)}.",
            _ => "Your save file was missing.",
        };

        var backup = Read(BackupPath, out var backupValues, out var backupError);
        if (backup == ReadOutcome.Loaded)
        {
            Adopt(backupValues);
            _log.Warn($"{what} and the backup {BackupPath} was loaded");
            RaiseNotice($"{playerWhat} Your progress was restored from the backup.");
            // Restore the main file from the backup so the next start finds it (before the game runs: at once).
            if (WriteNow(Values)) ProbeFolder();
            return;
        }
        string? asideBackup = backup is ReadOutcome.Unreadable or ReadOutcome.Newer
            ? SetAside(BackupPath, backup == ReadOutcome.Newer ? "newer" : "unreadable")
            : null;
        if (asideMain != null)
        {
            _log.Warn(what
                      + (asideBackup != null ? $", the unreadable backup as {asideBackup} ({backupError})," : ", there was no backup,")
                      + " and the game starts from defaults");
            RaiseNotice($"{playerWhat} The game starts afresh; new progress is saved.");
        }
        else if (asideBackup != null)
        {
            bool newer = backup == ReadOutcome.Newer;
            _log.Warn(newer
                ? $"Save file {FilePath} was missing and its backup {BackupPath} is from a newer version of the game ({backupError}); it was kept untouched as {asideBackup}"
                : $"Save backup {BackupPath} could not be read ({backupError}); it was kept as {asideBackup}");
            RaiseNotice(newer
                ? $"Your save is from a newer version of the game. It was kept as {Path.GetFileName(asideBackup)}; this version starts afresh."
                : $"Your save file was missing and its backup could not be read. The backup was kept as {Path.GetFileName(asideBackup)}; the game starts afresh.");
        }
        ProbeFolder();
    }

    /// <summary>The file, else the backup, else nothing; whatever is wrong with them is left for the game that holds the folder.</summary>
    private void LoadWithoutWriting()
    {
        RaiseNotice(ReadOnlyNotice);
        var main = Read(FilePath, out var values, out var fileError);
        if (main == ReadOutcome.Loaded) { Adopt(values); return; }
        var backup = Read(BackupPath, out var backupValues, out var backupError);
        if (backup == ReadOutcome.Loaded) Adopt(backupValues);
        if (main == ReadOutcome.Missing && backup == ReadOutcome.Missing) return;
        string why = main == ReadOutcome.Missing ? "missing" : $"not used ({fileError})";
        _log.Warn($"Save file {FilePath} {why}; " + (backup == ReadOutcome.Loaded
            ? $"the backup {BackupPath} was loaded"
            : $"the backup was not used either ({backupError ?? "missing"}) and this game starts from defaults")
            + "; nothing was moved, since another game holds the folder");
    }

    private void Adopt(Dictionary<string, SaveValue> values)
    {
        Values.Clear();
        foreach (var kv in values) Values[kv.Key] = kv.Value;
    }

    /// <summary>A temporary file left by a write that never finished is half a save: remove it (set a folder aside).</summary>
    private void RemoveStaleTemporaries()
    {
        var temps = new List<string> { TempPath, BackupTempPath };
        string target = _fs.FinalTarget(FilePath);
        if (target != FilePath) temps.Add(TempFor(target));
        foreach (var temp in temps)
        {
            try
            {
                if (_fs.ClearStale(temp) is string aside)
                    _log.Warn($"A folder was in the way of the save's temporary file {temp}; it was kept as {aside}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"Stale temporary save file {temp} could not be removed ({ex.Message})");
            }
        }
    }

    /// <summary>The backup is written over at every change: a folder or a device at its name would fail every write.</summary>
    private void ClearWayForBackup()
    {
        var kind = _fs.KindOf(BackupPath);
        if (kind is SaveFileKind.Regular || (kind == SaveFileKind.Missing && !_fs.IsLink(BackupPath))) return;
        string? aside = SetAside(BackupPath, "unreadable");
        _log.Warn($"Save backup {BackupPath} is not a regular file; it was kept as {aside}");
    }

    /// <summary>A save folder that cannot be written is worth telling the player before any progress is made.</summary>
    private void ProbeFolder()
    {
        string probe = Path.Combine(Folder, FileName + ".probe");
        try
        {
            _fs.CreateFolder(Folder);
            _fs.WriteDurably(probe, Array.Empty<byte>());
            _fs.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeError = ex.Message;
            _lastWriteFailed = true;
            _log.Error($"Save folder {Folder} cannot be written ({ex.Message}); progress is kept in memory and saved as soon as it can be");
            RaiseNotice(WriteFailedNotice);
        }
    }

    private const string WriteFailedNotice =
        "Progress could not be saved: the save folder cannot be written. It is kept while the game runs and saved as soon as the disk allows.";

    /// <summary>What is at <paramref name="path"/>: values when it is a good save, else why not.</summary>
    private ReadOutcome Read(string path, out Dictionary<string, SaveValue> values, out string? error)
    {
        values = new Dictionary<string, SaveValue>(StringComparer.Ordinal);
        error = null;
        switch (_fs.KindOf(path))
        {
            case SaveFileKind.Missing:
                if (!_fs.IsLink(path)) return ReadOutcome.Missing;
                error = "a link to nothing";
                return ReadOutcome.Unreadable;
            case SaveFileKind.Folder: error = "it is a folder, not a file"; return ReadOutcome.Unreadable;
            case SaveFileKind.Other: error = "it is not a regular file"; return ReadOutcome.Unreadable;
        }
        byte[] bytes;
        try { bytes = _fs.ReadAll(path, SizeLimit); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return ReadOutcome.Unreadable;
        }
        return Parse(bytes, values, out error);
    }

    /// <summary>Parses a save file's bytes into <paramref name="values"/>; the outcome says whether they may be used.</summary>
    private static ReadOutcome Parse(byte[] bytes, Dictionary<string, SaveValue> values, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f)
                || f.ValueKind != JsonValueKind.String || f.GetString() != Format)
            {
                error = "not a save file";
                return ReadOutcome.Unreadable;
            }
            if (!root.TryGetProperty("version", out var ver))
            {
                error = "no valid version";
                return ReadOutcome.Unreadable;
            }
            // Whatever a later version writes there (3.0, a number past the integer range, a text), a version above
            // this build's is newer, never merely damaged: the file is kept untouched for the game that wrote it.
            if (NewerVersion(ver) is string newer)
            {
                error = $"version {newer}";
                return ReadOutcome.Newer;
            }
            if (ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int version) || version < 1)
            {
                error = "no valid version";
                return ReadOutcome.Unreadable;
            }
            if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
            {
                error = "no values";
                return ReadOutcome.Unreadable;
            }
            foreach (var p in vals.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object || !IsWritable(p.Name)) { error = $"bad entry {p.Name}"; return ReadOutcome.Unreadable; }
                if (v.TryGetProperty("int", out var i)) values[p.Name] = SaveValue.Of(i.GetInt32());
                else if (v.TryGetProperty("float", out var fl))
                {
                    // A number past the float range parses as infinity, which the store could never write back.
                    float number = fl.GetSingle();
                    if (!float.IsFinite(number)) { error = $"bad entry {p.Name}: {fl.GetRawText()} is not a float"; return ReadOutcome.Unreadable; }
                    values[p.Name] = SaveValue.Of(number);
                }
                else if (v.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String && IsWritable(t.GetString()!))
                    values[p.Name] = SaveValue.Of(t.GetString()!);
                else { error = $"bad entry {p.Name}"; return ReadOutcome.Unreadable; }
            }
            bool hasSum = root.TryGetProperty("checksum", out var sum);
            // From version 2 on a file always carries its checksum: one without it has lost a part.
            if (version >= 2 && !hasSum) { error = "no checksum"; return ReadOutcome.Unreadable; }
            if (hasSum && (sum.ValueKind != JsonValueKind.String || sum.GetString() != Checksum(version, values)))
            {
                error = "checksum mismatch: the file was changed after it was written";
                return ReadOutcome.Unreadable;
            }
            return ReadOutcome.Loaded;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            error = ex is JsonException ? "not valid JSON" : ex.Message;
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>The version as written when it is above <see cref="CurrentVersion"/>: a number, or a text holding one.</summary>
    private static string? NewerVersion(JsonElement ver)
    {
        string? text = ver.ValueKind switch
        {
            JsonValueKind.Number => ver.GetRawText(),
            JsonValueKind.String => ver.GetString(),
            _ => null,
        };
        if (text == null || !double.TryParse(text.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v))
            return null;
        return v > CurrentVersion ? text : null;
    }

    /// <summary>True when <paramref name="bytes"/> would load, and the values it holds (for the fuzzer and tests).</summary>
    public static bool TryParse(byte[] bytes, out Dictionary<string, SaveValue> values, out string? error)
    {
        values = new Dictionary<string, SaveValue>(StringComparer.Ordinal);
        return Parse(bytes, values, out error) == ReadOutcome.Loaded;
    }

    /// <summary>A text the writer can write back: lone surrogates (legal in JSON escapes) are not.</summary>
    private static bool IsWritable(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    private string? SetAside(string path, string why)
    {
        try
        {
            return _fs.SetAside(path, why);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Save file {path} could not be moved aside ({ex.Message}); it is left as it is and nothing will be written over it");
            _blockedPaths.Add(path);
            return path;
        }
    }

    // ---- writing ----

    /// <summary>SHA-256 over the values as this store writes them, sorted by key; any change to a loaded value changes it.</summary>
    private static string Checksum(int version, Dictionary<string, SaveValue> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            w.WriteStringValue(Format);
            w.WriteNumberValue(version);
            WriteValues(w, values);
            w.WriteEndArray();
        }
        return "sha256:" + Convert.ToHexStringLower(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
    }

    private static void WriteValues(Utf8JsonWriter w, Dictionary<string, SaveValue> values)
    {
        w.WriteStartObject();
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject(kv.Key);
            switch (kv.Value.Kind)
            {
                case SaveKind.Int: w.WriteNumber("int", kv.Value.Int); break;
                // Never throw out of a write: a value that cannot be written faithfully is written as 0.
                case SaveKind.Float: w.WriteNumber("float", float.IsFinite(kv.Value.Float) ? kv.Value.Float : 0f); break;
                default: w.WriteString("text", kv.Value.Text ?? ""); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    public string Serialize() => Encoding.UTF8.GetString(SerializeToBytes(Values));

    private static byte[] SerializeToBytes(Dictionary<string, SaveValue> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", CurrentVersion);
            w.WriteString("checksum", Checksum(CurrentVersion, values));
            w.WritePropertyName("values");
            WriteValues(w, values);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static string TempFor(string target) => target + ".tmp";

    // ---- the writer ----
    //
    // A change only copies the values into the hand-over slot and wakes the writer (nothing is allocated and nothing
    // waits on the disk in the frame that made it). The store's own writer thread, parked between writes, takes the
    // newest state from the slot and writes it durably; changes made while it writes are coalesced into the next
    // write, so the file only ever moves forward to a newer state. Not the thread pool: on a busy pool, queueing an
    // item can start a pool thread on the queueing thread, which allocates in the frame that saved.

    private readonly object _gate = new();
    private Dictionary<string, SaveValue> _handed = new(StringComparer.Ordinal);
    private Dictionary<string, SaveValue> _writing = new(StringComparer.Ordinal);
    private bool _hasHanded, _writerRunning;
    private long _changeSerial, _handedSerial, _durableSerial;
    private volatile bool _lastWriteFailed;
    private Thread? _writer;

    /// <summary>How long quitting waits for the writer before it gives the last change up as lost.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(20);

    /// <summary>Counts the changes handed to the writer; the state after change N is on disk once <see cref="DurableSerial"/> reaches N.</summary>
    public long ChangeSerial { get { lock (_gate) return _changeSerial; } }

    /// <summary>The newest change known to be on disk (flushed, renamed into place, the folder synced).</summary>
    public long DurableSerial { get { lock (_gate) return _durableSerial; } }

    protected override void Persist()
    {
        if (ReadOnly) return;
        lock (_gate)
        {
            _handed.Clear();
            foreach (var kv in Values) _handed[kv.Key] = kv.Value;
            _handedSerial = ++_changeSerial;
            _hasHanded = true;
            if (_writerRunning) return;
            _writerRunning = true;
            if (_writer == null)
            {
                // Made once, with the store's first change; a background thread, so it never holds the game open
                // (quitting waits for the last write itself).
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "save writer" };
                _writer.Start();
            }
            else Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The writer thread: parked until a change is handed over, then writes until none is waiting.</summary>
    private void WriterLoop()
    {
        while (true)
        {
            lock (_gate) while (!_writerRunning) Monitor.Wait(_gate);
            WriteHandedStates();
        }
    }

    /// <summary>The writer: writes the newest handed state until none is waiting.</summary>
    private void WriteHandedStates()
    {
        while (true)
        {
            long serial;
            lock (_gate)
            {
                if (!_hasHanded)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_handed, _writing) = (_writing, _handed);
                serial = _handedSerial;
                _hasHanded = false;
            }
            bool ok = WriteNow(_writing);
            lock (_gate)
            {
                if (ok) _durableSerial = serial;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// Waits until every change handed over so far has been written (or its write has failed); true when all of
    /// them are on disk. Tests and the quitting game wait here; the frame never does.
    /// </summary>
    public bool WaitForWrites(TimeSpan? timeout = null)
    {
        var limit = timeout ?? QuitWait;
        long start = Environment.TickCount64;
        lock (_gate)
        {
            while (_writerRunning)
            {
                long left = (long)limit.TotalMilliseconds - (Environment.TickCount64 - start);
                if (left <= 0 || !Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left))) break;
            }
            return !_writerRunning && _durableSerial == _changeSerial;
        }
    }

    /// <summary>Writes <paramref name="values"/> durably now, on this thread; false (logged, told, kept pending) when it fails.</summary>
    private bool WriteNow(Dictionary<string, SaveValue> values)
    {
        if (_blockedPaths.Contains(FilePath))
        {
            _lastWriteFailed = true;
            return false;
        }
        // Through a symbolic link, the file it points at is replaced, in its own folder, and the link stays.
        string target = _fs.FinalTarget(FilePath);
        string temp = target == FilePath ? TempPath : TempFor(target);
        try
        {
            _fs.CreateFolder(Folder);
            var bytes = SerializeToBytes(values);
            try { _fs.WriteDurably(temp, bytes); }
            catch { TryDelete(temp); throw; }
            if (_fs.KindOf(FilePath) == SaveFileKind.Regular && !_blockedPaths.Contains(BackupPath)) KeepBackup();
            _fs.Replace(temp, target);
            _fs.SyncFolder(Path.GetDirectoryName(target)!);
            if (_lastWriteFailed) _log.Info($"Save file {FilePath} written again");
            if (_lastWriteFailed && NoticeText == WriteFailedNotice) RaiseNotice("Your progress is being saved again.");
            _lastWriteFailed = false;
            _writeError = null;
            return true;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, a change never throws: the values stay in memory and the write is retried.
            if (!_lastWriteFailed || _writeError == null)
            {
                _log.Error($"Save file {FilePath} could not be written ({ex.Message}); progress is kept in memory and saved as soon as it can be");
                RaiseNotice(WriteFailedNotice);
            }
            _writeError = ex.Message;
            _lastWriteFailed = true;
            return false;
        }
    }

    /// <summary>The current file was good when written; keep it as the backup, itself replaced atomically.</summary>
    private void KeepBackup()
    {
        try
        {
            var current = _fs.ReadAll(FilePath, SizeLimit);
            _fs.WriteDurably(BackupTempPath, current);
            _fs.Replace(BackupTempPath, BackupPath);
            _backupFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(BackupTempPath);
            // The main file matters more than its backup: the write goes on, the old backup stays.
            if (_backupFailed) return;
            _backupFailed = true;
            _log.Warn($"Save backup {BackupPath} could not be written ({ex.Message}); the older backup is kept");
        }
    }

    private void TryDelete(string path)
    {
        try { if (_fs.KindOf(path) == SaveFileKind.Regular) _fs.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Hands the current values to the writer again when the last write failed; returns at once.</summary>
    public override void RequestRetry()
    {
        if (ReadOnly || !_lastWriteFailed) return;
        lock (_gate) if (_writerRunning) return; // the writer is at it, or has a newer state to write
        Persist();
    }

    /// <summary>Waits for the writer, tries a write that failed once more and waits for it; true when nothing is left unsaved.</summary>
    public override bool RetryPendingWrite()
    {
        if (ReadOnly) return true;
        WaitForWrites();
        if (!_lastWriteFailed) return true;
        Persist();
        return WaitForWrites() && !_lastWriteFailed;
    }
}
