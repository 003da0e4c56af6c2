using System.Numerics;
using Furrow.Platform.Audio;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes.Levels;

/// <summary>
/// The "Environment" template every level adds at creation: the farm all levels share. Ground and roads,
/// fields, fences and trees, the farmhouse and barn, the fuel station, the paddock with cows, the sheep pen
/// and the pond (whose water fails the level). The two animal volumes sit on the road beside the animals.
/// </summary>
public static class FarmEnvironment
{
    /// <summary>Road A runs north along x = 0; road B runs east along z = 60.</summary>
    public const float RoadBz = 60f;
    public static readonly Vector3 PondCentre = new(85f, 0f, 90f);
    public const float PondRadius = 12f;
    public static readonly Vector3 FuelStationAt = new(0f, 0f, 25f);
    public const float RoadHalfWidth = 4f;
    /// <summary>Metres across the square ground the farm stands on.</summary>
    public const float GroundSize = 500f;
    /// <summary>Metres along each road's edge that the paved corner onto road B cuts off.</summary>
    public const float CornerCut = 16f;

    /// <summary>Metres a pole or lamp post keeps from a road's edge: a tractor swinging its trailer round clears it.</summary>
    public const float SideClearance = 3.5f;
    /// <summary>The farm lane from the farmhouse meets road A here (z = -108, 5 m wide).</summary>
    public const float FarmLaneZ = -108f;

    /// <summary>The fence between road A and the west field, and the middle and width of the gateway in it.</summary>
    public const float WestFenceX = -12f, WestFieldGateZ = -45f, WestFieldGateWidth = 9f;

    private static bool OnFarmLane(float z) => MathF.Abs(z - FarmLaneZ) < 5f;

