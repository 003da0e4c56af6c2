using Furrow.Platform.Scenes;

namespace Furrow.Platform.Hosting;

/// <summary>
/// The build list (index to scene builder) and scene loading. A load request is carried out at the end of
/// the frame: the new scene is built, the old scene's sequences and scheduled calls end and its objects are
/// destroyed, then the new scene goes live and its active components get OnCreated. Static fields and the
/// time scale survive; nothing else does. An unknown index or name logs a line and changes nothing.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly SortedDictionary<int, (string Name, Action<Scene> Build)> _buildList = new();
    private int? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? Active { get; private set; }
    public int ActiveIndex => Active?.BuildIndex ?? -1;
    public int? PendingIndex => _pending;
    public int LoadCount { get; private set; }
    public IEnumerable<(int Index, string Name)> BuildList => _buildList.Select(kv => (kv.Key, kv.Value.Name));

    public void Register(int index, string name, Action<Scene> build) => _buildList[index] = (name, build);

    public bool TryGetIndex(string name, out int index)
    {
        foreach (var kv in _buildList)
            if (kv.Value.Name == name) { index = kv.Key; return true; }
        index = -1;
        return false;
    }

    /// <summary>Requests a load at the end of this frame; the last request of a frame wins.</summary>
    public void Load(int index)
    {
        if (!_buildList.ContainsKey(index)) { _engine.Log.Info($"Scene load refused: no scene at build index {index}"); return; }
        _pending = index;
    }

    public void Load(string name)
    {
        if (!TryGetIndex(name, out int index)) { _engine.Log.Info($"Scene load refused: no scene named \"{name}\""); return; }
        _pending = index;
    }

    /// <summary>Loads a scene at once: the host's start-up and tests use it outside a frame.</summary>
    public bool LoadNow(int index)
    {
        if (!_buildList.ContainsKey(index)) { _engine.Log.Info($"Scene load refused: no scene at build index {index}"); return false; }
        _pending = index;
        return PerformPendingLoad();
    }

    internal bool PerformPendingLoad()
    {
        if (_pending is not int index) return false;
        _pending = null;
        var (name, build) = _buildList[index];
        var scene = new Scene(_engine, index, name);
        try { build(scene); }
        catch (Exception ex)
        {
            _engine.Log.Error($"Scene \"{name}\" could not be built and was not loaded: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
        _engine.Sequences.Clear();
        Active?.Unload();
        Active = scene;
        LoadCount++;
        scene.GoLive();
        return true;
    }
}
