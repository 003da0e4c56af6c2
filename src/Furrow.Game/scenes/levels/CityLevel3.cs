using System.Numerics;
using Furrow.Game.Autopilot;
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

    public static SceneObject Build(SceneObject levels)
    {
        var root = Empty(levels, "City Level 3", Vector3.Zero);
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
            Part(stall, "Awning", Furrow.Platform.Rendering.MeshKind.Box, new Vector3(0, 2.6f, 0), new Vector3(4.4f, 0.15f, 2.6f), z < 0 ? FarmMaterials.FuelRed : FarmMaterials.FuelYellow, true);
            for (int i = 0; i < 4; i++)
                Part(stall, "Crate", Furrow.Platform.Rendering.MeshKind.Box, new Vector3(-1.5f + i, 1.4f, 0), new Vector3(0.7f, 0.4f, 0.7f), FarmMaterials.Hay, true);
        }

        root.AddComponent<AutopilotRoute>(r =>
        {
            float bz = FarmEnvironment.RoadBz;
            r.Points = new[]
            {
                TractorStart, new Vector3(0, 0, -64), new Vector3(0, 0, -6), new Vector3(0, 0, 18), new Vector3(0, 0, 25),
                new Vector3(0, 0, 42), new Vector3(0.8f, 0, bz - 8f), new Vector3(3.5f, 0, bz - 3.5f), new Vector3(8f, 0, bz - 0.8f),
                new Vector3(16, 0, bz), new Vector3(28, 0, bz), new Vector3(80, 0, bz), FinishAt, FinishAt + new Vector3(16, 0, 0),
            };
            r.SpeedsKmh = new[] { 0f, 24f, 24f, 12f, 5f, 14f, 12f, 9f, 9f, 12f, 20f, 24f, 24f, 14f };
        });
        // What a player driving by keyboard aims for: the objectives, and the paved corner's two bends between them.
        root.AddComponent<DriveTargets>(d =>
        {
            float bz = FarmEnvironment.RoadBz, cut = FarmEnvironment.CornerCut;
            d.Targets = new[]
            {
                new DriveTarget(new Vector3(0, 0, -64)),
                new DriveTarget(new Vector3(0, 0, -6)),
                new DriveTarget(FarmEnvironment.FuelStationAt, ArriveKmh: 8f, ReachMetres: 1.5f),
                new DriveTarget(new Vector3(0, 0, bz - cut - 2f), ArriveKmh: 18f),
                new DriveTarget(new Vector3(cut + 2f, 0, bz), ArriveKmh: 18f),
                new DriveTarget(new Vector3(28, 0, bz)),
                new DriveTarget(FinishAt),
                new DriveTarget(FinishAt + new Vector3(16, 0, 0), ArriveKmh: 0f),
            };
        });
        return root;
    }
}
