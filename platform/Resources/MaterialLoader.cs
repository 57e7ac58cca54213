using System.Numerics;
using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Resources;

/// <summary>
/// Materials from .json files: <c>{"color": "#3FA9F5", "texture": {"asset": "Textures/Wood"},
/// "textureScale": [4, 4], "lit": true, "transparent": false}</c>. Every field may be left out.
/// </summary>
internal sealed class MaterialLoader : IAssetLoader
{
    public Type AssetType => typeof(Material);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".json" };

    public object Load(AssetSource source)
    {
        var node = DataJson.Parse(source.Bytes.Span, source.FileName);
        if (node.Kind != DataNodeKind.Object)
            throw new DataFileException(source.FileName, node.Line, $"expected a material: an object with \"color\", \"texture\", \"textureOffset\", \"textureScale\", \"lit\" and \"transparent\", found {node.Describe()}");
        var file = (MaterialFile)new SceneReader(source.FileName, source.Assets).ReadValue(node, typeof(MaterialFile), "the material")!;
        return new Material(System.IO.Path.GetFileName(source.Path))
        {
            Color = file.Color,
            Texture = file.Texture,
            TextureOffset = file.TextureOffset,
            TextureScale = file.TextureScale,
            Lit = file.Lit,
            Transparent = file.Transparent,
        };
    }

    /// <summary>What a material file holds; the reader names its fields "color", "textureScale" and so on.</summary>
    internal sealed class MaterialFile
    {
        public Color Color = Color.White;
        public Texture? Texture;
        public Vector2 TextureOffset;
        public Vector2 TextureScale = Vector2.One;
        public bool Lit = true;
        public bool Transparent;
    }
}
