namespace Boardburst.Platform.Rendering;

/// <summary>How a texture's pixels are blended when it is drawn at another size.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel: hard, blocky edges (pixel art, crisp checkers).</summary>
    Point,

    /// <summary>The four nearest pixels blended: smooth when drawn near its own size.</summary>
    Bilinear,

    /// <summary>Bilinear between smaller copies of the image: smooth far away too (floors, grounds).</summary>
    Trilinear,
}
