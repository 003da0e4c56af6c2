using System.Numerics;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The scene's lighting shader (GLSL 330, so Mesa's software renderer runs it): one directional light, a
/// hemisphere ambient, up to eight point lights (lamps), exponential distance fog, and per-draw texture tiling,
/// offset and emission.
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
            POINTS_BEGIN
            // A loop of fixed length the compiler unrolls; unused slots are sent dark with the least range, so they
            // add nothing (measured a little faster on the software renderer than breaking at the count).
            for (int i = 0; i < 8; i++)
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
    private readonly int _pointCount, _pointPos, _pointColor, _pointRange;
    private readonly Vector3[] _pointPosBuf = new Vector3[MaxPointLights];
    private readonly Vector3[] _pointColorBuf = new Vector3[MaxPointLights];
    private readonly float[] _pointRangeBuf = new float[MaxPointLights];

    private LightingShader(Shader shader, bool cutout, bool pointLights)
    {
        Cutout = cutout;
        PointLights = pointLights;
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
    }

    public Shader Shader { get; }
    /// <summary>Discards see-through texels (a flag's outline). Only materials that need it use this variant:
    /// a shader that may discard loses the software renderer's early depth test.</summary>
    public bool Cutout { get; }
    /// <summary>Adds the lamps' point lights. Frames with none use the variant without: the loop alone costs
    /// the software renderer about a fifth of a frame.</summary>
    public bool PointLights { get; }

    /// <summary>Compiles the shader; a broken one comes back with id 0 (not raylib's default), so that is checked and logged.</summary>
    public static LightingShader? TryLoad(Action<string> log, bool cutout, bool pointLights)
    {
        var fragment = Fragment.Replace("CUTOUT", cutout ? "if (base.a < 0.35) discard;" : "")
            // The mirrored view turns faces that face the camera clockwise: GL calls them back faces.
            .Replace("FACES_CAMERA", ViewConvention.MirrorsWinding ? "(!gl_FrontFacing)" : "gl_FrontFacing");
        int a = fragment.IndexOf("POINTS_BEGIN", StringComparison.Ordinal), b = fragment.IndexOf("POINTS_END", StringComparison.Ordinal);
        fragment = pointLights ? fragment.Replace("POINTS_BEGIN", "").Replace("POINTS_END", "") : fragment[..a] + fragment[(b + "POINTS_END".Length)..];
        var shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
        string what = (cutout ? "cut-out lighting shader" : "lighting shader") + (pointLights ? " with lamps" : "");
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
        {
            log($"render: the {what} did not compile; drawing unlit");
            return null;
        }
        log($"render: {what} ready (id {shader.Id})");
        return new LightingShader(shader, cutout, pointLights);
    }

    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, float fogDensity, Vector3 viewPos)
    {
        SetVec3(_lightDir, lightDir); SetVec3(_lightColor, lightColor); SetVec3(_ambient, ambient);
        SetVec3(_fogColor, fogColor); SetVec3(_viewPos, viewPos);
        Raylib.SetShaderValue(Shader, _fogDensity, &fogDensity, ShaderUniformDataType.Float);
    }

    public void SetPointLights(ReadOnlySpan<(Vector3 Pos, Vector3 Color, float Range)> lights)
    {
        if (!PointLights) return;
        int n = Math.Min(lights.Length, MaxPointLights);
        for (int i = 0; i < n; i++) { _pointPosBuf[i] = lights[i].Pos; _pointColorBuf[i] = lights[i].Color; _pointRangeBuf[i] = MathF.Max(0.1f, lights[i].Range); }
        for (int i = n; i < MaxPointLights; i++) { _pointPosBuf[i] = new Vector3(0f, -1e4f, 0f); _pointColorBuf[i] = Vector3.Zero; _pointRangeBuf[i] = 0.1f; }
        Raylib.SetShaderValue(Shader, _pointCount, &n, ShaderUniformDataType.Int);
        if (n == 0) return;
        const int all = MaxPointLights;
        fixed (Vector3* p = _pointPosBuf) Raylib.SetShaderValueV(Shader, _pointPos, p, ShaderUniformDataType.Vec3, all);
        fixed (Vector3* c = _pointColorBuf) Raylib.SetShaderValueV(Shader, _pointColor, c, ShaderUniformDataType.Vec3, all);
        fixed (float* r = _pointRangeBuf) Raylib.SetShaderValueV(Shader, _pointRange, r, ShaderUniformDataType.Float, all);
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
