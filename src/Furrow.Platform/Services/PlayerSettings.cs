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
    private bool _ghost = true;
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

    private readonly bool _readOnly;
    private bool _writeFailed;

    public PlayerSettings() { }
    private PlayerSettings(string path, GameLog log, bool readOnly) { _path = path; _log = log; _readOnly = readOnly; }

    /// <summary>What the player is told about the settings file while the game runs: values not used, a file kept aside, a write that failed.</summary>
    public NoticeBoard Notices { get; } = new();

    public ControlBindings Bindings { get; private set; } = ControlBindings.Defaults();

    /// <summary>How the window is shown (a copy: change it with <see cref="SetDisplay"/>).</summary>
    public DisplaySettings Display => _display.Clone();
    private DisplaySettings _display = new();
    /// <summary>Goes up with every change of <see cref="Display"/>, for the window host to apply it at once.</summary>
    public int DisplayVersion { get; private set; }

    public void SetDisplay(DisplaySettings display)
    {
        if (display.SameAs(_display)) return;
        _display = display.Clone();
        DisplayVersion++;
        Save();
    }

    /// <summary>The interface scale now, without a copy (read every frame).</summary>
    public float InterfaceScale => _display.InterfaceScale;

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

    /// <summary>A level's best run is driven beside the player by a see-through tractor (on unless switched off).</summary>
    public bool GhostShown
    {
        get => _ghost;
        set { if (value == _ghost) return; _ghost = value; Save(); }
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
    /// entry's default, one log line and a notice (an unreadable bindings entry: all the default bindings). A file
    /// that cannot be read at all gives the defaults here too; <see cref="GameSettings.Load"/>, which reads the same
    /// file, says so. A temporary file left by a write that never finished is removed.
    /// </summary>
    /// <param name="readOnly">Another game holds the save folder: changes are kept in memory and never written.</param>
    public static PlayerSettings Load(string path, GameLog log, bool readOnly = false)
    {
        var s = new PlayerSettings(path, log, readOnly);
        if (!readOnly) s.RemoveStaleTemporary();
        var root = ReadRoot(path, out _);
        if (root?[Section] is not JsonNode section) return s;
        bool bad = false;
        if (section is not JsonObject player)
        {
            log.Warn($"Settings file {path}: player is not an object; keeping the defaults");
            s.Notices.Raise(SettingsFile.BadValuesNotice);
            return s;
        }
        if (player["effectsVolume"] is JsonValue ev && ev.TryGetValue(out double v) && v is >= 0 and <= 1) s._effects = (float)v;
        else if (player["effectsVolume"] != null) { bad = true; log.Warn($"Settings file {path}: player.effectsVolume is not a number from 0 to 1; keeping the default"); }
        if (player["minimap"] is JsonValue mv && mv.TryGetValue(out bool m)) s._minimap = m;
        else if (player["minimap"] != null) { bad = true; log.Warn($"Settings file {path}: player.minimap is not true or false; keeping the default"); }
        if (player["ghost"] is JsonValue gv && gv.TryGetValue(out bool g)) s._ghost = g;
        else if (player["ghost"] != null) { bad = true; log.Warn($"Settings file {path}: player.ghost is not true or false; keeping the default"); }
        if (player["language"] is JsonValue lv && lv.TryGetValue(out string? lang) && lang.Length <= 16) s._language = lang;
        else if (player["language"] != null) { bad = true; log.Warn($"Settings file {path}: player.language is not a language tag; keeping the default"); }
        if (player["display"] is JsonNode display)
            s._display = DisplaySettings.Read(display, why => { bad = true; log.Warn($"Settings file {path}: player.display {why}; keeping the default"); });
        if (player["controls"] is JsonNode controls)
        {
            var read = ReadBindings(controls, out var why);
            if (read != null) s.Bindings = read;
            else { bad = true; log.Warn($"Settings file {path}: player.controls unreadable ({why}); using the default controls"); }
        }
        if (bad) s.Notices.Raise(SettingsFile.BadValuesNotice);
        return s;
    }

    /// <summary>Half a settings file from a write cut short: never read, and in the way of the next write.</summary>
    private void RemoveStaleTemporary()
    {
        string temp = _path + ".tmp";
        try
        {
            if (Storage.SaveFileSystem.Disk.ClearStale(temp) is string aside)
                _log?.Warn($"A folder was in the way of the settings' temporary file {temp}; it was kept as {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"Stale temporary settings file {temp} could not be removed ({ex.Message})");
        }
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

    /// <summary>The file's root object; null with <paramref name="problem"/> null when there is no file.</summary>
    private static JsonObject? ReadRoot(string path, out string? problem)
    {
        var bytes = SettingsFile.Read(path, out problem);
        if (bytes == null) return null;
        return JsonNode.Parse(bytes, documentOptions: SettingsFile.Options) as JsonObject;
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
        if (_path == null || _readOnly) return;
        try
        {
            var root = ReadRoot(_path, out var problem);
            if (root == null && problem != null)
            {
                // The player's change is not dropped for a file the game cannot read: that file is kept, untouched,
                // under a new name, and a new one holds the settings.
                string aside = Storage.SaveFileSystem.Disk.SetAside(_path, "unreadable");
                _log?.Warn($"Settings file {_path} could not be read ({problem}); it was kept as {aside} and a new one written");
                Notices.Raise($"Your settings file could not be read. It was kept as {Path.GetFileName(aside)}, and your settings are saved in a new one.");
            }
            root ??= new JsonObject();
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
            if (_writeFailed) _log?.Info($"Settings file {_path} written again");
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once until a write works again; the settings stay in memory and the next change tries again.
            if (!_writeFailed)
            {
                _log?.Warn($"Settings not saved to {_path}: {ex.Message}");
                Notices.Raise(SettingsFile.WriteFailedNotice);
            }
            _writeFailed = true;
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
        var json = new JsonObject { ["effectsVolume"] = _effects, ["minimap"] = _minimap, ["ghost"] = _ghost, ["controls"] = controls, ["display"] = _display.ToJson() };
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
