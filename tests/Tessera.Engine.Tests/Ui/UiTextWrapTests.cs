/*
 * Runs UiTextWrap.Wrap over a table of texts with a measure of one unit per character, and checks
 * both the exact lines and that none is wider than the limit.
 */
using Tessera.Engine;
using Xunit;

namespace Tessera.Engine.Tests;

public sealed class UiTextWrapTests
{
    // One unit per character: widths are easy to read off.
    private static float Mono(string s) => s.Length;

    /// <summary>
    /// In the "hi abcdefghijkl ok" row the long word is cut every 5 letters, and its tail "kl"
    /// still takes "ok", as "kl ok" is exactly 5 wide.
    /// </summary>
    [Theory]
    [InlineData("", 10, new string[0])]
    [InlineData("short", 10, new[] { "short" })]
    [InlineData("the quick brown fox", 10, new[] { "the quick", "brown fox" })]
    [InlineData("a\n\nb", 10, new[] { "a", "", "b" })]
    [InlineData("one  two", 20, new[] { "one two" })]
    [InlineData("abcdefghijklmnop", 5, new[] { "abcde", "fghij", "klmno", "p" })]
    [InlineData("hi abcdefghijkl ok", 5, new[] { "hi", "abcde", "fghij", "kl ok" })]
    [InlineData("x\r\ny", 10, new[] { "x", "y" })]
    public void Lines_break_between_words_and_never_exceed_the_width(string text, float width, string[] expected)
    {
        var lines = UiTextWrap.Wrap(text, width, Mono);

        Assert.Equal(expected, lines);
        Assert.All(lines, l => Assert.True(Mono(l) <= width));
    }
}
