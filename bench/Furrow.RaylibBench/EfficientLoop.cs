/*
 * Draws a scene with a minimal renderer and counts its draw calls and triangles. The constructor
 * does the expensive work once: it sorts the parts into static batches, baked in world space and
 * uploaded, and a list of moving parts. Draw then runs per frame, picks a camera, culls both lists
 * and draws them through a shared material cache. Static parts that change after construction keep
 * their baked shape and place.
 */
using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Raylib_cs;
using RenderCamera = Furrow.Platform.Rendering.Camera;

namespace Furrow.RaylibBench;

/// <summary>
/// The efficient reference: the same parts the game draws, done the way a careful raylib program would.
/// Static parts are merged once per material and 64 m square into indexed meshes, with a low-detail copy for
/// far squares, smallest batch first so the ground loses its hidden pixels to the depth test; moving parts are
/// drawn one call each; both are culled against the view; small parts use the low-detail primitives; one lit,
/// fogged shader without lamps; the background is cleared to the fog colour (no sky painting, no see-through
/// pass, no particles, no UI). These are the game's own techniques without its extras.
/// </summary>
internal sealed unsafe class EfficientLoop
{
    private sealed class Batch
    {
        /// <summary>
        /// Kept beside the built Material because tiling and emission are read from it at each
        /// draw.
        /// </summary>
        public required MaterialRef Ref;
        public readonly List<Mesh> Meshes = new();
        public readonly List<Mesh> LowMeshes = new();
        public Vector3 Center;
        public float Radius;
        public Material Material;
    }

