using System.Linq.Expressions;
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
            if (m != null)
            {
                var p = Expression.Parameter(typeof(Component), "c");
                var call = Expression.Call(Expression.Convert(p, type), m);
                if (m.ReturnType == typeof(void))
                    handler = Expression.Lambda<Action<Component>>(call, p).Compile();
                else if (sequences && m.ReturnType == typeof(IEnumerator<Wait>))
                {
                    var start = typeof(Component).GetMethod(nameof(Component.RunSequence))!;
                    handler = Expression.Lambda<Action<Component>>(Expression.Call(p, start, call), p).Compile();
                }
            }
            Cache[(type, name, sequences)] = handler;
            return handler;
        }
    }
}
