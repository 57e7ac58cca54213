using System.Text.Json;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Tests.Storage;

/// <summary>Reads the store file straight from the disk, bypassing the store's memory.</summary>
internal static class StoreFile
{
    /// <summary>The int under <paramref name="key"/> in the file, or null when the file or the key is missing.</summary>
    public static int? ReadInt(string folder, string key)
    {
        var path = Path.Combine(folder, PreferenceStore.FileName);
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty(key, out var v) ? v.GetInt32() : null;
    }
}
