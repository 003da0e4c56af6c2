using System.Numerics;
using Furrow.Platform.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Furrow.Platform.Physics;

/// <summary>
/// The ground vehicles drive on: a static slab whose top face lies at the object's Y, <see cref="Size"/>
/// metres across X and Z and centred on the object. With <see cref="Heights"/> set it becomes a
/// height field (rows along Z, columns along X, evenly spread over the size) for gentle relief.
/// </summary>
public sealed class Ground : Collider
{
    public Vector2 Size { get; set; } = new(400f, 400f);
    public float Thickness { get; set; } = 2f;
    /// <summary>Heights in metres above the object's Y, [row along Z, column along X]; null for flat ground.</summary>
    public float[,]? Heights { get; set; }

    public Ground() => Friction = 0.9f;

    internal override bool HasVolume => Heights == null;

    /// <summary>Height of the surface at a local (x, z), interpolated over the height field; 0 when flat or outside.</summary>
    public float HeightAt(float x, float z)
    {
        var h = Heights;
        if (h == null || h.GetLength(0) < 2 || h.GetLength(1) < 2) return 0f;
        int rows = h.GetLength(0), cols = h.GetLength(1);
        float fx = (x / Size.X + 0.5f) * (cols - 1);
        float fz = (z / Size.Y + 0.5f) * (rows - 1);
        if (fx < 0 || fz < 0 || fx > cols - 1 || fz > rows - 1) return 0f;
        int c0 = Math.Min((int)fx, cols - 2), r0 = Math.Min((int)fz, rows - 2);
        float tx = fx - c0, tz = fz - r0;
        float a = h[r0, c0] + (h[r0, c0 + 1] - h[r0, c0]) * tx;
        float b = h[r0 + 1, c0] + (h[r0 + 1, c0 + 1] - h[r0 + 1, c0]) * tx;
        return a + (b - a) * tz;
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var size = new Vector2(Positive(Size.X * MathF.Abs(scale.X), 1f), Positive(Size.Y * MathF.Abs(scale.Z), 1f));
        var h = Heights;
        if (h == null || h.GetLength(0) < 2 || h.GetLength(1) < 2)
        {
            float t = Positive(Thickness * MathF.Abs(scale.Y), 0.1f);
            into.Add(new TransformedShape(new BoxShape(size.X, t, size.Y), new JVector(0, -t / 2f, 0)));
            return;
        }
        int rows = h.GetLength(0), cols = h.GetLength(1);
        var verts = new JVector[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float x = (c / (float)(cols - 1) - 0.5f) * size.X;
                float z = (r / (float)(rows - 1) - 0.5f) * size.Y;
                float y = float.IsFinite(h[r, c]) ? h[r, c] * scale.Y : 0f;
                verts[r * cols + c] = new JVector(x, y, z);
            }
        var indices = new List<int>((rows - 1) * (cols - 1) * 6);
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int i0 = r * cols + c, i1 = i0 + 1, i2 = i0 + cols, i3 = i2 + 1;
                // Counter-clockwise seen from above, so the faces point up.
                indices.Add(i0); indices.Add(i2); indices.Add(i1);
                indices.Add(i1); indices.Add(i2); indices.Add(i3);
            }
        var mesh = new TriangleMesh(verts, indices.ToArray(), true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}

/// <summary>
/// A body of water a level places: a trigger box (tag it, e.g. "Water", for the game's reactions).
/// Bodies inside are slowed by <see cref="Drag"/> (fraction of velocity lost per second).
/// </summary>
public sealed class WaterVolume : Collider
{
    private readonly List<PhysicsBody> _inside = new();

    public Vector3 Size { get; set; } = new(10f, 2f, 10f);
    public float Drag { get; set; } = 1.5f;

    public WaterVolume() => IsTrigger = true;

    internal override bool TryShapeKey(out Vector3 key) { key = Size; return true; }

    /// <summary>Bodies in the water now.</summary>
    public IReadOnlyList<PhysicsBody> BodiesInside => _inside;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        IsTrigger = true;
        var s = Size * Vector3.Abs(scale);
        into.Add(new BoxShape(Positive(s.X, 0.01f), Positive(s.Y, 0.01f), Positive(s.Z, 0.01f)));
    }

    public override void OnEnterVolume(Collider other)
    {
        if (other.AttachedBody is { } b && !_inside.Contains(b)) _inside.Add(b);
    }

    public override void OnExitVolume(Collider other)
    {
        if (other.AttachedBody is { } b) _inside.Remove(b);
    }

    public override void OnPhysicsStep()
    {
        if (!Materialized) { _inside.Clear(); return; }
        float keep = Math.Clamp(1f - Drag * GameClockStep, 0f, 1f);
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            var b = _inside[i];
            if (b.IsDestroyed || !b.IsInWorld) { _inside.RemoveAt(i); continue; }
            if (b.IsKinematic) continue;
            b.Velocity *= keep;
        }
    }

    private static float GameClockStep => (float)Timing.GameClock.FixedStep;
}
