using Furrow.Platform.Audio;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// The scripted steps the level components share: show, hide, freeze, place, play. A step whose scene
/// reference is missing writes one line naming the component and the field (and index), and is skipped,
/// so a gap in the scene never throws out of a frame.
/// </summary>
public abstract class LevelComponent : Component
{
    /// <summary>One line for a reference the scene left empty. <paramref name="field"/> reads like "GameManager.PopUpLevels[8]".</summary>
    protected void Missing(string field) => Engine.Log.Info($"Missing reference: {field} (needed by {GetType().Name})");

    protected bool Present(object? reference, string field)
    {
        if (reference != null) return true;
        Missing(field);
        return false;
    }

    protected T? Entry<T>(T?[]? array, int index, string field) where T : class
    {
        if (array != null && (uint)index < (uint)array.Length && array[index] != null) return array[index];
        Missing($"{field}[{index}]");
        return null;
    }

    protected void Show(SceneObject? o, string field) { if (Present(o, field)) o!.SetActive(true); }
    protected void Hide(SceneObject? o, string field) { if (Present(o, field)) o!.SetActive(false); }
    protected void ShowAt(SceneObject?[]? array, int index, string field) => Entry(array, index, field)?.SetActive(true);
    protected void HideAt(SceneObject?[]? array, int index, string field) => Entry(array, index, field)?.SetActive(false);
    protected void Play(Sound? s, string field) { if (Present(s, field)) s!.Play(); }

    /// <summary>Shows or hides a camera's object.</summary>
    protected void SetCameraObject(DriveCamera? cam, bool active, string field) { if (Present(cam, field)) cam!.Object.SetActive(active); }

    protected void SetCamera(DriveCamera? cam, float distance, float height, string field)
    {
        if (!Present(cam, field)) return;
        cam!.Distance = distance;
        cam.Height = height;
    }

    /// <summary>Freeze (kinematic) or unfreeze a vehicle's physics body.</summary>
    protected void SetFrozen(SceneObject? vehicle, bool frozen, string field)
    {
        if (!Present(vehicle, field)) return;
        var body = vehicle!.GetComponent<PhysicsBody>();
        if (body == null) { Missing($"{field}'s PhysicsBody"); return; }
        body.IsKinematic = frozen;
    }

    /// <summary>Place <paramref name="o"/> at <paramref name="placements"/>[<paramref name="index"/>]: position, then rotation.</summary>
    protected void PlaceAt(SceneObject? o, string field, SceneObject?[]? placements, int index, string placementsField)
    {
        if (!Present(o, field)) return;
        var p = Entry(placements, index, placementsField);
        if (p == null) return;
        o!.PlaceAt(p);
    }

    /// <summary>A child of an object by index, with a line naming it when there is none.</summary>
    protected SceneObject? ChildOf(SceneObject? o, int index, string field)
    {
        if (!Present(o, field)) return null;
        if ((uint)index < (uint)o!.ChildCount) return o.Children[index];
        Missing($"{field} child {index}");
        return null;
    }

    /// <summary>The vehicle the player drives now: the first active one in the scene.</summary>
    protected VehicleController? ActiveVehicle()
    {
        var v = Scene.FindFirst<VehicleController>();
        if (v == null) Missing("an active VehicleController in the scene");
        return v;
    }

    protected float TimeScale
    {
        get => Engine.Clock.TimeScale;
        set => Engine.Clock.TimeScale = value;
    }
}
