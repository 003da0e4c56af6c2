using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Props;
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
/// Mode 1, level 5, "Change of tractor": the small tractor (<c>Jeep2</c>) comes up road A from the south end and
/// turns right through the gate into the machine yard; there ("FirstPoint") the driver climbs down and walks over to the
/// big tractor (<c>Jeep1</c>) in a six-second cut scene; the big tractor drives up to the trolley's drawbar
/// ("Trolly": hitched) and takes it up road A to the grain store, where the finish line is.
/// </summary>
public static class CityLevel5
{
    public static readonly Vector3 SmallTractorStart = new(0f, 0.1f, -128f);
    /// <summary>The yard's gate in its fence along road A, and its width.</summary>
    public static readonly Vector3 GateAt = new(12f, 0f, -81f);
    public const float GateWidth = 10f;
    /// <summary>What the change of tractor watches: the yard inside its fences and the gateway, 2 m out onto the grass before it.</summary>
    public static readonly Vector3 YardAt = new(27f, 0f, -81f);
    public static readonly Vector3 YardSize = new(34f, 3f, 31f);
    public static readonly Vector3 BigTractorAt = new(24f, 0.1f, -92f);
    public static readonly Vector3 TrolleyAt = new(34f, 0f, -80f);
    /// <summary>Where the hitched tractor stands: 4.7 m ahead of the trolley, facing the gate, the trolley at its hitch.</summary>
    public static readonly Vector3 HitchedAt = new(29.3f, 0.1f, -80f);
    /// <summary>How much bigger the big tractor is drawn (and built) than the small one.</summary>
    public const float BigTractorScale = 1.25f;
    public static readonly Vector3 FinishAt = new(0f, 0f, -8f);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 5");

        // 1. Content. The machine yard east of road A: gravel, a shed, a diesel tank, fences and a gate sign.
        var yard = Empty(root, "MachineYard", Vector3.Zero);
        LevelKit.Slab(yard, "Gravel", new Vector3(28f, 0f, -81f), new Vector2(32f, 30f), FarmMaterials.Stone, map: MapKind.Yard);
        LevelKit.Slab(yard, "GateTrack", new Vector3(8f, 0f, -81f), new Vector2(10f, 7f), FarmMaterials.Dirt, map: MapKind.Track);
        var shed = Shed(yard, "MachineShed", new Vector3(42f, 0f, -90f), 270f, new Vector3(10f, 5f, 8f), FarmMaterials.BarnRed, FarmMaterials.Roof);
        HayBale(shed, new Vector3(-2.5f, 0f, -1.5f));
        HayBale(shed, new Vector3(2.5f, 0f, -1.5f));
        Part(shed, "OldPlough", MeshKind.Box, at: new Vector3(0f, 0.35f, -1f), size: new Vector3(2.2f, 0.4f, 1.2f), FarmMaterials.FuelRed, true);
        var tank = Empty(yard, "DieselTank", new Vector3(20f, 0f, -94f));
        Part(tank, "Tank", MeshKind.Cylinder, at: new Vector3(0, 1.2f, 0), size: new Vector3(1.8f, 2.4f, 1.8f), FarmMaterials.Leaves, true);
        Part(tank, "Hose", MeshKind.Box, at: new Vector3(0.95f, 1.0f, 0), size: new Vector3(0.1f, 1.4f, 0.1f), FarmMaterials.Black, true);
        tank.AddComponent<CylinderCollider>(c => { c.Radius = 0.9f; c.Height = 2.4f; c.Center = new Vector3(0, 1.2f, 0); });
        Fence(yard, "NorthFence", new Vector2(12f, -65f), new Vector2(44f, -65f));
        Fence(yard, "SouthFence", new Vector2(12f, -97f), new Vector2(38f, -97f));
        // The road side: fenced but for the gate, so the way in is the gate.
        Fence(yard, "WestFenceS", new Vector2(12f, -97f), new Vector2(12f, GateAt.Z - GateWidth / 2f));
        Fence(yard, "WestFenceN", new Vector2(12f, GateAt.Z + GateWidth / 2f), new Vector2(12f, -65f));
        var sign = Empty(yard, "GateSign", new Vector3(12f, 0f, -86.5f), Yaw(270f));
        Part(sign, "Post", MeshKind.Box, at: new Vector3(0, 1.1f, 0), size: new Vector3(0.15f, 2.2f, 0.15f), FarmMaterials.Wood, true);
        Part(sign, "Board", MeshKind.Box, at: new Vector3(0, 2.1f, 0.1f), size: new Vector3(2.2f, 0.8f, 0.06f), FarmMaterials.FuelYellow, true);
        foreach (var (x, z) in new[] { (18f, -70f), (19.3f, -70.2f), (18.6f, -69f) })
            Part(yard, "Tyre", MeshKind.Cylinder, at: new Vector3(x, 0.25f, z), size: new Vector3(1.3f, 0.5f, 1.3f), FarmMaterials.Rubber, true);

        // The yard, from just outside its gate to its far side: turning in through the gate, the small tractor stops
        // and the driver changes tractors.
        var gate = Volume(root, "MachineYard", "FirstPoint", YardAt + new Vector3(0f, 1.5f, 0f), YardSize).Object;

        // The big tractor's model stands where the drivable one appears, until it does: nothing collides with it (they
        // overlap), but the chase camera stops at it.
        var (standIn, _) = ParkedTractor(yard, "BigTractorParked", BigTractorAt - new Vector3(0, 0.1f, 0), 0f, GameplayScene.TractorPaints[0], ParkedHull.SightOnly);
        standIn.LocalScale = new Vector3(BigTractorScale);
        PaintLike.Tractor(standIn, gm);
        root.AddComponent<StandIn>(s => { s.Model = standIn; s.Real = gm.Jeep1; });

