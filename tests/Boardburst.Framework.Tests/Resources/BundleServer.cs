using Boardburst.Platform.Bundles;

namespace Boardburst.Framework.Tests.Resources;

/// <summary>
/// Bundles built by the bundle builder from a test's Resources/ and Scenes/ folders, served over
/// HTTP on the loopback interface. "a" holds A/Thing, which refers to B/Thing in "b" and C/Thing
/// in "c"; "levels" holds the scene Level1; the manifest bundle is "bundles".
/// </summary>
public sealed class BundleServer : IDisposable
{
    public const string ManifestName = "bundles";

    private readonly string _dataFolder;
    private readonly string _output;

    public BundleServer(string dataFolder)
    {
        _dataFolder = dataFolder;
        _output = Path.Combine(dataFolder, "built-" + Guid.NewGuid().ToString("N"));
        Build("first");
    }

    public LoopbackServer Http { get; } = new();

    public string Root => Http.BaseAddress;

    public BundleManifest Manifest { get; private set; } = null!;

    /// <summary>Writes the sources with <paramref name="label"/> in A/Thing, builds every bundle and serves the results.</summary>
    public void Build(string label)
    {
        var resources = Path.Combine(_dataFolder, "Resources");
        var scenes = Path.Combine(_dataFolder, "Scenes");
        Write(Path.Combine(resources, "A", "Thing.json"),
            "{\"name\": \"AThing\", \"components\": [{\"kind\": \"TemplateHolder\", \"fields\": {\"label\": \"" + label +
            "\", \"first\": {\"asset\": \"B/Thing\"}, \"second\": {\"asset\": \"C/Thing\"}}}]}");
        Write(Path.Combine(resources, "B", "Thing.json"), """{"name": "BThing", "position": [0, 1, 0]}""");
        Write(Path.Combine(resources, "C", "Thing.json"), """{"name": "CThing"}""");
        Write(Path.Combine(scenes, "Level1.json"), """{"roots": [{"name": "Ground"}, {"name": "Sky"}]}""");
        var map = Write(Path.Combine(_dataFolder, "bundle-map.json"),
            """{"a": ["A/Thing"], "b": ["B/Thing"], "c": ["C/Thing"], "levels": {"scenes": ["Level1"]}}""");
        // The sources must come only from the bundles while the tests load them.
        var result = BundleBuilder.Build(resources, scenes, map, _output, ManifestName);
        Directory.Delete(resources, true);
        Directory.Delete(scenes, true);
        Directory.CreateDirectory(resources);
        Directory.CreateDirectory(scenes);
        Manifest = result.Manifest;
        foreach (var file in Directory.GetFiles(_output))
            Http.Serve(Path.GetFileName(file), File.ReadAllBytes(file));
    }

    public byte[] Bytes(string bundle) => File.ReadAllBytes(Path.Combine(_output, bundle));

    private static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Http.Dispose();
}
