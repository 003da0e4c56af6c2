using System.Numerics;

namespace Furrow.Platform.Scenes;

/// <summary>
/// An object of the loaded scene: a name, a tag, an active flag, a parent, ordered children,
/// a transform and components. "Active in the scene" means it and all its ancestors are active.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Bumped on every transform write, so systems that mirror the transform (physics, batching) can spot outside moves cheaply.</summary>
    public int TransformVersion { get; private set; }

    /// <summary>Set while the physics world mirrors a body or collider at or under this object.</summary>
    internal Physics.ObjectWatch? PhysicsWatch;

    public SceneObject? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInScene
    {
        get
        {
            if (IsDestroyed) return false;
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Child by its 0-based index in authored order; null (with a log line) when there is none.</summary>
    public SceneObject? GetChild(int index)
    {
        if ((uint)index < (uint)_children.Count) return _children[index];
        Scene.Engine.Log.Info($"Missing reference: {Name} has no child at index {index}");
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInScene;
        _activeSelf = value;
        PhysicsWatch?.Changed();
        bool isActive = ActiveInScene;
        if (wasActive && !isActive) Scene.OnSubtreeDeactivated(this);
        else if (!wasActive && isActive) Scene.OnSubtreeActivated(this);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent!.Name}");
        Vector3 worldPos = Position; Quaternion worldRot = Rotation;
        bool wasActive = ActiveInScene;
        if (_parent != null) _parent._children.Remove(this); else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else Scene.AddRoot(this);
        if (keepWorldPose) { Position = worldPos; Rotation = worldRot; }
        PhysicsWatch?.Reparented();
        Scene.MarkStructureDirty();
        bool isActive = ActiveInScene;
        if (wasActive && !isActive) Scene.OnSubtreeDeactivated(this);
        else if (!wasActive && isActive) Scene.OnSubtreeActivated(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component and sets it up before it wakes: in a live scene OnCreated runs as soon as it is added.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        configure(c);
        _components.Add(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Component component)
    {
        if (component.IsAttached) throw new InvalidOperationException("Component already belongs to an object");
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>The first component of a kind on this object or its descendants, depth-first in scene order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInScene) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        foreach (var child in _children) child.GetComponentsInChildren(into, includeInactive);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>A descendant by name, or by a slash-separated path of names.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/');
        SceneObject? cur = this;
        foreach (var part in parts)
        {
            if (cur == null) return null;
            SceneObject? next = null;
            foreach (var c in cur._children) if (c.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>Destroys the object and its subtree: it leaves the scene at once and is removed at the frame's pending point.</summary>
    public void Destroy() => Scene.Destroy(this);

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Moved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Moved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Moved(); }
    }

    private void Moved()
    {
        TransformVersion++;
        PhysicsWatch?.Changed();
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in 0..360 (X pitch, Y yaw, Z roll; applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEulerDegrees(_localRotation);
        set => LocalRotation = EulerMath.FromEulerDegrees(value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEulerDegrees(Rotation);
        set => Rotation = EulerMath.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Place this object at a placement: its position, then its rotation, become those of <paramref name="placement"/>.</summary>
    public void PlaceAt(SceneObject? placement)
    {
        if (placement == null)
        {
            Scene.Engine.Log.Info($"Missing reference: no placement given to place {Name}");
            return;
        }
        Position = placement.Position;
        Rotation = placement.Rotation;
    }

    internal void SetActiveSelfRaw(bool value)
    {
        _activeSelf = value;
        PhysicsWatch?.Changed();
    }
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;
    internal void SetParentRaw(SceneObject parent) => _parent = parent;

    public override string ToString() => Name;
}
