using System.Numerics;
using Furrow.Platform.Rendering;

namespace Furrow.Platform.Physics;

/// <summary>Colliders made to the shape a model part draws, so what stops a body or a camera is what is seen.</summary>
public static class PartColliders
{
    /// <summary>
    /// Adds to a part's object a collider of the shape the part draws: a sphere, an upright cylinder, a box, or for a
    /// cone or a part turned or offset inside its object, a convex hull of its drawn shape.
    /// </summary>
    public static Collider ShapedLike(ModelPart part)
    {
        var d = part.Dimensions;
        // A part turned inside its object (a bale on its side) gets a hull of its turned shape: the plain colliders stand upright.
        bool turned = part.LocalTurn != Quaternion.Identity || part.LocalOffset != Vector3.Zero;
        return turned ? part.Object.AddComponent<ConvexMeshCollider>(x => x.Points = TurnedPoints(part)) : part.Mesh switch
        {
            MeshKind.Sphere => part.Object.AddComponent<SphereCollider>(x => x.Radius = MathF.Max(d.X, MathF.Max(d.Y, d.Z)) / 2f),
            MeshKind.Cylinder => part.Object.AddComponent<CylinderCollider>(x => { x.Radius = MathF.Max(d.X, d.Z) / 2f; x.Height = d.Y; }),
            MeshKind.Cone => part.Object.AddComponent<ConvexMeshCollider>(x => x.Points = ConePoints(d)),
            _ => part.Object.AddComponent<BoxCollider>(x => x.Size = d),
        };
    }

    /// <summary>The corners of a part's shape (a box's, or rings round a cylinder, cone or sphere), turned and offset as drawn.</summary>
    private static Vector3[] TurnedPoints(ModelPart part)
    {
        var d = part.Dimensions / 2f;
        var pts = new List<Vector3>();
        if (part.Mesh == MeshKind.Box)
        {
            for (int i = 0; i < 8; i++)
                pts.Add(new Vector3((i & 1) == 0 ? -d.X : d.X, (i & 2) == 0 ? -d.Y : d.Y, (i & 4) == 0 ? -d.Z : d.Z));
        }
        else
        {
            // Rings at the bottom and top (a sphere's all the way round, close enough that the hull keeps within a few
            // centimetres of the drawn crown: with three rings it fell 0.3 m short near the top and bottom, and the chase
            // camera, kept clear of the hull, stood in the drawn leaves); a cone's top ring is its tip.
            float[] ys = part.Mesh == MeshKind.Sphere ? new[] { -0.97f, -0.85f, -0.6f, -0.3f, 0f, 0.3f, 0.6f, 0.85f, 0.97f } : new[] { -1f, 1f };
            foreach (float y in ys)
            {
                float r = part.Mesh switch { MeshKind.Sphere => MathF.Sqrt(1f - y * y), MeshKind.Cone => y > 0 ? 0f : 1f, _ => 1f };
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12f;
                    pts.Add(new Vector3(MathF.Cos(a) * d.X * r, y * d.Y, MathF.Sin(a) * d.Z * r));
                }
            }
            if (part.Mesh == MeshKind.Sphere) { pts.Add(new Vector3(0, d.Y, 0)); pts.Add(new Vector3(0, -d.Y, 0)); }
        }
        return pts.Select(p => Vector3.Transform(p, part.LocalTurn) + part.LocalOffset).Distinct().ToArray();
    }

    private static Vector3[] ConePoints(Vector3 d)
    {
        // Sixteen round the base: with eight the hull fell a tenth of the radius inside the drawn cone.
        var pts = new Vector3[17];
        pts[0] = new Vector3(0, d.Y / 2f, 0);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            pts[i + 1] = new Vector3(MathF.Cos(a) * d.X / 2f, -d.Y / 2f, MathF.Sin(a) * d.Z / 2f);
        }
        return pts;
    }
}
