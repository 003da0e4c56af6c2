using Furrow.Platform.Scenes;

namespace Furrow.Platform.Physics;

/// <summary>
/// Hung on every object at or above a body or collider the physics world mirrors, so the world hears
/// of a move, a show or hide, a destroy or a new parent instead of polling every object each step.
/// The world then re-checks only the bodies and colliders under the object that changed.
/// </summary>
internal sealed class ObjectWatch
{
    internal readonly PhysicsWorld World;
    internal readonly HashSet<PhysicsBody> Bodies = new(ReferenceEqualityComparer.Instance);
    internal readonly HashSet<Collider> Colliders = new(ReferenceEqualityComparer.Instance);

    internal ObjectWatch(PhysicsWorld world) => World = world;

    internal bool IsEmpty => Bodies.Count == 0 && Colliders.Count == 0;

    /// <summary>The object moved, was shown, hidden or destroyed: everything under it is checked at the next step.</summary>
    internal void Changed()
    {
        foreach (var b in Bodies) World.MarkDirty(b);
        foreach (var c in Colliders) World.MarkDirty(c);
    }

    /// <summary>The object has a new parent: the chains of everything under it changed.</summary>
    internal void Reparented() => World.Rewatch(this);
}
