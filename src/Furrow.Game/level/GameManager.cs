using System.Globalization;
using Furrow.Game.Menu;
using Furrow.Game.Scenes.Levels;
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
    [Required(10)] public ModelPart?[]? Player;
    [Required(4)] public MaterialRef?[]? PlayerMat;
    [Required(10)] public ModelPart?[]? Tractorflag;
    [Required(6)] public MaterialRef?[]? Flagmat;
    [Required] public SceneObject? pausePanel;
    [Required] public SceneObject? pausebnda;
    [Required] public SceneObject? Failed;
    [Required] public SceneObject? levelFailPanel;
    [Required] public SceneObject? CompPanel;
    [Required] public SceneObject? AdsPanell;
    [Required] public SceneObject? LoadPanel;
    [Required] public SceneObject? Jeep1;
    [Required] public SceneObject? Jeep2;
    [Required] public SceneObject? Jeep3;
    [Required] public SceneObject? Jeep4;
    [Required] public SceneObject? Jeep5;
    [Required] public SceneObject? Jeep6;
    [Required(2)] public SceneObject?[]? DummyTrctr;
    [Required] public SceneObject? SliderBar;
    [Required] public SceneObject? oneCube;
    [Required] public SceneObject? twoCube;
    [Required] public SceneObject? Joysticks;
    [Required] public SceneObject? Particles;
    [Required] public SceneObject? BlackScreen;
    [Required] public SceneObject? KaaliScreen;
    [Required] public SceneObject? Bomb;
    [Required] public SceneObject? DriverBomb;
    [Required] public SceneObject? DoorPoint;
    [Required] public SceneObject? DummyTrolly;
    [Required] public SceneObject? ScndPoint;
    [Required] public SceneObject? BombPanel;
    [Required(16)] public SceneObject?[]? Equipment;
    [Required(12)] public SceneObject?[]? CutScenes;
    [Required(12)] public SceneObject?[]? PopUpLevels;
    [Required(7)] public SceneObject?[]? OzarBtns;
    [Required] public SceneObject?[]? WheatRolls;
    [Required(3)] public SceneObject?[]? Lights;
    /// <summary>The start placements, as many as the level catalogue names (its lint holds every index to the scene).</summary>
    [Required] public SceneObject?[]? CarPositions;
    [Required] public Camera? Cam;
    [Required] public SceneObject? Driver;
    [Required] public SceneObject? Garage2;
    [Required] public SceneObject? CamDust;
    [Required] public SceneObject? DrillBtn;
    [Required] public SceneObject? Lev8ctsn;
    [Required] public SceneObject? Lev8Plyr;
    [Required] public SceneObject? Lev8blk;
    [Required] public SceneObject? DoorBtn;
    [Required] public SceneObject? ControlBtns;
    [Required] public SceneObject? LevelPanels;
    [Required] public SceneObject? PortCam;
    [Required] public DriveCamera? CarCamera;
    /// <summary>The loaded gameplay scene's controller, published at the end of its first frame.</summary>
    public static GameManager? Instance;
    [Required] public TextLabel? LevelNo;
    [Required] public Sound? EngineStart;
    [Required] public Sound? HitSound;
    [Required] public Sound? Checkpoint;
    [Required] public Sound? ClapSound;
    [Required] public Sound? AnimalSound;
    [Required] public SceneObject? DriverCntrl;
    [Required] public SceneObject? DriverCnvs;
    [Required] public SceneObject? CarCntrl;
    [Required] public SceneObject? mainCam;
    [Required] public UiButton? DayBtn;
    [Required] public UiButton? nightBtn;
    [Required] public UiButton? RainyBtn;
    [Required(3)] public SkyMaterial?[]? skyboxes;
    [Required] public SceneObject? internetpanel;
    [Required] public SceneObject? AdNotAvailblePanel;
    [Required] public UiButton? Musicbutton;
    [Required] public UiButton? controlbutton;
    [Required] public UiButton? camButton;
    [Required] public SceneObject? Music1;
    [Required] public SceneObject? music2;
    [Required] public SceneObject? music3;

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

    /// <summary>
    /// The opening arrangement of the selected mode and level, from the level's row in the catalogue; a level the
    /// catalogue does not hold is arranged not at all, with a log line.
    /// </summary>
    private void ArrangeLevel(int mode, int level)
    {
        if (mode == 3)
        {
            Show(Jeep4, "GameManager.Jeep4");
            Show(CarCntrl, "GameManager.CarCntrl");
            Show(ControlBtns, "GameManager.ControlBtns");
            Hide(BombPanel, "GameManager.BombPanel");
            SetCameraObject(CarCamera, false, "GameManager.CarCamera");
            return;
        }
        var row = LevelCatalogue.Find(mode, level);
        if (row == null)
        {
            Log(LevelCatalogue.NoRow("GameManager", mode, level, "the level is not arranged"));
            return;
        }
        if (mode == 2)
        {
            // The first delivery opens on its shot over the farmyard, and its script brings the tractor out.
            if (row.OpeningShot is int shot)
            {
                ShowAt(CutScenes, shot, "GameManager.CutScenes");
                RunSequence(Lev1(row));
            }
            else DriveFrom(row);
            return;
        }
        switch (level)
        {
            // The levels that open on foot or in the air: their scripts bring the tractor and the pop-up.
            case 1:
                RunSequence(Lev1st(row));
                break;
            case 2:
                PlaceAtSpot(Jeep1, "GameManager.Jeep1", row.Start, row);
                PlaceAtSpot(Driver, "GameManager.Driver", row.Driver, row);
                break;
            case 4:
                RunSequence(Lev4th(row));
                break;
            // The others open in the tractor, its engine running, under their pop-up.
            default:
                if (row.PopUp is int popUp) ShowAt(PopUpLevels, popUp, "GameManager.PopUpLevels");
                if (row.Chase is { } chase && Present(CarCamera, "GameManager.CarCamera"))
                {
                    CarCamera!.Height = chase.Height;
                    CarCamera.Distance = chase.Distance;
                }
                var (vehicle, field) = row.Vehicle switch { 2 => (Jeep2, "GameManager.Jeep2"), 3 => (Jeep3, "GameManager.Jeep3"), _ => (Jeep1, "GameManager.Jeep1") };
                Show(vehicle, field);
                Play(EngineStart, "GameManager.EngineStart");
                if (row.Start != null) PlaceAtSpot(vehicle, field, row.Start, row);
                Show(CarCntrl, "GameManager.CarCntrl");
                break;
        }
    }

    /// <summary>The mode-2 levels without an opening shot: the tractor ready to drive at the row's start placement.</summary>
    private void DriveFrom(LevelRow row)
    {
        Show(Jeep1, "GameManager.Jeep1");
        Play(EngineStart, "GameManager.EngineStart");
        PlaceAtSpot(Jeep1, "GameManager.Jeep1", row.Start, row);
        Show(CarCntrl, "GameManager.CarCntrl");
        Show(ControlBtns, "GameManager.ControlBtns");
    }

    /// <summary>Places <paramref name="o"/> at one of the row's placements; a row that names none gets a log line.</summary>
    internal void PlaceAtSpot(SceneObject? o, string field, Spot? spot, LevelRow row)
    {
        if (spot is { } s) PlaceAt(o, field, CarPositions, s.Index, "GameManager.CarPositions");
        else Log($"GameManager: level {row.Name} ({row.Title}) names no placement for {field} in the level catalogue");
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
}
