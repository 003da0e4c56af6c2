using Furrow.Desktop.Ui;

namespace Furrow.Desktop.Tests;

public class TextWrapTests
{
    // Ten pixels a character.
    private static float Measure(string s) => s.Length * 10f;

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
