using System.Numerics;
using Furrow.Game.Level;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;
using static Furrow.Game.Lang.Texts;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 2, level 4, "Hay for the farmyard": from the far end of road B, hitch the hay trailer, drive west past the
/// pond (on the right now) and the sheep, round the corner south onto road A, stop for fuel, then past the cows to
/// the finish line at the farmyard gate.
/// </summary>
public static class GoadsLevel4
{
    public const float Heading = 270f;
    public static readonly Vector3 TractorStart = new(152f, 0.1f, FarmEnvironment.RoadBz);
    public static readonly Vector3 TrailerAt = new(134f, 0f, FarmEnvironment.RoadBz);
    /// <summary>Where hitching leaves the tractor (its hitched placement), the trailer behind it.</summary>
    public static readonly Vector3 HitchedAt = GoadsRoute.Hitched(TrailerAt, Heading);
    /// <summary>The checkpoint on road B: the sheet places it here and the plan drives through it.</summary>
    public static readonly Vector3 CheckpointAt = new(104f, 0f, FarmEnvironment.RoadBz);
    public static readonly Vector3 FinishAt = new(0f, 0f, -62f);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("Goads Level 4");
        float bz = FarmEnvironment.RoadBz, cut = FarmEnvironment.CornerCut;

        // 1. Content.
        // The hay trailer waits at the far end of road B ("Trolly2nd": the trailer and its button are the level's row in the catalogue).
        var hitch = GoadsRoute.WaitingTrailer(root, "HayTrailer", "Trolly2nd", TrailerAt, Heading, m =>
        {
            for (int i = 0; i < 4; i++)
                SightOnly(Part(m, "Bale", MeshKind.Box, at: new Vector3(i % 2 == 0 ? -0.45f : 0.45f, 1.9f + (i / 2) * 0.55f, 0), size: new Vector3(0.85f, 0.5f, 3.0f), FarmMaterials.Hay));
        });
        // Where the hay was cut: a stack of bales beside the road's end.
        var stack = Empty(root, "HayStack", TrailerAt + new Vector3(6f, 0f, -8f));
        for (int i = 0; i < 6; i++) HayBale(stack, new Vector3((i % 3) * 1.5f, (i / 3) * 1.3f, 0f));
        Checkpoint(root, "Checkpoint1", CheckpointAt, Heading);
        // The fuel stop under the station's canopy, on the way south.
        var fuel = Volume(root, "FuelStop", "Fuel", FarmEnvironment.FuelStationAt + new Vector3(0f, 1.5f, 0f), new Vector3(7f, 3f, 4f)).Object;
        // The farmyard gate: the line across road A, a gateway of posts either side, set back off the road so a
        // trailer swinging in behind the tractor clears them.
        foreach (float x in new[] { -7.5f, 7.5f })
            SolidBox(root, "GatePost", FinishAt + new Vector3(x, 1.2f, -3f), new Vector3(0.5f, 2.4f, 0.5f), FarmMaterials.Wood);
        var line = GoadsRoute.Finish(root, FinishAt, 180f);

        // 2. Opening state: the fuel stop's words for this level; the end's camera.
        LevelKit.PopUp(root, gm, 8, T("m2l4.popup8.title"), T("m2l4.popup8.message"));
        GoadsRoute.EndCamera(opening, gm, FinishAt, 180f);

        GoadsRoute.LoadView(gm, ctx.ToolButton);

        GoadsRoute.FinishOnceHitched(opening, line, gm.Equipment?[14]);

        // 3. Plan.
        var cp1 = root.Find("Checkpoint1/Volume");
        root.AddComponent<LevelPlan>()
            .DriveTo(T("m2l4.step1"), hitch,
                new[] { TractorStart, TrailerAt + new Vector3(10f, 0, 0), TrailerAt + new Vector3(4.5f, 0, 0), TrailerAt }, new[] { 0f, 14f, 7f, 5f })
            .DriveTo(T("m2l4.step2"), cp1,
                new[] { HitchedAt, CheckpointAt, new Vector3(96f, 0, bz) }, new[] { 0f, 20f, 20f })
            .DriveTo(T("m2l4.step3"), fuel,
                new[]
                {
                    CheckpointAt, new Vector3(40f, 0, bz), new Vector3(cut + 2f, 0, bz), new Vector3(0, 0, bz - cut - 2f),
                    new Vector3(0, 0, 34f), new Vector3(0, 0, 25f), new Vector3(0, 0, 18f),
                },
                new[] { 20f, 22f, 14f, 14f, 12f, 5f, 5f })
            .Press(T("m2l4.step4"), ctx.PopUpButton(8), gm.PopUpLevels?[8])
            .DriveTo(T("m2l4.step5"), line, gm.CompPanel, doneWhenShown: true,
                new[] { new Vector3(0, 0, 25f), new Vector3(0, 0, -40f), FinishAt, FinishAt + new Vector3(0, 0, -9f) }, new[] { 5f, 20f, 16f, 8f }, stopAtEnd: true);
        return root;
    }
}
