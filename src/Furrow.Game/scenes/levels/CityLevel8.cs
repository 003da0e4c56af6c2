using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 1, level 8, "Harvest to market": the level opens on the farm track east of road A, where a loader tips a
/// bucket of mud across it (the mud cut scene, <c>Lev8ctsn</c>; its bucket is the actor tagged "MudParticles" that the
/// mud volume's <c>MudCollision</c> hears) and hands over 12 seconds later; the tractor, held until then, drives
/// through the mud to the trolley on its siding ("Trolly1": hitched), on to the loading bay ("Load": the loading
/// scene, then <c>LoadTrolly</c> brings the tractor back with the bales on the trolley), and north along the
/// market track across the finish line at the market.
/// </summary>
public static class CityLevel8
{
    public const float TrackZ = -100f;
    public const float MarketTrackX = 132f;
    public static readonly Vector3 TractorStart = new(14f, 0.1f, TrackZ);
    public static readonly Vector3 MudAt = new(40f, 0f, TrackZ);
    public static readonly Vector3 TrolleyAt = new(70f, 0f, TrackZ + 5.5f);
    /// <summary>Where the hitched tractor stands: on the track 4.7 m ahead of where the hitched trolley comes to rest.</summary>
    public static readonly Vector3 HitchedAt = new(74.7f, 0.1f, TrackZ);
    public static readonly Vector3 BayAt = new(MarketTrackX, 0f, TrackZ - 2f);
    public static readonly Vector3 LoadedAt = new(MarketTrackX, 0.1f, TrackZ + 10f);
    public static readonly Vector3 FinishAt = new(MarketTrackX, 0f, 38f);
    /// <summary>The mud scene's length: the mud volume hands over 12 s after the bucket, inside it from the start, enters.</summary>
    public const double MudSeconds = 12;
    /// <summary>Fresh wet mud: darker than the dry track it lies on, so it reads as mud from the cab.</summary>
    private static readonly MaterialRef WetMud = new("wet mud", new Rgba(0.16f, 0.11f, 0.06f), "soil");

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 8");

        // 1. Content. The farm track east from road A, and the market track north from the loading bay to road B.
        var tracks = Empty(root, "Tracks", Vector3.Zero);
        LevelKit.Slab(tracks, "FarmTrack", new Vector3((6f + MarketTrackX + 3f) / 2f, 0f, TrackZ), new Vector2(MarketTrackX + 3f - 6f, 6f), FarmMaterials.Dirt, map: MapKind.Track);
        LevelKit.Slab(tracks, "MarketTrack", new Vector3(MarketTrackX, 0f, (TrackZ - 3f + 56f) / 2f), new Vector2(6f, 56f - TrackZ + 3f), FarmMaterials.Dirt, map: MapKind.Track);
        for (int i = 0; i < 9; i++)
        {
            float x = 20f + i * 12f;
            if (Math.Abs(x - MudAt.X) < 8f || Math.Abs(x - TrolleyAt.X) < 6f) continue;
            Tree(tracks, new Vector3(x, 0f, TrackZ - 7f), 6f + (i % 3), i % 2 == 0);
        }
        foreach (float z in new[] { -70f, -40f, -10f, 20f })
            PowerPole(tracks, new Vector3(MarketTrackX + 6f, 0f, z));

