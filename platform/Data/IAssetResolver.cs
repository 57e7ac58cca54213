namespace Boardburst.Platform.Data;

/// <summary>Finds the assets that a data file refers to by resource path.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of <paramref name="kind"/> at <paramref name="path"/>, or null when there is none.</summary>
    object? LoadAsset(string path, Type kind);
}
