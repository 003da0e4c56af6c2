using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// Hides <see cref="Layer"/> while a cut scene plays and shows it again when none does (ended or skipped): the driving
/// controls and the dashboard have nothing to do while the level plays a scene of its own. The layer is this
/// component's alone; what the level shows or hides inside it is kept as the level left it. A layer that belongs to
/// driving (the dashboard) can also ask to be hidden while no vehicle is out: the driver walking to his tractor, or a
/// skipped hitching scene whose task has not yet brought the tractor back.
/// </summary>
public sealed class HiddenDuringCutScenes : Component
{
    [Required] public SceneObject? Layer;
    /// <summary>Hidden too while no vehicle is out to drive.</summary>
    public bool OnlyWithVehicle;

    /// <summary>Any cut scene is playing now, skippable or not.</summary>
    public static bool AnyCutScene(Scene scene) => scene.FindFirst<CutScene>(static c => c.IsPlaying) != null;

    public override void OnFrame() => Apply();
    public override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (Layer == null) return;
        bool shown = !AnyCutScene(Scene) && (!OnlyWithVehicle || Scene.FindFirst<VehicleController>() != null);
        if (Layer.ActiveSelf != shown) Layer.SetActive(shown);
    }
}
