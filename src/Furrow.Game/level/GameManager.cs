/*
 * Turns the selection held in MainMenu's static fields into a playable scene, in two stages.
 * Creation instantiates the environment and applies the saved weather; the first frame then paints
 * the tractor and flag, gives the vehicles the chosen tractor's figures, arranges the selected
 * mode and level, and publishes Instance. ArrangeLevel either shows and places objects directly or
 * starts a sequence that takes over the level. Scene references go through helpers that report and
 * skip a missing one, so a gap costs one step and not the whole set-up. RequiredReferences lists
 * the same fields with the array lengths that the indices used here depend on.
 */
using System.Globalization;
using Furrow.Game.Menu;
using Furrow.Game.State;
using Furrow.Game.Triggers;
using Furrow.Platform.Audio;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Timing;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Level;

/// <summary>
/// The gameplay scene's controller and hub: it holds the scene's vehicles, panels, covers, cut scenes, pop-ups,
/// placements, sounds and buttons, sets the level up from the menu's selection, runs the level scripts and
/// decides how a level ends. Every reference is assigned by the scene; nothing here has a default.
/// </summary>
public sealed partial class GameManager : LevelComponent
{
    // Fields in the order the level content is authored against.
    public ModelPart?[]? Player;
    /// <summary>
    /// Indexed by MainMenu.carNumber − 1, so its order must follow the menu's numbering of tractors
    /// 1 to 4.
    /// </summary>
    public MaterialRef?[]? PlayerMat;
    public ModelPart?[]? Tractorflag;
    /// <summary>
    /// Indexed by MainMenu.flagno − 1: flag 3 takes Flagmat[2].
    /// </summary>
    public MaterialRef?[]? Flagmat;
    public SceneObject? pausePanel;
    public SceneObject? pausebnda;
    public SceneObject? Failed;
    public SceneObject? levelFailPanel;
    public SceneObject? CompPanel;
    public SceneObject? AdsPanell;
    public SceneObject? LoadPanel;
    /// <summary>
    /// The tractor for most levels arranged here. ArrangeLevel brings out Jeep2 for mode 1 level 5,
    /// Jeep3 for mode 1 level 7 and Jeep4 for mode 3.
    /// </summary>
    public SceneObject? Jeep1;
    public SceneObject? Jeep2;
    public SceneObject? Jeep3;
    public SceneObject? Jeep4;
    public SceneObject? Jeep5;
    public SceneObject? Jeep6;
    public SceneObject?[]? DummyTrctr;
    public SceneObject? SliderBar;
    public SceneObject? oneCube;
    public SceneObject? twoCube;
    public SceneObject? Joysticks;
    public SceneObject? Particles;
    public SceneObject? BlackScreen;
    public SceneObject? KaaliScreen;
    public SceneObject? Bomb;
    public SceneObject? DriverBomb;
    public SceneObject? DoorPoint;
    public SceneObject? DummyTrolly;
    public SceneObject? ScndPoint;
    public SceneObject? BombPanel;
    public SceneObject?[]? Equipment;
    public SceneObject?[]? CutScenes;
    /// <summary>
    /// Not indexed by level − 1 throughout: in mode 1, level 3 shows entry 2 and level 5 entry 4,
    /// but level 6 shows entry 6, level 7 entry 10 and level 8 entry 11. Reordering the array
    /// changes which pop-up a level opens with.
    /// </summary>
    public SceneObject?[]? PopUpLevels;
    public SceneObject?[]? OzarBtns;
    public SceneObject?[]? WheatRolls;
    /// <summary>
    /// Ordered Day, Night, Rainy, the same rows as skyboxes; WeatherSystem uses one row number for
    /// both.
    /// </summary>
    public SceneObject?[]? Lights;
    /// <summary>
    /// Start placements addressed by fixed numbers in ArrangeLevel, so inserting an entry shifts
    /// every later start. Mode 1 uses 1 and 2 for level 2, 4 for level 5 and 6 for level 8; mode 2
    /// uses 11, 13, 15 and 17.
    /// </summary>
    public SceneObject?[]? CarPositions;
    public Camera? Cam;
    public SceneObject? Driver;
    public SceneObject? Garage2;
    public SceneObject? CamDust;
    public SceneObject? DrillBtn;
    public SceneObject? Lev8ctsn;
    public SceneObject? Lev8Plyr;
    public SceneObject? Lev8blk;
    public SceneObject? DoorBtn;
    public SceneObject? ControlBtns;
    public SceneObject? LevelPanels;
    public SceneObject? PortCam;
    public DriveCamera? CarCamera;
    /// <summary>The loaded gameplay scene's controller, published at the end of its first frame.</summary>
    public static GameManager? Instance;
    public TextLabel? LevelNo;
    public Sound? EngineStart;
    public Sound? HitSound;
    public Sound? Checkpoint;
    public Sound? ClapSound;
    public Sound? AnimalSound;
    public SceneObject? DriverCntrl;
    public SceneObject? DriverCnvs;
    public SceneObject? CarCntrl;
    /// <summary>
    /// Its first child is the rain effect, which WeatherSystem switches by position, so that child
    /// must stay at index 0.
    /// </summary>
    public SceneObject? mainCam;
    public UiButton? DayBtn;
    public UiButton? nightBtn;
    public UiButton? RainyBtn;
    public SkyMaterial?[]? skyboxes;
    public SceneObject? internetpanel;
    public SceneObject? AdNotAvailblePanel;
    public UiButton? Musicbutton;
    public UiButton? controlbutton;
    public UiButton? camButton;
    public SceneObject? Music1;
    public SceneObject? music2;
    public SceneObject? music3;

