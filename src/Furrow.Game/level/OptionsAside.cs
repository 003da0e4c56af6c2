using Furrow.Platform.Scenes;

namespace Furrow.Game.Level;

/// <summary>
/// The in-level options (weather, music, camera, controls) are for a level being played: once it has ended, its
/// failure or complete panel up, the row is put away, so nothing shows through the panel's shade and the strip the
/// panel brings up at the top left covers nothing. Run after the frame's sequences too, so a panel and the row
/// never share a drawn frame.
/// </summary>
public sealed class OptionsAside : Component
{
    [Required] public SceneObject? Row;

    public override void OnFrame() => Apply();
    public override void OnLateFrame() => Apply();

    private void Apply()
    {
        var gm = GameManager.Instance;
        if (Row == null || gm == null || !ReferenceEquals(gm.Object.Scene, Object.Scene)) return;
        bool ended = Shown(gm.Failed) || Shown(gm.levelFailPanel) || Shown(gm.CompPanel);
        if (Row.ActiveSelf == ended) Row.SetActive(!ended);
    }

    private static bool Shown(SceneObject? o) => o != null && o.ActiveInScene;
}
