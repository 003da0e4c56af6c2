/*
 * Builds the menu's 3D background from primitive meshes. MenuMaterials is one palette, made once
 * by the scene and passed to the builders, so parts of a kind share a material. Tractor,
 * Turntable, FlagPole and Farmyard create an object under the parent they are given, hang parts on
 * it in local coordinates, and return either that object or the flag cloth the caller has to keep.
 * Placing the tractors and choosing which one shows is left to the caller. Camera and Lights work
 * on the scene itself and need no parent.
 */
using System.Numerics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using static Furrow.Game.Scenes.Levels.WorldPrefabs;

namespace Furrow.Game.Scenes;

/// <summary>The materials the menu's 3D background shares.</summary>
public sealed class MenuMaterials
{
    /// <summary>
    /// Only this and the concrete set Tiling: they cover the largest flat areas, a ground 160 units
    /// across and a pad of 26 by 14.
    /// </summary>
    public readonly MaterialRef Grass = new("menu_grass", new Rgba(0.36f, 0.62f, 0.27f), "grass") { Tiling = new Vector2(20, 20) };
    public readonly MaterialRef Concrete = new("menu_concrete", new Rgba(0.72f, 0.72f, 0.70f), "asphalt") { Tiling = new Vector2(4, 4) };
    public readonly MaterialRef Turntable = new("menu_turntable", new Rgba(0.55f, 0.58f, 0.62f), "metal");
    public readonly MaterialRef Stripe = new("menu_stripe", new Rgba(0.95f, 0.75f, 0.15f));
    public readonly MaterialRef Rubber = new("menu_rubber", new Rgba(0.08f, 0.08f, 0.08f));
    public readonly MaterialRef DarkMetal = new("menu_dark_metal", new Rgba(0.18f, 0.19f, 0.20f), "metal");
    public readonly MaterialRef Chrome = new("menu_chrome", new Rgba(0.85f, 0.86f, 0.88f), "metal");
    public readonly MaterialRef Glass = new("menu_glass", new Rgba(0.62f, 0.80f, 0.92f, 0.45f));
    public readonly MaterialRef Lamp = new("menu_lamp", new Rgba(1f, 0.96f, 0.75f)) { Emissive = true };
    /// <summary>
    /// The look a flag cloth is built with, on the tractors and on the flagpole alike. The scene
    /// hands those cloth parts to MainMenu together with the Flags materials below.
    /// </summary>
    public readonly MaterialRef Cloth = new("menu_flag_cloth", new Rgba(0.95f, 0.93f, 0.85f));
    public readonly MaterialRef BarnWood = new("menu_barn", new Rgba(0.62f, 0.16f, 0.12f), "wood");
    public readonly MaterialRef Roof = new("menu_roof", new Rgba(0.30f, 0.30f, 0.32f), "metal");
    public readonly MaterialRef Trim = new("menu_trim", new Rgba(0.95f, 0.94f, 0.90f));
    public readonly MaterialRef Hay = new("menu_hay", new Rgba(0.86f, 0.72f, 0.36f), "wheat");
    public readonly MaterialRef Wood = new("menu_wood", new Rgba(0.50f, 0.36f, 0.22f), "wood");
    public readonly MaterialRef Leaves = new("menu_leaves", new Rgba(0.22f, 0.48f, 0.20f));
    public readonly MaterialRef Silo = new("menu_silo", new Rgba(0.80f, 0.82f, 0.84f), "metal");

    /// <summary>The four tractor paints of the showroom, in slot order, and the colour of each one's rims.</summary>
    public readonly MaterialRef[] Paints =
    {
        new("tractor_red", new Rgba(0.78f, 0.12f, 0.10f)),
        new("tractor_green", new Rgba(0.16f, 0.52f, 0.20f)),
        new("tractor_blue", new Rgba(0.13f, 0.34f, 0.74f)),
        new("tractor_yellow", new Rgba(0.96f, 0.74f, 0.10f)),
    };
    /// <summary>
    /// Read with the same index as Paints: slot 2 (index 1) gets tractor_green with rim_yellow_2.
    /// The showroom loops over four slots, so both arrays need at least four entries in matching
    /// order.
    /// </summary>
    public readonly MaterialRef[] Rims =
    {
        new("rim_yellow", new Rgba(0.96f, 0.80f, 0.15f)),
        new("rim_yellow_2", new Rgba(0.96f, 0.80f, 0.15f)),
        new("rim_white", new Rgba(0.92f, 0.92f, 0.92f)),
        new("rim_green", new Rgba(0.16f, 0.45f, 0.20f)),
    };