    public const string EnvironmentTemplate = "Environment";

    public override void OnCreated()
    {
        // Done at creation, ahead of the first-frame work, so the environment exists and the
        // weather is set before any level is arranged.
        Scene.Instantiate(EnvironmentTemplate);
        WeatherSystem();
    }

    public override void OnFirstFrame()
    {
        // A number outside 1 to 6 leaves the flag in whatever material the scene gave it.
        int flag = MainMenu.flagno;
        if (flag >= 1 && flag <= 6)
        {
            var mat = Entry(Flagmat, flag - 1, "GameManager.Flagmat");
            if (mat != null) Dress(Tractorflag, mat, "GameManager.Tractorflag");
        }
        // The range check guards only the paint. The figures below are looked up with the
        // unchecked number, so TractorSpecs.ForCar also receives values outside 1 to 4.
        int car = MainMenu.carNumber;
        if (car >= 1 && car <= 4)
        {
            var mat = Entry(PlayerMat, car - 1, "GameManager.PlayerMat");
            if (mat != null) Dress(Player, mat, "GameManager.Player");
        }
        // Every drivable tractor wears the chosen tractor's paint, so every one drives as that tractor does.
        var figures = TractorSpecs.ForCar(car);
        // The vehicles are reached through their fields and not by a search for the active one,
        // since the level has not yet chosen which to show. An unassigned entry, or one without a
        // VehicleController, is passed over without a report.
        foreach (var jeep in new[] { Jeep1, Jeep2, Jeep3, Jeep4, Jeep5, Jeep6 })
            if (jeep?.GetComponent<VehicleController>() is { } vehicle) figures.ApplyTo(vehicle);
        Engine.Ads.ShowBanner(1);
        Engine.App.TargetFrameRate = 60;
        Engine.App.SleepTimeout = NeverSleep;
        if (Present(LevelNo, "GameManager.LevelNo"))
            LevelNo!.Text = " " + MainMenu.levelNo.ToString(CultureInfo.InvariantCulture);
        // Runs before Instance is assigned, so code that reads Instance while the level is being
        // arranged still sees its earlier value.
        ArrangeLevel(MainMenu.ModeNo, MainMenu.levelNo);
        Instance = this;
        // The property writes through to the engine's clock, which outlives this component;
        // resetting it starts the level at normal speed whatever scale was in force before.
        TimeScale = 1f;
    }

    /// <summary>The screen's sleep time-out meaning "never".</summary>
    public const int NeverSleep = -1;

