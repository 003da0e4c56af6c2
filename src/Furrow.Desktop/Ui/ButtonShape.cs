using System.Numerics;
using Furrow.Platform.Ui;

namespace Furrow.Desktop.Ui;

/// <summary>
/// The outline of a button's face (a rounded rectangle) and its lighter top band, as polygons. The band is the
/// face's own outline cut off below, so on a round button it follows the circle instead of poking out past it.
/// </summary>
public static class ButtonShape
{
    /// <summary>
    /// The rounded rectangle's outline, counter-clockwise on screen (y down): down the left side, along the bottom,
    /// up the right side, back along the top. The radius is limited to half the shorter side.
    /// </summary>
    /// <summary>
    /// Segments for a quarter circle of this radius (pixels) whose chords stray at most a third of a pixel from the
    /// arc: more would look the same, and the software renderer pays for every thin triangle of a corner.
    /// </summary>
    /// <summary>The most sides a round shape is drawn with.</summary>
    public const int MaxFan = 64;

    public static int CornerSegments(float radius)
    {
        if (radius <= 0.5f) return 1;
        float step = MathF.Acos(MathF.Max(-1f, 1f - 0.33f / radius)) * 2f;
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 1, 12);
    }

    public static void Outline(RectF r, float radius, int segmentsPerCorner, List<Vector2> into)
    {
        into.Clear();
        if (r.Width <= 0 || r.Height <= 0) return;
        float rr = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        int seg = rr <= 0 ? 0 : Math.Max(1, segmentsPerCorner);
        // Corner centres and the angle each arc starts at (screen angles: 0 = right, 90 = down).
        Corner(new Vector2(r.X + rr, r.Y + rr), rr, 180f, seg, into);                       // top left, to the left side
        Corner(new Vector2(r.X + rr, r.Y + r.Height - rr), rr, 90f, seg, into);             // bottom left
        Corner(new Vector2(r.X + r.Width - rr, r.Y + r.Height - rr), rr, 0f, seg, into);    // bottom right
        Corner(new Vector2(r.X + r.Width - rr, r.Y + rr), rr, 270f, seg, into);             // top right
    }

    // An arc of a quarter turn, going backwards in screen angle (counter-clockwise as seen with y down).
    private static void Corner(Vector2 c, float rr, float fromDeg, int seg, List<Vector2> into)
    {
        if (seg == 0) { into.Add(c); return; }
        for (int i = 0; i <= seg; i++)
        {
            float a = (fromDeg + 90f - 90f * i / seg) * MathF.PI / 180f;
            // fromDeg + 90 .. fromDeg: e.g. the top-left arc runs from straight up (270) round to the left (180).
            into.Add(c + rr * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    /// <summary>The part of a convex outline above <paramref name="cutY"/> (still convex, same winding).</summary>
    public static void Above(List<Vector2> outline, float cutY, List<Vector2> into)
    {
        into.Clear();
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            bool aIn = a.Y <= cutY, bIn = b.Y <= cutY;
            if (aIn) into.Add(a);
            if (aIn != bIn)
            {
                float t = (cutY - a.Y) / (b.Y - a.Y);
                into.Add(new Vector2(a.X + (b.X - a.X) * t, cutY));
            }
        }
    }
}
