/*
 * Checks the order in which FontLocator.Find picks a font file: configured, shipped, known faces
 * in the font folders, then other TrueType files there. Most tests go through the local Find
 * helper, which replaces the disk with an array of existing paths and a dictionary of folder
 * listings, so results do not depend on the fonts installed. The last test is the exception and
 * looks at the real output folder.
 */
using Furrow.Desktop.Ui;

namespace Furrow.Desktop.Tests;

public class FontLocatorTests
{
    private const string App = "/opt/furrow";
    /// <summary>
    /// The order matters, as the user's folder is searched before the shared one. Inside this class
    /// the name System means this array and hides the namespace.
    /// </summary>
    private static readonly string[] System = ["/home/u/.local/share/fonts", "/usr/share/fonts"];
    private static readonly string Shipped = Path.Combine(App, "assets", "fonts", "DejaVuSans.ttf");
    private static readonly string ShippedBold = Path.Combine(App, "assets", "fonts", "DejaVuSans-Bold.ttf");

    /// <summary>
    /// A path exists only if it is in the array, and a folder without an entry in listing is empty.
    /// Leaving listing out therefore switches off the search for unknown faces.
    /// </summary>
    private static string? Find(string? configured, bool bold, string[] existing, Dictionary<string, string[]>? listing = null) =>
        FontLocator.Find(configured, App, System, bold, p => existing.Contains(p),
                         f => listing != null && listing.TryGetValue(f, out var l) ? l : []);

    public static TheoryData<string?, bool, string[], string?> Cases => new()
    {
        // A configured file wins over everything.
        { "/my/font.ttf", false, ["/my/font.ttf", Shipped, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"], "/my/font.ttf" },
        // A configured file that does not exist falls through to the shipped one.
        { "/missing.ttf", false, [Shipped, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"], Shipped },
        { null, true, [Shipped, ShippedBold], ShippedBold },
        // Without the shipped font: the user's folder before the system's.
        { null, false, ["/home/u/.local/share/fonts/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"], "/home/u/.local/share/fonts/DejaVuSans.ttf" },
        { null, false, ["/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf"], "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" },
        { null, true, ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"], "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fonts_are_looked_for_in_order(string? configured, bool bold, string[] existing, string? expected) =>
        Assert.Equal(expected, Find(configured, bold, existing));

    [Fact]
    public void Without_a_known_face_any_truetype_file_in_the_font_folders_is_used_in_a_stable_order()
    {
        var listing = new Dictionary<string, string[]>
        {
            ["/usr/share/fonts"] = ["/usr/share/fonts/z/Zed.ttf", "/usr/share/fonts/a/Alpha-Bold.ttf", "/usr/share/fonts/a/Alpha.ttf", "/usr/share/fonts/a/readme.txt"],
        };
        // Plain character order would put Alpha-Bold.ttf before Alpha.ttf, because '-' sorts
        // before '.', yet the regular request must get Alpha.ttf. The weight therefore counts as
        // well as the order, and Zed.ttf loses although it is listed first.
        Assert.Equal("/usr/share/fonts/a/Alpha.ttf", Find(null, false, [], listing));
        Assert.Equal("/usr/share/fonts/a/Alpha-Bold.ttf", Find(null, true, [], listing));
    }

    [Fact]
    public void With_no_font_at_all_there_is_no_file_and_raylib_s_own_font_is_used() =>
        Assert.Null(Find(null, false, []));

    [Fact]
    public void The_shipped_font_and_its_licence_are_copied_beside_the_program()
    {
        // This reads the real disk, so it fails if the build stops copying the assets beside the
        // test program.
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        Assert.True(File.Exists(Path.Combine(dir, FontLocator.ShippedRegular)));
        Assert.True(File.Exists(Path.Combine(dir, FontLocator.ShippedBold)));
        Assert.True(File.Exists(Path.Combine(dir, "LICENSE-DejaVu.txt")));
    }
}
