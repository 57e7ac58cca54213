using System.Runtime.CompilerServices;

namespace Boardburst.Platform.Data;

/// <summary>
/// The resource path each loaded asset came from, so that saving a tree can write a reference to
/// an asset as its path. Weak: it never keeps an asset alive.
/// </summary>
internal static class AssetPaths
{
    private static readonly ConditionalWeakTable<object, string> Paths = new();

    public static void Set(object asset, string path) => Paths.AddOrUpdate(asset, path);

    public static bool TryGet(object asset, out string path)
    {
        if (Paths.TryGetValue(asset, out var p))
        {
            path = p;
            return true;
        }
        path = "";
        return false;
    }
}
