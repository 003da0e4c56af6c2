using System.Numerics;
using System.Runtime.InteropServices;
using Furrow.Platform.Rendering;
using Furrow.Platform.Ui;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>What lives on the GPU for the whole run: the primitive meshes, the procedural textures, the lighting shader.</summary>
public sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.OrdinalIgnoreCase);
    private readonly Action<string> _log;

    public GpuResources(Action<string> log)
    {
        _log = log;
        Shader = LightingShader.TryLoad(log);
        int kinds = Enum.GetValues<MeshKind>().Length;
        MeshData = new MeshData[kinds];
        Meshes = new Mesh[kinds];
        for (int k = 0; k < kinds; k++)
        {
            MeshData[k] = PrimitiveMeshes.Build((MeshKind)k);
            Meshes[k] = Upload(MeshData[k]);
        }
        White = MakeTexture(SolidPixels(4, 4, 255, 255, 255, 255), mipmaps: false);
        Puff = MakeTexture(PuffPixels(), mipmaps: false);
        var started = System.Diagnostics.Stopwatch.StartNew();
        foreach (var name in ProceduralTextures.Names)
        {
            var px = ProceduralTextures.Make(name)!;
            _textures[name] = MakeTexture(px, mipmaps: true, clamp: name.StartsWith("flag_", StringComparison.Ordinal));
        }
        log($"render: {ProceduralTextures.Names.Length} textures painted in {started.ElapsedMilliseconds} ms");
    }

    public LightingShader? Shader { get; }
    public MeshData[] MeshData { get; }
    public Mesh[] Meshes { get; }
    public Texture2D White { get; }
    /// <summary>A soft round blot for dust and smoke particles.</summary>
    public Texture2D Puff { get; }

    /// <summary>A texture by a material's name; empty means plain colour; an unknown name is logged once and drawn plain.</summary>
    public Texture2D Texture(string name)
    {
        if (string.IsNullOrEmpty(name)) return White;
        if (_textures.TryGetValue(name, out var t)) return t;
        var canonical = ProceduralTextures.Canonical(name);
        if (_textures.TryGetValue(canonical, out t)) { _textures[name] = t; return t; }
        if (_reportedUnknown.Add(name)) _log($"render: no texture named \"{name}\"; drawing its plain colour");
        _textures[name] = White;
        return White;
    }

    public bool HasTexture(string name) => _textures.TryGetValue(name, out var t) && t.Id != White.Id;

    public static Mesh Upload(MeshData data)
    {
        int n = data.VertexCount;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        var nn = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        CollectionsMarshal.AsSpan(data.Positions).CopyTo(v);
        CollectionsMarshal.AsSpan(data.Normals).CopyTo(nn);
        CollectionsMarshal.AsSpan(data.Uvs).CopyTo(uv);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Texture2D MakeTexture(Pixels px, bool mipmaps, bool clamp = false)
    {
        var image = Raylib.GenImageColor(px.Width, px.Height, Color.White);
        Marshal.Copy(px.Data, 0, (nint)image.Data, px.Data.Length);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    private static Pixels SolidPixels(int w, int h, byte r, byte g, byte b, byte a)
    {
        var p = new Pixels(w, h);
        for (int i = 0; i < p.Data.Length; i += 4) { p.Data[i] = r; p.Data[i + 1] = g; p.Data[i + 2] = b; p.Data[i + 3] = a; }
        return p;
    }

    private static Pixels PuffPixels()
    {
        const int S = 64;
        var p = new Pixels(S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Max(0, 1 - d);
                p.Set(x, y, Vector3.One, a * a);
            }
        return p;
    }

    public void Dispose()
    {
        foreach (var m in Meshes) Raylib.UnloadMesh(m);
        var seen = new HashSet<uint>();
        foreach (var t in _textures.Values) if (seen.Add(t.Id)) Raylib.UnloadTexture(t);
        if (seen.Add(White.Id)) Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Puff);
        if (Shader != null) Raylib.UnloadShader(Shader.Shader);
    }

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public static Vector3 ToVector(Rgba c) => new(c.R, c.G, c.B);
}
