using System.Numerics;
using Furrow.Platform.Ui;
using Furrow.Game.Level;
using Furrow.Game.Triggers;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 3, the single drive: its own content root, shown only in mode 3. West of the farm, one straight gravel track
/// runs north from the tractor's start through the quarry (load stones), past the arena's half-built wall (drop
/// them) to the arena gate; inside, two tractors chained back to back wait for the tractor pull. Entering the gate
/// ("Tochan") hands over to the pull's cut scene; its winner crosses the line ("StonesDrop2") and the drive is done.
/// </summary>
public static class FreeDrive
{
    public const float TrackX = -78f;
    public static readonly Vector3 Start = new(TrackX, 0.1f, -72f);
    public static readonly Vector3 QuarryAt = new(TrackX, 0f, -22f);
    public static readonly Vector3 WallAt = new(TrackX, 0f, 38f);
    /// <summary>The arena: a walled square, its gate in the middle of the south wall.</summary>
    public static readonly Vector3 ArenaCentre = new(TrackX, 0f, 82f);
    public const float ArenaHalf = 16f;
    public static readonly Vector3 GateAt = ArenaCentre + new Vector3(0f, 0f, -ArenaHalf);
    /// <summary>The pulling pair's rest (the middle of its chain) and where the winner has dragged it at the end.</summary>
    public static readonly Vector3 PullFrom = ArenaCentre + new Vector3(0f, 0f, -2f);
    public static readonly Vector3 PullTo = ArenaCentre + new Vector3(0f, 0f, 6f);
    /// <summary>The pull's held last shot: where its camera stands and the point it looks at.</summary>
    public static readonly Vector3 FinalShotAt = ArenaCentre + new Vector3(2f, 10f, 22f);
    public static readonly Vector3 FinalShotLook = ArenaCentre + new Vector3(10f, 1f, 12f);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("Free Drive");

        // 1. Content.
        var track = Empty(root, "Track", Vector3.Zero);
        var gravel = Part(track, "Gravel", MeshKind.Box, at: new Vector3(TrackX, 0.012f, (Start.Z - 6f + GateAt.Z) / 2f), size: new Vector3(7f, 0.02f, GateAt.Z - Start.Z + 6f), FarmMaterials.Dirt, true);
        gravel.Object.AddComponent<MapFeature>(f => { f.Kind = MapKind.Track; f.Size = new Vector2(7f, GateAt.Z - Start.Z + 6f); });

        // The quarry: rock faces either side of the track, stone heaps and a loading bay across the track.
        var quarry = Empty(root, "Quarry", QuarryAt);
        quarry.AddComponent<MapFeature>(f => { f.Kind = MapKind.Yard; f.Size = new Vector2(26f, 22f); });
        Part(quarry, "Floor", MeshKind.Box, at: new Vector3(0, 0.016f, 0), size: new Vector3(26f, 0.02f, 22f), FarmMaterials.Stone, true);
        foreach (float x in new[] { -11f, 11f })
        {
            SolidBox(quarry, "Face", new Vector3(x, 2.5f, 0), new Vector3(3f, 5f, 20f), FarmMaterials.Stone);
            SolidBox(quarry, "Ledge", new Vector3(x * 1.2f, 4.5f, 2f), new Vector3(3f, 9f, 12f), FarmMaterials.Stone);
        }
        foreach (var (at, r) in new[] { (new Vector3(-7f, 0, -6f), 1.6f), (new Vector3(-6.5f, 0, 5f), 1.2f), (new Vector3(7f, 0, -4f), 1.4f), (new Vector3(6.8f, 0, 6f), 1.8f) })
        {
            Part(quarry, "Heap", MeshKind.Sphere, at: at + new Vector3(0, r * 0.45f, 0), size: new Vector3(r * 2.4f, r * 1.3f, r * 2.4f), FarmMaterials.Stone, true);
            Part(quarry, "Rock", MeshKind.Box, at: at + new Vector3(r * 0.6f, 0.3f, -r * 0.5f), size: new Vector3(0.6f, 0.5f, 0.7f), FarmMaterials.DarkMetal, true);
        }
        var gantry = Empty(quarry, "LoadingGantry", Vector3.Zero);
        foreach (float x in new[] { -4.5f, 4.5f }) Part(gantry, "Leg", MeshKind.Box, at: new Vector3(x, 2.6f, 0), size: new Vector3(0.4f, 5.2f, 0.4f), FarmMaterials.FuelYellow, true);
        Part(gantry, "Hopper", MeshKind.Box, at: new Vector3(0, 5.4f, 0), size: new Vector3(9.4f, 1.4f, 2.4f), FarmMaterials.FuelYellow, true);
        var load = Volume(root, "LoadingBay", "StonesTrigr", QuarryAt + new Vector3(0f, 1.3f, 0f), new Vector3(7f, 2.6f, 3f)).Object;
        Part(load, "Mark", MeshKind.Cylinder, at: new Vector3(0, -1.28f, 0), size: new Vector3(4f, 0.03f, 3f), FarmMaterials.Glow);

