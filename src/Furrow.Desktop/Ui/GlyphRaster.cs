/*
 * Turns a glyph outline into the alpha bytes that FontSet copies into its atlas. Draw puts the
 * scale, the origin and a cleared accumulation buffer in fields, then gives HarfBuzz a shared
 * table of static callbacks, which find their way back to the instance through a GCHandle passed
 * as the draw data. The callbacks flatten curves into short segments and feed them to Line, which
 * records signed changes of coverage in the buffer. Once the outline is complete, Draw sums the
 * rows into alpha. As this state lives in fields, an instance can draw only one glyph at a time.
 */
using System.Runtime.InteropServices;

namespace Furrow.Desktop.Ui;

/// <summary>A glyph's coverage: one byte a pixel, row by row, placed <see cref="Left"/>, <see cref="Top"/> pixels from
/// the pen on the baseline (y down).</summary>
public readonly record struct GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Alpha)
{
    public bool Empty => Width == 0 || Height == 0;
}

/// <summary>
/// Draws a glyph by its index from the face's outline (HarfBuzz's glyph drawing: lines and Bézier curves) into an
/// anti-aliased coverage bitmap: each outline segment adds its signed area to the pixels it crosses and a running
/// sum along the rows gives each pixel's coverage. Glyph indices are what shaping gives, so a conjunct, a vowel
/// sign's placed form or a joined Arabic letter is drawn as the face made it, which a character-by-character
/// font loader cannot do.
/// </summary>
public sealed unsafe class GlyphRaster
{
    [DllImport("libHarfBuzzSharp")] private static extern IntPtr hb_draw_funcs_create();
    [DllImport("libHarfBuzzSharp")] private static extern void hb_draw_funcs_make_immutable(IntPtr funcs);
    /// <summary>
    /// The second pointer a callback receives is the data given to hb_font_draw_glyph. These
    /// parameter lists must match the static callbacks below exactly, since a mismatch would
    /// corrupt the native call.
    /// </summary>
    [DllImport("libHarfBuzzSharp")] private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport("libHarfBuzzSharp")] private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport("libHarfBuzzSharp")] private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport("libHarfBuzzSharp")] private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport("libHarfBuzzSharp")] private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);
    [DllImport("libHarfBuzzSharp")] private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);

    /// <summary>
    /// Built at the first draw and shared by all instances: the callbacks are static and take their
    /// glyph's state from the data pointer. The setters must run before the table is made
    /// immutable, because HarfBuzz ignores them afterwards.
    /// </summary>
    private static readonly Lazy<IntPtr> Funcs = new(() =>
    {
        var f = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(f, &MoveTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_line_to_func(f, &LineTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_quadratic_to_func(f, &QuadTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_cubic_to_func(f, &CubicTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_close_path_func(f, &Close, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_make_immutable(f);
        return f;
    });

    // The glyph being drawn: font units to pixels, and the pen (in pixels).
    private float _scale, _left, _top, _penX, _penY, _startX, _startY;
    private int _w, _h, _stride;
    /// <summary>
    /// Holds changes of coverage, not coverage itself. It is kept between glyphs and only grows, so
    /// Draw clears the cells it is about to use.
    /// </summary>
    private float[] _acc = new float[1024];

    /// <summary>
    /// Counts bitmaps really produced; a glyph without extents returns before the increment.
    /// </summary>
    public int Drawn { get; private set; }

    /// <summary>The glyph at <paramref name="emPixels"/> pixels an em; an empty bitmap for a glyph with no outline (a space).</summary>
    public GlyphBitmap Draw(TextFace face, uint glyph, float emPixels)
    {
        var font = face.Font;
        if (!font.TryGetGlyphExtents(glyph, out var ext) || ext.Width == 0 || ext.Height == 0) return new GlyphBitmap(0, 0, 0, 0, []);
        _scale = emPixels / face.UnitsPerEm;
        // A pixel of room round the outline for the anti-aliased edge.
        int left = (int)MathF.Floor(ext.XBearing * _scale) - 1;
        // Extents are in font units with y up, so Height is normally negative and the vertical
        // edges are negated. At scale 0.02, XBearing 60 and Width 500 give left 0 and right 13;
        // YBearing 710 and Height -720 give top -16 and bottom 2, a bitmap of 13 by 18.
        int right = (int)MathF.Ceiling((ext.XBearing + ext.Width) * _scale) + 1;
        int top = (int)MathF.Floor(-ext.YBearing * _scale) - 1;
        int bottom = (int)MathF.Ceiling(-(ext.YBearing + ext.Height) * _scale) + 1;
        _w = Math.Clamp(right - left, 1, 1024);
        _h = Math.Clamp(bottom - top, 1, 1024);
        _left = left;
        _top = top;
        // Two spare columns a row take what Line adds at the right edge: a segment lying at x = _w
        // writes to columns _w and _w + 1, which would otherwise spill into the next row. The
        // summing loop does not read them.
        _stride = _w + 2;
        int cells = _stride * _h + 2;
        if (_acc.Length < cells) _acc = new float[Math.Max(cells, _acc.Length * 2)];
        Array.Clear(_acc, 0, cells);

        // The handle must outlive the native call, during which all the callbacks run; the finally
        // frees it even when the call throws, as it would otherwise keep this object alive.
        var handle = GCHandle.Alloc(this);
        try { hb_font_draw_glyph(font.Handle, glyph, Funcs.Value, GCHandle.ToIntPtr(handle)); }
        finally { handle.Free(); }

        var alpha = new byte[_w * _h];
        for (int y = 0; y < _h; y++)
        {
            float sum = 0;
            int row = y * _stride;
            for (int x = 0; x < _w; x++)
            {
                sum += _acc[row + x];
                // The sign depends only on which way the contour runs, so it is dropped.
                // Overlapping contours of the same direction can sum to 2, hence the cap at 1. A
                // coverage of 0.5 becomes 128.
                float c = MathF.Min(1f, MathF.Abs(sum));
                alpha[y * _w + x] = (byte)(c * 255f + 0.5f);
            }
        }
        Drawn++;
        return new GlyphBitmap(_w, _h, left, top, alpha);
    }

    private static GlyphRaster Of(IntPtr data) => (GlyphRaster)GCHandle.FromIntPtr(data).Target!;

    private float Px(float x) => x * _scale - _left;
    /// <summary>
    /// Flips y to point down and makes it relative to the bitmap's top: with scale 0.02 and top
    /// -16, y = 710 lands at 1.8, in row 1.
    /// </summary>
    private float Py(float y) => -y * _scale - _top;

    [UnmanagedCallersOnly]
    private static void MoveTo(IntPtr funcs, IntPtr data, IntPtr st, float x, float y, IntPtr user)
    {
        var r = Of(data);
        r._penX = r._startX = r.Px(x);
        r._penY = r._startY = r.Py(y);
    }

    [UnmanagedCallersOnly]
    private static void LineTo(IntPtr funcs, IntPtr data, IntPtr st, float x, float y, IntPtr user)
    {
        var r = Of(data);
        r.Line(r.Px(x), r.Py(y));
    }

    [UnmanagedCallersOnly]
    private static void QuadTo(IntPtr funcs, IntPtr data, IntPtr st, float cx, float cy, float x, float y, IntPtr user)
    {
        var r = Of(data);
        float x0 = r._penX, y0 = r._penY, x1 = r.Px(cx), y1 = r.Py(cy), x2 = r.Px(x), y2 = r.Py(y);
        float ddx = x0 - 2 * x1 + x2, ddy = y0 - 2 * y1 + y2;
        // The step count grows with the square root of the curve's bend, measured by its second
        // difference: 0 pixels gives one straight segment, 3 pixels gives sqrt(9) = 3 steps.
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Sqrt(ddx * ddx + ddy * ddy) * 3f)), 1, 24);
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            r.Line(u * u * x0 + 2 * u * t * x1 + t * t * x2, u * u * y0 + 2 * u * t * y1 + t * t * y2);
        }
    }

    [UnmanagedCallersOnly]
    private static void CubicTo(IntPtr funcs, IntPtr data, IntPtr st, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
    {
        var r = Of(data);
        float x0 = r._penX, y0 = r._penY, x1 = r.Px(c1x), y1 = r.Py(c1y), x2 = r.Px(c2x), y2 = r.Py(c2y), x3 = r.Px(x), y3 = r.Py(y);
        // A cubic has two second differences, and the larger sets the step count: 12 pixels gives
        // sqrt(36) = 6 steps.
        float d1 = MathF.Abs(x0 - 2 * x1 + x2) + MathF.Abs(y0 - 2 * y1 + y2), d2 = MathF.Abs(x1 - 2 * x2 + x3) + MathF.Abs(y1 - 2 * y2 + y3);
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(d1, d2) * 3f)), 1, 32);
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            r.Line(a * x0 + b * x1 + c * x2 + d * x3, a * y0 + b * y1 + c * y2 + d * y3);
        }
    }

    [UnmanagedCallersOnly]
    private static void Close(IntPtr funcs, IntPtr data, IntPtr st, IntPtr user)
    {
        var r = Of(data);
        // An open contour would leave a row's additions unbalanced, and the running sum would
        // smear coverage to the right edge.
        if (r._penX != r._startX || r._penY != r._startY) r.Line(r._startX, r._startY);
    }

    /// <summary>Adds the segment from the pen to (x, y): the area it sweeps, signed by its direction, to each pixel it crosses.</summary>
    private void Line(float x1, float y1)
    {
        float x0 = _penX, y0 = _penY;
        _penX = x1;
        _penY = y1;
        // A horizontal segment sweeps no height and would divide by zero below. The pen has
        // already moved, so the next segment still starts in the right place.
        if (MathF.Abs(y0 - y1) <= float.Epsilon) return;
        float dir = 1f;
        if (y0 > y1) { (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); dir = -1f; }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        // A segment starting above the bitmap enters at row 0, so x is moved along the slope: y0 =
        // -2 with dxdy 0.5 adds 1.
        if (y0 < 0) x -= y0 * dxdy;
        int yStart = Math.Max(0, (int)y0), yEnd = Math.Min(_h, (int)MathF.Ceiling(y1));
        for (int y = yStart; y < yEnd; y++)
        {
            int line = y * _stride;
            // The height covered within this row: from y 2.25 to 3.5, row 2 gets 0.75 and row 3
            // gets 0.5.
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            // What lies left of the bitmap is pushed to column 0, so it still counts for the whole
            // row to its right.
            float xa = MathF.Max(0, MathF.Min(x, xnext)), xb = MathF.Min(_w, MathF.Max(x, xnext));
            if (xb < xa) xb = xa;
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = (int)xbCeil;
            if (xbi <= xai + 1)
            {
                // Within one column, the mean x splits d between this cell and the next. From 2.25
                // to 2.75 with d = 1, both get 0.5, so the running sum reads 0.5, then 1. In
                // either branch the additions total d.
                float xmf = 0.5f * (xa + xb) - xaFloor;
                _acc[line + xai] += d - d * xmf;
                _acc[line + xai + 1] += d * xmf;
            }
            else
            {
                // Across several columns, a0 and am are the small triangles at the two ends. From
                // 0.5 to 2.5 with d = 1, columns 0 to 3 get 0.0625, 0.4375, 0.4375 and 0.0625,
                // which sum to 1.
                float s = 1f / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * s * (1 - xaf) * (1 - xaf);
                float xbf = xb - xbCeil + 1;
                float am = 0.5f * s * xbf * xbf;
                _acc[line + xai] += d * a0;
                if (xbi == xai + 2) _acc[line + xai + 1] += d * (1 - a0 - am);
                else
                {
                    float a1 = s * (1.5f - xaf);
                    _acc[line + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++) _acc[line + xi] += d * s;
                    float a2 = a1 + (xbi - xai - 3) * s;
                    _acc[line + xbi - 1] += d * (1 - a2 - am);
                }
                _acc[line + xbi] += d * am;
            }
            // Carries on from the unclamped x, so the slope stays true after a row that was cut at
            // an edge.
            x = xnext;
        }
    }
}
