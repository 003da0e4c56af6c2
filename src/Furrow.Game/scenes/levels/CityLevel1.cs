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
/// Mode 1, level 1, "The plough": morning over the farm; the farmer walks from the farmhouse to his parked tractor,
/// climbs aboard and starts the engine, drives to the implement shed where the plough is hitched (a cut scene whose
/// tractor backs onto the plough), and takes it up road A and left through the gate into the west field.
/// </summary>
public static class CityLevel1
{
    /// <summary>Where the parked tractor stands in the yard, and the driver's door beside it (on its south side).</summary>
    public static readonly Vector3 TractorAt = new(-26f, 0.1f, -100f);
    public static readonly Vector3 DoorAt = new(-26.5f, 0.05f, -102.5f);
    /// <summary>The implement shed, open to the south (the yard), and the start point across its opening.</summary>
    public static readonly Vector3 ShedAt = new(-18f, 0f, -86f);
    public static readonly Vector3 StartPointAt = new(-18f, 0f, -92.5f);
    /// <summary>
    /// Where the tractor stands with the plough on after the hitching (its hitched placement in the level catalogue), facing the road
    /// between the yard's trees.
    /// </summary>
    public static readonly Vector3 AfterHitching = new(-17f, 0.1f, -96f);
    public const float AfterHitchingYaw = 100f;
    /// <summary>The gateway in the west field's fence beside road A, which the finish line crosses (driven westwards).</summary>
    public static readonly Vector3 GateAt = new(FarmEnvironment.WestFenceX, 0f, FarmEnvironment.WestFieldGateZ);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 1");

        // 1. Content.
        // The opening over the farm: down from the sky to the farmer at his door (7 s; Lev1st hands over then).
        var opener = Empty(root, "CutScene1", Vector3.Zero);
        opener.AddComponent<Camera>(c => c.Depth = 3);
        opener.AddComponent<CutScene>(c => c.Duration = 7)
            .CameraAt(0, new Vector3(30f, 32f, -150f), new Vector3(-30f, 0f, -100f))
            .CameraAt(4, new Vector3(-6f, 9f, -122f), new Vector3(-30f, 1f, -108f))
            .CameraAt(7, new Vector3(-25f, 2.6f, -117f), new Vector3(-31f, 1.2f, -112f));
        gm.CutScenes![1] = opener;

        // The door of the parked tractor: walking into it offers the DOOR button.
        // Along the tractor's whole door side, wheels and corners included: a driver who walks up to that side
        // anywhere (into a wheel, round the back) is offered the door.
        Volume(root, "DoorOpen", "DoorOpen", DoorAt + new Vector3(0.5f, 1f, 0.4f), new Vector3(7f, 2f, 3.6f));

        // The implement shed with the plough standing in it; its volume is the plough itself ("Plough" hides it
        // and shows the plough on the tractor).
        Shed(root, "ImplementShed", ShedAt, 180f, new Vector3(10f, FarmBuildingHeight, 10f), FarmMaterials.BarnRed, FarmMaterials.Roof,
             sign: FarmMaterials.FuelYellow, floor: FarmMaterials.Stone, roofThickness: 0.3f);
        // Across the whole opening and just out in front of it: driving in anywhere, the tractor meets it.
        var firstPoint = Volume(root, "ShedStartPoint", "FirstPoint", StartPointAt + new Vector3(0, 1.5f, 0), new Vector3(9.6f, 3f, 3f)).Object;
        var ploughVolume = Volume(root, "PloughStand", "Plough", ShedAt + new Vector3(0f, 0.8f, 2f), new Vector3(3f, 1.6f, 2.5f)).Object;
        Part(ploughVolume, "Beam", MeshKind.Box, at: new Vector3(0, -0.3f, 0), size: new Vector3(2.4f, 0.25f, 0.3f), FarmMaterials.FuelRed);
        for (int i = 0; i < 3; i++)
            Part(ploughVolume, $"Share{i}", MeshKind.Box, at: new Vector3(-0.8f + i * 0.8f, -0.6f, -0.5f + i * 0.5f), size: new Vector3(0.12f, 0.4f, 0.5f), FarmMaterials.Metal);

