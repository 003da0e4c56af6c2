using System.Text.Json;
using System.Text.Json.Nodes;
using Furrow.Platform.Hosting;

namespace Furrow.Platform.Services;

/// <summary>
/// The settings a player changes inside the game and that are not progress: the effects volume, whether the
/// minimap shows, the language and the control bindings. Kept in the settings file's "player" section (beside the
/// hand-edited web addresses and advertisement options, which are left as they are); every change is written at
/// once, atomically, with the previous file kept as <c>settings.json.bak</c>. The music volume stays the saved
/// "volume" key of the progress store, where it always was.
/// </summary>
public sealed class PlayerSettings : IFrameService
{
    public const string Section = "player";
    private readonly string? _path;
    private readonly GameLog? _log;
    private float _effects = 1f;
    private bool _minimap = true;
    private string _language = "";
    private bool _dirty;
    private double _quietFor;

    /// <summary>
    /// Off (the default): every change is written at once. On (the window host): a change is written once the
    /// settings have been still for <see cref="QuietSeconds"/>, so dragging a slider does not write the file every
    /// frame; <see cref="Flush"/> writes what is left when the game closes.
    /// </summary>
    public bool DeferWrites { get; set; }
    public const double QuietSeconds = 0.3;

    public PlayerSettings() { }
    private PlayerSettings(string path, GameLog log) { _path = path; _log = log; }

    public ControlBindings Bindings { get; private set; } = ControlBindings.Defaults();

