namespace Boardburst.Platform.Audio;

/// <summary>
/// A sound loaded from a WAV file of the resource folder: 8-, 16-, 24- or 32-bit PCM or 32-bit
/// float, mono or stereo. The file's bytes are kept for the host's audio device; the length is read
/// from the file's header.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string name, byte[] fileBytes, int sampleRate, int channels, long frames)
    {
        Name = name;
        FileBytes = fileBytes;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
    }

    public string Name { get; }

    /// <summary>The whole WAV file, as the audio device takes it.</summary>
    public byte[] FileBytes { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long Frames { get; }

    public float LengthSeconds => Frames / (float)SampleRate;

    public override string ToString() => Name;
}
