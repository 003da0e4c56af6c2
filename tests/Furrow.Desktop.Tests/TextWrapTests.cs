/*
 * Checks how label text is broken into lines and sized to its box. TextWrap.Wrap works at one
 * given width, while LabelFit.Fit also picks the font size and reports through Cut whether text
 * was lost. Both take the measuring function as an argument, so plain per-character widths replace
 * a real font and the expected numbers can be worked out by hand.
 */
using Furrow.Desktop.Ui;

namespace Furrow.Desktop.Tests;

public class TextWrapTests
{
    // Ten pixels a character.
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// At width 100 a line holds ten characters: "the quick" measures 90, and adding "brown" would
    /// make 150. Width 190 exactly equals the 19-character text, so the limit is inclusive. A word
    /// wider than the limit gets its own line unsplit.
    /// </summary>
    [Theory]
    [InlineData("short", 100, new[] { "short" })]
    [InlineData("the quick brown fox", 100, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 190, new[] { "the quick brown fox" })]
    [InlineData("a verylongwordindeed b", 100, new[] { "a", "verylongwordindeed", "b" })]
    [InlineData("one\ntwo three", 100, new[] { "one", "two three" })]
    [InlineData("  spaced   out  ", 100, new[] { "spaced out" })]
    public void Lines_break_between_words_and_keep_explicit_breaks(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextWrap.Wrap(text, width, Measure));
}

public class LabelFitTests
{
    // Each character half the font size wide.
    private static float Measure(string s, float size) => s.Length * size * 0.5f;

    /// <summary>
    /// The last case has 26 characters, each 5 wide at size 10, which makes exactly 130.
    /// </summary>
    [Theory]
    // Fits as it is.
    [InlineData("short", 20, 200, 30, 20, 1)]
    // Room for two lines at full size: wrapped, not shrunk.
    [InlineData("the quick brown fox jumps", 20, 150, 60, 20, 2)]
    // Explicit lines in a box with room for both.
    [InlineData("one\ntwo", 20, 200, 50, 20, 2)]
    // One line high and too wide: shrunk below the old 60 % floor until it fits.
    [InlineData("a long single line of text", 20, 130, 24, 10, 1)]
    public void Text_is_wrapped_then_shrunk_until_it_fits(string text, float size, float width, float height, float expectedSize, int expectedLines)
    {
        var fit = LabelFit.Fit(text, size, width, height, Measure);
        Assert.False(fit.Cut);
        Assert.Equal(expectedSize, fit.Size, 3);
        Assert.Equal(expectedLines, fit.Lines.Length);
        Assert.All(fit.Lines, l => Assert.True(Measure(l, fit.Size) <= width, $"\"{l}\" is wider than {width}"));
        // The slack of a quarter of the size leaves room for the spacing below the last line.
        Assert.True(fit.Lines.Length * LabelFit.LineHeight(fit.Size) <= height + fit.Size * 0.25f);
    }

    [Theory]
    [InlineData("an extremely long label that cannot possibly fit in this box at any size", 20, 60, 12)]
    [InlineData("Supercalifragilisticexpialidocious", 30, 40, 40)]
    [InlineData("first line\nsecond line\nthird line\nfourth line", 20, 100, 20)]
    public void What_does_not_fit_at_the_smallest_size_is_cut_with_an_ellipsis(string text, float size, float width, float height)
    {
        var fit = LabelFit.Fit(text, size, width, height, Measure);
        Assert.True(fit.Cut);
        Assert.Equal(size * LabelFit.MinScale, fit.Size, 3);
        // At least one line must remain, even in the box only 12 high.
        Assert.InRange(fit.Lines.Length, 1, LabelFit.LinesThatFit(height, fit.Size));
        Assert.All(fit.Lines, l => Assert.True(Measure(l, fit.Size) <= width, $"\"{l}\" is wider than {width}"));
        Assert.EndsWith(LabelFit.Ellipsis, fit.Lines[^1]);
    }

    [Fact]
    public void Lines_are_spaced_a_fifth_more_than_the_size_and_centred_as_a_block()
    {
        const float size = 20, y = 100, h = 100;
        // Three lines of 20 with tops 24 apart span 68, which leaves 32 of the 100, so the first
        // top is 116.
        float first = LabelFit.LineTop(y, h, 3, 0, size), second = LabelFit.LineTop(y, h, 3, 1, size), third = LabelFit.LineTop(y, h, 3, 2, size);
        Assert.Equal(24f, second - first, 3);
        Assert.Equal(24f, third - second, 3);
        // Equal space above the first glyphs and below the last.
        Assert.Equal(first - y, y + h - (third + size), 3);
    }
}
