using System.Numerics;
using Furrow.Platform.Physics;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Support;

/// <summary>
/// What a collider covers on the ground, seen from above: a convex outline (a box's turned corners) or a circle
/// (an upright cylinder, a sphere, a capsule), with the heights it spans. Enough to ask how far a way on the ground
/// passes from a fence, a trunk or a wall.
/// </summary>
public sealed class Footprint
{
    public required string Name { get; init; }
    public Collider? Source { get; init; }
    /// <summary>The outline's corners in order round it, or empty for a circle.</summary>
    public Vector2[] Outline { get; init; } = Array.Empty<Vector2>();
    public Vector2 Centre { get; init; }
    public float Radius { get; init; }
    public float Bottom { get; init; }
    public float Top { get; init; }

    /// <summary>The footprint of a box, cylinder, sphere or capsule collider as it stands in the world; null for other shapes.</summary>
    public static Footprint? Of(Collider c)
    {
        var m = c.Object.LocalToWorld;
        string name = PathOf(c.Object);
        switch (c)
        {
            case BoxCollider b:
            {
                var h = b.Size / 2f;
                var corners = new List<Vector2>(8);
                float lo = float.MaxValue, hi = float.MinValue;
                for (int i = 0; i < 8; i++)
                {
                    var local = b.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                    var w = Vector3.Transform(local, m);
                    corners.Add(new Vector2(w.X, w.Z));
                    lo = MathF.Min(lo, w.Y); hi = MathF.Max(hi, w.Y);
                }
                var hull = Hull(corners);
                return new Footprint { Name = name, Source = c, Outline = hull, Centre = Average(hull), Bottom = lo, Top = hi };
            }
            case CylinderCollider y: return Round(c, name, m, y.Radius, y.Height / 2f);
            case CapsuleCollider p: return Round(c, name, m, p.Radius, p.Height / 2f);
            case SphereCollider s: return Round(c, name, m, s.Radius, s.Radius);
            default: return null;
        }
    }

    /// <summary>The outline of a flat box part (a road's asphalt, a track's dirt) as it lies in the world.</summary>
    public static Footprint OfBox(SceneObject o, Vector3 size, string? name = null)
    {
        var h = size / 2f;
        var m = o.LocalToWorld;
        var corners = new List<Vector2>(4);
        foreach (var (x, z) in new[] { (-h.X, -h.Z), (h.X, -h.Z), (h.X, h.Z), (-h.X, h.Z) })
        {
            var w = Vector3.Transform(new Vector3(x, 0f, z), m);
            corners.Add(new Vector2(w.X, w.Z));
        }
        var hull = Hull(corners);
        var y = o.Position.Y;
        return new Footprint { Name = name ?? PathOf(o), Outline = hull, Centre = Average(hull), Bottom = y - h.Y, Top = y + h.Y };
    }

    /// <summary>Metres from one footprint to another (0 when they touch): the nearer of each one's corners or middle to the other.</summary>
    public float DistanceTo(Footprint other)
    {
        if (Outline.Length == 0 && other.Outline.Length == 0) return MathF.Max(0f, Vector2.Distance(Centre, other.Centre) - Radius - other.Radius);
        if (Outline.Length == 0) return MathF.Max(0f, other.DistanceTo(Centre) - Radius);
        // One inside the other (a post standing on the road).
        if (Inside(other.Centre) || (other.Outline.Length > 0 && other.Inside(Centre))) return 0f;
        float d = float.MaxValue;
        for (int i = 0; i < Outline.Length; i++)
        {
            d = MathF.Min(d, other.DistanceTo(Outline[i], Outline[(i + 1) % Outline.Length]));
            if (d <= 0f) return 0f;
        }
        return d;
    }

    /// <summary>Metres across the footprint's widest part.</summary>
    public float Span
    {
        get
        {
            if (Outline.Length == 0) return 2f * Radius;
            float s = 0f;
            foreach (var a in Outline) foreach (var b in Outline) s = MathF.Max(s, Vector2.Distance(a, b));
            return s;
        }
    }

    private static Footprint Round(Collider c, string name, Matrix4x4 m, float radius, float halfHeight)
    {
        var centre = Vector3.Transform(c.Center, m);
        var sx = new Vector3(m.M11, m.M12, m.M13).Length();
        var sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return new Footprint
        {
            Name = name, Source = c, Centre = new Vector2(centre.X, centre.Z), Radius = radius * MathF.Max(sx, sz),
            Bottom = centre.Y - halfHeight * sy, Top = centre.Y + halfHeight * sy,
        };
    }

    /// <summary>Metres from the ground segment a–b to the footprint; 0 when the segment runs into it.</summary>
    public float DistanceTo(Vector2 a, Vector2 b)
    {
        if (Outline.Length == 0) return MathF.Max(0f, SegmentPoint(a, b, Centre) - Radius);
        if (Inside(a) || Inside(b)) return 0f;
        float d = float.MaxValue;
        for (int i = 0; i < Outline.Length; i++)
        {
            var p = Outline[i];
            var q = Outline[(i + 1) % Outline.Length];
            if (Cross(a, b, p, q)) return 0f;
            d = MathF.Min(d, MathF.Min(SegmentPoint(a, b, p), SegmentPoint(p, q, a)));
            d = MathF.Min(d, SegmentPoint(p, q, b));
        }
        return d;
    }

    public float DistanceTo(Vector2 p) => DistanceTo(p, p);

    private bool Inside(Vector2 p)
    {
        // The outline runs anticlockwise (Hull): inside is to the left of every edge.
        for (int i = 0; i < Outline.Length; i++)
        {
            var e = Outline[(i + 1) % Outline.Length] - Outline[i];
            var r = p - Outline[i];
            if (e.X * r.Y - e.Y * r.X < 0f) return false;
        }
        return true;
    }

    public static float SegmentPoint(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(a + ab * t, p);
    }

    private static bool Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Side(Vector2 p, Vector2 q, Vector2 r) => (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
        float d1 = Side(c, d, a), d2 = Side(c, d, b), d3 = Side(a, b, c), d4 = Side(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static Vector2[] Hull(List<Vector2> pts)
    {
        var p = pts.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p.ToArray();
        static float Turn(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        foreach (var pass in new[] { p, Enumerable.Reverse(p).ToList() })
        {
            int start = hull.Count;
            foreach (var v in pass)
            {
                while (hull.Count >= start + 2 && Turn(hull[^2], hull[^1], v) <= 1e-6f) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull.ToArray();
    }

    private static Vector2 Average(Vector2[] v)
    {
        var s = Vector2.Zero;
        foreach (var p in v) s += p;
        return v.Length == 0 ? s : s / v.Length;
    }

    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var x = o; x != null; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    public override string ToString() => Name;
}