        // What the tractor carries from the quarry: a crate of stones on its rear carrier (shown once loaded).
        var stones = Empty(gm.Jeep4!, "StoneLoad", new Vector3(0f, 1.55f, -2.05f));
        Part(stones, "Crate", MeshKind.Box, at: Vector3.Zero, size: new Vector3(1.5f, 0.35f, 0.8f), FarmMaterials.Wood);
        for (int i = 0; i < 5; i++)
            Part(stones, "Stone", MeshKind.Sphere, at: new Vector3(-0.55f + i * 0.28f, 0.3f, (i % 2) * 0.2f - 0.1f), size: new Vector3(0.36f, 0.28f, 0.34f), FarmMaterials.Stone);
        stones.SetActive(false);

        // The arena's wall, half built beside the track: the stones are dropped here (the drop point waits for a load).
        var wall = Empty(root, "ArenaWallWork", WallAt);
        SolidBox(wall, "Wall", new Vector3(-7.5f, 0.6f, 0), new Vector3(6f, 1.2f, 1.2f), FarmMaterials.Stone);
        SolidBox(wall, "WallLow", new Vector3(7.5f, 0.35f, 0), new Vector3(6f, 0.7f, 1.2f), FarmMaterials.Stone);
        var pile = Empty(wall, "DroppedStones", new Vector3(5.5f, 0f, -2.5f));
        for (int i = 0; i < 6; i++)
            Part(pile, "Stone", MeshKind.Sphere, at: new Vector3((i % 3) * 0.6f, 0.25f + (i / 3) * 0.35f, (i % 2) * 0.4f), size: new Vector3(0.5f, 0.4f, 0.45f), FarmMaterials.Stone, true);
        pile.SetActive(false);
        var drop = Volume(root, "DropPoint", "StonesDrop", WallAt + new Vector3(0f, 1.3f, 0f), new Vector3(7f, 2.6f, 3f)).Object;
        Part(drop, "Mark", MeshKind.Cylinder, at: new Vector3(0, -1.28f, 0), size: new Vector3(4f, 0.03f, 3f), FarmMaterials.Glow);
        drop.SetActive(false);

