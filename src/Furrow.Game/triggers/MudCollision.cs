/*
 * Plays a mud scene of 12 game seconds (waits of 3, 5, 2 and 2), then gives the player the
 * controls. OnEnterVolume filters by tag, so other objects start no sequence. MudSequence changes
 * its own three objects first and the level objects held by GameManager after them.
 */
using Furrow.Game.Level;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Triggers;

/// <summary>The mud volume: an object tagged "MudParticles" entering it plays the mud effects, then hands the level to the player.</summary>
public sealed class MudCollision : LevelComponent
{
    [Required] public SceneObject? MudParticles;
    [Required] public SceneObject? Mud;
    [Required] public SceneObject? BucketMud;

    public const string MudTag = "MudParticles";

    public override void OnEnterVolume(Collider other)
    {
        if (other.Object.Tag == MudTag) RunSequence(MudSequence());
    }

    private IEnumerator<Wait> MudSequence()
    {
        yield return Wait.Seconds(3);
        Show(BucketMud, "MudCollision.BucketMud");
        yield return Wait.Seconds(5);
        Show(MudParticles, "MudCollision.MudParticles");
        Hide(BucketMud, "MudCollision.BucketMud");
        Show(Mud, "MudCollision.Mud");
        yield return Wait.Seconds(2);
        Hide(MudParticles, "MudCollision.MudParticles");
        var gm = GameManager.Instance;
        // A missing GameManager is only logged here and the sequence goes on; the check after the
        // last wait is the one that ends it.
        if (gm != null) Show(gm.Lev8blk, "GameManager.Lev8blk");
        else Missing("GameManager.Instance");
        yield return Wait.Seconds(2);
        gm = GameManager.Instance;
        if (!Present(gm, "GameManager.Instance")) yield break;
        Hide(gm!.Lev8ctsn, "GameManager.Lev8ctsn");
        Show(gm.CarCntrl, "GameManager.CarCntrl");
        Show(gm.Lev8Plyr, "GameManager.Lev8Plyr");
        ShowAt(gm.PopUpLevels, 7, "GameManager.PopUpLevels");
        // No wait lies between these last steps, so the controls, the player object and the pop-up
        // are in place when the cover goes.
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
    }
}
