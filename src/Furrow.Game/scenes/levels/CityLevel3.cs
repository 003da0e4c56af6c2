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
/// Mode 1, level 3, "The market road to the seed store": from the farmyard north along road A through two
/// checkpoints, past the cows, a stop at the fuel station, round the corner onto road B, a third checkpoint, past
/// the sheep and the pond, to the seed store by the market. There the seeder is hitched (a cut scene whose tractor
/// backs onto it), and the field beside the store is sown strip by strip until the bar reaches 448. The tractor
/// starts where it is authored (the set-up does not place it).
/// </summary>
public static class CityLevel3
{
    public static readonly Vector3 TractorStart = new(0f, 0.1f, -112f);
    /// <summary>The seed store, south of road B by the market, open to the road, and the start point before it.</summary>
    public static readonly Vector3 SeedStoreAt = new(120f, 0f, 44f);
    public static readonly Vector3 StartPointAt = new(120f, 0f, 50.5f);
    public static readonly Vector3 MarketAt = new(142f, 0f, FarmEnvironment.RoadBz);
    /// <summary>The checkpoints along the way: the sheet places them here and the plan drives through them.</summary>
    public static readonly Vector3 Checkpoint1At = new(0f, 0f, -64f), Checkpoint2At = new(0f, 0f, -6f), Checkpoint3At = new(28f, 0f, FarmEnvironment.RoadBz);
    /// <summary>Where the tractor stands with the seeder on (its hitched placement in the level catalogue): at the field's
    /// north-east corner, facing south down its first row.</summary>
    public static readonly Vector3 AfterHitching = new(109f, 0.1f, 49f);
    /// <summary>The plot to sow, on the far east field: 48 columns of 0.45 m by 14 rows of 1.5 m, 672 tiles.</summary>
    public static readonly Vector3 PlotAt = new(100f, 0f, 24f);
    public static readonly Vector2 PlotSize = new(21.6f, 21f);
    public static readonly Vector2 TileSize = new(0.45f, 1.5f);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 3");
        float bz = FarmEnvironment.RoadBz, cut = FarmEnvironment.CornerCut;

        // 1. Content: the road's tasks, then the seed store and the field.
        Checkpoint(root, "Checkpoint1", Checkpoint1At, 0f);
        Checkpoint(root, "Checkpoint2", Checkpoint2At, 0f);
        Checkpoint(root, "Checkpoint3", Checkpoint3At, 90f);
        // Under the fuel station's canopy: the tractor stops here for its tank.
        Volume(root, "FuelStop", "Fuel", FarmEnvironment.FuelStationAt + new Vector3(0f, 1.5f, 0f), new Vector3(7f, 3f, 4f));

        // The seed store: sacks on pallets, the seeder standing at the back. "Seeding" hides the volume's parent, so
        // the volume sits under the seeder it stands for, which goes with it.
        var store = Shed(root, "SeedStore", SeedStoreAt, 0f, new Vector3(10f, FarmBuildingHeight, 10f), FarmMaterials.WallWhite, FarmMaterials.Roof,
                         sign: FarmMaterials.Leaves, floor: FarmMaterials.Stone, roofThickness: 0.3f);
        for (int i = 0; i < 3; i++)
            Part(store, $"Sacks{i}", MeshKind.Box, at: new Vector3(-3.6f, 0.45f, -3f + i * 1.6f), size: new Vector3(1.2f, 0.9f, 1.2f), FarmMaterials.Hay, true);
        // Across the whole opening and just out in front of it: driving in anywhere, the tractor meets it.
        var firstPoint = Volume(root, "StoreStartPoint", "FirstPoint", StartPointAt + new Vector3(0, 1.5f, 0), new Vector3(9.6f, 3f, 3f)).Object;
        var seeder = Empty(root, "StandingSeeder", SeedStoreAt + new Vector3(0f, 0f, -2.8f));
        Part(seeder, "Hopper", MeshKind.Box, at: new Vector3(0, 0.9f, 0), size: new Vector3(2.4f, 0.7f, 0.9f), FarmMaterials.Leaves);
        for (int i = 0; i < 6; i++)
            Part(seeder, $"Coulter{i}", MeshKind.Cylinder, at: new Vector3(-1.0f + i * 0.4f, 0.3f, 0), size: new Vector3(0.06f, 0.6f, 0.06f), FarmMaterials.DarkMetal);
        Volume(seeder, "Seeding", "Seeding", new Vector3(0, 0.8f, 0.2f), new Vector3(3f, 1.6f, 2.5f));

