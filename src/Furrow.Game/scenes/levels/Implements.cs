using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// The tools and trolleys the player's tractor carries (<c>GameManager.Equipment</c>), all authored hidden; the
/// tasks show and hide them. A rigid implement is a child of the tractor: its solid colliders join the tractor's
/// body (no body of its own: bodies do not nest), and they stay clear of the ground so they never drag on it. A
/// tool that works the ground also carries "Tool", a thin trigger box just above the ground that meets the field's
/// low tiles before the chassis could; the component that counts worked tiles goes on that child. A trolley is a
/// real hitched <see cref="Trailer"/> beside the tractor in the scene (its own body), re-seated at the hitch whenever
/// it is shown or the tractor is placed elsewhere.
/// </summary>
public static class Implements
{
    /// <summary>Where a rigid implement is carried.</summary>
    public enum Mount { Hitch, Front }

    /// <summary>Front of the tractor's frame, in its local frame (the grille is at z = 2.11).</summary>
    public static readonly Vector3 FrontMount = new(0f, 0.9f, 2.3f);

    /// <summary>The thin tool collider's name under a ground-working implement.</summary>
    public const string ToolName = "Tool";

    private static SceneObject Carried(SceneObject tractor, string name, Mount mount)
    {
        var at = mount == Mount.Hitch ? VehicleRigs.TractorHitch : FrontMount;
        var o = Empty(tractor, name, at);
        o.SetActive(false);
        return o;
    }

    /// <summary>A solid part of the implement: its model and a box collider that joins the tractor's body.</summary>
    private static void Solid(SceneObject o, string name, Vector3 at, Vector3 size, MaterialRef mat)
    {
        var part = Part(o, name, MeshKind.Box, at: at, size: size, mat);
        part.Object.AddComponent<BoxCollider>(c => c.Size = size);
    }

