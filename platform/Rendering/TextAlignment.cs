namespace Boardburst.Platform.Rendering;

/// <summary>Which part of a line of text sits at its object's position.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
