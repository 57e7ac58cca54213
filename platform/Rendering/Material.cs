using System.Numerics;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture with an offset and a scale of its
/// coordinates, whether the light shades it and whether it is see-through. Many renderers may share one material; a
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
        Transparent = source.Transparent;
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

    /// <summary>
    /// True blends the surface over what is behind it (by the colour's and the texture's alpha) and
    /// draws it after the opaque ones, far to near. A colour with alpha below 1 is drawn that way too.
    /// </summary>
    public bool Transparent { get; set; }

    public override string ToString() => Name;
}
