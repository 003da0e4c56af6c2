using System.Numerics;
using Furrow.Platform.Rendering;

namespace Furrow.Desktop.Rendering;

/// <summary>Triangle soup on the CPU: what the GPU meshes and the merged static batches are made of.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    /// <summary>The size of the mesh as built; a part's Dimensions are divided by it to get its scale.</summary>
    public Vector3 NativeSize = Vector3.One;

    public int VertexCount => Positions.Count;

    /// <summary>Adds a triangle facing along <paramref name="facing"/>; the winding is fixed up so front faces stay counter-clockwise.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ta, Vector2 tb, Vector2 tc)
    {
        var geo = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(geo, na + nb + nc) < 0) { (b, c) = (c, b); (nb, nc) = (nc, nb); (tb, tc) = (tc, tb); }
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(na); Normals.Add(nb); Normals.Add(nc);
        Uvs.Add(ta); Uvs.Add(tb); Uvs.Add(tc);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        Tri(a, b, c, n, n, n, ta, tb, tc);
        Tri(a, c, d, n, n, n, ta, tc, td);
    }
}

/// <summary>
/// The primitive meshes, centred on the origin with a size of one metre (a capsule is two tall), Y up:
/// box, cylinder (axis Y), sphere, cone (tip up), plane (XZ, seen from both sides), torus (ring in XZ), capsule.
/// </summary>
public static class PrimitiveMeshes
{
    // Kept low: on a software renderer every vertex costs, and farm props read well with few.
    public const int Segments = 16;
    /// <summary>Round segments of the low-detail meshes used for small parts (apples, knobs, bolts).</summary>
    public const int LowSegments = 8;
    /// <summary>A part no bigger than this (metres, largest extent) uses the low-detail mesh.</summary>
    public const float SmallPart = 0.6f;

    public static MeshData Build(MeshKind kind, bool low = false)
    {
        int seg = low ? LowSegments : Segments;
        return kind switch
        {
            MeshKind.Box => Box(),
            MeshKind.Cylinder => Cylinder(seg),
            MeshKind.Sphere => Sphere(seg),
            MeshKind.Cone => Cone(seg),
            MeshKind.Plane => Plane(),
            MeshKind.Torus => Torus(seg),
            MeshKind.Capsule => Capsule(seg),
            _ => Box(),
        };
    }

    public static MeshData Box()
    {
        var m = new MeshData();
        Vector3[] n = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in n)
        {
            // Each face reads its texture upright and the right way round from outside: a side face as someone
            // standing in front of it sees it (texture x to their right: normal × up, +x being right of +z)
            // the top as seen from above facing +z, the bottom as seen from below facing +z.
            Vector3 up, right;
            if (MathF.Abs(normal.Y) > 0.5f) { right = Vector3.UnitX; up = normal.Y > 0 ? Vector3.UnitZ : -Vector3.UnitZ; }
            else { up = Vector3.UnitY; right = Vector3.Cross(normal, up); }
            Vector3 c = normal * 0.5f;
            m.Quad(c - right * 0.5f - up * 0.5f, c + right * 0.5f - up * 0.5f, c + right * 0.5f + up * 0.5f, c - right * 0.5f + up * 0.5f, normal,
                   new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        }
        return m;
    }

    public static MeshData Plane()
    {
        var m = new MeshData();
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0.5f, 0, 0.5f), d = new(-0.5f, 0, 0.5f);
        // As a box's top and bottom: the texture reads the right way round from above facing +z.
        m.Quad(a, b, c, d, Vector3.UnitY, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        m.Quad(a, b, c, d, -Vector3.UnitY, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return m;
    }

    public static MeshData Cylinder(int seg = Segments)
    {
        var m = new MeshData();
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            float u0 = (float)i / seg, u1 = (float)(i + 1) / seg;
            m.Tri(d0 * r + new Vector3(0, -h, 0), d1 * r + new Vector3(0, -h, 0), d1 * r + new Vector3(0, h, 0), d0, d1, d1, new(u0, 1), new(u1, 1), new(u1, 0));
            m.Tri(d0 * r + new Vector3(0, -h, 0), d1 * r + new Vector3(0, h, 0), d0 * r + new Vector3(0, h, 0), d0, d1, d0, new(u0, 1), new(u1, 0), new(u0, 0));
            // Caps: textured as a disc so a wheel's face shows the texture.
            var c0 = new Vector2(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f);
            var c1 = new Vector2(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f);
            m.Tri(new(0, h, 0), d0 * r + new Vector3(0, h, 0), d1 * r + new Vector3(0, h, 0), Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, new(0.5f, 0.5f), c0, c1);
            m.Tri(new(0, -h, 0), d1 * r + new Vector3(0, -h, 0), d0 * r + new Vector3(0, -h, 0), -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY, new(0.5f, 0.5f), c1, c0);
        }
        return m;
    }

