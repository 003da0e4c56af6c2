using Furrow.Game.State;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Menu;

/// <summary>
/// Puts the driving controls the player chose in an earlier run back in force at start-up: "control" 1 is the
/// steering wheel, anything else the touch buttons. Without it a returning player would drive with touch
/// buttons while the saved choice says wheel, and the in-level control option would seem to do nothing.
/// </summary>
public sealed class SavedControls : Component
{
    public override void OnCreated() =>
        ControlScheme.Current = Engine.Save.GetInt(SaveKeys.Control) == 1 ? ControlScheme.SteeringWheel : ControlScheme.TouchButtons;
}
