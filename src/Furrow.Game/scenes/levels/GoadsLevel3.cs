using System.Numerics;
using Furrow.Game.Level;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 2, level 3, "The water run": from the corner, east along road B. Hitch the water tanker waiting by the
/// sheep, take it through the checkpoint before the pond, keep to the road past the pond, through the second
/// checkpoint, and near the road's end turn right off it through the gate of the cattle pen, where the trough is.
/// </summary>
public static class GoadsLevel3
{
    public const float Heading = 90f;
    public static readonly Vector3 TractorStart = new(10f, 0.1f, FarmEnvironment.RoadBz);
    public static readonly Vector3 TankerAt = new(32f, 0f, FarmEnvironment.RoadBz);
    /// <summary>Where hitching leaves the tractor (its hitched placement), the trailer behind it.</summary>
    public static readonly Vector3 HitchedAt = GoadsRoute.Hitched(TankerAt, Heading);
    /// <summary>The checkpoints along the way: the sheet places them here and the plan drives through them.</summary>
    public static readonly Vector3 Checkpoint1At = new(68f, 0f, FarmEnvironment.RoadBz), Checkpoint2At = new(112f, 0f, FarmEnvironment.RoadBz);
    /// <summary>The cattle pen south of road B's end: its fenced square, and its gate in the side along the road.</summary>
    public const float PenWest = 134f, PenEast = 156f, PenSouth = 28f, PenNorth = 50f, PenGateX = 146f, PenGateWidth = 9f;
    /// <summary>The finish line across the pen's gate, crossed going south into the pen.</summary>
    public static readonly Vector3 FinishAt = new(PenGateX, 0f, PenNorth);
    public const float FinishHeading = 180f;

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("Goads Level 3");
        float bz = FarmEnvironment.RoadBz;

        // 1. Content.
        // The tanker waits on road B ("Trolly2nd": the trailer and its button are the level's row in the catalogue).
        var hitch = GoadsRoute.WaitingTrailer(root, "WaterTanker", "Trolly2nd", TankerAt, Heading, m =>
            Part(m, "Tank", MeshKind.Cylinder, at: new Vector3(0, 2.1f, 0), size: new Vector3(1.7f, 3.0f, 1.7f), GoadsImplements.TankBlue,
                 turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)));
        Checkpoint(root, "Checkpoint1", Checkpoint1At, Heading);
        Checkpoint(root, "Checkpoint2", Checkpoint2At, Heading);
        // The cattle pen off the road's end: fenced round, its gate on the road side, the trough and the herd inside
        // waiting for the water.
        var pen = Empty(root, "CattlePen", Vector3.Zero);
        float gw = PenGateWidth / 2f;
        Fence(pen, "PenNorthW", new Vector2(PenWest, PenNorth), new Vector2(PenGateX - gw, PenNorth));
        Fence(pen, "PenNorthE", new Vector2(PenGateX + gw, PenNorth), new Vector2(PenEast, PenNorth));
        Fence(pen, "PenWest", new Vector2(PenWest, PenNorth), new Vector2(PenWest, PenSouth));
        Fence(pen, "PenEast", new Vector2(PenEast, PenNorth), new Vector2(PenEast, PenSouth));
        Fence(pen, "PenSouth", new Vector2(PenWest, PenSouth), new Vector2(PenEast, PenSouth));
        var trough = Empty(root, "CattleTrough", new Vector3(PenGateX + 5f, 0f, PenSouth + 7f));
        SolidBox(trough, "Trough", new Vector3(0, 0.4f, 0), new Vector3(6f, 0.8f, 1.4f), FarmMaterials.Stone);
        Part(trough, "Water", MeshKind.Box, at: new Vector3(0, 0.78f, 0), size: new Vector3(5.6f, 0.04f, 1.0f), FarmMaterials.Water, true);
        Cow(trough, new Vector3(-2f, 0f, -3f), 10f);
        Cow(trough, new Vector3(2.5f, 0f, -3.5f), 340f);
        Cow(trough, new Vector3(4f, 0f, 3f), 120f);
        var line = GoadsRoute.Finish(root, FinishAt, FinishHeading);

        // 2. Opening state: the level's pop-up and the end's camera.
        GoadsRoute.EndCamera(opening, gm, FinishAt, FinishHeading);

        GoadsRoute.LoadView(gm, ctx.ToolButton);

        GoadsRoute.FinishOnceHitched(opening, line, gm.Equipment?[13]);

        // 3. Plan.
        var cp1 = root.Find("Checkpoint1/Volume");
        var cp2 = root.Find("Checkpoint2/Volume");
        root.AddComponent<LevelPlan>()
            .DriveTo(T("m2l3.step1"), hitch,
                new[] { TractorStart, TankerAt + new Vector3(-10f, 0, 0), TankerAt + new Vector3(-4.5f, 0, 0), TankerAt }, new[] { 0f, 16f, 7f, 5f })
            .DriveTo(T("m2l3.step2"), cp1,
                new[] { HitchedAt, Checkpoint1At, new Vector3(80f, 0, bz) }, new[] { 0f, 20f, 20f })
            .DriveTo(T("m2l3.step3"), cp2,
                new[] { Checkpoint1At, Checkpoint2At, new Vector3(124f, 0, bz) }, new[] { 20f, 20f, 20f })
            // Along the road, slowing, and right off it through the pen's gate.
            .DriveTo(T("m2l3.step4"), line, gm.CompPanel, doneWhenShown: true,
                new[]
                {
                    Checkpoint2At, new Vector3(PenGateX - 10f, 0, bz), new Vector3(PenGateX - 3f, 0, bz - 2.5f),
                    new Vector3(PenGateX, 0, PenNorth + 3f), FinishAt, FinishAt + new Vector3(0, 0, -8f),
                },
                new[] { 20f, 18f, 9f, 8f, 8f, 6f }, stopAtEnd: true);
        return root;
    }
}
