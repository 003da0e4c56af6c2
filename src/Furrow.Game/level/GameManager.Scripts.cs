using Furrow.Game.Menu;
using Furrow.Game.Scenes.Levels;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;

namespace Furrow.Game.Level;

// The level scripts: openings that hand control to the player, camera settings per level, the trolley
// loading, the engine start. All waits are game seconds. The ones not started here are started by the
// level's own content (a pop-up's button, a cut scene's event).
public sealed partial class GameManager
{
    public IEnumerator<Wait> Lev1st(LevelRow row)
    {
        foreach (var w in OpeningWait(1, 7)) yield return w;
        Show(DriverCntrl, "GameManager.DriverCntrl");
        if (row.PopUp is int popUp) ShowAt(PopUpLevels, popUp, "GameManager.PopUpLevels");
        HideAt(CutScenes, 1, "GameManager.CutScenes");
    }

    public IEnumerator<Wait> Lev4th(LevelRow row)
    {
        foreach (var w in OpeningWait(4, 13)) yield return w;
        HideAt(CutScenes, 4, "GameManager.CutScenes");
        if (row.PopUp is int popUp) ShowAt(PopUpLevels, popUp, "GameManager.PopUpLevels");
        Show(CarCntrl, "GameManager.CarCntrl");
        Show(Jeep1, "GameManager.Jeep1");
        Play(EngineStart, "GameManager.EngineStart");
    }

    /// <summary>
    /// The opening's wait: <paramref name="seconds"/> game seconds, the length of the cut scene at
    /// <paramref name="cutScene"/>, or less when the player skips that scene: a skip brings the opening's hand-over at
    /// once, not when the scene's time would have come.
    /// </summary>
    private IEnumerable<Wait> OpeningWait(int cutScene, double seconds)
    {
        var scene = Entry(CutScenes, cutScene, "GameManager.CutScenes")?.GetComponent<CutScene>();
        if (scene == null || !scene.IsPlaying)
        {
            yield return Wait.Seconds(seconds);
            yield break;
        }
        double until = Time.Time + seconds;
        while (Time.Time < until - GameClock.Epsilon && scene.IsPlaying) yield return Wait.NextFrame;
    }

    /// <summary>The first delivery's opening: after its shot the tractor comes out at the level's start placement.</summary>
    public IEnumerator<Wait> Lev1(LevelRow row)
    {
        yield return Wait.Seconds(5);
        if (row.OpeningShot is int shot) HideAt(CutScenes, shot, "GameManager.CutScenes");
        Show(CarCntrl, "GameManager.CarCntrl");
        Show(ControlBtns, "GameManager.ControlBtns");
        Show(Jeep1, "GameManager.Jeep1");
        PlaceAtSpot(Jeep1, "GameManager.Jeep1", row.Start, row);
    }

    public IEnumerator<Wait> secondcam()
    {
        yield return Wait.Seconds(3);
        SetCamera(CarCamera, 22f, 5f, "GameManager.CarCamera");
        HideAt(PopUpLevels, 1, "GameManager.PopUpLevels");
        if (MainMenu.levelNo == 4) HideAt(PopUpLevels, 3, "GameManager.PopUpLevels");
        Show(ControlBtns, "GameManager.ControlBtns");
    }

    public IEnumerator<Wait> ThirdLevel()
    {
        yield return Wait.Seconds(3);
        HideAt(PopUpLevels, 2, "GameManager.PopUpLevels");
        Show(ControlBtns, "GameManager.ControlBtns");
        SetCamera(CarCamera, 10f, 1.5f, "GameManager.CarCamera");
    }

    public IEnumerator<Wait> SeventhLevel()
    {
        yield return Wait.Seconds(3);
        HideAt(PopUpLevels, 6, "GameManager.PopUpLevels");
        Show(ControlBtns, "GameManager.ControlBtns");
        SetCamera(CarCamera, 8.3f, 1.6f, "GameManager.CarCamera");
    }

    public IEnumerator<Wait> EighthLevel()
    {
        yield return Wait.Seconds(21);
        ShowAt(PopUpLevels, 7, "GameManager.PopUpLevels");
        yield return Wait.Seconds(3);
        HideAt(PopUpLevels, 7, "GameManager.PopUpLevels");
        Show(ControlBtns, "GameManager.ControlBtns");
        SetCamera(CarCamera, 10.8f, 2f, "GameManager.CarCamera");
    }

    public IEnumerator<Wait> Delay()
    {
        foreach (var w in BackToTheDriver(9, 4, 9f, 2.5f)) yield return w;
        Hide(Jeep5, "GameManager.Jeep5");
        Show(Jeep6, "GameManager.Jeep6");
    }

    public IEnumerator<Wait> Level6th()
    {
        foreach (var w in BackToTheDriver(6.5, 5, 8.3f, 1.6f)) yield return w;
    }