    /// <summary>Flag materials in flag order: India, Pakistan, Bangladesh, Brazil, Nepal, USA.</summary>
    public static readonly string[] FlagTextures =
        { "flag_india", "flag_pakistan", "flag_bangladesh", "flag_brazil", "flag_nepal", "flag_usa" };

    /// <summary>
    /// The texture's name doubles as the material's name, and the white colour leaves the picture
    /// untinted. The order follows FlagTextures, which the flag cards of the menu index as well.
    /// </summary>
    public readonly MaterialRef[] Flags = FlagTextures.Select(t => new MaterialRef(t, Rgba.White, t)).ToArray();
}

/// <summary>
/// The menu's 3D background, built with the world's kit (<see cref="Levels.WorldPrefabs.Part"/>) in the menu's own
/// palette: tractors of primitives, the turntable, the farmyard.
/// </summary>
public static class MenuProps
{
    /// <summary>
    /// A tractor of primitives facing +Z, its wheels on the ground at y = 0, with a small flag on the cab.
    /// It carries an <see cref="Animator"/> (a bounce, switched off) that the showroom runs while it drives away.
    /// </summary>
    public static (SceneObject Tractor, ModelPart FlagCloth) Tractor(SceneObject parent, string name, MaterialRef paint,
                                                                    MaterialRef rim, MenuMaterials m)
    {
        var t = parent.Scene.CreateObject(name, parent);
        Part(t, "Chassis", MeshKind.Box, at: new(0, 0.95f, 0.1f), size: new(1.1f, 0.45f, 3.2f), m.DarkMetal);
        Part(t, "Hood", MeshKind.Box, at: new(0, 1.45f, 0.85f), size: new(1.0f, 0.75f, 1.6f), paint);
        // A hundredth wider on each side than the hood (1.02 against 1.0, 1.62 against 1.6), so
        // its faces stand clear of the hood's instead of flickering in the same plane.
        Part(t, "HoodStripe", MeshKind.Box, at: new(0, 1.62f, 0.85f), size: new(1.02f, 0.08f, 1.62f), m.Trim);
        Part(t, "Grille", MeshKind.Box, at: new(0, 1.42f, 1.66f), size: new(0.86f, 0.6f, 0.05f), m.DarkMetal);
        Part(t, "LampLeft", MeshKind.Sphere, at: new(-0.34f, 1.66f, 1.67f), size: new(0.18f, 0.18f, 0.18f), m.Lamp);
        Part(t, "LampRight", MeshKind.Sphere, at: new(0.34f, 1.66f, 1.67f), size: new(0.18f, 0.18f, 0.18f), m.Lamp);
        // Heights are full heights around the centre: 2.3 ± 0.5 runs from 1.8 to 2.8, so the foot
        // is sunk just below the hood's top at 1.825.
        Part(t, "Exhaust", MeshKind.Cylinder, at: new(0.3f, 2.3f, 1.25f), size: new(0.12f, 1.0f, 0.12f), m.Chrome);
        Part(t, "FenderLeft", MeshKind.Box, at: new(-0.9f, 1.86f, -0.75f), size: new(0.6f, 0.12f, 1.5f), paint);
        Part(t, "FenderRight", MeshKind.Box, at: new(0.9f, 1.86f, -0.75f), size: new(0.6f, 0.12f, 1.5f), paint);
        Part(t, "CabBase", MeshKind.Box, at: new(0, 1.4f, -0.75f), size: new(1.2f, 0.5f, 1.4f), paint);
        Part(t, "Seat", MeshKind.Box, at: new(0, 1.85f, -1.0f), size: new(0.5f, 0.45f, 0.5f), m.DarkMetal);
        // The steering wheel, a thin disc tilted 50 degrees in front of the seat. The road wheels
        // are the tyres and rims below.
        Part(t, "Wheel", MeshKind.Cylinder, at: new(0, 2.25f, -0.45f), size: new(0.4f, 0.05f, 0.4f), m.DarkMetal, turn: Turn(-50, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            // Odd or even picks the side and the first two are the front pair: 0 front left, 1
            // front right, 2 rear left, 3 rear right. The tops, at 2.825, end inside the roof,
            // whose underside is at 2.81.
            float x = i % 2 == 0 ? -0.55f : 0.55f;
            float z = i < 2 ? -0.15f : -1.38f;
            Part(t, $"Post{i}", MeshKind.Box, at: new(x, 2.25f, z), size: new(0.08f, 1.15f, 0.08f), m.DarkMetal);
        }
        // Fills the front opening exactly: the posts' inner edges lie at x = ±0.51, which makes
        // the width 1.02. Move the posts and this width has to follow.
        Part(t, "Windscreen", MeshKind.Box, at: new(0, 2.25f, -0.15f), size: new(1.02f, 1.0f, 0.03f), m.Glass);
        Part(t, "Roof", MeshKind.Box, at: new(0, 2.88f, -0.76f), size: new(1.35f, 0.14f, 1.55f), paint);
        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            // A cylinder stands along y, so the 90 degree turn lays its axis across the tractor: x
            // and z of the size are the diameter, y is the width. The centre must sit at half the
            // diameter (0.9 for 1.8, 0.5 for the front's 1.0) to keep the tyre on y = 0.
            Part(t, "RearTyre" + s, MeshKind.Cylinder, at: new(side * 0.92f, 0.9f, -0.75f), size: new(1.8f, 0.55f, 1.8f), m.Rubber, turn: Turn(0, 0, 90));
            // Slightly wider than the tyre (0.58 against 0.55); otherwise the smaller rim would be
            // buried inside the solid cylinder. The front rim does the same with 0.41 against
            // 0.38.
            Part(t, "RearRim" + s, MeshKind.Cylinder, at: new(side * 0.92f, 0.9f, -0.75f), size: new(1.0f, 0.58f, 1.0f), rim, turn: Turn(0, 0, 90));
            Part(t, "FrontTyre" + s, MeshKind.Cylinder, at: new(side * 0.72f, 0.5f, 1.15f), size: new(1.0f, 0.38f, 1.0f), m.Rubber, turn: Turn(0, 0, 90));
            Part(t, "FrontRim" + s, MeshKind.Cylinder, at: new(side * 0.72f, 0.5f, 1.15f), size: new(0.55f, 0.41f, 0.55f), rim, turn: Turn(0, 0, 90));
        }
        Part(t, "FlagPole", MeshKind.Cylinder, at: new(-0.6f, 3.55f, -1.45f), size: new(0.05f, 1.25f, 0.05f), m.Chrome);
        // Thin along x and 0.72 long, it reaches from z = -1.47 to -2.19: it starts at the pole's
        // rear edge and streams backwards.
        var cloth = Part(t, "FlagCloth", MeshKind.Box, at: new(-0.6f, 3.92f, -1.83f), size: new(0.03f, 0.45f, 0.72f), m.Cloth);

        var bounce = t.AddComponent<Animator>();
        bounce.BobHeight = 0.12f;
        bounce.BobPeriod = 0.3f;
        bounce.Enabled = false;
        return (t, cloth);
    }

