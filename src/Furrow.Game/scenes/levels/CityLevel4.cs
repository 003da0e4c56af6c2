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
/// Mode 1, level 4, "The stone row": a flight over the stony strip east of road A; the tractor drives to the
/// workshop where the rock drill is fitted (a cut scene that hands the tractor back when it ends), bumps the marker
/// post at the head of the row (the DRILL button comes up: it lowers the drill), drills every stone along the row
/// (once drilling starts the tractor keeps to the row), past the blasted rocks, and crosses the finish line.
/// </summary>
public static class CityLevel4
{
    /// <summary>The row runs east along z = −6 from the workshop to the finish line.</summary>
    public const float RowZ = -6f;
    public static readonly Vector3 TractorStart = new(0f, 0.1f, -44f);
    /// <summary>The workshop beside the row's head, its opening to the west: the tractor turns into it off road A.</summary>
    public static readonly Vector3 WorkshopAt = new(13f, 0f, 3f);
    /// <summary>In the workshop's opening.</summary>
    public static readonly Vector3 StartPointAt = new(9.5f, 0f, 3f);
    /// <summary>Where the fitting leaves the tractor (its hitched placement in the level catalogue): at the head of the row, facing along it.</summary>
    public static readonly Vector3 RowStart = new(17f, 0.1f, RowZ);
    public static readonly Vector3 PostAt = new(24f, 0f, RowZ);
    public static readonly Vector3 FinishAt = new(92f, 0f, RowZ);
    public const float FirstStoneX = 31f, StoneSpacing = 7f;
    public const int Stones = 8;

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 4");

        // 1. Content.
        // The opening: a flight along the row from its far end back to the road where the tractor waits (13 s;
        // Lev4th hands over then).
        var opener = Empty(root, "CutScene4", Vector3.Zero);
        opener.AddComponent<Camera>(c => c.Depth = 3);
        opener.AddComponent<CutScene>(c => c.Duration = 13)
            .CameraAt(0, new Vector3(110f, 22f, -30f), new Vector3(70f, 0f, RowZ))
            .CameraAt(6, new Vector3(60f, 9f, -18f), new Vector3(35f, 0f, RowZ))
            .CameraAt(10, new Vector3(24f, 6f, -16f), WorkshopAt + new Vector3(0, 1f, 0))
            // Over the road's east side clear of its trees' crowns, then down behind the tractor.
            .CameraAt(11.5, new Vector3(6f, 6.5f, -34f), TractorStart + new Vector3(0, 1f, 0))
            .CameraAt(13, new Vector3(4f, 3.5f, -54f), TractorStart + new Vector3(0, 1f, 0));
        gm.CutScenes![4] = opener;

        // The workshop, open to the row; the start point across its opening.
        var shop = Shed(root, "Workshop", WorkshopAt, 270f, new Vector3(8f, FarmBuildingHeight, 8f), FarmMaterials.Metal, FarmMaterials.Roof,
                        sign: FarmMaterials.FuelYellow, floor: FarmMaterials.Stone, roofThickness: 0.3f);
        Part(shop, "Bench", MeshKind.Box, at: new Vector3(2.5f, 0.5f, 2.5f), size: new Vector3(2.4f, 1f, 0.8f), FarmMaterials.Wood, true);
        var firstPoint = Volume(root, "WorkshopStartPoint", "FirstPoint", StartPointAt + new Vector3(0, 1.5f, 0), new Vector3(3f, 3f, 7.4f)).Object;

        // The fitting: the mechanic walks round the tractor to its hitch. When it ends it hands the tractor back.
        var fitting = Empty(root, "CutScene5", Vector3.Zero);
        fitting.AddComponent<Camera>(c => c.Depth = 3);
        var mechanic = Empty(fitting, "Mechanic", WorkshopAt);
        Figure(mechanic, FarmMaterials.FuelYellow);
        fitting.AddComponent<CutScene>(c => c.Duration = 5)
            .CameraAt(0, RowStart + new Vector3(-7f, 3.5f, -6f), RowStart + new Vector3(-1f, 1f, 0))
            .CameraAt(5, RowStart + new Vector3(-8f, 2.6f, 3.5f), RowStart + new Vector3(-2.5f, 1f, 0))
            // Out of the workshop's opening and round its corner to the tractor's hitch.
            .Actor(mechanic,
                new ActorKey(0, WorkshopAt + new Vector3(-1f, 0f, 0f), 270f),
                new ActorKey(1.2, WorkshopAt + new Vector3(-5f, 0f, -1f), 200f),
                new ActorKey(3, RowStart + new Vector3(-3.2f, -0.1f, 1.2f), 120f),
                new ActorKey(5, RowStart + new Vector3(-3.2f, -0.1f, 1.2f), 90f));
        fitting.SetActive(false);
        gm.CutScenes[5] = fitting;

        // The marker post at the head of the row: a bump on it brings up the DRILL button.
        var post = Empty(root, "MarkerPost", PostAt);
        post.Tag = "Stoper";
        Part(post, "Post", MeshKind.Cylinder, at: new Vector3(0, 0.7f, 0), size: new Vector3(0.35f, 1.4f, 0.35f), FarmMaterials.FuelRed);
        Part(post, "Band", MeshKind.Cylinder, at: new Vector3(0, 1.0f, 0), size: new Vector3(0.37f, 0.25f, 0.37f), FarmMaterials.White);
        post.AddComponent<CylinderCollider>(c => { c.Radius = 0.2f; c.Height = 1.4f; c.Center = new Vector3(0, 0.7f, 0); });