    public float EffectsVolume
    {
        get => _effects;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _effects) return;
            _effects = v;
            Save();
        }
    }

    public bool MinimapShown
    {
        get => _minimap;
        set { if (value == _minimap) return; _minimap = value; Save(); }
    }

    /// <summary>The language the player chose (a tag such as "hi"); empty until one is chosen.</summary>
    public string Language
    {
        get => _language;
        set { value ??= ""; if (value == _language) return; _language = value; Save(); }
    }

    public void SetBindings(ControlBindings bindings)
    {
        Bindings = bindings.Clone();
        Save();
    }

    /// <summary>
    /// Reads the "player" section. A missing file or section gives the defaults silently; a bad entry gives that
    /// entry's default and one log line (an unreadable bindings entry: all the default bindings).
    /// </summary>
    public static PlayerSettings Load(string path, GameLog log)
    {
        var s = new PlayerSettings(path, log);
        var root = ReadRoot(path, log, quiet: true);
        if (root?[Section] is not JsonObject player) return s;
        try
        {
            if (player["effectsVolume"] is JsonValue ev && ev.TryGetValue(out double v) && v is >= 0 and <= 1) s._effects = (float)v;
            else if (player["effectsVolume"] != null) log.Warn($"Settings file {path}: player.effectsVolume is not a number from 0 to 1; keeping the default");
            if (player["minimap"] is JsonValue mv && mv.TryGetValue(out bool m)) s._minimap = m;
            else if (player["minimap"] != null) log.Warn($"Settings file {path}: player.minimap is not true or false; keeping the default");
            if (player["language"] is JsonValue lv && lv.TryGetValue(out string? lang) && lang.Length <= 16) s._language = lang;
            else if (player["language"] != null) log.Warn($"Settings file {path}: player.language is not a language tag; keeping the default");
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            log.Warn($"Settings file {path}: player section unreadable ({ex.Message}); keeping the defaults");
        }
        if (player["controls"] is JsonNode controls)
        {
            var read = ReadBindings(controls, out var why);
            if (read != null) s.Bindings = read;
            else log.Warn($"Settings file {path}: player.controls unreadable ({why}); using the default controls");
        }
        return s;
    }

    private static ControlBindings? ReadBindings(JsonNode node, out string why)
    {
        why = "";
        if (node is not JsonObject obj) { why = "not an object"; return null; }
        var b = ControlBindings.Defaults();
        foreach (var (name, value) in obj)
        {
            if (!Enum.TryParse<GameAction>(name, out var action) || !Enum.IsDefined(action)) { why = $"no action \"{name}\""; return null; }
            if (value is not JsonObject entry || entry["keys"] is not JsonArray keys || keys.Count > ControlBindings.KeysPerAction)
            { why = $"{name} needs {{\"keys\": [...], \"pad\": \"...\"}}"; return null; }
            var list = new Key[ControlBindings.KeysPerAction];
            for (int i = 0; i < keys.Count; i++)
            {
                if (keys[i] is not JsonValue kv || !kv.TryGetValue(out string? text) || !Enum.TryParse(text, out list[i]) || !Enum.IsDefined(list[i])
                    || (list[i] != Key.None && !ControlBindings.Bindable(list[i])))
                { why = $"{name} has a key that does not exist"; return null; }
            }
            var pad = PadButton.None;
            if (entry["pad"] is JsonNode pn && (pn is not JsonValue pv || !pv.TryGetValue(out string? ptext) || !Enum.TryParse(ptext, out pad) || !Enum.IsDefined(pad)))
            { why = $"{name} has a gamepad button that does not exist"; return null; }
            b.Set(action, list, pad);
        }
        return b;
    }

    private static JsonObject? ReadRoot(string path, GameLog? log, bool quiet)
    {
        if (!File.Exists(path)) return null;
        try
        {
            // Never File.ReadAllText: a FIFO at the name would hang the start.
            using var reader = new StreamReader(new MemoryStream(Storage.SaveFileSystem.ReadRegularFile(path)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var text = reader.ReadToEnd();
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return node as JsonObject;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // The settings reader has said so already.
            if (!quiet) log?.Warn($"Settings file {path} could not be read ({ex.Message})");
            return null;
        }
    }

    public void Tick(Engine engine)
    {
        if (!_dirty) return;
        _quietFor += engine.Clock.RealDeltaTime;
        if (_quietFor >= QuietSeconds) Flush();
    }

    /// <summary>Writes a change still waiting, now.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        Write();
    }

    /// <summary>Writes the "player" section into the settings file, keeping every other entry (or marks it to be written).</summary>
    public void Save()
    {
        if (_path == null) return;
        if (DeferWrites) { _dirty = true; _quietFor = 0; return; }
        Write();
    }

    private void Write()
    {
        if (_path == null) return;
        try
        {
            JsonObject root;
            if (File.Exists(_path))
            {
                var existing = ReadRoot(_path, _log, quiet: false);
                // A file the game cannot read is the player's to fix: never overwrite it.
                if (existing == null) { _log?.Warn($"Settings not saved: {_path} is not readable JSON"); return; }
                root = existing;
            }
            else root = new JsonObject();
            root[Section] = ToJson();
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = _path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
            {
                root.WriteTo(w);
                w.Flush();
                f.Flush(flushToDisk: true);
            }
            if (File.Exists(_path)) File.Replace(tmp, _path, _path + ".bak");
            else File.Move(tmp, _path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"Settings not saved to {_path}: {ex.Message}");
        }
    }

    private JsonObject ToJson()
    {
        var controls = new JsonObject();
        foreach (var a in ControlBindings.Actions)
        {
            var keys = new JsonArray();
            for (int i = 0; i < ControlBindings.KeysPerAction; i++) keys.Add(Bindings.KeyOf(a, i).ToString());
            controls[a.ToString()] = new JsonObject { ["keys"] = keys, ["pad"] = Bindings.ButtonOf(a).ToString() };
        }
        var json = new JsonObject { ["effectsVolume"] = _effects, ["minimap"] = _minimap, ["controls"] = controls };
        if (_language.Length > 0) json["language"] = _language;
        return json;
    }

    /// <summary>
    /// Settings back to their defaults, progress untouched: the settings file is moved aside (kept, renamed, for
    /// the player who wants something back from it) and the music volume and control scheme leave the save.
    /// </summary>
    public static string Reset(string path, Storage.SaveStore save)
    {
        string what;
        if (File.Exists(path))
        {
            var aside = $"{path}.reset-{DateTime.Now:yyyyMMdd-HHmmss}";
            File.Move(path, aside);
            what = $"settings reset: {path} moved to {aside}";
        }
        else what = $"settings reset: {path} did not exist";
        save.DeleteKey("volume");
        save.DeleteKey("control");
        return what + "; music volume and controls back to their defaults, progress kept";
    }
}
