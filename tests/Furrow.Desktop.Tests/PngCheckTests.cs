/*
 * Checks PngCheck.Check, which returns null for a good picture and a reason otherwise. Write draws
 * and exports a small image into a folder of the test's own, and Dispose deletes it.
 */
using Raylib_cs;

namespace Furrow.Desktop.Tests;

/// <summary>The smoke test's screenshot check, on pictures made here (no window needed to write a PNG).</summary>
public class PngCheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "furrow-png-" + Guid.NewGuid().ToString("N"));

    public PngCheckTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A file still in use must not fail a test that has passed, so IOException is dropped; other
    /// exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private string Write(string name, int w, int h, bool varied)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = varied ? Raylib.GenImageGradientLinear(w, h, 0, Color.Blue, Color.Green) : Raylib.GenImageColor(w, h, Color.SkyBlue);
        var path = Path.Combine(_dir, name);
        Assert.True(Raylib.ExportImage(img, path));
        // The pixels are in native memory, which the garbage collector does not free.
        Raylib.UnloadImage(img);
        return path;
    }

    [Fact]
    public void A_varied_picture_of_the_right_size_passes() =>
        Assert.Null(PngCheck.Check(Write("good.png", 64, 36, true), 64, 36));

    [Fact]
    public void A_blank_picture_fails() =>
        Assert.Contains("single colour", PngCheck.Check(Write("blank.png", 64, 36, false), 64, 36));

    [Fact]
    public void A_picture_of_another_size_fails() =>
        Assert.Contains("expected 64x36", PngCheck.Check(Write("small.png", 32, 18, true), 64, 36));

    [Fact]
    public void A_missing_picture_fails() =>
        Assert.Contains("does not exist", PngCheck.Check(Path.Combine(_dir, "none.png"), 64, 36));
}
