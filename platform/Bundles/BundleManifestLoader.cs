/*
 * Lets a .json asset be loaded as a BundleManifest by handing its bytes to Parse, with the file
 * name for errors.
 */
using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Bundles;

/// <summary>Bundle manifests from .json files.</summary>
internal sealed class BundleManifestLoader : IAssetLoader
{
    public Type AssetType => typeof(BundleManifest);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".json" };

    public object Load(AssetSource source) => BundleManifest.Parse(source.Bytes.Span, source.FileName);
}
