using System.Collections.Generic;
using Furrow.Platform.Hosting;
using Furrow.Platform.Physics;
using Furrow.Platform.Timing;

namespace Furrow.Platform.Scenes;

/// <summary>
/// A unit of behaviour attached to a scene object.
/// Lifecycle: <see cref="OnCreated"/> runs once, when the object is first active in a live scene
/// (right after the scene is built, or at the moment it is first activated); <see cref="OnFirstFrame"/>
/// runs once at the pending point of the next frame, before the first <see cref="OnFrame"/>.
/// Hooks are only called on types that override them, in scene order (depth-first, as authored).
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>For engine components that mirror the flag elsewhere (a collider leaving the physics world).</summary>
    internal virtual void OnEnabledChanged() { }
    public bool IsDestroyed { get; internal set; }
    public bool IsCreated { get; internal set; }
    public bool HasStarted { get; internal set; }
    /// <summary>Set when <see cref="OnActivated"/> ran for the current stretch of being active.</summary>
    internal bool ActivatedNow { get; set; }

    /// <summary>Enabled, not destroyed, and its object active in the scene.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && _object != null && _object.ActiveInScene;

    public Scene Scene => Object.Scene;
    public Engine Engine => Object.Scene.Engine;
    public GameClock Time => Engine.Clock;

    internal void Attach(SceneObject o) => _object = o;
    internal bool IsAttached => _object != null;

    // ---- hooks ----
    public virtual void OnCreated() { }
    public virtual void OnFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsStep() { }
    /// <summary>After sequences and scheduled calls: cameras follow what moved this frame.</summary>
    public virtual void OnLateFrame() { }
    public virtual void OnEnterVolume(Collider other) { }
    public virtual void OnExitVolume(Collider other) { }
    public virtual void OnHit(SceneObject other) { }
    /// <summary>
    /// Every time the component's object becomes active in the scene: at scene load (after <see cref="OnCreated"/>)
    /// and again after each time it was hidden and shown, so content that plays while shown can start over.
    /// </summary>
    public virtual void OnActivated() { }
    /// <summary>When the component's object is destroyed or its scene unloaded.</summary>
    public virtual void OnDestroyed() { }

    // ---- timed sequences and scheduled calls ----

    /// <summary>Starts a timed sequence owned by this component; its first step runs now, up to its first wait.</summary>
    public TimedSequence StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);

    /// <summary>
    /// Starts a timed sequence as <see cref="StartSequence"/> does, without a handle to watch it: nothing but the
    /// routine is allocated, so task events during play use this.
    /// </summary>
    public void RunSequence(IEnumerator<Wait> routine) => Engine.Sequences.Run(this, routine);

    /// <summary>Calls this component's handler named <paramref name="handlerName"/> once, after that many game seconds.</summary>
    public void CallLater(string handlerName, double seconds) => Engine.Sequences.CallLater(this, handlerName, seconds);

    /// <summary>One diagnostic line to the engine's log.</summary>
    protected void Log(string line) => Engine.Log.Info(line);

    private HashSet<string>? _reportedMissing;

    /// <summary>
    /// One log line for a scene reference a step needs and the scene left empty, naming it (for example
    /// "GameManager.PopUpLevels[2]") and this component; once per reference, so a per-frame step cannot flood the log.
    /// </summary>
    protected void ReportMissing(string what)
    {
        if ((_reportedMissing ??= new HashSet<string>()).Add(what))
            Engine.Log.Info($"Missing reference: {what} (needed by {GetType().Name})");
    }

    /// <summary>True when the reference is there; otherwise reports it, and the caller skips the step.</summary>
    protected bool Present(object? reference, string what)
    {
        if (reference != null) return true;
        ReportMissing(what);
        return false;
    }

    /// <summary>The entry at <paramref name="index"/> of a reference array, or null (reported) when the scene left it out.</summary>
    protected T? Entry<T>(T?[]? array, int index, string what) where T : class
    {
        if (array != null && (uint)index < (uint)array.Length && array[index] != null) return array[index];
        ReportMissing($"{what}[{index}]");
        return null;
    }

    protected void Show(SceneObject? o, string what) { if (Present(o, what)) o!.SetActive(true); }
    protected void Hide(SceneObject? o, string what) { if (Present(o, what)) o!.SetActive(false); }
    protected void ShowAt(SceneObject?[]? array, int index, string what) => Entry(array, index, what)?.SetActive(true);
    protected void HideAt(SceneObject?[]? array, int index, string what) => Entry(array, index, what)?.SetActive(false);

    /// <summary>The scene references this component needs; the scene validation test fails on any that is null.</summary>
    public virtual IEnumerable<(string Field, object? Value)> RequiredReferences() { yield break; }
}