        // The mud: a volume on the track that the loader's bucket enters (the mud sequence), the spoil heap the bucket
        // scoops from, and the three stages: mud in the bucket, the splash as it tips, the mud left on the track.
        var mudZone = Empty(root, "MudZone", MudAt);
        mudZone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(8f, 3f, 9f); c.Center = new Vector3(0f, 1.5f, 1.5f); });
        Part(mudZone, "SpoilHeap", MeshKind.Sphere, at: new Vector3(1.2f, 0f, 4.8f), size: new Vector3(4.5f, 1.4f, 2.4f), FarmMaterials.Mud, true);
        var splash = Empty(mudZone, "Splash", new Vector3(0f, 0.8f, 0f));
        splash.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Dust; e.Rate = 140; e.Extent = new Vector3(5f, 1.5f, 3f); });
        splash.SetActive(false);
        var spread = Empty(mudZone, "MudOnTheTrack", Vector3.Zero);
        Part(spread, "Puddle", MeshKind.Cylinder, at: new Vector3(0f, 0.03f, 0f), size: new Vector3(8f, 0.05f, 5.8f), WetMud, true);
        spread.SetActive(false);

        // The mud cut scene: the loader at the track's edge scoops from the heap, swings over the track and tips.
        var mudScene = Empty(root, "Lev8ctsn MudScene", Vector3.Zero);
        mudScene.AddComponent<Camera>(c => c.Depth = 3);
        var loader = Empty(mudScene, "Loader", MudAt + new Vector3(0f, 0f, 8.5f), Yaw(180f));
        Part(loader, "Body", MeshKind.Box, at: new Vector3(0f, 1.2f, 0f), size: new Vector3(2.2f, 1.6f, 3.6f), FarmMaterials.FuelYellow);
        Part(loader, "Cab", MeshKind.Box, at: new Vector3(0f, 2.5f, -0.6f), size: new Vector3(1.6f, 1.2f, 1.5f), FarmMaterials.Glass);
        foreach (var (x, z) in new[] { (-1.1f, -1.1f), (1.1f, -1.1f), (-1.1f, 1.2f), (1.1f, 1.2f) })
            Part(loader, "Wheel", MeshKind.Cylinder, at: new Vector3(x, 0.6f, z), size: new Vector3(1.2f, 0.5f, 1.2f), FarmMaterials.Rubber,
                 turn: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Part(loader, "Arms", MeshKind.Box, at: new Vector3(0f, 1.5f, 3.05f), size: new Vector3(1.8f, 0.2f, 2.6f), FarmMaterials.DarkMetal);
        var bucket = Empty(mudScene, "Bucket", MudAt + new Vector3(0f, 1.0f, 4.2f), Yaw(180f));
        bucket.Tag = MudCollision.MudTag;
        Part(bucket, "Scoop", MeshKind.Box, at: Vector3.Zero, size: new Vector3(2.4f, 0.9f, 1.0f), FarmMaterials.DarkMetal);
        bucket.AddComponent<PhysicsBody>();
        bucket.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2.4f, 0.9f, 1.0f); });
        var inBucket = Part(bucket, "MudInTheBucket", MeshKind.Sphere, at: new Vector3(0f, 0.45f, 0f), size: new Vector3(2.0f, 0.7f, 0.9f), WetMud).Object;
        inBucket.SetActive(false);
        var m = MudAt;
        mudScene.AddComponent<CutScene>(c => { c.Duration = MudSeconds; c.Skippable = false; })
            .CameraAt(0, m + new Vector3(-14f, 6f, 10f), m + new Vector3(0f, 1f, 2f))
            .CameraAt(MudSeconds, m + new Vector3(-13f, 4f, -7f), m + new Vector3(0f, 0.5f, 0.5f))
            // Down to the heap (the mud shows in the bucket at 3 s), up and over the track, tipped at 8 s.
            .Actor(bucket,
                new ActorKey(0, m + new Vector3(0f, 1.0f, 4.2f), 180f), new ActorKey(2.5, m + new Vector3(0f, 0.6f, 4.4f), 180f),
                new ActorKey(4, m + new Vector3(0f, 2.2f, 4.0f), 180f), new ActorKey(7.5, m + new Vector3(0f, 1.8f, 1.2f), 180f),
                new ActorKey(MudSeconds, m + new Vector3(0f, 2.0f, 1.6f), 180f))
            .Actor(loader,
                new ActorKey(0, m + new Vector3(0f, 0f, 8.5f), 180f), new ActorKey(4, m + new Vector3(0f, 0f, 8.5f), 180f),
                new ActorKey(7.5, m + new Vector3(0f, 0f, 5.6f), 180f), new ActorKey(MudSeconds, m + new Vector3(0f, 0f, 6f), 180f))
            // The level's script runs from the opening: its message about the mud comes while the player drives off.
            .At(0, gm, nameof(GameManager.EighthLevel))
            .OnEnd(opening, nameof(LevelOpening.ReleaseVehicle));
        gm.Lev8ctsn = mudScene;
        // The ridge of mud the tip leaves across the track (drawn only: the tractor drives through it).
        gm.Lev8blk = Part(root, "Lev8blk MudRidge", MeshKind.Box, at: MudAt + new Vector3(0f, 0.12f, -1.2f), size: new Vector3(6.5f, 0.24f, 1.6f), WetMud).Object;
        gm.Lev8blk.SetActive(false);
        // Shown at the hand-over: the loader's driver waves the tractor through.
        var waver = Empty(root, "Lev8Plyr Farmhand", MudAt + new Vector3(5.5f, 0f, 4.5f), Yaw(200f));
        Figure(waver, FarmMaterials.FuelYellow);
        Part(waver, "Flag", MeshKind.Box, at: new Vector3(0.4f, 2.0f, 0f), size: new Vector3(0.05f, 0.4f, 0.6f), FarmMaterials.FuelRed).Object
            .AddComponent<Animator>(a => { a.BobHeight = 0.25f; a.BobPeriod = 0.8f; });
        waver.SetActive(false);
        gm.Lev8Plyr = waver;
        mudZone.AddComponent<MudCollision>(c => { c.MudParticles = splash; c.Mud = spread; c.BucketMud = inBucket; });

        // The trolley on its siding, and the volume beside it on the track that hitches it (once).
        LevelKit.Slab(tracks, "Siding", TrolleyAt + new Vector3(0f, 0f, 0.5f), new Vector2(9f, 5f), FarmMaterials.Stone, map: MapKind.Yard);
        var hitch = Volume(root, "TrolleyHitch", "Trolly1", new Vector3(TrolleyAt.X, 1.5f, TrackZ), new Vector3(4f, 3f, 6f)).Object;

        // The loading bay at the corner: a shed over the track's end, bales stacked, a beacon. Its crew (shown once the
        // trolley is hitched: CutScenes[8]) get ready for the load.
        var bay = Shed(root, "LoadingBay", BayAt + new Vector3(0f, 0f, -4f), 0f, new Vector3(10f, 5.5f, 8f), FarmMaterials.BarnRed, FarmMaterials.Roof);
        for (int i = 0; i < 5; i++)
            Part(bay, "Bale", MeshKind.Cylinder, at: new Vector3(-3.6f, 0.55f + (i / 3) * 1.0f, -2.5f + (i % 3) * 1.1f), size: new Vector3(1.0f, 1.1f, 1.0f), FarmMaterials.Hay, true,
                 Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        var crew = Empty(root, "CutScene8 BayCrew", Vector3.Zero);
        for (int w = 0; w < 2; w++)
        {
            var man = Empty(crew, $"Loader{w}", BayAt + new Vector3(-4f + w * 8f, 0f, 4.5f), Yaw(w == 0 ? 250f : 110f));
            Figure(man, w == 0 ? FarmMaterials.Leaves : FarmMaterials.FuelRed);
            man.AddComponent<Animator>(a => { a.BobHeight = 0.12f; a.BobPeriod = 0.9f + w * 0.2f; });
        }
        var beacon = Part(crew, "Beacon", MeshKind.Box, at: BayAt + new Vector3(5.2f, 5.9f, 0f), size: new Vector3(0.5f, 0.3f, 0.5f), FarmMaterials.Lamp).Object;
        beacon.AddComponent<Animator>(a => a.SpinSpeed = 240f);
        crew.SetActive(false);
        gm.CutScenes![8] = crew;
        // Across the bay's open front, where the farm track and the market track meet it: in from either, the tractor meets it.
        var load = Volume(root, "LoadingBayDoor", "Load", new Vector3(MarketTrackX, 1.5f, TrackZ), new Vector3(10f, 3f, 6f)).Object;

        // The loading scene: the tractor and trolley stand in the bay while the bales go up onto the trolley.
        var loading = Empty(root, "CutScene9 Loading", Vector3.Zero);
        loading.AddComponent<Camera>(c => c.Depth = 3);
        var standTractor = ParkedTractor(loading, "TractorInTheBay", BayAt + new Vector3(0f, 0f, 4.5f), 0f, GameplayScene.TractorPaints[0], ParkedHull.None).Root;
        PaintLike.Tractor(standTractor, gm);
        var standTrolley = TrolleyModel(loading, "TrolleyInTheBay", BayAt, 0f);
        var cut9 = loading.AddComponent<CutScene>(c => { c.Duration = 10.5; c.EndsItself = false; c.Skippable = false; })
            // From the yard in front of the bay's open side, swinging across it (the walls would hide the work).
            .CameraAt(0, BayAt + new Vector3(-8f, 5f, 10f), BayAt + new Vector3(0f, 1.2f, -0.5f))
            .CameraAt(10.5, BayAt + new Vector3(7f, 6f, 10f), BayAt + new Vector3(0f, 1.5f, -0.5f))
            .Actor(standTractor, new ActorKey(0, BayAt + new Vector3(0f, 0f, 4.5f), 0f), new ActorKey(10.5, BayAt + new Vector3(0f, 0f, 4.5f), 0f))
            .Actor(standTrolley, new ActorKey(0, BayAt, 0f), new ActorKey(10.5, BayAt, 0f));
        for (int i = 0; i < 3; i++)
        {
            var bale = Part(loading, $"Bale{i}", MeshKind.Cylinder, at: Vector3.Zero, size: new Vector3(1.1f, 1.0f, 1.1f), FarmMaterials.Hay,
                            turn: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)).Object;
            var from = BayAt + new Vector3(-3.6f, 0.55f, -2.5f + i * 1.1f);
            var up = BayAt + new Vector3(-1.5f, 2.6f, -1f + i * 1.0f);
            var on = BayAt + new Vector3(0f, 1.9f, -0.6f + i * 1.0f);
            double t0 = 1 + i * 3;
            cut9.Actor(bale, new ActorKey(0, from, 0f), new ActorKey(t0, from, 0f), new ActorKey(t0 + 1.2, up, 0f), new ActorKey(t0 + 2.2, on, 0f), new ActorKey(10.5, on, 0f));
        }
        loading.SetActive(false);
        gm.CutScenes[9] = loading;

        // The market at the north end of the market track, with the finish line before it.
        var (line, confetti) = FinishLine(root, "FinishLine", FinishAt, 0f, 7f);
        var market = Empty(root, "Market", FinishAt + new Vector3(0f, 0f, 12f));
        foreach (float x in new[] { -8f, 8f })
        {
            var stall = Empty(market, "Stall", new Vector3(x, 0f, 0f));
            SolidBox(stall, "Counter", new Vector3(0, 0.6f, 0), new Vector3(3f, 1.2f, 4f), FarmMaterials.Wood);
            Part(stall, "Awning", MeshKind.Box, at: new Vector3(0, 2.6f, 0), size: new Vector3(3.4f, 0.15f, 4.4f), x < 0 ? FarmMaterials.FuelRed : FarmMaterials.Leaves, true);
            for (int i = 0; i < 3; i++)
                Part(stall, "Produce", MeshKind.Box, at: new Vector3(0, 1.35f, -1.2f + i * 1.2f), size: new Vector3(0.8f, 0.3f, 0.8f), i == 1 ? FarmMaterials.FuelRed : FarmMaterials.Hay, true);
        }
        WireFinish(line, confetti, Empty(root, "VehiclePosition", FinishAt + new Vector3(0f, 0.1f, 8f)), market, market);

        // 2. Opening state: the tractor at the west end of the farm track facing east (the set-up places it at its
        // start placement), held until the mud scene hands over; the trolley on its siding, the end's camera on the
        // line, the sack pile by the bay.
        opening.Place(gm.Jeep1, TractorStart, 90f)
               .Place(gm.DummyTrolly, TrolleyAt, 90f).Show(gm.DummyTrolly)
               .Place(gm.DriverBomb, BayAt + new Vector3(6.5f, 0.4f, -6f), 0f)
               .Hold(gm.Jeep1);
        var camPos = FinishAt + new Vector3(-9f, 4.5f, 9f);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(FinishAt + new Vector3(0f, 1.2f, -3f) - camPos, Vector3.UnitY));

        // The words. The mud's message gives the level's buttons (in this level: another level words the same pop-up).
        LevelKit.PopUp(root, gm, ctx.OpeningPopUp, T("m1l8.popup11.title"),
            T("m1l8.popup11.message"));
        LevelKit.PopUp(root, gm, 7, T("m1l8.popup7.title"),
            T("m1l8.popup7.message"));
        ctx.PopUpButton(7)?.OnClick(() => { if (root.ActiveInScene) gm.ControlBtns?.SetActive(true); });
        // The last level of the mode: NEXT leads back to the start, not to a level 9.
        LevelKit.Panel(root, gm.CompPanel, T("m1l8.complete"));

        // 3. Plan.
        float tz = TrackZ;
        root.AddComponent<LevelPlan>()
            .Press(T("m1l8.step1"), ctx.PopUpButton(ctx.OpeningPopUp), gm.PopUpLevels![ctx.OpeningPopUp])
            .WaitFor(T("m1l8.step2"), mudScene)
            .Press(T("m1l8.step3"), ctx.PopUpButton(7), gm.PopUpLevels[7])
            .DriveTo(T("m1l8.step4"), hitch, gm.Equipment![10], doneWhenShown: true,
                new[] { TractorStart, new Vector3(30f, 0, tz), new Vector3(50f, 0, tz), new Vector3(TrolleyAt.X, 0, tz), new Vector3(TrolleyAt.X + 6f, 0, tz) },
                new[] { 0f, 14f, 10f, 12f, 8f })
            .DriveTo(T("m1l8.step5"), load,
                new[] { HitchedAt, new Vector3(100f, 0, tz), new Vector3(MarketTrackX - 8f, 0, tz), new Vector3(MarketTrackX - 2f, 0, tz) },
                new[] { 0f, 18f, 8f, 5f })
            .WaitUntil(T("m1l8.step6"), gm.Equipment[11], doneWhenShown: true)
            .DriveTo(T("m1l8.step7"), line, gm.CompPanel, doneWhenShown: true,
                new[] { LoadedAt, new Vector3(MarketTrackX, 0, -60f), FinishAt, FinishAt + new Vector3(0f, 0f, 6f) },
                new[] { 0f, 20f, 18f, 8f }, stopAtEnd: true);
        return root;
    }
}
