/*
 * Makes a Font from a file's bytes, named after the last segment of its path, and reports
 * unreadable data as a DataFileException.
 */
using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Resources;

/// <summary>Fonts from .ttf and .otf files.</summary>
internal sealed class FontLoader : IAssetLoader
{
    public Type AssetType => typeof(Font);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".ttf", ".otf" };

    public object Load(AssetSource source)
    {
        try
        {
            return Font.FromBytes(source.Bytes.ToArray(), System.IO.Path.GetFileName(source.Path));
        }
        catch (InvalidDataException e)
        {
            throw new DataFileException(source.FileName, 0, $"not a readable font: {e.Message}", e);
        }
    }
}
