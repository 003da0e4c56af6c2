using Furrow.Platform.Scenes;

namespace Furrow.Game.Props;

/// <summary>
/// Keeps a stand-in shown until the real thing is shown (a parked tractor model where the drivable one will appear),
/// then hides it for good, so the two never stand in one place.
/// </summary>
public sealed class StandIn : Component
{
    [Required] public SceneObject? Model;
    [Required] public SceneObject? Real;

    public override void OnActivated() { if (Model != null) Model.SetActive(true); }

    public override void OnFrame()
    {
        if (Model != null && Real != null && Model.ActiveSelf && Real.ActiveInScene) Model.SetActive(false);
    }
}
