using System.Numerics;
using Furrow.Game.Level;
using Furrow.Game.Triggers;
using Furrow.Platform.Scenes;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// Mode 1, level 3, "The market road": from the farmyard north along road A through two checkpoints, past the
/// cows, a stop at the fuel station, round the corner onto road B, a third checkpoint, past the sheep and the
/// pond, to the finish line at the market. The tractor starts where it is authored (the set-up does not place it).
/// </summary>
public static class CityLevel3
{
    public static readonly Vector3 TractorStart = new(0f, 0.1f, -112f);
    public static readonly Vector3 FinishAt = new(120f, 0f, FarmEnvironment.RoadBz);

    public static SceneObject Build(LevelContext ctx)
    {
        var gm = ctx.Gm;
        var (root, opening) = ctx.Root("City Level 3");
        // 1. Content.
        Checkpoint(root, "Checkpoint1", new Vector3(0f, 0f, -64f), 0f);
        Checkpoint(root, "Checkpoint2", new Vector3(0f, 0f, -6f), 0f);
        Checkpoint(root, "Checkpoint3", new Vector3(28f, 0f, FarmEnvironment.RoadBz), 90f);
        // Under the fuel station's canopy: the tractor stops here for its tank.
        Volume(root, "FuelStop", "Fuel", FarmEnvironment.FuelStationAt + new Vector3(0f, 1.5f, 0f), new Vector3(7f, 3f, 4f));

        var (line, confetti) = FinishLine(root, "FinishLine", FinishAt, 90f);
        var vehiclePosition = Empty(root, "VehiclePosition", FinishAt + new Vector3(12f, 0.1f, 0f), Yaw(90f));
        var foji = Empty(root, "Foji", FinishAt + new Vector3(2f, 0f, -6.5f), Yaw(0f));
        Figure(foji, FarmMaterials.Leaves);
        var salute = Empty(root, "SaluteFoji", FinishAt + new Vector3(-2f, 0f, -6.5f), Yaw(0f));
        Figure(salute, FarmMaterials.FuelRed);
        Part(salute, "SalutingArm", Furrow.Platform.Rendering.MeshKind.Box, new Vector3(0.32f, 1.55f, 0.1f), new Vector3(0.12f, 0.5f, 0.12f), FarmMaterials.Pink);
        line.AddComponent<FinisLine>(f =>
        {
            f.FinishLineParticles = confetti;
            f.VehiclePosition = vehiclePosition;
            f.SaluteFoji = salute;
            f.Foji = foji;
        });
        // The market behind the line.
        var market = Empty(root, "Market", FinishAt + new Vector3(22f, 0f, 0f));
        foreach (float z in new[] { -9f, 9f })
        {
            var stall = Empty(market, "Stall", new Vector3(0f, 0f, z));
            SolidBox(stall, "Counter", new Vector3(0, 0.6f, 0), new Vector3(4f, 1.2f, 2f), FarmMaterials.Wood);
            SightOnly(Part(stall, "Awning", Furrow.Platform.Rendering.MeshKind.Box, new Vector3(0, 2.6f, 0), new Vector3(4.4f, 0.15f, 2.6f), z < 0 ? FarmMaterials.FuelRed : FarmMaterials.FuelYellow, true));
            for (int i = 0; i < 4; i++)
                Part(stall, "Crate", Furrow.Platform.Rendering.MeshKind.Box, new Vector3(-1.5f + i, 1.4f, 0), new Vector3(0.7f, 0.4f, 0.7f), FarmMaterials.Hay, true);
        }

        // 2. Opening state: the tractor in the farmyard facing north; the fixed camera of the end looks at the line.
        opening.Place(gm.Jeep1, TractorStart, 0f);
        var camPos = FinishAt + new Vector3(10f, 4.5f, 11f);
        opening.Place(gm.Cam?.Object, camPos, Furrow.Platform.Vehicles.DriveCamera.LookRotation(FinishAt + new Vector3(-2f, 1.2f, 0) - camPos, Vector3.UnitY));

        // 3. Plan: what the player does, in order; each step waits on the task state it brings about.
        float bz = FarmEnvironment.RoadBz, cut = FarmEnvironment.CornerCut;
        var cp1 = root.Find("Checkpoint1/Volume");
        var cp2 = root.Find("Checkpoint2/Volume");
        var cp3 = root.Find("Checkpoint3/Volume");
        var fuel = root.Find("FuelStop");
        root.AddComponent<LevelPlan>()
            .Press("Tap START to set off", PopUpButton(gm, 2), gm.PopUpLevels?[2])
            .DriveTo("Drive through checkpoint 1", cp1,
                new[] { TractorStart, new Vector3(0, 0, -64), new Vector3(0, 0, -40) }, new[] { 0f, 24f, 24f })
            .DriveTo("Drive through checkpoint 2", cp2,
                new[] { new Vector3(0, 0, -64), new Vector3(0, 0, -6), new Vector3(0, 0, 10) }, new[] { 24f, 24f, 24f })
            .DriveTo("Stop at the fuel station", fuel,
                new[] { new Vector3(0, 0, -6), new Vector3(0, 0, 18), new Vector3(0, 0, 25), new Vector3(0, 0, 32) }, new[] { 24f, 12f, 5f, 5f })
            .Press("Tank full: tap DRIVE ON", PopUpButton(gm, 8), gm.PopUpLevels?[8])
            // Round the paved corner: its two bends, where road A meets the apron and where the apron meets road B.
            .DriveTo("Round the corner to checkpoint 3", cp3,
                new[]
                {
                    new Vector3(0, 0, 25), new Vector3(0, 0, bz - cut - 2f), new Vector3(cut + 2f, 0, bz), new Vector3(28, 0, bz), new Vector3(44, 0, bz),
                },
                new[] { 5f, 18f, 14f, 20f, 20f })
            .DriveTo("Keep clear of the pond and cross the finish line", line, gm.CompPanel, doneWhenShown: true,
                new[] { new Vector3(28, 0, bz), new Vector3(80, 0, bz), FinishAt, FinishAt + new Vector3(16, 0, 0) },
                new[] { 20f, 24f, 24f, 14f }, stopAtEnd: true);
        return root;
    }

    /// <summary>The button of a level pop-up (its "Ok"), or null when the scene has none (the plan reports it).</summary>
    private static Furrow.Platform.Ui.UiButton? PopUpButton(GameManager gm, int index) =>
        gm.PopUpLevels is { } p && index < p.Length ? p[index]?.Find("Ok")?.GetComponent<Furrow.Platform.Ui.UiButton>() : null;
}
