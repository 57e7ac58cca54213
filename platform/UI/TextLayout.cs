namespace Boardburst.Platform.UI;

/// <summary>
/// Breaks a label's text into lines. Kept apart from drawing so that the rules (line breaks,
/// wrapping at spaces, truncation) are the same in every host and testable without a window.
/// </summary>
public static class TextLayout
{
    /// <summary>Height of a line as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/>: a new line at
    /// every line break ("\n" or "\r\n"); with <paramref name="wrap"/>, also wherever the next
    /// character would pass <paramref name="maxWidth"/>, at the last space of the line when there
    /// is one (the spaces at the break are dropped) and inside the word otherwise. A line always
    /// takes at least one character, so a narrow width never loops.
    /// </summary>
    public static void BreakLines<TMetrics>(string text, bool wrap, float maxWidth, TMetrics metrics, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        ArgumentNullException.ThrowIfNull(text);
        BreakLines(text.AsSpan(), wrap, maxWidth, metrics, lines);
    }

    /// <inheritdoc cref="BreakLines{TMetrics}(string, bool, float, TMetrics, List{TextLine})"/>
    public static void BreakLines<TMetrics>(ReadOnlySpan<char> text, bool wrap, float maxWidth, TMetrics metrics, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        if (!wrap) maxWidth = float.PositiveInfinity;
        var start = 0;
        while (start <= text.Length)
        {
            var end = start < text.Length ? text[start..].IndexOf('\n') : -1;
            end = end < 0 ? text.Length : start + end;
            var paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            Wrap(text, start, paragraphEnd, maxWidth, metrics, lines);
            start = end + 1;
        }
    }

    /// <summary>How many of <paramref name="lineCount"/> lines show in a rectangle <paramref name="height"/> tall.</summary>
    public static int VisibleLines(int lineCount, float fontSize, float height, TextOverflow overflow)
    {
        if (overflow != TextOverflow.Truncate) return lineCount;
        var fit = (int)MathF.Floor(height / (fontSize * LineSpacing) + 1e-3f);
        return Math.Clamp(fit, 0, lineCount);
    }

    private static void Wrap<TMetrics>(ReadOnlySpan<char> text, int start, int end, float maxWidth, TMetrics metrics, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        var lineStart = start;
        while (true)
        {
            var width = 0f;
            var lastSpace = -1;
            var j = lineStart;
            for (; j < end; j++)
            {
                var w = metrics.Advance(text[j]);
                if (text[j] == ' ') lastSpace = j;
                if (width + w > maxWidth && j > lineStart) break;
                width += w;
            }
            if (j >= end)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, width));
                return;
            }
            var cut = lastSpace > lineStart ? lastSpace : j;
            var lineEnd = cut;
            while (lineEnd > lineStart + 1 && text[lineEnd - 1] == ' ') lineEnd--;
            lines.Add(new TextLine(lineStart, lineEnd - lineStart, Measure(text, lineStart, lineEnd, metrics)));
            lineStart = cut;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
            if (lineStart >= end) return;
        }
    }

    private static float Measure<TMetrics>(ReadOnlySpan<char> text, int start, int end, TMetrics metrics) where TMetrics : IGlyphMetrics
    {
        var width = 0f;
        for (var i = start; i < end; i++) width += metrics.Advance(text[i]);
        return width;
    }
}
