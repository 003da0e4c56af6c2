using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Props;
using Furrow.Game.State;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Triggers;

/// <summary>
/// The second trigger component, on the driver or a working tool: the door ("DoorOpen" and the door button),
/// tree cutting ("TreeCut"), the counted drying task ("Dry"), an implement's pose ("UP&amp;Down") and hits on
/// blasted stones ("BlastStone"). Its object has a box collider, switched off when the drying is done, and a
/// first child whose <see cref="ObjectRotation"/> spins once level 7's drying starts.
/// </summary>
public sealed class CollisionControl : LevelComponent
{
    public static CollisionControl? Instance;
    [Required] public SceneObject? Driver;
    [Required] public SceneObject? BombPoint;
    [Required] public SceneObject? CutParticles;

    public const float DryTarget = 448f;
    public const float Level7DryTarget = 193f;
    public const float Level7BarMax = 200f;
    public const float CompletionTimeScale = 0.3f;
    public const double BeforeCompleteSeconds = 1.2;
    public const int CoinReward = 1000;
    public const int SmokeChild = 7;
    public const double SittingSeconds = 0.5;
    public const double PatharSeconds = 1;
    public const double CutEndSeconds = 0.5;

    public override void OnCreated() => Instance = this;

    public void DoorBtn() => RunSequence(SittingDelay());

    // What happens at once is done in the event itself; only what waits runs as a sequence, so a field tile
    // driven over (the commonest event of all) allocates nothing.
    public override void OnEnterVolume(Collider other)
    {
        var volume = other.Object;
        switch (volume.Tag)
        {
            case "DoorOpen":
            {
                var gm = Gm();
                if (gm == null) return;
                Hide(gm.DoorPoint, "GameManager.DoorPoint");
                Show(gm.DoorBtn, "GameManager.DoorBtn");
                Hide(gm.DriverCnvs, "GameManager.DriverCnvs");
                break;
            }
            case "TreeCut":
                Show(CutParticles, "CollisionControl.CutParticles");
                break;
            case "Dry":
                Dry(volume, MainMenu.levelNo);
                break;
        }
    }

    public override void OnExitVolume(Collider other)
    {
        var volume = other.Object;
        if (volume.Tag == "TreeCut") RunSequence(CutEnd());
        else if (volume.Tag == "UP&Down") RaiseTool();
    }

    public override void OnHit(SceneObject other)
    {
        if (other.Tag != "BlastStone") return;
        var gm = Gm();
        if (gm == null) return;
        // A level that has ended already is not lost again by a stone.
        if (gm.LevelEnded) return;
        Play(gm.HitSound, "GameManager.HitSound");
        RunSequence(PatharHit());
    }

    private GameManager? Gm()
    {
        var gm = GameManager.Instance;
        Present(gm, "GameManager.Instance");
        return gm;
    }

