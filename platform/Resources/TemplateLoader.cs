/*
 * Passes the bytes, file name and resolver to SceneFile.ReadTemplate, so references inside a
 * template are looked up through the source's own resolver.
 */
using Boardburst.Platform.Data;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Resources;

/// <summary>Object templates from .json data files.</summary>
internal sealed class TemplateLoader : IAssetLoader
{
    public Type AssetType => typeof(SceneObject);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".json" };

    public object Load(AssetSource source) => SceneFile.ReadTemplate(source.Bytes.Span, source.FileName, source.Assets);
}
