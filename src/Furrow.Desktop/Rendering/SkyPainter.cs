using System.Numerics;
using Furrow.Platform.Rendering;
using Furrow.Platform.Ui;
using Raylib_cs;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// The sky behind the scene, painted in screen space from the camera's view: a gradient from the sky material's
/// top colour to its horizon, with a sun and drifting clouds by day, stars and a moon by night, and a low grey
/// cloud cover when overcast.
/// </summary>
public sealed class SkyPainter
{
    private readonly Vector3[] _stars;
    private readonly float[] _starBright;
    private readonly (Vector3 Dir, float Size)[] _clouds;
    private readonly Vector3[] _puffOffsets;

    public SkyPainter()
    {
        var rng = new Random(20240611);
        _stars = new Vector3[360];
        _starBright = new float[_stars.Length];
        for (int i = 0; i < _stars.Length; i++)
        {
            float az = (float)rng.NextDouble() * MathF.Tau;
            float el = MathF.Asin(0.05f + 0.95f * (float)rng.NextDouble());
            _stars[i] = new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az));
            _starBright[i] = 0.35f + 0.65f * (float)Math.Pow(rng.NextDouble(), 2);
        }
        _clouds = new (Vector3, float)[22];
        for (int i = 0; i < _clouds.Length; i++)
        {
            float az = i * MathF.Tau / _clouds.Length + (float)rng.NextDouble() * 0.25f;
            float el = 0.06f + 0.3f * (float)rng.NextDouble();
            _clouds[i] = (new Vector3(MathF.Cos(el) * MathF.Cos(az), MathF.Sin(el), MathF.Cos(el) * MathF.Sin(az)), 0.7f + (float)rng.NextDouble() * 0.8f);
        }
        _puffOffsets = new Vector3[6];
        for (int i = 0; i < _puffOffsets.Length; i++)
            _puffOffsets[i] = new Vector3((i - 2.5f) * 0.5f + (float)rng.NextDouble() * 0.3f, (float)rng.NextDouble() * 0.35f, 0.6f + (float)rng.NextDouble() * 0.5f);
    }

    public static (Rgba Top, Rgba Horizon) DefaultColors(SkyKind kind) => kind switch
    {
        SkyKind.Night => (new Rgba(0.02f, 0.04f, 0.12f), new Rgba(0.1f, 0.16f, 0.3f)),
        SkyKind.Overcast => (new Rgba(0.42f, 0.45f, 0.5f), new Rgba(0.66f, 0.68f, 0.7f)),
        _ => (new Rgba(0.22f, 0.5f, 0.88f), new Rgba(0.72f, 0.85f, 0.96f)),
    };

    public void Paint(RenderSettings render, Camera3D cam, int w, int h, float time, Vector3 sunDir)
    {
        var kind = render.Sky?.Kind ?? SkyKind.Day;
        var (top, horizon) = render.Sky != null ? (render.Sky.Top, render.Sky.Horizon) : DefaultColors(kind);
        var forward = Vector3.Normalize(cam.Target - cam.Position);
        var vp = ViewConvention.ViewProjection(Vector3.Zero, forward, cam.Up, cam.FovY, h > 0 ? (float)w / h : 1f, 0.1f, 10f);

        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float focal = h / 2f / MathF.Tan(cam.FovY * MathF.PI / 360f);
        float horizonY = h / 2f + MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) * focal;

        Raylib.ClearBackground(GpuResources.ToColor(horizon));
        if (horizonY > 0)
        {
            // The gradient spans from straight up to the horizon, so it stays put as the camera pitches.
            float zenithY = h / 2f + MathF.Tan(Math.Clamp(pitch - 1.2f, -1.5f, 1.5f)) * focal;
            int y0 = (int)MathF.Min(0, zenithY);
            // Opaque, so drawn without blending: the software renderer then writes the pixels without reading them.
            Opaque(true);
            Raylib.DrawRectangleGradientV(0, y0, w, (int)horizonY - y0 + 1, GpuResources.ToColor(top), GpuResources.ToColor(horizon));
            Opaque(false);
        }
        // Below the horizon the ground covers the screen: the clear colour (the horizon's) is all that shows where it
        // does not, so no second full-width gradient is painted there only to be painted over (about half the
        // screen's pixels twice a frame, a few per cent of a 1080p frame on a software renderer).

        switch (kind)
        {
            case SkyKind.Night:
                for (int i = 0; i < _stars.Length; i++)
                {
                    if (!Project(_stars[i], vp, w, h, out var s)) continue;
                    float tw = 0.75f + 0.25f * MathF.Sin(time * (1.3f + i % 7) + i);
                    byte a = (byte)(255 * _starBright[i] * tw);
                    int size = _starBright[i] > 0.85f ? 2 : 1;
                    Raylib.DrawRectangle((int)s.X, (int)s.Y, size, size, new Color((byte)235, (byte)240, (byte)255, a));
                }
                var moon = Vector3.Normalize(new Vector3(0.4f, 0.55f, 0.7f));
                if (Project(moon, vp, w, h, out var m))
                {
                    Raylib.DrawCircleGradient((int)m.X, (int)m.Y, 70, new Color(200, 210, 255, 50), new Color(200, 210, 255, 0));
                    Raylib.DrawCircleV(m, 22, new Color(238, 240, 228, 255));
                    Raylib.DrawCircleV(m + new Vector2(-6, -4), 5, new Color(214, 216, 206, 255));
                    Raylib.DrawCircleV(m + new Vector2(7, 6), 4, new Color(220, 222, 210, 255));
                }
                break;
            case SkyKind.Overcast:
                DrawClouds(vp, w, h, time, new Color(150, 154, 160, 150), 2.2f);
                DrawClouds(vp, w, h, time * 1.3f + 40, new Color(120, 124, 132, 120), 1.6f);
                break;
            default:
            {
                var toSun = -sunDir;
                if (toSun.Y < 0.05f) toSun = Vector3.Normalize(new Vector3(toSun.X, 0.05f, toSun.Z));
                if (Project(toSun, vp, w, h, out var sun))
                {
                    Raylib.DrawCircleGradient((int)sun.X, (int)sun.Y, 160, new Color(255, 248, 215, 110), new Color(255, 248, 215, 0));
                    Raylib.DrawCircleV(sun, 30, new Color(255, 252, 236, 255));
                }
                Opaque(true);
                DrawClouds(vp, w, h, time, new Color(252, 253, 255, 255), 1f);
                Opaque(false);
                break;
            }
        }
    }

    private static void Opaque(bool on)
    {
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
    }

    private void DrawClouds(in Matrix4x4 vp, int w, int h, float time, Color color, float scale)
    {
        float drift = time * 0.004f;
        var rot = Matrix4x4.CreateRotationY(drift);
        for (int i = 0; i < _clouds.Length; i++)
        {
            var (dir, size) = _clouds[i];
            var d = Vector3.TransformNormal(dir, rot);
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
            for (int p = 0; p < _puffOffsets.Length; p++)
            {
                var o = _puffOffsets[p];
                var pd = Vector3.Normalize(d + (right * o.X + Vector3.UnitY * o.Y) * 0.09f * size * scale);
                if (!Project(pd, vp, w, h, out var s, 0.3f)) continue;
                float radius = o.Z * 0.055f * size * scale * h * MathF.Sqrt(MathF.Max(0.25f, pd.Y * 3f));
                // Lower puffs a little darker: the cloud's shaded underside.
                float k = 0.93f + 0.07f * Math.Clamp(o.Y / 0.35f, 0f, 1f);
                var c = new Color((byte)(color.R * k), (byte)(color.G * k), (byte)(color.B * k), color.A);
                Puff(new Vector2((int)s.X, (int)s.Y), radius * 1.6f, radius, c);
            }
        }
    }

    private readonly Vector2[] _fan = new Vector2[Ui.ButtonShape.MaxFan + 2];

    /// <summary>
    /// An ellipse with as few sides as keep its outline within a third of a pixel of the curve (raylib's has 36
    /// whatever its size, and the sky's 132 puffs made thousands of thin triangles for the software renderer).
    /// </summary>
    private unsafe void Puff(Vector2 c, float rx, float ry, Color color)
    {
        int sides = Math.Clamp(Ui.ButtonShape.CornerSegments(MathF.Max(rx, ry)) * 4, 8, Ui.ButtonShape.MaxFan);
        _fan[0] = c;
        // Screen y points down: counter-clockwise on screen is the order raylib fills.
        for (int i = 0; i <= sides; i++)
        {
            float a = -i * MathF.Tau / sides;
            _fan[i + 1] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        fixed (Vector2* p = _fan) Raylib.DrawTriangleFan(p, sides + 2, color);
    }

    /// <summary>A direction at infinity to a screen point; false when it is behind the camera or far off screen.</summary>
    public static bool Project(Vector3 dir, in Matrix4x4 vp, int w, int h, out Vector2 screen, float margin = 0.1f)
    {
        var clip = Vector4.Transform(new Vector4(dir, 0), vp);
        if (!ViewConvention.ClipToScreen(clip, w, h, out screen)) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return !(x < -1 - margin * 4 || x > 1 + margin * 4 || y < -1 - margin * 4 || y > 1 + margin * 4);
    }
}
