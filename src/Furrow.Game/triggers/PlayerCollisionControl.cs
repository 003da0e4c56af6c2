using Furrow.Game.Level;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Triggers;

/// <summary>
/// On the player's vehicle: every entry into a tagged volume starts one timed sequence for that tag and the
/// selected level number. It remembers nothing between entries; a task happens once because its steps hide
/// the volume that started it.
/// </summary>
public sealed class PlayerCollisionControl : LevelComponent
{
    /// <summary>The vehicle's dashboard layer: hidden while paused; its child 12 goes dark in water.</summary>
    public SceneObject? Player;
    public SceneObject? Particles;
    public static PlayerCollisionControl? Instance;

    /// <summary>The tags a volume can carry, in the order they are matched.</summary>
    public static readonly string[] DispatchOrder =
    {
        "Plough", "Seeding", "Animal", "FirstPoint", "Trolly2nd", "Trolly", "Trolly1", "Load", "Field",
        "StonesDrill", "Dumper", "StonesTrigr", "StonesDrop", "StonesDrop2", "Water", "CheckPoint", "Fuel",
        "Tochan", "WheatRoll",
    };

    public override void OnFirstFrame() => Instance = this;

    public override void OnEnterVolume(Collider other) => StartSequence(Dispatch(other.Object));

    private IEnumerator<Wait> Dispatch(SceneObject volume)
    {
        // Level-dependent tags branch on MainMenu.levelNo, read here once; none of the tags below needs it.
        IEnumerator<Wait>? steps = volume.Tag switch
        {
            "Animal" => Animal(),
            "Water" => Water(),
            "CheckPoint" => CheckPoint(volume),
            "Fuel" => Fuel(volume),
            "Tochan" => Tochan(),
            // Start points, trolleys, field work and stones are recognised here; their steps come with their levels.
            _ => null,
        };
        if (steps == null) yield break;
        while (steps.MoveNext()) yield return steps.Current;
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
        SetFrozen(gm.Jeep1, false, "GameManager.Jeep1");
    }

    private IEnumerator<Wait> Water()
    {
        yield return Wait.Seconds(0.1);
        var gm = Gm();
        if (gm == null) yield break;
        // The level is lost here and now: its clock must not fail it a second time later.
        TimerTest.Instance?.StopTimer();
        Show(gm.levelFailPanel, "GameManager.levelFailPanel");
        Hide(gm.ControlBtns, "GameManager.ControlBtns");
        ChildOf(Player, 12, "PlayerCollisionControl.Player")?.SetActive(false);
        Hide(gm.DriverCntrl, "GameManager.DriverCntrl");
    }

    private IEnumerator<Wait> Tochan()
    {
        TimeScale = 0.5f;
        yield return Wait.Seconds(0.8);
        var gm = Gm();
        if (gm == null) yield break;
        SetFrozen(gm.Jeep1, true, "GameManager.Jeep1");
        yield return Wait.Seconds(2);
        ShowAt(gm.PopUpLevels, 9, "GameManager.PopUpLevels");
        Hide(gm.ControlBtns, "GameManager.ControlBtns");
        yield return Wait.Seconds(2);
        HideAt(gm.PopUpLevels, 9, "GameManager.PopUpLevels");
        TimeScale = 1f;
        Show(gm.KaaliScreen, "GameManager.KaaliScreen");
        yield return Wait.Seconds(1);
        Hide(gm.Jeep1, "GameManager.Jeep1");
        SetCameraObject(gm.CarCamera, false, "GameManager.CarCamera");
        ShowAt(gm.CutScenes, 11, "GameManager.CutScenes");
        Hide(gm.KaaliScreen, "GameManager.KaaliScreen");
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        yield return (nameof(Player), Player);
        yield return (nameof(Particles), Particles);
    }
}
