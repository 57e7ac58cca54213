namespace Boardburst.Platform.UI;

/// <summary>How much of an image is drawn according to its fill amount.</summary>
public enum ImageFill
{
    /// <summary>The whole image; the fill amount is ignored.</summary>
    None = 0,

    /// <summary>A band from the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal = 1,

    /// <summary>A band from the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical = 2,

    /// <summary>A pie slice around the centre, starting at the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial = 3,
}
