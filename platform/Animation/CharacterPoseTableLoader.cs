using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Animation;

/// <summary>Pose tables from .json files (see <see cref="CharacterPoseTable"/> for the format).</summary>
internal sealed class CharacterPoseTableLoader : IAssetLoader
{
    public Type AssetType => typeof(CharacterPoseTable);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".json" };

    public object Load(AssetSource source) => CharacterPoseTable.Parse(source.Bytes.Span, source.FileName);
}