    /// <summary>
    /// After a cut scene of <paramref name="cutSeconds"/>: a black screen for 3.5 s, the level's pop-up for 2.5 s,
    /// then the controls and the chase camera come back at the given distance and height.
    /// </summary>
    private IEnumerable<Wait> BackToTheDriver(double cutSeconds, int popUp, float distance, float height)
    {
        yield return Wait.Seconds(cutSeconds);
        Show(BlackScreen, "GameManager.BlackScreen");
        yield return Wait.Seconds(3.5);
        Hide(BlackScreen, "GameManager.BlackScreen");
        ShowAt(PopUpLevels, popUp, "GameManager.PopUpLevels");
        yield return Wait.Seconds(2.5);
        HideAt(PopUpLevels, popUp, "GameManager.PopUpLevels");
        Show(ControlBtns, "GameManager.ControlBtns");
        SetCameraObject(CarCamera, true, "GameManager.CarCamera");
        SetCamera(CarCamera, distance, height, "GameManager.CarCamera");
    }

    /// <summary>The tractor has reached the trolley's loading point (its trigger hid the tractor and started the loading cut scene).</summary>
    public void Load() => RunSequence(LoadTrolly());

    /// <summary>The loaded trolley among the equipment.</summary>
    public const int LoadedTrolley = 11;

    public IEnumerator<Wait> LoadTrolly()
    {
        yield return Wait.Seconds(9);
        Show(KaaliScreen, "GameManager.KaaliScreen");
        yield return Wait.Seconds(1.5);
        HideAt(CutScenes, 9, "GameManager.CutScenes");
        Show(Jeep1, "GameManager.Jeep1");
        SetFrozen(Jeep1, false, "GameManager.Jeep1");
        // The level whose trolley is loaded (harvest to market): its empty trolley goes, the loaded one comes.
        var row = LevelCatalogue.OnlyOne(r => r.Loaded != null);
        if (row == null) Log("GameManager: the level catalogue names no one level with a loaded placement: the trolley is not loaded");
        else
        {
            if (row.Trailer is int trailer) HideAt(Equipment, trailer, "GameManager.Equipment");
            ShowAt(Equipment, LoadedTrolley, "GameManager.Equipment");
            PlaceAtSpot(Jeep1, "GameManager.Jeep1", row.Loaded, row);
        }
        SetCameraObject(CarCamera, true, "GameManager.CarCamera");
        RunSequence(CamSetiing());
        Show(ControlBtns, "GameManager.ControlBtns");
        Show(DriverBomb, "GameManager.DriverBomb");
        Hide(KaaliScreen, "GameManager.KaaliScreen");
    }

    public IEnumerator<Wait> CamSetiing()
    {
        yield return Wait.Seconds(3);
        SetCamera(CarCamera, 9f, 2f, "GameManager.CarCamera");
    }

    /// <summary>Full volume and full speed, then the engine's running sound and the driving controls.</summary>
    public void startengine()
    {
        Engine.Audio.ListenerVolume = 1f;
        TimeScale = 1f;
        RunSequence(DelayEngineCarSound());
    }

    public IEnumerator<Wait> DelayEngineCarSound()
    {
        yield return Wait.Seconds(2);
        // The level may have put the tractor away in those two seconds (a failure, a cut scene).
        var vehicle = VehicleIfAny();
        if (vehicle != null) ChildOf(vehicle.Object, 12, "the active vehicle")?.SetActive(true);
        yield return Wait.Seconds(0.5);
        Hide(LevelPanels, "GameManager.LevelPanels");
        Show(ControlBtns, "GameManager.ControlBtns");
    }

    /// <summary>
    /// The way on after a task that stops the tractor and takes the controls away (the full wheat trolley): the
    /// tractor drives again and the level's buttons come back. Bound to the button that task shows.
    /// </summary>
    public void DriveOn()
    {
        SetFrozen(Jeep1, false, "GameManager.Jeep1");
        Show(ControlBtns, "GameManager.ControlBtns");
    }

    public void CamAdjust()
    {
        var gm = Instance;
        if (!Present(gm, "GameManager.Instance")) return;
        if (Present(gm!.CarCamera, "GameManager.CarCamera")) gm.CarCamera!.Distance = 10f;
    }

    /// <summary>The wheat-roll task is done: no roll can be picked up again.</summary>
    public void Wheat()
    {
        if (WheatRolls == null) return;
        for (int i = 0; i < WheatRolls.Length; i++)
        {
            Log("Checked");
            var roll = Entry(WheatRolls, i, "GameManager.WheatRolls");
            var box = roll?.GetComponent<Collider>();
            if (roll != null && box == null) Missing($"GameManager.WheatRolls[{i}]'s box collider");
            if (box != null) box.Enabled = false;
        }
    }
}
