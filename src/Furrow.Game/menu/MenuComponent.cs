using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Menu;

/// <summary>
/// Shared steps of the menu components, over the engine's missing-reference guard: a step whose reference
/// the scene left empty is reported once, naming the component's field, and skipped.
/// </summary>
public abstract class MenuComponent : Component
{
    protected bool Ok(object? reference, string field, int index = -1) =>
        reference != null || Present(null, index < 0 ? field : $"{field}[{index}]");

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
