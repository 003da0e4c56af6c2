/*
 * Checks how PicturesFolder.Find chooses a folder from the user-dirs.dirs text, with the
 * environment and file reading passed in as delegates so the real home folder is not touched.
 */
namespace Furrow.Desktop.Tests;

public class PicturesFolderTests
{
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/u/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/pics\"\n", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", "/home/u/Pictures")]      // the home folder itself means "not set"
    [InlineData("XDG_PICTURES_DIR=relative/pics\n", "/home/u/Pictures")]  // unquoted: ignored
    [InlineData(null, "/home/u/Pictures")]
    public void Screenshots_go_to_the_pictures_folder(string? userDirs, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // Only HOME is set; other variables read as null, so the file is looked for under the home
        // folder's .config.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u" };
        string? Read(string path) => path == "/home/u/.config/user-dirs.dirs" ? userDirs : null;
        var found = PicturesFolder.Find(k => env.GetValueOrDefault(k), Read);
        // On macOS the file's setting must make no difference.
        if (OperatingSystem.IsMacOS()) expected = "/home/u/Pictures";
        Assert.Equal(expected, found);
    }
}
