using Boardburst.Platform.Bundles;
using Boardburst.Platform.Web;

namespace Boardburst.PrefsCrashChild;

/// <summary>
/// Stores version after version of one bundle in the bundle cache, as downloads do, and now and
/// then stores an earlier version again over its own file. Each version's archive is about a
/// hundred kilobytes that depend on its number, so a kill often lands in the middle of a write.
/// </summary>
internal static class BundleCacheWriter
{
    public const string Address = "http://bundles.invalid/ui";

    /// <summary>The archive of version <paramref name="version"/> and its content hash.</summary>
    public static (byte[] Archive, BundleHash Hash) Version(int version)
    {
        var random = new Random(version);
        var data = new byte[96 * 1024 + random.Next(64 * 1024)];
        random.NextBytes(data);
        var entries = new Dictionary<string, byte[]> { ["assets/data.bytes"] = data, ["assets/version.txt"] = BitConverter.GetBytes(version) };
        return (BundleArchive.Write(entries), BundleArchive.ContentHash(entries));
    }

    /// <summary>Versions whose files are in the cache, counted so that a new run goes on from there.</summary>
    public static int StoredVersions()
    {
        var folder = Path.Combine(BundleCache.RootPath, BundleCache.FolderFor(Address));
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.bundle").Length : 0;
    }

    public static void Store(int version)
    {
        var (archive, hash) = Version(version);
        BundleCache.Store(Address, hash, archive);
        if (version % 3 == 0)
        {
            // Again over the file of an earlier version: a replace, not only a new file.
            var (again, againHash) = Version(version / 3);
            BundleCache.Store(Address, againHash, again);
        }
    }
}
