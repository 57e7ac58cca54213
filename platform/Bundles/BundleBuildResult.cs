namespace Boardburst.Platform.Bundles;

/// <summary>What a bundle build wrote: every bundle's file, hash and CRC, the manifest bundle, and warnings.</summary>
public sealed class BundleBuildResult
{
    public required BundleManifest Manifest { get; init; }

    public required string ManifestBundle { get; init; }

    /// <summary>Bundle name → the archive file written.</summary>
    public required IReadOnlyDictionary<string, string> Files { get; init; }

    public required IReadOnlyList<string> Warnings { get; init; }
}