        // The hitching, shown after the start point blacks out: the tractor backs into the shed onto the plough. The
        // actor is a kinematic tractor with the vehicle trigger, so its entry into "Plough" runs the task itself; the
        // task hides this cut scene and brings the real tractor back with the plough on.
        var hitching = Empty(root, "CutScene0", Vector3.Zero);
        hitching.AddComponent<Camera>(c => c.Depth = 3);
        var (actor, _) = ParkedTractor(hitching, "HitchingTractor", StartPointAt, 180f, Furrow.Game.Scenes.GameplayScene.TractorPaints[0]);
        // The cut scene's stand-in for the player's tractor looks like it: its paint, its flag.
        PaintLike.Tractor(actor, gm);
        actor.Tag = "Player";
        actor.AddComponent<PhysicsBody>(b => b.Mass = 3000f);
        var pcc = gm.Jeep1!.GetComponent<PlayerCollisionControl>();
        actor.AddComponent<PlayerCollisionControl>(c => { c.Player = pcc?.Player; c.Particles = gm.Particles; });
        hitching.AddComponent<CutScene>(c => { c.Duration = 6; c.EndsItself = false; })
            .CameraAt(0, new Vector3(-8f, 4.5f, -104f), new Vector3(-18f, 1f, -94f))
            .CameraAt(6, new Vector3(-11f, 3.5f, -99f), new Vector3(-18f, 1f, -86f))
            .Actor(actor,
                new ActorKey(0, new Vector3(-18f, 0f, -98f), 180f),
                new ActorKey(1, new Vector3(-18f, 0f, -98f), 180f),
                new ActorKey(5.5, new Vector3(-18f, 0f, -86.5f), 180f));
        hitching.SetActive(false);
        gm.CutScenes[0] = hitching;

