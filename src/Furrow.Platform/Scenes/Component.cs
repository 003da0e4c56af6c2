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

    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; internal set; }
    public bool IsCreated { get; internal set; }
    public bool HasStarted { get; internal set; }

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
    /// <summary>When the component's object is destroyed or its scene unloaded.</summary>
    public virtual void OnDestroyed() { }

    // ---- timed sequences and scheduled calls ----

    /// <summary>Starts a timed sequence owned by this component; its first step runs now, up to its first wait.</summary>
    public TimedSequence StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);

    /// <summary>Calls this component's handler named <paramref name="handlerName"/> once, after that many game seconds.</summary>
    public void CallLater(string handlerName, double seconds) => Engine.Sequences.CallLater(this, handlerName, seconds);

    /// <summary>One diagnostic line to the engine's log.</summary>
    protected void Log(string line) => Engine.Log.Info(line);

    /// <summary>
    /// Guards a scene reference a step needs: logs one line naming the component, field and index
    /// and returns false when it is missing, so the step can be skipped without throwing out of the frame.
    /// </summary>
    protected bool Has<T>(T? reference, string field, int index = -1) where T : class
    {
        if (reference != null) return true;
        Engine.Log.Info(index < 0
            ? $"Missing reference: {GetType().Name}.{field}"
            : $"Missing reference: {GetType().Name}.{field}[{index}]");
        return false;
    }

    /// <summary>Array entry guard: the entry at <paramref name="index"/> of <paramref name="array"/>, or null with a log line.</summary>
    protected T? At<T>(T?[]? array, int index, string field) where T : class
    {
        if (array != null && (uint)index < (uint)array.Length && array[index] != null) return array[index];
        Engine.Log.Info($"Missing reference: {GetType().Name}.{field}[{index}]");
        return null;
    }

    /// <summary>The scene references this component needs; the scene validation test fails on any that is null.</summary>
    public virtual IEnumerable<(string Field, object? Value)> RequiredReferences() { yield break; }
}
