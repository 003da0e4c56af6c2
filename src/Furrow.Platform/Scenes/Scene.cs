using Furrow.Platform.Hosting;

namespace Furrow.Platform.Scenes;

/// <summary>A per-scene engine system stepped by the frame loop (the physics world is one).</summary>
public interface ISceneSystem
{
    /// <summary>One fixed step of <paramref name="dt"/> game seconds, after every component's OnPhysicsStep.</summary>
    void FixedStep(float dt) { }
    /// <summary>The scene is being unloaded.</summary>
    void Unload() { }
}

/// <summary>
/// The loaded scene: its root objects in authored order, and the per-hook lists the frame loop walks.
/// Objects and components added or destroyed during a frame join or leave those lists at the
/// frame's pending point, so iteration order never shifts mid-phase.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly List<Component> _firstFrameScratch = new();
    private readonly List<SceneObject> _pendingRemoval = new();
    private readonly List<ISceneSystem> _systems = new();
    private readonly Dictionary<Type, ISceneSystem> _systemsByType = new();
    private bool _structureDirty = true;

    internal Scene(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
    }

    public Engine Engine { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    /// <summary>False while the builder runs: no hooks fire until the scene is complete.</summary>
    public bool IsLive { get; private set; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<ISceneSystem> Systems => _systems;
    public Furrow.Platform.Rendering.RenderSettings Render { get; } = new();

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null)
        {
            if (parent.Scene != this) throw new InvalidOperationException("Parent belongs to another scene");
            parent.ChildList.Add(o);
            o.SetParentRaw(parent);
        }
        else _roots.Add(o);
        MarkStructureDirty();
        return o;
    }

    /// <summary>A root object by name, or a slash-separated path from a root.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        string first = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var r in _roots)
        {
            if (r.Name != first || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.Find(nameOrPath[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The first enabled component of a kind on an object active in the scene, in scene order. Game code asks this
    /// every frame ("the vehicle the player drives"), so the components of each kind asked for are listed once
    /// per change of the scene's structure and only that short list is searched.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        var list = CandidatesOf(typeof(T));
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Enabled && !c.IsDestroyed && c.Object.ActiveInScene) return (T)(object)c;
        }
        return null;
    }

    /// <summary>The first active, enabled component of a kind that also passes <paramref name="where"/> (pass a static lambda: no allocation).</summary>
    public T? FindFirst<T>(Func<T, bool> where) where T : class
    {
        var list = CandidatesOf(typeof(T));
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Enabled && !c.IsDestroyed && c.Object.ActiveInScene && where((T)(object)c)) return (T)(object)c;
        }
        return null;
    }

    private readonly Dictionary<Type, (int Version, List<Component> List)> _byKind = new();
    private int _structureVersion;

    private List<Component> CandidatesOf(Type kind)
    {
        if (_byKind.TryGetValue(kind, out var entry) && entry.Version == _structureVersion) return entry.List;
        var list = entry.List ?? new List<Component>();
        list.Clear();
        // Walked in place, not through AllObjects: a kind first asked for in play (a camera hidden by a task, say)
        // would otherwise grow a stack of the whole scene's objects.
        for (int i = 0; i < _roots.Count; i++) Collect(_roots[i], kind, list);
        _byKind[kind] = (_structureVersion, list);
        return list;
    }

    private static void Collect(SceneObject o, Type kind, List<Component> into)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed && kind.IsInstanceOfType(c)) into.Add(c);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], kind, into);
    }

    /// <summary>
    /// Every component of a kind, in scene order (depth-first, as authored); only those active in the scene unless
    /// <paramref name="includeInactive"/>. Served from the per-kind list kept until the structure changes, so a
    /// caller asking every frame does not walk the whole scene.
    /// </summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        var list = CandidatesOf(typeof(T));
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (!includeInactive && !c.Object.ActiveInScene) continue;
            into.Add((T)(object)c);
        }
    }

    /// <summary>Walks every object depth-first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    public T GetOrAddSystem<T>(Func<Scene, T> create) where T : class, ISceneSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _systemsByType[typeof(T)] = made;
        _systems.Add(made);
        return made;
    }

    public T? GetSystem<T>() where T : class, ISceneSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Creates an instance of a named template registered with the engine; null with a log line when unknown.</summary>
    public SceneObject? Instantiate(string templateName, SceneObject? parent = null) =>
        Engine.Templates.Instantiate(this, templateName, parent);

    // ---- structure bookkeeping ----

    internal void AddRoot(SceneObject o) { _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) { _roots.Remove(o); }
    internal void MarkStructureDirty()
    {
        _structureDirty = true;
        _structureVersion++;
    }

    internal void OnComponentAdded(Component c)
    {
        MarkStructureDirty();
        if (IsLive && c.Object.ActiveInScene) { Wake(c); Activated(c); }
    }

    /// <summary>Once per time the component's object becomes active: a subtree can be walked twice when a hook shows it mid-walk.</summary>
    private void Activated(Component c)
    {
        if (c.IsDestroyed || c.ActivatedNow) return;
        c.ActivatedNow = true;
        if ((HookTable.For(c.GetType()) & Hooks.Activated) != 0) Engine.SafeCall(c, static x => x.OnActivated(), "OnActivated");
    }

    private static void MarkInactive(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].ActivatedNow = false;
        var kids = o.ChildList;
        for (int i = 0; i < kids.Count; i++) if (kids[i].ActiveSelf) MarkInactive(kids[i]);
    }

    internal void OnSubtreeActivated(SceneObject root)
    {
        if (!IsLive) return;
        WakeSubtree(root);
    }

    internal void OnSubtreeDeactivated(SceneObject root)
    {
        // Sequences of components under the object stop where they are.
        Engine.Sequences.StopUnder(root);
        MarkInactive(root);
    }

    // Snapshots for WakeSubtree, reused so that showing an object during play allocates nothing.
    private readonly List<List<Component>> _wakeComponents = new();
    private readonly List<List<SceneObject>> _wakeChildren = new();
    private int _wakeDepth;

    private void WakeSubtree(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // Snapshot: OnCreated may add components or children.
        int depth = _wakeDepth++;
        if (depth == _wakeComponents.Count) { _wakeComponents.Add(new List<Component>()); _wakeChildren.Add(new List<SceneObject>()); }
        var comps = _wakeComponents[depth];
        var kids = _wakeChildren[depth];
        try
        {
            comps.Clear(); comps.AddRange(o.ComponentList);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (!c.IsCreated) Wake(c);
                else if (!c.HasStarted) _pendingFirstFrame.Add(c);
                Activated(c);
            }
            kids.Clear(); kids.AddRange(o.ChildList);
            for (int i = 0; i < kids.Count; i++) if (kids[i].ActiveInScene) WakeSubtree(kids[i]);
        }
        finally
        {
            comps.Clear();
            kids.Clear();
            _wakeDepth--;
        }
    }

    private void Wake(Component c)
    {
        if (c.IsCreated) return;
        c.IsCreated = true;
        _pendingFirstFrame.Add(c);
        if ((HookTable.For(c.GetType()) & Hooks.Created) != 0) Engine.SafeCall(c, static x => x.OnCreated(), "OnCreated");
    }

    internal void GoLive()
    {
        IsLive = true;
        foreach (var r in _roots.ToArray()) if (r.ActiveSelf) WakeSubtree(r);
    }

    internal void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        bool wasActive = o.ActiveInScene;
        MarkDestroyed(o);
        if (wasActive) Engine.Sequences.StopUnder(o);
        _pendingRemoval.Add(o);
        MarkStructureDirty();
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        o.PhysicsWatch?.Changed();
        foreach (var c in o.ComponentList)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c.IsCreated && (HookTable.For(c.GetType()) & Hooks.Destroyed) != 0)
                Engine.SafeCall(c, static x => x.OnDestroyed(), "OnDestroyed");
        }
        foreach (var k in o.ChildList) MarkDestroyed(k);
    }

    /// <summary>The frame's pending point: removals, hook lists rebuilt, then pending OnFirstFrame calls.</summary>
    internal void RunPending()
    {
        if (_pendingRemoval.Count > 0)
        {
            foreach (var o in _pendingRemoval)
            {
                if (o.Parent != null) o.Parent.ChildList.Remove(o);
                else _roots.Remove(o);
            }
            _pendingRemoval.Clear();
        }
        if (_structureDirty) RebuildHookLists();
        while (_pendingFirstFrame.Count > 0)
        {
            _firstFrameScratch.Clear();
            _firstFrameScratch.AddRange(_pendingFirstFrame);
            _pendingFirstFrame.Clear();
            foreach (var c in _firstFrameScratch)
            {
                if (c.IsDestroyed || c.HasStarted) continue;
                if (!c.Object.ActiveInScene) { continue; }
                if (!c.Enabled) { _pendingFirstFrame.Add(c); continue; }
                c.HasStarted = true;
                if ((HookTable.For(c.GetType()) & Hooks.FirstFrame) != 0) Engine.SafeCall(c, static x => x.OnFirstFrame(), "OnFirstFrame");
            }
            // Components that stay disabled wait for a later frame.
            if (AllPendingDisabled()) break;
        }
        if (_structureDirty) RebuildHookLists();
    }

    private bool AllPendingDisabled()
    {
        foreach (var c in _pendingFirstFrame) if (c.Enabled && !c.IsDestroyed) return false;
        return true;
    }

    private void RebuildHookLists()
    {
        _structureDirty = false;
        _frameList.Clear(); _physicsList.Clear(); _lateList.Clear();
        foreach (var r in _roots) Collect(r);
    }

    private void Collect(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var h = HookTable.For(c.GetType());
            if ((h & Hooks.Frame) != 0) _frameList.Add(c);
            if ((h & Hooks.PhysicsStep) != 0) _physicsList.Add(c);
            if ((h & Hooks.LateFrame) != 0) _lateList.Add(c);
        }
        foreach (var k in o.ChildList) Collect(k);
    }

    private static bool Runs(Component c) => c.HasStarted && c.Enabled && !c.IsDestroyed && c.Object.ActiveInScene;

    internal void RunPhysicsStep(float dt)
    {
        var list = _physicsList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Runs(c)) Engine.SafeCall(c, static x => x.OnPhysicsStep(), "OnPhysicsStep");
        }
        for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(dt);
    }

    internal void RunFrame()
    {
        var list = _frameList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Runs(c)) Engine.SafeCall(c, static x => x.OnFrame(), "OnFrame");
        }
    }

    internal void RunLateFrame()
    {
        var list = _lateList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Runs(c)) Engine.SafeCall(c, static x => x.OnLateFrame(), "OnLateFrame");
        }
    }

    internal void Unload()
    {
        foreach (var s in _systems) s.Unload();
        foreach (var r in _roots.ToArray()) if (!r.IsDestroyed) MarkDestroyed(r);
        _roots.Clear();
        _frameList.Clear(); _physicsList.Clear(); _lateList.Clear(); _pendingFirstFrame.Clear();
        IsUnloaded = true;
        IsLive = false;
    }
}