    /// <summary>
    /// Gives the same material to each of the first ten parts. A missing part is skipped and the
    /// rest are still painted.
    /// </summary>
    private void Dress(ModelPart?[]? parts, MaterialRef mat, string field)
    {
        // Ten matches the minimum length RequiredReferences asks of Player and Tractorflag; parts
        // beyond index 9 keep their own material.
        for (int i = 0; i < 10; i++)
        {
            var part = Entry(parts, i, field);
            if (part != null) part.Material = mat;
        }
    }

    /// <summary>The opening arrangement of the selected mode and level; one outside the table does nothing.</summary>
    private void ArrangeLevel(int mode, int level)
    {
        switch (mode)
        {
            case 1:
                switch (level)
                {
                    case 1:
                        // Level 1 shows nothing here itself: its whole opening is left to the
                        // sequence.
                        RunSequence(Lev1st());
                        break;
                    case 2:
                        // Level 2 only moves the tractor and the driver to separate placements;
                        // this case neither shows them nor starts the engine sound or the driving
                        // controls.
                        PlaceAt(Jeep1, "GameManager.Jeep1", CarPositions, 1, "GameManager.CarPositions");
                        PlaceAt(Driver, "GameManager.Driver", CarPositions, 2, "GameManager.CarPositions");
                        break;
                    case 3:
                        ShowAt(PopUpLevels, 2, "GameManager.PopUpLevels");
                        Show(CarCntrl, "GameManager.CarCntrl");
                        Show(Jeep1, "GameManager.Jeep1");
                        Play(EngineStart, "GameManager.EngineStart");
                        break;
                    case 4:
                        RunSequence(Lev4th());
                        break;
                    case 5:
                        ShowAt(PopUpLevels, 4, "GameManager.PopUpLevels");
                        Show(Jeep2, "GameManager.Jeep2");
                        Play(EngineStart, "GameManager.EngineStart");
                        PlaceAt(Jeep2, "GameManager.Jeep2", CarPositions, 4, "GameManager.CarPositions");
                        Show(CarCntrl, "GameManager.CarCntrl");
                        break;
                    case 6:
                        ShowAt(PopUpLevels, 6, "GameManager.PopUpLevels");
                        Show(CarCntrl, "GameManager.CarCntrl");
                        Show(Jeep1, "GameManager.Jeep1");
                        Play(EngineStart, "GameManager.EngineStart");
                        break;
                    case 7:
                        ShowAt(PopUpLevels, 10, "GameManager.PopUpLevels");
                        // The only case in this method that changes the camera's framing. Both
                        // values are set under one check, so a missing camera is skipped and the
                        // tractor and controls below still appear.
                        if (Present(CarCamera, "GameManager.CarCamera"))
                        {
                            CarCamera!.Height = 2f;
                            CarCamera.Distance = 9f;
                        }
                        Show(Jeep3, "GameManager.Jeep3");
                        Play(EngineStart, "GameManager.EngineStart");
                        Show(CarCntrl, "GameManager.CarCntrl");
                        break;
                    case 8:
                        ShowAt(PopUpLevels, 11, "GameManager.PopUpLevels");
                        Show(Jeep1, "GameManager.Jeep1");
                        Play(EngineStart, "GameManager.EngineStart");
                        PlaceAt(Jeep1, "GameManager.Jeep1", CarPositions, 6, "GameManager.CarPositions");
                        Show(CarCntrl, "GameManager.CarCntrl");
                        break;
                }
                break;
            case 2:
                switch (level)
                {
                    case 1:
                        // The cut scene's object is shown before the sequence starts, so it is
                        // already in place when the sequence's first step runs.
                        ShowAt(CutScenes, 10, "GameManager.CutScenes");
                        RunSequence(Lev1());
                        break;
                    // Placements follow 2 × level + 7: level 2 starts at 11, level 3 at 13, level
                    // 4 at 15 and level 5 at 17.
                    case 2: DriveFrom(11); break;
                    case 3: DriveFrom(13); break;
                    case 4: DriveFrom(15); break;
                    case 5: DriveFrom(17); break;
                }
                break;
            case 3:
                // Mode 3 ignores the level number and has no start placement, so Jeep4 stays where
                // the scene put it. CarCamera's object is switched off here, unlike in the other
                // modes.
                Show(Jeep4, "GameManager.Jeep4");
                Show(CarCntrl, "GameManager.CarCntrl");
                Show(ControlBtns, "GameManager.ControlBtns");
                Hide(BombPanel, "GameManager.BombPanel");
                SetCameraObject(CarCamera, false, "GameManager.CarCamera");
                break;
        }
    }

