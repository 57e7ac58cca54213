using Boardburst.Platform.FrameLoop;

namespace Boardburst.Platform.Audio;

/// <summary>Remembers what was played, for tests: every sound with its volume and pitch, and the music.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Played(string Sound, float Volume, float Pitch, int Frame);

    public List<Played> Sounds { get; } = new();

    public string? Music { get; private set; }

    public float MusicVolume { get; private set; }

    public void Play(AudioClip clip, float volume, float pitch) => Sounds.Add(new Played(clip.Name, volume, pitch, FrameTime.FrameCount));

    public void PlayMusic(AudioClip clip, float volume)
    {
        Music = clip.Name;
        MusicVolume = volume;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic() => Music = null;

    public void Update() { }

    /// <summary>How many times the sound named <paramref name="name"/> (the last part of its resource path, "Burst") was played.</summary>
    public int Count(string name) => Sounds.Count(s => s.Sound == name);
}
