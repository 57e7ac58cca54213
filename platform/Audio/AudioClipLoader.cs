using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Audio;

/// <summary>Sounds from .wav files of the resource folder and of bundles.</summary>
internal sealed class AudioClipLoader : IAssetLoader
{
    public Type AssetType => typeof(AudioClip);

    public IReadOnlyList<string> Extensions { get; } = new[] { ".wav" };

    public object Load(AssetSource source) =>
        WavReader.Read(source.Bytes.ToArray(), source.FileName, System.IO.Path.GetFileName(source.Path));
}
