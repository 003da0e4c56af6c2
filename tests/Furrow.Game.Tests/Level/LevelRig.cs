/*
 * Builds a gameplay scene in code, so that tests can call GameManager and look at single objects
 * without the full level. The constructor stores the selection in MainMenu's statics, registers
 * the scenes and loads the gameplay one, which runs Build and then a first frame. Build creates
 * the objects, assigns them to the manager and records them by name. It runs again whenever the
 * gameplay scene is loaded, also when the game itself asks for that, and replaces what the rig's
 * properties and names point to. After a reload, tests must therefore look objects up through the
 * rig again and not keep earlier references.
 */
using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Tests.Support;
using Furrow.Game.Triggers;
using Furrow.Platform.Audio;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Tests.Level;

/// <summary>
/// A small gameplay scene for the level tests: a <see cref="GameManager"/> whose every reference is a plain
/// named object, a tractor with the vehicle trigger and the level timer. Build index 2, with empty
/// start-up (0) and menu (1) scenes beside it so loads can be observed. Every object a set-up shows starts hidden.
/// </summary>
public sealed class LevelRig
{
    public GameWorld World { get; } = new();
    /// <summary>
    /// Read from the engine on each use, so it follows a scene change; after a load of the menu it
    /// is the menu scene.
    /// </summary>
    public Scene Scene => World.Engine.ActiveScene!;
    public GameManager Gm { get; private set; } = null!;
    public PlayerCollisionControl Pcc { get; private set; } = null!;
    public TimerTest Timer { get; private set; } = null!;
    public TextLabel TimerLabel { get; private set; } = null!;
    public VehicleController Vehicle { get; private set; } = null!;
    public SceneObject Dashboard { get; private set; } = null!;
    /// <summary>
    /// The sky the scene starts with. A test can compare by reference to see whether a weather
    /// setting has replaced it.
    /// </summary>
    public SkyMaterial AuthoredSky { get; } = new("authored", SkyKind.Overcast, Rgba.White, Rgba.White);
    /// <summary>Every object the manager refers to, by field name ("PopUpLevels[2]", "Jeep1", ...).</summary>
    public Dictionary<string, SceneObject> Named { get; } = new();
    public List<Sound> Sounds { get; } = new();
    /// <summary>
    /// How often the gameplay scene has been built, counting the load made by the constructor. A
    /// restart therefore takes it from 1 to 2.
    /// </summary>
    public int Builds { get; private set; }

    /// <summary>Objects the scene authors hidden: the set-ups and scripts show them.</summary>
    private static readonly HashSet<string> ShownLater = new()
    {
        "pausePanel", "pausebnda", "Failed", "levelFailPanel", "CompPanel", "AdsPanell", "LoadPanel",
        "Jeep1", "Jeep2", "Jeep3", "Jeep4", "Jeep5", "Jeep6", "KaaliScreen", "BlackScreen", "CarCntrl", "ControlBtns",
        "DriverCntrl", "DriverBomb", "Cam",
    };

    /// <summary>
    /// Pass false for load to prepare the save or the engine first, then call LoadGameplay. Until
    /// that call the manager, the timer and the other scene properties are null and no names are
    /// recorded.
    /// </summary>
    public LevelRig(int mode = 1, int level = 3, string weather = "", bool load = true)
    {
        // The selection is written before the scene loads, so it is already in place when the
        // manager sets up the level.
        MainMenu.ModeNo = mode;
        MainMenu.levelNo = level;
        MainMenu.carNumber = 1;
        // Without a weather argument nothing is written, which leaves the save as it is for a
        // player who never chose one.
        if (weather != "") World.Save.SetString("Weather", weather);
        var e = World.Engine;
        e.Scenes.Register(0, "Startup", s => s.CreateObject("Startup"));
        e.Scenes.Register(1, "MainMenu", s => s.CreateObject("Menu"));
        e.Scenes.Register(2, "Gameplay", Build);
        // Stands in for the environment with a single ground object under the template's root.
        e.Templates.Register(GameManager.EnvironmentTemplate, root => root.Scene.CreateObject("Ground", root));
        if (load) LoadGameplay();
    }