    private void Dry(SceneObject volume, int level)
    {
        if (level != 2 && level != 3 && level != 7) return;
        var gm = Gm();
        if (gm == null) return;
        var bar = SliderComplete.instance;
        switch (level)
        {
            case 2:
            case 3:
                ShowAt(gm.Equipment, level == 2 ? 4 : 6, "GameManager.Equipment");
                HideAt(gm.Equipment, level == 2 ? 5 : 7, "GameManager.Equipment");
                volume.SetActive(false);
                if (Present(bar, "SliderComplete.instance")) { bar!.IncreaseValue(); bar.ShowTarget(DryTarget); }
                break;
            case 7:
                volume.SetActive(false);
                var spinner = ChildOf(Object, 0, "CollisionControl's object")?.GetComponent<ObjectRotation>();
                if (spinner != null) spinner.Enabled = true;
                else Missing("CollisionControl's child 0 ObjectRotation");
                Show(gm.SliderBar, "GameManager.SliderBar");
                if (Present(bar, "SliderComplete.instance"))
                {
                    bar!.IncreaseValue();
                    if (bar.sliderr != null) bar.sliderr.MaxValue = Level7BarMax;
                    bar.ShowTarget(Level7DryTarget);
                }
                break;
        }
        if (bar == null || bar.Value < (level == 7 ? Level7DryTarget : DryTarget)) return;
        // Several tiles can reach the target in one physics step: the drying completes once, and not at all
        // once the level has ended some other way.
        if (gm.LevelEnded || !bar.ClaimCompletion()) return;

        Play(gm.ClapSound, "GameManager.ClapSound");
        var box = Object.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        else Missing("CollisionControl's own BoxCollider");
        Hide(gm.ControlBtns, "GameManager.ControlBtns");
        TimeScale = CompletionTimeScale;
        if (level == 7)
        {
            var pcc = PlayerCollisionControl.Instance;
            if (Present(pcc, "PlayerCollisionControl.Instance")) Show(pcc!.Particles, "PlayerCollisionControl.Particles");
        }
        else Show(gm.Particles, "GameManager.Particles");
        var vehicle = ActiveVehicle();
        if (vehicle != null)
        {
            ChildOf(vehicle.Object, SmokeChild, "the active vehicle")?.SetActive(false);
            // The run is over: nobody drives into the pond or a stone under the completion view.
            var body = vehicle.Body;
            if (body != null) body.IsKinematic = true;
        }
        if (level == 7) Show(gm.PortCam, "GameManager.PortCam");
        else if (Present(gm.Cam, "GameManager.Cam")) gm.Cam!.Object.SetActive(true);
        SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
        // The wait runs on the controller: the tile that lowered the implement may have hidden the raised pose this
        // component rides on, and a wait of a hidden component never ends.
        gm.RunSequence(CompleteDrying());
    }

    private IEnumerator<Wait> CompleteDrying()
    {
        yield return Wait.Seconds(BeforeCompleteSeconds);
        var gm = Gm();
        if (gm == null) yield break;
        gm.LevelComplete();
        Progress.AddCoins(Engine.Save, CoinReward);
        Hide(gm.SliderBar, "GameManager.SliderBar");
    }

    private IEnumerator<Wait> CutEnd()
    {
        yield return Wait.Seconds(CutEndSeconds);
        Hide(CutParticles, "CollisionControl.CutParticles");
    }

    /// <summary>Out of a headland ("UP&amp;Down") at levels 2 and 3: the implement goes back up.</summary>
    private void RaiseTool()
    {
        int level = MainMenu.levelNo;
        if (level != 2 && level != 3) return;
        var gm = Gm();
        if (gm == null) return;
        HideAt(gm.Equipment, level == 2 ? 4 : 6, "GameManager.Equipment");
        ShowAt(gm.Equipment, level == 2 ? 5 : 7, "GameManager.Equipment");
    }

    public IEnumerator<Wait> PatharHit()
    {
        yield return Wait.Seconds(PatharSeconds);
        var gm = Gm();
        if (gm == null || gm.LevelEnded) yield break;
        // Lost like any other failure: the clock stops so it cannot fail the level a second time.
        gm.LoseTo(GameManager.StoneCause);
    }

    public IEnumerator<Wait> SittingDelay()
    {
        yield return Wait.Seconds(SittingSeconds);
        var gm = Gm();
        if (gm == null) yield break;
        Show(gm.Jeep1, "GameManager.Jeep1");
        Play(gm.EngineStart, "GameManager.EngineStart");
        SetCameraObject(gm.CarCamera, true, "GameManager.CarCamera");
        Show(gm.CarCntrl, "GameManager.CarCntrl");
        HideAt(gm.DummyTrctr, 0, "GameManager.DummyTrctr");
        HideAt(gm.DummyTrctr, 1, "GameManager.DummyTrctr");
        Hide(gm.BlackScreen, "GameManager.BlackScreen");
        Hide(gm.DriverCntrl, "GameManager.DriverCntrl");
    }
}
