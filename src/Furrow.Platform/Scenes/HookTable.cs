/*
 * Records which hooks a component type overrides as a set of flags, so a caller can tell real
 * overrides from the empty base versions. Lookups go through one shared cache, which reflects over
 * a type when it has no entry yet; preparing types ahead fills that same cache. A hook added to
 * the component base needs its own flag and its own check here, or its overrides go unnoticed.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Furrow.Platform.Scenes;

[Flags]
internal enum Hooks
{
    None = 0,
    /// <summary>
    /// Each hook has its own bit: overriding OnCreated and OnFrame gives 1 | 4 = 5.
    /// </summary>
    Created = 1, FirstFrame = 2, Frame = 4, PhysicsStep = 8, LateFrame = 16,
    EnterVolume = 32, ExitVolume = 64, Hit = 128, Destroyed = 256, Activated = 512,
}

/// <summary>Which hooks a component type overrides, found once per type by reflection.</summary>
internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    public static Hooks For(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>Works out the hooks of every component type in these assemblies ahead (reflection is slow the first time).</summary>
    public static int Prepare(IEnumerable<Type> types)
    {
        // Counts every type that passes the filter, even one already cached.
        int n = 0;
        foreach (var t in types)
            if (!t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t)) { For(t); n++; }
        return n;
    }

    private static Hooks Compute(Type t)
    {
        Hooks h = Hooks.None;
        void Check(string name, Hooks flag, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, args, null);
            // An override in an intermediate base class also counts, since its declaring type is
            // that class, not Component.
            if (m != null && m.DeclaringType != typeof(Component)) h |= flag;
        }
        Check(nameof(Component.OnCreated), Hooks.Created);
        Check(nameof(Component.OnFirstFrame), Hooks.FirstFrame);
        Check(nameof(Component.OnFrame), Hooks.Frame);
        Check(nameof(Component.OnPhysicsStep), Hooks.PhysicsStep);
        Check(nameof(Component.OnLateFrame), Hooks.LateFrame);
        // Without the parameter type, the lookup would seek a version taking no arguments and miss
        // the hook.
        Check(nameof(Component.OnEnterVolume), Hooks.EnterVolume, typeof(Physics.Collider));
        Check(nameof(Component.OnExitVolume), Hooks.ExitVolume, typeof(Physics.Collider));
        Check(nameof(Component.OnHit), Hooks.Hit, typeof(SceneObject));
        Check(nameof(Component.OnDestroyed), Hooks.Destroyed);
        Check(nameof(Component.OnActivated), Hooks.Activated);
        return h;
    }
}
