using System.Numerics;
using Furrow.Platform.Scenes;
using Furrow.Platform.Ui;

namespace Furrow.Platform.Rendering;

public enum MeshKind { Box, Cylinder, Sphere, Cone, Plane, Torus, Capsule }

/// <summary>
/// A material asset: a colour, an optional procedural texture by name ("grass", "soil", "wheat", "asphalt",
/// "water", "wood", "metal", "flag_india", ...) and a texture tiling. Shared by every renderer that uses it.
/// </summary>
public class MaterialRef
{
    public MaterialRef(string name, Rgba color, string texture = "")
    {
        Name = name; Color = color; Texture = texture;
    }

    public string Name { get; }
    public Rgba Color { get; set; }
    public string Texture { get; set; }
    public Vector2 Tiling { get; set; } = Vector2.One;
    /// <summary>Glows regardless of the light (lamps at night, screens).</summary>
    public bool Emissive { get; set; }

    public override string ToString() => Name;
}

public enum SkyKind { Day, Night, Overcast }

/// <summary>A sky material: a gradient, stars by night, overcast with rain.</summary>
public sealed class SkyMaterial : MaterialRef
{
    public SkyMaterial(string name, SkyKind kind, Rgba top, Rgba horizon) : base(name, top)
    {
        Kind = kind; Top = top; Horizon = horizon;
    }
    public SkyKind Kind { get; }
    public Rgba Top { get; set; }
    public Rgba Horizon { get; set; }
}

/// <summary>Scene-wide look: the sky, ambient light and fog.</summary>
public sealed class RenderSettings
{
    public SkyMaterial? Sky { get; set; }
    public Rgba Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);
    public Rgba FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);
    public float FogDensity { get; set; } = 0.004f;
    public bool Rain { get; set; }
}

/// <summary>
/// A rendered part of a model: a primitive mesh with a shared material that can be replaced, its own
/// texture offset ("_MainTex"), and a visibility separate from any collider. Static parts sharing a
/// material are merged by the window host into one batch.
/// </summary>
public sealed class ModelPart : Component
{
    private MaterialRef? _material;
    public const string MainTex = "_MainTex";

    public MeshKind Mesh { get; set; } = MeshKind.Box;
    /// <summary>Mesh size in metres (box extents, cylinder diameter/height/diameter, ...), applied before the object's scale.</summary>
    public Vector3 Dimensions { get; set; } = Vector3.One;
    public Vector3 LocalOffset { get; set; }
    public Quaternion LocalTurn { get; set; } = Quaternion.Identity;
    public bool Visible { get; set; } = true;
    private float _fade = 1f;
    private double _fadeUntil = double.NegativeInfinity;

    /// <summary>
    /// How opaque it is drawn now, 0..1, over its material's own alpha: under 1 it is drawn see-through (see
    /// <see cref="SeeThrough"/>).
    /// </summary>
    public float Fade => IsAttached && _fadeUntil > Time.RealTime ? _fade : 1f;

    /// <summary>
    /// Drawn at <paramref name="opacity"/> for the next <paramref name="seconds"/> (real time), then solid again by itself:
    /// the chase camera asks it, every frame, of what stands between it and the vehicle it follows (a towed load, a crown,
    /// a roof seen from above), so nothing stays see-through once the camera is hidden or looks elsewhere.
    /// </summary>
    public void SeeThrough(float opacity, double seconds)
    {
        _fade = float.IsFinite(opacity) ? Math.Clamp(opacity, 0f, 1f) : 1f;
        _fadeUntil = IsAttached ? Time.RealTime + seconds : double.NegativeInfinity;
    }
    /// <summary>Never moves after the scene is built: the host may merge it into a static batch.</summary>
    public bool IsStatic { get; set; }
    public int MaterialVersion { get; private set; }

    public MaterialRef? Material
    {
        get => _material;
        set { _material = value; MaterialVersion++; }
    }

    /// <summary>This renderer's own texture offset, in texture units.</summary>
    public Vector2 TextureOffset { get; private set; }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property != MainTex) { Engine.Log.Info($"{Object.Name} has no texture named {property}"); return; }
        TextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property == MainTex ? TextureOffset : Vector2.Zero;
}

/// <summary>
/// A view of the scene. The window draws each frame from the active, enabled camera of the highest
/// <see cref="Depth"/> (of equal depths, the first in scene order): <see cref="Drawing"/> is that rule, for anything
/// that must agree with the picture (the objective arrow).
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Depth { get; set; }
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;

    [ThreadStatic] private static List<Camera>? _scratch;

    /// <summary>The camera the frame is drawn from, or null when the scene has none active.</summary>
    public static Camera? Drawing(Scene scene)
    {
        var all = _scratch ??= new List<Camera>();
        all.Clear();
        scene.FindAll(all);
        Camera? best = null;
        foreach (var c in all)
            if (c.Enabled && (best == null || c.Depth > best.Depth)) best = c;
        all.Clear();
        return best;
    }

    /// <summary>
    /// A world point in this camera's frame: x to the right of the picture, y up it, z along the view (the world is
    /// drawn with +x on the right of a camera looking along +z).
    /// </summary>
    public Vector3 ToView(Vector3 world)
    {
        var m = Object.LocalToWorld;
        return Matrix4x4.Invert(m, out var inv) ? Vector3.Transform(world, inv) : world - m.Translation;
    }
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 12f;
}

public enum ParticleKind { Dust, Smoke, Rain, Confetti, Sparks, Water }

public sealed class ParticleEmitter : Component
{
    public ParticleKind Kind { get; set; } = ParticleKind.Dust;
    public bool Playing { get; set; } = true;
    public float Rate { get; set; } = 30f;
    public Vector3 Extent { get; set; } = Vector3.One;
}

/// <summary>An object's animation, switched on and off: a simple procedural motion the host plays.</summary>
public sealed class Animator : Component
{
    /// <summary>Degrees per second about the local up axis (a showroom turntable).</summary>
    public float SpinSpeed { get; set; }
    /// <summary>Metres of up-and-down bob, and its period in seconds.</summary>
    public float BobHeight { get; set; }
    public float BobPeriod { get; set; } = 1f;
    private Vector3 _basePos;
    private bool _hasBase;
    private double _t;

    public override void OnFrame()
    {
        float dt = Time.DeltaTime;
        _t += dt;
        if (SpinSpeed != 0f)
            Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinSpeed * dt * MathF.PI / 180f) * Object.LocalRotation;
        if (BobHeight != 0f)
        {
            if (!_hasBase) { _basePos = Object.LocalPosition; _hasBase = true; }
            Object.LocalPosition = _basePos + new Vector3(0, BobHeight * MathF.Sin((float)(_t * 2 * Math.PI / BobPeriod)), 0);
        }
    }
}
