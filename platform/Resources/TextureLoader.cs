using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Resources;

/// <summary>Textures from .png files, so that a data file can give an image or material its picture as <c>{"asset": "UI/Coin"}</c>.</summary>
internal sealed class TextureLoader : IAssetLoader
{
    public Type AssetType => typeof(Texture);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".png" };

    public object Load(AssetSource source)
    {
        try
        {
            return Texture.FromPng(source.Bytes.ToArray(), source.FileName);
        }
        catch (InvalidDataException e)
        {
            throw new DataFileException(source.FileName, 0, $"not a PNG image the engine can read ({(e.InnerException ?? e).Message})", e);
        }
    }
}
