using System.Numerics;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Furrow.Game.Menu;
using Furrow.Game.Props;
using Furrow.Game.Scenes.Levels;
using Furrow.Game.Triggers;
using Furrow.Platform.Audio;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.UiKit;
using static Furrow.Game.Lang.Texts;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes;

/// <summary>
/// The gameplay scene (build index 2): the level controller with every reference it holds, the vehicles,
/// the cameras and light set-ups, every level's content (only the selected level's is shown), and the UI:
/// HUD, driving controls, level pop-ups, the outcome panels, the covers and the advertising overlay.
/// Authored state: vehicles, controls, pop-ups, panels and covers start hidden; the level set-up shows them.
/// </summary>
public static class GameplayScene
{
    public static readonly MaterialRef[] TractorPaints =
    {
        new("tractor red", new Rgba(0.78f, 0.12f, 0.10f)),
        new("tractor green", new Rgba(0.16f, 0.50f, 0.20f)),
        new("tractor blue", new Rgba(0.14f, 0.32f, 0.70f)),
        new("tractor orange", new Rgba(0.95f, 0.50f, 0.08f)),
    };

    public static readonly MaterialRef[] FlagMaterials =
    {
        new("India flag", Rgba.White, "flag_india"),
        new("Pakistan flag", Rgba.White, "flag_pakistan"),
        new("Bangladesh flag", Rgba.White, "flag_bangladesh"),
        new("Brazil flag", Rgba.White, "flag_brazil"),
        new("Nepal flag", Rgba.White, "flag_nepal"),
        new("USA flag", Rgba.White, "flag_usa"),
    };

    public static readonly SkyMaterial[] Skies =
    {
        new("day sky", SkyKind.Day, new Rgba(0.33f, 0.58f, 0.92f), new Rgba(0.78f, 0.88f, 0.98f)),
        new("night sky", SkyKind.Night, new Rgba(0.02f, 0.03f, 0.08f), new Rgba(0.10f, 0.12f, 0.22f)),
        new("rain sky", SkyKind.Overcast, new Rgba(0.40f, 0.43f, 0.47f), new Rgba(0.62f, 0.64f, 0.66f)),
    };

    /// <summary>What START ENGINE says while the engine starts.</summary>
    public static string StartingLabel => T("hud.starting");

    /// <summary>The HUD's see-through backing.</summary>
    private static readonly Rgba Glass = new(0.05f, 0.07f, 0.06f, 0.6f);

    /// <summary>A centred window with an accent strip, a title and a message; its buttons are the caller's.</summary>
    private static Panel Window(SceneObject parent, string name, string title, string message, Rgba accent, Vector2 size)
    {
        var p = Panel(parent, name, Vector2.Zero, size, UiTheme.WindowLight);
        Image(p.Object, "Accent", new Vector2(0, 10), new Vector2(size.X - 40, 8), accent, anchor: Top, cornerRadius: 4);
        Label(p.Object, "Title", title, new Vector2(0, 58), 40, new Vector2(size.X - 40, 56), accent, Top, bold: true);
        Paragraph(p.Object, "Message", message, 100, 24, size.X - 60, UiTheme.TextDim);
        return p;
    }

    /// <summary>
    /// A level pop-up: a window whose message (one wrapping label, "Message") is typed out letter by letter when it
    /// first shows (<see cref="TypeWriterEffect"/>); its title and message are the shown level's
    /// (<see cref="LevelKit.PopUp"/>).
    /// </summary>
    private static Panel PopUpWindow(SceneObject parent, string name, Rgba accent, Vector2 size)
    {
        var p = Panel(parent, name, Vector2.Zero, size, UiTheme.WindowLight);
        Image(p.Object, "Accent", new Vector2(0, 10), new Vector2(size.X - 40, 8), accent, anchor: Top, cornerRadius: 4);
        Label(p.Object, "Title", "", new Vector2(0, 58), 40, new Vector2(size.X - 40, 56), accent, Top, bold: true);
        var text = Label(p.Object, "Message", "", new Vector2(0, 160), 24, new Vector2(size.X - 60, 110), UiTheme.TextDim, Top);
        text.Object.AddComponent<TypeWriterEffect>(t => LevelContext.Type(t, ""));
        return p;
    }

    public static void Build(Scene scene)
    {
        scene.Render.Sky = Skies[0];
        var gmObj = scene.CreateObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gmObj.AddComponent<PauseOnBack>();
        gmObj.AddComponent<Furrow.Game.Replay.GhostRun>();
        gm.PlayerMat = TractorPaints;
        gm.Flagmat = FlagMaterials;
        gm.skyboxes = Skies;

        BuildLights(scene, gm);
        BuildCameras(scene, gm);
        var (vehicleTriggers, jeep1) = BuildVehicles(scene, gm);
        var driverSeat = BuildWorldObjects(scene, gm, jeep1);
        BuildSounds(scene, gm);
        BuildHud(scene, gm, vehicleTriggers);
        BuildControls(scene, gm);
        BuildPopUps(scene, gm);
        BuildPanels(scene, gm, driverSeat);
        // The desktop's keys and gamepad for the level's own buttons, and the menu's music volume for its music.
        var keyActions = gmObj.AddComponent<KeyActions>(k =>
        {
            k.Tools = gm.OzarBtns ?? [];
            k.Door = gm.DoorBtn;
            k.Drill = gm.DrillBtn;
            k.StartEngine = gm.LevelPanels?.Find("StartEngine");
            k.Camera = gm.camButton?.Object;
        });
        // The hints and objectives name those keys (or the gamepad's buttons) for the device in use.
        gmObj.AddComponent<KeyHints>(h => h.Actions = keyActions);
        gmObj.AddComponent<MusicAtSavedVolume>();
        // Last: a level's opening and plan name the vehicles, pop-ups and buttons built above.
        BuildLevels(scene, gm);
    }

    // ---------------------------------------------------------------- lights and cameras

