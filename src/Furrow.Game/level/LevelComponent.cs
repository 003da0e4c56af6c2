using Furrow.Platform.Audio;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// The scripted steps the level components share: freeze, place, play, cameras (show and hide come with every
/// component). A step whose scene reference is missing is reported once and skipped, so a gap in the scene
/// never throws out of a frame.
/// </summary>
public abstract class LevelComponent : Component
{
    protected void Missing(string field) => ReportMissing(field);
    internal void ReportMissingReference(string field) => ReportMissing(field);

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

    /// <summary>The vehicle the player drives now, or null without a word when none is out yet (a cut scene).</summary>
    protected VehicleController? VehicleIfAny() => Scene.FindFirst<VehicleController>();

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
