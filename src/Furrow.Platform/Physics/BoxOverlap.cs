using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Furrow.Platform.Physics;

/// <summary>
/// Whether two boxes overlap, by the separating axis test (their three face directions each and the nine crossings
/// of one's edges with the other's): a few dozen multiplications, where the general convex test iterates. Volume
/// tracking asks it for every volume near a moving body every step, and nearly every volume and vehicle part is a
/// box; any other pair of shapes goes to the general test.
/// </summary>
internal static class BoxOverlap
{
    /// <summary>A box in the world: its centre, its unit face directions and its half sizes along them.</summary>
    public readonly struct Box
    {
        public readonly Vector3 Centre, X, Y, Z, Half;
        public Box(Vector3 centre, Vector3 x, Vector3 y, Vector3 z, Vector3 half) { Centre = centre; X = x; Y = y; Z = z; Half = half; }
        public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
    }

    /// <summary>
    /// The box a shape on a body at this pose is: a box, or a box moved and turned on its body (as a body's colliders
    /// are put on it). False for any other shape, and for a turn that is not a pure rotation.
    /// </summary>
    public static bool TryBox(RigidBodyShape shape, in JQuaternion orientation, in JVector position, out Box box)
    {
        box = default;
        var body = JMatrix.CreateFromQuaternion(orientation);
        JVector offset = JVector.Zero;
        JMatrix turn = JMatrix.Identity;
        BoxShape? b = shape as BoxShape;
        if (b == null && shape is TransformedShape ts && ts.OriginalShape is BoxShape inner)
        {
            b = inner;
            offset = ts.Translation;
            turn = ts.Transformation;
        }
        if (b == null) return false;
        var x = Axis(body, turn, JVector.UnitX);
        var y = Axis(body, turn, JVector.UnitY);
        var z = Axis(body, turn, JVector.UnitZ);
        // Scaled or sheared: leave it to the general test.
        const float Tolerance = 1e-3f;
        if (MathF.Abs(x.LengthSquared() - 1f) > Tolerance || MathF.Abs(y.LengthSquared() - 1f) > Tolerance || MathF.Abs(z.LengthSquared() - 1f) > Tolerance
            || MathF.Abs(Vector3.Dot(x, y)) > Tolerance || MathF.Abs(Vector3.Dot(y, z)) > Tolerance || MathF.Abs(Vector3.Dot(x, z)) > Tolerance)
            return false;
        var centre = (position + JVector.Transform(offset, body)).ToNum();
        box = new Box(centre, x, y, z, b.Size.ToNum() * 0.5f);
        return true;
    }

    private static Vector3 Axis(in JMatrix body, in JMatrix turn, JVector local) => JVector.Transform(JVector.Transform(local, turn), body).ToNum();

    /// <summary>True when the boxes share any point (touching counts).</summary>
    public static bool Overlap(in Box a, in Box b)
    {
        // R[i, j]: b's axis j in a's frame; the small term keeps near-parallel edges from making a false gap.
        const float Epsilon = 1e-5f;
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        var d = b.Centre - a.Centre;
        Span<float> t = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            t[i] = Vector3.Dot(d, ai);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, b.Axis(j));
                r[i * 3 + j] = v;
                abs[i * 3 + j] = MathF.Abs(v) + Epsilon;
            }
        }
        float a0 = a.Half.X, a1 = a.Half.Y, a2 = a.Half.Z, b0 = b.Half.X, b1 = b.Half.Y, b2 = b.Half.Z;
        // a's faces.
        for (int i = 0; i < 3; i++)
        {
            float ra = i == 0 ? a0 : i == 1 ? a1 : a2;
            float rb = b0 * abs[i * 3] + b1 * abs[i * 3 + 1] + b2 * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        // b's faces.
        for (int j = 0; j < 3; j++)
        {
            float ra = a0 * abs[j] + a1 * abs[3 + j] + a2 * abs[6 + j];
            float rb = j == 0 ? b0 : j == 1 ? b1 : b2;
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + rb) return false;
        }
        // The nine edge crossings.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            float ha1 = i1 == 0 ? a0 : i1 == 1 ? a1 : a2, ha2 = i2 == 0 ? a0 : i2 == 1 ? a1 : a2;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float hb1 = j1 == 0 ? b0 : j1 == 1 ? b1 : b2, hb2 = j2 == 0 ? b0 : j2 == 1 ? b1 : b2;
                float ra = ha1 * abs[i2 * 3 + j] + ha2 * abs[i1 * 3 + j];
                float rb = hb1 * abs[i * 3 + j2] + hb2 * abs[i * 3 + j1];
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }
}
