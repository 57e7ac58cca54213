using System.Security.Cryptography;
using System.Text;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Files;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Web;

/// <summary>
/// Downloaded bundles kept by version under <c>BundleCache/</c> in the persistent data folder:
/// one folder per address (its last part, made safe, plus a short hash of the whole address),
/// one file per version hash. Files are written to a temporary name and moved into place only
/// after they have been checked, so a failed download never changes what is there.
/// </summary>
public static class BundleCache
{
    public static string RootPath => Path.Combine(AppInfo.PersistentDataPath, "BundleCache");

    /// <summary>The file that holds version <paramref name="hash"/> of the bundle at <paramref name="address"/>.</summary>
    public static string FileFor(string address, BundleHash hash) => Path.Combine(RootPath, FolderFor(address), hash + ".bundle");

    public static bool Contains(string address, BundleHash hash) => File.Exists(FileFor(address, hash));

    /// <summary>Deletes every cached bundle.</summary>
    public static void Clear()
    {
        if (Directory.Exists(RootPath)) Directory.Delete(RootPath, recursive: true);
    }

    internal static string FolderFor(string address)
    {
        var trimmed = address.Split('?', '#')[0].TrimEnd('/', '\\');
        var last = trimmed[(Math.Max(trimmed.LastIndexOf('/'), trimmed.LastIndexOf('\\')) + 1)..];
        var safe = new StringBuilder();
        foreach (var ch in last.Length > 64 ? last[..64] : last)
            safe.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' ? ch : '_');
        if (safe.Length == 0 || safe.ToString().Trim('.').Length == 0) safe.Insert(0, "bundle");
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)))[..12];
        return $"{safe}-{digest}";
    }

    /// <summary>Writes checked bytes for a version, atomically (see <see cref="AtomicFile"/>).</summary>
    internal static void Store(string address, BundleHash hash, byte[] archive)
    {
        var final = FileFor(address, hash);
        // A temp name of its own, so two downloads of one version at once do not share a file.
        var temp = Path.Combine(Path.GetDirectoryName(final)!, $".{hash}.{Guid.NewGuid():N}.tmp");
        AtomicFile.Replace(final, archive, temp);
    }
}
