/*
 * Keeps a table from bundle name to hash, CRC and dependency lists, filled in one of two ways.
 * Create takes the figures of a build and works out the indirect dependencies; Parse reads the
 * JSON that ToJson writes and takes both dependency lists as they stand there. Both end in the
 * private constructor, after which nothing changes the table. The query methods answer from it and
 * give an empty or zero result for an unknown name instead of throwing. Names are compared
 * ordinally, so a lookup must use the lower-cased form the builder stores.
 */
using System.Text;
using System.Text.Json;
using Boardburst.Platform.Data;
using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Bundles;

/// <summary>
/// What the bundle build wrote about every bundle: its direct dependencies, all its
/// dependencies (direct and indirect) and its version hash. The manifest bundle carries it as
/// the asset <see cref="AssetName"/>.
/// </summary>
public sealed class BundleManifest
{
    /// <summary>
    /// The builder packs the JSON under this name plus ".json", so changing it moves the asset and
    /// leaves manifests already built under the old name.
    /// </summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly Dictionary<string, Entry> _bundles;

    /// <summary>
    /// The getters hand out copies of these arrays, so a caller that edits its result cannot alter
    /// the manifest.
    /// </summary>
    private sealed record Entry(BundleHash Hash, uint Crc, string[] Direct, string[] All);

    private BundleManifest(Dictionary<string, Entry> bundles) => _bundles = bundles;

    /// <summary>
    /// The ordinal sort also fixes the order in which ToJson writes the bundles, whatever order the
    /// table was filled in.
    /// </summary>
    public string[] GetAllBundles() => _bundles.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    public bool Contains(string bundle) => _bundles.ContainsKey(bundle);

    /// <summary>The bundles <paramref name="bundle"/> refers to itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) => _bundles.TryGetValue(bundle, out var e) ? e.Direct.ToArray() : Array.Empty<string>();

    /// <summary>Every bundle needed before <paramref name="bundle"/> can be used, direct and indirect, nearest first.</summary>
    public string[] GetAllDependencies(string bundle) => _bundles.TryGetValue(bundle, out var e) ? e.All.ToArray() : Array.Empty<string>();

    /// <summary>The version hash; the zero hash for an unknown bundle.</summary>
    public BundleHash GetBundleHash(string bundle) => _bundles.TryGetValue(bundle, out var e) ? e.Hash : default;

    /// <summary>The CRC-32 of the bundle's archive file; 0 for an unknown bundle.</summary>
    public uint GetBundleCrc(string bundle) => _bundles.TryGetValue(bundle, out var e) ? e.Crc : 0;

