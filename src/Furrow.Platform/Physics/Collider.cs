using Furrow.Platform.Scenes;

namespace Furrow.Platform.Physics;

/// <summary>
/// A collider: solid, or a trigger volume when <see cref="IsTrigger"/> is set. A collider on an object
/// without a body is static. Disabling it (or deactivating its object) removes it silently: no exit event.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    /// <summary>The object whose components hear this collider's events: its body's object, or its own.</summary>
    public virtual SceneObject EventTarget => Object;
}
