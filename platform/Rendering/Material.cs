using System.Numerics;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture with an offset and a scale of its
/// coordinates, and whether the light shades it. Many renderers may share one material; a
/// change to it shows on all of them.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    /// <summary>A copy of <paramref name="source"/> (the texture itself is shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        TextureOffset = source.TextureOffset;
        TextureScale = source.TextureScale;
        Lit = source.Lit;
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>The main texture, multiplied by <see cref="Color"/>; null draws the colour alone.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Added to the texture coordinates after scaling (scrolls the texture).</summary>
    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>False draws the colour as it is, without light and shade.</summary>
    public bool Lit { get; set; } = true;

    public override string ToString() => Name;
}