        // The row: a gravel strip with its stones, each a volume the drill meets (child 0 its dust and hole).
        Part(root, "RowStrip", MeshKind.Box, at: new Vector3((PostAt.X + FinishAt.X) / 2f, 0.015f, RowZ), size: new Vector3(FinishAt.X - PostAt.X + 8f, 0.02f, 3.2f), FarmMaterials.Dirt, true)
            .Object.AddComponent<MapFeature>(f => { f.Kind = MapKind.Plot; f.Size = new Vector2(FinishAt.X - PostAt.X + 8f, 3.2f); });
        for (int i = 0; i < Stones; i++)
        {
            var at = new Vector3(FirstStoneX + i * StoneSpacing, 0.4f, RowZ);
            var stone = Empty(root, $"Stone{i}", at);
            stone.Tag = "StonesDrill";
            stone.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Sphere; p.Dimensions = new Vector3(1.3f, 0.8f, 1.1f); p.Material = FarmMaterials.Stone; });
            stone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1.6f, 2.4f, 1.6f); c.Center = new Vector3(0, 0.8f, 0); });
            var hole = Empty(stone, "DustAndHole", new Vector3(0, -0.38f, 0));
            Part(hole, "Hole", MeshKind.Cylinder, at: Vector3.Zero, size: new Vector3(0.9f, 0.02f, 0.9f), FarmMaterials.Black);
            hole.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Dust; e.Rate = 60; e.Extent = new Vector3(1.5f, 1f, 1.5f); });
            hole.SetActive(false);
        }
        // The blasted rocks either side of the row: a touch and the level is lost.
        foreach (var (x, side) in new[] { (34f, -1), (45f, 1), (57f, -1), (66f, 1), (78f, -1), (86f, 1) })
        {
            var rock = Empty(root, "BlastedRock", new Vector3(x, 0.5f, RowZ + side * 4.2f));
            rock.Tag = "BlastStone";
            rock.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Sphere; p.Dimensions = new Vector3(1.6f, 1.1f, 1.4f); p.Material = FarmMaterials.DarkMetal; });
            rock.AddComponent<SphereCollider>(c => c.Radius = 0.7f);
        }

        var (line, confetti) = FinishLine(root, "RowEnd", FinishAt, 90f, width: 7f);
        var placeAfter = Empty(root, "VehiclePosition", FinishAt + new Vector3(10f, 0.1f, 0f), Yaw(90f));
        var foji = Empty(root, "Foji", FinishAt + new Vector3(3f, 0f, -5f), Yaw(0f));
        Figure(foji, FarmMaterials.Leaves);
        var salute = Empty(root, "SaluteFoji", FinishAt + new Vector3(3f, 0f, 5f), Yaw(180f));
        Figure(salute, FarmMaterials.FuelRed);
        WireFinish(line, confetti, placeAfter, salute, foji);

        // 2. Opening state: the tractor on road A (Lev4th shows it), the dust cloud at the
        // first stone, the end camera by the finish; the level's buttons from the start, so a pause is always at hand.
        opening.Place(gm.Jeep1, TractorStart, 0f)
               .Place(gm.CamDust, new Vector3(FirstStoneX, 1f, RowZ + 2.5f), 0f)
               .Show(gm.ControlBtns);
        var camPos = FinishAt + new Vector3(14f, 6f, -13f);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(FinishAt + new Vector3(-3f, 1.2f, 0) - camPos, Vector3.UnitY));
        // The fitting hands the tractor back when it ends (or is skipped): unfrozen, under the chase camera, with the
        // level's buttons (the start point's own steps leave it frozen and the buttons hidden, and bring the camera
        // back only when the fitting's time is up).
        opening.When(fitting, shown: false).Unfreeze(gm.Jeep1).Show(gm.ControlBtns, gm.CarCamera?.Object);
        // DRILL lowers the drill into the row; the marker post is taken away.
        var bit = gm.Equipment?[8];
        opening.OnClick(gm.DrillBtn?.GetComponent<UiButton>())
               .Hide(gm.DrillBtn, post, bit?.Find("BitUp")).Show(bit?.Find("BitDown"));
        LevelKit.PopUp(root, gm, ctx.OpeningPopUp, T("m1l4.popup3.title"),
            T("m1l4.popup3.message"));

        // 3. Plan.
        var row = new[] { PostAt, new Vector3(FinishAt.X + 14f, 0, RowZ) };
        root.AddComponent<LevelPlan>()
            .WaitFor(T("m1l4.step1"), opener)
            .Press(T("m1l4.step2"), ctx.PopUpButton(ctx.OpeningPopUp), gm.PopUpLevels?[ctx.OpeningPopUp])
            // Up road A and right, off it into the workshop's opening.
            .DriveTo(T("m1l4.step3"), firstPoint,
                new[] { TractorStart, new Vector3(0f, 0, -8f), new Vector3(1.5f, 0, -1f), new Vector3(5.5f, 0, 2.5f), StartPointAt + new Vector3(1f, 0, 0) },
                new[] { 0f, 16f, 8f, 6f, 4f }, stopAtEnd: true)
            .WaitFor(T("m1l4.step4"), fitting)
            .DriveTo(T("m1l4.step5"), post, gm.DrillBtn, doneWhenShown: true,
                new[] { RowStart, PostAt + new Vector3(1f, 0, 0) }, new[] { 0f, 4f }, stopAtEnd: true)
            .Press(T("m1l4.step6"), gm.DrillBtn?.GetComponent<UiButton>())
            .DriveTo(T("m1l4.step7"), line, gm.CompPanel, doneWhenShown: true,
                row, new[] { 6f, 9f }, stopAtEnd: true);
        return root;
    }
}
