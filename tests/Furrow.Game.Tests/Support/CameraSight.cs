using System.Numerics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;

namespace Furrow.Game.Tests.Support;

/// <summary>
/// What a camera shows of the drawn scene, from the parts' own shapes: whether the eye stands inside (or within a near
/// margin of) a drawn part, and which drawn parts stand on the line from the eye to a subject. Static parts are posed
/// once; moving ones every look.
/// </summary>
public sealed class CameraSight
{
    private sealed class Shape
    {
        public required ModelPart Part;
        public Matrix4x4 ToLocal;
        public Vector3 Centre;
        public float Radius;
        public long Posed = -1;
    }

    private readonly Scene _scene;
    private readonly List<ModelPart> _parts = new();
    private readonly Dictionary<ModelPart, Shape> _shapes = new(ReferenceEqualityComparer.Instance);
    private long _look;

    public CameraSight(Scene scene) => _scene = scene;

    /// <summary>Parts drawn with a body to stand in (not flat, not a thin sheet); <paramref name="opaque"/>: and not see-through.</summary>
    private static bool Drawn(ModelPart p, bool opaque) =>
        p.Visible && p.IsActiveAndEnabled && p.Mesh is MeshKind.Box or MeshKind.Sphere or MeshKind.Cylinder or MeshKind.Cone or MeshKind.Capsule
        && (!opaque || (p.Material?.Color.A ?? 1f) * p.Fade >= 0.99f) && p.Dimensions.X > 0.05f && p.Dimensions.Y > 0.05f && p.Dimensions.Z > 0.05f;

    private void Refresh()
    {
        _look++;
        _parts.Clear();
        _scene.FindAll(_parts);
    }

    private Shape Pose(ModelPart p)
    {
        if (!_shapes.TryGetValue(p, out var s)) _shapes[p] = s = new Shape { Part = p };
        if (s.Posed < 0 || (!p.IsStatic && s.Posed != _look))
        {
            var m = Matrix4x4.CreateFromQuaternion(p.LocalTurn) * Matrix4x4.CreateTranslation(p.LocalOffset) * p.Object.LocalToWorld;
            Matrix4x4.Invert(m, out s.ToLocal);
            s.Centre = m.Translation;
            var h = p.Dimensions / 2f;
            s.Radius = MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() * h.X * h.X + new Vector3(m.M21, m.M22, m.M23).LengthSquared() * h.Y * h.Y
                                  + new Vector3(m.M31, m.M32, m.M33).LengthSquared() * h.Z * h.Z) * (p.Mesh == MeshKind.Capsule ? 2f : 1f);
            s.Posed = _look;
        }
        return s;
    }

    /// <summary>Whether <paramref name="point"/> lies inside the part grown by <paramref name="margin"/> metres (in its own frame).</summary>
    private static bool Inside(Shape s, Vector3 point, float margin)
    {
        var p = s.Part;
        var q = Vector3.Transform(point, s.ToLocal);
        // The margin in the part's own units (its object may be scaled).
        float m = margin * MathF.Max(1e-3f, new Vector3(s.ToLocal.M11, s.ToLocal.M12, s.ToLocal.M13).Length());
        var h = p.Dimensions / 2f * 0.98f + new Vector3(m);
        switch (p.Mesh)
        {
            case MeshKind.Box: return MathF.Abs(q.X) < h.X && MathF.Abs(q.Y) < h.Y && MathF.Abs(q.Z) < h.Z;
            case MeshKind.Sphere: return (q / h).LengthSquared() < 1f;
            case MeshKind.Capsule:
            case MeshKind.Cylinder: return MathF.Abs(q.Y) < h.Y && (q.X / h.X) * (q.X / h.X) + (q.Z / h.Z) * (q.Z / h.Z) < 1f;
            case MeshKind.Cone:
                if (MathF.Abs(q.Y) >= h.Y) return false;
                float r = 0.5f - q.Y / (2f * h.Y) + m / MathF.Max(h.X, 1e-3f);
                return (q.X / h.X) * (q.X / h.X) + (q.Z / h.Z) * (q.Z / h.Z) < r * r;
            default: return false;
        }
    }

    /// <summary>
    /// The first drawn part (see-through or not: inside a faded load is still inside), not passed by
    /// <paramref name="except"/>, whose shape grown by <paramref name="margin"/> holds the eye.
    /// </summary>
    public ModelPart? Around(Vector3 eye, float margin, Func<ModelPart, bool>? except = null)
    {
        Refresh();
        foreach (var p in _parts)
        {
            if (!Drawn(p, opaque: false) || (except != null && except(p))) continue;
            var s = Pose(p);
            if (Vector3.DistanceSquared(s.Centre, eye) > (s.Radius + margin) * (s.Radius + margin)) continue;
            if (Inside(s, eye, margin)) return p;
        }
        return null;
    }

    /// <summary>The drawn parts, not passed by <paramref name="except"/>, that stand on the line from the eye to the subject.</summary>
    public List<ModelPart> Between(Vector3 eye, Vector3 subject, Func<ModelPart, bool>? except = null)
    {
        Refresh();
        var found = new List<ModelPart>();
        var d = subject - eye;
        float len = d.Length();
        int n = Math.Max(2, (int)(len / 0.25f));
        foreach (var p in _parts)
        {
            if (!Drawn(p, opaque: true) || (except != null && except(p))) continue;
            var s = Pose(p);
            // Distance from the part's centre to the segment, against its radius.
            float u = Math.Clamp(Vector3.Dot(s.Centre - eye, d) / MathF.Max(1e-6f, len * len), 0f, 1f);
            if (Vector3.DistanceSquared(eye + d * u, s.Centre) > s.Radius * s.Radius) continue;
            for (int i = 1; i < n; i++)
                if (Inside(s, eye + d * (i / (float)n), 0f)) { found.Add(p); break; }
        }
        return found;
    }

    public static bool Under(SceneObject o, SceneObject? root)
    {
        if (root == null) return false;
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    public static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var x = o; x != null; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