    /// <summary>A round turntable whose deck turns slowly (stripes make the turning visible).</summary>
    public static SceneObject Turntable(SceneObject parent, MenuMaterials m, float diameter = 6.4f)
    {
        // The root and the base stay still; only the deck carries the spinning Animator. That is
        // why the base is static and the plate and stripes are not.
        var root = parent.Scene.CreateObject("Turntable", parent);
        Part(root, "Base", MeshKind.Cylinder, at: new(0, 0.1f, 0), size: new(diameter + 0.4f, 0.2f, diameter + 0.4f), m.DarkMetal, isStatic: true);
        var deck = parent.Scene.CreateObject("Deck", root);
        // The base's top is at 0.2 and the plate is 0.1 thick, so a centre at 0.25 rests the plate
        // on the base.
        deck.LocalPosition = new Vector3(0, 0.25f, 0);
        Part(deck, "Plate", MeshKind.Cylinder, at: Vector3.Zero, size: new(diameter, 0.1f, diameter), m.Turntable);
        // Each bar runs through the centre, so four of them at 0, 45, 90 and 135 degrees make
        // eight spokes. They lie right on the plate, from 0.05 to 0.07 above the deck's origin.
        for (int i = 0; i < 4; i++)
            Part(deck, $"Stripe{i}", MeshKind.Box, at: new(0, 0.06f, 0), size: new(diameter * 0.95f, 0.02f, 0.12f), m.Stripe, turn: Turn(0, i * 45, 0));
        deck.AddComponent<Animator>().SpinSpeed = 12f;
        return root;
    }