    /// <summary>Levels 2 to 5 of mode 2: the tractor ready to drive at its start placement.</summary>
    private void DriveFrom(int placement)
    {
        // Each step checks its own reference, so a missing placement leaves the tractor shown at
        // its scene position with the controls still available.
        Show(Jeep1, "GameManager.Jeep1");
        Play(EngineStart, "GameManager.EngineStart");
        PlaceAt(Jeep1, "GameManager.Jeep1", CarPositions, placement, "GameManager.CarPositions");
        Show(CarCntrl, "GameManager.CarCntrl");
        Show(ControlBtns, "GameManager.ControlBtns");
    }

    /// <summary>Applies the saved "Weather": sky, light set-ups, rain on the main camera, and the weather buttons.</summary>
    public void WeatherSystem()
    {
        int row;
        // The match is exact and case-sensitive. Any other text returns before anything is
        // touched, leaving the scene's own sky, lights, rain and buttons as they are.
        switch (Engine.Save.GetString("Weather"))
        {
            case "Day": row = 0; break;
            case "Night": row = 1; break;
            case "Rainy": row = 2; break;
            default: return;
        }
        var sky = Entry(skyboxes, row, "GameManager.skyboxes");
        if (sky != null) Scene.Render.Sky = sky;
        // Sets all three lights, not just the chosen one, so a repeat call after the saved weather
        // changes also turns the old set-up off. Night is row 1: entries 0 and 2 go off and entry
        // 1 goes on.
        for (int i = 0; i < 3; i++) Entry(Lights, i, "GameManager.Lights")?.SetActive(i == row);
        ChildOf(mainCam, 0, "GameManager.mainCam")?.SetActive(row == 2);
        MarkWeatherButton(DayBtn, row == 0, "GameManager.DayBtn");
        MarkWeatherButton(nightBtn, row == 1, "GameManager.nightBtn");
        MarkWeatherButton(RainyBtn, row == 2, "GameManager.RainyBtn");
    }

    /// <summary>The button of the weather in force shows its mark and cannot be pressed; the others can.</summary>
    private void MarkWeatherButton(UiButton? button, bool inForce, string field)
    {
        // Must come first, because the button is dereferenced on the next line. The mark is the
        // button object's first child, and a missing mark does not stop the button's pressable
        // state from being set.
        if (!Present(button, field)) return;
        ChildOf(button!.Object, 0, field)?.SetActive(inForce);
        button.Interactable = !inForce;
    }

