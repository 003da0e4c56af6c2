namespace Furrow.Platform.Storage;

/// <summary>
/// The persistent key-value store: integers, floats and texts under text keys. A key never written reads as
/// 0, 0.0 or "". Each key holds one typed value; reading it as another type gives that type's default.
/// Every write is kept without an explicit save.
/// </summary>
public abstract class SaveStore
{
    protected readonly Dictionary<string, SaveValue> Values = new(StringComparer.Ordinal);

    public int GetInt(string key) => Values.TryGetValue(key, out var v) && v.Kind == SaveKind.Int ? v.Int : 0;
    public float GetFloat(string key) => Values.TryGetValue(key, out var v) && v.Kind == SaveKind.Float ? v.Float : 0f;
    public string GetString(string key) => Values.TryGetValue(key, out var v) && v.Kind == SaveKind.Text ? v.Text ?? "" : "";
    public bool HasKey(string key) => Values.ContainsKey(key);
    public IReadOnlyCollection<string> Keys => Values.Keys;
    /// <summary>A key's value with its type (a run's recording keeps the save as it began).</summary>
    public bool TryGet(string key, out SaveValue value) => Values.TryGetValue(key, out value);
    /// <summary>Writes a value of whichever type it holds.</summary>
    public void Set(string key, SaveValue value) => Put(key, value.Kind == SaveKind.Float && !float.IsFinite(value.Float) ? SaveValue.Of(0f) : value);

    public void SetInt(string key, int value) => Put(key, SaveValue.Of(value));

    /// <summary>A non-finite float cannot be stored faithfully; it is kept as 0 rather than breaking the file.</summary>
    public void SetFloat(string key, float value) => Put(key, SaveValue.Of(float.IsFinite(value) ? value : 0f));

    public void SetString(string key, string? value) => Put(key, SaveValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Persist();
    }

    private void Put(string key, SaveValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        Persist();
    }

    /// <summary>Keeps the current values; called after every change. Never throws or waits: a failure is kept as pending.</summary>
    protected abstract void Persist();

    /// <summary>True while a change is held in memory only because its write failed.</summary>
    public virtual bool WritePending => false;

    /// <summary>Hands a failed write over to be tried again, without waiting for it (the engine's timer).</summary>
    public virtual void RequestRetry() { }

    /// <summary>At quit: waits for every change to be written, trying a failed write again; true when nothing is left unsaved.</summary>
    public virtual bool RetryPendingWrite() => true;

    /// <summary>
    /// The player-facing words about save trouble (a damaged file set aside, a folder that cannot be written, a
    /// folder another game holds); the menu's strip shows each new one once.
    /// </summary>
    public Hosting.NoticeBoard Notices { get; } = new();
    public string? NoticeText => Notices.Text;
    public int NoticeSerial => Notices.Serial;

    protected void RaiseNotice(string text) => Notices.Raise(text);

    /// <summary>
    /// True when this store writes nothing at all for the whole run (another game holds the save folder): every
    /// screen says so, since progress made here is lost when the game closes.
    /// </summary>
    public virtual bool SavesNothing => false;
}

public enum SaveKind : byte { Int, Float, Text }

public readonly record struct SaveValue(SaveKind Kind, int Int, float Float, string? Text)
{
    public static SaveValue Of(int v) => new(SaveKind.Int, v, 0, null);
    public static SaveValue Of(float v) => new(SaveKind.Float, 0, v, null);
    public static SaveValue Of(string v) => new(SaveKind.Text, 0, 0, v);
}

/// <summary>A store that lives in memory only: tests, and a fallback when no folder can be written.</summary>
public sealed class MemorySaveStore : SaveStore
{
    public int PersistCount { get; private set; }
    protected override void Persist() => PersistCount++;
}
