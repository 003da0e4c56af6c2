using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Platform.Rendering;

namespace Furrow.Desktop.Tests;

public class RenderLogicTests
{
    public static TheoryData<MeshKind> Kinds => new(Enum.GetValues<MeshKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Primitives_face_outwards_and_fit_their_size(MeshKind kind)
    {
        var m = PrimitiveMeshes.Build(kind);
        Assert.True(m.VertexCount > 0 && m.VertexCount % 3 == 0);
        var half = m.NativeSize / 2 + new Vector3(1e-4f);
        for (int i = 0; i < m.VertexCount; i += 3)
        {
            Vector3 a = m.Positions[i], b = m.Positions[i + 1], c = m.Positions[i + 2];
            foreach (var p in new[] { a, b, c })
                Assert.True(MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z, $"{kind} vertex {p} outside its size");
            var geo = Vector3.Cross(b - a, c - a);
            if (geo.LengthSquared() < 1e-12f) continue;
            // Counter-clockwise seen from the side the normals point to, or back-face culling would hide it.
            Assert.True(Vector3.Dot(geo, m.Normals[i] + m.Normals[i + 1] + m.Normals[i + 2]) > 0, $"{kind} triangle {i / 3} is wound inwards");
            if (kind is MeshKind.Plane or MeshKind.Torus) continue;
            // Closed convex shapes: every face looks away from the centre.
            Assert.True(Vector3.Dot(geo, (a + b + c) / 3) > -1e-5f, $"{kind} triangle {i / 3} faces the centre");
        }
    }

    [Fact]
    public void A_part_s_matrix_sizes_turns_and_offsets_the_mesh_before_the_object_s_transform()
    {
        var world = Matrix4x4.CreateTranslation(10, 0, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var m = PrimitiveMeshes.PartMatrix(new Vector3(2, 4, 2), Vector3.One, turn, new Vector3(0, 1, 0), world);
        // The top of a 4 m tall cylinder turned onto its side points along -X, then is lifted and moved.
        var top = Vector3.Transform(new Vector3(0, 0.5f, 0), m);
        Assert.Equal(8f, top.X, 4);
        Assert.Equal(1f, top.Y, 4);
    }

    [Theory]
    [InlineData(0, 0, -10, 1, true)]    // straight ahead
    [InlineData(0, 0, 10, 1, false)]    // behind
    [InlineData(0, 0, 10, 12, true)]    // behind but big enough to reach into view
    [InlineData(200, 0, -10, 1, false)] // far to the side
    [InlineData(0, 0, -700, 1, false)]  // beyond the far plane
    public void The_view_culls_what_it_cannot_see(float x, float y, float z, float radius, bool visible)
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.1f, 600f);
        var f = new Frustum(view * proj);
        Assert.Equal(visible, f.Sphere(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Every_named_texture_is_painted_and_ground_textures_tile_without_a_seam()
    {
        foreach (var name in ProceduralTextures.Names) Assert.NotNull(ProceduralTextures.Make(name));
        Assert.Null(ProceduralTextures.Make("no_such_texture"));
        Assert.Equal("soil", ProceduralTextures.Canonical("ploughed"));
        foreach (var name in new[] { "grass", "soil", "asphalt", "water", "wood" })
        {
            var p = ProceduralTextures.Make(name)!;
            // Across the wrap (last column to first) the colour changes no more than between neighbours inside.
            double seam = 0, inside = 0;
            for (int y = 0; y < p.Height; y++)
            {
                seam += Diff(p.Get(p.Width - 1, y), p.Get(0, y));
                inside += Diff(p.Get(p.Width / 2, y), p.Get(p.Width / 2 + 1, y));
            }
            Assert.True(seam <= inside * 2.5 + p.Height, $"{name} has a seam ({seam} against {inside})");
        }
    }

    private static int Diff((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    // Points in a flag (0..1 across, 0..1 down) and the colour a player expects to see there.
    [Theory]
    [InlineData("flag_india", 0.1, 0.15, 255, 153, 51)]   // saffron band
    [InlineData("flag_india", 0.1, 0.5, 255, 255, 255)]   // white band
    [InlineData("flag_india", 0.1, 0.85, 19, 136, 8)]     // green band
    [InlineData("flag_india", 0.5, 0.5, 0, 0, 128)]       // the wheel's hub
    [InlineData("flag_pakistan", 0.1, 0.5, 255, 255, 255)] // white hoist band
    [InlineData("flag_pakistan", 0.9, 0.9, 1, 65, 28)]    // green field
    [InlineData("flag_bangladesh", 0.45, 0.5, 244, 42, 65)] // red disc
    [InlineData("flag_bangladesh", 0.05, 0.05, 0, 106, 78)]
    [InlineData("flag_brazil", 0.03, 0.05, 0, 156, 59)]   // green corner
    [InlineData("flag_brazil", 0.5, 0.18, 255, 223, 0)]   // yellow rhombus
    [InlineData("flag_brazil", 0.62, 0.62, 0, 39, 118)]   // blue globe
    [InlineData("flag_usa", 0.9, 0.03, 178, 34, 52)]      // top stripe red
    [InlineData("flag_usa", 0.9, 0.11, 255, 255, 255)]    // second stripe white
    [InlineData("flag_usa", 0.9, 0.97, 178, 34, 52)]      // bottom stripe red
    [InlineData("flag_usa", 0.015, 0.02, 60, 59, 110)]    // blue canton corner
    [InlineData("flag_nepal", 0.15, 0.55, 220, 20, 60)]   // crimson
    [InlineData("flag_nepal", 0.01, 0.5, 0, 56, 147)]     // blue border at the hoist
    public void Flags_look_like_their_countries(string name, double x, double y, int r, int g, int b)
    {
        var p = ProceduralTextures.Make(name)!;
        var c = p.Get((int)(x * (p.Width - 1)), (int)(y * (p.Height - 1)));
        Assert.True(c.A > 250, $"{name} is see-through at ({x}, {y})");
        Assert.True(Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 40, $"{name} at ({x}, {y}) is {c}, expected ({r}, {g}, {b})");
    }

    [Fact]
    public void Nepal_s_flag_is_two_pennants_and_not_a_rectangle()
    {
        var p = ProceduralTextures.Make("flag_nepal")!;
        Assert.True(p.Get(p.Width - 1, 0).A < 5);                    // above the upper pennant's slant
        Assert.True(p.Get(p.Width - 1, p.Height * 6 / 10).A < 5);     // the notch between the pennants
        Assert.True(p.Height > p.Width);
    }
}

public class TorusShapeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_torus_is_a_hoop_whose_hole_is_most_of_its_width(bool low)
    {
        // Seen along its axis (a checkpoint's glow, driven through), the hole must read as a ring's, not a pin-hole.
        var m = PrimitiveMeshes.Build(MeshKind.Torus, low);
        float inner = float.MaxValue, outer = 0;
        foreach (var p in m.Positions)
        {
            float r = new Vector2(p.X, p.Z).Length();
            inner = MathF.Min(inner, r); outer = MathF.Max(outer, r);
        }
        Assert.InRange(outer, 0.45f, 0.5001f);
        Assert.True(inner / outer >= 0.6f, $"the hole is only {inner / outer:P0} of the width");
        // Dimensions.Y is the tube's thickness: the native height is the mesh's real height.
        float height = m.Positions.Max(p => p.Y) - m.Positions.Min(p => p.Y);
        Assert.Equal(m.NativeSize.Y, height, 3);
    }
}
