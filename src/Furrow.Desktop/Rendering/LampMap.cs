using System.Numerics;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The light of the lamps that stand still, worked out once on the CPU for flat ground at the world's ground height
/// and kept in a float texture laid over the ground. Flat batches (the ground, roads, verges) read it with one
/// texture fetch instead of running the lamp loop over every pixel: on a software renderer that loop was most of
/// what night cost. The values are the shader's own lamp formula for a surface facing up, so the ground looks the
/// same either way, only sampled every <see cref="Texel"/> metres and filtered between.
/// </summary>
public sealed unsafe class LampMap : IDisposable
{
    /// <summary>The ground height the map is worked out for; batches whose bounds stay within <see cref="FlatTolerance"/> of it use it.</summary>
    public const float Height = 0f;
    public const float FlatTolerance = 0.15f;
    /// <summary>The finest spacing of the map's samples (metres); a wide spread of lamps gets a coarser one.</summary>
    public const float Texel = 0.5f;
    public const int MaxSide = 1024;

    private readonly List<(Vector3 Pos, Vector3 Color, float Range)> _baked = new();
    private Texture2D _texture;
    private int _w, _h;
    private float[] _data = [];

    /// <summary>The map's corner on the ground (x, z) and one over its size, for the shader; zero size when there is no map.</summary>
    public Vector4 Rect { get; private set; }
    public bool HasMap => _texture.Id != 0 && _baked.Count > 0;
    public Texture2D Texture => _texture;
    public int Bakes { get; private set; }

    /// <summary>Whether a batch with these vertical bounds lies flat on the ground the map is made for.</summary>
    public static bool IsFlat(float minY, float maxY) => minY >= Height - FlatTolerance && maxY <= Height + FlatTolerance;

    /// <summary>
    /// One lamp's light on a surface, exactly as the lighting shader works it out: bright under the lamp, falling off
    /// with the square of the distance (capped close by) and windowed to zero at the lamp's range, with a quarter
    /// of it whatever way the surface faces.
    /// </summary>
    public static Vector3 LightAt(Vector3 at, Vector3 normal, Vector3 lampPos, Vector3 color, float range)
    {
        var d = lampPos - at;
        float dist = d.Length();
        float q = dist / MathF.Max(0.1f, range);
        float window = Math.Clamp(1f - q * q, 0f, 1f);
        float att = window * window * MathF.Min(2f, 8f / (1f + 0.1f * dist * dist));
        return color * att * (0.25f + 0.75f * MathF.Max(Vector3.Dot(normal, d / MathF.Max(dist, 0.001f)), 0f));
    }

    /// <summary>
    /// Works out the map for these lamps: the ground under all their reach, a dark border of one sample round it (the
    /// texture is clamped, so ground beyond the map reads dark). Returns the RGB floats, row by row along +z, in
    /// <paramref name="reuse"/> when it is large enough (a bake in play allocates nothing), else in a new array.
    /// </summary>
    public static float[] Bake(IReadOnlyList<(Vector3 Pos, Vector3 Color, float Range)> lamps, out int width, out int height, out Vector4 rect, float[]? reuse = null)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        for (int li = 0; li < lamps.Count; li++)
        {
            var l = lamps[li];
            float r = MathF.Max(0.1f, l.Range);
            min = Vector2.Min(min, new Vector2(l.Pos.X - r, l.Pos.Z - r));
            max = Vector2.Max(max, new Vector2(l.Pos.X + r, l.Pos.Z + r));
        }
        if (lamps.Count == 0) { width = height = 0; rect = default; return []; }
        var size = max - min;
        float texel = MathF.Max(Texel, MathF.Max(size.X, size.Y) / (MaxSide - 2));
        width = Math.Min(MaxSide, (int)MathF.Ceiling(size.X / texel) + 2);
        height = Math.Min(MaxSide, (int)MathF.Ceiling(size.Y / texel) + 2);
        // Sample centres: texel i covers [corner + i·texel, corner + (i+1)·texel); the first and last are the border.
        var corner = min - new Vector2(texel);
        rect = new Vector4(corner.X, corner.Y, 1f / (width * texel), 1f / (height * texel));
        int length = width * height * 3;
        var data = reuse != null && reuse.Length >= length ? reuse : new float[length];
        Array.Clear(data, 0, length);
        for (int li = 0; li < lamps.Count; li++)
        {
            var l = lamps[li];
            float r = MathF.Max(0.1f, l.Range);
            int x0 = Math.Max(1, (int)((l.Pos.X - r - corner.X) / texel)), x1 = Math.Min(width - 2, (int)((l.Pos.X + r - corner.X) / texel) + 1);
            int z0 = Math.Max(1, (int)((l.Pos.Z - r - corner.Y) / texel)), z1 = Math.Min(height - 2, (int)((l.Pos.Z + r - corner.Y) / texel) + 1);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var at = new Vector3(corner.X + (x + 0.5f) * texel, Height, corner.Y + (z + 0.5f) * texel);
                var c = LightAt(at, Vector3.UnitY, l.Pos, l.Color, l.Range);
                int i = (z * width + x) * 3;
                data[i] += c.X; data[i + 1] += c.Y; data[i + 2] += c.Z;
            }
        }
        return data;
    }

    /// <summary>Whether the lamps differ from those the map was made for (same lamps in the same order keep it).</summary>
    public bool Differs(List<(Vector3 Pos, Vector3 Color, float Range)> lamps) => Differ(lamps, _baked);

    /// <summary>
    /// Whether two sets of lamps light the ground differently: another count, or a lamp moved, recoloured or given
    /// another reach (as a lamp switched to another colour at dusk, with the count unchanged).
    /// </summary>
    public static bool Differ(IReadOnlyList<(Vector3 Pos, Vector3 Color, float Range)> a, IReadOnlyList<(Vector3 Pos, Vector3 Color, float Range)> b)
    {
        if (a.Count != b.Count) return true;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return true;
        return false;
    }

    /// <summary>Makes the map again for these lamps and uploads it (a GL context is needed).</summary>
    public void Update(List<(Vector3 Pos, Vector3 Color, float Range)> lamps)
    {
        if (!Differs(lamps)) return;
        _baked.Clear();
        _baked.AddRange(lamps);
        Bakes++;
        if (lamps.Count == 0) { Rect = default; return; }
        _data = Bake(lamps, out int w, out int h, out var rect, _data);
        Rect = rect;
        if (_texture.Id == 0 || w != _w || h != _h)
        {
            if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
            fixed (float* p = _data)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32 };
                _texture = Raylib.LoadTextureFromImage(image);
            }
            _w = w; _h = h;
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        }
        else fixed (float* p = _data) Raylib.UpdateTexture(_texture, p);
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
