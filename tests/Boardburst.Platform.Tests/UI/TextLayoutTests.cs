using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>Every character 10 units wide.</summary>
    private readonly struct Fixed : IGlyphMetrics
    {
        public float Advance(char c) => 10f;
    }

    private static string[] Lines(string text, bool wrap, float width)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, wrap, width, new Fixed(), lines);
        foreach (var l in lines) Assert.Equal(l.Length * 10f, l.Width);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
    }

    [Theory]
    [InlineData("Level 12", false, 30f, new[] { "Level 12" })] // no wrap: one line however narrow
    [InlineData("Level 12", true, 80f, new[] { "Level 12" })] // fits exactly
    [InlineData("Level 12", true, 70f, new[] { "Level", "12" })] // breaks at the space, which is dropped
    [InlineData("a bb ccc dddd", true, 60f, new[] { "a bb", "ccc", "dddd" })]
    [InlineData("abcdefgh", true, 30f, new[] { "abc", "def", "gh" })] // no space: inside the word
    [InlineData("ab", true, 1f, new[] { "a", "b" })] // narrower than a character: one each, no endless loop
    [InlineData("one\ntwo\r\nthree", false, 0f, new[] { "one", "two", "three" })]
    [InlineData("one\n\nthree", true, 100f, new[] { "one", "", "three" })] // an empty line stays
    [InlineData("", true, 100f, new[] { "" })]
    [InlineData("x   y", true, 20f, new[] { "x", "y" })] // a run of spaces at a break goes
    public void Lines_break_at_line_breaks_and_wrap_at_spaces(string text, bool wrap, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, wrap, width));

    [Theory]
    [InlineData(TextOverflow.Truncate, 5, 20f, 50f, 2)] // 23 units a line: two fit in 50
    [InlineData(TextOverflow.Truncate, 5, 20f, 10f, 0)] // not even one
    [InlineData(TextOverflow.Truncate, 1, 20f, 500f, 1)]
    [InlineData(TextOverflow.Wrap, 5, 20f, 10f, 5)] // wrapping lets the rest run past the bottom
    [InlineData(TextOverflow.Overflow, 5, 20f, 10f, 5)]
    public void Truncation_keeps_the_lines_that_fit(TextOverflow overflow, int lines, float fontSize, float height, int expected) =>
        Assert.Equal(expected, TextLayout.VisibleLines(lines, fontSize, height, overflow));
}
