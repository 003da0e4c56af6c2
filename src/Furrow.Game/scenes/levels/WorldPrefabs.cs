using System.Numerics;
using Furrow.Platform.Audio;
using Furrow.Platform.Physics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;

namespace Furrow.Game.Scenes.Levels;

/// <summary>The farm's shared materials: one instance each, so static scenery that shares one batches together.</summary>
public static class FarmMaterials
{
    public static readonly MaterialRef Grass = new("grass", new Rgba(0.36f, 0.62f, 0.25f), "grass") { Tiling = new Vector2(60, 60) };
    public static readonly MaterialRef Asphalt = new("asphalt", new Rgba(0.28f, 0.28f, 0.30f), "asphalt") { Tiling = new Vector2(1, 20) };
    public static readonly MaterialRef RoadLine = new("road line", new Rgba(0.95f, 0.92f, 0.75f));
    public static readonly MaterialRef Dirt = new("dirt track", new Rgba(0.55f, 0.42f, 0.28f), "soil");
    public static readonly MaterialRef Soil = new("soil", new Rgba(0.45f, 0.32f, 0.20f), "soil") { Tiling = new Vector2(8, 8) };
    public static readonly MaterialRef Furrow = new("furrow", new Rgba(0.36f, 0.25f, 0.15f), "soil");
    public static readonly MaterialRef Wheat = new("wheat", new Rgba(0.90f, 0.78f, 0.35f), "wheat") { Tiling = new Vector2(6, 6) };
    public static readonly MaterialRef Wood = new("wood", new Rgba(0.55f, 0.38f, 0.22f), "wood");
    public static readonly MaterialRef Bark = new("bark", new Rgba(0.40f, 0.28f, 0.18f), "wood");
    public static readonly MaterialRef Leaves = new("leaves", new Rgba(0.20f, 0.48f, 0.18f));
    public static readonly MaterialRef LeavesDark = new("dark leaves", new Rgba(0.14f, 0.38f, 0.16f));
    public static readonly MaterialRef Metal = new("metal", new Rgba(0.62f, 0.64f, 0.66f), "metal");
    public static readonly MaterialRef DarkMetal = new("dark metal", new Rgba(0.18f, 0.18f, 0.20f), "metal");
    public static readonly MaterialRef Rubber = new("tyre", new Rgba(0.08f, 0.08f, 0.08f));
    public static readonly MaterialRef Glass = new("glass", new Rgba(0.55f, 0.75f, 0.85f, 0.55f));
    public static readonly MaterialRef Water = new("water", new Rgba(0.20f, 0.45f, 0.70f, 0.9f), "water") { Tiling = new Vector2(4, 4) };
    public static readonly MaterialRef Reed = new("reed", new Rgba(0.35f, 0.50f, 0.22f));
    public static readonly MaterialRef WallWhite = new("wall", new Rgba(0.92f, 0.90f, 0.84f));
    public static readonly MaterialRef BarnRed = new("barn red", new Rgba(0.62f, 0.14f, 0.12f), "wood");
    public static readonly MaterialRef Roof = new("roof", new Rgba(0.35f, 0.20f, 0.16f));
    public static readonly MaterialRef White = new("white", new Rgba(0.95f, 0.95f, 0.95f));
    public static readonly MaterialRef Black = new("black", new Rgba(0.06f, 0.06f, 0.06f));
    public static readonly MaterialRef Pink = new("pink", new Rgba(0.92f, 0.62f, 0.62f));
    public static readonly MaterialRef Fleece = new("fleece", new Rgba(0.93f, 0.92f, 0.86f));
    public static readonly MaterialRef Brown = new("brown", new Rgba(0.45f, 0.28f, 0.15f));
    public static readonly MaterialRef Hay = new("hay", new Rgba(0.85f, 0.72f, 0.35f), "wheat");
    /// <summary>Field ground before and after the work: dry crust, turned soil, and soil sown in rows.</summary>
    public static readonly MaterialRef DrySoil = new("dry soil", new Rgba(0.72f, 0.60f, 0.42f), "soil");
    public static readonly MaterialRef Tilled = new("tilled soil", new Rgba(0.26f, 0.17f, 0.10f), "soil");
    public static readonly MaterialRef Sown = new("sown soil", new Rgba(0.30f, 0.30f, 0.14f), "soil");
    public static readonly MaterialRef FuelRed = new("fuel red", new Rgba(0.80f, 0.12f, 0.10f));
    public static readonly MaterialRef FuelYellow = new("fuel yellow", new Rgba(0.98f, 0.80f, 0.15f));
    public static readonly MaterialRef Lamp = new("lamp", new Rgba(1f, 0.92f, 0.65f)) { Emissive = true };
    public static readonly MaterialRef Glow = new("checkpoint glow", new Rgba(0.35f, 1f, 0.45f, 0.85f)) { Emissive = true };
    public static readonly MaterialRef CheckpointFrame = new("checkpoint frame", new Rgba(0.98f, 0.55f, 0.08f));
    public static readonly MaterialRef Stone = new("stone", new Rgba(0.55f, 0.55f, 0.52f));
    public static readonly MaterialRef Mud = new("mud", new Rgba(0.30f, 0.22f, 0.12f), "soil");
}

/// <summary>
/// Small prefab functions for the farm world: they create objects, models, colliders and tags, nothing more.
/// Positions are world metres, Y up; a prefab's forward is +Z unless it says otherwise.
/// </summary>
public static class WorldPrefabs
{
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A turn given in degrees about x, y and z, as an object's Euler angles are.</summary>
    public static Quaternion Turn(float x, float y, float z) => EulerMath.FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>
    /// An object with one model part, <paramref name="size"/> metres (full extents) at <paramref name="at"/> in its
    /// parent's frame, its mesh turned by <paramref name="turn"/>. Name them at the call (<c>at:</c>, <c>size:</c>):
    /// both are vectors, and the one order is this one.
    /// </summary>
    public static ModelPart Part(SceneObject parent, string name, MeshKind mesh, Vector3 at, Vector3 size, MaterialRef mat,
                                 bool isStatic = false, Quaternion? turn = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = at;
        return o.AddComponent<ModelPart>(p =>
        {
            p.Mesh = mesh;
            p.Dimensions = size;
            p.Material = mat;
            p.IsStatic = isStatic;
            p.LocalTurn = turn ?? Quaternion.Identity;
        });
    }

