/*
 * Checks that the chosen language is saved as soon as it is set, stays out of the file until then,
 * and falls back to an empty string when the stored entry is unusable.
 */
using Furrow.Platform.Hosting;
using Furrow.Platform.Services;

namespace Furrow.Platform.Tests.Services;

/// <summary>The language the player chose, kept in the settings file's "player" section.</summary>
public sealed class LanguageSettingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("furrow-language-").FullName;
    private string PathOf => Path.Combine(_dir, "settings.json");
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_chosen_language_is_written_at_once_and_read_back_and_none_chosen_writes_none()
    {
        var log = new GameLog();
        var s = PlayerSettings.Load(PathOf, log);
        Assert.Equal("", s.Language);
        // Changing another setting forces the file to be written, so the missing language key can
        // be checked in real output.
        s.MinimapShown = false;
        Assert.DoesNotContain("language", File.ReadAllText(PathOf));
        s.Language = "ur";
        Assert.Equal("ur", PlayerSettings.Load(PathOf, log).Language);
        Assert.Empty(log.Lines.Where(l => l.StartsWith("warning")));
    }

    /// <summary>
    /// One entry has the wrong JSON type; the other is a string, but too long to be accepted.
    /// </summary>
    [Theory]
    [InlineData("\"language\": 5")]
    [InlineData("\"language\": \"a-tag-far-too-long-to-be-one\"")]
    public void A_language_entry_that_is_no_tag_gives_none_and_one_line(string entry)
    {
        File.WriteAllText(PathOf, $"{{ \"player\": {{ {entry}, \"minimap\": false }} }}");
        var log = new GameLog();
        var s = PlayerSettings.Load(PathOf, log);
        Assert.Equal("", s.Language);
        // The rest of the section is still read.
        Assert.False(s.MinimapShown);
        // Counts only lines that name this entry, so other log lines do not matter.
        Assert.Single(log.Lines, l => l.Contains("player.language"));
    }
}