        // The market beyond the store, where the road ends.
        var market = Empty(root, "Market", MarketAt);
        foreach (float z in new[] { -9f, 9f })
        {
            var stall = Empty(market, "Stall", new Vector3(0f, 0f, z));
            SolidBox(stall, "Counter", new Vector3(0, 0.6f, 0), new Vector3(4f, 1.2f, 2f), FarmMaterials.Wood);
            SightOnly(Part(stall, "Awning", MeshKind.Box, at: new Vector3(0, 2.6f, 0), size: new Vector3(4.4f, 0.15f, 2.6f), z < 0 ? FarmMaterials.FuelRed : FarmMaterials.FuelYellow, true));
            for (int i = 0; i < 4; i++)
                Part(stall, "Crate", MeshKind.Box, at: new Vector3(-1.5f + i, 1.4f, 0), size: new Vector3(0.7f, 0.4f, 0.7f), FarmMaterials.Hay, true);
        }

        // The hitching, after the start point blacks out: a kinematic tractor with the vehicle trigger backs into the
        // store onto the seeder; its entry into "Seeding" runs the task, which hides this cut scene and brings the
        // real tractor back with the seeder on.
        var hitching = Empty(root, "CutScene3", Vector3.Zero);
        hitching.AddComponent<Camera>(c => c.Depth = 3);
        var (actor, _) = ParkedTractor(hitching, "HitchingTractor", StartPointAt, 0f, GameplayScene.TractorPaints[0]);
        // The cut scene's stand-in for the player's tractor looks like it: its paint, its flag.
        PaintLike.Tractor(actor, gm);
        actor.Tag = "Player";
        actor.AddComponent<PhysicsBody>(b => b.Mass = 3000f);
        var pcc = gm.Jeep1!.GetComponent<PlayerCollisionControl>();
        actor.AddComponent<PlayerCollisionControl>(c => { c.Player = pcc?.Player; c.Particles = gm.Particles; });
        hitching.AddComponent<CutScene>(c => { c.Duration = 6; c.EndsItself = false; })
            .CameraAt(0, SeedStoreAt + new Vector3(9f, 4.5f, 16f), SeedStoreAt + new Vector3(0f, 1f, 7f))
            .CameraAt(6, SeedStoreAt + new Vector3(6f, 3.5f, 12f), SeedStoreAt + new Vector3(0f, 1f, -1f))
            .Actor(actor,
                new ActorKey(0, SeedStoreAt + new Vector3(0f, 0f, 11f), 0f),
                new ActorKey(1, SeedStoreAt + new Vector3(0f, 0f, 11f), 0f),
                new ActorKey(5.5, SeedStoreAt + new Vector3(0f, 0f, -0.5f), 0f));
        hitching.SetActive(false);
        gm.CutScenes![3] = hitching;

        // The field: dry crust on the far east field, sown tile by tile; its headlands lift the drills.
        var (plot, _) = CountedTiles(root, "Plot", PlotAt, PlotSize, TileSize, "Dry", FarmMaterials.DrySoil, FarmMaterials.Sown);
        float half = PlotSize.Y / 2f;
        Volume(root, "HeadlandSouth", "UP&Down", PlotAt + new Vector3(0, TileHeight / 2, -half - 1.2f), new Vector3(PlotSize.X + 4f, TileHeight, 2f));
        Volume(root, "HeadlandNorth", "UP&Down", PlotAt + new Vector3(0, TileHeight / 2, half + 1.2f), new Vector3(PlotSize.X + 4f, TileHeight, 2f));
        // North of the headland turns, so working the field never passes it again (each entry shows the seeder's button).
        var field = Volume(root, "FieldGateway", "Field", new Vector3(AfterHitching.X, 1.5f, AfterHitching.Z - 3.5f), new Vector3(6f, 3f, 1.5f)).Object;