    public override IEnumerable<(string Field, object? Value)> RequiredReferences()
    {
        // Each pair is a field's name and its current value, with null meaning unassigned. The
        // array minimums must cover the indices used in code: raise them together when a level
        // starts using a higher entry.
        foreach (var r in Array(nameof(Player), Player, 10)) yield return r;
        foreach (var r in Array(nameof(PlayerMat), PlayerMat, 4)) yield return r;
        foreach (var r in Array(nameof(Tractorflag), Tractorflag, 10)) yield return r;
        foreach (var r in Array(nameof(Flagmat), Flagmat, 6)) yield return r;
        yield return (nameof(pausePanel), pausePanel);
        yield return (nameof(pausebnda), pausebnda);
        yield return (nameof(Failed), Failed);
        yield return (nameof(levelFailPanel), levelFailPanel);
        yield return (nameof(CompPanel), CompPanel);
        yield return (nameof(AdsPanell), AdsPanell);
        yield return (nameof(LoadPanel), LoadPanel);
        yield return (nameof(Jeep1), Jeep1);
        yield return (nameof(Jeep2), Jeep2);
        yield return (nameof(Jeep3), Jeep3);
        yield return (nameof(Jeep4), Jeep4);
        yield return (nameof(Jeep5), Jeep5);
        yield return (nameof(Jeep6), Jeep6);
        foreach (var r in Array(nameof(DummyTrctr), DummyTrctr, 2)) yield return r;
        yield return (nameof(SliderBar), SliderBar);
        yield return (nameof(oneCube), oneCube);
        yield return (nameof(twoCube), twoCube);
        yield return (nameof(Joysticks), Joysticks);
        yield return (nameof(Particles), Particles);
        yield return (nameof(BlackScreen), BlackScreen);
        yield return (nameof(KaaliScreen), KaaliScreen);
        yield return (nameof(Bomb), Bomb);
        yield return (nameof(DriverBomb), DriverBomb);
        yield return (nameof(DoorPoint), DoorPoint);
        yield return (nameof(DummyTrolly), DummyTrolly);
        yield return (nameof(ScndPoint), ScndPoint);
        yield return (nameof(BombPanel), BombPanel);
        foreach (var r in Array(nameof(Equipment), Equipment, 16)) yield return r;
        foreach (var r in Array(nameof(CutScenes), CutScenes, 12)) yield return r;
        foreach (var r in Array(nameof(PopUpLevels), PopUpLevels, 12)) yield return r;
        foreach (var r in Array(nameof(OzarBtns), OzarBtns, 7)) yield return r;
        // A minimum of zero requires the array itself to be assigned but lets it be empty.
        foreach (var r in Array(nameof(WheatRolls), WheatRolls, 0)) yield return r;
        foreach (var r in Array(nameof(Lights), Lights, 3)) yield return r;
        foreach (var r in Array(nameof(CarPositions), CarPositions, 19)) yield return r;
        yield return (nameof(Cam), Cam);
        yield return (nameof(Driver), Driver);
        yield return (nameof(Garage2), Garage2);
        yield return (nameof(CamDust), CamDust);
        yield return (nameof(DrillBtn), DrillBtn);
        yield return (nameof(Lev8ctsn), Lev8ctsn);
        yield return (nameof(Lev8Plyr), Lev8Plyr);
        yield return (nameof(Lev8blk), Lev8blk);
        yield return (nameof(DoorBtn), DoorBtn);
        yield return (nameof(ControlBtns), ControlBtns);
        yield return (nameof(LevelPanels), LevelPanels);
        yield return (nameof(PortCam), PortCam);
        yield return (nameof(CarCamera), CarCamera);
        yield return (nameof(LevelNo), LevelNo);
        yield return (nameof(EngineStart), EngineStart);
        yield return (nameof(HitSound), HitSound);
        yield return (nameof(Checkpoint), Checkpoint);
        yield return (nameof(ClapSound), ClapSound);
        yield return (nameof(AnimalSound), AnimalSound);
        yield return (nameof(DriverCntrl), DriverCntrl);
        yield return (nameof(DriverCnvs), DriverCnvs);
        yield return (nameof(CarCntrl), CarCntrl);
        yield return (nameof(mainCam), mainCam);
        yield return (nameof(DayBtn), DayBtn);
        yield return (nameof(nightBtn), nightBtn);
        yield return (nameof(RainyBtn), RainyBtn);
        foreach (var r in Array(nameof(skyboxes), skyboxes, 3)) yield return r;
        yield return (nameof(internetpanel), internetpanel);
        yield return (nameof(AdNotAvailblePanel), AdNotAvailblePanel);
        yield return (nameof(Musicbutton), Musicbutton);
        yield return (nameof(controlbutton), controlbutton);
        yield return (nameof(camButton), camButton);
        yield return (nameof(Music1), Music1);
        yield return (nameof(music2), music2);
        yield return (nameof(music3), music3);
    }

    /// <summary>An array reference plus a missing-entry line for every index below its minimum length.</summary>
    private static IEnumerable<(string, object?)> Array<T>(string name, T?[]? array, int minLength) where T : class
    {
        // The array itself is yielded first, and a null one stops there, giving one line and not
        // one per index. For Lights with one entry and a minimum of 3, the loop adds Lights[1] and
        // Lights[2]; an array at or above its minimum adds nothing.
        yield return (name, array);
        if (array == null) yield break;
        for (int i = array.Length; i < minLength; i++) yield return ($"{name}[{i}]", null);
    }
}
