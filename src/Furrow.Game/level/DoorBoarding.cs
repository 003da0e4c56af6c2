using Furrow.Game.Triggers;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// The DOOR button's handler: the screen fades to black, the door button goes, the driver's own trigger
/// component (<see cref="CollisionControl.DoorBtn"/>) seats him, and once he is aboard the driver on foot is
/// hidden too, so neither is left standing beside the tractor he now drives.
/// </summary>
public sealed class DoorBoarding : LevelComponent
{
    /// <summary>The driver's trigger component, whose sitting delay brings the real tractor.</summary>
    [Required] public CollisionControl? Seat;
    /// <summary>Game seconds before the driver on foot goes: after the sitting delay has run on his object.</summary>
    public double HideDriverAfter = CollisionControl.SittingSeconds + 0.1;

    public void Board()
    {
        var gm = GameManager.Instance;
        if (!Present(gm, "GameManager.Instance") || !Present(Seat, "DoorBoarding.Seat")) return;
        Show(gm!.BlackScreen, "GameManager.BlackScreen");
        Hide(gm.DoorBtn, "GameManager.DoorBtn");
        Seat!.DoorBtn();
        CallLater(nameof(DriverAboard), HideDriverAfter);
    }

    private void DriverAboard()
    {
        var gm = GameManager.Instance;
        if (Present(gm, "GameManager.Instance")) Hide(gm!.Driver, "GameManager.Driver");
    }
}
