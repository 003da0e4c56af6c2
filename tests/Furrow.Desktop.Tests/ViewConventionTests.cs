using System.Numerics;
using Furrow.Desktop.Rendering;

namespace Furrow.Desktop.Tests;

/// <summary>The world has +x to the right of someone facing +z; the window must show it that way.</summary>
public class ViewConventionTests
{
    private const int W = 1280, H = 720;

    private static Vector2 Screen(Vector3 eye, Vector3 forward, Vector3 point)
    {
        var vp = ViewConvention.ViewProjection(eye, eye + forward, Vector3.UnitY, 60, (float)W / H, 0.1f, 600);
        Assert.True(ViewConvention.ToScreen(point, vp, W, H, out var s));
        return s;
    }

    [Theory]
    // Facing +z (north on road A): +x (east) is on the right, -x on the left.
    [InlineData(0, 0, 1, 3, 0, 10, true)]
    [InlineData(0, 0, 1, -3, 0, 10, false)]
    // Facing +x (east on road B): north (+z, where the pond is) is on the left, south on the right.
    [InlineData(1, 0, 0, 10, 0, 3, false)]
    [InlineData(1, 0, 0, 10, 0, -3, true)]
    // Facing -z (the showroom camera): +x is on the left.
    [InlineData(0, 0, -1, 3, 0, -10, false)]
    public void World_sides_land_on_the_sides_a_driver_sees(float fx, float fy, float fz, float px, float py, float pz, bool right)
    {
        var s = Screen(Vector3.Zero, new Vector3(fx, fy, fz), new Vector3(px, py, pz));
        Assert.Equal(right, s.X > W / 2f);
        Assert.Equal(H / 2f, s.Y, 1);
    }

    [Fact]
    public void Up_stays_up_and_straight_ahead_is_the_centre()
    {
        var eye = new Vector3(5, 2, -7);
        var ahead = Screen(eye, Vector3.UnitZ, eye + new Vector3(0, 0, 10));
        Assert.Equal(new Vector2(W / 2f, H / 2f), ahead);
        Assert.True(Screen(eye, Vector3.UnitZ, eye + new Vector3(0, 3, 10)).Y < H / 2f);
        Assert.False(ViewConvention.ToScreen(eye - new Vector3(0, 0, 10),
            ViewConvention.ViewProjection(eye, eye + Vector3.UnitZ, Vector3.UnitY, 60, 16 / 9f, 0.1f, 600), W, H, out _));
    }

    [Fact]
    public void The_mirror_turns_outward_faces_clockwise_on_screen_which_is_why_3D_mode_culls_GL_front_faces()
    {
        // The front face of a box, seen by a camera facing +z, wound counter-clockwise seen from outside (as the meshes are).
        var eye = Vector3.Zero;
        var vp = ViewConvention.ViewProjection(eye, Vector3.UnitZ, Vector3.UnitY, 60, 16 / 9f, 0.1f, 600);
        Vector3 a = new(-1, -1, 5), b = new(-1, 1, 5), c = new(1, 1, 5);
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) > 0, "the triangle is counter-clockwise seen from the camera's side");
        ViewConvention.ToScreen(a, vp, W, H, out var sa);
        ViewConvention.ToScreen(b, vp, W, H, out var sb);
        ViewConvention.ToScreen(c, vp, W, H, out var sc);
        // Signed area with y flipped back to up: negative is clockwise.
        float area = (sb.X - sa.X) * (-(sc.Y - sa.Y)) - (-(sb.Y - sa.Y)) * (sc.X - sa.X);
        Assert.Equal(ViewConvention.MirrorsWinding, area < 0);
    }

    [Fact]
    public void The_sky_places_the_sun_with_the_same_view()
    {
        // A sun low in the east, seen facing north, is on the right.
        var vp = ViewConvention.ViewProjection(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, 16 / 9f, 0.1f, 10);
        Assert.True(SkyPainter.Project(Vector3.Normalize(new Vector3(0.5f, 0.1f, 1)), vp, W, H, out var sun));
        Assert.True(sun.X > W / 2f);
    }

    [Theory]
    // Face normal, then the world direction the texture's x runs along and the one its y runs down.
    [InlineData(0, 0, -1, 1, 0, 0, 0, -1, 0)]  // seen from -z facing +z: x to the right (+x), y down
    [InlineData(0, 0, 1, -1, 0, 0, 0, -1, 0)]  // seen from +z facing -z: its right is -x
    [InlineData(1, 0, 0, 0, 0, 1, 0, -1, 0)]   // seen from +x facing -x: its right is +z
    [InlineData(-1, 0, 0, 0, 0, -1, 0, -1, 0)]
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, -1)]   // the top, from above facing +z: y runs towards the viewer
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, -1, true)] // a plane's top likewise
    public void Box_faces_show_their_texture_upright_and_unmirrored_from_outside(float nx, float ny, float nz,
        float sx, float sy, float sz, float tx, float ty, float tz, bool plane = false)
    {
        var box = plane ? PrimitiveMeshes.Plane() : PrimitiveMeshes.Box();
        var normal = new Vector3(nx, ny, nz);
        var along = new Vector3(sx, sy, sz);
        var down = new Vector3(tx, ty, tz);
        int seen = 0;
        for (int i = 0; i < box.VertexCount; i++)
        {
            if (box.Normals[i] != normal) continue;
            seen++;
            var p = box.Positions[i];
            Assert.Equal(Vector3.Dot(p, along) + 0.5f, box.Uvs[i].X, 4);
            Assert.Equal(Vector3.Dot(p, down) + 0.5f, box.Uvs[i].Y, 4);
        }
        Assert.Equal(6, seen);
    }
}
