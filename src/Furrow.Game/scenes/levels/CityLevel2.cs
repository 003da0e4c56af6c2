using System.Numerics;
using Furrow.Game.Level;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 1, level 2, "The cultivated field": the farmer walks from the lane to his tractor, starts it and drives
/// north to the plot on the west field, and works it strip by strip with the cultivator: every tile of dry crust
/// the tool turns over counts on the task bar; at 448 the field is done.
/// </summary>
public static class CityLevel2
{
    /// <summary>The plot: 36 columns of 0.6 m across by 16 rows of 1.5 m along, 576 tiles (448 complete it).</summary>
    public static readonly Vector3 PlotAt = new(-29f, 0f, -40f);
    public static readonly Vector2 PlotSize = new(21.6f, 24f);
    public static readonly Vector2 TileSize = new(0.6f, 1.5f);
    /// <summary>The parked tractor, facing north up the yard (where the set-up puts <c>Jeep1</c>, at its start placement), and its door.</summary>
    public static readonly Vector3 TractorAt = new(-20f, 0.1f, -100f);
    public static readonly Vector3 DoorAt = new(-17.6f, 0.05f, -100.6f);
    /// <summary>Where the set-up puts the driver on foot, facing east across the yard to the tractor.</summary>
    public static readonly Vector3 DriverAt = new(-30f, 0.05f, -108f);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 2");

        // 1. Content: the plot of dry crust on the west field, its headlands, the gateway onto it, the tractor's door.
        var (plot, _) = CountedTiles(root, "Plot", PlotAt, PlotSize, TileSize, "Dry", FarmMaterials.DrySoil, FarmMaterials.Tilled);
        float half = PlotSize.Y / 2f;
        // Crossing a headland lifts the cultivator (on leaving it); the next tile lowers it again.
        Volume(root, "HeadlandSouth", "UP&Down", PlotAt + new Vector3(0, TileHeight / 2, -half - 1.2f), new Vector3(PlotSize.X + 4f, TileHeight, 2f));
        Volume(root, "HeadlandNorth", "UP&Down", PlotAt + new Vector3(0, TileHeight / 2, half + 1.2f), new Vector3(PlotSize.X + 4f, TileHeight, 2f));
        // Over the plot and its headlands, and out to the flags before it: the tractor is at the plot from whichever side it comes.
        var field = Volume(root, "PlotArrival", "Field", PlotAt + new Vector3(0, 1.5f, -1f), new Vector3(PlotSize.X + 6f, 3f, PlotSize.Y + 10f)).Object;
        // Along the tractor's whole door side (it faces north, the door on its east), wheels and corners included: a
        // driver who walks up to that side anywhere is offered the door.
        Volume(root, "DoorOpen", "DoorOpen", DoorAt + new Vector3(-0.4f, 1f, 0.5f), new Vector3(3.6f, 2f, 7f));
        foreach (float x in new[] { -PlotSize.X / 2 - 2.5f, PlotSize.X / 2 + 2.5f })
        {
            var post = Empty(root, "FlagPost", PlotAt + new Vector3(x, 0, -half - 3f));
            Part(post, "Pole", MeshKind.Cylinder, at: new Vector3(0, 1.5f, 0), size: new Vector3(0.1f, 3f, 0.1f), FarmMaterials.Wood, true);
            Part(post, "Flag", MeshKind.Box, at: new Vector3(0.35f, 2.7f, 0), size: new Vector3(0.7f, 0.45f, 0.03f), FarmMaterials.FuelRed, true);
        }

        // 2. Opening state: the parked tractor where the set-up will put the real one (held until its engine runs), the
        // door marker, the pop-up and the driver's controls; the marker cube and the end camera by the plot.
        opening.Place(gm.DummyTrctr?[0], TractorAt - new Vector3(0, 0.1f, 0), 0f)
               .Hold(gm.Jeep1)
               .Place(gm.DoorPoint, DoorAt, 0f)
               .Show(gm.DoorPoint, gm.PopUpLevels?[ctx.OpeningPopUp], gm.DriverCntrl, gm.DriverCnvs, gm.ControlBtns)
               .Place(gm.oneCube, PlotAt + new Vector3(-PlotSize.X / 2 - 2.5f, 0.5f, -half - 5f), 0f);
        var camPos = PlotAt + new Vector3(16f, 11f, -half - 12f);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(PlotAt - camPos, Vector3.UnitY));
        opening.When(gm.Jeep1, shown: true).Show(gm.LevelPanels);
        // The engine is off until START ENGINE; when it runs, the tractor is let go.
        var engineRunning = gm.Jeep1?.GetChild(12);
        opening.Hide(engineRunning);
        opening.When(engineRunning, shown: true).Release();
        // The task bar comes up with the first worked tile (the cultivator goes down).
        opening.When(gm.Equipment?[4], shown: true).Show(gm.SliderBar);
        // Out of the yard the cultivator rides raised.
        opening.Show(gm.Equipment?[5]);
        LevelKit.PopUp(root, gm, ctx.OpeningPopUp, T("m1l2.popup1.title"), T("m1l2.popup1.message"));

        // 3. Plan.
        var startEngine = gm.LevelPanels?.Find("StartEngine")?.GetComponent<UiButton>();
        root.AddComponent<LevelPlan>()
            .Press(T("m1l2.step1"), ctx.PopUpButton(ctx.OpeningPopUp), gm.PopUpLevels?[ctx.OpeningPopUp])
            .WalkTo(T("m1l2.step2"), gm.DoorPoint, gm.DoorBtn, doneWhenShown: true,
                new Vector3(-26f, 0, -106f), new Vector3(-18f, 0, -103.5f), DoorAt)
            .Press(T("m1l2.step3"), gm.DoorBtn?.GetComponent<UiButton>())
            .Press(T("m1l2.step4"), startEngine, gm.LevelPanels)
            .DriveTo(T("m1l2.step5"), field, gm.oneCube, doneWhenShown: true,
                new[] { TractorAt, new Vector3(-20.5f, 0, -88f), new Vector3(-24f, 0, -72f), PlotAt + new Vector3(-2f, 0, -half - 8f), PlotAt + new Vector3(-4f, 0, -half) },
                new[] { 0f, 12f, 14f, 12f, 10f })
            .Cover(T("m1l2.step6"), new FieldArea(PlotAt, PlotSize, 0f, RowSpacing: 3.5f), gm.CompPanel, doneWhenShown: true, speedKmh: 11f, tiles: plot.Find("Tiles"));
        return root;
    }
}
