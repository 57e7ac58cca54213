/*
 * Wraps a copy of the file's bytes, not yet decoded, in a TextAsset named after the last part of
 * the path.
 */
namespace Boardburst.Platform.Resources;

/// <summary>Text assets from .txt, .json and .bytes files.</summary>
internal sealed class TextAssetLoader : IAssetLoader
{
    public Type AssetType => typeof(TextAsset);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".txt", ".json", ".bytes" };

    public object Load(AssetSource source) =>
        new TextAsset(System.IO.Path.GetFileName(source.Path), source.Bytes.ToArray());
}
