using System.Numerics;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The scene's lighting shader (GLSL 330, so Mesa's software renderer runs it): one directional light, a
/// hemisphere ambient, lamps, exponential distance fog, and per-draw texture tiling, offset and emission.
/// Lamps come two ways: a loop over a fixed number of point lights (1, 2, 4 or 8: the software renderer's cost
/// follows the loop's length, so each draw uses the shortest loop that holds the lamps reaching it), and, for flat
/// ground, the standing lamps' light read from a <see cref="LampMap"/> in one texture fetch.
/// </summary>
public sealed unsafe class LightingShader
{
    public const int MaxPointLights = 8;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texTiling;
        uniform vec2 texOffset;
        uniform float emissive;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform sampler2D lampMap;
        uniform vec4 lampMapRect;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texTiling + texOffset) * colDiffuse;
            CUTOUT
            vec3 n = normalize(fragNormal);
            if (!FACES_CAMERA) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambient * (0.55 + 0.45 * sky) + lightColor * diffuse;
            LAMP_MAP
            POINTS_BEGIN
            // A loop of fixed length the compiler unrolls; unused slots are sent dark with the least range, so they
            // add nothing (measured a little faster on the software renderer than breaking at the count).
            for (int i = 0; i < POINT_COUNT; i++)
            {
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                // A lamp's pool: bright under it, falling off with the square of the distance (capped close by, so
                // a low headlamp does not burn the road white), and windowed so it reaches exactly zero at its range
                // (a linear ramp alone spread a dim wash over 20 m that dark asphalt never showed).
                float q = dist / pointRange[i];
                float window = clamp(1.0 - q * q, 0.0, 1.0);
                float att = window * window * min(2.0, 8.0 / (1.0 + 0.1 * dist * dist));
                light += pointColor[i] * att * (0.25 + 0.75 * max(dot(n, d / max(dist, 0.001)), 0.0));
            }
            POINTS_END
            vec3 color = mix(base.rgb * light, base.rgb * 1.15, emissive);
            float dist = length(viewPos - fragPosition);
            float f = fogDensity * dist;
            float fog = 1.0 - exp(-f * f);
            finalColor = vec4(mix(color, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;

    private readonly int _tiling, _offset, _emissive, _lightDir, _lightColor, _ambient, _fogColor, _fogDensity, _viewPos;
    private readonly int _pointCount, _pointPos, _pointColor, _pointRange, _lampMapRect;
    private readonly Vector3[] _pointPosBuf = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColorBuf = new Vector3[MaxPointLights];
    private readonly float[] _pointRangeBuf = new float[MaxPointLights];

    private LightingShader(Shader shader, bool cutout, int pointLights, bool lampMap)
    {
        Cutout = cutout;
        PointLights = pointLights;
        UsesLampMap = lampMap;
        Shader = shader;
        _tiling = Raylib.GetShaderLocation(shader, "texTiling");
        _offset = Raylib.GetShaderLocation(shader, "texOffset");
        _emissive = Raylib.GetShaderLocation(shader, "emissive");
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _pointCount = Raylib.GetShaderLocation(shader, "pointCount");
        _pointPos = Raylib.GetShaderLocation(shader, "pointPos");
        _pointColor = Raylib.GetShaderLocation(shader, "pointColor");
        _pointRange = Raylib.GetShaderLocation(shader, "pointRange");
        _lampMapRect = Raylib.GetShaderLocation(shader, "lampMapRect");
        // raylib binds a material's second map to texture unit 1 and sets the sampler at this location.
        if (lampMap) shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "lampMap");
    }

    public Shader Shader { get; }
    /// <summary>Discards see-through texels (a flag's outline). Only materials that need it use this variant:
    /// a shader that may discard loses the software renderer's early depth test.</summary>
    public bool Cutout { get; }
    /// <summary>The length of the lamp loop: 0 (no lamps), 1, 2, 4 or <see cref="MaxPointLights"/>.</summary>
    public int PointLights { get; }
    /// <summary>Adds the standing lamps' light from the lamp map (flat ground at the map's height only).</summary>
    public bool UsesLampMap { get; }
    /// <summary>The frame whose scene uniforms this shader holds (set by the renderer).</summary>
    public long SceneFrame = -1;

    /// <summary>The loop lengths compiled: the shortest that holds a draw's lamps is used.</summary>
    public static int LoopFor(int lamps) => lamps <= 0 ? 0 : lamps <= 1 ? 1 : lamps <= 2 ? 2 : lamps <= 4 ? 4 : MaxPointLights;

    /// <summary>Compiles the shader; a broken one comes back with id 0 (not raylib's default), so that is checked and logged.</summary>
    public static LightingShader? TryLoad(Action<string> log, bool cutout, int pointLights = 0, bool lampMap = false)
    {
        pointLights = LoopFor(pointLights);
        var fragment = Fragment.Replace("CUTOUT", cutout ? "if (base.a < 0.35) discard;" : "")
            // The mirrored view turns faces that face the camera clockwise: GL calls them back faces.
            .Replace("FACES_CAMERA", ViewConvention.MirrorsWinding ? "(!gl_FrontFacing)" : "gl_FrontFacing");
        int a = fragment.IndexOf("POINTS_BEGIN", StringComparison.Ordinal), b = fragment.IndexOf("POINTS_END", StringComparison.Ordinal);
        fragment = pointLights > 0 ? fragment.Replace("POINTS_BEGIN", "").Replace("POINTS_END", "").Replace("POINT_COUNT", pointLights.ToString(System.Globalization.CultureInfo.InvariantCulture))
                                   : fragment[..a] + fragment[(b + "POINTS_END".Length)..];
        // Outside the map the clamped edge texels are dark, so ground beyond every lamp's reach adds nothing.
        fragment = fragment.Replace("LAMP_MAP", lampMap ? "light += texture(lampMap, (fragPosition.xz - lampMapRect.xy) * lampMapRect.zw).rgb;" : "");
        var shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        string what = (cutout ? "cut-out lighting shader" : "lighting shader") + (pointLights > 0 ? $" with {pointLights} lamp{(pointLights > 1 ? "s" : "")}" : "")
                      + (lampMap ? " and the lamp map" : "");
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
        {
            log($"render: the {what} did not compile; drawing unlit");
            return null;
        }
        log($"render: {what} ready (id {shader.Id})");
        return new LightingShader(shader, cutout, pointLights, lampMap);
    }

    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 viewPos)
    {
        SetVec3(_lightDir, lightDir); SetVec3(_lightColor, lightColor); SetVec3(_ambient, ambient);
        SetVec3(_fogColor, fogColor); SetVec3(_viewPos, viewPos);
        Raylib.SetShaderValue(Shader, _fogDensity, &fogDensity, ShaderUniformDataType.Float);
    }

    public void SetPointLights(ReadOnlySpan<(Vector3 Pos, Vector3 Color, float Range)> lights)
    {
        if (PointLights == 0) return;
        int all = PointLights;
        int n = Math.Min(lights.Length, all);
        for (int i = 0; i < n; i++) { _pointPosBuf[i] = lights[i].Pos; _pointColorBuf[i] = lights[i].Color; _pointRangeBuf[i] = MathF.Max(0.1f, lights[i].Range); }
        for (int i = n; i < all; i++) { _pointPosBuf[i] = new Vector3(0f, -1e4f, 0f); _pointColorBuf[i] = Vector3.Zero; _pointRangeBuf[i] = 0.1f; }
        Raylib.SetShaderValue(Shader, _pointCount, &n, ShaderUniformDataType.Int);
        if (n == 0) return;
        fixed (Vector3* p = _pointPosBuf) Raylib.SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec3, all);
        fixed (Vector3* c = _pointColorBuf) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, all);
        fixed (float* r = _pointRangeBuf) Raylib.SetShaderValueV(Shader, _pointRange, r, ShaderUniformDataType.Float, all);
    }

    /// <summary>Where the lamp map lies on the ground: its corner (x, z) and one over its size.</summary>
    public void SetLampMap(Vector4 rect)
    {
        if (UsesLampMap) Raylib.SetShaderValue(Shader, _lampMapRect, &rect, ShaderUniformDataType.Vec4);
    }

    /// <summary>Per draw: the material's tiling, the part's own texture offset, and whether it glows.</summary>
    public void SetDraw(Vector2 tiling, Vector2 offset, bool emissive)
    {
        float e = emissive ? 1f : 0f;
        Raylib.SetShaderValue(Shader, _tiling, &tiling, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _offset, &offset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _emissive, &e, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
}
