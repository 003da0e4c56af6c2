using System.Reflection;
using Furrow.Platform.Scenes;

namespace Furrow.Platform.Timing;

/// <summary>
/// Finds a component's handler by its exact name, once per (type, name): a method without arguments, public or
/// not, declared on the type or a base type. <see cref="Component.CallLater"/> and authored content (cut-scene
/// events, plans) call handlers this way. With <c>sequences</c>, a method that returns a timed sequence
/// (<c>IEnumerator&lt;Wait&gt;</c>) is found too, and calling it starts that sequence on the component.
/// </summary>
public static class HandlerLookup
{
    private static readonly Dictionary<(Type, string, bool), Action<Component>?> Cache = new();

    /// <summary>The compiled call, or null when the type has no such handler.</summary>
    public static Action<Component>? Find(Type type, string name, bool sequences)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name, sequences), out var cached)) return cached;
            MethodInfo? m = null;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                                null, Type.EmptyTypes, null);
            Action<Component>? handler = null;
            // A delegate bound to the method, not a compiled expression: the expression compiler's first use cost
            // about 10 ms in the first level built with a cut-scene event.
            if (m != null && (m.ReturnType == typeof(void) || (sequences && m.ReturnType == typeof(IEnumerator<Wait>))))
                handler = (Action<Component>)(m.ReturnType == typeof(void) ? CallMethod : StartMethod)
                    .MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
            Cache[(type, name, sequences)] = handler;
            return handler;
        }
    }

    private static readonly MethodInfo CallMethod = typeof(HandlerLookup).GetMethod(nameof(Call), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo StartMethod = typeof(HandlerLookup).GetMethod(nameof(Start), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> Call<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static Action<Component> Start<T>(MethodInfo m) where T : Component
    {
        var routine = m.CreateDelegate<Func<T, IEnumerator<Wait>>>();
        return c => c.RunSequence(routine((T)c));
    }
}
