/*
 * Walks the whole scene, inactive objects included, and returns one line of text per empty
 * reference, in scene order. A component's marked members come from a table built by reflection
 * once its type is first met and kept for later calls; the references it declares in code follow.
 * Both go through the same test for null values and null entries.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Furrow.Platform.Scenes;

/// <summary>
/// Finds every scene reference that a component declares it needs and that the scene left empty: its fields marked
/// <see cref="RequiredAttribute"/> (read once per type) and what its <see cref="Component.RequiredReferences"/> adds.
/// </summary>
public static class SceneValidation
{
    private sealed record Needed(string Name, Func<object, object?> Read, int MinLength);

    private static readonly ConcurrentDictionary<Type, Needed[]> ByType = new();

    public static List<string> MissingReferences(Scene scene)
    {
        var missing = new List<string>();
        foreach (var o in scene.AllObjects())
        {
            foreach (var c in o.Components)
            {
                string owner = $"{Path(o)}: {c.GetType().Name}";
                foreach (var n in NeededBy(c.GetType())) Check(missing, $"{owner}.{n.Name}", n.Read(c), n.MinLength);
                // With a minimum of 0, a list declared here is reported for null entries but not
                // for being short.
                foreach (var (field, value) in c.RequiredReferences()) Check(missing, $"{owner}.{field}", value, 0);
            }
        }
        return missing;
    }

    private static void Check(List<string> missing, string where, object? value, int minLength)
    {
        // A null list gives one line without indices, whatever its minimum.
        if (value == null) { missing.Add(where); return; }
        if (value is not IList list) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null) missing.Add($"{where}[{i}]");
        // Continues where the first loop ended, so no index repeats: one entry with a minimum of 3
        // adds [1] and [2].
        for (int i = list.Count; i < minLength; i++) missing.Add($"{where}[{i}]");
    }

    /// <summary>The marked fields and properties of a component type and its bases, in declaration order.</summary>
    private static Needed[] NeededBy(Type type) => ByType.GetOrAdd(type, t =>
    {
        var found = new List<Needed>();
        // Each type in the chain is read separately because reflection on a derived type omits its
        // bases' private fields; DeclaredOnly keeps inherited members from being found twice.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType) chain.Add(k);
        chain.Reverse();
        foreach (var k in chain)
        {
            foreach (var f in k.GetFields(flags))
                if (f.GetCustomAttribute<RequiredAttribute>() is { } r) found.Add(new Needed(f.Name, f.GetValue, r.MinLength));
            foreach (var p in k.GetProperties(flags))
                if (p.GetCustomAttribute<RequiredAttribute>() is { } r && p.GetMethod != null) found.Add(new Needed(p.Name, p.GetValue, r.MinLength));
        }
        return found.ToArray();
    });

    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
