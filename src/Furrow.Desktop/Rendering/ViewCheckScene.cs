using System.Numerics;
using Furrow.Platform.Hosting;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Raylib_cs;
using Camera = Furrow.Platform.Rendering.Camera;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The handedness check (build index 12): a camera at the origin facing +z, a magenta marker at its +x, a lit white
/// box at its −x, and the USA flag straight ahead on a grey wall. Drawn by the real window, the marker must be in the
/// right half of the picture, the lit box bright (faces toward the camera are lit, not their insides), and the flag's
/// canton top left. <see cref="Check"/> reads a screenshot of it (`--check-view FILE`, the view smoke test).
/// </summary>
public static unsafe class ViewCheckScene
{
    public const int Index = 12;
    private static readonly Vector3 Eye = new(0, 2, 0);

    public static void Register(Engine engine) => engine.Scenes.Register(Index, "ViewCheck", Build);

    public static void Build(Scene scene)
    {
        var r = scene.Render;
        r.Ambient = new Rgba(0.25f, 0.25f, 0.25f);
        r.FogDensity = 0f;

        // The sun shines from behind the camera, so the faces the camera sees are the lit ones.
        var sun = scene.CreateObject("Sun");
        sun.LocalRotation = Furrow.Platform.Vehicles.DriveCamera.LookRotation(new Vector3(0, -0.35f, 1f), Vector3.UnitY);
        sun.AddComponent<Light>().Intensity = 1f;

        var cam = scene.CreateObject("Camera");
        cam.LocalPosition = Eye; // no rotation: it faces +z
        cam.AddComponent<Camera>().FieldOfView = 60;

        Part(scene, "Wall", new(0, 2, 16), new(40, 20, 0.5f), new MaterialRef("Wall", new Rgba(0.3f, 0.3f, 0.3f)));
        Part(scene, "MarkerRight", new(4.5f, 2, 10), new(1.2f, 1.2f, 1.2f), new MaterialRef("Magenta", new Rgba(1, 0, 1)) { Emissive = true });
        Part(scene, "LitLeft", new(-4.5f, 2, 10), new(1.2f, 1.2f, 1.2f), new MaterialRef("White", new Rgba(1, 1, 1)));
        Part(scene, "Flag", new(0, 2, 10), new(3.8f, 2f, 0.05f), new MaterialRef("Flag", Rgba.White, "flag_usa") { Emissive = true });
    }

    private static void Part(Scene scene, string name, Vector3 at, Vector3 size, MaterialRef material)
    {
        var o = scene.CreateObject(name);
        o.LocalPosition = at;
        var p = o.AddComponent<ModelPart>();
        p.Mesh = MeshKind.Box;
        p.Dimensions = size;
        p.Material = material;
    }

    /// <summary>Null when a screenshot of the scene shows world +x on the right, lit faces and a flag that reads right; else why not.</summary>
    public static string? Check(string file)
    {
        if (!File.Exists(file)) return $"{file} does not exist";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(file);
        if (image.Data == null || image.Width == 0) return $"{file} is not a readable image";
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int w = image.Width, h = image.Height;
            Color At(int x, int y) => colors[y * w + x];
            var (magenta, mx, _) = Centroid(w, h, At, c => c.R > 200 && c.B > 200 && c.G < 80);
            if (magenta < 50) return "the +x marker is not in the picture";
            if (mx <= w / 2f) return $"the marker at +x of a camera facing +z is at x = {mx:0} of {w}: the picture is mirrored";

            // The lit box sits as far left as the marker is right.
            var lit = At((int)(w - mx), h / 2);
            if (lit.R < 170) return $"the lit box at -x reads {lit.R},{lit.G},{lit.B}: its camera-facing side is unlit or culled";

            var (blue, bx, by) = Centroid(w, h, At, c => c.B > 95 && c.B - c.R > 35 && c.B - c.G > 35);
            if (blue < 50) return "the flag's canton is not in the picture";
            if (bx >= w / 2f || by >= h / 2f) return $"the flag's canton is at ({bx:0}, {by:0}), not top left of the flag at the centre: the flag reads wrong";
            return null;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }

    private static (int Count, float X, float Y) Centroid(int w, int h, Func<int, int, Color> at, Func<Color, bool> match)
    {
        long n = 0; double sx = 0, sy = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (match(at(x, y))) { n++; sx += x; sy += y; }
        return n == 0 ? (0, 0, 0) : ((int)n, (float)(sx / n), (float)(sy / n));
    }
}