    /// <summary>
    /// The thin trigger box under a ground tool: <paramref name="width"/> wide, 0.2 m tall, from about 0.22 m above
    /// the ground (any lower and the physics engine's contact margin reports the ground itself). A field's tiles
    /// reach 0.3 m up (<see cref="WorldPrefabs.TileHeight"/>); the chassis starts about 0.5 m up.
    /// </summary>
    private static SceneObject Tool(SceneObject o, float behind, float width, float depth)
    {
        // The hitch is 0.8 m above the tractor's origin, which rests 0.16 m below the ground on its suspension.
        var tool = Empty(o, ToolName, new Vector3(0, -0.32f, -behind));
        tool.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(width, 0.2f, depth); });
        return tool;
    }

    public static SceneObject Plough(SceneObject tractor, string name)
    {
        var o = Carried(tractor, name, Mount.Hitch);
        Solid(o, "Frame", new Vector3(0, 0.1f, -0.9f), new Vector3(0.25f, 0.25f, 1.8f), FarmMaterials.FuelRed);
        Solid(o, "Beam", new Vector3(0, 0.05f, -1.5f), new Vector3(2.2f, 0.2f, 0.25f), FarmMaterials.FuelRed);
        for (int i = 0; i < 3; i++)
            Part(o, $"Share{i}", MeshKind.Box, at: new Vector3(-0.8f + i * 0.8f, -0.45f, -1.5f - i * 0.25f), size: new Vector3(0.12f, 0.6f, 0.5f), FarmMaterials.Metal,
                 turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
        Tool(o, 1.6f, 2.4f, 0.6f);
        return o;
    }

    /// <summary>The seeder's hopper on the hitch; its drills are <see cref="SeedDrills"/>.</summary>
    public static SceneObject Seeder(SceneObject tractor, string name)
    {
        var o = Carried(tractor, name, Mount.Hitch);
        Solid(o, "Hopper", new Vector3(0, 0.45f, -1.0f), new Vector3(2.4f, 0.7f, 0.9f), FarmMaterials.Leaves);
        Part(o, "Lid", MeshKind.Box, at: new Vector3(0, 0.85f, -1.0f), size: new Vector3(2.5f, 0.08f, 1.0f), FarmMaterials.DarkMetal);
        // Its drills (the seed drills, lowered or raised) are the part that works the ground and counts it: two
        // thin boxes under one tractor would share each tile's touch, so the hopper carries none.
        return o;
    }

    /// <summary>
    /// The cultivator: a wide bar of tines behind the tractor, lowered into the soil or raised for the headland. Both
    /// poses carry the counting <see cref="ToolName"/> box (the field task swaps them; one is shown at a time).
    /// </summary>
    public static SceneObject Cultivator(SceneObject tractor, string name, bool lowered)
    {
        var o = Carried(tractor, name, Mount.Hitch);
        if (lowered) AtWork(o, CultivatorWorkKmh);
        float lift = lowered ? 0f : 0.45f;
        Solid(o, "Bar", new Vector3(0, 0.05f + lift, -0.8f), new Vector3(CultivatorWidth - 0.2f, 0.2f, 0.25f), FarmMaterials.Leaves);
        for (int i = 0; i < 9; i++)
            Part(o, $"Tine{i}", MeshKind.Box, at: new Vector3(-1.6f + i * 0.4f, -0.3f + lift, -0.9f), size: new Vector3(0.06f, 0.6f, 0.12f), FarmMaterials.Metal);
        Tool(o, 0.9f, CultivatorWidth, 0.5f);
        return o;
    }

    /// <summary>km/h the tractor works at with the cultivator's tines in the soil.</summary>
    public const float CultivatorWorkKmh = 10f;
    /// <summary>km/h the tractor sows at with the drills lowered.</summary>
    public const float SeedDrillWorkKmh = 10f;

    /// <summary>
    /// Marks an implement's working pose: while it is shown the tractor is held to <paramref name="kmh"/>, as field work
    /// is done, and gets its road speed back when the raised pose replaces it (the headland, the tool button).
    /// </summary>
    public static WorkingTool AtWork(SceneObject pose, float kmh) => pose.AddComponent<WorkingTool>(w => w.WorkSpeedKmh = kmh);

    /// <summary>Working width of the cultivator and the seed drills, metres: what one pass counts across.</summary>
    public const float CultivatorWidth = 3.6f;

    /// <summary>The seeder's row of drills, lowered into the soil or raised (its hopper is the seeder itself).</summary>
    public static SceneObject SeedDrills(SceneObject tractor, string name, bool lowered)
    {
        var o = Carried(tractor, name, Mount.Hitch);
        if (lowered) AtWork(o, SeedDrillWorkKmh);
        float lift = lowered ? 0f : 0.4f;
        Part(o, "Beam", MeshKind.Box, at: new Vector3(0, -0.05f + lift, -1.5f), size: new Vector3(CultivatorWidth - 0.2f, 0.12f, 0.15f), FarmMaterials.DarkMetal);
        for (int i = 0; i < 8; i++)
            Part(o, $"Drill{i}", MeshKind.Cylinder, at: new Vector3(-1.4f + i * 0.4f, -0.35f + lift, -1.5f), size: new Vector3(0.07f, 0.5f, 0.07f), FarmMaterials.FuelYellow);
        Tool(o, 1.5f, CultivatorWidth, 0.5f);
        return o;
    }

    /// <summary>
    /// The rock drill: a mast behind the tractor with its bit, carried up ("BitUp") until the driver lowers it to the
    /// ground ("BitDown", hidden until then).
    /// </summary>
    public static SceneObject RockDrill(SceneObject tractor, string name)
    {
        var o = Carried(tractor, name, Mount.Hitch);
        Solid(o, "Mast", new Vector3(0, 1.2f, -0.6f), new Vector3(0.35f, 2.6f, 0.35f), FarmMaterials.FuelYellow);
        Part(o, "BitUp", MeshKind.Cylinder, at: new Vector3(0, 0.4f, -0.85f), size: new Vector3(0.14f, 1.0f, 0.14f), FarmMaterials.DarkMetal);
        var down = Part(o, "BitDown", MeshKind.Cylinder, at: new Vector3(0, -0.3f, -0.85f), size: new Vector3(0.14f, 1.0f, 0.14f), FarmMaterials.DarkMetal).Object;
        down.SetActive(false);
        return o;
    }

    /// <summary>
    /// A hitched trolley: its own body behind the tractor, a <see cref="Trailer"/> towed by the tractor's body.
    /// Children 0 and 1 are its wheels, 2 its model (bed, drawbar, boards); <paramref name="loads"/> hidden load
    /// objects follow from child 3 on (the tasks show them one by one).
    /// </summary>
    public static SceneObject Trolley(Scene scene, TractorParts tractor, string name, SceneObject parent, int loads = 0, bool loaded = false)
    {
        var rig = VehicleRigs.BuildTrolley(scene, name, tractor, parent);
        var o = rig.Root;
        foreach (var w in rig.Wheels)
        {
            w.Object.AddComponent<ModelPart>(p =>
            {
                p.Mesh = MeshKind.Cylinder; p.Dimensions = new Vector3(0.9f, 0.3f, 0.9f); p.Material = FarmMaterials.Rubber;
                p.LocalTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            });
        }
        // The wheels are the rig's first children; the bed, the drawbar and the boards come after them.
        var body = Empty(o, "Model", Vector3.Zero);
        Part(body, "Bed", MeshKind.Box, at: new Vector3(0, 1.2f, 0.4f), size: new Vector3(1.9f, 0.3f, 3.2f), FarmMaterials.Wood);
        Part(body, "Drawbar", MeshKind.Box, at: new Vector3(0, 0.85f, 2.1f), size: new Vector3(0.15f, 0.15f, 0.9f), FarmMaterials.DarkMetal);
        Part(body, "Boards", MeshKind.Box, at: new Vector3(0, 1.55f, 0.4f), size: new Vector3(1.95f, 0.4f, 3.25f), FarmMaterials.BarnRed);
        for (int i = 0; i < loads; i++)
        {
            var load = Part(o, $"Load{i}", MeshKind.Cylinder, at: new Vector3(-0.6f + (i % 4) * 0.4f, 1.55f + (i / 4) * 0.3f, 0.4f),
                            size: new Vector3(0.28f, 3.0f, 0.28f), FarmMaterials.Metal, turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)).Object;
            load.SetActive(false);
        }
        if (loaded)
            for (int i = 0; i < 3; i++)
                Part(body, $"Bale{i}", MeshKind.Cylinder, at: new Vector3(0, 1.9f, -0.6f + i * 1.0f), size: new Vector3(1.1f, 1.0f, 1.1f), FarmMaterials.Hay,
                     turn: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        o.SetActive(false);
        return o;
    }
}
