namespace Boardburst.Platform.Resources;

/// <summary>Turns the bytes of a file into an asset of one kind. Register more with <see cref="AssetLoaders.Register"/>.</summary>
public interface IAssetLoader
{
    /// <summary>The kind of asset made.</summary>
    Type AssetType { get; }

    /// <summary>File extensions tried in order (with the dot), e.g. ".json".</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <summary>Makes the asset; throws <see cref="Data.DataFileException"/> for a file it cannot read.</summary>
    object Load(AssetSource source);
}
