/*
 * Loads a saved image through raylib and judges it by counting pixels. Check tallies each distinct
 * colour to reject blank or nearly blank pictures, while CountColor counts the pixels close to one
 * given colour. Both report a missing or unreadable file through their return value, and both
 * release raylib's native buffers before returning a result.
 */
using Raylib_cs;

namespace Furrow.Desktop;

/// <summary>The smoke test's check of a screenshot: it exists, has the expected size, and is not one flat colour.</summary>
public static unsafe class PngCheck
{
    /// <summary>Null when the image passes, otherwise why not.</summary>
    public static string? Check(string file, int width, int height)
    {
        if (!File.Exists(file)) return $"{file} does not exist";
        // The log level is global to raylib and stays at Warning after the call.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(file);
        // The garbage collector does not free raylib's buffers, so each return leaves through the
        // finally blocks: colours first, then the image.
        try
        {
            if (image.Data == null || image.Width == 0) return $"{file} is not a readable image";
            if (image.Width != width || image.Height != height) return $"{file} is {image.Width}x{image.Height}, expected {width}x{height}";
            var colors = Raylib.LoadImageColors(image);
            try
            {
                int n = image.Width * image.Height;
                var counts = new Dictionary<uint, int>();
                for (int i = 0; i < n; i++)
                {
                    var c = colors[i];
                    // Packs the four channels into one key, red in the top byte: opaque red
                    // becomes 0xFF0000FF. Alpha counts, so pixels differing only in alpha are
                    // different colours.
                    uint key = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
                    counts[key] = counts.TryGetValue(key, out int k) ? k + 1 : 1;
                }
                if (counts.Count <= 1) return $"{file} is a single colour";
                int most = counts.Values.Max();
                // In a 100x100 image, one colour on 9,900 pixels fails and on 9,700 passes.
                if (most > n * 0.98) return $"{file} is almost a single colour ({100.0 * most / n:0.0}% one colour)";
                return null;
            }
            finally { Raylib.UnloadImageColors(colors); }
        }
        finally { if (image.Data != null) Raylib.UnloadImage(image); }
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of the colour on every channel; -1 when the file is not a readable image.</summary>
    public static int CountColor(string file, int r, int g, int b, int tolerance)
    {
        if (!File.Exists(file)) return -1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(file);
        if (image.Data == null || image.Width == 0) return -1;
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int n = 0, count = image.Width * image.Height;
            for (int i = 0; i < count; i++)
            {
                var c = colors[i];
                // The bounds are inclusive and alpha is ignored: with r 100 and tolerance 5, red
                // may be 95 to 105.
                if (Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance) n++;
            }
            return n;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
