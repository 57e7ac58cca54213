using System.Text;
using Boardburst.Platform.Data;
using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Bundles;

/// <summary>
/// Packs assets into bundle archives as a bundle map says, plus a manifest bundle that carries
/// the asset "AssetBundleManifest". A bundle map is a JSON object from bundle name to either a
/// list of resource paths or <c>{"assets": [...], "scenes": [...]}</c>. A bundle depends on
/// another when one of its data files refers (<c>{"asset": ...}</c>) to an asset packed there.
/// Each bundle is written to <c>&lt;output&gt;/&lt;bundle name&gt;</c> (no extension), so its address is
/// the output folder's address followed by its name.
/// </summary>
/// <remarks>
/// A build is all or nothing. Everything is read and checked first (names that would collide on
/// disk, one bundle's name being a folder of another's, included); the bundles are then written
/// into a new folder next to the output, which replaces the output folder only once every file
/// is written. A build that fails leaves the previous output exactly as it was, and a build that
/// succeeds leaves only the bundles of this map: bundles dropped from the map go. An existing
/// output folder is replaced only when it is empty or holds nothing but bundles (a previous
/// build), so that pointing the builder at a folder of other files cannot delete them.
/// </remarks>
public static class BundleBuilder
{
    /// <param name="resourcesFolder">Where resource paths are looked up (normally assets/Resources).</param>
    /// <param name="scenesFolder">Where scene names are looked up (normally assets/Scenes); may be null when the map has no scenes.</param>
    /// <param name="bundleMapFile">The bundle map; it names the map in error messages.</param>
    /// <param name="outputFolder">Created when missing; a previous build there is replaced as a whole.</param>
    /// <param name="manifestBundleName">The name of the manifest bundle.</param>
    /// <exception cref="DataFileException">The map or a data file is malformed, or an asset is missing.</exception>
    public static BundleBuildResult Build(string resourcesFolder, string? scenesFolder, string bundleMapFile, string outputFolder, string manifestBundleName)
    {
        var map = ReadMap(DataJson.ReadFile(bundleMapFile, bundleMapFile), bundleMapFile);
        if (ResourcePaths.Problem(manifestBundleName) is { } bad)
            throw new ArgumentException($"The manifest bundle name \"{manifestBundleName}\" is refused: {bad}.", nameof(manifestBundleName));
        manifestBundleName = manifestBundleName.ToLowerInvariant();
        if (map.ContainsKey(manifestBundleName))
            throw new DataFileException(bundleMapFile, 0, $"the bundle \"{manifestBundleName}\" has the manifest bundle's name");
        CheckNamesOnDisk(map, manifestBundleName, bundleMapFile);
        var output = Path.GetFullPath(outputFolder);
        CheckOutputFolder(output);

        var warnings = new List<string>();
        var entries = new Dictionary<string, Dictionary<string, byte[]>>(StringComparer.Ordinal);
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var references = new Dictionary<string, List<(string From, string Path)>>(StringComparer.Ordinal);
        foreach (var (bundle, (assets, scenes, line)) in map)
        {
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
            {
                [BundleArchive.InfoEntry] = Encoding.UTF8.GetBytes($"{{\"name\": \"{bundle}\"}}\n"),
            };
            var refs = new List<(string, string)>();
            foreach (var path in assets)
            {
                if (owner.TryGetValue(path, out var other))
                    throw new DataFileException(bundleMapFile, line, $"the asset \"{path}\" is listed in both \"{other}\" and \"{bundle}\"");
                owner[path] = bundle;
                var found = FindAssetFiles(resourcesFolder, path);
                if (found.Count == 0)
                    throw new DataFileException(bundleMapFile, line, $"the asset \"{path}\" of the bundle \"{bundle}\" is not in {resourcesFolder}");
                foreach (var (file, ext) in found)
                {
                    var bytes = ext == ".json" ? DataJson.ReadFile(file, $"Resources/{path}{ext}") : File.ReadAllBytes(file);
                    files[BundleArchive.AssetsFolder + path + ext] = bytes;
                    if (ext == ".json") CollectReferences(bytes, $"Resources/{path}{ext}", refs);
                }
            }
            foreach (var scene in scenes)
            {
                var file = scenesFolder is null ? null : ResourcePaths.FindFile(scenesFolder, scene + ".json");
                if (file is null)
                    throw new DataFileException(bundleMapFile, line, $"the scene \"{scene}\" of the bundle \"{bundle}\" is not in {scenesFolder ?? "(no scenes folder given)"}");
                var bytes = DataJson.ReadFile(file, $"Scenes/{scene}.json");
                files[BundleArchive.ScenesFolder + scene + ".json"] = bytes;
                CollectReferences(bytes, $"Scenes/{scene}.json", refs);
            }
            entries[bundle] = files;
            references[bundle] = refs;
        }

        var info = new Dictionary<string, (BundleHash, uint, IReadOnlyList<string>)>(StringComparer.Ordinal);
        var archives = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (bundle, files) in entries)
        {
            var direct = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (from, path) in references[bundle])
            {
                if (owner.TryGetValue(path, out var dep))
                {
                    if (dep != bundle && seen.Add(dep)) direct.Add(dep);
                }
                else if (ResourcePaths.IsValid(path) && FindAssetFiles(resourcesFolder, path).Count > 0)
                {
                    warnings.Add($"{from} refers to \"{path}\", which is in no bundle; it will be loaded from the built-in resource folder.");
                }
                else
                {
                    warnings.Add($"{from} refers to \"{path}\", which is neither in a bundle nor in {resourcesFolder}.");
                }
            }
            var archive = BundleArchive.Write(files);
            info[bundle] = (BundleArchive.ContentHash(files), Crc32.Compute(archive), direct);
            archives[bundle] = archive;
        }

        var manifest = BundleManifest.Create(info);
        var manifestEntries = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [BundleArchive.InfoEntry] = Encoding.UTF8.GetBytes($"{{\"name\": \"{manifestBundleName}\"}}\n"),
            [BundleArchive.AssetsFolder + BundleManifest.AssetName + ".json"] = Encoding.UTF8.GetBytes(manifest.ToJson()),
        };
        archives[manifestBundleName] = BundleArchive.Write(manifestEntries);

        WriteAllOrNothing(output, archives);
        var written = archives.Keys.ToDictionary(b => b, b => Path.Combine(output, b.Replace('/', Path.DirectorySeparatorChar)), StringComparer.Ordinal);
        return new BundleBuildResult { Manifest = manifest, ManifestBundle = manifestBundleName, Files = written, Warnings = warnings };
    }

    /// <summary>
    /// Refuses, before anything is written, bundle names that cannot all be files at once: one
    /// name that is a folder of another ("ui" and "ui/icons"), the manifest bundle's included.
    /// </summary>
    private static void CheckNamesOnDisk(Dictionary<string, (List<string> Assets, List<string> Scenes, int Line)> map, string manifestBundleName, string bundleMapFile)
    {
        var names = new HashSet<string>(map.Keys, StringComparer.Ordinal) { manifestBundleName };
        foreach (var name in names)
        {
            for (var slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1))
            {
                var folder = name[..slash];
                if (!names.Contains(folder)) continue;
                var line = map.TryGetValue(name, out var entry) ? entry.Line : map.TryGetValue(folder, out var other) ? other.Line : 0;
                var which = folder == manifestBundleName ? $"the manifest bundle \"{folder}\"" : $"the bundle \"{folder}\"";
                throw new DataFileException(bundleMapFile, line, $"the bundle \"{name}\" would have to be inside {which}, which is a file: bundle names may not be folders of other bundle names");
            }
        }
    }

    /// <summary>The output folder must be new, empty or a previous build: anything else is not the builder's to replace.</summary>
    private static void CheckOutputFolder(string output)
    {
        if (File.Exists(output)) throw new IOException($"The output folder '{output}' is a file.");
        if (!Directory.Exists(output)) return;
        foreach (var file in Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories))
        {
            if (!IsBundleFile(file))
                throw new IOException($"The output folder '{output}' holds '{Path.GetRelativePath(output, file)}', which is not a bundle; a build replaces the whole folder, so give a new or empty folder, or one that holds only a previous build.");
        }
    }

    /// <summary>A zip archive with the bundle's info entry: what a build writes.</summary>
    private static bool IsBundleFile(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            Span<byte> magic = stackalloc byte[4];
            if (stream.Length > BundleArchive.MaxArchiveBytes || stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4 || !magic.SequenceEqual("PK\x03\x04"u8))
                return false;
            stream.Position = 0;
            using var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Read);
            return zip.GetEntry(BundleArchive.InfoEntry) is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes every archive into a new folder beside <paramref name="output"/> and then puts that
    /// folder in the output's place; on any failure the new folder goes and the output stays.
    /// </summary>
    private static void WriteAllOrNothing(string output, Dictionary<string, byte[]> archives)
    {
        var parent = Path.GetDirectoryName(output) ?? throw new IOException($"The output folder '{output}' has no parent folder to build beside.");
        Directory.CreateDirectory(parent);
        var stamp = $"{Environment.ProcessId}-{Guid.NewGuid():N}";
        var building = Path.Combine(parent, $".{Path.GetFileName(output)}.building-{stamp}");
        var previous = Path.Combine(parent, $".{Path.GetFileName(output)}.previous-{stamp}");
        try
        {
            Directory.CreateDirectory(building);
            foreach (var (bundle, archive) in archives) WriteFile(building, bundle, archive);
            if (Directory.Exists(output))
            {
                Directory.Move(output, previous);
                try
                {
                    Directory.Move(building, output);
                }
                catch
                {
                    Directory.Move(previous, output);
                    throw;
                }
                TryDeleteFolder(previous);
            }
            else
            {
                Directory.Move(building, output);
            }
        }
        finally
        {
            TryDeleteFolder(building);
        }
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover hidden folder beside the output is untidy, not wrong; the output itself is complete.
        }
    }

    private static void WriteFile(string outputFolder, string bundle, byte[] archive)
    {
        var file = Path.GetFullPath(Path.Combine(outputFolder, bundle));
        if (!ResourcePaths.IsInside(Path.GetFullPath(outputFolder), file)) throw new ResourcePathException(bundle, "it would leave the output folder");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        stream.Write(archive);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Files for a resource path: "Folder/Name" + any extension.</summary>
    private static List<(string File, string Extension)> FindAssetFiles(string resourcesFolder, string path)
    {
        var result = new List<(string, string)>();
        var folder = Path.GetDirectoryName(path.Replace('/', Path.DirectorySeparatorChar)) ?? "";
        var name = Path.GetFileName(path);
        var dir = Path.Combine(resourcesFolder, folder);
        if (!Directory.Exists(dir)) return result;
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            var ext = Path.GetExtension(fileName);
            if (ext.Length == 0 || Path.GetFileNameWithoutExtension(fileName) != name) continue;
            // Goes through the same check as loading, so a link out of the folder is refused here too.
            if (ResourcePaths.FindFile(resourcesFolder, path + ext) is { } checkedFile) result.Add((checkedFile, ext));
        }
        return result;
    }

    /// <summary>Reads the map: bundle name (lower-cased) → assets and scenes, with the line of each bundle.</summary>
    internal static Dictionary<string, (List<string> Assets, List<string> Scenes, int Line)> ReadMap(byte[] json, string file)
    {
        var root = DataJson.Parse(json, file);
        if (root.Kind != DataNodeKind.Object)
            throw new DataFileException(file, root.Line, "expected a bundle map: an object from bundle name to a list of resource paths");
        var map = new Dictionary<string, (List<string>, List<string>, int)>(StringComparer.Ordinal);
        foreach (var (rawName, node) in root.Members!)
        {
            var name = rawName.ToLowerInvariant();
            if (ResourcePaths.Problem(name) is { } problem)
                throw new DataFileException(file, node.Line, $"the bundle name \"{rawName}\" is refused: {problem}");
            if (map.ContainsKey(name)) throw new DataFileException(file, node.Line, $"the bundle \"{name}\" is listed twice (names are lower-cased)");
            var assets = new List<string>();
            var scenes = new List<string>();
            if (node.Kind == DataNodeKind.Array)
            {
                Paths(node, file, assets);
            }
            else if (node.Kind == DataNodeKind.Object)
            {
                foreach (var m in node.Members!)
                {
                    if (m.Key == "assets") Paths(m.Value, file, assets);
                    else if (m.Key == "scenes") Paths(m.Value, file, scenes);
                    else throw new DataFileException(file, m.Value.Line, $"unknown field \"{m.Key}\" for the bundle \"{name}\"; expected \"assets\" or \"scenes\"");
                }
            }
            else
            {
                throw new DataFileException(file, node.Line, $"expected a list of resource paths or {{\"assets\": [...], \"scenes\": [...]}} for the bundle \"{name}\", found {node.Describe()}");
            }
            map[name] = (assets, scenes, node.Line);
        }
        return map;
    }

    private static void Paths(DataNode list, string file, List<string> into)
    {
        if (list.Kind != DataNodeKind.Array) throw new DataFileException(file, list.Line, $"expected a list of paths, found {list.Describe()}");
        var seen = new HashSet<string>(into, StringComparer.Ordinal);
        foreach (var item in list.Items!)
        {
            if (item.Kind != DataNodeKind.String) throw new DataFileException(file, item.Line, $"expected a path, found {item.Describe()}");
            if (ResourcePaths.Problem(item.Text) is { } problem) throw new DataFileException(file, item.Line, $"the path \"{item.Text}\" is refused: {problem}");
            if (seen.Add(item.Text!)) into.Add(item.Text!);
        }
    }

    /// <summary>Every <c>{"asset": "path"}</c> in a data file (the file is checked for well-formed JSON on the way).</summary>
    private static void CollectReferences(byte[] json, string file, List<(string From, string Path)> into)
    {
        var stack = new Stack<DataNode>();
        stack.Push(DataJson.Parse(json, file));
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (n.Members is not null)
            {
                if (n.Get("asset") is { Kind: DataNodeKind.String } a) into.Add((file, a.Text!));
                foreach (var m in n.Members) stack.Push(m.Value);
            }
            if (n.Items is not null) foreach (var i in n.Items) stack.Push(i);
        }
    }
}