        // The change of tractor, six seconds: the driver climbs down at the gate and walks to the big tractor.
        var change = Empty(root, "CutScene7 ChangeOfTractor", Vector3.Zero);
        change.AddComponent<Camera>(c => c.Depth = 3);
        // From beside the small tractor, stopped in the gateway.
        var walker = Empty(change, "Driver", GateAt + new Vector3(-1.5f, 0f, -2f), Yaw(120f));
        Figure(walker, FarmMaterials.BarnRed);
        change.AddComponent<CutScene>(c => { c.Duration = 6; c.EndsItself = false; c.Skippable = false; })
            .CameraAt(0, new Vector3(6f, 5f, -70f), GateAt + new Vector3(2f, 1f, -3f))
            // From the gate's side of the yard, where the diesel tank does not stand in front of the big tractor.
            .CameraAt(6, new Vector3(15f, 4.5f, -85f), BigTractorAt + new Vector3(0f, 1f, 2f))
            .Actor(walker,
                new ActorKey(0.6, GateAt + new Vector3(-1.5f, 0f, -2f), 120f),
                new ActorKey(4.8, BigTractorAt + new Vector3(-1.4f, 0f, 0.6f), 150f),
                new ActorKey(6, BigTractorAt + new Vector3(-1.1f, 0f, 0.2f), 90f));
        change.SetActive(false);
        gm.CutScenes![7] = change;

        // The trolley's drawbar: driving up to it hitches the trolley (once: the volume goes at the entry).
        var hitch = Volume(root, "TrolleyDrawbar", "Trolly", new Vector3(29f, 1.5f, -80f), new Vector3(4f, 3f, 4f)).Object;

        // The grain store up road A, with the finish line before it.
        var store = Shed(root, "GrainStore", new Vector3(13f, 0f, -6f), 270f, new Vector3(8f, 4.5f, 6f), FarmMaterials.WallWhite, FarmMaterials.Roof);
        for (int i = 0; i < 4; i++)
            Part(store, "Sack", MeshKind.Box, at: new Vector3(-2.5f + i * 1.6f, 0.35f, -1.5f), size: new Vector3(1.1f, 0.7f, 0.8f), FarmMaterials.Hay, true);
        var (line, confetti) = FinishLine(root, "FinishLine", FinishAt, 0f);
        WireFinish(line, confetti, Empty(root, "VehiclePosition", FinishAt + new Vector3(0f, 0.1f, 10f)), store, store);

        // 2. Opening state. The small tractor at the south end of road A facing north (the set-up places it at its
        // start placement); the big tractor, hidden, where the cut scene leaves the driver; the trolley in the yard;
        // the glowing mark before the finish line.
        opening.Place(gm.Jeep2, SmallTractorStart, 0f)
               .Place(gm.Jeep1, BigTractorAt, 0f)
               .Scale(gm.Jeep1, BigTractorScale)
               .Place(gm.DummyTrolly, TrolleyAt, 270f)
               .Show(gm.DummyTrolly)
               .Place(gm.ScndPoint, FinishAt + new Vector3(0f, 0.06f, -9f), 0f);
        var camPos = FinishAt + new Vector3(9f, 4.5f, 10f);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(FinishAt + new Vector3(0f, 1.2f, -4f) - camPos, Vector3.UnitY));

        // The words: the set-up's pop-up hands over the level's buttons, and so does the big tractor's.
        LevelKit.PopUp(root, gm, ctx.OpeningPopUp, T("m1l5.popup4.title"),
            T("m1l5.popup4.message"));
        LevelKit.PopUp(root, gm, 5, T("m1l5.popup5.title"),
            T("m1l5.popup5.message"));
        ctx.PopUpButton(ctx.OpeningPopUp)?.Shows(gm.ControlBtns!);
        ctx.PopUpButton(5)?.Shows(gm.ControlBtns!);

        // 3. Plan.
        root.AddComponent<LevelPlan>()
            .Press(T("m1l5.step1"), ctx.PopUpButton(ctx.OpeningPopUp), gm.PopUpLevels![ctx.OpeningPopUp])
            .DriveTo(T("m1l5.step2"), gate,
                new[] { SmallTractorStart, new Vector3(0, 0, -96), new Vector3(3, 0, -85), new Vector3(10, 0, -81.5f), new Vector3(20, 0, -81) },
                new[] { 0f, 22f, 12f, 9f, 8f })
            .WaitUntil(T("m1l5.step3"), gm.Jeep1, doneWhenShown: true)
            .Press(T("m1l5.step4"), ctx.PopUpButton(5), gm.PopUpLevels[5])
            .DriveTo(T("m1l5.step5"), hitch, gm.Equipment![9], doneWhenShown: true,
                new[] { BigTractorAt, new Vector3(25.5f, 0, -86), new Vector3(29f, 0, -80), new Vector3(30f, 0, -76) },
                new[] { 0f, 7f, 6f, 5f })
            .DriveTo(T("m1l5.step6"), line, gm.CompPanel, doneWhenShown: true,
                new[]
                {
                    HitchedAt, new Vector3(18f, 0, -80.5f), new Vector3(9f, 0, -80.5f), new Vector3(3f, 0, -75f), new Vector3(0f, 0, -64f),
                    new Vector3(0f, 0, -20f), FinishAt, FinishAt + new Vector3(0, 0, 14f),
                },
                new[] { 0f, 9f, 8f, 7f, 10f, 20f, 18f, 12f }, stopAtEnd: true);
        return root;
    }
}
