using System.Numerics;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Where the world's handedness meets raylib's, in one place. The world is authored and simulated with +x to the
/// RIGHT of someone facing +z (y up): a left-handed frame. raylib's view is OpenGL's right-handed one, which puts +x
/// on the LEFT of a camera looking down +z, so drawn as it is every frame is a mirror image.
/// The boundary: the view mirrors its x axis (camera-space x negated, i.e. clip-space x), and nothing else changes
/// (world data, meshes, lights and textures go to the GPU as authored). A mirror reverses how every triangle turns on
/// screen, so in 3D mode a face that faces the camera turns clockwise: 3D mode culls what GL calls front faces, and
/// the lighting shader reads <c>!gl_FrontFacing</c> as "faces the camera".
/// Everything that places world things on screen (the scene, the sky's sun and stars, culling) goes through here.
/// </summary>
public static class ViewConvention
{
    /// <summary>Camera space to the view that shows world +x on the right: x negated.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>True: faces that face the camera are GL's back faces (see the class summary).</summary>
    public const bool MirrorsWinding = true;

    // rlgl's values for rlSetCullFace.
    private const int CullFront = 0, CullBack = 1;

    /// <summary>World to camera space (row vectors), mirrored so world +x is on the right of a camera facing +z.</summary>
    public static Matrix4x4 View(Vector3 eye, Vector3 target, Vector3 up) => Matrix4x4.CreateLookAt(eye, target, up) * Mirror;

    /// <summary>World to clip space (row vectors, depth 0..1) for a perspective camera; <paramref name="fovY"/> in degrees.</summary>
    public static Matrix4x4 ViewProjection(Vector3 eye, Vector3 target, Vector3 up, float fovY, float aspect, float near, float far) =>
        View(eye, target, up) * Matrix4x4.CreatePerspectiveFieldOfView(fovY * MathF.PI / 180f, aspect, near, far);

    /// <summary>A world point to pixels (y down); false when it is behind the camera.</summary>
    public static bool ToScreen(Vector3 world, in Matrix4x4 viewProj, int width, int height, out Vector2 screen) =>
        ClipToScreen(Vector4.Transform(new Vector4(world, 1), viewProj), width, height, out screen);

    /// <summary>A clip-space point to pixels (y down); false when it is behind the camera.</summary>
    public static bool ClipToScreen(Vector4 clip, int width, int height, out Vector2 screen)
    {
        screen = default;
        if (clip.W <= 1e-4f) return false;
        screen = new Vector2((clip.X / clip.W + 1) * 0.5f * width, (1 - clip.Y / clip.W) * 0.5f * height);
        return true;
    }

    /// <summary>raylib's 3D mode with the mirrored view and the culling a mirror needs. Pair with <see cref="End3D"/>.</summary>
    public static void Begin3D(Camera3D camera)
    {
        Raylib.BeginMode3D(camera);
        // BeginMode3D has just pushed and set the projection; mirror camera-space x before it.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Leaves 3D mode: the projection is popped by raylib, culling goes back to normal for the UI.</summary>
    public static void End3D()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }
}
