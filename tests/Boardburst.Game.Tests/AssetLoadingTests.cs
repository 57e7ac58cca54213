/*
 * Turns the game's resource and scene folders into theory cases, one for each file listed, and
 * loads each in a fresh engine while the log is captured. KindOf picks the type a resource is
 * loaded as, and AssertClean fails the case if anything at warning level or above was logged.
 * Templates are also instantiated and scenes are stepped, so problems that show only once objects
 * run are caught too.
 */
using Boardburst.Platform.Animation;
using Boardburst.Platform.Files;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Game.Tests;

/// <summary>
/// Every data file the game ships loads cleanly: a scene or an asset that logs a warning or an
/// error while loading (a dangling reference, an unknown field, a bad value) fails here.
/// </summary>
public sealed class AssetLoadingTests
{
    private static string ResourcesRoot => Path.Combine(AppInfo.DataPath, "Resources");

    /// <summary>The kind each resource file is loaded as, from its folder and extension.</summary>
    private static Type? KindOf(string relative)
    {
        var ext = Path.GetExtension(relative);
        var folders = Path.GetDirectoryName(relative)!.Replace('\\', '/').Split('/');
        // The extension decides first: a .png is a texture in whatever folder it lies, and the
        // folder names matter for .json alone.
        if (ext == ".obj") return typeof(Mesh);
        if (ext is ".ttf" or ".otf") return typeof(Font);
        if (ext == ".png") return typeof(Texture);
        if (ext == ".wav") return typeof(Boardburst.Platform.Audio.AudioClip);
        if (ext != ".json") return null;
        if (folders.Contains("Materials")) return typeof(Material);
        if (folders.Contains("Textures")) return typeof(Texture);
        if (folders.Contains("Animators")) return typeof(AnimatorController);
        if (folders.Contains("Characters")) return typeof(CharacterPoseTable);
        return typeof(SceneObject);
    }

    public static TheoryData<string> ResourceFiles() => new(ResourceFileList());

    public static TheoryData<string> Scenes() => new(SceneList());

    private static List<string> ResourceFileList()
    {
        var data = new List<string>();
        // Directory enumeration promises no order, so the sort keeps the cases in the same
        // sequence on each run.
        foreach (var file in Directory.EnumerateFiles(ResourcesRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(ResourcesRoot, file).Replace('\\', '/');
            if (Path.GetFileName(relative).StartsWith('.')) continue;
            data.Add(relative);
        }
        return data;
    }

    private static List<string> SceneList()
    {
        var data = new List<string>();
        foreach (var file in Directory.EnumerateFiles(SceneFolder.RootPath, "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    private static void AssertClean(LogCapture log, string what)
    {
        var bad = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => $"{e.Level}: {e.Message}").ToArray();
        Assert.True(bad.Length == 0, $"{what} logged:\n{string.Join("\n", bad)}");
    }

    [Theory]
    [MemberData(nameof(ResourceFiles))]
    public void Every_resource_file_loads_without_a_warning(string relative)
    {
        var kind = KindOf(relative);
        Assert.True(kind is not null, $"{relative} is of no kind the game loads; give it one here");
        // Opened before the engine, so that what its start-up logs counts as well.
        using var log = EngineLog.Capture();
        using var engine = new EngineFixture();
        // Resources are loaded by their path without the extension; the kind passed along says
        // what to load it as.
        var path = Path.ChangeExtension(relative, null);
        var asset = ResourceFolder.Load(path, kind!);
        Assert.True(asset is not null, $"{relative} did not load as {kind!.Name}");
        if (asset is SceneObject template)
        {
            // A template is also made once, as the game makes it.
            var made = SceneObject.Instantiate(template);
            engine.Host.Step(2);
            Assert.True(EngineObject.IsAlive(made));
        }
        AssertClean(log, relative);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_loads_and_runs_without_a_warning(string scene)
    {
        // The pool is static and outlives an engine, so it is emptied on both sides of the run to
        // keep pooled objects from passing between scenes.
        ReferencePool.ClearAll();
        using var log = EngineLog.Capture();
        // The engine is disposed at the end of this block, before the log is judged, so warnings
        // from the teardown fail the scene too.
        using (var engine = new EngineFixture())
        {
            SceneFolder.Load(scene);
            engine.Host.Step(120);
            Assert.NotEmpty(SceneObject.FindAll<Transform>());
        }
        ReferencePool.ClearAll();
        AssertClean(log, scene);
    }

    /// <summary>
    /// Names a few files that must be listed, so a wrong root or a filter that drops too much shows
    /// up here and not as missing cases.
    /// </summary>
    [Fact]
    public void Both_lists_see_the_shipped_files()
    {
        Assert.Contains("Game", SceneList());
        var files = ResourceFileList();
        Assert.Contains("ExploBoard.json", files);
        Assert.Contains("BoardCoin.json", files);
        Assert.Contains("Materials/Board.json", files);
    }
}
