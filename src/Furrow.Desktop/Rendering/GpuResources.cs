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

    /// <summary>The procedural textures painted off the main thread, with whether each has see-through texels.</summary>
    public sealed record PaintedTextures((Pixels Pixels, bool SeeThrough)[] Textures, double Milliseconds);

    /// <summary>
    /// Paints every procedural texture on the thread pool, in parallel: pure CPU work that needs no window, so the
    /// host starts it at once and it runs while the scene is built and the window opens.
    /// </summary>
    public static Task<PaintedTextures> StartPainting() => Task.Run(() =>
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var names = ProceduralTextures.Names;
        var result = new (Pixels, bool)[names.Length];
        Parallel.For(0, names.Length, i =>
        {
            var px = ProceduralTextures.Make(names[i])!;
            bool seeThrough = false;
            for (int k = 3; k < px.Data.Length; k += 4) if (px.Data[k] < 250) { seeThrough = true; break; }
            result[i] = (px, seeThrough);
        });
        return new PaintedTextures(result, watch.Elapsed.TotalMilliseconds);
    });

    public GpuResources(Action<string> log, Task<PaintedTextures>? painted = null)
    {
        _log = log;
        // The two variants without lamps now; those with lamps are compiled the first time a draw needs one (most
        // scenes by day never do, and each compile is start-up time on a software renderer).
        _plain = LightingShader.TryLoad(log, cutout: false);
        if (_plain != null)
        {
            _shaders.Add(_plain);
            _cutout = LightingShader.TryLoad(log, cutout: true);
            if (_cutout != null) _shaders.Add(_cutout);
            else _cutout = _plain;
        }
        int kinds = Enum.GetValues<MeshKind>().Length;
        MeshData = new MeshData[kinds];
        Meshes = new Mesh[kinds];
        LowMeshData = new MeshData[kinds];
        LowMeshes = new Mesh[kinds];
        for (int k = 0; k < kinds; k++)
        {
            MeshData[k] = PrimitiveMeshes.Build((MeshKind)k);
            Meshes[k] = Upload(MeshData[k]);
            LowMeshData[k] = PrimitiveMeshes.Build((MeshKind)k, low: true);
            LowMeshes[k] = Upload(LowMeshData[k]);
        }
        White = MakeTexture(SolidPixels(4, 4, 255, 255, 255, 255), mipmaps: false);
        Puff = MakeTexture(PuffPixels(), mipmaps: false);
        // Painted on other threads since the process started (see StartPainting); here they are only uploaded.
        var started = System.Diagnostics.Stopwatch.StartNew();
        var paintedSet = (painted ?? StartPainting()).GetAwaiter().GetResult();
        double waited = started.Elapsed.TotalMilliseconds;
        var names = ProceduralTextures.Names;
        for (int i = 0; i < names.Length; i++)
        {
            var (px, seeThrough) = paintedSet.Textures[i];
            if (seeThrough) _seeThrough.Add(names[i]);
            _textures[names[i]] = MakeTexture(px, mipmaps: true, clamp: names[i].StartsWith("flag_", StringComparison.Ordinal));
        }
        log($"render: {names.Length} textures painted in {paintedSet.Milliseconds:0} ms on other threads (waited {waited:0} ms), uploaded in {started.Elapsed.TotalMilliseconds - waited:0} ms");
    }

    private readonly LightingShader? _plain, _cutout;
    private readonly Dictionary<(bool Cutout, int Lamps, bool LampMap), LightingShader?> _variants = new();

    /// <summary>
    /// The lighting shader for a material: opaque or cut-out, with the shortest lamp loop that holds this many lamps,
    /// and the lamp map or not. Null when none compiled (raylib's default shader draws then); a lamp variant that
    /// does not compile falls back to the one without lamps, logged once.
    /// </summary>
    public LightingShader? ShaderFor(bool cutout, int lamps = 0, bool lampMap = false)
    {
        var plain = cutout ? _cutout : _plain;
        lamps = LightingShader.LoopFor(lamps);
        if (plain == null || (lamps == 0 && !lampMap)) return plain;
        var key = (cutout, lamps, lampMap);
        if (_variants.TryGetValue(key, out var found)) return found ?? plain;
        var made = LightingShader.TryLoad(_log, cutout, lamps, lampMap);
        _variants[key] = made;
        if (made != null) _shaders.Add(made);
        return made ?? plain;
    }

    /// <summary>The lighting shaders compiled so far.</summary>
    public IReadOnlyList<LightingShader> Shaders => _shaders;
    private readonly List<LightingShader> _shaders = new();
    private readonly HashSet<string> _seeThrough = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether a texture has see-through texels, so its materials need the cut-out shader.</summary>
    public bool IsSeeThrough(string name) => !string.IsNullOrEmpty(name) && (_seeThrough.Contains(name) || _seeThrough.Contains(ProceduralTextures.Canonical(name)));
    public MeshData[] MeshData { get; }
    public Mesh[] Meshes { get; }
    /// <summary>The same primitives with fewer segments, for small parts.</summary>
    public MeshData[] LowMeshData { get; }
    public Mesh[] LowMeshes { get; }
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

    /// <summary>Uploads a mesh small enough for 16-bit indices (every primitive is).</summary>
    public static Mesh Upload(MeshData data)
    {
        var meshes = new List<Mesh>();
        UploadIndexed(data, meshes);
        if (meshes.Count != 1) throw new InvalidOperationException("a primitive mesh must fit one 16-bit indexed mesh");
        return meshes[0];
    }

    /// <summary>
    /// Uploads triangles as indexed meshes, sharing identical vertices (the software renderer shades each vertex
    /// once, not once per triangle), split into pieces of at most 65 535 vertices for raylib's 16-bit indices.
    /// </summary>
    public static void UploadIndexed(MeshData data, List<Mesh> into) => UploadIndexed(data, into, ReadOnlySpan<int>.Empty, Span<IndexRange>.Empty, null);

    /// <summary>
    /// <see cref="UploadIndexed(MeshData, List{Mesh})"/> for data made of pieces laid end to end (<paramref name="pieceVertices"/>
    /// vertices each), with where each piece's indices went in <paramref name="pieces"/> and the meshes' indices kept in
    /// <paramref name="indexCopies"/>, so that a piece can be hidden and shown later by rewriting its indices alone.
    /// </summary>
    public static void UploadIndexed(MeshData data, List<Mesh> into, ReadOnlySpan<int> pieceVertices, Span<IndexRange> pieces, List<ushort[]>? indexCopies)
    {
        foreach (var built in IndexedMesh.Build(data, pieceVertices, pieces, into.Count))
        {
            var mesh = new Mesh(built.Positions.Length, built.Indices.Length / 3);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
            built.Positions.CopyTo(mesh.VerticesAs<Vector3>());
            built.Normals.CopyTo(mesh.NormalsAs<Vector3>());
            built.Uvs.CopyTo(mesh.TexCoordsAs<Vector2>());
            built.Indices.CopyTo(mesh.IndicesAs<ushort>());
            Raylib.UploadMesh(ref mesh, false);
            into.Add(mesh);
            indexCopies?.Add(built.Indices);
        }
    }

    public static Texture2D MakeTexture(Pixels px, bool mipmaps, bool clamp = false)
    {
        var image = Raylib.GenImageColor(px.Width, px.Height, Color.White);
        Marshal.Copy(px.Data, 0, (nint)image.Data, px.Data.Length);
        // The mip levels are made on the CPU and uploaded with the image: asking the GL to make them costs the
        // software renderer a compiled blit shader per level size, most of a start-up's texture time.
        if (mipmaps) Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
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
        foreach (var m in LowMeshes) Raylib.UnloadMesh(m);
        var seen = new HashSet<uint>();
        foreach (var t in _textures.Values) if (seen.Add(t.Id)) Raylib.UnloadTexture(t);
        if (seen.Add(White.Id)) Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Puff);
        foreach (var v in _shaders) Raylib.UnloadShader(v.Shader);
    }

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public static Vector3 ToVector(Rgba c) => new(c.R, c.G, c.B);
}