        // The arena: four walls with the gate in the south one, stands of spectators, flags, the pull's line.
        var arena = Empty(root, "Arena", ArenaCentre);
        arena.AddComponent<MapFeature>(f => { f.Kind = MapKind.Yard; f.Size = new Vector2(2 * ArenaHalf, 2 * ArenaHalf); });
        float h = ArenaHalf;
        SolidBox(arena, "WallN", new Vector3(0, 1.5f, h), new Vector3(2 * h, 3f, 1f), FarmMaterials.WallWhite);
        SolidBox(arena, "WallW", new Vector3(-h, 1.5f, 0), new Vector3(1f, 3f, 2 * h), FarmMaterials.WallWhite);
        SolidBox(arena, "WallE", new Vector3(h, 1.5f, 0), new Vector3(1f, 3f, 2 * h), FarmMaterials.WallWhite);
        SolidBox(arena, "WallSW", new Vector3(-(h + 5f) / 2f, 1.5f, -h), new Vector3(h - 5f, 3f, 1f), FarmMaterials.WallWhite);
        SolidBox(arena, "WallSE", new Vector3((h + 5f) / 2f, 1.5f, -h), new Vector3(h - 5f, 3f, 1f), FarmMaterials.WallWhite);
        foreach (float x in new[] { -5f, 5f })
        {
            Part(arena, "GatePost", MeshKind.Box, at: new Vector3(x, 2.5f, -h), size: new Vector3(0.8f, 5f, 0.8f), FarmMaterials.BarnRed, true);
            Part(arena, "Flag", MeshKind.Box, at: new Vector3(x, 5.6f, -h), size: new Vector3(0.05f, 0.8f, 1.4f), x < 0 ? FarmMaterials.FuelRed : FarmMaterials.FuelYellow, true);
        }
        Part(arena, "GateSign", MeshKind.Box, at: new Vector3(0, 4.6f, -h), size: new Vector3(10.8f, 0.9f, 0.2f), FarmMaterials.FuelRed, true);
        // The gate stays barred until the stones are at the wall.
        var bar = SolidBox(arena, "GateBar", new Vector3(0, 1.1f, -h - 0.6f), new Vector3(9.4f, 0.25f, 0.25f), FarmMaterials.FuelYellow).Object;
        Part(arena, "Sand", MeshKind.Box, at: new Vector3(0, 0.014f, 0), size: new Vector3(2 * h, 0.02f, 2 * h), FarmMaterials.Dirt, true);
        foreach (float x in new[] { -h + 2.2f, h - 2.2f })
            for (int i = 0; i < 6; i++)
            {
                Part(arena, "Stand", MeshKind.Box, at: new Vector3(x, 0.5f, -10f + i * 4f), size: new Vector3(2.5f, 1f, 3.4f), FarmMaterials.Wood, true);
                var fan = Empty(arena, "Fan", new Vector3(x + (x < 0 ? -0.4f : 0.4f), 1f, -10f + i * 4f), Yaw(x < 0 ? 90f : 270f));
                Figure(fan, i % 3 == 0 ? FarmMaterials.FuelRed : i % 3 == 1 ? FarmMaterials.Leaves : FarmMaterials.FuelYellow);
            }
        // The line the winner must drag the pair across; its volume ends the drive.
        var finish = ArenaCentre + new Vector3(0f, 0f, 9.5f);
        Part(root, "PullLine", MeshKind.Box, at: finish + new Vector3(0, 0.03f, 0), size: new Vector3(20f, 0.02f, 0.5f), FarmMaterials.White, true);
        Volume(root, "PullLineVolume", "StonesDrop2", finish + new Vector3(0f, 1.5f, 0.5f), new Vector3(20f, 3f, 1.5f));

        // The pulling pair: a cut-scene actor (a kinematic body), chained back to back. The winner faces north; the
        // pair's vehicle trigger reports its crossing of the line as a driven tractor's would.
        var pair = Empty(root, "PullingPair", PullFrom);
        pair.AddComponent<PhysicsBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        var winner = ParkedTractor(pair, "Winner", new Vector3(0f, 0f, 4.2f), 0f, FarmMaterials.FuelRed);
        var loser = ParkedTractor(pair, "Challenger", new Vector3(0f, 0f, -4.2f), 180f, FarmMaterials.Leaves);
        Part(pair, "Chain", MeshKind.Box, at: new Vector3(0, 0.7f, 0), size: new Vector3(0.12f, 0.12f, 3.6f), FarmMaterials.DarkMetal);
        var jeep4Trigger = gm.Jeep4!.GetComponent<PlayerCollisionControl>();
        pair.AddComponent<PlayerCollisionControl>(p => { p.Player = jeep4Trigger?.Player; p.Particles = jeep4Trigger?.Particles; });
        _ = winner; _ = loser;

