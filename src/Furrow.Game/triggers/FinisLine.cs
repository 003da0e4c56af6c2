/*
 * Ends a level when an object tagged Player enters the volume. OnEnterVolume starts Finish for
 * every entry, and the tag test inside drops the others. Finish works in three stages split by two
 * waits: close the line and slow time, switch cameras and hold the vehicle, then report completion
 * and pay the coins. GameManager.Instance is read anew after each wait, and a missing one skips
 * only its own steps.
 */
using Furrow.Game.Level;
using Furrow.Game.State;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Triggers;

/// <summary>
/// The finish line: the player's vehicle crossing it ends the level with a moment of slow motion, the fixed
/// camera, 1000 coins and the level's completion. It works once: the vehicle loses its "Player" tag and the
/// line's own collider goes off.
/// </summary>
public sealed class FinisLine : LevelComponent
{
    [Required] public SceneObject? FinishLineParticles;
    [Required] public SceneObject? VehiclePosition;
    [Required] public SceneObject? SaluteFoji;
    [Required] public SceneObject? Foji;

    public const string PlayerTag = "Player";
    public const float SlowMotionScale = 0.3f;
    public const float SlowMotionSeconds = 0.2f;
    public const float BeforeCompleteSeconds = 4f;
    public const int CoinReward = 1000;

    public override void OnEnterVolume(Collider other) => RunSequence(Finish(other.Object));

    private IEnumerator<Wait> Finish(SceneObject crossing)
    {
        if (crossing.Tag != PlayerTag) yield break;
        var gm = GameManager.Instance;
        // The tag and the collider both go before the first wait, so a second entry during the
        // slow motion fails the tag test.
        crossing.Tag = SceneObject.Untagged;
        var box = Object.GetComponent<Collider>();
        if (box != null) box.Enabled = false;
        else Missing("FinisLine's own box collider");
        if (gm != null)
        {
            Hide(gm.ControlBtns, "GameManager.ControlBtns");
            Play(gm.ClapSound, "GameManager.ClapSound");
        }
        else Missing("GameManager.Instance");
        Show(FinishLineParticles, "FinisLine.FinishLineParticles");
        TimeScale = SlowMotionScale;

        // Waits count game seconds, so 0.2 at a time scale of 0.3 lasts about 0.67 real seconds.
        yield return Wait.Seconds(SlowMotionSeconds);
        gm = GameManager.Instance;
        if (gm != null)
        {
            if (Present(gm.Cam, "GameManager.Cam")) gm.Cam!.Object.SetActive(true);
            SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
        }
        TimeScale = 1f;
        var body = ActiveVehicle()?.Body;
        // Time runs at full speed again here; the kinematic body keeps the vehicle from rolling on
        // during the four seconds before completion.
        if (body != null) body.IsKinematic = true;

        yield return Wait.Seconds(BeforeCompleteSeconds);
        gm = GameManager.Instance;
        if (Present(gm, "GameManager.Instance")) gm!.LevelComplete();
        var pcc = PlayerCollisionControl.Find(this);
        if (pcc != null) Hide(pcc!.Player, "PlayerCollisionControl.Player");
        Progress.AddCoins(Engine.Save, CoinReward);
        Log("Level Finished");
    }
}
