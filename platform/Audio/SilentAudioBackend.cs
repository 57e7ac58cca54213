namespace Boardburst.Platform.Audio;

/// <summary>Plays nothing and costs nothing: headless runs and machines without an audio device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    private SilentAudioBackend()
    {
    }

    public void Play(AudioClip clip, float volume, float pitch) { }

    public void PlayMusic(AudioClip clip, float volume) { }

    public void SetMusicVolume(float volume) { }

    public void StopMusic() { }

    public void Update() { }
}
