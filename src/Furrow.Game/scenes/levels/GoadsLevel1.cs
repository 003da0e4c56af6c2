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
/// Mode 2, level 1, "The first delivery": an opening shot over the farmyard, then the tractor drives up road A and
/// pulls off into the lay-by where the trolley waits, hitches it (after a black-out), pulls back out onto the road and
/// takes it past the cows to the grain store, where the finish line is.
/// </summary>
public static class GoadsLevel1
{
    /// <summary>Where <c>Lev1</c> brings the tractor out (its start placement): the farmyard end of road A, facing north.</summary>
    public static readonly Vector3 TractorStart = new(0f, 0.1f, -120f);
    /// <summary>The lay-by beside road A's east edge: its middle line and its ends.</summary>
    public const float LayByX = 8f, LayBySouth = -84f, LayByNorth = -64f;
    /// <summary>The waiting trolley in the lay-by, its drawbar towards the tractor pulling in from the south.</summary>
    public static readonly Vector3 TrolleyAt = new(LayByX, 0f, -73f);
    /// <summary>Where the hitched tractor stands (its hitched placement): at the lay-by's north end, facing north, trolley behind.</summary>
    public static readonly Vector3 HitchedAt = new(LayByX, 0.1f, -65f);
    public static readonly Vector3 FinishAt = new(0f, 0f, 6f);
    /// <summary>The checkpoint past the cows: the sheet places it here and the plan drives through it.</summary>
    public static readonly Vector3 CheckpointAt = new(0f, 0f, -34f);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("Goads Level 1");

        // 1. Content.
        // The lay-by: a gravel apron off road A's east edge, wide enough to pull a tractor and trolley off the road, a
        // sign before it, hay bales beyond its far side, and the hitch point in front of the trolley's drawbar.
        var layBy = Empty(root, "LayBy", new Vector3(LayByX, 0f, (LayBySouth + LayByNorth) / 2f));
        float length = LayByNorth - LayBySouth;
        Part(layBy, "Gravel", MeshKind.Box, at: new Vector3(-0.5f, 0.013f, 0f), size: new Vector3(7f, 0.02f, length), FarmMaterials.Dirt, true)
            .Object.AddComponent<MapFeature>(f => { f.Kind = MapKind.Track; f.Size = new Vector2(7f, length); });
        var sign = Empty(layBy, "Sign", new Vector3(-3f, 0f, -length / 2f - 2.5f));
        Part(sign, "Post", MeshKind.Box, at: new Vector3(0, 1f, 0), size: new Vector3(0.14f, 2f, 0.14f), FarmMaterials.Wood, true);
        Part(sign, "Board", MeshKind.Box, at: new Vector3(0, 2f, 0), size: new Vector3(1.6f, 0.8f, 0.06f), FarmMaterials.FuelYellow, true);
        foreach (var at in new[] { new Vector3(5.5f, 0f, 2f), new Vector3(5.8f, 0f, 4.6f) }) HayBale(layBy, at);
        // Driving into it (from the south) hitches the trolley: "Trolly1" at level 1.
        var hitch = Volume(root, "HitchPoint", "Trolly1", TrolleyAt + new Vector3(0f, 1.2f, -5.2f), new Vector3(5f, 2.4f, 2.5f)).Object;
        Part(hitch, "Mark", MeshKind.Cylinder, at: new Vector3(0, -1.18f, 0), size: new Vector3(3f, 0.03f, 3f), FarmMaterials.Glow);

        // On the way: the cows' paddock (the farm's "Animal" volume) and one checkpoint past them.
        Checkpoint(root, "Checkpoint1", CheckpointAt, 0f);