    public static void Build(SceneObject root)
    {
        GroundPlane(root, GroundSize);
        // Round the edge of the ground: past it there is nothing to stand on, and a tractor would fall for ever.
        var edge = Empty(root, "Boundary", Vector3.Zero);
        float e = GroundSize / 2f - 5f;
        Fence(edge, "BoundaryN", new Vector2(-e, e), new Vector2(e, e));
        Fence(edge, "BoundaryS", new Vector2(-e, -e), new Vector2(e, -e));
        Fence(edge, "BoundaryE", new Vector2(e, -e), new Vector2(e, e));
        Fence(edge, "BoundaryW", new Vector2(-e, -e), new Vector2(-e, e));

        var roads = Empty(root, "Roads", Vector3.Zero);
        Road(roads, "RoadA", new Vector2(0, -135), new Vector2(0, RoadBz + 4));
        Road(roads, "RoadB", new Vector2(-4, RoadBz), new Vector2(160, RoadBz));
        // The inside of the corner from road A onto road B is paved off across a 16 m chamfer, so a tractor can
        // take the corner on a wide line at a sensible speed instead of a square turn.
        CornerApron(roads, "CornerAB", new Vector2(RoadHalfWidth, RoadBz - RoadHalfWidth), CornerCut);
        var lane = Empty(roads, "FarmLane", new Vector3(-17f, 0, FarmLaneZ));
        lane.AddComponent<MapFeature>(f => { f.Kind = MapKind.Track; f.Size = new Vector2(26f, 5f); });
        Part(lane, "Track", Furrow.Platform.Rendering.MeshKind.Box, at: new Vector3(0, 0.012f, 0), size: new Vector3(26f, 0.02f, 5f), FarmMaterials.Dirt, true);

        var farm = Empty(root, "Farmstead", Vector3.Zero);
        House(farm, "Farmhouse", new Vector3(-36f, 0, -112f), 90f);
        Barn(farm, "Barn", new Vector3(-38f, 0, -82f), 90f);
        Fence(farm, "YardFence", new Vector2(-48, -125), new Vector2(-48, -70));

        var fields = Empty(root, "Fields", Vector3.Zero);
        SoilField(fields, "WestSoil", new Vector3(-36f, 0, -30f), new Vector2(44, 56));
        WheatField(fields, "WestWheat", new Vector3(-36f, 0, 32f), new Vector2(44, 44));
        SoilField(fields, "EastSoil", new Vector3(37f, 0, 18f), new Vector2(38, 36));
        WheatField(fields, "NorthWheat", new Vector3(35f, 0, 98f), new Vector2(50, 40));
        // The west field's fence along road A, with a gateway into the field.
        Fence(fields, "WestFence", new Vector2(WestFenceX, -60), new Vector2(WestFenceX, WestFieldGateZ - WestFieldGateWidth / 2f));
        Fence(fields, "WestFenceN", new Vector2(WestFenceX, WestFieldGateZ + WestFieldGateWidth / 2f), new Vector2(WestFenceX, 56));
        // Behind the fuel station's kiosk.
        Fence(fields, "EastFence", new Vector2(16.5f, -2), new Vector2(16.5f, 44));
        // Across the top of the T-junction, set back from the road and begun past the corner: a tractor swinging
        // wide out of the turn finds grass, not a fence.
        Fence(fields, "NorthFence", new Vector2(26, 72), new Vector2(64, 72));

        // Cows in a paddock east of road A, and the volume on the road beside them.
        var paddock = Empty(root, "Paddock", Vector3.Zero);
        Fence(paddock, "PaddockW", new Vector2(10, -48), new Vector2(10, -14));
        Fence(paddock, "PaddockE", new Vector2(34, -48), new Vector2(34, -14));
        Fence(paddock, "PaddockS", new Vector2(10, -48), new Vector2(34, -48));
        Fence(paddock, "PaddockN", new Vector2(10, -14), new Vector2(34, -14));
        Cow(paddock, new Vector3(16f, 0, -30f), 200f);
        Cow(paddock, new Vector3(23f, 0, -22f), 250f);
        Cow(paddock, new Vector3(27f, 0, -38f), 300f);
        Cow(paddock, new Vector3(14f, 0, -42f), 170f);
        Part(paddock, "Trough", Furrow.Platform.Rendering.MeshKind.Box, at: new Vector3(30f, 0.35f, -18f), size: new Vector3(2.5f, 0.7f, 0.8f), FarmMaterials.Wood, true);
        Volume(paddock, "CowsByTheRoad", "Animal", new Vector3(0f, 1.5f, -31f), new Vector3(8f, 3f, 26f));
        var moo = Empty(paddock, "Mooing", new Vector3(20f, 1f, -30f));
        moo.AddComponent<Sound>(s => { s.Clip = "animal"; s.Volume = 0.5f; });

        // Sheep in a pen south of road B.
        var pen = Empty(root, "SheepPen", Vector3.Zero);
        Fence(pen, "PenW", new Vector2(40, 44), new Vector2(40, 54));
        Fence(pen, "PenE", new Vector2(62, 44), new Vector2(62, 54));
        Fence(pen, "PenS", new Vector2(40, 44), new Vector2(62, 44));
        Fence(pen, "PenN", new Vector2(40, 54), new Vector2(62, 54));
        Sheep(pen, new Vector3(45f, 0, 48f), 40f);
        Sheep(pen, new Vector3(50f, 0, 50f), 120f);
        Sheep(pen, new Vector3(56f, 0, 47f), 300f);
        Sheep(pen, new Vector3(58f, 0, 51f), 10f);
        Volume(pen, "SheepByTheRoad", "Animal", new Vector3(51f, 1.5f, RoadBz), new Vector3(22f, 3f, 8f));

        FuelStation(root, "FuelStation", FuelStationAt, 0f);

        // The pond north of road B: its water is a hazard in every level.
        var pond = Pond(root, "Pond", PondCentre, PondRadius);
        Part(pond, "Jetty", Furrow.Platform.Rendering.MeshKind.Box, at: new Vector3(-PondRadius + 2f, 0.3f, -4f), size: new Vector3(5f, 0.15f, 1.4f), FarmMaterials.Wood, true);
        var sign = Empty(pond, "WarningSign", new Vector3(-6f, 0, -PondRadius - 3.5f));
        Part(sign, "Post", Furrow.Platform.Rendering.MeshKind.Box, at: new Vector3(0, 0.8f, 0), size: new Vector3(0.12f, 1.6f, 0.12f), FarmMaterials.Wood, true);
        Part(sign, "Board", Furrow.Platform.Rendering.MeshKind.Box, at: new Vector3(0, 1.6f, 0.08f), size: new Vector3(1.2f, 0.7f, 0.05f), FarmMaterials.FuelYellow, true);

        // East of the paddock: an orchard, a second ploughed field and hay waiting to be carried in.
        var orchard = Empty(root, "Orchard", Vector3.Zero);
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 8; col++)
                FruitTree(orchard, new Vector3(46f + col * 6f, 0, -60f + row * 7f + (col % 2) * 1.5f));
        SoilField(fields, "FarEastSoil", new Vector3(92f, 0, 24f), new Vector2(40, 40));
        WheatField(fields, "FarNorthWheat", new Vector3(140f, 0, 100f), new Vector2(40, 36));
        var hay = Empty(root, "Hay", Vector3.Zero);
        foreach (var at in new[] { new Vector3(70f, 0, 4f), new Vector3(72f, 0, 6.5f), new Vector3(-18f, 0, 6f), new Vector3(-20.5f, 0, 6.5f), new Vector3(118f, 0, 80f), new Vector3(30f, 0, 76f) })
            HayBale(hay, at);
        Windmill(root, "Windmill", new Vector3(108f, 0, 96f), 200f);
        // The power line keeps back from the roads (a swinging trailer clears it) and off the farm lane and the fuel station.
        var poles = Empty(root, "PowerLine", Vector3.Zero);
        // Along road B from past the verge a tractor running wide out of the corner lands on.
        for (float x = 62; x < 160; x += 28) PowerPole(poles, new Vector3(x, 0, RoadBz + RoadHalfWidth + SideClearance));
        for (float z = -110; z < 50; z += 28)
            // None on the verge before the west field's gateway, which a tractor swings across to turn in.
            if ((z < 14 || z > 36) && !OnFarmLane(z) && MathF.Abs(z - WestFieldGateZ) > 12f) PowerPole(poles, new Vector3(-RoadHalfWidth - SideClearance, 0, z));

