using System.Numerics;
using Furrow.Game.Props;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// What mode 2's deliveries hitch and carry (<c>GameManager.Equipment</c> 13 to 16): the water tanker, the hay trailer
/// and the log trailer (hitched trolleys, each the plain trolley with its load on the bed) and the front fork that
/// scoops up the wheat rolls.
/// </summary>
public static class GoadsImplements
{
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    public static readonly MaterialRef TankBlue = new("tank blue", new Rgba(0.20f, 0.42f, 0.75f));

    public static SceneObject WaterTanker(Scene scene, TractorParts tractor, string name, SceneObject parent)
    {
        var o = Implements.Trolley(scene, tractor, name, parent);
        Part(o, "Tank", MeshKind.Cylinder, at: new Vector3(0, 2.2f, 0.4f), size: new Vector3(1.7f, 3.1f, 1.7f), TankBlue, turn: AlongZ);
        Part(o, "Hatch", MeshKind.Cylinder, at: new Vector3(0, 3.1f, 0.4f), size: new Vector3(0.5f, 0.12f, 0.5f), FarmMaterials.Metal);
        foreach (float z in new[] { -0.7f, 1.5f }) Part(o, "Band", MeshKind.Cylinder, at: new Vector3(0, 2.2f, z), size: new Vector3(1.76f, 0.1f, 1.76f), FarmMaterials.DarkMetal, turn: AlongZ);
        return o;
    }

    public static SceneObject HayTrailer(Scene scene, TractorParts tractor, string name, SceneObject parent)
    {
        var o = Implements.Trolley(scene, tractor, name, parent);
        for (int i = 0; i < 4; i++)
            Part(o, "Bale", MeshKind.Box, at: new Vector3(i % 2 == 0 ? -0.45f : 0.45f, 2.05f + (i / 2) * 0.55f, 0.4f), size: new Vector3(0.85f, 0.5f, 3.0f), FarmMaterials.Hay);
        return o;
    }

    public static SceneObject LogTrailer(Scene scene, TractorParts tractor, string name, SceneObject parent)
    {
        var o = Implements.Trolley(scene, tractor, name, parent);
        for (int i = 0; i < 6; i++)
            Part(o, "Log", MeshKind.Cylinder, at: new Vector3(-0.6f + (i % 3) * 0.6f, 1.95f + (i / 3) * 0.5f, 0.4f), size: new Vector3(0.5f, 3.6f, 0.5f), FarmMaterials.Bark, turn: AlongZ);
        foreach (float x in new[] { -0.95f, 0.95f }) Part(o, "Stake", MeshKind.Box, at: new Vector3(x, 2.2f, 0.4f), size: new Vector3(0.1f, 1.2f, 0.1f), FarmMaterials.DarkMetal);
        return o;
    }

    /// <summary>km/h the tractor creeps at with the fork lowered to scoop.</summary>
    public const float ForkWorkKmh = 8f;

    /// <summary>Lifting arm poses of the front fork, as local Euler angles: raised for the road, lowered to the ground.</summary>
    public static readonly Vector3 ForkRaised = new(335f, 0f, 0f);
    public static readonly Vector3 ForkLowered = new(16f, 0f, 0f);

    /// <summary>
    /// The front fork on the tractor's front carrier, worked by <see cref="FolkLifter"/>: the lifting arm ("Arm",
    /// turned about its pivot by the up and down buttons) carries the carriage and the two tines ("RightFork",
    /// "LeftFork", slid forward and back). Under the tines is "Reach", a thin trigger that rides about 0.14 to 0.34 m
    /// above the ground when the arm is lowered and over 1 m up when raised: a wheat roll's low volume is met only by a
    /// lowered fork (the tractor's own colliders start higher). Authored raised, for the road.
    /// </summary>
    public static SceneObject FrontFork(SceneObject tractor, string name)
    {
        var o = Empty(tractor, name, Implements.FrontMount);
        Part(o, "Mount", MeshKind.Box, at: new Vector3(0, 0.3f, -0.15f), size: new Vector3(1.5f, 0.5f, 0.2f), FarmMaterials.DarkMetal);
        var arm = Empty(o, "Arm", new Vector3(0f, 0.5f, -0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, (ForkRaised.X - 360f) * MathF.PI / 180f));
        foreach (float x in new[] { -0.7f, 0.7f })
            Part(arm, "Beam", MeshKind.Box, at: new Vector3(x, -0.3f, 0.45f), size: new Vector3(0.12f, 0.14f, 1.1f), FarmMaterials.FuelYellow,
                 turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        Part(arm, "Carriage", MeshKind.Box, at: new Vector3(0, -0.45f, 0.95f), size: new Vector3(1.5f, 0.6f, 0.1f), FarmMaterials.FuelYellow);
        var right = Empty(arm, "RightFork", new Vector3(0.45f, -0.7f, 1.2f));
        Part(right, "Tine", MeshKind.Box, at: Vector3.Zero, size: new Vector3(0.12f, 0.08f, 1.3f), FarmMaterials.DarkMetal);
        var left = Empty(arm, "LeftFork", new Vector3(-0.45f, -0.7f, 1.2f));
        Part(left, "Tine", MeshKind.Box, at: Vector3.Zero, size: new Vector3(0.12f, 0.08f, 1.3f), FarmMaterials.DarkMetal);
        var reach = Empty(arm, "Reach", new Vector3(0f, -0.7f, 1.2f));
        reach.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1.3f, 0.2f, 1.3f); });
        // Carried low, the fork holds the tractor to a loader's pace; raised for the road, it lets it go.
        var work = Implements.AtWork(o, ForkWorkKmh);
        work.Engaged = false;
        o.AddComponent<FolkLifter>(f =>
        {
            f.WorkTool = work;
            f.Fork = arm;
            f.RightFork = right;
            f.LeftFork = left;
            f.speedTranslate = 35f;
            f.Arrow2SpeedForward = 0.8f;
            f.ForkMaxY = ForkRaised;
            f.ForkMinY = ForkLowered;
            f.RightbackPos = new Vector3(0.45f, -0.7f, 1.2f);
            f.LeftbackPos = new Vector3(-0.45f, -0.7f, 1.2f);
            f.RightforwardPos = new Vector3(0.45f, -0.7f, 1.7f);
            f.LeftforwardPos = new Vector3(-0.45f, -0.7f, 1.7f);
        });
        o.SetActive(false);
        return o;
    }
}
