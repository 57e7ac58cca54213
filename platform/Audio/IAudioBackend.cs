namespace Boardburst.Platform.Audio;

/// <summary>What plays the sounds: the window host's audio device, a recording for tests, or nothing.</summary>
public interface IAudioBackend
{
    /// <summary>Plays <paramref name="clip"/> once on a free voice of its own (a few per clip, so quick repeats overlap).</summary>
    void Play(AudioClip clip, float volume, float pitch);

    /// <summary>Starts <paramref name="clip"/> looping as the music, replacing any other.</summary>
    void PlayMusic(AudioClip clip, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Called once per frame by the engine (streams the music).</summary>
    void Update();
}