        var trees = Empty(root, "Trees", Vector3.Zero);
        int n = 0;
        for (float z = -125; z < 50; z += 14)
        {
            // None where the farmyard opens onto the road either: a tractor leaving the yard turns onto road A anywhere there.
            // Nor on the verge either side of the west field's gateway, which a tractor crosses to turn in.
            bool yardOpening = z + 3 > -102f && z + 3 < -86f;
            bool fieldGate = MathF.Abs(z + 3 - WestFieldGateZ) < 10f;
            if (!OnFarmLane(z + 3) && !yardOpening && !fieldGate) Tree(trees, new Vector3(-8.5f, 0, z + 3), 6f + (n % 3), n % 2 == 0);
            // None in the paddock's view, in the fuel station or on the corner onto road B, and none on the tracks
            // the levels turn off east onto: the farm track (z = -100), the machine yard's gate (-86 to -76) with the verge
            // south of it that a tractor coming up the road cuts across, and the lay-by (-84 to -64) with the way out of it.
            float east = z + 9;
            bool turnings = (east > -106 && east < -96) || (east > -94 && east < -56);
            if ((z < -52 || z > -12) && (east < 14 || east > 36) && east < RoadBz - CornerCut && !turnings)
                Tree(trees, new Vector3(8.5f, 0, east), 5.5f + (n % 4) * 0.6f, n % 3 == 0);
            n++;
        }
        for (float x = 14; x < 160; x += 16)
        {
            // The sheep pen, the pond and the finish line keep a clear view, and the corner a clear way round: a tractor
            // that turns in tight comes out of it on the south verge, well past the paved corner.
            // (and none from the machine yard's gate on to the road's end: a tractor turns in early to the yard there,
            // and a delivery's pen meets the verge at its corner)
            bool finish = x > 84 && x < 162;
            bool corner = x < 38;
            if ((x < 38 || x > 64) && !finish && !corner) Tree(trees, new Vector3(x, 0, RoadBz - 9f), 6f + (n % 3), n % 2 == 1);
            // North of the road, none in the verge between it and the north field's fence either: a tractor that
            // runs wide out of the corner ends up in that strip and must have room to come back onto the road.
            bool cornerStrip = x + 6 < 66f;
            if ((x < 66 || x > 106) && !finish && !corner && !cornerStrip) Tree(trees, new Vector3(x + 6, 0, RoadBz + 9.5f), 5.5f + (n % 4) * 0.7f, n % 3 == 1);
            n++;
        }
        // A wood on the far side, so the horizon is not bare.
        for (int i = 0; i < 26; i++)
        {
            float a = i * 0.71f;
            Tree(trees, new Vector3(-90f + (i % 9) * 22f + MathF.Sin(a) * 5f, 0, 150f + (i / 9) * 14f + MathF.Cos(a) * 4f), 8f + (i % 4), i % 2 == 0);
        }
        for (int i = 0; i < 12; i++)
            Tree(trees, new Vector3(-100f + MathF.Sin(i * 1.3f) * 6f, 0, -140f + i * 22f), 7.5f + (i % 3), i % 2 == 1);
    }
}
