/*
 * Builds a demo farm under one of three skies and animates it. Register gives the engine three
 * entries that all lead to Build, which picks the light, fog and material set for the sky kind,
 * lays out the scenery through the Part helper, then calls BuildTractor and BuildUi and adds the
 * music last. The menu and the music are tied only by the object name "Music", looked up when the
 * toggle changes. After the build, ScrollTexture moves the pond's texture and ShowcaseDrive moves
 * the tractor, with its camera, frame by frame.
 */
using System.Numerics;
using Furrow.Platform.Audio;
using Furrow.Platform.Hosting;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Camera = Furrow.Platform.Rendering.Camera;

namespace Furrow.Desktop.Showcase;

/// <summary>
/// A small farm to look at the renderer with while the game's own scenes are being written, and to measure it:
/// grass, a ploughed field, a wheat field, a road with a fence and lamps, trees, a barn and silo, a pond, six
/// flags, and a tractor of primitives driving along the road, under a menu panel. By day (build index 9), by night
/// (10) and in the rain (11).
/// </summary>
public static class ShowcaseScene
{
    public const int Day = 9, Night = 10, Rain = 11;

    /// <summary>
    /// Registering builds nothing yet: each entry is a callback that runs Build with its own sky
    /// kind, so the three scenes differ only by what Build, BuildTractor and BuildUi derive from
    /// that kind.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Day, "Showcase", s => Build(s, SkyKind.Day));
        engine.Scenes.Register(Night, "ShowcaseNight", s => Build(s, SkyKind.Night));
        engine.Scenes.Register(Rain, "ShowcaseRain", s => Build(s, SkyKind.Overcast));
    }

    /// <summary>
    /// One set is made per Build, so a material swapped or retiled for one scene does not reach
    /// another. The three fields that are not readonly are the ones Build replaces at night; parts
    /// that share a field share its material.
    /// </summary>
    private sealed class Materials
    {
        public readonly MaterialRef Grass = new("Grass", Rgba.White, "grass") { Tiling = new(40, 40) };
        public readonly MaterialRef Soil = new("Soil", Rgba.White, "soil") { Tiling = new(8, 10) };
        public readonly MaterialRef Wheat = new("Wheat", Rgba.White, "wheat") { Tiling = new(10, 4) };
        public readonly MaterialRef Road = new("Road", Rgba.White, "asphalt") { Tiling = new(1, 30) };
        public readonly MaterialRef Paint = new("RoadPaint", new Rgba(0.95f, 0.93f, 0.85f));
        public readonly MaterialRef Water = new("Water", Rgba.White, "water") { Tiling = new(2, 2) };
        public readonly MaterialRef Wood = new("Wood", Rgba.White, "wood");
        public readonly MaterialRef Bark = new("Bark", new Rgba(0.6f, 0.45f, 0.35f), "wood") { Tiling = new(1, 2) };
        public readonly MaterialRef Leaves = new("Leaves", new Rgba(0.2f, 0.48f, 0.18f));
        public readonly MaterialRef LeavesLight = new("LeavesLight", new Rgba(0.36f, 0.6f, 0.22f));
        public readonly MaterialRef Pine = new("Pine", new Rgba(0.12f, 0.36f, 0.2f));
        public readonly MaterialRef BarnRed = new("BarnRed", new Rgba(0.72f, 0.16f, 0.12f), "wood");
        public readonly MaterialRef Roof = new("Roof", new Rgba(0.32f, 0.3f, 0.3f), "metal");
        public readonly MaterialRef Trim = new("Trim", new Rgba(0.95f, 0.95f, 0.92f));
        public readonly MaterialRef Metal = new("Metal", Rgba.White, "metal");
        public readonly MaterialRef DarkMetal = new("DarkMetal", new Rgba(0.25f, 0.26f, 0.28f), "metal");
        public readonly MaterialRef TractorPaint = new("TractorGreen", new Rgba(0.2f, 0.62f, 0.22f), "metal");
        public readonly MaterialRef Yellow = new("RimYellow", new Rgba(0.98f, 0.78f, 0.1f), "metal");
        public readonly MaterialRef Tyre = new("Tyre", new Rgba(0.09f, 0.09f, 0.1f));
        public readonly MaterialRef Glass = new("Glass", new Rgba(0.45f, 0.62f, 0.72f));
        public readonly MaterialRef Hay = new("Hay", new Rgba(1f, 0.95f, 0.8f), "wheat") { Tiling = new(3, 1) };
        public readonly MaterialRef Stone = new("Stone", new Rgba(0.55f, 0.55f, 0.52f));
        public MaterialRef Window = new("Window", new Rgba(0.25f, 0.3f, 0.36f));
        public MaterialRef Bulb = new("Bulb", new Rgba(0.85f, 0.85f, 0.8f));
        public MaterialRef Headlight = new("Headlight", new Rgba(0.9f, 0.9f, 0.85f));
    }

    /// <summary>The rotation whose forward (+Z) looks along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // CreateWorld points the matrix's −Z axis along the forward it is given, so the direction
        // is negated to bring +Z onto it: forward (0, 0, 1) with up +y gives the identity. A zero
        // forward, or an up parallel to it, leaves no valid axes and yields NaN.
        var m = Matrix4x4.CreateWorld(Vector3.Zero, -Vector3.Normalize(forward), up);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Makes one object with a single ModelPart, placed in its parent's space, and returns the part
    /// so that a caller can adjust it further. Parts are static unless told otherwise, so anything
    /// that moves or changes after the build, such as the tractor's pieces, passes false.
    /// </summary>
    private static ModelPart Part(Scene scene, SceneObject? parent, string name, MeshKind mesh, Vector3 pos, Vector3 dims, MaterialRef mat,
                                  bool isStatic = true, Quaternion? turn = null)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = pos;
        var p = o.AddComponent<ModelPart>();
        p.Mesh = mesh;
        p.Dimensions = dims;
        p.Material = mat;
        p.IsStatic = isStatic;
        // The turn goes on the part and not on the object, so a mesh can be laid on its side
        // without tilting the object's own axes or its children.
        if (turn is Quaternion q) p.LocalTurn = q;
        return p;
    }

    public static void Build(Scene scene, SkyKind kind)
    {
        var m = new Materials();
        bool night = kind == SkyKind.Night, rain = kind == SkyKind.Overcast;
        // The lit versions must replace the plain ones before the first Part call, because a part
        // is handed its material when it is created.
        if (night)
        {
            m.Window = new MaterialRef("WindowLit", new Rgba(1f, 0.82f, 0.45f)) { Emissive = true };
            m.Bulb = new MaterialRef("BulbLit", new Rgba(1f, 0.9f, 0.6f)) { Emissive = true };
            m.Headlight = new MaterialRef("HeadlightLit", new Rgba(1f, 0.97f, 0.85f)) { Emissive = true };
        }

        var r = scene.Render;
        // In each case the fog colour equals the sky's second, horizon colour, so distant ground
        // fades into the sky without a visible edge. Change the two together.
        switch (kind)
        {
            case SkyKind.Night:
                r.Sky = new SkyMaterial("NightSky", SkyKind.Night, new Rgba(0.02f, 0.03f, 0.1f), new Rgba(0.08f, 0.12f, 0.26f));
                r.Ambient = new Rgba(0.2f, 0.24f, 0.4f);
                r.FogColor = new Rgba(0.08f, 0.12f, 0.26f);
                r.FogDensity = 0.009f;
                break;
            case SkyKind.Overcast:
                r.Sky = new SkyMaterial("RainSky", SkyKind.Overcast, new Rgba(0.4f, 0.43f, 0.48f), new Rgba(0.62f, 0.64f, 0.67f));
                r.Ambient = new Rgba(0.55f, 0.57f, 0.62f);
                r.FogColor = new Rgba(0.62f, 0.64f, 0.67f);
                r.FogDensity = 0.014f;
                r.Rain = true;
                break;
            default:
                r.Sky = new SkyMaterial("DaySky", SkyKind.Day, new Rgba(0.2f, 0.46f, 0.86f), new Rgba(0.74f, 0.86f, 0.96f));
                r.Ambient = new Rgba(0.48f, 0.5f, 0.56f);
                r.FogColor = new Rgba(0.74f, 0.86f, 0.96f);
                r.FogDensity = 0.005f;
                break;
        }

        var sun = scene.CreateObject("Sun");
        // Light travels along the object's +Z, here down and towards −x and +z, so it falls from
        // high on the +x, −z side. The direction is the same for all three skies; only colour and
        // intensity change below.
        sun.LocalRotation = LookRotation(new Vector3(-0.45f, -0.75f, 0.5f), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = night ? new Rgba(0.55f, 0.62f, 0.9f) : rain ? new Rgba(0.85f, 0.87f, 0.9f) : new Rgba(1f, 0.95f, 0.85f);
        light.Intensity = night ? 0.22f : rain ? 0.45f : 0.95f;

        var world = scene.CreateObject("World");
        // This overrides the 40 by 40 tiling that the material was declared with. It is set on the
        // material itself, which is harmless because only the ground uses it.
        Part(scene, world, "Ground", MeshKind.Plane, Vector3.Zero, new(400, 1, 400), m.Grass).Material!.Tiling = new(80, 80);
        // 400 / 57 is about 7, the road's width, so one repeat of the asphalt is about as long as
        // it is wide.
        Part(scene, world, "Road", MeshKind.Box, new(0, 0.02f, 0), new(7, 0.04f, 400), m.Road).Material!.Tiling = new(1, 57);
        // Fifty dashes, 3 long with gaps of 5. The road's top is at 0.04 and the paint's at 0.055;
        // that small step keeps the two surfaces from flickering through each other.
        for (int z = -196; z <= 196; z += 8)
            Part(scene, world, "Dash", MeshKind.Box, new(0, 0.045f, z), new(0.22f, 0.02f, 3f), m.Paint);
        Part(scene, world, "EdgeL", MeshKind.Box, new(-3.3f, 0.045f, 0), new(0.15f, 0.02f, 400), m.Paint);
        Part(scene, world, "EdgeR", MeshKind.Box, new(3.3f, 0.045f, 0), new(0.15f, 0.02f, 400), m.Paint);

        // The ploughed field right of the road, the wheat left of it.
        Part(scene, world, "Field", MeshKind.Box, new(30, 0.04f, 10), new(44, 0.08f, 80), m.Soil);
        Part(scene, world, "Wheat", MeshKind.Box, new(-26, 0.5f, 30), new(34, 1f, 40), m.Wheat);
        // Two rows of four: i % 4 picks the column and i / 4 the row, so bale 5 is at x = −18.5, z
        // = 7. In the turn the right-hand rotation applies first: the spin about x, followed by
        // the quarter turn about z, becomes a turn about the vertical, so each bale lies flat but
        // points a different way.
        for (int i = 0; i < 8; i++)
            Part(scene, world, "Bale", MeshKind.Cylinder, new(-14 - (i % 4) * 4.5f, 0.75f, 2 + (i / 4) * 5f), new(1.5f, 1.6f, 1.5f), m.Hay,
                 turn: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 0.7f));

        // A fence along both sides of the road.
        foreach (float x in new[] { 5f, -5f })
            for (int z = -90; z <= 90; z += 3)
            {
                Part(scene, world, "Post", MeshKind.Box, new(x, 0.6f, z), new(0.16f, 1.2f, 0.16f), m.Wood);
                // A rail is centred 1.5 past its post and is 3 long, so it ends at the next post.
                // The last post, at z = 90, gets none, or the rail would stick out past the fence.
                if (z < 90)
                {
                    Part(scene, world, "Rail", MeshKind.Box, new(x, 0.95f, z + 1.5f), new(0.07f, 0.12f, 3f), m.Wood);
                    Part(scene, world, "Rail", MeshKind.Box, new(x, 0.5f, z + 1.5f), new(0.07f, 0.12f, 3f), m.Wood);
                }
            }

        // Trees: round ones and pines, scattered by a fixed seed.
        var rng = new Random(42);
        // Each tree draws from rng in a fixed order (side, x, z, size), so adding or removing a
        // draw moves all the trees after it.
        for (int i = 0; i < 46; i++)
        {
            // A coin toss picks the side: x from −60 to −12 on the left or from 14 to 74 on the
            // right, which leaves the road and its fences free.
            float x = rng.Next(2) == 0 ? -60 + (float)rng.NextDouble() * 48 : 14 + (float)rng.NextDouble() * 60;
            float z = -80 + (float)rng.NextDouble() * 160;
            // Trees in the way are shifted, not drawn again, which keeps the random sequence
            // intact. Each shift clears its own area: on the right x starts at 14, so adding 46
            // gives at least 60, beyond the limit of 53. A tree at (30, 0) goes to (76, 0).
            if (x > 6 && x < 53 && z > -31 && z < 51) x += 46; // keep the field clear
            if (x > -44 && x < -8 && z > 9 && z < 51) x -= 38; // and the wheat
            if (x > -40 && x < -6 && z > -30 && z < -4) z -= 30; // and the yard
            // A size factor from 0.8 to 1.4. Heights and positions are both multiplied by it, so
            // the pieces still meet and the trunk, centred at half its height, still stands on the
            // ground.
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            var tree = scene.CreateObject("Tree", world);
            tree.LocalPosition = new(x, 0, z);
            // Every third tree is a pine: 16 of the 46.
            if (i % 3 == 0)
            {
                Part(scene, tree, "Trunk", MeshKind.Cylinder, new(0, 1 * s, 0), new(0.35f * s, 2 * s, 0.35f * s), m.Bark);
                Part(scene, tree, "Needles", MeshKind.Cone, new(0, 3.6f * s, 0), new(3f * s, 4.6f * s, 3f * s), m.Pine);
                Part(scene, tree, "Needles", MeshKind.Cone, new(0, 5.2f * s, 0), new(2.1f * s, 3f * s, 2.1f * s), m.Pine);
            }
            else
            {
                Part(scene, tree, "Trunk", MeshKind.Cylinder, new(0, 1.5f * s, 0), new(0.45f * s, 3 * s, 0.45f * s), m.Bark);
                Part(scene, tree, "Crown", MeshKind.Sphere, new(0, 4f * s, 0), new(3.6f * s, 3.2f * s, 3.6f * s), m.Leaves);
                Part(scene, tree, "Crown", MeshKind.Sphere, new(0.8f * s, 4.9f * s, 0.4f * s), new(2.4f * s, 2.2f * s, 2.4f * s), m.LeavesLight);
            }
        }

        // The yard: a barn, a silo, a pond and the flags.
        var barn = scene.CreateObject("Barn", world);
        barn.LocalPosition = new(-22, 0, -16);
        Part(scene, barn, "Walls", MeshKind.Box, new(0, 3, 0), new(10, 6, 14), m.BarnRed);
        // About 31 degrees. Turned by this and by its inverse, the two slabs have their inner ends
        // at x near 0 and y near 9, which forms the ridge, and their outer ends just past the
        // walls at x = ±5. A new angle or slab width needs new centres as well.
        var roofTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.55f);
        Part(scene, barn, "RoofL", MeshKind.Box, new(-2.6f, 7.35f, 0), new(6.2f, 0.25f, 14.6f), m.Roof, turn: roofTurn);
        Part(scene, barn, "RoofR", MeshKind.Box, new(2.6f, 7.35f, 0), new(6.2f, 0.25f, 14.6f), m.Roof, turn: Quaternion.Inverse(roofTurn));
        Part(scene, barn, "Gable", MeshKind.Box, new(0, 6.4f, 0), new(7f, 1.6f, 13.9f), m.BarnRed);
        // The wall's face is at x = 5, the door reaches 5.06 and the crossed beams 5.105. Each
        // layer stands slightly proud of the one behind it, so none is hidden or flickers.
        Part(scene, barn, "Door", MeshKind.Box, new(5.02f, 2.2f, 0), new(0.08f, 4.4f, 4f), m.Trim);
        Part(scene, barn, "DoorX1", MeshKind.Box, new(5.08f, 2.2f, 0), new(0.05f, 0.25f, 5.6f), m.BarnRed, turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.83f));
        Part(scene, barn, "DoorX2", MeshKind.Box, new(5.08f, 2.2f, 0), new(0.05f, 0.25f, 5.6f), m.BarnRed, turn: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.83f));
        for (int i = -1; i <= 1; i += 2)
            Part(scene, barn, "Window", MeshKind.Box, new(5.03f, 4.3f, i * 4.5f), new(0.06f, 1.2f, 1.4f), m.Window);
        var silo = scene.CreateObject("Silo", world);
        silo.LocalPosition = new(-31, 0, -4);
        Part(scene, silo, "Tank", MeshKind.Cylinder, new(0, 6, 0), new(4.5f, 12, 4.5f), m.Metal);
        Part(scene, silo, "Cap", MeshKind.Sphere, new(0, 12, 0), new(4.6f, 2.6f, 4.6f), m.Roof);
        // The only part under World that changes after the build, hence not static. ScrollTexture
        // has to sit on this same object, because it looks for the ModelPart there.
        var pond = Part(scene, world, "Pond", MeshKind.Plane, new(-30, 0.05f, -46), new(18, 1, 11), m.Water, isStatic: false);
        pond.Object.AddComponent<ScrollTexture>().Speed = new Vector2(0.02f, 0.05f);
        for (int i = 0; i < 14; i++)
        {
            // The stones follow an ellipse of 9.4 by 6, slightly outside the pond's half sizes of
            // 9 and 5.5, so they ring the water's edge.
            float a = i * MathF.Tau / 14;
            Part(scene, world, "Stone", MeshKind.Sphere, new(-30 + MathF.Cos(a) * 9.4f, 0.1f, -46 + MathF.Sin(a) * 6f), new(1.3f, 0.6f, 1f), m.Stone);
        }

        string[] flags = ["flag_india", "flag_pakistan", "flag_bangladesh", "flag_brazil", "flag_nepal", "flag_usa"];
        for (int i = 0; i < flags.Length; i++)
        {
            var pole = scene.CreateObject("FlagPole", world);
            pole.LocalPosition = new(-8.5f, 0, -24 + i * 3.2f);
            // The quarter turn sends the pole's +x to world −z, so the flag flies along the road
            // with its broad side facing it. The poles are 3.2 apart, more than the widest flag's
            // 1.9.
            pole.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
            Part(scene, pole, "Pole", MeshKind.Cylinder, new(0, 2.6f, 0), new(0.09f, 5.2f, 0.09f), m.Metal);
            Part(scene, pole, "Knob", MeshKind.Sphere, new(0, 5.25f, 0), new(0.18f, 0.18f, 0.18f), m.Yellow);
            var flagMat = new MaterialRef(flags[i], Rgba.White, flags[i]);
            var size = flags[i] switch { "flag_nepal" => new Vector3(1.15f, 1.4f, 0.03f), "flag_usa" => new Vector3(1.9f, 1f, 0.03f), _ => new Vector3(1.6f, 1.05f, 0.03f) };
            // The centre is worked out from the size so that the inner edge is 0.05 from the
            // pole's axis and the top at 5.05, whatever the flag's shape. For the USA flag that
            // gives x = 1 and y = 4.55.
            Part(scene, pole, "Flag", MeshKind.Box, new(size.X / 2 + 0.05f, 5.05f - size.Y / 2, 0), size, flagMat);
        }

        // Lamps along the road.
        for (int z = -60; z <= 60; z += 24)
        {
            // The lamp stands between the road's edge at 3.5 and the fence at 5, and its arm
            // reaches towards −x, which puts the bulb over the road at x = 2.85.
            var lamp = scene.CreateObject("Lamp", world);
            lamp.LocalPosition = new(4.2f, 0, z);
            Part(scene, lamp, "Post", MeshKind.Cylinder, new(0, 2.6f, 0), new(0.16f, 5.2f, 0.16f), m.DarkMetal);
            Part(scene, lamp, "Arm", MeshKind.Box, new(-0.7f, 5.1f, 0), new(1.5f, 0.1f, 0.12f), m.DarkMetal);
            Part(scene, lamp, "Shade", MeshKind.Cone, new(-1.35f, 5.05f, 0), new(0.6f, 0.3f, 0.6f), m.DarkMetal);
            Part(scene, lamp, "Bulb", MeshKind.Sphere, new(-1.35f, 4.86f, 0), new(0.26f, 0.2f, 0.26f), m.Bulb);
            var glow = scene.CreateObject("LampLight", lamp);
            glow.LocalPosition = new(-1.35f, 4.6f, 0);
            var pl = glow.AddComponent<Light>();
            pl.Kind = LightKind.Point;
            pl.Color = new Rgba(1f, 0.8f, 0.5f);
            pl.Intensity = 1.4f;
            pl.Range = 13;
            // The light is created in all three scenes but burns only at night, in step with the
            // emissive bulb material.
            pl.Enabled = night;
        }

        BuildTractor(scene, m, night);
        BuildUi(scene, kind);

        // The menu's toggle finds this object by its name, so renaming it here alone would
        // disconnect the toggle. It may be created after the menu because the lookup waits until
        // the toggle changes.
        var music = scene.CreateObject("Music");
        var tune = music.AddComponent<Sound>();
        tune.Clip = night ? "music2" : rain ? "music3" : "music1";
        tune.PlayWhileActive = true;
        tune.Loop = true;
        tune.Volume = 0.45f;
    }

    /// <summary>
    /// Everything hangs from one root at ground level, so moving the root carries the body, wheels,
    /// emitters, lights and camera together. For the same reason its parts are passed as not
    /// static.
    /// </summary>
    private static void BuildTractor(Scene scene, Materials m, bool night)
    {
        var tractor = scene.CreateObject("Tractor");
        tractor.LocalPosition = new(1.6f, 0, -6);
        // A cylinder stands along y; this quarter turn lays it along x, the way a wheel's axle
        // runs.
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Part(scene, tractor, "Chassis", MeshKind.Box, new(0, 0.95f, 0.1f), new(1.2f, 0.55f, 3.4f), m.TractorPaint, false);
        Part(scene, tractor, "Hood", MeshKind.Box, new(0, 1.45f, 0.85f), new(1.05f, 0.75f, 1.75f), m.TractorPaint, false);
        Part(scene, tractor, "Grille", MeshKind.Box, new(0, 1.35f, 1.74f), new(0.85f, 0.55f, 0.04f), m.DarkMetal, false);
        Part(scene, tractor, "Cab", MeshKind.Box, new(0, 2.3f, -0.75f), new(1.35f, 1.35f, 1.35f), m.Glass, false);
        Part(scene, tractor, "CabBase", MeshKind.Box, new(0, 1.55f, -0.75f), new(1.45f, 0.25f, 1.45f), m.TractorPaint, false);
        Part(scene, tractor, "Roof", MeshKind.Box, new(0, 3.05f, -0.75f), new(1.6f, 0.12f, 1.6f), m.TractorPaint, false);
        foreach (var (x, z) in new[] { (-0.68f, -0.07f), (0.68f, -0.07f), (-0.68f, -1.43f), (0.68f, -1.43f) })
            Part(scene, tractor, "CabPost", MeshKind.Box, new(x, 2.3f, z - 0.0f), new(0.08f, 1.4f, 0.08f), m.DarkMetal, false);
        Part(scene, tractor, "Exhaust", MeshKind.Cylinder, new(0.38f, 2.25f, 1.25f), new(0.1f, 1.0f, 0.1f), m.DarkMetal, false);
        var smoke = scene.CreateObject("Smoke", tractor);
        smoke.LocalPosition = new(0.38f, 2.85f, 1.25f);
        var se = smoke.AddComponent<ParticleEmitter>();
        se.Kind = ParticleKind.Smoke; se.Rate = 7; se.Extent = new(0.1f, 0.1f, 0.1f);

        // The order matters: each side adds its rear wheel and then its front one, so even indices
        // are rear wheels. ShowcaseDrive chooses the radius by that rule.
        var wheels = new List<SceneObject>();
        foreach (float side in new[] { -1f, 1f })
        {
            var rear = scene.CreateObject("RearWheel", tractor);
            // The height is the wheel's radius, half the tyre's 1.64, so it touches the ground.
            // The front wheel does the same with 0.46, and ShowcaseDrive repeats both radii.
            rear.LocalPosition = new(side * 0.98f, 0.82f, -0.8f);
            Part(scene, rear, "Tyre", MeshKind.Cylinder, Vector3.Zero, new(1.64f, 0.55f, 1.64f), m.Tyre, false, axle);
            Part(scene, rear, "Rim", MeshKind.Cylinder, new(side * 0.02f, 0, 0), new(0.95f, 0.56f, 0.95f), m.Yellow, false, axle);
            // Round tyres and rims look much the same at any angle; the square hub, poking out
            // past the rim, makes the turning visible.
            Part(scene, rear, "Hub", MeshKind.Box, new(side * 0.02f, 0, 0), new(0.58f, 0.22f, 0.22f), m.DarkMetal, false);
            var front = scene.CreateObject("FrontWheel", tractor);
            front.LocalPosition = new(side * 0.78f, 0.46f, 1.35f);
            Part(scene, front, "Tyre", MeshKind.Cylinder, Vector3.Zero, new(0.92f, 0.34f, 0.92f), m.Tyre, false, axle);
            Part(scene, front, "Rim", MeshKind.Cylinder, new(side * 0.02f, 0, 0), new(0.52f, 0.35f, 0.52f), m.Yellow, false, axle);
            Part(scene, front, "Hub", MeshKind.Box, new(side * 0.02f, 0, 0), new(0.37f, 0.14f, 0.14f), m.DarkMetal, false);
            Part(scene, tractor, "Fender", MeshKind.Box, new(side * 0.98f, 1.72f, -0.8f), new(0.62f, 0.07f, 1.75f), m.TractorPaint, false);
            Part(scene, tractor, "Headlight", MeshKind.Sphere, new(side * 0.4f, 1.62f, 1.74f), new(0.16f, 0.16f, 0.06f), m.Headlight, false);
            wheels.Add(rear);
            wheels.Add(front);
        }
        var dust = scene.CreateObject("Dust", tractor);
        dust.LocalPosition = new(0, 0.2f, -1.6f);
        var de = dust.AddComponent<ParticleEmitter>();
        de.Kind = ParticleKind.Dust; de.Rate = 10; de.Extent = new(2f, 0.2f, 0.4f);
        if (night)
        {
            // One point light stands in for both lamps. It shines in all directions, so it is
            // placed well ahead of the grille, at z = 4 against 1.74, to light the road in front.
            var beam = scene.CreateObject("Headlights", tractor);
            beam.LocalPosition = new(0, 1.4f, 4f);
            var bl = beam.AddComponent<Light>();
            bl.Kind = LightKind.Point; bl.Color = new Rgba(1f, 0.95f, 0.8f); bl.Intensity = 1.6f; bl.Range = 10f;
        }
        var engine = tractor.AddComponent<Sound>();
        engine.Clip = "engine_loop"; engine.Loop = true; engine.PlayWhileActive = true; engine.Volume = 0.3f;

        var drive = tractor.AddComponent<ShowcaseDrive>();
        drive.Wheels = wheels.ToArray();

        var cam = scene.CreateObject("Camera", tractor);
        cam.LocalPosition = new(-7.5f, 4.2f, -8.5f);
        // Aims at a point on the tractor's body, in the tractor's space. It reads LocalPosition,
        // so the position must be set first. As a child of the tractor, the camera keeps this view
        // while driving.
        cam.LocalRotation = LookRotation(new Vector3(0, 1.3f, 0.6f) - cam.LocalPosition, Vector3.UnitY);
        cam.AddComponent<Camera>().FieldOfView = 55;
    }

    private static void BuildUi(Scene scene, SkyKind kind)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var panelObj = scene.CreateObject("MenuPanel", canvasObj);
        var panel = panelObj.AddComponent<Panel>();
        // Anchor and pivot are both the middle of the left edge, so the panel stays 40 in from the
        // left and vertically centred. Its contents anchor to the panel's top centre, with y
        // growing downwards.
        panel.Anchor = new(0, 0.5f); panel.Pivot = new(0, 0.5f); panel.Offset = new(40, 0); panel.Size = new(380, 600);
        panel.Color = new Rgba(0.08f, 0.1f, 0.14f, 0.78f); panel.CornerRadius = 18;

        TextLabel Label(string name, string text, float y, float size, bool bold, Rgba color, float height = 60)
        {
            var o = scene.CreateObject(name, panelObj);
            var l = o.AddComponent<TextLabel>();
            l.Text = text; l.FontSize = size; l.Bold = bold; l.Color = color;
            l.Anchor = new(0.5f, 0); l.Pivot = new(0.5f, 0); l.Offset = new(0, y); l.Size = new(330, height);
            return l;
        }
        Label("Title", "Furrow", 26, 68, true, new Rgba(1f, 0.93f, 0.75f), 84);
        Label("Subtitle", kind switch { SkyKind.Night => "Night shift on the farm", SkyKind.Overcast => "Rain on the fields", _ => "Plough · Sow · Harvest" },
              108, 22, false, new Rgba(0.85f, 0.88f, 0.92f), 32);

        var tapObj = scene.CreateObject("Tap", panelObj);
        var tap = tapObj.AddComponent<Sound>();
        tap.Clip = "tap";

        // Adds a button to the panel, 66 high; the callers space them 82 apart, which leaves gaps
        // of 16. The one click handler added here plays the tap sound.
        UiButton Button(string name, string text, float y, Rgba color, bool interactable = true)
        {
            var o = scene.CreateObject(name, panelObj);
            var b = o.AddComponent<UiButton>();
            b.Label = text; b.FontSize = 28; b.Color = color; b.Interactable = interactable;
            b.Anchor = new(0.5f, 0); b.Pivot = new(0.5f, 0); b.Offset = new(0, y); b.Size = new(300, 66); b.CornerRadius = 14;
            b.OnClick(tap.Play);
            return b;
        }
        Button("Play", "Play", 166, new Rgba(0.96f, 0.6f, 0.1f));
        Button("Garage", "Garage  (locked)", 248, new Rgba(0.3f, 0.55f, 0.85f), interactable: false);
        Button("Settings", "Settings", 330, new Rgba(0.3f, 0.55f, 0.85f));

        Label("VolumeLabel", "Volume", 414, 22, false, Rgba.White, 30).Align = TextAlign.Left;
        var sliderObj = scene.CreateObject("Volume", panelObj);
        var slider = sliderObj.AddComponent<UiSlider>();
        slider.Anchor = new(0.5f, 0); slider.Pivot = new(0.5f, 0); slider.Offset = new(0, 452); slider.Size = new(300, 30);
        // The slider starts from the engine's present volume, and its handler is added only
        // afterwards, so this first value is not written back.
        slider.MinValue = 0; slider.MaxValue = 1; slider.Value = scene.Engine.Audio.ListenerVolume;
        slider.FillColor = new Rgba(0.35f, 0.8f, 0.35f);
        slider.OnValueChanged(v => scene.Engine.Audio.ListenerVolume = v);

        var toggleObj = scene.CreateObject("MusicToggle", panelObj);
        var toggle = toggleObj.AddComponent<UiToggle>();
        toggle.Anchor = new(0.5f, 0); toggle.Pivot = new(0.5f, 0); toggle.Offset = new(0, 510); toggle.Size = new(300, 40);
        toggle.Label = "Music"; toggle.IsOn = true;
        // Acts on the whole music object, not on its Sound, and does nothing when no object of
        // that name is found.
        toggle.OnChanged(on => scene.Find("Music")?.SetActive(on));

        var badgeObj = scene.CreateObject("Coins", canvasObj);
        var badge = badgeObj.AddComponent<Panel>();
        badge.Anchor = new(1, 0); badge.Pivot = new(1, 0); badge.Offset = new(-30, 30); badge.Size = new(250, 60);
        badge.Color = new Rgba(0.08f, 0.1f, 0.14f, 0.78f); badge.CornerRadius = 30;
        var flagObj = scene.CreateObject("Flag", badgeObj);
        var flag = flagObj.AddComponent<UiImage>();
        flag.Texture = "flag_india"; flag.Anchor = new(0, 0.5f); flag.Pivot = new(0, 0.5f); flag.Offset = new(18, 0); flag.Size = new(48, 32);
        var coinsObj = scene.CreateObject("CoinsText", badgeObj);
        var coins = coinsObj.AddComponent<TextLabel>();
        // Fixed sample text; nothing in this scene updates it.
        coins.Text = "1,250 coins"; coins.FontSize = 26; coins.Bold = true; coins.Color = new Rgba(1f, 0.86f, 0.35f);
        coins.Anchor = new(0, 0.5f); coins.Pivot = new(0, 0.5f); coins.Offset = new(78, 0); coins.Size = new(160, 40); coins.Align = TextAlign.Left;
    }
}

