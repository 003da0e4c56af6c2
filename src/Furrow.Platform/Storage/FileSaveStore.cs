using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Furrow.Platform.Hosting;

namespace Furrow.Platform.Storage;

/// <summary>
/// A save store written through to a JSON file on every change, atomically: the new contents go to a temporary
/// file in the same folder, are flushed to the disk, the previous good file is kept as the backup, and the new
/// file is renamed into place (then the folder is synced on Linux). Loading tries the file, then the backup,
/// then starts empty. A file that cannot be read is never overwritten: it is moved aside under a new name and
/// one log line says what happened and where it went. A failed write is logged and retried on the next change;
/// the values stay in memory.
/// </summary>
public sealed class FileSaveStore : SaveStore
{
    public const string FileName = "save.json";
    private const string Format = "furrow-save";
    private readonly GameLog _log;

    public FileSaveStore(string folder, GameLog log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    private string TempPath { get; }
    /// <summary>Where an unreadable file was moved at load, if one was.</summary>
    public string? SetAsidePath { get; private set; }
    public bool LastWriteFailed { get; private set; }

    private void Load()
    {
        if (TryRead(FilePath, out var values, out var fileError))
        {
            Adopt(values);
            return;
        }
        string? asideMain = fileError != null ? SetAside(FilePath) : null;
        if (TryRead(BackupPath, out var backupValues, out var backupError))
        {
            Adopt(backupValues);
            _log.Warn(asideMain != null
                ? $"Save file {FilePath} could not be read ({fileError}); it was kept as {asideMain} and the backup {BackupPath} was loaded"
                : $"Save file {FilePath} was missing; the backup {BackupPath} was loaded");
            SetAsidePath = asideMain;
            // Restore the main file from the backup so the next start finds it.
            Persist();
            return;
        }
        string? asideBackup = backupError != null ? SetAside(BackupPath) : null;
        if (asideMain != null)
        {
            SetAsidePath = asideMain;
            _log.Warn($"Save file {FilePath} could not be read ({fileError}); it was kept as {asideMain}"
                      + (asideBackup != null ? $", the unreadable backup as {asideBackup}," : ", there was no backup,")
                      + " and the game starts from defaults");
        }
        else if (asideBackup != null)
        {
            _log.Warn($"Save backup {BackupPath} could not be read ({backupError}); it was kept as {asideBackup}");
        }
    }

    private void Adopt(Dictionary<string, SaveValue> values)
    {
        Values.Clear();
        foreach (var kv in values) Values[kv.Key] = kv.Value;
    }

    /// <summary>True with the values when the file exists and parses; error is null when the file is simply absent.</summary>
    private static bool TryRead(string path, out Dictionary<string, SaveValue> values, out string? error)
    {
        values = new Dictionary<string, SaveValue>(StringComparer.Ordinal);
        error = null;
        if (!File.Exists(path)) return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.GetString() != Format)
            {
                error = "not a save file";
                return false;
            }
            if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
            {
                error = "no values";
                return false;
            }
            foreach (var p in vals.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) { error = $"bad entry {p.Name}"; return false; }
                if (v.TryGetProperty("int", out var i)) values[p.Name] = SaveValue.Of(i.GetInt32());
                else if (v.TryGetProperty("float", out var fl))
                {
                    // A number past the float range parses as infinity, which the store could never write back.
                    float number = fl.GetSingle();
                    if (!float.IsFinite(number)) { error = $"bad entry {p.Name}: {fl.GetRawText()} is not a float"; return false; }
                    values[p.Name] = SaveValue.Of(number);
                }
                else if (v.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String) values[p.Name] = SaveValue.Of(t.GetString()!);
                else { error = $"bad entry {p.Name}"; return false; }
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            error = ex is JsonException ? "not valid JSON" : ex.Message;
            return false;
        }
    }

    private string? SetAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.unreadable-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Unreadable save file {path} could not be moved aside ({ex.Message}); it is left as it is and nothing will be written over it");
            _blockedPaths.Add(path);
            return path;
        }
    }

    private readonly HashSet<string> _blockedPaths = new();

    public string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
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
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    protected override void Persist()
    {
        if (_blockedPaths.Contains(FilePath))
        {
            LastWriteFailed = true;
            return;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Encoding.UTF8.GetBytes(Serialize());
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (File.Exists(FilePath) && !_blockedPaths.Contains(BackupPath))
            {
                // The current file was good when written; keep it as the backup, itself replaced atomically.
                string bakTemp = BackupPath + ".tmp";
                File.Copy(FilePath, bakTemp, overwrite: true);
                using (var b = new FileStream(bakTemp, FileMode.Open, FileAccess.ReadWrite)) b.Flush(true);
                File.Move(bakTemp, BackupPath, overwrite: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
            SyncFolder(Folder);
            if (LastWriteFailed) _log.Info($"Save file {FilePath} written again");
            LastWriteFailed = false;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, a Set call never throws: the values stay in memory and the write is retried.
            if (!LastWriteFailed) _log.Error($"Save file {FilePath} could not be written ({ex.Message}); progress is kept in memory and written at the next change");
            LastWriteFailed = true;
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);

    /// <summary>Makes the rename itself durable: fsync the folder (Linux; elsewhere the rename is left to the OS).</summary>
    private static void SyncFolder(string folder)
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
}