    /// <summary>Loads the rig's gameplay scene (creation hooks run) and, unless told otherwise, its first frame.</summary>
    public void LoadGameplay(bool runFirstFrame = true)
    {
        World.Engine.Scenes.LoadNow(2);
        if (runFirstFrame) World.Host.RunFrame();
    }

    public Furrow.Platform.Hosting.HeadlessHost Host => World.Host;
    public Furrow.Platform.Hosting.Engine Engine => World.Engine;

    /// <summary>
    /// An unknown name throws, so a misspelt one fails the test at once.
    /// </summary>
    public SceneObject this[string name] => Named[name];
    public bool Active(string name) => Named[name].ActiveInScene;
    /// <summary>
    /// Finds a sound by the name of its object, and throws unless exactly one matches.
    /// </summary>
    public Sound Sound(string field) => Sounds.Single(s => s.Object.Name == field);

    private void Build(Scene scene)
    {
        Builds++;
        // Both collections outlive a scene. Without clearing, a second build would add each sound
        // again and the lookup by name would find two.
        Named.Clear();
        Sounds.Clear();
        var root = scene.CreateObject("Level");
        // Creates an object under the level root unless given another parent, and records it. A
        // name used twice would overwrite the first entry, so names must differ even where two
        // scripts have a field of the same name.
        SceneObject Obj(string name, SceneObject? parent = null)
        {
            var o = scene.CreateObject(name, parent ?? root);
            Named[name] = o;
            if (ShownLater.Contains(name)) o.SetActive(false);
            return o;
        }
        // Elements are recorded with their index: Arr("Lights", 3) gives "Lights[0]" to
        // "Lights[2]". The hidden set holds plain names only, so elements start visible and arrays
        // that should be hidden are switched off after this call.
        SceneObject[] Arr(string name, int n)
        {
            var a = new SceneObject[n];
            for (int i = 0; i < n; i++) a[i] = Obj($"{name}[{i}]");
            return a;
        }
        Sound Snd(string name) { var s = Obj(name).AddComponent<Sound>(); Sounds.Add(s); return s; }
        ModelPart[] Parts(string name) =>
            Enumerable.Range(0, 10).Select(i => Obj($"{name}[{i}]").AddComponent<ModelPart>(p => p.Material = new MaterialRef("authored", Rgba.White))).ToArray();

        var gmObj = scene.CreateObject("GameManager");
        // The manager exists before its references do; the rest of this method fills them in.
        var gm = gmObj.AddComponent<GameManager>();
        Gm = gm;
        gm.Player = Parts("Player");
        gm.PlayerMat = Enumerable.Range(1, 4).Select(i => new MaterialRef($"tractor{i}", Rgba.White)).ToArray();
        gm.Tractorflag = Parts("Tractorflag");
        gm.Flagmat = Enumerable.Range(1, 6).Select(i => new MaterialRef($"flag{i}", Rgba.White)).ToArray();
        foreach (var f in new[] { "pausePanel", "pausebnda", "Failed", "levelFailPanel", "CompPanel", "AdsPanell", "LoadPanel" }) Obj(f);
        gm.pausePanel = Named["pausePanel"]; gm.pausebnda = Named["pausebnda"]; gm.Failed = Named["Failed"];
        gm.levelFailPanel = Named["levelFailPanel"]; gm.CompPanel = Named["CompPanel"]; gm.AdsPanell = Named["AdsPanell"];
        gm.LoadPanel = Named["LoadPanel"];

        // The tractor: a body, the vehicle controller, the vehicle trigger, 13 children (7 and 12 matter).
        var jeep1 = Obj("Jeep1");
        jeep1.Tag = "Player";
        // Bodies float: the tests move them by hand and call the volume hooks directly.
        jeep1.AddComponent<PhysicsBody>(b => b.UseGravity = false);
        Vehicle = jeep1.AddComponent<VehicleController>();
        // Tests and scripts reach these children by position. Adding another child to the tractor
        // before this loop would shift indices 7 and 12.
        for (int i = 0; i < 13; i++) scene.CreateObject($"Jeep1 child {i}", jeep1);
        Named["Jeep1/7"] = jeep1.Children[7];
        Named["Jeep1/12"] = jeep1.Children[12];
        jeep1.Children[12].SetActive(false);
        Dashboard = Obj("Dashboard");
        for (int i = 0; i < 13; i++) scene.CreateObject($"Dashboard child {i}", Dashboard);
        Named["Dashboard/12"] = Dashboard.Children[12];
        // The trigger's Player is the dashboard and not the tractor, so the dashboard has to be
        // created first.
        Pcc = jeep1.AddComponent<PlayerCollisionControl>(p => { p.Player = Dashboard; p.Particles = Obj("Particles"); });
        gm.Jeep1 = jeep1;
        gm.Jeep2 = Obj("Jeep2"); gm.Jeep2.AddComponent<PhysicsBody>(b => b.UseGravity = false);
        gm.Jeep3 = Obj("Jeep3"); gm.Jeep4 = Obj("Jeep4"); gm.Jeep5 = Obj("Jeep5"); gm.Jeep6 = Obj("Jeep6");
        gm.DummyTrctr = Arr("DummyTrctr", 2);
        gm.SliderBar = Obj("SliderBar"); gm.oneCube = Obj("oneCube"); gm.twoCube = Obj("twoCube");
        // Named "GmParticles" because "Particles" is already taken by the object of the vehicle
        // trigger.
        gm.Joysticks = Obj("Joysticks"); gm.Particles = Obj("GmParticles");
        gm.BlackScreen = Obj("BlackScreen"); gm.KaaliScreen = Obj("KaaliScreen");
        gm.Bomb = Obj("Bomb"); gm.DriverBomb = Obj("DriverBomb"); gm.DoorPoint = Obj("DoorPoint");
        gm.DummyTrolly = Obj("DummyTrolly"); gm.ScndPoint = Obj("ScndPoint"); gm.BombPanel = Obj("BombPanel");
        gm.Equipment = Arr("Equipment", 16);
        gm.CutScenes = Arr("CutScenes", 12);
        foreach (var c in gm.CutScenes) c!.SetActive(false);
        // The opening cut scenes of levels 1 and 4 play from the start.
        gm.CutScenes[1]!.SetActive(true);
        gm.CutScenes[4]!.SetActive(true);
        gm.PopUpLevels = Arr("PopUpLevels", 12);
        foreach (var p in gm.PopUpLevels) p!.SetActive(false);
        gm.OzarBtns = Arr("OzarBtns", 7);
        gm.WheatRolls = Arr("WheatRolls", 3);
        foreach (var w in gm.WheatRolls) w!.AddComponent<BoxCollider>();
        gm.Lights = Arr("Lights", 3);
        gm.CarPositions = Arr("CarPositions", Furrow.Game.Scenes.Levels.LevelCatalogue.PlacementCount);
        for (int i = 0; i < gm.CarPositions.Length; i++)
        {
            // Each placement gets its own position and heading, so a test can tell which one was
            // used. Index 3 lies at (30, 0, -15), turned by 0.3 radians.
            gm.CarPositions[i]!.Position = new Vector3(10 * i, 0, -5 * i);
            gm.CarPositions[i]!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * i);
        }
        gm.Cam = Obj("Cam").AddComponent<Camera>();
        gm.Driver = Obj("Driver"); gm.Garage2 = Obj("Garage2"); gm.CamDust = Obj("CamDust"); gm.DrillBtn = Obj("DrillBtn");
        gm.Lev8ctsn = Obj("Lev8ctsn"); gm.Lev8Plyr = Obj("Lev8Plyr"); gm.Lev8blk = Obj("Lev8blk");
        gm.DoorBtn = Obj("DoorBtn"); gm.ControlBtns = Obj("ControlBtns"); gm.LevelPanels = Obj("LevelPanels");
        gm.PortCam = Obj("PortCam");
        var carCam = Obj("CarCamera");
        gm.CarCamera = carCam.AddComponent<DriveCamera>();
        // The main camera and the chase camera are one object, so hiding "CarCamera" also takes
        // the rain below it out of the scene.
        gm.mainCam = carCam;
        Named["mainCam/0"] = scene.CreateObject("Rain", carCam);
        var hud = Obj("Hud");
        gm.LevelNo = hud.AddComponent<TextLabel>();
        gm.EngineStart = Snd("EngineStart"); gm.HitSound = Snd("HitSound"); gm.Checkpoint = Snd("Checkpoint");
        gm.ClapSound = Snd("ClapSound"); gm.AnimalSound = Snd("AnimalSound");
        gm.DriverCntrl = Obj("DriverCntrl"); gm.DriverCnvs = Obj("DriverCnvs"); gm.CarCntrl = Obj("CarCntrl");
        // Also records the button's child mark, for example as "DayBtn/mark", so that tests can
        // check it apart from the button.
        UiButton Btn(string name)
        {
            var b = Obj(name).AddComponent<UiButton>();
            Named[name + "/mark"] = scene.CreateObject("Mark", b.Object);
            return b;
        }
        gm.DayBtn = Btn("DayBtn"); gm.nightBtn = Btn("nightBtn"); gm.RainyBtn = Btn("RainyBtn");
        // The order is day, night, rainy, and the weather tests use the same index for the lights.
        gm.skyboxes = new[]
        {
            new SkyMaterial("day", SkyKind.Day, Rgba.White, Rgba.White),
            new SkyMaterial("night", SkyKind.Night, Rgba.Black, Rgba.Black),
            new SkyMaterial("rainy", SkyKind.Overcast, Rgba.White, Rgba.Black),
        };
        scene.Render.Sky = AuthoredSky;
        gm.internetpanel = Obj("internetpanel"); gm.AdNotAvailblePanel = Obj("AdNotAvailblePanel");
        gm.Musicbutton = Btn("Musicbutton"); gm.controlbutton = Btn("controlbutton"); gm.camButton = Btn("camButton");
        gm.Music1 = Obj("Music1"); gm.music2 = Obj("music2"); gm.music3 = Obj("music3");