    /// <summary>A flagpole with a large cloth.</summary>
    public static ModelPart FlagPole(SceneObject parent, string name, Vector3 position, MenuMaterials m)
    {
        // Only the cloth is returned, so the place has to be passed in rather than set afterwards.
        // The pole is 6 high and centred at 3, which puts its foot at the given position.
        var o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = position;
        Part(o, "Pole", MeshKind.Cylinder, at: new(0, 3f, 0), size: new(0.12f, 6f, 0.12f), m.Chrome, isStatic: true);
        Part(o, "Knob", MeshKind.Sphere, at: new(0, 6.1f, 0), size: new(0.25f, 0.25f, 0.25f), m.Stripe, isStatic: true);
        // The cloth flies to the showroom camera's right of the pole (the camera faces -z), so the flag is seen from its front.
        return Part(o, "Cloth", MeshKind.Box, at: new(-1.12f, 5.2f, 0), size: new(2.1f, 1.4f, 0.04f), m.Cloth);
    }

    /// <summary>The farmyard around the showroom: ground, a barn, a silo, a fence, hay bales and trees.</summary>
    public static SceneObject Farmyard(SceneObject parent, MenuMaterials m)
    {
        var yard = parent.Scene.CreateObject("Farmyard", parent);
        // The box is centred half its thickness down, so the grass surface is exactly y = 0, the
        // level the other props stand on.
        Part(yard, "Ground", MeshKind.Box, at: new(0, -0.1f, 0), size: new(160, 0.2f, 160), m.Grass, isStatic: true);
        Part(yard, "Pad", MeshKind.Box, at: new(0, 0.03f, -1), size: new(26, 0.06f, 14), m.Concrete, isStatic: true);

        var barn = parent.Scene.CreateObject("Barn", yard);
        barn.LocalPosition = new Vector3(-11, 0, -16);
        barn.LocalEulerAngles = new Vector3(0, 20, 0);
        Part(barn, "Walls", MeshKind.Box, at: new(0, 2.75f, 0), size: new(9, 5.5f, 7), m.BarnWood, isStatic: true);
        // A 45° roof over a gable made of a square beam turned on its edge, its lower half inside the walls.
        Part(barn, "Gable", MeshKind.Box, at: new(0, 5.5f, 0), size: new(6.36f, 6.36f, 6.9f), m.BarnWood, isStatic: true, turn: Turn(0, 0, 45));
        // The gable's half diagonal is 6.36 × 0.707 ≈ 4.5, so it spans the 9 wide walls and peaks
        // at y = 10. The slope's middle is (-2.25, 7.75); the slab sits 0.1 further out on both
        // axes, which brings its underside just clear of the gable. RoofRight mirrors it.
        Part(barn, "RoofLeft", MeshKind.Box, at: new(-2.35f, 7.85f, 0), size: new(6.9f, 0.25f, 7.6f), m.Roof, isStatic: true, turn: Turn(0, 0, 45));
        Part(barn, "RoofRight", MeshKind.Box, at: new(2.35f, 7.85f, 0), size: new(6.9f, 0.25f, 7.6f), m.Roof, isStatic: true, turn: Turn(0, 0, -45));
        Part(barn, "Door", MeshKind.Box, at: new(0, 1.8f, 3.52f), size: new(3.2f, 3.6f, 0.1f), m.Trim, isStatic: true);
        Part(barn, "DoorCross", MeshKind.Box, at: new(0, 1.8f, 3.56f), size: new(0.2f, 4.6f, 0.12f), m.BarnWood, isStatic: true, turn: Turn(0, 0, 42));

        var silo = parent.Scene.CreateObject("Silo", yard);
        silo.LocalPosition = new Vector3(-3.5f, 0, -19);
        Part(silo, "Tank", MeshKind.Cylinder, at: new(0, 4.5f, 0), size: new(3.4f, 9, 3.4f), m.Silo, isStatic: true);
        // Centred on the tank's top edge at y = 9: the upper half shows as a cap 1 unit high, the
        // lower half is hidden inside.
        Part(silo, "Dome", MeshKind.Sphere, at: new(0, 9f, 0), size: new(3.4f, 2.0f, 3.4f), m.Roof, isStatic: true);

        var fence = parent.Scene.CreateObject("Fence", yard);
        // Posts run from x = -2 to 29.2, so their middle is 13.6, where both rails are centred; at
        // 31.5 long the rails pass the end posts by 0.15. Changing the count or spacing means
        // recomputing both.
        for (int i = 0; i < 13; i++)
            Part(fence, $"Post{i}", MeshKind.Box, at: new(-2 + i * 2.6f, 0.65f, -9), size: new(0.18f, 1.3f, 0.18f), m.Wood, isStatic: true);
        Part(fence, "RailTop", MeshKind.Box, at: new(13.6f, 1.1f, -9), size: new(31.5f, 0.14f, 0.08f), m.Wood, isStatic: true);
        Part(fence, "RailLow", MeshKind.Box, at: new(13.6f, 0.6f, -9), size: new(31.5f, 0.14f, 0.08f), m.Wood, isStatic: true);

        var hay = parent.Scene.CreateObject("HayBales", yard);
        // Lying bales are 1.4 thick, hence centres at 0.7 for those on the ground. The third, at y
        // = 2.0, lies across the joint between the first two.
        var bales = new[] { new Vector3(8, 0.7f, -6.5f), new Vector3(9.6f, 0.7f, -6.3f), new Vector3(8.8f, 2.0f, -6.4f), new Vector3(-9, 0.7f, -5) };
        for (int i = 0; i < bales.Length; i++)
            Part(hay, $"Bale{i}", MeshKind.Cylinder, at: bales[i], size: new(1.4f, 1.5f, 1.4f), m.Hay, isStatic: true, turn: Turn(0, 0, 90));

        var trees = parent.Scene.CreateObject("Trees", yard);
        var spots = new[] { new Vector3(14, 0, -20), new Vector3(19, 0, -14), new Vector3(-20, 0, -10), new Vector3(6, 0, -24), new Vector3(24, 0, -26) };
        for (int i = 0; i < spots.Length; i++)
        {
            // Heights cycle through 3.2, 4.2 and 5.2. The crown's centre is 1.2 above the trunk's
            // top and its half height is 1.9, so trunk and crown overlap by 0.7 at every height.
            float h = 3.2f + i % 3;
            Part(trees, $"Trunk{i}", MeshKind.Cylinder, at: spots[i] + new Vector3(0, h / 2, 0), size: new(0.5f, h, 0.5f), m.Wood, isStatic: true);
            Part(trees, $"Crown{i}", MeshKind.Sphere, at: spots[i] + new Vector3(0, h + 1.2f, 0), size: new(3.4f, 3.8f, 3.4f), m.Leaves, isStatic: true);
        }
        return yard;
    }

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera Camera(Scene scene, string name, Vector3 position, Vector3 target, float fieldOfView = 50f)
    {
        var o = scene.CreateObject(name);
        o.LocalPosition = position;
        // The view direction is target minus position, so the two must not be the same point.
        o.LocalRotation = DriveCamera.LookRotation(target - position, Vector3.UnitY);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    /// <summary>A warm sun from the front left and a soft fill.</summary>
    public static void Lights(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        // A directional light is set by its angles alone, so no position is given. The fill below
        // is a point light and needs both a position and a range.
        sun.LocalEulerAngles = new Vector3(50, 150, 0);
        var l = sun.AddComponent<Light>();
        l.Kind = LightKind.Directional;
        l.Color = new Rgba(1f, 0.95f, 0.85f);
        l.Intensity = 1.1f;

        var fill = scene.CreateObject("Fill");
        fill.LocalPosition = new Vector3(4, 6, 8);
        var f = fill.AddComponent<Light>();
        f.Kind = LightKind.Point;
        f.Color = new Rgba(0.85f, 0.9f, 1f);
        f.Intensity = 0.6f;
        // The turntable's centre is about 10.8 from the fill and well lit by it; the barn's
        // origin, about 29 away, is out of reach and has only the sun.
        f.Range = 25f;
    }
}
