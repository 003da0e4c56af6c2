using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// A pause button for the moments the level's own buttons (<c>ControlBtns</c>) are hidden by a task (a fuel stop,
/// a hitching and its cut scene, a tractor change) while the level goes on: it stands where their pause button
/// stands, so a player with a mouse or a touch screen can always pause, as the back key always can (in a cut scene
/// the back key skips it; this button still pauses it). The tasks' hiding of the level's buttons stands until the
/// tasks themselves bring them back. Hidden while the level's buttons are up, under a black-out, and once the level
/// is not in play (pause, outcome and advertisement panels).
/// </summary>
public sealed class PauseAtHand : LevelComponent
{
    [Required] public SceneObject? Button;

    public override void OnFrame()
    {
        if (Button == null) return;
        var gm = GameManager.Instance;
        bool wanted = gm != null && ReferenceEquals(gm.Object.Scene, Object.Scene) && !gm.LevelEnded
                      && gm.ControlBtns != null && !gm.ControlBtns.ActiveInScene
                      && !(gm.KaaliScreen?.ActiveInScene ?? false) && !(gm.BlackScreen?.ActiveInScene ?? false)
                      && PauseOnBack.LevelInPlay(gm, Time.TimeScale);
        if (Button.ActiveSelf != wanted) Button.SetActive(wanted);
    }
}
