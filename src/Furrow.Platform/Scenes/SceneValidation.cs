/*
 * Walks the scene's objects depth-first, inactive ones included, and returns one line of text per
 * null reference, so an empty list means none was found.
 */
using System.Collections;

namespace Furrow.Platform.Scenes;

/// <summary>Finds every scene reference that a component declares it needs and that the scene left empty.</summary>
public static class SceneValidation
{
    public static List<string> MissingReferences(Scene scene)
    {
        var missing = new List<string>();
        foreach (var o in scene.AllObjects())
        {
            foreach (var c in o.Components)
            {
                foreach (var (field, value) in c.RequiredReferences())
                {
                    string where = $"{Path(o)}: {c.GetType().Name}.{field}";
                    if (value == null) { missing.Add(where); continue; }
                    // An empty list passes; a null third element is reported with the suffix [2].
                    if (value is IList list)
                        for (int i = 0; i < list.Count; i++)
                            if (list[i] == null) missing.Add($"{where}[{i}]");
                }
            }
        }
        return missing;
    }

    /// <summary>
    /// Recurses up to the root, giving for example Car/Wheel; siblings sharing a name get the same
    /// path.
    /// </summary>
    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
