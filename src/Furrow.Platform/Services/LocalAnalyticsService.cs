using System.Text;
using System.Text.Json;
using Furrow.Platform.Hosting;

namespace Furrow.Platform.Services;

/// <summary>The player's answer to the platform's tracking-permission request, as last notified.</summary>
public enum TrackingAnswer { None, NotDetermined, Restricted, Denied, Authorized }

/// <summary>
/// Analytics kept on the player's own machine: each event becomes one JSON line, {"time":..., "name":...},
/// appended to a file beside the log. Events logged before <see cref="Initialize"/> are dropped, as a real
/// analytics service does before it is set up. The file is the record: memory holds only the most recent
/// <see cref="RecentCapacity"/> events (one comes with every menu visit, and a run can last for days). A file that
/// cannot be written is reported once; the recent events are then all that is kept.
/// </summary>
public sealed class LocalAnalyticsService : AnalyticsService
{
    public const string DefaultFileName = "analytics.jsonl";

    private readonly GameLog? _log;
    private readonly Func<DateTimeOffset> _now;
    /// <summary>How many of the latest events are kept in memory.</summary>
    public const int RecentCapacity = 256;
    private readonly Queue<string> _events = new();
    private bool _fileFailed;

    /// <param name="filePath">The file the lines are appended to; null keeps events in memory only.</param>
    /// <param name="now">The wall clock for the "time" field (tests give a fixed one).</param>
    public LocalAnalyticsService(string? filePath, GameLog? log = null, Func<DateTimeOffset>? now = null)
    {
        FilePath = filePath;
        _log = log;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The events file in a save folder (the folder the log is in).</summary>
    public static string FileIn(string saveFolder) => Path.Combine(saveFolder, DefaultFileName);

    public string? FilePath { get; }
    public bool IsInitialized { get; private set; }
    /// <summary>The latest events recorded this run (at most <see cref="RecentCapacity"/>), oldest first.</summary>
    public IReadOnlyCollection<string> Events => _events;
    /// <summary>Every event recorded this run, including those no longer held in memory.</summary>
    public long LoggedCount { get; private set; }
    /// <summary>How many events came before initialisation and were dropped.</summary>
    public int DroppedCount { get; private set; }
    public TrackingAnswer Tracking { get; private set; }

    /// <summary>Starting it again (each tracking answer does) changes nothing.</summary>
    public void Initialize() => IsInitialized = true;

    public void LogEvent(string name)
    {
        if (name == null) { _log?.Warn("Analytics event without a name ignored"); return; }
        if (!IsInitialized) { DroppedCount++; return; }
        _events.Enqueue(name);
        if (_events.Count > RecentCapacity) _events.Dequeue();
        LoggedCount++;
        Append(Line(_now(), "name", name));
    }

    public void OnTrackingAuthorized() => Answer(TrackingAnswer.Authorized);
    public void OnTrackingDenied() => Answer(TrackingAnswer.Denied);
    public void OnTrackingRestricted() => Answer(TrackingAnswer.Restricted);
    public void OnTrackingNotDetermined() => Answer(TrackingAnswer.NotDetermined);

    private void Answer(TrackingAnswer answer)
    {
        Tracking = answer;
        // Kept apart from events (another key), so an event can never be mistaken for an answer.
        Append(Line(_now(), "tracking", answer.ToString()));
    }

    /// <summary>One JSON object on one line; the writer escapes quotes, control characters and line breaks.</summary>
    internal static string Line(DateTimeOffset time, string key, string value)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString(key, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Append(string line)
    {
        if (FilePath == null || _fileFailed) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Opening a FIFO for writing waits for a reader for ever: only a regular file (or none yet) is written.
            if (Storage.SaveFileSystem.Disk.KindOf(FilePath) is not (Storage.SaveFileKind.Regular or Storage.SaveFileKind.Missing))
                throw new IOException("it is not a regular file");
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            stream.Write(bytes, 0, bytes.Length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            _log?.Warn($"Analytics file {FilePath} could not be written ({ex.Message}); analytics events are kept in memory only from now on");
        }
    }
}
