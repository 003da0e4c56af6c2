using System.Numerics;
using Furrow.Game.Level;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 2, level 5, "Logs for the sawmill": from the farmyard, hitch the log trailer at the timber stack, north up
/// road A through a checkpoint before the cows and one past them, round the corner onto road B, past the sheep, to
/// the sawmill's finish line short of the pond. The last level of mode 2.
/// </summary>
public static class GoadsLevel5
{
    public const float Heading = 0f;
    public static readonly Vector3 TractorStart = new(0f, 0.1f, -128f);
    public static readonly Vector3 TrailerAt = new(0f, 0f, -106f);
    /// <summary>Where hitching leaves the tractor (its hitched placement), the trailer behind it.</summary>
    public static readonly Vector3 HitchedAt = GoadsRoute.Hitched(TrailerAt, Heading);
    /// <summary>The checkpoints along the way: the sheet places them here and the plan drives through them.</summary>
    public static readonly Vector3 Checkpoint1At = new(0f, 0f, -56f), Checkpoint2At = new(0f, 0f, 4f);
    public static readonly Vector3 FinishAt = new(66f, 0f, FarmEnvironment.RoadBz);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("Goads Level 5");
        float bz = FarmEnvironment.RoadBz, cut = FarmEnvironment.CornerCut;

        // 1. Content.
        // The log trailer waits by the timber stack ("Trolly2nd": the trailer and its button are the level's row in the catalogue).
        var hitch = GoadsRoute.WaitingTrailer(root, "LogTrailer", "Trolly2nd", TrailerAt, Heading, m =>
        {
            for (int i = 0; i < 6; i++)
                Part(m, "Log", MeshKind.Cylinder, at: new Vector3(-0.6f + (i % 3) * 0.6f, 1.75f + (i / 3) * 0.5f, 0), size: new Vector3(0.5f, 3.6f, 0.5f), FarmMaterials.Bark,
                     turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        });
        var stack = Empty(root, "TimberStack", TrailerAt + new Vector3(9f, 0f, 2f));
        for (int i = 0; i < 9; i++)
            Part(stack, "Log", MeshKind.Cylinder, at: new Vector3((i % 4) * 0.62f - 0.9f + (i / 4) * 0.31f, 0.3f + (i / 4) * 0.52f, 0), size: new Vector3(0.6f, 5f, 0.6f), FarmMaterials.Bark, true,
                 Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Checkpoint(root, "Checkpoint1", Checkpoint1At, Heading);
        Checkpoint(root, "Checkpoint2", Checkpoint2At, Heading);
        // The sawmill south of road B: a shed with its saw bench and sawn planks.
        var mill = Empty(root, "Sawmill", FinishAt + new Vector3(12f, 0f, -14f));
        mill.AddComponent<MapFeature>(f => { f.Kind = MapKind.Building; f.Size = new Vector2(10f, 7f); });
        SolidBox(mill, "Shed", new Vector3(0, 2.2f, 0), new Vector3(10f, 4.4f, 7f), FarmMaterials.Wood);
        Part(mill, "Roof", MeshKind.Box, at: new Vector3(0, 4.6f, 0), size: new Vector3(11f, 0.4f, 8f), FarmMaterials.Roof, true);
        Part(mill, "Blade", MeshKind.Cylinder, at: new Vector3(-6.5f, 1.1f, 3f), size: new Vector3(1.4f, 0.05f, 1.4f), FarmMaterials.Metal, true,
             Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        SolidBox(mill, "Bench", new Vector3(-6.5f, 0.45f, 3f), new Vector3(1.2f, 0.9f, 4f), FarmMaterials.DarkMetal);
        for (int i = 0; i < 5; i++)
            Part(mill, "Plank", MeshKind.Box, at: new Vector3(6.5f, 0.1f + i * 0.12f, 3f), size: new Vector3(1.2f, 0.1f, 4f), FarmMaterials.Hay, true);
        var line = GoadsRoute.Finish(root, FinishAt, 90f);

        // 2. Opening state: the end's camera; the camera over the logs once hitched.
        GoadsRoute.EndCamera(opening, gm, FinishAt, 90f);
        GoadsRoute.LoadView(gm, ctx.ToolButton);

        GoadsRoute.FinishOnceHitched(opening, line, gm.Equipment?[15]);

        // 3. Plan.
        var cp1 = root.Find("Checkpoint1/Volume");
        var cp2 = root.Find("Checkpoint2/Volume");
        root.AddComponent<LevelPlan>()
            .DriveTo(T("m2l5.step1"), hitch,
                new[] { TractorStart, TrailerAt + new Vector3(0, 0, -10f), TrailerAt + new Vector3(0, 0, -4.5f), TrailerAt }, new[] { 0f, 14f, 7f, 5f })
            .DriveTo(T("m2l5.step2"), cp1,
                new[] { HitchedAt, Checkpoint1At, new Vector3(0, 0, -44f) }, new[] { 0f, 22f, 22f })
            .DriveTo(T("m2l5.step3"), cp2,
                new[] { Checkpoint1At, Checkpoint2At, new Vector3(0, 0, 16f) }, new[] { 22f, 22f, 22f })
            .DriveTo(T("m2l5.step4"), line, gm.CompPanel, doneWhenShown: true,
                new[]
                {
                    Checkpoint2At, new Vector3(0, 0, bz - cut - 2f), new Vector3(cut + 2f, 0, bz), new Vector3(40f, 0, bz), FinishAt,
                    FinishAt + new Vector3(9f, 0, 0),
                },
                new[] { 22f, 16f, 13f, 18f, 14f, 8f }, stopAtEnd: true);
        return root;
    }
}