        // The grain store beyond the line: a shed with sacks waiting, and the finish line in front of it.
        var store = Empty(root, "GrainStore", FinishAt + new Vector3(-13f, 0f, 6f));
        store.AddComponent<MapFeature>(f => { f.Kind = MapKind.Building; f.Size = new Vector2(9f, 10f); });
        SolidBox(store, "Walls", new Vector3(0, 2.2f, 0), new Vector3(9f, 4.4f, 10f), FarmMaterials.WallWhite);
        Part(store, "Roof", MeshKind.Box, at: new Vector3(0, 4.6f, 0), size: new Vector3(10f, 0.4f, 11f), FarmMaterials.Roof, true);
        Part(store, "Door", MeshKind.Box, at: new Vector3(4.52f, 1.6f, 0), size: new Vector3(0.05f, 3.2f, 4f), FarmMaterials.BarnRed, true);
        for (int i = 0; i < 5; i++)
            Part(store, "Sack", MeshKind.Box, at: new Vector3(5.6f, 0.3f + (i / 3) * 0.5f, -1.5f + (i % 3) * 1.0f), size: new Vector3(0.7f, 0.5f, 0.9f), FarmMaterials.Hay, true);
        var (line, confetti) = FinishLine(root, "FinishLine", FinishAt, 0f);
        var vehiclePosition = Empty(root, "VehiclePosition", FinishAt + new Vector3(0f, 0.1f, 12f), Yaw(0f));
        var foji = Empty(root, "Foji", FinishAt + new Vector3(6.5f, 0f, 2f), Yaw(270f));
        Figure(foji, FarmMaterials.Leaves);
        var salute = Empty(root, "SaluteFoji", FinishAt + new Vector3(6.5f, 0f, -2f), Yaw(270f));
        Figure(salute, FarmMaterials.FuelRed);
        Part(salute, "SalutingArm", MeshKind.Box, at: new Vector3(0.32f, 1.55f, 0.1f), size: new Vector3(0.12f, 0.5f, 0.12f), FarmMaterials.Pink);
        WireFinish(line, confetti, vehiclePosition, salute, foji);

        // The opening shot (CutScenes[10], 5 s; Lev1 hides it): down the yard and up the road to the waiting trolley.
        var shot = Empty(root, "CutScene10", Vector3.Zero);
        shot.AddComponent<Camera>(c => c.Depth = 3);
        shot.AddComponent<CutScene>(c => { c.Duration = 5; c.EndsItself = false; c.Skippable = false; })
            .CameraAt(0, new Vector3(14f, 13f, -134f), new Vector3(-20f, 1f, -108f))
            .CameraAt(3, new Vector3(4f, 10f, -104f), TrolleyAt + new Vector3(0, 1f, 0))
            .CameraAt(5, new Vector3(3f, 5f, -90f), TrolleyAt + new Vector3(0, 1f, 0));
        shot.SetActive(false);
        if (gm.CutScenes is { Length: > 10 } cuts) cuts[10] = shot;

        // 2. Opening state: the trolley waits at the lay-by (drawbar south); the tractor comes out with Lev1;
        //    the fixed camera of the end looks at the line from the store's side.
        opening.Place(gm.DummyTrolly, TrolleyAt, 180f).Show(gm.DummyTrolly);
        var camPos = FinishAt + new Vector3(0.5f, 6.5f, -12f);
        opening.Place(gm.Cam?.Object, camPos, DriveCamera.LookRotation(FinishAt + new Vector3(0f, 1.5f, 10f) - camPos, Vector3.UnitY));

        GoadsRoute.LoadView(gm, ctx.ToolButton);

        GoadsRoute.FinishOnceHitched(opening, line, gm.Equipment?[12]);

        // 3. Plan.
        var cp1 = root.Find("Checkpoint1/Volume");
        root.AddComponent<LevelPlan>()
            .WaitUntil(T("m2l1.step1"), gm.Jeep1, doneWhenShown: true)
            // Up the road and right, off it into the lay-by, and up to the drawbar.
            .DriveTo(T("m2l1.step2"), hitch,
                new[] { TractorStart, new Vector3(0, 0, -100), new Vector3(1f, 0, -92f), new Vector3(LayByX - 1f, 0, LayBySouth), TrolleyAt + new Vector3(0, 0, -5.2f), TrolleyAt },
                new[] { 0f, 18f, 10f, 8f, 6f, 5f })
            // Out of the lay-by's far end and back onto the road.
            .DriveTo(T("m2l1.step3"), cp1,
                new[] { HitchedAt, new Vector3(LayByX - 2f, 0, -60f), new Vector3(1f, 0, -52f), CheckpointAt, new Vector3(0, 0, -20) },
                new[] { 0f, 10f, 12f, 18f, 18f })
            .DriveTo(T("m2l1.step4"), line, gm.CompPanel, doneWhenShown: true,
                new[] { CheckpointAt, FinishAt, FinishAt + new Vector3(0, 0, 14) }, new[] { 18f, 16f, 10f }, stopAtEnd: true);
        return root;
    }
}