    public static SceneObject Empty(SceneObject parent, string name, Vector3 localPos, Quaternion? rot = null)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = localPos;
        o.LocalRotation = rot ?? Quaternion.Identity;
        return o;
    }

    /// <summary>A box trigger volume with a tag, <paramref name="size"/> metres, centred on its object.</summary>
    public static BoxCollider Volume(SceneObject parent, string name, string tag, Vector3 localPos, Vector3 size, Quaternion? rot = null)
    {
        var o = Empty(parent, name, localPos, rot);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = size; });
    }

    /// <summary>A solid static box (walls, fences, pumps), visible with a material.</summary>
    public static ModelPart SolidBox(SceneObject parent, string name, Vector3 localPos, Vector3 size, MaterialRef mat, Quaternion? rot = null)
    {
        var part = Part(parent, name, MeshKind.Box, at: localPos, size: size, mat, isStatic: true);
        if (rot != null) part.Object.LocalRotation = rot.Value;
        part.Object.AddComponent<BoxCollider>(c => c.Size = size);
        return part;
    }

    /// <summary>
    /// Gives a part of scenery that nothing drives into (a crown, a roof, an awning) a sight-only collider of its
    /// shape, so the chase camera stops in front of it instead of ending inside it.
    /// </summary>
    public static ModelPart SightOnly(ModelPart part)
    {
        PartColliders.ShapedLike(part).IsSightOnly = true;
        return part;
    }

    /// <summary>Gives a part a solid collider of the shape it draws: what stops a walker or a tractor is what is seen.</summary>
    public static ModelPart Solid(ModelPart part)
    {
        PartColliders.ShapedLike(part);
        return part;
    }

    // ---------------------------------------------------------------- ground, roads, fields

    public static SceneObject GroundPlane(SceneObject parent, float size)
    {
        var o = Empty(parent, "Ground", Vector3.Zero);
        o.AddComponent<Ground>(g => g.Size = new Vector2(size, size));
        o.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Plane; p.Dimensions = new Vector3(size, 0, size); p.Material = FarmMaterials.Grass; p.IsStatic = true; });
        return o;
    }

    /// <summary>A straight road from <paramref name="from"/> to <paramref name="to"/> (on the ground), with a dashed centre line.</summary>
    public static SceneObject Road(SceneObject parent, string name, Vector2 from, Vector2 to, float width = 8f)
    {
        var d = to - from;
        float length = d.Length();
        float yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        var mid = (from + to) / 2f;
        var o = Empty(parent, name, new Vector3(mid.X, 0f, mid.Y), Yaw(yaw));
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Road; f.Size = new Vector2(width, length); });
        Part(o, "Asphalt", MeshKind.Box, at: new Vector3(0, 0.01f, 0), size: new Vector3(width, 0.02f, length), FarmMaterials.Asphalt, true);
        for (float z = -length / 2 + 3; z < length / 2 - 2; z += 8f)
            Part(o, "Dash", MeshKind.Box, at: new Vector3(0, 0.025f, z), size: new Vector3(0.25f, 0.01f, 3f), FarmMaterials.RoadLine, true);
        Part(o, "VergeL", MeshKind.Box, at: new Vector3(-width / 2 - 0.6f, 0.008f, 0), size: new Vector3(1.2f, 0.016f, length), FarmMaterials.Dirt, true);
        Part(o, "VergeR", MeshKind.Box, at: new Vector3(width / 2 + 0.6f, 0.008f, 0), size: new Vector3(1.2f, 0.016f, length), FarmMaterials.Dirt, true);
        return o;
    }

    /// <summary>
    /// Paving across the inside of a right-angle corner between two roads: the triangle with its right angle at
    /// <paramref name="corner"/> (the roads' edges meet there, one road running -Z from it, the other +X) and legs of
    /// <paramref name="cut"/> metres, laid as one box just under the roads so it shows only where they do not.
    /// </summary>
    public static SceneObject CornerApron(SceneObject parent, string name, Vector2 corner, float cut)
    {
        // The box's long side lies on the triangle's hypotenuse; its far side passes beyond the corner, under the roads.
        var a = corner + new Vector2(0, -cut);
        var b = corner + new Vector2(cut, 0);
        var mid = (a + b) / 2f;
        float length = cut * MathF.Sqrt(2f);
        float depth = length / 2f;
        var centre = mid + Vector2.Normalize(corner - mid) * (depth / 2f);
        var o = Empty(parent, name, new Vector3(centre.X, 0f, centre.Y), Yaw(45f));
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Road; f.Size = new Vector2(depth, length); });
        Part(o, "Asphalt", MeshKind.Box, at: new Vector3(0, 0.009f, 0), size: new Vector3(depth, 0.018f, length), FarmMaterials.Asphalt, true);
        return o;
    }

    /// <summary>A ploughed field: soil with raised furrows along Z.</summary>
    public static SceneObject SoilField(SceneObject parent, string name, Vector3 centre, Vector2 size)
    {
        var o = Empty(parent, name, centre);
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Field; f.Size = size; });
        Part(o, "Soil", MeshKind.Box, at: new Vector3(0, 0.02f, 0), size: new Vector3(size.X, 0.04f, size.Y), FarmMaterials.Soil, true);
        for (float x = -size.X / 2 + 1.5f; x < size.X / 2; x += 3f)
            Part(o, "Furrow", MeshKind.Box, at: new Vector3(x, 0.1f, 0), size: new Vector3(1.2f, 0.14f, size.Y - 1f), FarmMaterials.Furrow, true);
        return o;
    }

    /// <summary>
    /// A plot of counted ground tiles (the field tasks' "Dry" volumes): a worked-soil bed under rows of tiles of the
    /// unworked surface, <paramref name="tile"/> metres each (x across, z along), each a low trigger (0 to
    /// <see cref="TileHeight"/> up, which only a ground tool's thin collider reaches: the chassis rides a good
    /// margin above it, the physics engine counting a near miss as a touch) that its task hides once counted, so the
    /// worked bed shows through behind the tool. Returns the plot and its tile count.
    /// </summary>
    public const float TileHeight = 0.3f;

    public static (SceneObject Plot, int Tiles) CountedTiles(SceneObject parent, string name, Vector3 centre, Vector2 size, Vector2 tile,
                                                            string tag, MaterialRef surface, MaterialRef worked, float yaw = 0f)
    {
        var o = Empty(parent, name, centre, Yaw(yaw));
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Plot; f.Size = size; });
        Part(o, "WorkedBed", MeshKind.Box, at: new Vector3(0, 0.19f, 0), size: new Vector3(size.X, 0.02f, size.Y), worked, true);
        int cols = Math.Max(1, (int)MathF.Round(size.X / tile.X)), rows = Math.Max(1, (int)MathF.Round(size.Y / tile.Y));
        var tiles = Empty(o, "Tiles", Vector3.Zero);
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                var t = Empty(tiles, $"Tile{c}_{r}", new Vector3(-size.X / 2 + (c + 0.5f) * tile.X, TileHeight / 2, -size.Y / 2 + (r + 0.5f) * tile.Y));
                t.Tag = tag;
                t.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(tile.X, TileHeight, tile.Y); });
                Part(t, "Surface", MeshKind.Box, at: new Vector3(0, 0.22f - TileHeight / 2, 0), size: new Vector3(tile.X * 0.96f, 0.03f, tile.Y * 0.96f), surface, true);
            }
        return (o, cols * rows);
    }

    /// <summary>Metres the standing wheat reaches: under a tractor's bonnet, so a tractor driving through is brushed by it and never hidden.</summary>
    public const float WheatHeight = 0.5f;

    /// <summary>
    /// A field of standing wheat in drilled rows along Z, with the stubble showing between them. It has no
    /// collider: a tractor drives through the crop (it only reaches the wheel hubs), it never climbs onto it.
    /// </summary>
    public static SceneObject WheatField(SceneObject parent, string name, Vector3 centre, Vector2 size)
    {
        var o = Empty(parent, name, centre);
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Crop; f.Size = size; });
        Part(o, "Stubble", MeshKind.Box, at: new Vector3(0, 0.02f, 0), size: new Vector3(size.X, 0.04f, size.Y), FarmMaterials.Soil, true);
        const float pitch = 1.5f, row = 1.1f;
        for (float x = -size.X / 2 + pitch / 2; x < size.X / 2; x += pitch)
            Part(o, "Wheat", MeshKind.Box, at: new Vector3(x, WheatHeight / 2, 0), size: new Vector3(row, WheatHeight, size.Y - 0.6f), FarmMaterials.Wheat, true);
        return o;
    }

    /// <summary>Metres through a fence's collider.</summary>
    public const float FenceThickness = 0.6f;
    /// <summary>Metres up a fence's collider reaches: above the rails, so a tractor thrown against it cannot ride up onto it.</summary>
    public const float FenceColliderHeight = 2.2f;

    /// <summary>A post-and-rail fence along a straight line.</summary>
    public static SceneObject Fence(SceneObject parent, string name, Vector2 from, Vector2 to)
    {
        var d = to - from;
        float length = d.Length();
        float yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        var mid = (from + to) / 2f;
        var o = Empty(parent, name, new Vector3(mid.X, 0, mid.Y), Yaw(yaw));
        for (float z = -length / 2; z <= length / 2 + 0.01f; z += 3f)
            Part(o, "Post", MeshKind.Box, at: new Vector3(0, 0.6f, z), size: new Vector3(0.15f, 1.2f, 0.15f), FarmMaterials.Wood, true);
        Part(o, "RailTop", MeshKind.Box, at: new Vector3(0, 1.0f, 0), size: new Vector3(0.08f, 0.12f, length), FarmMaterials.Wood, true);
        Part(o, "RailLow", MeshKind.Box, at: new Vector3(0, 0.5f, 0), size: new Vector3(0.08f, 0.12f, length), FarmMaterials.Wood, true);
        // Thicker than the rails: a thin box lets a fast tractor's corner sink past its middle in one physics
        // step and be pushed out on the far side. It runs past the end posts, so fences meeting at a corner close it.
        // And no wheel stands on it: a wheel that found its top would lift the tractor onto it and over.
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(FenceThickness, FenceColliderHeight, length + FenceThickness); c.Center = new Vector3(0, FenceColliderHeight / 2, 0); c.CarriesWheels = false; });
        return o;
    }

    /// <summary>A tree: a trunk and a crown; every other one a conifer, for variety.</summary>
    public static SceneObject Tree(SceneObject parent, Vector3 at, float height, bool conifer)
    {
        var o = Empty(parent, "Tree", at);
        Part(o, "Trunk", MeshKind.Cylinder, at: new Vector3(0, height * 0.25f, 0), size: new Vector3(0.45f, height * 0.5f, 0.45f), FarmMaterials.Bark, true);
        if (conifer)
        {
            SightOnly(Part(o, "Crown", MeshKind.Cone, at: new Vector3(0, height * 0.62f, 0), size: new Vector3(height * 0.45f, height * 0.8f, height * 0.45f), FarmMaterials.LeavesDark, true));
        }
        else
        {
            SightOnly(Part(o, "Crown", MeshKind.Sphere, at: new Vector3(0, height * 0.7f, 0), size: new Vector3(height * 0.55f, height * 0.5f, height * 0.55f), FarmMaterials.Leaves, true));
            SightOnly(Part(o, "Crown2", MeshKind.Sphere, at: new Vector3(height * 0.15f, height * 0.85f, -height * 0.1f), size: new Vector3(height * 0.35f, height * 0.3f, height * 0.35f), FarmMaterials.Leaves, true));
        }
        o.AddComponent<CylinderCollider>(c => { c.Radius = 0.3f; c.Height = height * 0.5f; c.Center = new Vector3(0, height * 0.25f, 0); });
        return o;
    }

    /// <summary>A farmhouse with a pitched roof, a door and windows.</summary>
    public static SceneObject House(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Building; f.Size = new Vector2(9f, 7f); });
        SolidBox(o, "Walls", new Vector3(0, 2f, 0), new Vector3(9f, 4f, 7f), FarmMaterials.WallWhite);
        SightOnly(Part(o, "Roof", MeshKind.Box, at: new Vector3(0, 4.9f, 0), size: new Vector3(9.8f, 1.8f, 7.8f), FarmMaterials.Roof, true));
        Part(o, "Door", MeshKind.Box, at: new Vector3(0, 1.1f, 3.52f), size: new Vector3(1.2f, 2.2f, 0.05f), FarmMaterials.Wood, true);
        foreach (float x in new[] { -2.8f, 2.8f })
            Part(o, "Window", MeshKind.Box, at: new Vector3(x, 2.4f, 3.52f), size: new Vector3(1.4f, 1.1f, 0.05f), FarmMaterials.Glass, true);
        SightOnly(Part(o, "Chimney", MeshKind.Box, at: new Vector3(2.8f, 6f, -1.5f), size: new Vector3(0.8f, 1.8f, 0.8f), FarmMaterials.Stone, true));
        return o;
    }

    /// <summary>
    /// An open-fronted building (implement shed, seed store, workshop, machine shed, lean-to): solid back and side
    /// walls, a roof over them overhanging each side by its thickness and a tenth, open on its front (the object's +Z).
    /// <paramref name="size"/> is width (x), wall height (y) and depth (z). With a <paramref name="sign"/>, a board over
    /// the opening; with a <paramref name="floor"/>, a floor inside.
    /// </summary>
    public static SceneObject Shed(SceneObject parent, string name, Vector3 at, float yaw, Vector3 size, MaterialRef walls, MaterialRef roof,
                                   MaterialRef? sign = null, MaterialRef? floor = null, float roofThickness = 0.2f)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Building; f.Size = new Vector2(size.X, size.Z); });
        float w = size.X, h = size.Y, d = size.Z, overhang = 2f * (roofThickness + 0.1f);
        SolidBox(o, "Back", new Vector3(0, h / 2, -d / 2), new Vector3(w, h, 0.3f), walls);
        SolidBox(o, "Left", new Vector3(-w / 2, h / 2, 0), new Vector3(0.3f, h, d), walls);
        SolidBox(o, "Right", new Vector3(w / 2, h / 2, 0), new Vector3(0.3f, h, d), walls);
        SightOnly(Part(o, "Roof", MeshKind.Box, at: new Vector3(0, h + roofThickness / 2, 0), size: new Vector3(w + overhang, roofThickness, d + overhang), roof, true));
        if (sign != null) Part(o, "Sign", MeshKind.Box, at: new Vector3(0, h - 0.5f, d / 2 + 0.2f), size: new Vector3(w * 0.6f, 0.7f, 0.08f), sign, true);
        if (floor != null) Part(o, "Floor", MeshKind.Box, at: new Vector3(0, 0.015f, 0), size: new Vector3(w, 0.03f, d), floor, true);
        return o;
    }

    /// <summary>The wall height of the farm's named buildings (implement shed, seed store, workshop).</summary>
    public const float FarmBuildingHeight = 4.2f;

    /// <summary>A red barn with white trim and a silo beside it.</summary>
    public static SceneObject Barn(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Building; f.Size = new Vector2(12f, 16f); });
        SolidBox(o, "Walls", new Vector3(0, 3f, 0), new Vector3(12f, 6f, 16f), FarmMaterials.BarnRed);
        SightOnly(Part(o, "Roof", MeshKind.Box, at: new Vector3(0, 6.8f, 0), size: new Vector3(12.8f, 1.6f, 16.6f), FarmMaterials.Roof, true));
        Part(o, "Doors", MeshKind.Box, at: new Vector3(0, 2.4f, 8.03f), size: new Vector3(5f, 4.8f, 0.06f), FarmMaterials.Wood, true);
        Part(o, "TrimX", MeshKind.Box, at: new Vector3(0, 2.4f, 8.07f), size: new Vector3(5.2f, 0.25f, 0.04f), FarmMaterials.White, true);
        var silo = Empty(o, "Silo", new Vector3(9.5f, 0, -4f));
        Part(silo, "Tank", MeshKind.Cylinder, at: new Vector3(0, 5f, 0), size: new Vector3(4.5f, 10f, 4.5f), FarmMaterials.Metal, true);
        SightOnly(Part(silo, "Dome", MeshKind.Sphere, at: new Vector3(0, 10f, 0), size: new Vector3(4.5f, 2.2f, 4.5f), FarmMaterials.Metal, true));
        silo.AddComponent<CylinderCollider>(c => { c.Radius = 2.25f; c.Height = 10f; c.Center = new Vector3(0, 5f, 0); });
        // Hay bales by the doors.
        for (int i = 0; i < 3; i++)
            SightOnly(Part(o, "Bale", MeshKind.Cylinder, at: new Vector3(-4f + i * 1.6f, 0.6f, 10f), size: new Vector3(1.2f, 1.4f, 1.2f), FarmMaterials.Hay, true,
                 Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
        return o;
    }

    /// <summary>
    /// A fuel station astride an 8 m road: a canopy over the road and two pumps on an island to its right. The
    /// pillars and the pumps stand 3 m and more off the road's edges, so a tractor towing a trailer in off a bend
    /// swings through without catching one.
    /// </summary>
    public static SceneObject FuelStation(SceneObject parent, string name, Vector3 at, float yaw)
    {
        const float west = -7.6f, east = 11f, island = 7.6f;
        float span = east - west + 0.4f, mid = (west + east) / 2f;
        var o = Empty(parent, name, at, Yaw(yaw));
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Building; f.Size = new Vector2(span, 8.5f); });
        foreach (float x in new[] { west, east })
            foreach (float z in new[] { -3.5f, 3.5f })
                SolidBox(o, "Pillar", new Vector3(x, 2.6f, z), new Vector3(0.4f, 5.2f, 0.4f), FarmMaterials.White);
        SightOnly(Part(o, "Canopy", MeshKind.Box, at: new Vector3(mid, 5.4f, 0), size: new Vector3(span, 0.5f, 8.5f), FarmMaterials.FuelRed, true));
        Part(o, "Fascia", MeshKind.Box, at: new Vector3(mid, 5.1f, 0), size: new Vector3(span + 0.1f, 0.2f, 8.6f), FarmMaterials.FuelYellow, true);
        Part(o, "Island", MeshKind.Box, at: new Vector3(island, 0.12f, 0), size: new Vector3(1.6f, 0.24f, 5f), FarmMaterials.Stone, true);
        foreach (float z in new[] { -1.2f, 1.2f })
        {
            SolidBox(o, "Pump", new Vector3(island, 1f, z), new Vector3(0.8f, 1.6f, 0.6f), FarmMaterials.FuelRed);
            Part(o, "PumpFace", MeshKind.Box, at: new Vector3(island - 0.41f, 1.2f, z), size: new Vector3(0.02f, 0.5f, 0.4f), FarmMaterials.Lamp, true);
            Part(o, "Hose", MeshKind.Cylinder, at: new Vector3(island - 0.45f, 0.9f, z + 0.25f), size: new Vector3(0.06f, 0.9f, 0.06f), FarmMaterials.Black, true);
        }
        SolidBox(o, "Kiosk", new Vector3(13.5f, 1.6f, 0), new Vector3(4f, 3.2f, 5f), FarmMaterials.WallWhite);
        Part(o, "KioskSign", MeshKind.Box, at: new Vector3(11.48f, 2.6f, 0), size: new Vector3(0.04f, 0.6f, 3f), FarmMaterials.FuelYellow, true);
        return o;
    }

    /// <summary>A pond: a disc of water sunk a hand's width, reeds on its rim, and the "Water" volume that ends a level.</summary>
    public static SceneObject Pond(SceneObject parent, string name, Vector3 centre, float radius)
    {
        var o = Empty(parent, name, centre);
        o.AddComponent<MapFeature>(f => { f.Kind = MapKind.Water; f.Size = new Vector2(radius * 2, radius * 2); });
        Part(o, "Bank", MeshKind.Cylinder, at: new Vector3(0, 0.015f, 0), size: new Vector3(radius * 2 + 3f, 0.03f, radius * 2 + 3f), FarmMaterials.Dirt, true);
        Part(o, "Surface", MeshKind.Cylinder, at: new Vector3(0, 0.035f, 0), size: new Vector3(radius * 2, 0.03f, radius * 2), FarmMaterials.Water, true);
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.PI * 2 / 14 + 0.2f;
            Part(o, "Reeds", MeshKind.Cylinder, at: new Vector3(MathF.Cos(a) * (radius + 0.6f), 0.6f, MathF.Sin(a) * (radius + 0.6f)),
                 size: new Vector3(0.5f, 1.2f, 0.5f), FarmMaterials.Reed, true);
        }
        var water = Empty(o, "Water", new Vector3(0, 0.5f, 0));
        water.Tag = "Water";
        water.AddComponent<CylinderCollider>(c => { c.IsTrigger = true; c.Radius = radius - 0.5f; c.Height = 1.4f; });
        return o;
    }

    /// <summary>A cow of primitives (black and white), facing +Z.</summary>
    public static SceneObject Cow(SceneObject parent, Vector3 at, float yaw)
    {
        var o = Empty(parent, "Cow", at, Yaw(yaw));
        Part(o, "Body", MeshKind.Box, at: new Vector3(0, 1.1f, 0), size: new Vector3(0.9f, 0.8f, 1.9f), FarmMaterials.White, true);
        Part(o, "Patch", MeshKind.Box, at: new Vector3(0.2f, 1.25f, 0.2f), size: new Vector3(0.92f, 0.5f, 0.7f), FarmMaterials.Black, true);
        Part(o, "Head", MeshKind.Box, at: new Vector3(0, 1.35f, 1.15f), size: new Vector3(0.45f, 0.45f, 0.55f), FarmMaterials.White, true);
        Part(o, "Muzzle", MeshKind.Box, at: new Vector3(0, 1.22f, 1.45f), size: new Vector3(0.4f, 0.25f, 0.12f), FarmMaterials.Pink, true);
        foreach (float x in new[] { -0.3f, 0.3f })
            foreach (float z in new[] { -0.7f, 0.7f })
                Part(o, "Leg", MeshKind.Box, at: new Vector3(x, 0.35f, z), size: new Vector3(0.18f, 0.7f, 0.18f), FarmMaterials.White, true);
        foreach (float x in new[] { -0.2f, 0.2f })
            Part(o, "Horn", MeshKind.Cone, at: new Vector3(x, 1.65f, 1.1f), size: new Vector3(0.08f, 0.18f, 0.08f), FarmMaterials.WallWhite, true);
        return o;
    }

    /// <summary>A sheep of primitives, facing +Z.</summary>
    public static SceneObject Sheep(SceneObject parent, Vector3 at, float yaw)
    {
        var o = Empty(parent, "Sheep", at, Yaw(yaw));
        Part(o, "Fleece", MeshKind.Sphere, at: new Vector3(0, 0.75f, 0), size: new Vector3(0.8f, 0.7f, 1.1f), FarmMaterials.Fleece, true);
        Part(o, "Head", MeshKind.Box, at: new Vector3(0, 0.9f, 0.6f), size: new Vector3(0.3f, 0.32f, 0.38f), FarmMaterials.Black, true);
        foreach (float x in new[] { -0.2f, 0.2f })
            foreach (float z in new[] { -0.3f, 0.3f })
                Part(o, "Leg", MeshKind.Box, at: new Vector3(x, 0.25f, z), size: new Vector3(0.1f, 0.5f, 0.1f), FarmMaterials.Black, true);
        return o;
    }

    /// <summary>A small fruit tree for an orchard.</summary>
    public static SceneObject FruitTree(SceneObject parent, Vector3 at)
    {
        var o = Empty(parent, "FruitTree", at);
        Part(o, "Trunk", MeshKind.Cylinder, at: new Vector3(0, 0.8f, 0), size: new Vector3(0.25f, 1.6f, 0.25f), FarmMaterials.Bark, true);
        SightOnly(Part(o, "Crown", MeshKind.Sphere, at: new Vector3(0, 2.2f, 0), size: new Vector3(2.4f, 2f, 2.4f), FarmMaterials.Leaves, true));
        foreach (var (x, z) in new[] { (0.7f, 0.5f), (-0.6f, 0.6f), (0.2f, -0.8f) })
            Part(o, "Fruit", MeshKind.Sphere, at: new Vector3(x, 2.1f, z), size: new Vector3(0.25f, 0.25f, 0.25f), FarmMaterials.FuelRed, true);
        o.AddComponent<CylinderCollider>(c => { c.Radius = 0.15f; c.Height = 1.6f; c.Center = new Vector3(0, 0.8f, 0); });
        return o;
    }

    /// <summary>A windmill: a lattice-like tower, a tail vane and a wheel of blades facing +Z.</summary>
    public static SceneObject Windmill(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            Part(o, "Leg", MeshKind.Box, at: new Vector3(x * 0.6f, 5f, z * 0.6f), size: new Vector3(0.15f, 10f, 0.15f), FarmMaterials.Metal, true,
                 Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(z, 0, -x)), 0.08f));
        Part(o, "Head", MeshKind.Box, at: new Vector3(0, 10.2f, 0), size: new Vector3(0.6f, 0.6f, 1.2f), FarmMaterials.DarkMetal, true);
        Part(o, "Vane", MeshKind.Box, at: new Vector3(0, 10.4f, -1.8f), size: new Vector3(0.05f, 1.2f, 1.8f), FarmMaterials.BarnRed, true);
        var wheel = Empty(o, "Wheel", new Vector3(0, 10.2f, 0.7f));
        for (int i = 0; i < 12; i++)
        {
            var blade = Empty(wheel, "Blade", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 12));
            Part(blade, "Sail", MeshKind.Box, at: new Vector3(0, 1.3f, 0), size: new Vector3(0.35f, 2.2f, 0.03f), FarmMaterials.White);
        }
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.6f, 10f, 1.6f); c.Center = new Vector3(0, 5f, 0); });
        return o;
    }

    /// <summary>A wooden power pole with a cross arm.</summary>
    public static SceneObject PowerPole(SceneObject parent, Vector3 at)
    {
        var o = Empty(parent, "PowerPole", at);
        Part(o, "Pole", MeshKind.Cylinder, at: new Vector3(0, 4f, 0), size: new Vector3(0.28f, 8f, 0.28f), FarmMaterials.Bark, true);
        Part(o, "Arm", MeshKind.Box, at: new Vector3(0, 7.4f, 0), size: new Vector3(2.2f, 0.15f, 0.15f), FarmMaterials.Bark, true);
        o.AddComponent<CylinderCollider>(c => { c.Radius = 0.14f; c.Height = 8f; c.Center = new Vector3(0, 4f, 0); });
        return o;
    }

    /// <summary>A round hay bale lying on its side, along X.</summary>
    public static ModelPart HayBale(SceneObject parent, Vector3 at) =>
        SightOnly(Part(parent, "HayBale", MeshKind.Cylinder, at: at + new Vector3(0, 0.7f, 0), size: new Vector3(1.4f, 1.3f, 1.4f), FarmMaterials.Hay, true,
             Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));

    // ---------------------------------------------------------------- level pieces

    /// <summary>Metres past each post of a checkpoint's arch that its volume still counts a tractor going by.</summary>
    public const float CheckpointReach = 3f;

    /// <summary>
    /// A checkpoint arch across a lane: the whole checkpoint is the root; its child "Volume" (tagged "CheckPoint")
    /// has the glow as its child 0, shown as the tractor passes, before the checkpoint disappears. The volume reaches
    /// <see cref="CheckpointReach"/> past each post: a tractor steered by eye that goes by just outside the arch has
    /// been through it as far as anyone watching can tell.
    /// </summary>
    public static SceneObject Checkpoint(SceneObject parent, string name, Vector3 at, float yaw, float width = 9f)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        foreach (float x in new[] { -width / 2, width / 2 })
            Part(o, "Post", MeshKind.Cylinder, at: new Vector3(x, 2.2f, 0), size: new Vector3(0.35f, 4.4f, 0.35f), FarmMaterials.CheckpointFrame);
        Part(o, "Beam", MeshKind.Box, at: new Vector3(0, 4.4f, 0), size: new Vector3(width + 0.4f, 0.45f, 0.35f), FarmMaterials.CheckpointFrame);
        Part(o, "Ring", MeshKind.Torus, at: new Vector3(0, 5.6f, 0), size: new Vector3(1.8f, 0.3f, 1.8f), FarmMaterials.CheckpointFrame,
             turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var volume = Volume(o, "Volume", "CheckPoint", new Vector3(0, 1.8f, 0), new Vector3(width + 2 * CheckpointReach, 3.6f, 1.5f));
        var glow = Empty(volume.Object, "Glow", Vector3.Zero);
        glow.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Torus; p.Dimensions = new Vector3(width * 0.5f, 0.25f, width * 0.5f); p.Material = FarmMaterials.Glow; p.LocalTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); });
        glow.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Sparks; e.Rate = 80; e.Extent = new Vector3(width, 3, 1); });
        glow.SetActive(false);
        return o;
    }

    /// <summary>
    /// Puts the finish line's <c>FinisLine</c> on <paramref name="line"/>: its confetti, where the tractor stands once
    /// it has crossed, and the two farm hands who greet it.
    /// </summary>
    public static Triggers.FinisLine WireFinish(SceneObject line, SceneObject confetti, SceneObject vehiclePosition, SceneObject salute, SceneObject foji) =>
        line.AddComponent<Triggers.FinisLine>(f =>
        {
            f.FinishLineParticles = confetti;
            f.VehiclePosition = vehiclePosition;
            f.SaluteFoji = salute;
            f.Foji = foji;
        });

    /// <summary>Metres past each of a finish line's poles that its volume reaches.</summary>
    public const float FinishReach = 3f;

    /// <summary>
    /// A finish line across a lane facing +Z: a chequered stripe, a banner gantry and the confetti shown on crossing.
    /// Returns the object that carries the volume (the caller adds <c>FinisLine</c> to it).
    /// </summary>
    public static (SceneObject Line, SceneObject Confetti) FinishLine(SceneObject parent, string name, Vector3 at, float yaw, float width = 9f)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        int squares = (int)(width / 0.75f);
        for (int i = 0; i < squares; i++)
            for (int row = 0; row < 2; row++)
                Part(o, "Square", MeshKind.Box, at: new Vector3(-width / 2 + 0.375f + i * 0.75f, 0.03f, -0.375f + row * 0.75f),
                     size: new Vector3(0.75f, 0.02f, 0.75f), (i + row) % 2 == 0 ? FarmMaterials.White : FarmMaterials.Black, true);
        foreach (float x in new[] { -width / 2 - 0.3f, width / 2 + 0.3f })
            Part(o, "Pole", MeshKind.Cylinder, at: new Vector3(x, 2.6f, 0), size: new Vector3(0.3f, 5.2f, 0.3f), FarmMaterials.Metal, true);
        Part(o, "Banner", MeshKind.Box, at: new Vector3(0, 4.8f, 0), size: new Vector3(width + 0.6f, 0.9f, 0.12f), FarmMaterials.FuelRed, true);
        Part(o, "BannerStripe", MeshKind.Box, at: new Vector3(0, 4.8f, 0.07f), size: new Vector3(width, 0.25f, 0.02f), FarmMaterials.White, true);
        // The line counts past the poles too: a tractor crossing on the verge, or on the grass beside it, has finished.
        var line = Empty(o, "Line", new Vector3(0, 1.8f, 0));
        line.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(width + 2f * FinishReach, 3.6f, 1.2f); });
        var confetti = Empty(o, "Confetti", new Vector3(0, 5.2f, 0));
        confetti.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Confetti; e.Rate = 160; e.Extent = new Vector3(width, 1, 2); });
        confetti.SetActive(false);
        return (line, confetti);
    }

    /// <summary>A patch of mud with a "MudParticles"-tagged bucket load above it; the caller adds <c>MudCollision</c>.</summary>
    public static SceneObject MudPatch(SceneObject parent, string name, Vector3 at)
    {
        var o = Empty(parent, name, at);
        Part(o, "Puddle", MeshKind.Cylinder, at: new Vector3(0, 0.02f, 0), size: new Vector3(7f, 0.04f, 5f), FarmMaterials.Mud, true);
        o.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(7f, 2f, 5f); c.Center = new Vector3(0, 1f, 0); });
        return o;
    }

    // ---------------------------------------------------------------- tractors

    /// <summary>The tractor's dressed parts a scene needs to reach: the body panels that take the tractor colour, and its flags.</summary>
    public sealed record TractorModel(TractorParts Rig, ModelPart Body, ModelPart Hood, ModelPart Roof, ModelPart Flag, ModelPart Pennant);

    /// <summary>
    /// A drivable tractor: the physical rig, dressed slot by slot. The rig's fixed children are what the level
    /// scripts address: 0 the tool hitch (hidden at some start points), 7 the exhaust smoke (off when the level
    /// fails or the drying is done), 12 the running engine with its lamp (on once it has started); the wheels follow.
    /// </summary>
    public static TractorModel Tractor(Scene scene, string name, Vector3 at, float yaw, MaterialRef paint, SceneObject? parent = null)
    {
        var rig = VehicleRigs.BuildTractor(scene, name, at, Yaw(yaw), parent);
        var slot = rig.Slots;
        foreach (var w in rig.Wheels)
        {
            float d = w.Radius * 2f;
            float width = w.Radius > 0.6f ? 0.55f : 0.32f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            w.Object.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Cylinder; p.Dimensions = new Vector3(d, width, d); p.Material = FarmMaterials.Rubber; p.LocalTurn = turn; });
            Part(w.Object, "Hub", MeshKind.Cylinder, at: Vector3.Zero, size: new Vector3(d * 0.55f, width + 0.04f, d * 0.55f), FarmMaterials.FuelYellow, turn: turn);
        }
        // 0: the tool hitch, a drawbar behind the rear axle.
        Part(slot[VehicleRigs.HitchSlot], "Drawbar", MeshKind.Box, at: Vector3.Zero, size: new Vector3(0.2f, 0.15f, 0.5f), FarmMaterials.DarkMetal);
        // 1: the cab frame and glass.
        rig.Cab.AddComponent<ModelPart>(p => { p.Mesh = MeshKind.Box; p.Dimensions = new Vector3(1.45f, 1.25f, 1.45f); p.Material = FarmMaterials.Glass; });
        var roof = Part(rig.Cab, "Roof", MeshKind.Box, at: new Vector3(0, 0.7f, 0), size: new Vector3(1.65f, 0.14f, 1.7f), paint);
        // 2, 3: the body and the bonnet.
        var body = Part(slot[2], "Body", MeshKind.Box, at: TractorBody.At, size: TractorBody.Size, paint);
        var hood = Part(slot[3], "Hood", MeshKind.Box, at: new Vector3(0, 1.15f, 1.3f), size: new Vector3(1.0f, 0.85f, 1.6f), paint);
        // 4: the grille with its headlights; 5: the fenders; 6: the exhaust pipe.
        var grille = Part(slot[4], "Grille", MeshKind.Box, at: new Vector3(0, 1.1f, 2.11f), size: new Vector3(0.9f, 0.7f, 0.04f), FarmMaterials.DarkMetal).Object;
        foreach (float x in new[] { -0.35f, 0.35f })
            Part(grille, "Headlight", MeshKind.Cylinder, at: new Vector3(x, 0.2f, 0.03f), size: new Vector3(0.18f, 0.04f, 0.18f), FarmMaterials.Lamp,
                 turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        foreach (float x in new[] { -0.95f, 0.95f })
            Part(slot[5], "Fender", MeshKind.Box, at: new Vector3(x, 1.5f, -1.05f), size: new Vector3(0.6f, 0.1f, 1.6f), FarmMaterials.DarkMetal);
        Part(slot[6], "ExhaustPipe", MeshKind.Cylinder, at: new Vector3(0.45f, 2.1f, 1.5f), size: new Vector3(0.12f, 1.1f, 0.12f), FarmMaterials.DarkMetal);
        // 7: the exhaust smoke.
        var smoke = slot[VehicleRigs.SmokeSlot];
        smoke.LocalPosition = new Vector3(0.45f, 2.7f, 1.5f);
        smoke.AddComponent<ParticleEmitter>(e => { e.Kind = ParticleKind.Smoke; e.Rate = 12; e.Extent = new Vector3(0.15f, 0.15f, 0.15f); });
        // 8: the seat; 9, 10: the flag on a pole behind the cab and a pennant on the bonnet.
        Part(slot[8], "Seat", MeshKind.Box, at: new Vector3(0, 1.7f, -0.9f), size: new Vector3(0.5f, 0.2f, 0.5f), FarmMaterials.Black);
        var pole = Part(slot[9], "FlagPole", MeshKind.Cylinder, at: new Vector3(-0.7f, 3.1f, -1.5f), size: new Vector3(0.05f, 1.6f, 0.05f), FarmMaterials.Metal).Object;
        var flag = Part(pole, "Flag", MeshKind.Box, at: new Vector3(0, 0.55f, -0.38f), size: new Vector3(0.02f, 0.45f, 0.7f), FarmMaterials.White);
        var pennant = Part(slot[10], "Pennant", MeshKind.Box, at: new Vector3(0.4f, 1.85f, 2.0f), size: new Vector3(0.02f, 0.22f, 0.34f), FarmMaterials.White);
        // 11: the rear work lamps.
        foreach (float x in new[] { -0.55f, 0.55f })
            Part(slot[11], "WorkLamp", MeshKind.Box, at: new Vector3(x, 2.75f, -1.45f), size: new Vector3(0.16f, 0.12f, 0.06f), FarmMaterials.Lamp);
        // 12: the running engine, its sound and the lamp on the dash that says so.
        var engine = slot[VehicleRigs.EngineLampSlot];
        engine.LocalPosition = new Vector3(0, 1.1f, 1.3f);
        engine.AddComponent<Sound>(s => { s.Clip = "engine_loop"; s.Loop = true; s.PlayWhileActive = true; s.Volume = 0.6f; });
        Part(engine, "EngineLamp", MeshKind.Sphere, at: new Vector3(0, 0.55f, -1.45f), size: new Vector3(0.08f, 0.08f, 0.08f), FarmMaterials.Lamp);
        return new TractorModel(rig, body, hood, roof, flag, pennant);
    }

    /// <summary>What a parked tractor model stops: walkers and vehicles (a tractor parked in the yard), only sight (a stand-in
    /// overlapping the real one), or nothing (a cut scene's own tractor).</summary>
    public enum ParkedHull { Solid, SightOnly, None }

    /// <summary>The tractor's body, as the drivable one draws it: from behind the rear axle, under the cab, to the bonnet.</summary>
    public static readonly (Vector3 At, Vector3 Size) TractorBody = (new Vector3(0, 1.05f, -0.575f), new Vector3(1.3f, 0.9f, 2.55f));

    /// <summary>
    /// A parked tractor model with no body of its own (shown until the driver climbs aboard). Its body, bonnet, cab and
    /// wheels each carry a collider of the shape they draw, so a walker stops at the tyres he sees and nowhere else.
    /// </summary>
    public static (SceneObject Root, ModelPart Flag) ParkedTractor(SceneObject parent, string name, Vector3 at, float yaw, MaterialRef paint,
                                                                   ParkedHull hull = ParkedHull.Solid)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        var parts = new List<ModelPart>
        {
            Part(o, "Body", MeshKind.Box, at: TractorBody.At, size: TractorBody.Size, paint),
            Part(o, "Hood", MeshKind.Box, at: new Vector3(0, 1.15f, 1.3f), size: new Vector3(1.0f, 0.85f, 1.6f), paint),
            Part(o, "Cab", MeshKind.Box, at: new Vector3(0, 2.15f, -0.75f), size: new Vector3(1.45f, 1.25f, 1.45f), FarmMaterials.Glass),
        };
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (var (x, z, r) in new[] { (-0.95f, -1.05f, 0.7f), (0.95f, -1.05f, 0.7f), (-0.85f, 1.35f, 0.45f), (0.85f, 1.35f, 0.45f) })
            parts.Add(Part(o, "Wheel", MeshKind.Cylinder, at: new Vector3(x, r, z), size: new Vector3(r * 2, r > 0.6f ? 0.55f : 0.32f, r * 2), FarmMaterials.Rubber, turn: turn));
        // Dressed as the drivable one is: a painted roof on the cab, the flag flying from a pole behind it.
        Part(o, "Roof", MeshKind.Box, at: new Vector3(0, 2.85f, -0.75f), size: new Vector3(1.65f, 0.14f, 1.7f), paint);
        Part(o, "FlagPole", MeshKind.Cylinder, at: new Vector3(-0.7f, 3.1f, -1.5f), size: new Vector3(0.05f, 1.6f, 0.05f), FarmMaterials.Metal);
        var flag = Part(o, "Flag", MeshKind.Box, at: new Vector3(-0.7f, 3.65f, -1.88f), size: new Vector3(0.02f, 0.45f, 0.7f), FarmMaterials.White);
        if (hull != ParkedHull.None)
            foreach (var part in parts) { if (hull == ParkedHull.Solid) Solid(part); else SightOnly(part); }
        return (o, flag);
    }

    /// <summary>A simple trolley model (placeholder for the trolley tasks), no physics.</summary>
    public static SceneObject TrolleyModel(SceneObject parent, string name, Vector3 at, float yaw)
    {
        var o = Empty(parent, name, at, Yaw(yaw));
        // Sight-only, so the chase camera stops at it; what it carries is its caller's to dress.
        SightOnly(Part(o, "Bed", MeshKind.Box, at: new Vector3(0, 1.2f, 0), size: new Vector3(1.9f, 0.5f, 3.2f), FarmMaterials.Wood));
        Part(o, "Drawbar", MeshKind.Box, at: new Vector3(0, 0.8f, 2.0f), size: new Vector3(0.15f, 0.15f, 1.2f), FarmMaterials.DarkMetal);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (float x in new[] { -0.95f, 0.95f })
            Part(o, "Wheel", MeshKind.Cylinder, at: new Vector3(x, 0.45f, 0), size: new Vector3(0.9f, 0.3f, 0.9f), FarmMaterials.Rubber, turn: turn);
        return o;
    }

    /// <summary>A standing figure of primitives: the driver on foot.</summary>
    public static void Figure(SceneObject o, MaterialRef shirt)
    {
        Part(o, "Legs", MeshKind.Box, at: new Vector3(0, 0.45f, 0), size: new Vector3(0.35f, 0.9f, 0.22f), FarmMaterials.DarkMetal);
        Part(o, "Torso", MeshKind.Box, at: new Vector3(0, 1.2f, 0), size: new Vector3(0.45f, 0.6f, 0.26f), shirt);
        Part(o, "Head", MeshKind.Sphere, at: new Vector3(0, 1.65f, 0), size: new Vector3(0.26f, 0.28f, 0.26f), FarmMaterials.Pink);
        Part(o, "Hat", MeshKind.Cylinder, at: new Vector3(0, 1.82f, 0), size: new Vector3(0.42f, 0.06f, 0.42f), FarmMaterials.Hay);
        // Seen by the chase camera, which stops short of a person as of any scenery instead of looking out through his
        // head; on a child, so a walking figure's own collider stays the first on its object.
        Empty(o, "Sight", Vector3.Zero).AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.5f, 1.9f, 0.45f); c.Center = new Vector3(0, 0.95f, 0); c.IsSightOnly = true; });
    }
}