        TimerLabel = Obj("TimerLabel").AddComponent<TextLabel>();
        // The timer sits on its label's own object and gets the label while it is being added.
        Timer = TimerLabel.Object.AddComponent<TimerTest>(t => t.levelTime = TimerLabel);
    }

    /// <summary>The active state of every named object, to compare before and after a step.</summary>
    public Dictionary<string, bool> Snapshot() => Named.ToDictionary(kv => kv.Key, kv => kv.Value.ActiveSelf);

    /// <summary>"+Name" for each object shown and "-Name" for each hidden since <paramref name="before"/>, sorted.</summary>
    public List<string> ChangesSince(Dictionary<string, bool> before) =>
        Named.Where(kv => before[kv.Key] != kv.Value.ActiveSelf)
             .Select(kv => (kv.Value.ActiveSelf ? "+" : "-") + kv.Key)
             .OrderBy(s => s, StringComparer.Ordinal).ToList();

    /// <summary>A volume with a tag, under a parent, with one child (the checkpoint's glow).</summary>
    public BoxCollider Volume(string tag)
    {
        // The volume gets a parent of its own, and its glow starts hidden so that showing it can
        // be observed. None of the three is recorded by name, so Snapshot and ChangesSince do not
        // report them.
        var parent = Scene.CreateObject($"{tag} point");
        var v = Scene.CreateObject($"{tag} volume", parent);
        v.Tag = tag;
        Scene.CreateObject($"{tag} glow", v).SetActive(false);
        return v.AddComponent<BoxCollider>(c => c.IsTrigger = true);
    }

    /// <summary>
    /// A vehicle counts as frozen while its body is kinematic. Only "Jeep1" and "Jeep2" are given a
    /// body here, so other names fail.
    /// </summary>
    public bool Frozen(string vehicle) => Named[vehicle].GetComponent<PhysicsBody>()!.IsKinematic;
}
