namespace Boardburst.Platform.Rendering;

/// <summary>What a texture shows for coordinates outside 0..1.</summary>
public enum TextureWrap
{
    /// <summary>The image again, tiled.</summary>
    Repeat,

    /// <summary>The edge pixels stretched outwards.</summary>
    Clamp,

    /// <summary>The image tiled, every other copy mirrored.</summary>
    Mirror,
}