        // 2. Opening state: the tractor in the farmyard facing north; where the hitching leaves it; the marker cube and
        // the bomb of the start point by the store; the fixed camera of the end over the field.
        opening.Place(gm.Jeep1, TractorStart, 0f)
               .Place(gm.twoCube, SeedStoreAt + new Vector3(6.5f, 0.5f, 7f), 0f)
               .Place(gm.Bomb, SeedStoreAt + new Vector3(-6.5f, 0.4f, 6f), 0f)
               .Show(gm.ControlBtns);
        var camPos = PlotAt + new Vector3(-16f, 11f, half + 10f);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(PlotAt - camPos, Vector3.UnitY));
        // With the seeder come its drills, riding raised; the seeder's button (SOW in this level) lowers them; the bar comes up with them.
        // A view over the seeder onto the field behind it (the market road's low view would look into the hopper).
        opening.When(gm.Equipment?[1], shown: true).Show(gm.Equipment?[7]).SetCamera(gm.CarCamera, 12f, 4.5f);
        opening.When(gm.Equipment?[6], shown: true).Show(gm.SliderBar);
        var lower = gm.OzarBtns?[0]?.GetComponent<UiButton>();
        LevelKit.ButtonLabel(root, lower, T("btn.sow"));
        opening.OnClick(lower).Show(gm.Equipment?[6]).Hide(gm.Equipment?[7], gm.OzarBtns?[0]);
        LevelKit.PopUp(root, gm, ctx.OpeningPopUp, T("m1l3.popup2.title"),
            T("m1l3.popup2.message"));
        // The fuel stop's words (pop-up 8, which the fuel task shows).
        LevelKit.PopUp(root, gm, 8, T("m1l3.popup8.title"), T("m1l3.popup8.message"));

        // 3. Plan: what the player does, in order; each step waits on the task state it brings about.
        var cp1 = root.Find("Checkpoint1/Volume");
        var cp2 = root.Find("Checkpoint2/Volume");
        var cp3 = root.Find("Checkpoint3/Volume");
        var fuel = root.Find("FuelStop");
        root.AddComponent<LevelPlan>()
            .Press(T("m1l3.step1"), ctx.PopUpButton(ctx.OpeningPopUp), gm.PopUpLevels?[ctx.OpeningPopUp])
            .DriveTo(T("m1l3.step2"), cp1,
                new[] { TractorStart, Checkpoint1At, new Vector3(0, 0, -40) }, new[] { 0f, 24f, 24f })
            .DriveTo(T("m1l3.step3"), cp2,
                new[] { Checkpoint1At, Checkpoint2At, new Vector3(0, 0, 10) }, new[] { 24f, 24f, 24f })
            .DriveTo(T("m1l3.step4"), fuel,
                new[] { Checkpoint2At, new Vector3(0, 0, 18), new Vector3(0, 0, 25), new Vector3(0, 0, 32) }, new[] { 24f, 12f, 5f, 5f })
            .Press(T("m1l3.step5"), ctx.PopUpButton(8), gm.PopUpLevels?[8])
            // Round the paved corner: its two bends, where road A meets the apron and where the apron meets road B.
            .DriveTo(T("m1l3.step6"), cp3,
                new[] { new Vector3(0, 0, 25), new Vector3(0, 0, bz - cut - 2f), new Vector3(cut + 2f, 0, bz), Checkpoint3At, new Vector3(44, 0, bz) },
                new[] { 5f, 18f, 14f, 20f, 20f })
            .DriveTo(T("m1l3.step7"), firstPoint,
                new[] { Checkpoint3At, new Vector3(80, 0, bz), new Vector3(110, 0, bz), new Vector3(117f, 0, bz - 2f), StartPointAt + new Vector3(0, 0, 1f) },
                new[] { 20f, 24f, 22f, 9f, 6f }, stopAtEnd: true)
            .WaitFor(T("m1l3.step8"), hitching)
            .DriveTo(T("m1l3.step9"), field, gm.OzarBtns?[0], doneWhenShown: true,
                new[] { AfterHitching, AfterHitching - new Vector3(0, 0, 6f) }, new[] { 0f, 5f }, stopAtEnd: true)
            .Press(T("m1l3.step10"), lower)
            .Cover(T("m1l3.step11"), new FieldArea(PlotAt, PlotSize, 0f, RowSpacing: 3.6f, Headland: 7f), gm.CompPanel, doneWhenShown: true, speedKmh: 11f, tiles: plot.Find("Tiles"));
        return root;
    }
}