    private readonly GpuResources _gpu;
    private readonly LightingShader? _shader;
    private readonly List<Batch> _batches = new();
    private readonly List<ModelPart> _moving = new();
    /// <summary>
    /// Keyed by instance, so two equal but separate material objects get separate entries and
    /// separate batches.
    /// </summary>
    private readonly Dictionary<MaterialRef, Material> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderCamera> _cameras = new();
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }
    public int BatchCount => _batches.Count;

    public EfficientLoop(GpuResources gpu, Scene scene)
    {
        _gpu = gpu;
        _shader = gpu.ShaderFor(cutout: false);
        var groups = new Dictionary<(MaterialRef, int, int), (MeshData Data, MeshData Low, Vector3 Min, Vector3 Max)>();
        var parts = new List<ModelPart>();
        scene.FindAll(parts);
        foreach (var p in parts)
        {
            if (!p.Visible || p.Material == null || !p.Enabled) continue;
            // A batch is drawn with a single zero texture offset, so a static part with its own
            // offset has to be drawn alone.
            if (!p.IsStatic || p.TextureOffset != Vector2.Zero) { _moving.Add(p); continue; }
            var m = MatrixOf(p);
            // Floor, not a plain cast, keeps squares even across zero: x = -10 gives -1 and x = 10
            // gives 0, where a cast would put both in 0.
            var key = (p.Material, (int)MathF.Floor(m.M41 / 64f), (int)MathF.Floor(m.M43 / 64f));
            if (!groups.TryGetValue(key, out var g)) g = (new MeshData(), new MeshData(), new Vector3(float.MaxValue), new Vector3(float.MinValue));
            // Small parts use the simple mesh even in the near copy; the far copy uses it for
            // every part. Both grow the same bounds.
            Bake((IsSmall(m) ? gpu.LowMeshData : gpu.MeshData)[(int)p.Mesh], m, g.Data, ref g.Min, ref g.Max);
            Bake(gpu.LowMeshData[(int)p.Mesh], m, g.Low, ref g.Min, ref g.Max);
            // The group is a value tuple, so the widened bounds are lost unless it is stored back.
            groups[key] = g;
        }
        foreach (var ((mat, _, _), g) in groups)
        {
            // The sphere encloses the bounding box: its radius is half the diagonal, so a box of 6
            // by 8 by 0 gives 5.
            var b = new Batch { Ref = mat, Center = (g.Min + g.Max) / 2, Radius = Vector3.Distance(g.Min, g.Max) / 2, Material = MaterialFor(mat) };
            GpuResources.UploadIndexed(g.Data, b.Meshes);
            GpuResources.UploadIndexed(g.Low, b.LowMeshes);
            _batches.Add(b);
        }
        _batches.Sort(static (x, y) => x.Radius.CompareTo(y.Radius));
    }

    /// <summary>
    /// The first three rows are the part's scaled axes. The longest decides, compared as squares to
    /// avoid a root, so a long thin part is not small.
    /// </summary>
    private static bool IsSmall(in Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(),
                  new Vector3(m.M31, m.M32, m.M33).LengthSquared())) <= PrimitiveMeshes.SmallPart * PrimitiveMeshes.SmallPart;

    /// <summary>
    /// Appends the mesh in world space and widens the bounds. Normals go through the inverse
    /// transpose to stay perpendicular under uneven scale: with x doubled, (1,1,0) becomes
    /// (0.5,1,0) before normalizing. A matrix without an inverse yields NaN normals, which fail the
    /// length test and become straight up.
    /// </summary>
    private static void Bake(MeshData src, in Matrix4x4 m, MeshData into, ref Vector3 min, ref Vector3 max)
    {
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int v = 0; v < src.VertexCount; v++)
        {
            var pos = Vector3.Transform(src.Positions[v], m);
            into.Positions.Add(pos);
            var n = Vector3.TransformNormal(src.Normals[v], nm);
            into.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            into.Uvs.Add(src.Uvs[v]);
            min = Vector3.Min(min, pos); max = Vector3.Max(max, pos);
        }
    }

    /// <summary>
    /// Scales by the full mesh's native size even when the low-detail mesh is drawn, so both must
    /// have the same extents.
    /// </summary>
    private Matrix4x4 MatrixOf(ModelPart p) =>
        PrimitiveMeshes.PartMatrix(p.Dimensions, _gpu.MeshData[(int)p.Mesh].NativeSize, p.LocalTurn, p.LocalOffset, p.Object.LocalToWorld);

    /// <summary>
    /// Colour and texture are copied on first use; later changes to them on the MaterialRef do not
    /// reach the cached material.
    /// </summary>
    private Material MaterialFor(MaterialRef m)
    {
        if (_materials.TryGetValue(m, out var mat)) return mat;
        mat = Raylib.LoadMaterialDefault();
        if (_shader != null) mat.Shader = _shader.Shader;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToColor(m.Color);
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(m.Texture ?? "");
        _materials[m] = mat;
        return mat;
    }

    public void Draw(Scene scene, int w, int h)
    {
        // Reset before the early return, so a frame without a camera reports zero instead of the
        // previous counts.
        DrawCalls = 0;
        Triangles = 0;
        var render = scene.Render;
        var fog = render.FogColor;
        Raylib.ClearBackground(GpuResources.ToColor(new Rgba(fog.R, fog.G, fog.B, 1f)));
        // The enabled camera of highest depth, as the game chooses.
        RenderCamera? camObj = null;
        _cameras.Clear();
        scene.FindAll(_cameras);
        // The strict comparison lets the first camera found win a tie in depth.
        foreach (var c in _cameras) if (c.Enabled && (camObj == null || c.Depth > camObj.Depth)) camObj = c;
        if (camObj == null) return;
        var cw = camObj.Object.LocalToWorld;
        var pos = cw.Translation;
        var fwd = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, cw));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, cw));
        // Keeps the projection valid, since it throws on a near plane of zero or a far plane not
        // beyond it: 0 and 0 become 0.01 and 1.01.
        float near = MathF.Max(0.01f, camObj.Near), far = MathF.Max(near + 1f, camObj.Far);
        float fov = Math.Clamp(camObj.FieldOfView, 5f, 170f);
        var viewProj = Matrix4x4.CreateLookAt(pos, pos + fwd, up) * Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, (float)w / h, near, far);
        var frustum = new Frustum(viewProj);
        // Must precede BeginMode3D, which builds its projection from these planes; otherwise
        // culling and picture would disagree.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new Camera3D(pos, pos + fwd, up, fov, CameraProjection.Perspective));
        _shader?.SetScene(Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f)), new Vector3(1f, 0.97f, 0.9f), GpuResources.ToVector(render.Ambient),
                          GpuResources.ToVector(render.FogColor), render.FogDensity, pos);
        _shader?.SetPointLights(ReadOnlySpan<(Vector3, Vector3, float)>.Empty);
        for (int i = 0; i < _moving.Count; i++)
        {
            var p = _moving[i];
            if (!p.Visible || !p.Object.ActiveInScene || p.Material == null) continue;
            var m = MatrixOf(p);
            // Half the diagonal of the scaled axes: lengths 3, 4 and 0 give 2.5, and the cull test
            // doubles that to 5 as a margin.
            float radius = 0.5f * MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared()
                                             + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
            if (!frustum.Sphere(m.Translation, radius * 2)) continue;
            _shader?.SetDraw(p.Material.Tiling, p.TextureOffset, p.Material.Emissive);
            var mesh = (IsSmall(m) ? _gpu.LowMeshes : _gpu.Meshes)[(int)p.Mesh];
            // System.Numerics keeps translation in the last row and raylib in the last column,
            // hence the transpose. Batches are already in world space and use the identity.
            Raylib.DrawMesh(mesh, MaterialFor(p.Material), Matrix4x4.Transpose(m));
            DrawCalls++;
            Triangles += mesh.TriangleCount;
        }
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (!frustum.Sphere(b.Center, b.Radius)) continue;
            _shader?.SetDraw(b.Ref.Tiling, Vector2.Zero, b.Ref.Emissive);
            // Measured to the near side of the sphere: a centre 200 m away with radius 45 counts
            // as 155. Inside the sphere the result is negative, so full detail stays.
            bool lowDetail = Vector3.Distance(b.Center, pos) - b.Radius > SceneRenderer.LowDetailDistance && b.LowMeshes.Count > 0;
            foreach (var mesh in lowDetail ? b.LowMeshes : b.Meshes) { Raylib.DrawMesh(mesh, b.Material, Matrix4x4.Identity); DrawCalls++; Triangles += mesh.TriangleCount; }
        }
        Raylib.EndMode3D();
    }
}