    /// <summary>Builds a manifest from each bundle's direct dependencies; all dependencies are worked out here.</summary>
    public static BundleManifest Create(IReadOnlyDictionary<string, (BundleHash Hash, uint Crc, IReadOnlyList<string> Direct)> bundles)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        // A dependency that is not itself a key of the input counts as having no dependencies of
        // its own, but stays listed in both arrays.
        foreach (var (name, info) in bundles)
            result[name] = new Entry(info.Hash, info.Crc, info.Direct.Distinct().ToArray(), Closure(name, n => bundles.TryGetValue(n, out var b) ? b.Direct : Array.Empty<string>()));
        return new BundleManifest(result);
    }

    /// <summary>Breadth-first closure of the direct dependencies, without the bundle itself (cycles are cut).</summary>
    private static string[] Closure(string start, Func<string, IReadOnlyList<string>> direct)
    {
        // Seeding the set with the start keeps a bundle out of its own list: with a → b and b → a,
        // the result for a is just b.
        var seen = new HashSet<string>(StringComparer.Ordinal) { start };
        var order = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            foreach (var d in direct(queue.Dequeue()))
            {
                // A name is marked when first met, so it is queued at most once and the loop ends
                // even on cycles. With a → b, c and both b → d and c → d, the result for a is b,
                // c, d.
                if (!seen.Add(d)) continue;
                order.Add(d);
                queue.Enqueue(d);
            }
        }
        return order.ToArray();
    }

    public string ToJson()
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since disposing flushes what it
        // still holds.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var name in GetAllBundles())
            {
                var e = _bundles[name];
                w.WriteStartObject(name);
                w.WriteString("hash", e.Hash.ToString());
                w.WriteNumber("crc", e.Crc);
                w.WriteStartArray("dependencies");
                foreach (var d in e.Direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("allDependencies");
                foreach (var d in e.All) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Reads a manifest; bundle names must be valid relative paths, since they become parts of addresses.</summary>
    /// <exception cref="DataFileException">The manifest is malformed.</exception>
    public static BundleManifest Parse(ReadOnlySpan<byte> utf8, string file)
    {
        var root = DataJson.Parse(utf8, file);
        if (root.Kind != DataNodeKind.Object || root.Get("bundles") is not { Kind: DataNodeKind.Object } bundles)
            throw new DataFileException(file, root.Line, "expected a bundle manifest: an object {\"bundles\": {...}}");
        // Unknown fields are errors here and per bundle below, so a misspelled "dependencies" is
        // reported instead of being read as an empty list.
        foreach (var m in root.Members!)
            if (m.Key != "bundles") throw new DataFileException(file, m.Value.Line, $"unknown field \"{m.Key}\" in a bundle manifest; expected \"bundles\"");
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (name, node) in bundles.Members!)
        {
            if (ResourcePaths.Problem(name) is { } problem)
                throw new DataFileException(file, node.Line, $"the bundle name \"{name}\" is refused: {problem}");
            if (node.Kind != DataNodeKind.Object)
                throw new DataFileException(file, node.Line, $"expected an object with \"hash\", \"crc\", \"dependencies\" and \"allDependencies\" for the bundle \"{name}\", found {node.Describe()}");
            foreach (var m in node.Members!)
                if (m.Key is not ("hash" or "crc" or "dependencies" or "allDependencies"))
                    throw new DataFileException(file, m.Value.Line, $"unknown field \"{m.Key}\" for the bundle \"{name}\"; expected \"hash\", \"crc\", \"dependencies\" or \"allDependencies\"");
            var hashNode = node.Get("hash");
            // The hash is required; when it is absent the error points at the bundle's own line.
            if (hashNode is not { Kind: DataNodeKind.String } || !BundleHash.TryParse(hashNode.Text, out var hash))
                throw new DataFileException(file, (hashNode ?? node).Line, $"expected \"hash\": 32 hex digits for the bundle \"{name}\"");
            uint crc = 0;
            // A missing crc stays 0, while one that is present must fit a uint, so 4294967296 is
            // refused.
            if (node.Get("crc") is { } crcNode && (crcNode.Kind != DataNodeKind.Number || !uint.TryParse(crcNode.Text, out crc)))
                throw new DataFileException(file, crcNode.Line, $"expected \"crc\": a whole number 0..4294967295 for the bundle \"{name}\"");
            result[name] = new Entry(hash, crc, Names(node.Get("dependencies"), file, name), Names(node.Get("allDependencies"), file, name));
        }
        return new BundleManifest(result);
    }

    /// <summary>
    /// A missing list reads as empty. ToArray runs the checks at once, so the first bad item throws
    /// from here.
    /// </summary>
    private static string[] Names(DataNode? list, string file, string bundle)
    {
        if (list is null) return Array.Empty<string>();
        if (list.Kind != DataNodeKind.Array) throw new DataFileException(file, list.Line, $"expected a list of bundle names for \"{bundle}\", found {list.Describe()}");
        return list.Items!.Select(i => i.Kind == DataNodeKind.String && ResourcePaths.IsValid(i.Text)
            ? i.Text!
            : throw new DataFileException(file, i.Line, $"expected a bundle name in the dependencies of \"{bundle}\", found {i.Describe()}")).ToArray();
    }
}
