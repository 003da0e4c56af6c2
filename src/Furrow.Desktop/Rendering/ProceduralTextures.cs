/*
 * Paints textures in memory from a name, with no image files. Make resolves aliases through
 * Canonical and runs one painter, which returns a new Pixels on each call. The material painters
 * loop over the pixels and mix colours by Hash (per-pixel specks), Noise (smooth cells) and Fbm
 * (layered Noise). The flag painters instead pass Flag a function from a position in 0..1 to a
 * colour, and Flag samples and averages it. Seeds are constants and no state is kept between
 * calls, so a name gives the same picture each time.
 */
using System.Numerics;

namespace Furrow.Desktop.Rendering;

/// <summary>RGBA8 pixels, row by row from the top.</summary>
public sealed class Pixels
{
    public Pixels(int width, int height) { Width = width; Height = height; Data = new byte[width * height * 4]; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Data { get; }

    /// <summary>
    /// Colour parts and alpha are 0..1 and alpha is stored as given, not multiplied in. Coordinates
    /// are not checked: an x equal to Width lands on the first pixel of the next row.
    /// </summary>
    public void Set(int x, int y, Vector3 rgb, float a = 1f)
    {
        int i = (y * Width + x) * 4;
        Data[i] = ToByte(rgb.X); Data[i + 1] = ToByte(rgb.Y); Data[i + 2] = ToByte(rgb.Z); Data[i + 3] = ToByte(a);
    }

    public (byte R, byte G, byte B, byte A) Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
    }

    /// <summary>
    /// Clamping lets painters overshoot, as brightened colours may; without it, 1.1 would become
    /// 281 and wrap round to 25.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// The textures the game's materials name, painted at start-up: tileable ground and material textures
/// (grass, ploughed soil with furrows, wheat, asphalt, water, wood, metal) and the six flags of the flag choice.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Each name here needs a matching case in Make. Aliases are left out, since Canonical turns
    /// them into these.
    /// </summary>
    public static readonly string[] Names =
    [
        "grass", "soil", "wheat", "asphalt", "water", "wood", "metal",
        "flag_india", "flag_pakistan", "flag_bangladesh", "flag_brazil", "flag_nepal", "flag_usa",
    ];

    /// <summary>Other names materials may use for the same look.</summary>
    public static string Canonical(string name) => name.ToLowerInvariant() switch
    {
        "ploughed" or "ploughed_soil" or "plowed" or "dirt" or "field" => "soil",
        "road" => "asphalt",
        "steel" => "metal",
        "planks" => "wood",
        var n => n,
    };

    /// <summary>
    /// Gives null for an unknown name, so callers must handle that. Case does not matter: "Road"
    /// becomes "road", then "asphalt".
    /// </summary>
    public static Pixels? Make(string name) => Canonical(name) switch
    {
        "grass" => Grass(),
        "soil" => Soil(),
        "wheat" => Wheat(),
        "asphalt" => Asphalt(),
        "water" => Water(),
        "wood" => Wood(),
        "metal" => Metal(),
        "flag_india" => FlagIndia(),
        "flag_pakistan" => FlagPakistan(),
        "flag_bangladesh" => FlagBangladesh(),
        "flag_brazil" => FlagBrazil(),
        "flag_nepal" => FlagNepal(),
        "flag_usa" => FlagUsa(),
        _ => null,
    };

    // ---- noise: periodic value noise so ground textures tile without seams ----