        // The tractor pull (CutScenes[11], shown by "Tochan"): a tug to and fro, then the winner drags the pair over
        // the line. It holds its last shot under the complete panel, the pair beside it.
        var pull = Empty(root, "CutScene11", Vector3.Zero);
        pull.AddComponent<Camera>(c => c.Depth = 3);
        pull.AddComponent<CutScene>(c => { c.Duration = 13; c.EndsItself = false; })
            .CameraAt(0, ArenaCentre + new Vector3(-13f, 7f, -13f), PullFrom + new Vector3(0, 1f, 0))
            .CameraAt(6, ArenaCentre + new Vector3(12f, 5f, -8f), PullFrom + new Vector3(0, 1f, 2f))
            // The held last shot looks past the pair, from over the north wall, so the winner and its load stand at the
            // right of the picture, beside the complete panel in the middle rather than behind it. It is reached as the
            // pair comes to rest: the panel comes up soon after, and the picture holds wherever the camera is then.
            .CameraAt(11, FinalShotAt, FinalShotLook)
            .Actor(pair,
                new ActorKey(0, PullFrom, 0f), new ActorKey(2.5, PullFrom + new Vector3(0, 0, -1.6f), 0f),
                new ActorKey(4.5, PullFrom + new Vector3(0, 0, 1.2f), 0f), new ActorKey(6.5, PullFrom + new Vector3(0, 0, -0.8f), 0f),
                new ActorKey(11, PullTo, 0f), new ActorKey(13, PullTo, 0f));
        pull.SetActive(false);
        if (gm.CutScenes is { Length: > 11 } cuts) cuts[11] = pull;

        // The arena gate: entering it starts the pull.
        var gate = Volume(root, "ArenaGate", "Tochan", GateAt + new Vector3(0f, 1.5f, 0.5f), new Vector3(8f, 3f, 2f)).Object;
        gate.SetActive(false);

        // 2. Opening state: the tractor at the south end of the track; the stones go on and come off as the tasks
        //    show their markers (oneCube loaded, twoCube dropped), and the drop opens the gate.
        opening.Place(gm.Jeep4, Start, 0f);
        LevelKit.PopUp(root, gm, 9, T("m3.popup9.title"), T("m3.popup9.message"));
        opening.Place(gm.oneCube, QuarryAt + new Vector3(0f, -3f, 0f), 0f).Place(gm.twoCube, WallAt + new Vector3(0f, -3f, 0f), 0f);
        opening.When(gm.oneCube, shown: true).Hide(load).Show(stones, drop);
        opening.When(gm.twoCube, shown: true).Hide(drop, stones, bar).Show(pile, gate);
        // The pull is watched, not driven: the driving controls go while it plays.
        opening.When(pull, shown: true).Hide(gm.CarCntrl);

        // 3. Plan.
        root.AddComponent<LevelPlan>()
            .DriveTo(T("m3.step1"), load, gm.oneCube, doneWhenShown: true,
                new[] { Start, QuarryAt + new Vector3(0, 0, -12), QuarryAt, QuarryAt + new Vector3(0, 0, 8) }, new[] { 0f, 22f, 10f, 14f })
            .DriveTo(T("m3.step2"), drop, gm.twoCube, doneWhenShown: true,
                new[] { QuarryAt, WallAt + new Vector3(0, 0, -12), WallAt, WallAt + new Vector3(0, 0, 8) }, new[] { 14f, 24f, 10f, 12f })
            .DriveTo(T("m3.step3"), gate, gm.Jeep4, doneWhenShown: false,
                new[] { WallAt, GateAt + new Vector3(0, 0, -8), GateAt + new Vector3(0, 0, 2) }, new[] { 12f, 14f, 8f }, stopAtEnd: true)
            .WaitUntil(T("m3.step4"), gm.CompPanel, doneWhenShown: true);
        return root;
    }
}
