using System.Text;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Data;

/// <summary>
/// Reads and writes the data-file format for trees of scene objects: a template file holds one
/// object (with its children), a scene file holds <c>{"roots": [...]}</c>. What is read comes
/// back as templates (in no scene, behaviours not running); instantiate them to make live
/// copies. Reading failures are <see cref="DataFileException"/>s.
/// </summary>
public static class SceneFile
{
    /// <summary>
    /// The largest data file read (64 MB): far beyond any level or template, small enough that
    /// a runaway file is refused with a clear message instead of exhausting the memory.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>Reads a template file. <paramref name="file"/> names it in error messages.</summary>
    public static SceneObject ReadTemplate(ReadOnlySpan<byte> utf8, string file, IAssetResolver? assets = null)
    {
        var root = DataJson.Parse(utf8, file);
        return new SceneReader(file, assets).ReadTemplate(root);
    }

    public static SceneObject ReadTemplate(string json, string file, IAssetResolver? assets = null) =>
        ReadTemplate(Encoding.UTF8.GetBytes(json), file, assets);

    /// <summary>Reads a scene file: the root objects in file order, as templates.</summary>
    public static IReadOnlyList<SceneObject> ReadSceneRoots(ReadOnlySpan<byte> utf8, string file, IAssetResolver? assets = null)
    {
        var root = DataJson.Parse(utf8, file);
        return new SceneReader(file, assets).ReadScene(root);
    }

    public static IReadOnlyList<SceneObject> ReadSceneRoots(string json, string file, IAssetResolver? assets = null) =>
        ReadSceneRoots(Encoding.UTF8.GetBytes(json), file, assets);

    /// <summary>Writes <paramref name="root"/> and its subtree as a template file.</summary>
    /// <exception cref="InvalidOperationException">A field refers to an object that is neither in the tree nor a loaded asset.</exception>
    public static string WriteTemplate(SceneObject root) => new SceneWriter(new[] { root }, isScene: false).Write();

    /// <summary>Writes the roots as a scene file.</summary>
    public static string WriteScene(IEnumerable<SceneObject> roots) => new SceneWriter(roots.ToArray(), isScene: true).Write();
}
