namespace Boardburst.Platform.UI;

/// <summary>What a text does when it does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Lines break only at line breaks and may run past the rectangle on any side.</summary>
    Overflow = 0,

    /// <summary>Lines wrap at the rectangle's width; lines beyond its height still show.</summary>
    Wrap = 1,

    /// <summary>Lines wrap at the rectangle's width and lines that do not fit its height are dropped.</summary>
    Truncate = 2,
}
