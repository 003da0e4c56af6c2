using System.Numerics;
using System.Runtime.InteropServices;
using Sound = Furrow.Platform.Audio.Sound;
using Furrow.Platform.Rendering;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;
using Furrow.Platform.Vehicles;
using Raylib_cs;
using RenderCamera = Furrow.Platform.Rendering.Camera;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Draws the active scene's render model. Each frame one walk over the active objects gathers parts, lights,
/// cameras, emitters and sounds. Static parts sharing a material are merged into one mesh per material; a batch is
/// rebuilt only when one of its parts moves, changes material or is destroyed (a part that keeps changing is
/// taken out of batching for good). A part that hides and shows again stays in its batch: its triangles are
/// collapsed and restored in place (a field's tiles hide one by one as they are worked). Batches are split by
/// squares of the ground so the view culls them, and far batches draw a low-detail copy. Everything else is drawn one mesh each, culled against the view.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private sealed class MaterialSlot
    {
        public required MaterialRef Ref;
        public Material Material;
        public Rgba Color;
        /// <summary>The texture name last applied; null until the first frame applies it.</summary>
        public string? Texture;
        public long UpdatedFrame = -1;
        public LightingShader? Shader;
        public bool SeeThrough;
    }

    private sealed class PartRecord
    {
        public required ModelPart Part;
        public long SeenFrame = -1;
        public Matrix4x4 Current;
        public bool Visible;
        public StaticBatch? Batch;
        public Matrix4x4 Baked;
        public int Changes;
        public bool Demoted;
        public bool ReportedNoMaterial;
        public bool Small;
        /// <summary>The GPU material of <see cref="SlotOf"/>, looked up when the part's material changes, not every frame.</summary>
        public MaterialSlot? Slot;
        public MaterialRef? SlotOf;
        public bool StaticCandidate => Part.IsStatic && !Demoted;
        /// <summary>Where its triangles sit in its batch's meshes and low-detail meshes.</summary>
        public IndexRange InBatch, InLowBatch;
        /// <summary>Hidden inside its batch: its triangles are collapsed to nothing until it shows again.</summary>
        public bool Collapsed;
    }

    private sealed class StaticBatch
    {
        public required MaterialRef Ref;
        public required (int X, int Z) Cell;
        /// <summary>The same parts with fewer segments, drawn when the whole batch is far away.</summary>
        public readonly List<Mesh> LowMeshes = new();
        public readonly List<Mesh> Meshes = new();
        /// <summary>Each mesh's indices as built, to restore a member that shows again.</summary>
        public readonly List<ushort[]> Indices = new(), LowIndices = new();
        public bool HasMesh => Meshes.Count > 0;
        public void Unload()
        {
            foreach (var m in Meshes) Raylib.UnloadMesh(m);
            foreach (var m in LowMeshes) Raylib.UnloadMesh(m);
            Meshes.Clear();
            LowMeshes.Clear();
            Indices.Clear();
            LowIndices.Clear();
        }
        public bool Dirty = true;
        /// <summary>A member hid or showed again since the last frame.</summary>
        public bool MembersChanged;
        public readonly List<PartRecord> Members = new();
        public int SeenCount;
        public Vector3 Center;
        public float Radius;
        /// <summary>Lies flat on the ground, so it takes the standing lamps' light from the lamp map.</summary>
        public bool Flat;
        public int Rebuilds;
        public MaterialSlot? Slot;
    }

    private readonly GpuResources _gpu;
    private readonly Action<string> _log;
    private readonly Dictionary<MaterialRef, MaterialSlot> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ModelPart, PartRecord> _records = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(MaterialRef, int, int), StaticBatch> _batchByKey = new();
    /// <summary>Static parts are batched per material and per square of the ground this wide, so what is behind the camera is culled.</summary>
    public const float CellSize = 64f;
    /// <summary>Beyond this distance (metres, to the batch's bounds) a batch draws its low-detail meshes.</summary>
    public const float LowDetailDistance = 45f;
    private readonly List<StaticBatch> _batches = new();
    private readonly List<PartRecord> _seen = new();
    private readonly List<PartRecord> _dynamic = new();
    /// <summary>Every lamp met in this frame's walk; those that stand still; those that move (a headlamp).</summary>
    private readonly List<(Vector3 Pos, Vector3 Color, float Range)> _points = new(), _standing = new(), _movingPoints = new();
    private readonly (Vector3 Pos, Vector3 Color, float Range)[] _nearest = new (Vector3, Vector3, float)[LightingShader.MaxPointLights];
    private readonly (Vector3 Pos, Vector3 Color, float Range)[] _nearestMoving = new (Vector3, Vector3, float)[LightingShader.MaxPointLights];
    private int _nearestMovingCount;

    private sealed class LampRecord
    {
        public Vector3 Pos, Color;
        public float Range;
        public long SeenFrame = -1;
        public int Changes;
        /// <summary>Moved or changed more than once: lit by the loop from now on, never baked.</summary>
        public bool Moving => Changes > 1;
    }

    private readonly Dictionary<Light, LampRecord> _lamps = new(ReferenceEqualityComparer.Instance);
    private readonly LampMap _lampMap = new();
    // This frame's scene uniforms, given to each lighting shader the first time it draws in the frame.
    private Vector3 _lightDir, _sunColor, _ambient, _fogColor, _viewPos;
    private float _fogDensity;
    private readonly MaterialRef _fallbackMaterial = new("(none)", new Rgba(0.8f, 0.8f, 0.8f));
    private readonly HashSet<string> _reported = new();
    private readonly SkyPainter _sky;
    private readonly ParticleHost _particles;
    private Scene? _scene;
    private long _frame;

    private RenderCamera? _camera;
    private float _cameraDepth;
    private Light? _sun;
    private Matrix4x4 _sunWorld;
    private Matrix4x4 _cameraWorld;

    public SceneRenderer(GpuResources gpu, Action<string> log)
    {
        _gpu = gpu;
        _log = log;
        _sky = new SkyPainter();
        _particles = new ParticleHost(gpu);
    }

    /// <summary>The sounds met in this frame's walk (active objects only), for the audio host.</summary>
    public List<Sound> Sounds { get; } = new();
    /// <summary>The first active vehicle met in this frame's walk.</summary>
    public VehicleController? Vehicle { get; private set; }
    public int DrawCalls { get; private set; }
    /// <summary>Triangles of the meshes drawn this frame (sky, UI and particles not counted).</summary>
    public long Triangles { get; private set; }
    public int StaticBatchCount => _batches.Count;
    public int BatchRebuilds { get; private set; }
    public Camera3D Camera3D { get; private set; }

    /// <summary>Draws the 3D part of a frame: sky, geometry, particles, rain. Call between BeginDrawing and the UI.</summary>
    public void Draw(Scene scene, float dt, float time)
    {
        if (!ReferenceEquals(scene, _scene)) Reset(scene);
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        Gather(scene);
        UpdateBatches();
        if (_frame % 600 == 0) ForgetGoneParts();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var camera = ChooseCamera(w, h, out float near, out float far, out Matrix4x4 viewProj);
        Camera3D = camera;
        var render = scene.Render;

        _sky.Paint(render, camera, w, h, time, SunDirection());
        DrawCalls++;

        Rlgl.SetClipPlanes(near, far);
        ViewConvention.Begin3D(camera);
        try
        {
            var light = SunDirection();
            var sunColor = _sun != null ? GpuResources.ToVector(_sun.Color) * _sun.Intensity : new Vector3(1f, 0.97f, 0.9f);
            _nearestCount = NearestPoints(_points, camera.Position, new Frustum(viewProj), _nearest);
            _nearestMovingCount = NearestPoints(_movingPoints, camera.Position, new Frustum(viewProj), _nearestMoving);
            _lampMap.Update(_standing);
            _lightDir = light; _sunColor = sunColor; _ambient = GpuResources.ToVector(render.Ambient);
            _fogColor = GpuResources.ToVector(render.FogColor); _fogDensity = render.FogDensity; _viewPos = camera.Position;

            // Near, moving things first and the big static batches after, smallest first, so the ground (drawn
            // last) loses most of its hidden pixels to the depth test.
            var frustum = new Frustum(viewProj);
            for (int i = 0; i < _dynamic.Count; i++)
            {
                var r = _dynamic[i];
                ref readonly var m = ref r.Current;
                var center = new Vector3(m.M41, m.M42, m.M43);
                // Half the diagonal of the transformed unit box bounds every primitive.
                float radius = 0.5f * MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared()
                                                 + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
                if (r.Part.Mesh == MeshKind.Capsule) radius *= 2f;
                if (!frustum.Sphere(center, radius)) continue;
                var mat = r.Part.Material ?? _fallbackMaterial;
                if (mat.Color.A * Opacity(r.Part) < 0.99f) { _see.Add((Vector3.DistanceSquared(center, camera.Position), r)); continue; }
                DrawPart(r, mat);
            }
            for (int i = 0; i < _batches.Count; i++)
            {
                var b = _batches[i];
                if (!b.HasMesh || !frustum.Sphere(b.Center, b.Radius)) continue;
                var slot = Refresh(b.Slot ??= SlotFor(b.Ref));
                var shader = ShaderForDraw(slot, b.Center, b.Radius, b.Flat, out var material);
                shader?.SetDraw(b.Ref.Tiling, Vector2.Zero, b.Ref.Emissive);
                float away = Vector3.Distance(b.Center, camera.Position) - b.Radius;
                var meshes = away > LowDetailDistance && b.LowMeshes.Count > 0 ? b.LowMeshes : b.Meshes;
                for (int k = 0; k < meshes.Count; k++) { Raylib.DrawMesh(meshes[k], material, Matrix4x4.Identity); DrawCalls++; Triangles += meshes[k].TriangleCount; }
            }

            // See-through parts (a checkpoint's glow) after everything solid, farthest first, without writing depth:
            // drawn first they hid whatever stood behind them, and the glow read as a solid blob.
            if (_see.Count > 0)
            {
                _see.Sort(static (x, y) => y.Distance.CompareTo(x.Distance));
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                for (int i = 0; i < _see.Count; i++) DrawPart(_see[i].Part, _see[i].Part.Part.Material ?? _fallbackMaterial);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                _see.Clear();
            }

            DrawCalls += _particles.Draw(camera, dt, render.Rain || (render.Sky?.Kind == SkyKind.Overcast && render.Rain));
        }
        finally
        {
            // Whatever went wrong, leave 3D mode so the UI and the next frame draw normally.
            ViewConvention.End3D();
        }
    }

    private readonly List<(float Distance, PartRecord Part)> _see = new();

    private void DrawPart(PartRecord r, MaterialRef mat)
    {
        if (!ReferenceEquals(r.SlotOf, mat)) { r.Slot = SlotFor(mat); r.SlotOf = mat; }
        var slot = Refresh(r.Slot!);
        ref readonly var m = ref r.Current;
        var shader = ShaderForDraw(slot, new Vector3(m.M41, m.M42, m.M43), PartRadius(r), flat: false, out var material);
        shader?.SetDraw(mat.Tiling, r.Part.TextureOffset, mat.Emissive);
        var mesh = (r.Small ? _gpu.LowMeshes : _gpu.Meshes)[(int)r.Part.Mesh];
        // A part the camera sees through: its material's colour with the part's own opacity, for this draw only.
        float fade = Opacity(r.Part);
        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        var solid = albedo.Color;
        if (fade < 1f) albedo.Color = GpuResources.ToColor(new Rgba(mat.Color.R, mat.Color.G, mat.Color.B, mat.Color.A * fade));
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(r.Current));
        if (fade < 1f) albedo.Color = solid;
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    private static float Opacity(ModelPart p) => float.IsFinite(p.Fade) ? Math.Clamp(p.Fade, 0f, 1f) : 1f;

    /// <summary>A sphere about the part's centre that holds its primitive: half the diagonal of its transformed unit box.</summary>
    private static float PartRadius(PartRecord r)
    {
        ref readonly var m = ref r.Current;
        float radius = 0.5f * MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared()
                                         + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
        return r.Part.Mesh == MeshKind.Capsule ? radius * 2f : radius;
    }

    private int _nearestCount;
    private readonly (Vector3 Pos, Vector3 Color, float Range)[] _touching = new (Vector3, Vector3, float)[LightingShader.MaxPointLights];

    /// <summary>
    /// The shader one draw uses: the shortest lamp loop that holds the lamps whose reach meets the draw's bounding
    /// sphere (none: the variant without lamps). A lamp's light is exactly zero past its range, so the picture is the
    /// same, but the software renderer runs no longer a loop than the draw needs. Flat ground takes the standing
    /// lamps from the lamp map and loops only over the lamps that move.
    /// </summary>
    private LightingShader? ShaderForDraw(MaterialSlot slot, Vector3 center, float radius, bool flat, out Material material)
    {
        material = slot.Material;
        bool map = flat && _lampMap.HasMap && OverMap(center, radius);
        var source = map ? _nearestMoving : _nearest;
        int count = map ? _nearestMovingCount : _nearestCount;
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = source[i];
            float reach = MathF.Max(0.1f, p.Range) + radius;
            if (Vector3.DistanceSquared(p.Pos, center) < reach * reach) _touching[n++] = p;
        }
        var shader = _gpu.ShaderFor(slot.SeeThrough, n, map);
        if (shader == null) return null;
        if (shader.SceneFrame != _frame)
        {
            shader.SceneFrame = _frame;
            shader.SetScene(_lightDir, _sunColor, _ambient, _fogColor, _fogDensity, _viewPos);
        }
        if (n > 0) shader.SetPointLights(_touching.AsSpan(0, n));
        ref var second = ref material.Maps[(int)MaterialMapIndex.Metalness];
        if (map)
        {
            shader.SetLampMap(_lampMap.Rect);
            second.Texture = _lampMap.Texture;
        }
        else if (second.Texture.Id != 0) second.Texture = default;
        material.Shader = shader.Shader;
        return shader;
    }

    /// <summary>Whether a sphere on the ground reaches into the lamp map's square.</summary>
    private bool OverMap(Vector3 center, float radius)
    {
        var r = _lampMap.Rect;
        float x1 = r.X + 1f / r.Z, z1 = r.Y + 1f / r.W;
        return center.X + radius > r.X && center.X - radius < x1 && center.Z + radius > r.Y && center.Z - radius < z1;
    }

    private Vector3 SunDirection()
    {
        if (_sun == null) return Vector3.Normalize(new Vector3(-0.35f, -0.8f, 0.45f));
        var d = Vector3.TransformNormal(Vector3.UnitZ, _sunWorld);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
    }

    private static int NearestPoints(List<(Vector3 Pos, Vector3 Color, float Range)> points, Vector3 eye, in Frustum view,
                                     (Vector3 Pos, Vector3 Color, float Range)[] into)
    {
        int n = 0;
        // Keep the nearest few whose reach is in view (a lamp behind the camera must not take a slot from one
        // ahead): a small insertion sort into a fixed array.
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!view.Sphere(p.Pos, MathF.Max(0.1f, p.Range))) continue;
            float d = Vector3.DistanceSquared(p.Pos, eye);
            int at = n;
            while (at > 0 && Vector3.DistanceSquared(into[at - 1].Pos, eye) > d) at--;
            if (at >= into.Length) continue;
            int last = Math.Min(n, into.Length - 1);
            for (int j = last; j > at; j--) into[j] = into[j - 1];
            into[at] = p;
            if (n < into.Length) n++;
        }
        return n;
    }

    private Camera3D ChooseCamera(int w, int h, out float near, out float far, out Matrix4x4 viewProj)
    {
        Vector3 pos, target, up;
        float fov;
        if (_camera != null)
        {
            pos = _cameraWorld.Translation;
            var fwd = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, _cameraWorld));
            up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, _cameraWorld));
            target = pos + fwd;
            fov = _camera.FieldOfView;
            near = MathF.Max(0.01f, _camera.Near);
            far = MathF.Max(near + 1f, _camera.Far);
        }
        else
        {
            if (_reported.Add("camera")) _log("render: the scene has no active camera; showing it from a default view");
            pos = new Vector3(0, 6, -24); target = new Vector3(0, 2, 0); up = Vector3.UnitY; fov = 60; near = 0.1f; far = 600f;
        }
        fov = Math.Clamp(fov, 5f, 170f);
        viewProj = ViewConvention.ViewProjection(pos, target, up, fov, h > 0 ? (float)w / h : 1f, near, far);
        return new Camera3D(pos, target, up, fov, CameraProjection.Perspective);
    }

    // ---- the walk ----

    private void Gather(Scene scene)
    {
        _seen.Clear();
        _see.Clear();
        _points.Clear();
        _standing.Clear();
        _movingPoints.Clear();
        Sounds.Clear();
        Vehicle = null;
        _camera = null;
        _sun = null;
        _particles.BeginFrame();
        var roots = scene.Roots;
        var identity = Matrix4x4.Identity;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], in identity);
        _particles.EndFrame();
    }

    private void Walk(SceneObject o, in Matrix4x4 parent)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var world = o.LocalMatrix * parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case ModelPart part: SeePart(part, in world); break;
                case RenderCamera cam:
                    if (_camera == null || cam.Depth > _cameraDepth) { _camera = cam; _cameraDepth = cam.Depth; _cameraWorld = world; }
                    break;
                case Light light:
                    if (light.Kind == LightKind.Directional) { if (_sun == null) { _sun = light; _sunWorld = world; } }
                    else SeeLamp(light, world.Translation);
                    break;
                case ParticleEmitter emitter: _particles.See(emitter, world.Translation); break;
                case Sound sound: Sounds.Add(sound); break;
                case VehicleController v: Vehicle ??= v; break;
            }
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], in world);
    }

    /// <summary>A lamp that keeps its place and colour is baked into the lamp map; one that changes twice is looped over for good.</summary>
    private void SeeLamp(Light light, Vector3 pos)
    {
        var lamp = (pos, GpuResources.ToVector(light.Color) * light.Intensity, light.Range);
        _points.Add(lamp);
        if (!_lamps.TryGetValue(light, out var rec)) _lamps[light] = rec = new LampRecord { Pos = lamp.pos, Color = lamp.Item2, Range = lamp.Range };
        else if (rec.Pos != lamp.pos || rec.Color != lamp.Item2 || rec.Range != lamp.Range)
        {
            rec.Changes++;
            rec.Pos = lamp.pos; rec.Color = lamp.Item2; rec.Range = lamp.Range;
        }
        rec.SeenFrame = _frame;
        (rec.Moving ? _movingPoints : _standing).Add(lamp);
    }

    private void SeePart(ModelPart part, in Matrix4x4 world)
    {
        if (!_records.TryGetValue(part, out var rec))
        {
            rec = new PartRecord { Part = part };
            _records[part] = rec;
        }
        rec.SeenFrame = _frame;
        var native = _gpu.MeshData[(int)part.Mesh].NativeSize;
        rec.Current = PrimitiveMeshes.PartMatrix(part.Dimensions, native, part.LocalTurn, part.LocalOffset, in world);
        ref readonly var cm = ref rec.Current;
        float extent = MathF.Max(new Vector3(cm.M11, cm.M12, cm.M13).LengthSquared(),
                       MathF.Max(new Vector3(cm.M21, cm.M22, cm.M23).LengthSquared(), new Vector3(cm.M31, cm.M32, cm.M33).LengthSquared()));
        rec.Small = extent <= PrimitiveMeshes.SmallPart * PrimitiveMeshes.SmallPart;
        rec.Visible = part.Visible;
        if (part.Material == null && !rec.ReportedNoMaterial)
        {
            rec.ReportedNoMaterial = true;
            _log($"render: {part.Object.Name} has a ModelPart without a material; drawing it grey");
        }
        _seen.Add(rec);

        if (!rec.StaticCandidate) return;
        // Seen through (the camera fades it), it is drawn on its own until it is solid again.
        bool wantIn = rec.Visible && part.Material != null && part.TextureOffset == Vector2.Zero && Opacity(part) >= 1f;
        if (rec.Batch == null)
        {
            if (wantIn) BatchFor(part.Material!, CellOf(rec)).Dirty = true;
            return;
        }
        rec.Batch.SeenCount++;
        bool same = part.Material != null && part.TextureOffset == Vector2.Zero && ReferenceEquals(rec.Batch.Ref, part.Material) && rec.Current == rec.Baked;
        if (same)
        {
            if (rec.Visible == rec.Collapsed) rec.Batch.MembersChanged = true;
        }
        else
        {
            rec.Batch.Dirty = true;
            if (part.Material != null) BatchFor(part.Material, CellOf(rec)).Dirty = true;
            if (++rec.Changes > 3) rec.Demoted = true; // it moves: draw it on its own from now on
        }
    }

    private static (int X, int Z) CellOf(PartRecord r) =>
        ((int)MathF.Floor(r.Current.M41 / CellSize), (int)MathF.Floor(r.Current.M43 / CellSize));

    private StaticBatch BatchFor(MaterialRef m, (int X, int Z) cell)
    {
        if (_batchByKey.TryGetValue((m, cell.X, cell.Z), out var b)) return b;
        b = new StaticBatch { Ref = m, Cell = cell };
        _batchByKey[(m, cell.X, cell.Z)] = b;
        _batches.Add(b);
        return b;
    }

    private readonly List<ModelPart> _gone = new();
    private readonly List<Light> _goneLamps = new();

    /// <summary>Parts destroyed (or hidden for ten seconds) are forgotten, so objects spawned and removed all level long do not pile up.</summary>
    private void ForgetGoneParts()
    {
        _gone.Clear();
        foreach (var (part, rec) in _records)
            if ((part.IsDestroyed || _frame - rec.SeenFrame > 600) && rec.Batch == null) _gone.Add(part);
        foreach (var part in _gone) _records.Remove(part);
        _goneLamps.Clear();
        foreach (var (light, rec) in _lamps) if (_frame - rec.SeenFrame > 600) _goneLamps.Add(light);
        foreach (var light in _goneLamps) _lamps.Remove(light);
        _particles.ForgetUnseen();
    }

    private void UpdateBatches()
    {
        bool rebuilt = false;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.SeenCount != b.Members.Count) b.MembersChanged = true; // a member was hidden with its object, or left the scene
            b.SeenCount = 0;
            if (!b.Dirty && b.MembersChanged) ShowAndHideMembers(b);
            b.MembersChanged = false;
            if (b.Dirty) { Rebuild(b); rebuilt = true; }
        }
        if (rebuilt) _batches.Sort(static (x, y) => x.Radius.CompareTo(y.Radius));
        _dynamic.Clear();
        for (int i = 0; i < _seen.Count; i++)
        {
            var r = _seen[i];
            if (!r.Visible) continue;
            if (r.Batch != null && r.StaticCandidate) continue;
            _dynamic.Add(r);
        }
    }

    /// <summary>
    /// Members that hid since the last frame have their triangles collapsed, members shown again get theirs back: two
    /// small writes to the index buffer instead of building the batch again. A member destroyed, or one whose
    /// triangles were split between two meshes, has the batch built again.
    /// </summary>
    private void ShowAndHideMembers(StaticBatch b)
    {
        for (int i = 0; i < b.Members.Count; i++)
        {
            var r = b.Members[i];
            if (!ReferenceEquals(r.Batch, b)) continue;
            bool drawn = r.SeenFrame == _frame && r.Visible;
            if (drawn != r.Collapsed) continue;
            if (r.Part.IsDestroyed || r.InBatch.Mesh < 0 || (b.LowMeshes.Count > 0 && r.InLowBatch.Mesh < 0)) { b.Dirty = true; return; }
            r.Collapsed = !drawn;
            Rewrite(b.Meshes, b.Indices, r.InBatch, drawn);
            if (b.LowMeshes.Count > 0) Rewrite(b.LowMeshes, b.LowIndices, r.InLowBatch, drawn);
        }
    }

    private static void Rewrite(List<Mesh> meshes, List<ushort[]> built, IndexRange range, bool drawn)
    {
        if (range.Count == 0) return;
        var mesh = meshes[range.Mesh];
        IndexedMesh.Rewrite(mesh.IndicesAs<ushort>().Slice(range.First, range.Count), built[range.Mesh].AsSpan(range.First, range.Count), drawn);
        Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, (byte*)mesh.Indices + range.First * sizeof(ushort), range.Count * sizeof(ushort), range.First * sizeof(ushort));
    }

    private readonly List<int> _pieceVertices = new(), _lowPieceVertices = new();
    private IndexRange[] _pieces = new IndexRange[64], _lowPieces = new IndexRange[64];

    private void Rebuild(StaticBatch b)
    {
        b.Dirty = false;
        b.Rebuilds++;
        BatchRebuilds++;
        foreach (var old in b.Members) if (old.Batch == b) old.Batch = null;
        b.Members.Clear();
        for (int i = 0; i < _seen.Count; i++)
        {
            var r = _seen[i];
            if (!r.StaticCandidate || !r.Visible || !ReferenceEquals(r.Part.Material, b.Ref) || r.Part.TextureOffset != Vector2.Zero || Opacity(r.Part) < 1f || CellOf(r) != b.Cell) continue;
            if (r.Batch != null && r.Batch != b) r.Batch.Dirty = true;
            b.Members.Add(r);
        }
        b.Unload();
        if (b.Members.Count == 0) return;

        var data = new MeshData();
        var low = new MeshData();
        bool anyRound = false;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        _pieceVertices.Clear();
        _lowPieceVertices.Clear();
        foreach (var r in b.Members)
        {
            r.Batch = b;
            r.Baked = r.Current;
            r.Collapsed = false;
            anyRound |= r.Part.Mesh is not (MeshKind.Box or MeshKind.Plane);
            int before = data.VertexCount, lowBefore = low.VertexCount;
            Bake(r, (r.Small ? _gpu.LowMeshData : _gpu.MeshData)[(int)r.Part.Mesh], data, ref min, ref max);
            Bake(r, _gpu.LowMeshData[(int)r.Part.Mesh], low, ref min, ref max);
            _pieceVertices.Add(data.VertexCount - before);
            _lowPieceVertices.Add(low.VertexCount - lowBefore);
        }
        if (_pieces.Length < b.Members.Count)
        {
            _pieces = new IndexRange[b.Members.Count * 2];
            _lowPieces = new IndexRange[b.Members.Count * 2];
        }
        GpuResources.UploadIndexed(data, b.Meshes, CollectionsMarshal.AsSpan(_pieceVertices), _pieces, b.Indices);
        if (anyRound) GpuResources.UploadIndexed(low, b.LowMeshes, CollectionsMarshal.AsSpan(_lowPieceVertices), _lowPieces, b.LowIndices);
        for (int i = 0; i < b.Members.Count; i++)
        {
            b.Members[i].InBatch = _pieces[i];
            b.Members[i].InLowBatch = anyRound ? _lowPieces[i] : default;
        }
        b.Center = (min + max) / 2;
        b.Radius = Vector3.Distance(min, max) / 2;
        b.Flat = LampMap.IsFlat(min.Y, max.Y);
        // Said at the 2nd, 4th, 8th... build: a batch built again and again is worth knowing about.
        if (b.Rebuilds > 1 && (b.Rebuilds & (b.Rebuilds - 1)) == 0) _log($"render: a static batch of {b.Ref.Name} ({b.Members.Count} parts) built {b.Rebuilds} times");
    }

    private static void Bake(PartRecord r, MeshData src, MeshData into, ref Vector3 min, ref Vector3 max)
    {
        Matrix4x4.Invert(r.Current, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        for (int v = 0; v < src.VertexCount; v++)
        {
            var p = Vector3.Transform(src.Positions[v], r.Current);
            into.Positions.Add(p);
            var n = Vector3.TransformNormal(src.Normals[v], normalM);
            into.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            into.Uvs.Add(src.Uvs[v]);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
    }

    private MaterialSlot SlotFor(MaterialRef m)
    {
        if (!_materials.TryGetValue(m, out var slot))
        {
            slot = new MaterialSlot { Ref = m, Material = Raylib.LoadMaterialDefault() };
            _materials[m] = slot;
        }
        return slot;
    }

    /// <summary>Once a frame per material: follow its colour and texture, and pick the shader variant for this frame.</summary>
    private MaterialSlot Refresh(MaterialSlot slot)
    {
        var m = slot.Ref;
        if (slot.UpdatedFrame != _frame)
        {
            slot.UpdatedFrame = _frame;
            var shader = _gpu.ShaderFor(slot.SeeThrough);
            if (shader != slot.Shader)
            {
                slot.Shader = shader;
                if (shader != null) slot.Material.Shader = shader.Shader;
            }
            if (slot.Color != m.Color || !ReferenceEquals(slot.Texture, m.Texture))
            {
                slot.Color = m.Color;
                slot.Texture = m.Texture;
                slot.Material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToColor(m.Color);
                slot.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(m.Texture ?? "");
                slot.SeeThrough = _gpu.IsSeeThrough(m.Texture ?? "");
                slot.Shader = _gpu.ShaderFor(slot.SeeThrough);
                if (slot.Shader != null) slot.Material.Shader = slot.Shader.Shader;
            }
        }
        return slot;
    }

    private void Reset(Scene scene)
    {
        _scene = scene;
        foreach (var b in _batches) b.Unload();
        _batches.Clear();
        _batchByKey.Clear();
        _records.Clear();
        // The material maps are ours; the shader is shared and stays.
        foreach (var s in _materials.Values) Raylib.MemFree(s.Material.Maps);
        _materials.Clear();
        _particles.Clear();
        _reported.Clear();
        _lamps.Clear();
        BatchRebuilds = 0;
    }

    public void Dispose()
    {
        _lampMap.Dispose();
        foreach (var b in _batches) b.Unload();
        foreach (var s in _materials.Values) Raylib.MemFree(s.Material.Maps);
        _batches.Clear();
        _materials.Clear();
    }
}

/// <summary>The six planes of a view, from a view-projection matrix (row vectors, depth 0..1).</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Norm(c4 + c1); _r = Norm(c4 - c1); _b = Norm(c4 + c2); _t = Norm(c4 - c2); _n = Norm(c3); _f = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>False only when the sphere is wholly outside one plane.</summary>
    public bool Sphere(Vector3 c, float r) =>
        Dist(_l, c) >= -r && Dist(_r, c) >= -r && Dist(_b, c) >= -r && Dist(_t, c) >= -r && Dist(_n, c) >= -r && Dist(_f, c) >= -r;
}
