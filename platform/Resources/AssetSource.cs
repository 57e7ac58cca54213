using Boardburst.Platform.Data;

namespace Boardburst.Platform.Resources;

/// <summary>A file handed to an <see cref="IAssetLoader"/>.</summary>
public sealed class AssetSource
{
    public AssetSource(string path, string fileName, ReadOnlyMemory<byte> bytes, IAssetResolver assets)
    {
        Path = path;
        FileName = fileName;
        Bytes = bytes;
        Assets = assets;
    }

    /// <summary>The resource path (no extension).</summary>
    public string Path { get; }

    /// <summary>How error messages name the file (e.g. "Resources/UIPrefab/UIRoot.json").</summary>
    public string FileName { get; }

    public ReadOnlyMemory<byte> Bytes { get; }

    /// <summary>Where references to other assets are looked up (the same folder or bundle first).</summary>
    public IAssetResolver Assets { get; }
}