    private static void BuildLights(Scene scene, GameManager gm)
    {
        var lights = scene.CreateObject("Lights");
        var day = Empty(lights, "Day", Vector3.Zero, DriveCamera.LookRotation(new Vector3(-0.45f, -1f, 0.35f), Vector3.UnitY));
        day.AddComponent<Light>(l => { l.Color = new Rgba(1f, 0.96f, 0.86f); l.Intensity = 1.1f; });
        day.AddComponent<WeatherLook>(w => { w.Ambient = new Rgba(0.48f, 0.48f, 0.52f); w.FogColor = new Rgba(0.75f, 0.85f, 0.95f); w.FogDensity = 0.0035f; });
        var night = Empty(lights, "Night", Vector3.Zero, DriveCamera.LookRotation(new Vector3(0.3f, -1f, -0.5f), Vector3.UnitY));
        // Moonlight and a blue ambient: dark, but the road and the verges can still be told apart.
        night.AddComponent<Light>(l => { l.Color = new Rgba(0.55f, 0.62f, 0.90f); l.Intensity = 0.4f; });
        night.AddComponent<WeatherLook>(w => { w.Ambient = new Rgba(0.15f, 0.18f, 0.32f); w.FogColor = new Rgba(0.06f, 0.08f, 0.16f); w.FogDensity = 0.006f; });
        foreach (var (name, at) in new[]
        {
            ("FarmhouseLamp", new Vector3(-30f, 4f, -110f)), ("BarnLamp", new Vector3(-31f, 5f, -80f)),
            ("FuelLamp", new Vector3(2f, 5f, 25f)), ("CornerLamp", new Vector3(6f, 6f, 66f)), ("MarketLamp", new Vector3(130f, 6f, 66f)),
        })
        {
            var lamp = InWorld(Empty(night, name, at), at);
            lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Rgba(1f, 0.85f, 0.55f); l.Intensity = 1.4f; l.Range = 22f; });
            Part(lamp, "Bulb", MeshKind.Sphere, at: Vector3.Zero, size: new Vector3(0.45f, 0.45f, 0.45f), FarmMaterials.Lamp);
        }
        StreetLamps(scene, night);
        // The tractor's headlamps: a light on the road ahead of whichever vehicle the chase camera follows.
        var headlamp = Empty(night, "Headlamps", Vector3.Zero);
        headlamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Rgba(1f, 0.95f, 0.80f); l.Intensity = 1.6f; l.Range = 18f; });
        headlamp.AddComponent<Headlamp>();
        night.SetActive(false);
        var rainy = Empty(lights, "Rainy", Vector3.Zero, DriveCamera.LookRotation(new Vector3(-0.2f, -1f, 0.2f), Vector3.UnitY));
        rainy.AddComponent<Light>(l => { l.Color = new Rgba(0.75f, 0.78f, 0.82f); l.Intensity = 0.6f; });
        rainy.AddComponent<WeatherLook>(w => { w.Ambient = new Rgba(0.36f, 0.37f, 0.40f); w.FogColor = new Rgba(0.55f, 0.57f, 0.60f); w.FogDensity = 0.012f; w.Rain = true; });
        rainy.SetActive(false);
        gm.Lights = new[] { day, night, rainy };
    }

    /// <summary>
    /// Places a child of a weather's light set-up at a point of the world: the set-up's object is turned to aim its
    /// sunlight, and a lamp must not turn with it.
    /// </summary>
    private static SceneObject InWorld(SceneObject o, Vector3 at)
    {
        o.Position = at;
        o.Rotation = Quaternion.Identity;
        return o;
    }

    /// <summary>
    /// Lamp posts along both roads (set back from the road's edge, clear of trees, pens, the pond and the places where a
    /// level turns off the road). The posts stand in every weather; their lit bulbs and lights belong to the night
    /// set-up, so they only shine at night.
    /// </summary>
    private static void StreetLamps(Scene scene, SceneObject night)
    {
        var posts = scene.CreateObject("StreetLamps");
        var spots = new List<(Vector3 At, float Yaw)>();
        float back = FarmEnvironment.RoadHalfWidth + FarmEnvironment.SideClearance;
        foreach (float z in new[] { -112f, -44f }) spots.Add((new Vector3(back, 0, z), 270f));
        // West of the road where the stone row's tractor turns off east.
        spots.Add((new Vector3(-back, 0, -17f), 90f));
        // On road B past the verge a tractor turning in tight off road A runs onto, by the sheep pen, and short of the
        // verge one turning in early to the machine yard crosses.
        foreach (float x in new[] { 36f, 80f }) spots.Add((new Vector3(x, 0, FarmEnvironment.RoadBz - back), 0f));
        // The arm reaches from the post to over the road's edge.
        float reach = FarmEnvironment.SideClearance;
        for (int i = 0; i < spots.Count; i++)
        {
            var (at, yaw) = spots[i];
            var post = Empty(posts, $"LampPost{i}", at, Yaw(yaw));
            Part(post, "Pole", MeshKind.Cylinder, at: new Vector3(0, 2.9f, 0), size: new Vector3(0.16f, 5.8f, 0.16f), FarmMaterials.DarkMetal, true);
            Part(post, "Arm", MeshKind.Box, at: new Vector3(0, 5.7f, reach / 2f), size: new Vector3(0.12f, 0.12f, reach + 0.1f), FarmMaterials.DarkMetal, true);
            Part(post, "Hood", MeshKind.Box, at: new Vector3(0, 5.62f, reach), size: new Vector3(0.5f, 0.16f, 0.7f), FarmMaterials.DarkMetal, true);
            post.AddComponent<CylinderCollider>(c => { c.Radius = 0.1f; c.Height = 5.8f; c.Center = new Vector3(0, 2.9f, 0); });
            // Over the road's edge: the arm points across the road.
            var bulbAt = at + Vector3.Transform(new Vector3(0, 5.45f, reach), Yaw(yaw));
            var lamp = InWorld(Empty(night, $"StreetLamp{i}", bulbAt), bulbAt);
            lamp.AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Color = new Rgba(1f, 0.85f, 0.55f); l.Intensity = 1.3f; l.Range = 20f; });
            Part(lamp, "Bulb", MeshKind.Box, at: Vector3.Zero, size: new Vector3(0.5f, 0.2f, 0.7f), FarmMaterials.Lamp, turn: Yaw(yaw));
        }
    }

    private static void BuildCameras(Scene scene, GameManager gm)
    {
        var main = scene.CreateObject("MainCamera");
        main.Position = CityLevel3.TractorStart + new Vector3(0, 3.5f, -8f);
        main.AddComponent<Camera>(c => c.Depth = 0);
        gm.CarCamera = main.AddComponent<DriveCamera>();
        var headlamp = scene.Find("Lights/Night/Headlamps")?.GetComponent<Headlamp>();
        if (headlamp != null) headlamp.Camera = gm.CarCamera;
        gm.mainCam = main;
        // Child 0: the rain, shown only in rainy weather.
        var rain = Empty(main, "Rain", new Vector3(0, 6f, 10f));
        rain.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Rain; e.Rate = 900; e.Extent = new Vector3(40, 12, 40); });
        rain.SetActive(false);

        // The fixed camera of task and level ends; each level's opening places it where that level ends.
        var fixedCams = scene.CreateObject("FixedCameras");
        var camPos = new Vector3(-12f, 6f, -100f);
        var cam = Empty(fixedCams, "Cam", camPos, DriveCamera.LookRotation(new Vector3(0f, 1f, -112f) - camPos, Vector3.UnitY));
        gm.Cam = cam.AddComponent<Camera>(c => c.Depth = 5);
        cam.AddComponent<EndShot>();
        cam.SetActive(false);
        var port = Empty(fixedCams, "PortCam", new Vector3(-20f, 12f, 10f), DriveCamera.LookRotation(new Vector3(1f, -0.6f, 1f), Vector3.UnitY));
        port.AddComponent<Camera>(c => c.Depth = 4);
        port.AddComponent<EndShot>();
        port.SetActive(false);
        gm.PortCam = port;
    }

    // ---------------------------------------------------------------- vehicles

    /// <summary>The vehicles; returns the trigger components of the drivable ones, for the HUD to give them the dashboard.</summary>
    private static (PlayerCollisionControl[] Triggers, TractorParts Jeep1) BuildVehicles(Scene scene, GameManager gm)
    {
        var vehicles = scene.CreateObject("Vehicles");
        PlayerCollisionControl Drivable(SceneObject root)
        {
            root.Tag = "Player";
            return root.AddComponent<PlayerCollisionControl>();
        }

        var jeep1 = Tractor(scene, "Jeep1", CityLevel3.TractorStart, 0f, TractorPaints[0], vehicles);
        var jeep2 = Tractor(scene, "Jeep2", new Vector3(-20f, 0.1f, -95f), 90f, TractorPaints[0], vehicles);
        var jeep3 = Tractor(scene, "Jeep3", new Vector3(-20f, 0.1f, -88f), 90f, TractorPaints[0], vehicles);
        var jeep4 = Tractor(scene, "Jeep4", new Vector3(-60f, 0.1f, 0f), 0f, TractorPaints[0], vehicles);
        var jeep5 = Tractor(scene, "Jeep5", new Vector3(-20f, 0.1f, -74f), 90f, TractorPaints[0], vehicles);
        var jeep6 = Tractor(scene, "Jeep6", new Vector3(-20f, 0.1f, -74f), 90f, TractorPaints[0], vehicles);
        var controls = new[] { Drivable(jeep1.Rig.Root), Drivable(jeep2.Rig.Root), Drivable(jeep3.Rig.Root), Drivable(jeep4.Rig.Root), Drivable(jeep6.Rig.Root) };
        // Free drive hides the chase camera; its tractor brings its own, so it stays in sight instead of driving
        // out of the farm overview. Below the chase camera, and shown only with its tractor.
        var freeCam = Empty(jeep4.Rig.Root, "FreeDriveCamera", new Vector3(0, 4f, -10f));
        freeCam.AddComponent<Camera>(c => c.Depth = -0.5f);
        freeCam.AddComponent<DriveCamera>(d => { d.Target = jeep4.Rig.Root; d.Distance = 10f; d.Height = 4f; d.LookHeight = 1.2f; });
        foreach (var t in new[] { jeep1, jeep2, jeep3, jeep4, jeep5, jeep6 }) t.Rig.Root.SetActive(false);
        gm.Jeep1 = jeep1.Rig.Root; gm.Jeep2 = jeep2.Rig.Root; gm.Jeep3 = jeep3.Rig.Root;
        gm.Jeep4 = jeep4.Rig.Root; gm.Jeep5 = jeep5.Rig.Root; gm.Jeep6 = jeep6.Rig.Root;

        gm.Player = new ModelPart?[]
        {
            jeep1.Body, jeep1.Hood, jeep1.Roof, jeep2.Body, jeep2.Hood, jeep2.Roof, jeep3.Body, jeep3.Hood, jeep4.Body, jeep6.Body,
        };
        // The ten parts above are all the dressing reaches: every tractor the player drives (free drive's among them)
        // also wears the chosen paint on each painted part it has.
        foreach (var t in new[] { jeep1, jeep2, jeep3, jeep4, jeep5, jeep6 }) PaintLike.Paint(t.Rig.Root, gm, t.Body, t.Hood, t.Roof);
        var dummy0 = ParkedTractor(vehicles, "DummyTrctr0", new Vector3(-26f, 0f, -100f), 90f, TractorPaints[0]);
        var dummy1 = ParkedTractor(vehicles, "DummyTrctr1", new Vector3(-26f, 0f, -66f), 90f, TractorPaints[0]);
        gm.DummyTrctr = new[] { dummy0.Root, dummy1.Root };
        gm.Tractorflag = new ModelPart?[]
        {
            jeep1.Flag, jeep1.Pennant, jeep2.Flag, jeep2.Pennant, jeep3.Flag, jeep4.Flag, jeep5.Flag, jeep6.Flag, dummy0.Flag, dummy1.Flag,
        };
        // The parked tractors a driver walks up to are the one he will drive: they wear the chosen tractor's paint and flag.
        PaintLike.Tractor(dummy0.Root, gm);
        PaintLike.Tractor(dummy1.Root, gm);

        // The driver on foot, by the farmhouse door.
        var driver = Empty(vehicles, "Driver", new Vector3(-31f, 0.05f, -112f), Yaw(90f));
        Figure(driver, FarmMaterials.BarnRed);
        driver.AddComponent<WalkingController>();
        gm.Driver = driver;
        return (controls, jeep1.Rig);
    }

    // ---------------------------------------------------------------- task objects, placements, cut scenes

    /// <summary>Task objects, placements, what the tractor carries and the task hearers; returns the driver's, for the DOOR button.</summary>
    private static CollisionControl BuildWorldObjects(Scene scene, GameManager gm, TractorParts jeep1)
    {
        // The start placements the level catalogue names: each level's opening puts the ones it uses in place.
        var positions = scene.CreateObject("CarPositions");
        var cp = new SceneObject?[LevelCatalogue.PlacementCount];
        for (int i = 0; i < cp.Length; i++) cp[i] = Empty(positions, $"CarPosition{i}", Vector3.Zero);
        gm.CarPositions = cp;

        var tasks = scene.CreateObject("TaskObjects");
        SceneObject Hidden(string name, Vector3 at, MeshKind mesh, Vector3 dims, MaterialRef mat)
        {
            var o = Empty(tasks, name, at);
            o.AddComponent<ModelPart>(p => { p.Mesh = mesh; p.Dimensions = dims; p.Material = mat; });
            o.SetActive(false);
            return o;
        }
        gm.oneCube = Hidden("oneCube", new Vector3(-50f, 0.5f, -20f), MeshKind.Box, Vector3.One, FarmMaterials.FuelYellow);
        gm.twoCube = Hidden("twoCube", new Vector3(-50f, 0.5f, -10f), MeshKind.Box, Vector3.One, FarmMaterials.FuelYellow);
        gm.Bomb = Hidden("Bomb", new Vector3(60f, 0.4f, 20f), MeshKind.Sphere, new Vector3(0.8f, 0.8f, 0.8f), FarmMaterials.Black);
        gm.DriverBomb = Hidden("DriverBomb", new Vector3(58f, 0.4f, 22f), MeshKind.Sphere, new Vector3(0.6f, 0.6f, 0.6f), FarmMaterials.Black);
        gm.DoorPoint = Hidden("DoorPoint", new Vector3(-22f, 1f, -100f), MeshKind.Cylinder, new Vector3(1.5f, 0.05f, 1.5f), FarmMaterials.Glow);
        gm.DummyTrolly = TrolleyModel(tasks, "DummyTrolly", new Vector3(-40f, 0f, -60f), 0f);
        gm.DummyTrolly.SetActive(false);
        gm.ScndPoint = Hidden("ScndPoint", new Vector3(-40f, 1f, -50f), MeshKind.Cylinder, new Vector3(3f, 0.05f, 3f), FarmMaterials.Glow);
        gm.Garage2 = Hidden("Garage2", new Vector3(-60f, 2f, -80f), MeshKind.Box, new Vector3(8f, 4f, 10f), FarmMaterials.Metal);
        gm.CamDust = Hidden("CamDust", new Vector3(60f, 1f, 20f), MeshKind.Sphere, new Vector3(3f, 2f, 3f), FarmMaterials.Dirt);
        gm.Particles = Hidden("Particles", new Vector3(-36f, 1f, 32f), MeshKind.Sphere, new Vector3(0.1f, 0.1f, 0.1f), FarmMaterials.Glow);
        gm.Particles.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Sparks; e.Extent = new Vector3(20, 4, 20); });

        // What the player's tractor carries, all hidden until a task shows it: tools on the tractor itself,
        // trolleys hitched behind it (docs/levels.md lists which entry is which).
        var t = gm.Jeep1!;
        var trolleys = Empty(tasks, "Trolleys", Vector3.Zero);
        gm.Equipment = new SceneObject?[]
        {
            Implements.Plough(t, "Equipment0 Plough"),
            Implements.Seeder(t, "Equipment1 Seeder"),
            FrontLoad(t, "Equipment2 FrontWeights", FarmMaterials.DarkMetal),
            FrontLoad(t, "Equipment3 SeedSacks", FarmMaterials.Hay),
            Implements.Cultivator(t, "Equipment4 CultivatorLowered", lowered: true),
            Implements.Cultivator(t, "Equipment5 CultivatorRaised", lowered: false),
            Implements.SeedDrills(t, "Equipment6 SeedDrillsLowered", lowered: true),
            Implements.SeedDrills(t, "Equipment7 SeedDrillsRaised", lowered: false),
            Implements.RockDrill(t, "Equipment8 RockDrill"),
            Implements.Trolley(scene, jeep1, "Equipment9 Trolley", trolleys),
            Implements.Trolley(scene, jeep1, "Equipment10 PipeTrolley", trolleys, loads: 8),
            Implements.Trolley(scene, jeep1, "Equipment11 LoadedTrolley", trolleys, loaded: true),
            Implements.Trolley(scene, jeep1, "Equipment12 Trolley", trolleys),
            GoadsImplements.WaterTanker(scene, jeep1, "Equipment13 WaterTanker", trolleys),
            GoadsImplements.HayTrailer(scene, jeep1, "Equipment14 HayTrailer", trolleys),
            GoadsImplements.LogTrailer(scene, jeep1, "Equipment15 LogTrailer", trolleys),
            GoadsImplements.FrontFork(t, "Equipment16 FrontFork"),
        };

        // What hears the ground, the doors and the blasted stones for the tasks (CollisionControl): the driver on foot
        // (door markers), the counting tools' thin boxes (the field's low tiles and headlands: one tool of a pair is
        // shown at a time, so a tile is counted once) and a solid bumper box just round the tractor (blasted stones).
        var cutParticles = Hidden("CutParticles", new Vector3(0f, 1f, 0f), MeshKind.Sphere, new Vector3(0.1f, 0.1f, 0.1f), FarmMaterials.Glow);
        cutParticles.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Dust; e.Extent = new Vector3(3, 2, 3); });
        CollisionControl Hearer(SceneObject o)
        {
            var spinner = Empty(o, "Spinner", Vector3.Zero);
            spinner.AddComponent<ObjectRotation>(r => { r.Enabled = false; r.speed = 360f; r.y = true; });
            return o.AddComponent<CollisionControl>(c => { c.Driver = gm.Driver; c.BombPoint = gm.Bomb; c.CutParticles = cutParticles; });
        }
        var driverSeat = Hearer(gm.Driver!);
        // The counting tools: the cultivator and the seeder's drills, lowered and raised (only one of a pair is shown).
        for (int i = 4; i <= 7; i++) Hearer(gm.Equipment![i]!.Find(Implements.ToolName)!);
        // A little round the chassis box, so a stone touches it first (its hit is heard here), and no further out than
        // the bonnet, body and fenders it covers: nothing unseen stands round the tractor.
        var bumper = Empty(gm.Jeep1!, "BumpHearing", new Vector3(0f, 1.15f, 0.1f));
        bumper.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.56f, 1.0f, 4.0f));
        Hearer(bumper);
        gm.WheatRolls = System.Array.Empty<SceneObject?>();

        // Cut scenes: each plays while its object is active. Levels put theirs in (BuildLevels fills the rest).
        gm.CutScenes = new SceneObject?[12];
        return driverSeat;
    }

    /// <summary>A load on the tractor's front carrier (weights, sacks): a solid box that joins the tractor's body.</summary>
    private static SceneObject FrontLoad(SceneObject tractor, string name, MaterialRef mat)
    {
        var o = Empty(tractor, name, Implements.FrontMount);
        var part = Part(o, "Load", MeshKind.Box, at: new Vector3(0, 0.1f, 0.35f), size: new Vector3(1.1f, 0.5f, 0.5f), mat);
        part.Object.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.1f, 0.5f, 0.5f));
        o.SetActive(false);
        return o;
    }

    /// <summary>A cut scene stand-in: a camera over the farm, in front of the chase camera while it is shown.</summary>
    private static SceneObject CutScenePlaceholder(SceneObject parent, string name, Vector3 at)
    {
        var o = Empty(parent, name, at, DriveCamera.LookRotation(new Vector3(0.4f, -0.45f, 1f), Vector3.UnitY));
        o.AddComponent<Camera>(c => c.Depth = 3);
        return o;
    }

    private static void BuildLevels(Scene scene, GameManager gm)
    {
        var levels = scene.CreateObject("Levels");
        // The objects several levels place, show and hide: each level's opening starts from their authored state.
        var shared = levels.AddComponent<SharedObjects>(c => c.Objects = new[]
        {
            gm.Jeep1, gm.Jeep2, gm.Jeep3, gm.Jeep4, gm.Jeep5, gm.Jeep6, gm.Driver, gm.Cam!.Object, gm.PortCam, gm.DummyTrolly,
            gm.DummyTrctr![0], gm.DummyTrctr[1], gm.oneCube, gm.twoCube, gm.Bomb, gm.DriverBomb, gm.DoorPoint, gm.ScndPoint,
            gm.Garage2, gm.CamDust,
            // The tractor's running engine (child 12): the levels that start with the engine off hide it.
            gm.Jeep1!.GetChild(12),
        }.Concat(gm.Equipment!).Concat(gm.CarPositions!).ToArray());
        var ctx = new LevelContext(levels, gm, shared);
        // One sheet per level under scenes/levels/ (content, opening state, plan), one row each in the level catalogue;
        // the level's opening puts the placements its row names in place.
        SceneObject BuildLevel(LevelRow row)
        {
            ctx.Row = row;
            var root = row.Build(ctx);
            var opening = root.GetComponent<LevelOpening>();
            if (opening == null) throw new InvalidOperationException($"The sheet of level {row.Name} ({row.Title}) built a root without its opening: build it with LevelContext.Root.");
            foreach (var spot in row.Spots) opening.Place(gm.CarPositions![spot.Index], spot.At, spot.Yaw);
            return root;
        }
        var city = LevelCatalogue.Of(1).Select(BuildLevel).ToArray<SceneObject?>();
        var goads = LevelCatalogue.Of(2).Select(BuildLevel).ToArray<SceneObject?>();
        ctx.Row = LevelCatalogue.FreeDrive;
        var freeDrive = LevelCatalogue.FreeDrive.Build(ctx);
        // Below every other camera: the view over the farm whenever no chase or cut-scene camera is shown (mode 3 drives so).
        Empty(levels, "OverviewCamera", new Vector3(-10f, 40f, -90f), DriveCamera.LookRotation(new Vector3(0.3f, -0.7f, 1f), Vector3.UnitY))
            .AddComponent<Camera>(c => c.Depth = -1);

        // Cut scenes no level file gives yet are still cameras over the farm.
        var cutScenes = gm.CutScenes!;
        var cuts = scene.CreateObject("CutScenes");
        for (int i = 0; i < cutScenes.Length; i++)
        {
            if (cutScenes[i] != null) continue;
            cutScenes[i] = CutScenePlaceholder(cuts, $"CutScene{i}", new Vector3(-40f + i * 8f, 14f, -60f));
            cutScenes[i]!.SetActive(false);
        }
        levels.AddComponent<LevelSeletion>(c => { c.CityLevels = city; c.GoadsLevels = goads; c.FreeDrive = freeDrive; });
    }

    private static void BuildSounds(Scene scene, GameManager gm)
    {
        var sounds = scene.CreateObject("Sounds");
        Sound Clip(string name, string clip, float volume = 1f) =>
            Empty(sounds, name, Vector3.Zero).AddComponent<Sound>(s => { s.Clip = clip; s.Volume = volume; });
        gm.EngineStart = Clip("EngineStart", "engine_start");
        gm.HitSound = Clip("HitSound", "hit");
        gm.Checkpoint = Clip("Checkpoint", "checkpoint");
        gm.ClapSound = Clip("ClapSound", "applause");
        gm.AnimalSound = Clip("AnimalSound", "animal");
        SceneObject Music(string name, string clip, bool on)
        {
            var o = Empty(sounds, name, Vector3.Zero);
            o.AddComponent<Sound>(s => { s.Clip = clip; s.Loop = true; s.PlayWhileActive = true; s.Volume = 0.5f; });
            o.SetActive(on);
            return o;
        }
        gm.Music1 = Music("Music1", "music1", true);
        gm.music2 = Music("music2", "music2", false);
        gm.music3 = Music("music3", "music3", false);
    }

    // ---------------------------------------------------------------- UI

    private static void BuildHud(Scene scene, GameManager gm, PlayerCollisionControl[] vehicleTriggers)
    {
        var hud = Canvas(scene, "HUD", 0).Object;
        // Below the top banner strip that the level shows.
        var bar = Panel(hud, "LevelBar", new Vector2(0, 104), new Vector2(360, 64), Glass, Top);
        // The minimap, top left just under the option bar, clear of the objective line and of the driving controls,
        // the steering wheel and the walking buttons below.
        var map = Widget<UiMinimap>(hud, "Minimap", new Vector2(130, 232), new Vector2(240, 240), TopLeft);
        hud.AddComponent<MinimapFeed>(f => f.Map = map);
        var caption = Label(bar.Object, "Caption", T("hud.level"), new Vector2(-120, 0), 22, new Vector2(110, 40), UiTheme.TextDim, bold: true);
        gm.LevelNo = Label(bar.Object, "LevelNo", " 1", new Vector2(-58, 0), 34, new Vector2(70, 48), UiTheme.Gold, bold: true);
        bar.Object.AddComponent<LevelBarCaption>(c => { c.Caption = caption; c.Number = gm.LevelNo; });
        Image(bar.Object, "Clock", new Vector2(30, 0), new Vector2(6, 40), UiTheme.TextDim);
        var time = Label(bar.Object, "Timer", "04:00", new Vector2(100, 0), 34, new Vector2(140, 48), UiTheme.Text, bold: true);
        time.Object.AddComponent<TimerTest>(t => t.levelTime = time);

        // The dashboard: the vehicle's own layer (hidden while paused). Child 12 is the engine lamp.
        // Clear of the bottom banner strip that the outcome panels show, so the engine lamp stays in sight.
        // Under a layer of its own, which only the cut scenes hide: the scripts show and hide the dashboard itself.
        var dashLayer = Group(hud, "DashboardLayer").Object;
        var dash = Panel(dashLayer, "Dashboard", new Vector2(0, -112), new Vector2(300, 92), Glass, Bottom).Object;
        var speed = Label(dash, "Speed", "0", new Vector2(-40, -6), 46, new Vector2(120, 60), UiTheme.Text, bold: true);
        Label(dash, "Unit", T("hud.kmh"), new Vector2(40, 6), 20, new Vector2(70, 30), UiTheme.TextDim);
        Label(dash, "FuelCaption", T("hud.fuel"), new Vector2(110, -26), 14, new Vector2(60, 20), UiTheme.TextDim);
        Image(dash, "FuelTrack", new Vector2(110, 0), new Vector2(16, 40), new Rgba(0.2f, 0.2f, 0.2f), cornerRadius: 4);
        Image(dash, "FuelLevel", new Vector2(110, 4), new Vector2(12, 30), UiTheme.Secondary, cornerRadius: 3);
        for (int i = 0; i < 5; i++)
            Image(dash, $"Rpm{i}", new Vector2(-120 + i * 14, 34), new Vector2(10, 6), i < 3 ? UiTheme.Secondary : UiTheme.Primary, cornerRadius: 2);
        var gear = Label(dash, "Gear", "N", new Vector2(-118, -20), 22, new Vector2(30, 30), UiTheme.Gold, bold: true);
        Image(dash, "Divider", new Vector2(80, 0), new Vector2(2, 60), UiTheme.TextDim);
        // Child 12: the engine lamp, which goes dark when the tractor drowns.
        Image(dash, "EngineLamp", new Vector2(130, 34), new Vector2(14, 14), UiTheme.Secondary, cornerRadius: 7);
        // After child 12: above the speed, the reason it will not go faster while an implement works the ground.
        var workNote = Label(dash, "WorkSpeed", T("hud.workSpeed"), new Vector2(-40, -36), 14, new Vector2(130, 18), UiTheme.Gold, bold: true);
        workNote.Object.SetActive(false);
        dash.AddComponent<Dashboard>(d => { d.Speed = speed; d.Gear = gear; d.WorkNote = workNote; });

        // Free drive opens without a pop-up: a short note says what it is.
        // Under the objective line, whose distance it must leave in sight.
        var freeHint = Panel(hud, "FreeDriveHint", new Vector2(0, 244), new Vector2(600, 56), Glass, Top);
        Label(freeHint.Object, "Text", T("hud.freeDriveHint"), Vector2.Zero, 24, new Vector2(580, 36));
        freeHint.Object.SetActive(false);
        hud.AddComponent<ShowWhileFirstActive>(c => { c.Watched = gm.Jeep4; c.Shown = freeHint.Object; c.Seconds = 6f; });
        foreach (var pcc in vehicleTriggers) { pcc.Player = dash; pcc.Particles = gm.Particles; }
        // The dashboard is for driving: not while the driver walks to the tractor, nor while a task has it put away.
        hud.AddComponent<HiddenDuringCutScenes>(h => { h.Layer = dashLayer; h.OnlyWithVehicle = true; });

        // The shown level's current objective, just under the level bar (the minimap has the top-left corner), and
        // its marker over the place in the world.
        var objective = Panel(hud, "Objective", new Vector2(0, 168), new Vector2(520, 60), Glass, Top).Object;
        var objectiveText = Label(objective, "Text", "", new Vector2(0, -12), 22, new Vector2(500, 30), UiTheme.Text, bold: true);
        var distance = Label(objective, "Distance", "", new Vector2(0, 16), 18, new Vector2(500, 24), UiTheme.Gold);
        objective.SetActive(false);
        var marker = scene.CreateObject("ObjectiveMarker");
        Part(marker, "Arrow", MeshKind.Cone, at: Vector3.Zero, size: new Vector3(1.2f, 1.6f, 1.2f), FarmMaterials.Glow, turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        marker.SetActive(false);
        // Under the objective line (where the walk hint stands while the driver is on foot): slow down for a sharp bend.
        var slowDown = Panel(hud, "SlowDown", new Vector2(0, 226), new Vector2(360, 40), Glass, Top).Object;
        Label(slowDown, "Text", T("hud.slowDown"), Vector2.Zero, 22, new Vector2(350, 32), UiTheme.Gold, bold: true);
        slowDown.SetActive(false);
        hud.AddComponent<ObjectiveGuide>(g => { g.Panel = objective; g.Text = objectiveText; g.Distance = distance; g.Marker = marker; g.Camera = gm.CarCamera; g.Map = map; g.SlowDown = slowDown; });
    }

    private static void BuildControls(Scene scene, GameManager gm)
    {
        var canvas = Canvas(scene, "Controls", 1).Object;
        // The vehicle package's touch controls: arrows and pedals, or the steering wheel, per control scheme.
        // Under a layer of its own, hidden while a cut scene plays or no vehicle is out (nothing to drive then, as after a
        // skipped hitching whose task has not brought the tractor back yet): the scripts show and hide CarCntrl.
        var driving = Group(canvas, "DrivingLayer").Object;
        canvas.AddComponent<HiddenDuringCutScenes>(h => { h.Layer = driving; h.OnlyWithVehicle = true; });
        var car = Group(driving, "CarCntrl").Object;
        var drive = car.AddComponent<DriveControls>();
        var buttons = Group(car, "Buttons").Object;
        var wheel = Group(car, "Wheel").Object;
        drive.ButtonsGroup = buttons;
        drive.LeftButton = Button(buttons, "Left", "◀", new Vector2(90, -90), new Vector2(120, 120), UiTheme.Neutral, BottomLeft, 44);
        drive.RightButton = Button(buttons, "Right", "▶", new Vector2(230, -90), new Vector2(120, 120), UiTheme.Neutral, BottomLeft, 44);
        drive.BrakeButton = Button(buttons, "Brake", T("btn.brake"), new Vector2(-230, -90), new Vector2(120, 120), UiTheme.Danger, BottomRight, 24);
        drive.ThrottleButton = Button(buttons, "Throttle", T("btn.gas"), new Vector2(-90, -90), new Vector2(120, 150), UiTheme.Secondary, BottomRight, 26);
        drive.WheelGroup = wheel;
        drive.Wheel = Widget<SteeringWheelWidget>(wheel, "SteeringWheel", new Vector2(150, -150), new Vector2(220, 220), BottomLeft);
        // The wheel's picture: a rim, three spokes and a hub, so it reads as a wheel to drag sideways.
        var metal = new Rgba(0.62f, 0.64f, 0.68f, 0.95f);
        var face = drive.Wheel.Object;
        Image(face, "Rim", Vector2.Zero, new Vector2(204, 204), metal, cornerRadius: 102);
        Image(face, "Inside", Vector2.Zero, new Vector2(164, 164), new Rgba(0.12f, 0.13f, 0.15f, 0.9f), cornerRadius: 82);
        Image(face, "SpokeAcross", Vector2.Zero, new Vector2(170, 18), metal, cornerRadius: 9);
        Image(face, "SpokeDown", new Vector2(0, 42), new Vector2(18, 84), metal, cornerRadius: 9);
        Image(face, "Hub", Vector2.Zero, new Vector2(58, 58), UiTheme.Primary, cornerRadius: 29);
        drive.BrakePedal = Button(wheel, "BrakePedal", T("btn.brake"), new Vector2(-230, -90), new Vector2(110, 150), UiTheme.Danger, BottomRight, 22);
        drive.GasPedal = Button(wheel, "GasPedal", T("btn.gas"), new Vector2(-90, -100), new Vector2(110, 180), UiTheme.Secondary, BottomRight, 24);
        wheel.SetActive(false);
        car.SetActive(false);
        gm.CarCntrl = car;
        gm.Joysticks = Group(car, "Joysticks").Object;

        // The level's own buttons: pause and the in-level options.
        var ui = Group(canvas, "ControlBtns").Object;
        Button(ui, "Pause", "II", new Vector2(-60, 60), new Vector2(80, 80), UiTheme.Neutral, TopRight, 34).OnClick(gm.Pause);
        var options = Panel(ui, "Options", new Vector2(200, 60), new Vector2(380, 80), Glass, TopLeft).Object;
        UiButton Option(string name, string label, float x)
        {
            var b = Button(options, name, label, new Vector2(x, 0), new Vector2(56, 56), UiTheme.Neutral, Centre, 18);
            Image(b.Object, "Mark", new Vector2(0, 24), new Vector2(40, 6), UiTheme.Gold, cornerRadius: 3).Object.SetActive(false);
            return b;
        }
        gm.DayBtn = Option("DayBtn", T("btn.day"), -150);
        gm.nightBtn = Option("nightBtn", T("btn.night"), -90);
        gm.RainyBtn = Option("RainyBtn", T("btn.rain"), -30);
        gm.Musicbutton = Option("Musicbutton", "♪", 30);
        gm.camButton = Option("camButton", T("btn.cam"), 90);
        gm.controlbutton = Option("controlbutton", T("btn.ctrl"), 150);
        // Each option costs one rewarded advertisement.
        gm.DayBtn.OnClick(gm.ShowRewardForChangeWeatherForDay);
        gm.nightBtn.OnClick(gm.ShowRewardForChangeWeatherForNight);
        gm.RainyBtn.OnClick(gm.ShowRewardForChangeWeatherForRainy);
        gm.Musicbutton.OnClick(gm.ShowRewardForChangeMusic);
        gm.camButton.OnClick(gm.ShowRewardForChangeCamera);
        gm.controlbutton.OnClick(gm.ShowRewardForControlChange);
        // Day is the authored weather: its mark on, its button spent.
        gm.DayBtn.Object.GetChild(0)!.SetActive(true);
        gm.DayBtn.Interactable = false;
        ui.SetActive(false);
        gm.ControlBtns = ui;
        canvas.AddComponent<OptionsAside>(a => a.Row = options);
        // The same pause, kept at hand while a task hides the level's buttons and the level goes on.
        var atHand = Button(canvas, "PauseAtHand", "II", new Vector2(-60, 60), new Vector2(80, 80), UiTheme.Neutral, TopRight, 34).OnClick(gm.Pause).Object;
        atHand.SetActive(false);
        canvas.AddComponent<PauseAtHand>(p => p.Button = atHand);

        // The driver on foot.
        var walk = Group(canvas, "DriverCntrl").Object;
        var walkControls = walk.AddComponent<WalkControls>();
        walkControls.ForwardButton = Button(walk, "Forward", "▲", new Vector2(160, -210), new Vector2(100, 100), UiTheme.Neutral, BottomLeft, 36);
        walkControls.BackButton = Button(walk, "Back", "▼", new Vector2(160, -90), new Vector2(100, 100), UiTheme.Neutral, BottomLeft, 36);
        walkControls.LeftButton = Button(walk, "Left", "◀", new Vector2(50, -150), new Vector2(100, 100), UiTheme.Neutral, BottomLeft, 36);
        walkControls.RightButton = Button(walk, "Right", "▶", new Vector2(270, -150), new Vector2(100, 100), UiTheme.Neutral, BottomLeft, 36);
        walk.SetActive(false);
        gm.DriverCntrl = walk;
        var driverLayer = Group(canvas, "DriverCnvs").Object;
        // Below the objective line, which sits under the level bar: the two never cover each other.
        Label(driverLayer, "Hint", T("hud.walkHint"), new Vector2(0, 236), 24, anchor: Top);
        driverLayer.SetActive(false);
        gm.DriverCnvs = driverLayer;

        // While a cut scene plays: SKIP (as Escape and the gamepad's Start do) jumps to its end.
        var cutUi = Group(canvas, "CutSceneUi").Object;
        var skip = cutUi.AddComponent<CutSceneSkip>();
        skip.Button = Button(cutUi, "Skip", T("btn.skip") + " ▶", new Vector2(-110, 150), new Vector2(170, 60), UiTheme.Neutral, TopRight, 24).OnClick(skip.Skip).Object;
        skip.Button.SetActive(false);
    }

    /// <summary>How many level pop-ups the scene has (<c>GameManager.PopUpLevels</c>).</summary>
    public const int PopUpCount = 12;

    private static void BuildPopUps(Scene scene, GameManager gm)
    {
        var canvas = Canvas(scene, "PopUps", 5).Object;
        // Built without words: each level words the pop-ups it shows (LevelKit.PopUp), in the language in use.
        var popUps = new SceneObject?[PopUpCount];
        for (int i = 0; i < popUps.Length; i++)
        {
            var p = PopUpWindow(canvas, $"PopUp{i}", i == 8 ? UiTheme.Secondary : UiTheme.Primary, new Vector2(640, 330)).Object;
            var ok = Button(p, "Ok", i == 2 ? T("btn.start") : i == 8 ? T("btn.driveOn") : T("btn.ok"), new Vector2(0, -52), new Vector2(220, 60),
                            i == 8 ? UiTheme.Secondary : UiTheme.Primary, Bottom);
            // A pop-up that starts its level's script (the catalogue says which) stays up a moment after the tap, closed
            // by the script: the button answers at once and cannot start the script a second time.
            int index = i;
            if (LevelCatalogue.Rows.FirstOrDefault(r => r.PopUp == index && r.PopUpStarts != null)?.PopUpStarts is { } script)
            {
                var start = ok;
                ok.OnClick(() => { start.Interactable = false; start.Label = T("btn.getReady"); });
                ok.OnClick(() => gm.RunSequence(script(gm)));
            }
            // After the fuel stop the player takes the tractor and the controls back.
            else if (i == 8) ok.Hides(p).OnClick(gm.DriveOn);
            else ok.Hides(p);
            p.SetActive(false);
            popUps[i] = p;
        }
        gm.PopUpLevels = popUps;
    }

    private static void BuildPanels(Scene scene, GameManager gm, CollisionControl driverSeat)
    {
        var canvas = Canvas(scene, "Panels", 10).Object;
        SceneObject Outcome(string name, string title, string message, Rgba accent)
        {
            var shadePanel = Screen(canvas, name, UiTheme.Shade);
            // The level is over under it: the arrows move between its buttons even if the tractor is still shown.
            shadePanel.TakesArrowKeys = true;
            var shade = shadePanel.Object;
            // As tall as the message needs above the row of buttons: no empty band in the middle.
            int lines = Wrap(message, 24, 600).Split('\n').Length;
            Window(shade, "Window", title, message, accent, new Vector2(660, 100 + lines * 24 * 1.3f + 118));
            shade.SetActive(false);
            return shade;
        }
        void Buttons(SceneObject panel, bool next, bool resume)
        {
            var w = panel.GetChild(0)!;
            float x = next || resume ? -215 : -110;
            // The ring opens on RESUME every time, wherever it was left: pause then Enter goes back to the level.
            if (resume) { Button(w, "Resume", T("btn.resume"), new Vector2(x, -60), new Vector2(200, 64), UiTheme.Secondary, Bottom).AsCancel().FocusedFirst().OnClick(gm.Resume); x += 215; }
            if (next) { Button(w, "Next", T("btn.next"), new Vector2(x, -60), new Vector2(200, 64), UiTheme.Secondary, Bottom).OnClick(gm.Next); x += 215; }
            Button(w, "Restart", T("btn.restart"), new Vector2(x, -60), new Vector2(200, 64), UiTheme.Primary, Bottom).OnClick(gm.Restart);
            x += 215;
            Button(w, "Menu", T("btn.menu"), new Vector2(x, -60), new Vector2(200, 64), UiTheme.Neutral, Bottom).OnClick(gm.Menu);
        }
        gm.pausePanel = Outcome("PausePanel", T("panel.paused.title"), T("panel.paused.message"), UiTheme.Primary);
        Buttons(gm.pausePanel, next: false, resume: true);
        gm.Failed = Outcome("Failed", T("panel.timeUp.title"), T("panel.timeUp.message"), UiTheme.Danger);
        Buttons(gm.Failed, next: false, resume: false);
        gm.levelFailPanel = Outcome("LevelFailPanel", T("panel.failed.title"), T("panel.failed.message"), UiTheme.Danger);
        Buttons(gm.levelFailPanel, next: false, resume: false);
        gm.CompPanel = Outcome("CompPanel", T("panel.complete.title"), T("panel.complete.message"), UiTheme.Gold);
        Buttons(gm.CompPanel, next: true, resume: false);
        var compWindow = gm.CompPanel.GetChild(0)!;
        // A line for the times between the message and the buttons.
        var compFrame = compWindow.GetComponent<UiWidget>()!;
        compFrame.Size += new Vector2(0, 44);
        var times = Label(compWindow, "Times", "", new Vector2(0, -124), 26, new Vector2(620, 34), UiTheme.TextDim, Bottom, bold: true);
        compWindow.AddComponent<CompleteTimeLine>(c => { c.Line = times; c.BestColor = UiTheme.Gold; c.PlainColor = UiTheme.TextDim; });
        compWindow.AddComponent<CompletePanelButtons>(c =>
        {
            c.Next = compWindow.Find("Next")?.GetComponent<UiButton>();
            c.Restart = compWindow.Find("Restart")?.GetComponent<UiButton>();
            c.Menu = compWindow.Find("Menu")?.GetComponent<UiButton>();
            c.MessageLines = compWindow.Find("Message")!.Children.Select(l => l.GetComponent<TextLabel>()).ToArray();
            c.SingleDriveMessage = T("panel.complete.freeDrive");
            c.LastLevelMessage = new[] { T("panel.complete.last1"), T("panel.complete.last2") };
        });

        // Below the level bar (which sits below the top banner) and the task's progress bar.
        var paused = Panel(canvas, "PauseBanda", new Vector2(0, 220), new Vector2(320, 56), Glass, Top).Object;
        Label(paused, "Text", T("hud.paused"), Vector2.Zero, 28, bold: true);
        paused.SetActive(false);
        gm.pausebnda = paused;

        SceneObject Notice(string name, params string[] lines)
        {
            // Under the option buttons that lead to it, above the minimap and left of the objective line (which it
            // must never cover), clear of the level bar and of the tractor.
            var n = Panel(canvas, name, new Vector2(196, 146), new Vector2(360, 84), UiTheme.Window, TopLeft).Object;
            for (int i = 0; i < lines.Length; i++)
                Label(n, lines.Length == 1 ? "Text" : $"Text{i}", lines[i], new Vector2(0, (i - (lines.Length - 1) / 2f) * 28), 22, new Vector2(340, 30));
            n.SetActive(false);
            return n;
        }
        gm.internetpanel = Notice("InternetPanel", T("notice.noInternet"));
        gm.AdNotAvailblePanel = Notice("AdNotAvailblePanel", T("notice.noAd1"), T("notice.noAd2"));

        var bombPanel = Group(canvas, "BombPanel").Object;
        gm.BombPanel = bombPanel;
        // The level's task buttons (start engine, the tools, door, drill) sit with the driving controls, under the
        // pop-ups and the outcome panels: a panel's shade dims them as it dims the rest of the level.
        var tasks = Canvas(scene, "LevelButtons", 2).Object;
        var levelPanels = Group(tasks, "LevelPanels").Object;
        var startEngine = Button(levelPanels, "StartEngine", T("btn.startEngine"), new Vector2(0, -222), new Vector2(300, 80), UiTheme.Secondary, Bottom);
        // The engine takes two seconds to start: the button says so meanwhile, and cannot start it a second time.
        startEngine.OnClick(() => { startEngine.Interactable = false; startEngine.Label = StartingLabel; }).OnClick(gm.startengine);
        levelPanels.SetActive(false);
        gm.LevelPanels = levelPanels;
        // The task's progress, under the level bar and the objective line: a dark bar with a strong fill, readable
        // over sky and grass alike, and the count beside it.
        var backing = new Rgba(0.05f, 0.06f, 0.05f, 0.88f);
        var slider = Widget<UiSlider>(canvas, "SliderBar", new Vector2(-58, 222), new Vector2(360, 26), Top);
        slider.Interactable = false;
        slider.Solid = true;
        slider.Color = backing;
        slider.FillColor = new Rgba(0.40f, 0.88f, 0.26f);
        slider.Object.SetActive(false);
        // The counted tasks' target: the drying of levels 2 and 3 and the wheat rolls stop at 448.
        slider.MaxValue = 448f;
        gm.SliderBar = slider.Object;
        var count = Panel(slider.Object, "Count", new Vector2(64, 0), new Vector2(112, 26), backing, Right, cornerRadius: 13);
        var countValue = Label(count.Object, "Value", "0", new Vector2(-27, 0), 19, new Vector2(48, 26), UiTheme.Text, align: TextAlign.Right, bold: true);
        var countTotal = Label(count.Object, "Total", "/ 448", new Vector2(30, 0), 19, new Vector2(52, 26), UiTheme.TextDim, align: TextAlign.Left, bold: true);
        // Its controller and its count sit on the canvas, awake from the start, while the bar itself starts hidden.
        canvas.AddComponent<SliderComplete>(b => b.sliderr = slider);
        canvas.AddComponent<SliderCount>(c => { c.Bar = slider; c.Value = countValue; c.Total = countTotal; });
        var ozar = new SceneObject?[7];
        for (int i = 0; i < ozar.Length; i++)
        {
            // A column under the pause button that ends above the pedals.
            ozar[i] = Button(tasks, $"OzarBtn{i}", T("btn.tool", ("n", i + 1)), new Vector2(-90, 140 + i * 62), new Vector2(150, 54), UiTheme.Neutral, TopRight, 20).Object;
            ozar[i]!.SetActive(false);
        }
        gm.OzarBtns = ozar;
        var boarding = canvas.AddComponent<DoorBoarding>(d => d.Seat = driverSeat);
        gm.DoorBtn = Button(tasks, "DoorBtn", T("btn.door"), new Vector2(-290, -240), new Vector2(140, 70), UiTheme.Primary, BottomRight).OnClick(boarding.Board).Object;
        gm.DoorBtn.SetActive(false);
        gm.DrillBtn = Button(tasks, "DrillBtn", T("btn.drill"), new Vector2(-290, -320), new Vector2(140, 70), UiTheme.Primary, BottomRight).Object;
        gm.DrillBtn.SetActive(false);

        var covers = Canvas(scene, "Covers", 20).Object;
        gm.BlackScreen = Screen(covers, "BlackScreen", Rgba.Black).Object;
        gm.BlackScreen.SetActive(false);
        gm.KaaliScreen = Screen(covers, "KaaliScreen", Rgba.Black).Object;
        gm.KaaliScreen.SetActive(false);

        var overlay = Canvas(scene, "Overlay", 30).Object;
        var ads = Screen(overlay, "AdsPanell", new Rgba(0f, 0f, 0f, 0.8f)).Object;
        Label(ads, "Text", T("overlay.advertisement"), Vector2.Zero, 36, bold: true);
        ads.SetActive(false);
        gm.AdsPanell = ads;
        var load = Screen(overlay, "LoadPanel", UiTheme.Window).Object;
        Label(load, "Text", T("overlay.loading"), Vector2.Zero, 40, bold: true);
        load.SetActive(false);
        gm.LoadPanel = load;
    }
}