    public static MeshData Cone(int seg = Segments)
    {
        var m = new MeshData();
        const float r = 0.5f, h = 0.5f;
        var tip = new Vector3(0, h, 0);
        float slope = r / (2 * h);
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg, am = (a0 + a1) / 2;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var dm = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var nm = Vector3.Normalize(dm + Vector3.UnitY * slope);
            float u0 = (float)i / seg, u1 = (float)(i + 1) / seg;
            m.Tri(d0 * r - new Vector3(0, h, 0), d1 * r - new Vector3(0, h, 0), tip, n0, n1, nm, new(u0, 1), new(u1, 1), new((u0 + u1) / 2, 0));
            m.Tri(new(0, -h, 0), d1 * r - new Vector3(0, h, 0), d0 * r - new Vector3(0, h, 0), -Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY,
                  new(0.5f, 0.5f), new(0.5f + d1.X / 2, 0.5f + d1.Z / 2), new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
        }
        return m;
    }

    public static MeshData Sphere(int seg = Segments) => Ellipsoid(0.5f, 0f, seg);

    /// <summary>Diameter one, total height two: a cylinder of one with half spheres on both ends.</summary>
    public static MeshData Capsule(int seg = Segments)
    {
        var m = Ellipsoid(0.5f, 0.5f, seg);
        m.NativeSize = new Vector3(1, 2, 1);
        return m;
    }

    private static MeshData Ellipsoid(float r, float halfStretch, int seg)
    {
        var m = new MeshData();
        int rings = Math.Max(4, seg * 10 / 16);
        Vector3 P(int ring, int step, out Vector3 n)
        {
            float phi = MathF.PI * ring / rings - MathF.PI / 2;
            float th = MathF.Tau * step / seg;
            n = new Vector3(MathF.Cos(phi) * MathF.Cos(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(th));
            var p = n * r;
            if (halfStretch > 0) p.Y += ring >= rings / 2 ? halfStretch : -halfStretch;
            return p;
        }
        for (int ring = 0; ring < rings; ring++)
            for (int s = 0; s < seg; s++)
            {
                var a = P(ring, s, out var na); var b = P(ring, s + 1, out var nb);
                var c = P(ring + 1, s + 1, out var nc); var d = P(ring + 1, s, out var nd);
                Vector2 ta = new((float)s / seg, 1 - (float)ring / rings), tb = new((float)(s + 1) / seg, ta.Y);
                Vector2 tc = new(tb.X, 1 - (float)(ring + 1) / rings), td = new(ta.X, tc.Y);
                if (ring > 0) m.Tri(a, b, c, na, nb, nc, ta, tb, tc);
                if (ring < rings - 1) m.Tri(a, c, d, na, nc, nd, ta, tc, td);
            }
        if (halfStretch > 0)
        {
            // The straight middle between the two half spheres.
            for (int s = 0; s < seg; s++)
            {
                float a0 = MathF.Tau * s / seg, a1 = MathF.Tau * (s + 1) / seg;
                var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                var lo = new Vector3(0, -halfStretch, 0); var hi = new Vector3(0, halfStretch, 0);
                m.Quad(d0 * r + lo, d1 * r + lo, d1 * r + hi, d0 * r + hi, Vector3.Normalize(d0 + d1),
                       new((float)s / seg, 0.75f), new((float)(s + 1) / seg, 0.75f), new((float)(s + 1) / seg, 0.25f), new((float)s / seg, 0.25f));
            }
        }
        return m;
    }

    /// <summary>
    /// A hoop of outer diameter one: ring radius 0.42, tube radius 0.08, so the hole is two thirds of the width and a
    /// part's Dimensions.Y is its tube's thickness (native height 0.16). The old fat donut (tube 0.15 of 0.5) drew a
    /// checkpoint's glow, seen head-on, as a disc with a pin-hole.
    /// </summary>
    public const float TorusRing = 0.42f, TorusTube = 0.08f;

    public static MeshData Torus(int seg = Segments)
    {
        var m = new MeshData { NativeSize = new Vector3(1, 2 * TorusTube, 1) };
        const float R = TorusRing, r = TorusTube;
        int tube = Math.Max(4, seg / 2);
        Vector3 P(int i, int j, out Vector3 n)
        {
            float u = MathF.Tau * i / seg, v = MathF.Tau * j / tube;
            var ring = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            n = ring * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
            return ring * R + n * r;
        }
        for (int i = 0; i < seg; i++)
            for (int j = 0; j < tube; j++)
            {
                var a = P(i, j, out var na); var b = P(i + 1, j, out var nb); var c = P(i + 1, j + 1, out var nc); var d = P(i, j + 1, out var nd);
                Vector2 ta = new((float)i / seg, (float)j / tube), tb = new((float)(i + 1) / seg, ta.Y);
                Vector2 tc = new(tb.X, (float)(j + 1) / tube), td = new(ta.X, tc.Y);
                m.Tri(a, b, c, na, nb, nc, ta, tb, tc);
                m.Tri(a, c, d, na, nc, nd, ta, tc, td);
            }
        return m;
    }

    /// <summary>The mesh-to-world matrix of a part (row vectors): its size, its turn, its offset, then the object's own transform.</summary>
    public static Matrix4x4 PartMatrix(Vector3 dimensions, Vector3 nativeSize, Quaternion turn, Vector3 offset, in Matrix4x4 objectToWorld) =>
        Matrix4x4.CreateScale(dimensions / nativeSize) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(offset) * objectToWorld;
}