        // The gate to the west field: its two leaves swung open against the fence inside, the finish line across the
        // gateway, the farm hands either side waving the plough through, and the field's sign by the road.
        float gw = FarmEnvironment.WestFieldGateWidth;
        var gate = Empty(root, "FieldGate", GateAt);
        foreach (float side in new[] { -1f, 1f })
        {
            Part(gate, "GatePost", MeshKind.Box, at: new Vector3(0f, 0.8f, side * gw / 2f), size: new Vector3(0.25f, 1.6f, 0.25f), FarmMaterials.Wood, true);
            var leaf = Empty(gate, "Leaf", new Vector3(-2.1f, 0f, side * (gw / 2f - 0.4f)));
            foreach (float y in new[] { 0.4f, 0.75f, 1.1f })
                Part(leaf, "Bar", MeshKind.Box, at: new Vector3(0f, y, 0f), size: new Vector3(4f, 0.1f, 0.06f), FarmMaterials.White, true);
            Part(leaf, "Brace", MeshKind.Box, at: new Vector3(0f, 0.75f, 0f), size: new Vector3(4.1f, 0.08f, 0.06f), FarmMaterials.White, true,
                 Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.18f));
        }
        var (line, confetti) = FinishLine(root, "FieldGateLine", GateAt + new Vector3(-1f, 0f, 0f), 270f, width: gw - 1f);
        var placeAfter = Empty(root, "VehiclePosition", GateAt + new Vector3(-12f, 0.1f, 0f), Yaw(270f));
        var foji = Empty(root, "Foji", GateAt + new Vector3(-3f, 0f, -gw / 2f - 1.2f), Yaw(0f));
        Figure(foji, FarmMaterials.Leaves);
        var salute = Empty(root, "SaluteFoji", GateAt + new Vector3(-3f, 0f, gw / 2f + 1.2f), Yaw(180f));
        Figure(salute, FarmMaterials.FuelRed);
        WireFinish(line, confetti, placeAfter, salute, foji);
        var sign = Empty(root, "FieldSign", GateAt + new Vector3(0.8f, 0f, gw / 2f + 1.2f));
        Part(sign, "Post", MeshKind.Box, at: new Vector3(0, 1f, 0), size: new Vector3(0.15f, 2f, 0.15f), FarmMaterials.Wood, true);
        Part(sign, "Board", MeshKind.Box, at: new Vector3(0.08f, 2f, 0), size: new Vector3(0.1f, 0.8f, 1.6f), FarmMaterials.FuelYellow, true);

        // 2. Opening state: the tractor parked in the yard (held until its engine runs), the door marker beside it,
        // the marker cube at the gate, the fixed camera of the end looking at the gate.
        opening.Place(gm.Jeep1, TractorAt, 90f).Hold(gm.Jeep1)
               .Place(gm.DoorPoint, DoorAt, 0f).Show(gm.DoorPoint)
               .Place(gm.twoCube, GateAt + new Vector3(2f, 0.5f, -FarmEnvironment.WestFieldGateWidth / 2f - 1.5f), 0f);
        // From inside the field, looking back at the gate as the plough comes through.
        var camPos = GateAt + new Vector3(-16f, 6f, -4f);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(GateAt + new Vector3(0f, 1.2f, 2f) - camPos, Vector3.UnitY));
        // The level's buttons from the start (pause is always at hand); when the opening has gone, the walking hint
        // (Lev1st brings the walking controls and the morning's words, at once when the opening is skipped).
        opening.Show(gm.ControlBtns);
        opening.When(opener, shown: false).Show(gm.DriverCnvs);
        // Aboard: the START ENGINE button; the engine running lets the tractor go.
        opening.When(gm.Jeep1, shown: true).Show(gm.LevelPanels);
        // The engine is off until START ENGINE; when it runs, the tractor is let go.
        var engineRunning = gm.Jeep1?.GetChild(12);
        opening.Hide(engineRunning);
        opening.When(engineRunning, shown: true).Release();
        LevelKit.PopUp(root, gm, ctx.OpeningPopUp, T("m1l1.popup0.title"), T("m1l1.popup0.message"));

        // 3. Plan.
        var startEngine = gm.LevelPanels?.Find("StartEngine")?.GetComponent<UiButton>();
        var doorButton = gm.DoorBtn?.GetComponent<UiButton>();
        root.AddComponent<LevelPlan>()
            .WaitFor(T("m1l1.step1"), opener)
            .Press(T("m1l1.step2"), ctx.PopUpButton(ctx.OpeningPopUp), gm.PopUpLevels![ctx.OpeningPopUp])
            .WalkTo(T("m1l1.step3"), gm.DoorPoint, gm.DoorBtn, doneWhenShown: true,
                new Vector3(-29.5f, 0, -110f), new Vector3(-27.5f, 0, -105.5f), DoorAt)
            .Press(T("m1l1.step4"), doorButton)
            .Press(T("m1l1.step5"), startEngine, gm.LevelPanels)
            .DriveTo(T("m1l1.step6"), firstPoint,
                new[] { TractorAt, new Vector3(-21.5f, 0, -99.5f), new Vector3(-18.5f, 0, -96.5f), StartPointAt + new Vector3(0, 0, 0.5f) },
                new[] { 0f, 8f, 6f, 4f }, stopAtEnd: true)
            .WaitFor(T("m1l1.step7"), hitching)
            // Out between the yard's trees onto road A, north, and left in through the field gate.
            .DriveTo(T("m1l1.step8"), line, gm.CompPanel, doneWhenShown: true,
                new[]
                {
                    AfterHitching, new Vector3(-10f, 0, -98.5f), new Vector3(-3.5f, 0, -96.5f), new Vector3(0f, 0, -88f), new Vector3(0f, 0, -60f),
                    new Vector3(-1f, 0, -52f), new Vector3(-6f, 0, GateAt.Z - 1.5f), GateAt, GateAt + new Vector3(-12f, 0, 0),
                },
                new[] { 0f, 8f, 10f, 12f, 18f, 10f, 8f, 8f, 8f }, stopAtEnd: true);
        return root;
    }
}
