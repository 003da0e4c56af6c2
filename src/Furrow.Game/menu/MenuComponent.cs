using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Menu;

/// <summary>
/// Shared guards of the menu components: a step that needs a scene reference the scene left empty logs one
/// line naming the component, field and index (once per field, so a per-frame step cannot flood the log)
/// and is skipped.
/// </summary>
public abstract class MenuComponent : Component
{
    private HashSet<string>? _reported;

    protected bool Ok(object? reference, string field, int index = -1)
    {
        if (reference != null) return true;
        string key = index < 0 ? field : $"{field}[{index}]";
        if ((_reported ??= new HashSet<string>()).Add(key))
            Engine.Log.Info($"Missing reference: {GetType().Name}.{key}");
        return false;
    }

    protected T? Entry<T>(T?[]? array, int index, string field) where T : class
    {
        if (array != null && (uint)index < (uint)array.Length && array[index] != null) return array[index];
        Ok(null, field, index);
        return null;
    }

    protected void Show(SceneObject? o, string field) { if (Ok(o, field)) o!.SetActive(true); }
    protected void Hide(SceneObject? o, string field) { if (Ok(o, field)) o!.SetActive(false); }
    protected void SetEntryActive(SceneObject?[]? array, int index, string field, bool active) =>
        Entry(array, index, field)?.SetActive(active);

    /// <summary>Switches the animation an object carries on or off.</summary>
    protected void SetAnimation(SceneObject? o, string field, bool on)
    {
        if (!Ok(o, field)) return;
        var anim = o!.GetComponent<Animator>();
        if (Ok(anim, field + ".Animator")) anim!.Enabled = on;
    }
}
