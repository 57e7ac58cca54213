namespace Boardburst.Platform.UI;

/// <summary>How wide each character of a font is, for laying out text.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="c"/>.</summary>
    float Advance(char c);
}