    private static float Hash(int x, int y, int seed)
    {
        // Overflow is part of the mixing, so it must wrap rather than throw. The low 24 bits fit a
        // float exactly, and dividing by their maximum gives 0 to 1, both ends included.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep flattens the slope at cell borders, hiding the grid that plain linear
        // blending would show: 0.25 becomes 0.156, while 0, 0.5 and 1 stay put.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The second modulo handles negatives, as C# keeps the sign: with period 4, -1 gives -1,
        // then 3. The period must be above zero.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        // Bilinear blend of the four corners, multiplied out; at fx = fy = 1 all but d cancels.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise 0..1 over a tile of <paramref name="size"/> pixels, starting at <paramref name="cells"/> cells across.</summary>
    private static float Fbm(int px, int py, int size, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Cells double with each octave, and the period with them, so pixel 0 and pixel size
            // meet the same lattice point and the tile joins up. Four cells and five octaves give
            // 4, 8, 16, 32 and 64.
            int period = cells << o;
            sum += amp * Noise(px * (float)period / size, py * (float)period / size, period, seed + o * 17);
            norm += amp;
            amp *= 0.5f;
        }
        // Dividing by the summed weights (0.75 for two octaves) brings the result back to 0..1. At
        // least one octave is needed, or this is 0 / 0.
        return sum / norm;
    }

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static Pixels Grass()
    {
        const int S = 256;
        var p = new Pixels(S, S);
        Vector3 dark = Rgb(62, 118, 40), light = Rgb(118, 170, 62), dry = Rgb(150, 160, 70);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float n = Fbm(x, y, S, 4, 5, 1);
                float blade = Hash(x, y, 7);
                var c = Vector3.Lerp(dark, light, n);
                // Single-pixel flecks: about 8% of pixels are pulled towards a brighter green, and
                // about 5% are darkened.
                if (blade > 0.92f) c = Vector3.Lerp(c, light * 1.15f, 0.6f);
                else if (blade < 0.05f) c *= 0.8f;
                float patch = Fbm(x, y, S, 2, 2, 5);
                // The blend starts from zero at the threshold, so dry patches have soft edges;
                // even at patch = 1 it reaches just 0.48.
                if (patch > 0.68f) c = Vector3.Lerp(c, dry, (patch - 0.68f) * 1.5f);
                p.Set(x, y, c);
            }
        return p;
    }

    /// <summary>Ploughed soil: ridges and dark furrows running along the texture's V direction.</summary>
    private static Pixels Soil()
    {
        const int S = 256;
        var p = new Pixels(S, S);
        Vector3 furrow = Rgb(70, 44, 26), ridge = Rgb(138, 96, 60);
        const int rows = 8;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float wobble = (Fbm(x, y, S, 4, 2, 11) - 0.5f) * 0.35f;
                // Eight whole ridges, 32 pixels each, so the pattern meets itself at the tile's
                // edge; keep rows a whole number. The wobble shifts a ridge by at most 0.175 of
                // its width, under 6 pixels.
                float t = (x * rows / (float)S) + wobble;
                float ridgeShape = 0.5f + 0.5f * MathF.Cos(t * MathF.Tau);
                float grain = Fbm(x, y, S, 16, 3, 12);
                var c = Vector3.Lerp(furrow, ridge, ridgeShape * 0.8f + grain * 0.3f);
                if (Hash(x, y, 13) > 0.97f) c *= 0.75f; // clods
                p.Set(x, y, c);
            }
        return p;
    }

    private static Pixels Wheat()
    {
        const int S = 256;
        var p = new Pixels(S, S);
        Vector3 deep = Rgb(176, 128, 44), gold = Rgb(236, 196, 92), pale = Rgb(248, 226, 150);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Stalks: thin vertical streaks of varying brightness.
                float stalk = Noise(x * 48f / S, y * 3f / S, 48, 21);
                float head = Fbm(x, y, S, 16, 2, 22);
                var c = Vector3.Lerp(deep, gold, stalk);
                // Pale heads fade in above the threshold: head = 0.72 blends 20% of the pale
                // colour.
                if (head > 0.62f) c = Vector3.Lerp(c, pale, (head - 0.62f) * 2f);
                p.Set(x, y, c);
            }
        return p;
    }

    private static Pixels Asphalt()
    {
        const int S = 256;
        var p = new Pixels(S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float n = Fbm(x, y, S, 8, 4, 31);
                // Base grey runs from 0.24 to 0.34; the specks below widen that to 0.18 and 0.46.
                float g = 0.24f + n * 0.1f;
                float speck = Hash(x, y, 33);
                if (speck > 0.95f) g += 0.12f; else if (speck < 0.04f) g -= 0.06f;
                p.Set(x, y, new Vector3(g, g, g * 1.04f));
            }
        return p;
    }

    private static Pixels Water()
    {
        const int S = 256;
        var p = new Pixels(S, S);
        Vector3 deep = Rgb(28, 84, 140), shallow = Rgb(64, 140, 190), foam = Rgb(190, 225, 240);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float n = Fbm(x, y, S, 4, 4, 41);
                // Six whole waves down the tile keep top and bottom matching. The noise moves the
                // phase by up to 2.2 waves, bending straight bands into ripples.
                float wave = 0.5f + 0.5f * MathF.Sin((y / (float)S * 6 + n * 2.2f) * MathF.Tau);
                var c = Vector3.Lerp(deep, shallow, wave * 0.7f + n * 0.3f);
                // Foam needs a crest and high noise together, which breaks it into patches instead
                // of lines along each crest.
                if (wave > 0.94f && n > 0.5f) c = Vector3.Lerp(c, foam, 0.5f);
                p.Set(x, y, c);
            }
        return p;
    }

    private static Pixels Wood()
    {
        const int S = 256;
        var p = new Pixels(S, S);
        Vector3 dark = Rgb(98, 62, 34), light = Rgb(168, 118, 70);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float warp = Fbm(x, y, S, 2, 3, 51) * 3f;
                // Twelve whole cycles across the tile, bent by a warp that itself repeats, so left
                // and right edges agree.
                float grain = 0.5f + 0.5f * MathF.Sin((x / (float)S * 12 + warp) * MathF.Tau);
                // Cubing thins the dark lines: a middle value of 0.5 drops to 0.125, while the
                // peaks stay at 1.
                grain = MathF.Pow(grain, 3);
                float fine = Noise(x * 64f / S, y * 4f / S, 64, 52);
                var c = Vector3.Lerp(light, dark, grain * 0.7f + fine * 0.3f);
                // Plank seams every quarter.
                if (x % 64 is 0 or 63) c *= 0.55f; // straddles the wrap, so the tile edge is a seam between planks
                p.Set(x, y, c);
            }
        return p;
    }

    private static Pixels Metal()
    {
        const int S = 128;
        var p = new Pixels(S, S);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Cells far wider than tall make the brushed streaks: 64 by 2 pixels in the first
                // layer, 32 by 1 in the second.
                float brushed = Noise(x * 2f / S, y * 64f / S, 2, 61) * 0.5f + Noise(x * 4f / S, y * 128f / S, 4, 62) * 0.5f;
                float g = 0.68f + brushed * 0.18f + (Fbm(x, y, S, 4, 2, 63) - 0.5f) * 0.08f;
                p.Set(x, y, new Vector3(g, g * 1.01f, g * 1.04f));
            }
        return p;
    }

    // ---- flags, 3:2 unless the flag itself is another shape ----

    private const int FW = 240, FH = 160;

    /// <summary>
    /// Calls paint with x and y in 0..1 from the top left; it returns colour and alpha. A painter
    /// that draws round shapes has its own aspect constant, which must equal w / h here or discs
    /// turn into ovals.
    /// </summary>
    private static Pixels Flag(Func<float, float, Vector4> paint, int w = FW, int h = FH)
    {
        var p = new Pixels(w, h);
        // 2x2 supersampling keeps discs, stars and the wheel smooth.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Vector4 acc = Vector4.Zero;
                for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                    {
                        var c = paint((x + 0.25f + sx * 0.5f) / w, (y + 0.25f + sy * 0.5f) / h);
                        // Colour is weighted by alpha so that transparent samples add no black.
                        // Two crimson and two empty samples give alpha 0.5 and, after the division
                        // below, full crimson rather than a dark half-tone.
                        acc += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                acc /= 4;
                // A fully transparent pixel has no colour to recover, and the check avoids
                // dividing by zero.
                var rgb = acc.W > 0 ? new Vector3(acc.X, acc.Y, acc.Z) / acc.W : Vector3.One;
                p.Set(x, y, rgb, acc.W);
            }
        return p;
    }

    private static Vector4 C(Vector3 rgb) => new(rgb, 1);

    /// <summary>Inside a five-pointed star centred at (cx, cy) with outer radius r; x is stretched by the flag's aspect so the star is not squashed.</summary>
    private static bool InStar(float x, float y, float cx, float cy, float r, float aspect, float rotation = 0)
    {
        // Distances are in units of the flag's height, and so is r.
        float dx = (x - cx) * aspect, dy = y - cy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > r) return false;
        const float sector = MathF.Tau / 5;
        // Y grows downwards, so -dy makes angle 0 point up and angles grow clockwise. A positive
        // rotation therefore turns the star clockwise.
        float ang = MathF.Atan2(dx, -dy) - rotation;
        // Fold into one point's half sector: 0 at the point, 36 degrees at the inner corner.
        float a = MathF.Abs(((ang % sector) + sector) % sector - sector / 2);
        // The line above gives the distance from the middle of a sector; this flips it into the
        // distance from the nearest point. An angle of 50 degrees gives 14, then 22, and the next
        // point is indeed at 72.
        a = sector / 2 - a;
        var p0 = new Vector2(0, r);
        // The inner corner sits 36 degrees round from the tip; 0.382 is the inner to outer ratio
        // of a regular pentagram.
        var p1 = new Vector2(MathF.Sin(sector / 2), MathF.Cos(sector / 2)) * (r * 0.382f);
        var q = new Vector2(MathF.Sin(a), MathF.Cos(a)) * d;
        var edge = p1 - p0;
        float side = edge.X * (q.Y - p0.Y) - edge.Y * (q.X - p0.X);
        // The same cross product for the star's centre. A sample is inside when it lies on the
        // centre's side of the edge from tip to inner corner, or on the edge itself.
        float centreSide = edge.X * (-p0.Y) - edge.Y * (-p0.X);
        return side * centreSide >= 0;
    }

    private static Pixels FlagIndia()
    {
        Vector3 saffron = Rgb(255, 153, 51), white = Rgb(255, 255, 255), green = Rgb(19, 136, 8), navy = Rgb(0, 0, 128);
        const float aspect = 1.5f;
        return Flag((x, y) =>
        {
            var band = y < 1 / 3f ? saffron : y < 2 / 3f ? white : green;
            // Multiplying by the aspect measures both axes in flag heights, so the wheel is round;
            // its radius of 0.145 is about 23 of the 160 pixels.
            float dx = (x - 0.5f) * aspect, dy = y - 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            const float R = 0.145f;
            if (d <= R && d >= R - 0.018f) return C(navy); // rim
            if (d < 0.025f) return C(navy);                // hub
            if (d < R)
            {
                // 24 spokes.
                float ang = MathF.Atan2(dy, dx);
                float s = ang / (MathF.Tau / 24);
                // Distance to the nearest spoke, in spoke spacings, 0 to 0.5. Multiplied by the
                // spacing and by d it becomes a length, so spokes keep an even width instead of
                // widening towards the rim.
                float frac = MathF.Abs(s - MathF.Round(s));
                if (frac * (MathF.Tau / 24) * d < 0.006f) return C(navy);
            }
            return C(band);
        });
    }

    private static Pixels FlagPakistan()
    {
        Vector3 green = Rgb(1, 65, 28), white = Rgb(255, 255, 255);
        const float aspect = 1.5f;
        return Flag((x, y) =>
        {
            if (x < 0.25f) return C(white);
            // Crescent: a white disc with a green disc bitten out towards the upper right.
            float cx = 0.625f, cy = 0.5f;
            float dx = (x - cx) * aspect, dy = y - cy;
            bool outer = dx * dx + dy * dy < 0.3f * 0.3f;
            // The bite's centre is about 0.092 from the disc's, and 0.092 + 0.27 exceeds 0.3, so
            // it cuts through the disc's edge and leaves open horns. Opposite the gap the crescent
            // is about 0.12 thick.
            float bx = (x - 0.665f) * aspect, by = y - 0.43f;
            bool bite = bx * bx + by * by < 0.27f * 0.27f;
            if (outer && !bite) return C(white);
            // The negative rotation leans the star to the left, by about 37 degrees.
            if (InStar(x, y, 0.705f, 0.37f, 0.1f, aspect, -0.65f)) return C(white);
            return C(green);
        });
    }

    private static Pixels FlagBangladesh()
    {
        Vector3 green = Rgb(0, 106, 78), red = Rgb(244, 42, 65);
        // 10:6, the disc a little towards the hoist.
        const float aspect = 10f / 6f;
        return Flag((x, y) =>
        {
            // The radius is a third of the height, about 50 of the 150 pixels.
            float dx = (x - 0.45f) * aspect, dy = y - 0.5f;
            return C(dx * dx + dy * dy < 0.333f * 0.333f ? red : green);
        }, 250, 150);
    }

    private static Pixels FlagBrazil()
    {
        Vector3 green = Rgb(0, 156, 59), yellow = Rgb(255, 223, 0), blue = Rgb(0, 39, 118), white = Rgb(255, 255, 255);
        const float aspect = 10f / 7f;
        return Flag((x, y) =>
        {
            // The half-widths are fractions of the flag's own width and height, so no aspect is
            // applied here. The globe is tested first because it lies over the diamond.
            bool inDiamond = MathF.Abs(x - 0.5f) / 0.415f + MathF.Abs(y - 0.5f) / 0.38f <= 1f;
            float dx = (x - 0.5f) * aspect, dy = y - 0.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < 0.25f)
            {
                // The white band: an arc through the globe.
                float bx = (x - 0.42f) * aspect, by = y - 1.05f;
                // The arc's centre lies beneath the flag, so a larger bd means higher up. At x =
                // 0.42 the band covers y from 0.40 to 0.45.
                float bd = MathF.Sqrt(bx * bx + by * by);
                if (bd > 0.6f && bd < 0.65f) return C(white);
                // A few stars below the band.
                if (bd > 0.68f)
                {
                    // A 60 by 42 grid on 250 by 175 pixels has square cells, which keeps the dots
                    // round. Hash picks about 14% of the cells, each with a dot of radius 0.35
                    // cell at its centre.
                    int sx = (int)(x * 60), sy = (int)(y * 42);
                    if (Hash(sx, sy, 5) > 0.86f && (x * 60 - sx - 0.5f) * (x * 60 - sx - 0.5f) + (y * 42 - sy - 0.5f) * (y * 42 - sy - 0.5f) < 0.12f) return C(white);
                }
                return C(blue);
            }
            return C(inDiamond ? yellow : green);
        }, 250, 175);
    }

    /// <summary>Nepal's flag is two stacked pennants, not a rectangle: outside them the texture is transparent.</summary>
    private static Pixels FlagNepal()
    {
        Vector3 crimson = Rgb(220, 20, 60), blue = Rgb(0, 56, 147), white = Rgb(255, 255, 255);
        const float border = 0.045f;
        return Flag((x, y) =>
        {
            // The order matters: shape, then border, then emblems. Samples outside the outline
            // return zero alpha, so Flag leaves their colour out of the edge pixels.
            bool outer = InsideSimple(x, y, 0);
            if (!outer) return Vector4.Zero;
            bool inner = InsideSimple(x, y, border);
            if (!inner) return C(blue);
            const float aspect = 0.82f;
            // The moon: a white crescent in the upper pennant, opening upwards, with a small disc under it.
            float mx = (x - 0.27f) * aspect, my = y - 0.3f;
            // Keeps little more than the lower half of the disc. The bite is centred higher, so
            // what remains is a bowl, 0.06 thick at the bottom.
            bool moonOuter = mx * mx + my * my < 0.13f * 0.13f && my > -0.01f;
            float bx = (x - 0.27f) * aspect, by = y - 0.26f;
            bool moonBite = bx * bx + by * by < 0.11f * 0.11f;
            if (moonOuter && !moonBite) return C(white);
            float dx = (x - 0.27f) * aspect, dy = y - 0.36f;
            if (dx * dx + dy * dy < 0.05f * 0.05f) return C(white);
            // The sun: a disc with rays in the lower pennant.
            float sx = (x - 0.27f) * aspect, sy = y - 0.76f;
            float sd = MathF.Sqrt(sx * sx + sy * sy);
            float ang = MathF.Atan2(sy, sx);
            // The edge swings out from 0.095 to 0.125 twelve times round; the Max holds it at
            // 0.095 between the rays.
            float rays = 0.095f + 0.03f * MathF.Max(0, MathF.Cos(ang * 12));
            if (sd < 0.075f || sd < rays) return C(white);
            return C(crimson);
        }, 164, 200);

        // The outline: the upper pennant under the line from the top of the hoist to its tip at mid height,
        // the lower one under the line from a quarter down the hoist to the bottom-right tip. The blue border is
        // what is inside the outline but not inside the outline shrunk by the border width.
        static bool Outline(float x, float y)
        {
            if (x < 0 || y < 0 || y > 1 || x > 0.95f) return false;
            // The right edge reaches x = 0.95 at mid height; just below, the lower rule allows x
            // only up to about 0.356, and that jump is the notch between the pennants.
            if (y <= 0.5f) return y >= x / 0.95f * 0.5f;
            return y >= 0.2f + x / 0.95f * 0.8f;
        }
        static bool InsideSimple(float x, float y, float inset)
        {
            if (!Outline(x, y)) return false;
            if (inset <= 0) return true;
            for (int i = 0; i < 8; i++)
            {
                // Shrinks the outline by probing eight points around the sample; if one falls
                // outside, the sample belongs to the border. The inset is a fraction of each side,
                // about 7 pixels across and 9 down.
                float a = i * MathF.Tau / 8;
                if (!Outline(x + MathF.Cos(a) * inset, y + MathF.Sin(a) * inset)) return false;
            }
            return true;
        }
    }

    private static Pixels FlagUsa()
    {
        Vector3 red = Rgb(178, 34, 52), white = Rgb(255, 255, 255), blue = Rgb(60, 59, 110);
        const float aspect = 1.9f;
        return Flag((x, y) =>
        {
            // Stripes 0 to 12, with the even ones red, so the top and bottom are both red. The Min
            // keeps y = 1 in the last stripe.
            int stripe = Math.Min(12, (int)(y * 13));
            var band = stripe % 2 == 0 ? red : white;
            if (x < 0.4f && y < 7f / 13f)
            {
                // 50 stars: 9 rows, alternately 6 and 5.
                float cw = 0.4f / 12f, ch = (7f / 13f) / 10f;
                // Row and column round to the nearest grid crossing, so one star test per sample
                // is enough. Rows 0 and 10 and columns 0 and 12 are the field's margins and hold
                // no stars.
                int row = (int)MathF.Round(y / ch);
                if (row >= 1 && row <= 9)
                {
                    int col = (int)MathF.Round(x / cw);
                    bool odd = row % 2 == 1;
                    // Odd rows use odd columns (1 to 11, six stars) and even rows use even ones (2
                    // to 10, five): 5 * 6 + 4 * 5 = 50.
                    if (col >= 1 && col <= 11 && (col % 2 == 1) == odd)
                        if (InStar(x, y, col * cw, row * ch, ch * 0.62f, aspect)) return C(white);
                }
                return C(blue);
            }
            return C(band);
        }, 285, 150);
    }
}
