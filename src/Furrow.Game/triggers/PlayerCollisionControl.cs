using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Props;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Triggers;

/// <summary>
/// On the player's vehicle: every entry into a tagged volume starts one timed sequence for that tag and the
/// selected level number. It remembers nothing between entries; a task happens once because its steps hide
/// the volume that started it.
/// </summary>
public sealed partial class PlayerCollisionControl : LevelComponent
{
    /// <summary>The vehicle's dashboard layer: hidden while paused; its child 12 goes dark in water.</summary>
    [Required] public SceneObject? Player;
    [Required] public SceneObject? Particles;
    public static PlayerCollisionControl? Instance;

    /// <summary>The tags a volume can carry, in the order they are matched.</summary>
    public static readonly string[] DispatchOrder =
    {
        "Plough", "Seeding", "Animal", "FirstPoint", "Trolly2nd", "Trolly", "Trolly1", "Load", "Field",
        "StonesDrill", "Dumper", "StonesTrigr", "StonesDrop", "StonesDrop2", "Water", "CheckPoint", "Fuel",
        "Tochan", "WheatRoll",
    };

    // Published as soon as its tractor is first active, and again at its first frame: a tap in the frame a level
    // brings the tractor out (Pause, say) must already find it. A destroyed one is withdrawn, so a restarted
    // level never acts on the scene it replaced.
    public override void OnCreated() => Instance = this;
    public override void OnFirstFrame() => Instance = this;
    public override void OnDestroyed() { if (Instance == this) Instance = null; }

    /// <summary>
    /// The published instance, reported missing only when a tractor is out: before the first one is active
    /// (a level that opens with a cut scene) there is simply no dashboard to show or hide.
    /// </summary>
    public static PlayerCollisionControl? Find(LevelComponent asker, string what = "PlayerCollisionControl.Instance")
    {
        if (Instance != null && !Instance.IsDestroyed) return Instance;
        if (asker.Scene.FindFirst<Furrow.Platform.Vehicles.VehicleController>() != null) asker.ReportMissingReference(what);
        return null;
    }

    // Only what has steps starts a sequence, and a task's own routine is the sequence: an event allocates its
    // routine and nothing else (a volume without a task, such as a field tile, allocates nothing).
    public override void OnEnterVolume(Collider other)
    {
        var steps = TaskFor(other);
        if (steps != null) RunSequence(steps);
    }

    public override void OnExitVolume(Collider other)
    {
        if (other.Object.Tag == "StonesDrill") RunSequence(Leave());
    }

    public override void OnHit(SceneObject other)
    {
        if (other.Tag == "Stoper") RunSequence(Hit());
    }

    /// <summary>The task an entry into <paramref name="entered"/> starts, or null when its tag has none.</summary>
    private IEnumerator<Wait>? TaskFor(Collider entered)
    {
        var volume = entered.Object;
        // The level-dependent tags branch on the level number as it is at the entry.
        int level = MainMenu.levelNo;
        return volume.Tag switch
        {
            "Plough" => Plough(volume),
            "Seeding" => Seeding(volume),
            "Animal" => Animal(),
            "FirstPoint" => FirstPoint(volume, level),
            "Trolly2nd" => Trolly2nd(volume, level),
            "Trolly" => Trolly(volume),
            "Trolly1" => Trolly1(volume, level),
            "Load" => LoadPoint(volume),
            "Field" => Field(level),
            "StonesDrill" => StonesDrill(entered),
            "Dumper" => Dumper(volume),
            "StonesTrigr" => StonesTrigr(),
            "StonesDrop" => StonesDrop(),
            "StonesDrop2" => StonesDrop2(),
            "Water" => Water(),
            "CheckPoint" => CheckPoint(volume),
            "Fuel" => Fuel(volume),
            "Tochan" => Tochan(),
            "WheatRoll" => WheatRoll(volume),
            _ => null,
        };
    }

    private GameManager? Gm()
    {
        var gm = GameManager.Instance;
        Present(gm, "GameManager.Instance");
        return gm;
    }

    private IEnumerator<Wait> Animal()
    {
        var gm = Gm();
        if (gm == null) yield break;
        Play(gm.AnimalSound, "GameManager.AnimalSound");
    }

    private IEnumerator<Wait> CheckPoint(SceneObject volume)
    {
        yield return Wait.Seconds(0);
        // The log's text is made only when the child is missing: a checkpoint passed makes no garbage.
        if (volume.ChildCount > 0) volume.Children[0].SetActive(true);
        else Missing($"volume {volume.Name} child 0");
        var gm = Gm();
        if (gm != null) Play(gm.Checkpoint, "GameManager.Checkpoint");
        yield return Wait.Seconds(0.25);
        if (volume.Parent != null) volume.Parent.SetActive(false);
        else Missing($"volume {volume.Name}'s parent");
    }

    private IEnumerator<Wait> Fuel(SceneObject volume)
    {
        yield return Wait.Seconds(0.5);
        var gm = Gm();
        if (gm == null) yield break;
        SetFrozen(gm.Jeep1, true, "GameManager.Jeep1");
        ShowAt(gm.PopUpLevels, 8, "GameManager.PopUpLevels");
        Hide(gm.ControlBtns, "GameManager.ControlBtns");
        volume.SetActive(false);
        yield return Wait.Seconds(2);
        // Held while the message is up: its DRIVE ON lets the tractor go (GameManager.DriveOn), so nobody drives off
        // blind under it. Closed already, the tractor goes now.
        if (!FuelMessageUp(gm)) SetFrozen(gm.Jeep1, false, "GameManager.Jeep1");
    }

    private bool FuelMessageUp(GameManager gm) => Entry(gm.PopUpLevels, 8, "GameManager.PopUpLevels")?.ActiveInScene ?? false;

    private IEnumerator<Wait> Water()
    {
        yield return Wait.Seconds(0.1);
        var gm = Gm();
        if (gm == null) yield break;
        // The level is lost here and now: its clock must not fail it a second time later.
        gm.LoseTo(GameManager.PondCause);
        Hide(gm.ControlBtns, "GameManager.ControlBtns");
        ChildOf(Player, 12, "PlayerCollisionControl.Player")?.SetActive(false);
        Hide(gm.DriverCntrl, "GameManager.DriverCntrl");
    }

    // The arena hand-over acts on the vehicle that drove in (this component's own): in mode 3 that is Jeep4, and a
    // Jeep1 that mode never shows must not be the one frozen and hidden while the driven tractor stays live.
    private IEnumerator<Wait> Tochan()
    {
        TimeScale = 0.5f;
        yield return Wait.Seconds(0.8);
        var gm = Gm();
        if (gm == null) yield break;
        var vehicle = Object;
        SetFrozen(vehicle, true, "the vehicle in the arena");
        yield return Wait.Seconds(2);
        ShowAt(gm.PopUpLevels, 9, "GameManager.PopUpLevels");
        Hide(gm.ControlBtns, "GameManager.ControlBtns");
        yield return Wait.Seconds(2);
        HideAt(gm.PopUpLevels, 9, "GameManager.PopUpLevels");
        TimeScale = 1f;
        Show(gm.KaaliScreen, "GameManager.KaaliScreen");
        yield return Wait.Seconds(1);
        SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
        ShowAt(gm.CutScenes, 11, "GameManager.CutScenes");
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
        // Last: hiding the vehicle ends this sequence.
        vehicle.SetActive(false);
    }
}