/// <summary>Scrolls a part's main texture (the pond's ripples).</summary>
public sealed class ScrollTexture : Component
{
    /// <summary>
    /// Texture offset per second on each axis. The pond's 0.02 and 0.05 bring the pattern round in
    /// 50 and 20 seconds.
    /// </summary>
    public Vector2 Speed { get; set; }
    private Vector2 _offset;
    private ModelPart? _part;

    /// <summary>
    /// Stays null when the object has no ModelPart, and OnFrame then does nothing.
    /// </summary>
    public override void OnFirstFrame() => _part = Object.GetComponent<ModelPart>();

    public override void OnFrame()
    {
        if (_part == null) return;
        _offset += Speed * Time.DeltaTime;
        // Keeps only the fraction, so 1.01 becomes 0.01. A whole step on a repeating texture looks
        // the same, and a small offset does not lose float precision over a long run. Negative
        // speeds keep their sign, giving values between −1 and 0.
        _offset = new Vector2(_offset.X % 1f, _offset.Y % 1f);
        _part.SetTextureOffset(ModelPart.MainTex, _offset);
    }
}

/// <summary>Drives the showcase tractor up and down the road, turning its wheels.</summary>
public sealed class ShowcaseDrive : Component
{
    /// <summary>
    /// Rear wheels at even indices and front wheels at odd ones, as BuildTractor fills it; OnFrame
    /// relies on this order.
    /// </summary>
    public SceneObject[] Wheels { get; set; } = [];
    public float Speed { get; set; } = 2.2f;
    /// <summary>
    /// Radians turned by a notional wheel of radius 0.6, which makes it the distance driven divided
    /// by 0.6.
    /// </summary>
    private float _angle;

    public override void OnFrame()
    {
        float dt = Time.DeltaTime;
        var p = Object.LocalPosition;
        p.Z += Speed * dt;
        // The tractor drives only towards +z and jumps back to the start, camera included, about
        // every 55 seconds at the default speed. Only the +z end is tested, so the loop depends on
        // a positive Speed.
        if (p.Z > 60) p.Z = -60;
        Object.LocalPosition = p;
        _angle += Speed * dt / 0.6f;
        for (int i = 0; i < Wheels.Length; i++)
        {
            // Rear wheels are bigger and so turn slower.
            float radius = i % 2 == 0 ? 0.82f : 0.46f;
            // The 0.6 cancels out, leaving distance / radius, which is rolling without slipping.
            // After 2.2 units a rear wheel has turned 2.68 radians and a front one 4.78. A
            // positive angle about x moves the wheel's top towards +z, the way the tractor drives.
            Wheels[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle * 0.6f / radius);
        }
    }
}
