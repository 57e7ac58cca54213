using BenchmarkDotNet.Attributes;
using Boardburst.Platform.Data;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Bench;

/// <summary>
/// One call of unloading unused assets during play: 100 text assets and 20 templates were
/// loaded, a live spawner keeps the templates, 200 live objects (800 with their children) made
/// from them refer to 20 of the texts, and the other 80 texts went at the first call. What every later call costs (it
/// finds nothing more to release) is what a frame that calls it pays.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ResourceUnloadBenchmark
{
    private const int Texts = 100;
    private const int Templates = 20;
    private const int CopiesPerTemplate = 10;

    private BenchEngine<HeadlessHost>? _engine;
    private readonly List<SceneObject> _live = new();

    [GlobalSetup]
    public void Setup()
    {
        ComponentKinds.Register<AssetHolder>();
        _engine = BenchEngine.Headless("unload", prepare: WriteResources);
        for (var i = 0; i < Texts; i++) ResourceFolder.Load<TextAsset>("Texts/T" + i);
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        for (var t = 0; t < Templates; t++)
        {
            spawner.templates.Add(ResourceFolder.Load<SceneObject>("Things/Thing" + t)!);
            for (var c = 0; c < CopiesPerTemplate; c++) _live.Add(SceneObject.Instantiate(spawner.templates[t]));
        }
        _engine.Host.Step();
        ResourceFolder.UnloadUnusedAssets();
        if (ResourceFolder.LoadedCount != 2 * Templates)
            throw new InvalidOperationException($"Expected {2 * Templates} assets in use after the first unload, found {ResourceFolder.LoadedCount}.");
    }

    private static void WriteResources(string folder)
    {
        var texts = Path.Combine(folder, "Resources", "Texts");
        var things = Path.Combine(folder, "Resources", "Things");
        Directory.CreateDirectory(texts);
        Directory.CreateDirectory(things);
        for (var i = 0; i < Texts; i++) File.WriteAllText(Path.Combine(texts, $"T{i}.txt"), $"text {i}");
        for (var t = 0; t < Templates; t++)
        {
            var json = "{\"name\": \"Thing" + t + "\", \"components\": [{\"kind\": \"AssetHolder\", \"fields\": {\"text\": {\"asset\": \"Texts/T" + t + "\"}}}],"
                       + " \"children\": [{\"name\": \"a\"}, {\"name\": \"b\"}, {\"name\": \"c\", \"components\": [{\"kind\": \"AssetHolder\"}]}]}";
            File.WriteAllText(Path.Combine(things, $"Thing{t}.json"), json);
        }
    }

    [Benchmark]
    public int UnloadUnusedAssets() => ResourceFolder.UnloadUnusedAssets();

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    /// <summary>Keeps the templates it makes copies of, as a pool or a level loader does.</summary>
    public sealed class Spawner : BehaviourComponent
    {
        public List<SceneObject> templates = new();
    }

    /// <summary>A component that refers to an asset, as renderers refer to materials.</summary>
    public sealed class AssetHolder : BehaviourComponent
    {
        public TextAsset? text;
    }
}
