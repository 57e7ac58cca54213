using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Audio;

/// <summary>
/// The game's sounds: short effects by resource path, played with a volume and a pitch, and one
/// music loop that fades in and out. The host hands in what plays them (<see cref="Backend"/>);
/// without one, sounds are silent and cost nothing. The volume and the mute switch live in the
/// preference store, so the game starts muted when the store says so.
/// </summary>
public static class Sound
{
    /// <summary>Store key of the master volume, a float from 0 to 1.</summary>
    public const string VolumeKey = "SoundVolume";

    /// <summary>Store key of the mute switch: 1 muted, 0 not.</summary>
    public const string MutedKey = "SoundMuted";

    public const float DefaultVolume = 0.8f;

    private static IAudioBackend _backend = SilentAudioBackend.Instance;
    private static readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    private static bool _toldSilent;
    private static AudioClip? _music;
    private static float _musicLevel;
    private static float _musicTarget;
    private static float _musicFadeSpeed;

    private static readonly Action StepHook = Step;

    static Sound() => Engine.Stopped += Reset;

    /// <summary>What plays the sounds. The window host sets its audio device here; tests set a recording.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? SilentAudioBackend.Instance;
    }

    /// <summary>True while sounds reach a device (or a recording), false when they are silent.</summary>
    public static bool IsAudible => _backend is not SilentAudioBackend;

    public static float Volume
    {
        get => Math.Clamp(PreferenceStore.GetFloat(VolumeKey, DefaultVolume), 0f, 1f);
        set
        {
            PreferenceStore.SetFloat(VolumeKey, Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f));
            ApplyMusicVolume();
        }
    }

    public static bool Muted
    {
        get => PreferenceStore.GetInt(MutedKey, 0) != 0;
        set
        {
            PreferenceStore.SetInt(MutedKey, value ? 1 : 0);
            ApplyMusicVolume();
        }
    }

    /// <summary>Why sounds are silent when nothing plays them; the host says what it knows.</summary>
    public static string SilentReason { get; set; } = "this run has no audio device (headless)";

    /// <summary>Says once per run that sounds are silent, and why.</summary>
    public static void TellSilent(string reason)
    {
        if (_toldSilent) return;
        _toldSilent = true;
        EngineLog.Info("Sound is silent: " + reason);
    }

    /// <summary>
    /// Plays the sound at <paramref name="path"/> (a .wav in the resource folder, by path without
    /// extension). A missing or unreadable file logs one line the first time and plays nothing.
    /// </summary>
    public static void Play(string path, float volume = 1f, float pitch = 1f)
    {
        if (Muted) return;
        if (!IsAudible)
        {
            // Nothing would hear it: no file is read and nothing is kept for a silent run.
            TellSilent(SilentReason);
            return;
        }
        var clip = Clip(path);
        if (clip is null) return;
        _backend.Play(clip, Math.Clamp(volume, 0f, 1f) * Volume, Math.Clamp(pitch, 0.25f, 4f));
    }

    /// <summary>Starts the music loop at <paramref name="path"/>, fading in over <paramref name="fadeSeconds"/>.</summary>
    public static void PlayMusic(string path, float fadeSeconds = 1f)
    {
        if (!IsAudible)
        {
            TellSilent(SilentReason);
            return;
        }
        var clip = Clip(path);
        if (clip is null) return;
        _music = clip;
        _musicLevel = fadeSeconds > 0f ? 0f : 1f;
        _musicTarget = 1f;
        _musicFadeSpeed = fadeSeconds > 0f ? 1f / fadeSeconds : 0f;
        _backend.PlayMusic(clip, MusicVolume());
        Engine.AddFrameHook(StepHook);
    }

    /// <summary>Fades the music out over <paramref name="fadeSeconds"/> and stops it.</summary>
    public static void StopMusic(float fadeSeconds = 1f)
    {
        if (_music is null) return;
        _musicTarget = 0f;
        _musicFadeSpeed = fadeSeconds > 0f ? 1f / fadeSeconds : float.PositiveInfinity;
    }

    /// <summary>The music's loudness now, 0 to 1 before volume and mute.</summary>
    public static float MusicLevel => _music is null ? 0f : _musicLevel;

    private static void Step()
    {
        _backend.Update();
        if (_music is null) return;
        if (_musicLevel != _musicTarget)
        {
            var step = float.IsInfinity(_musicFadeSpeed) ? 1f : _musicFadeSpeed * FrameTime.UnscaledDeltaTime;
            _musicLevel = _musicTarget > _musicLevel ? MathF.Min(_musicTarget, _musicLevel + step) : MathF.Max(_musicTarget, _musicLevel - step);
            ApplyMusicVolume();
        }
        if (_musicTarget == 0f && _musicLevel == 0f)
        {
            _music = null;
            _backend.StopMusic();
        }
    }

    private static float MusicVolume() => Muted ? 0f : _musicLevel * Volume;

    private static void ApplyMusicVolume()
    {
        if (_music is not null) _backend.SetMusicVolume(MusicVolume());
    }

    private static AudioClip? Clip(string path)
    {
        if (Clips.TryGetValue(path, out var known)) return known;
        AudioClip? clip = null;
        try
        {
            clip = ResourceFolder.Load<AudioClip>(path);
            if (clip is null) EngineLog.Warning($"No sound \"{path}\": expected Resources/{path}.wav; it plays nothing.");
        }
        catch (Exception e) when (e is Data.DataFileException or ResourcePathException or IOException)
        {
            EngineLog.Warning($"The sound \"{path}\" cannot be played: {e.Message}");
        }
        Clips[path] = clip;
        return clip;
    }

    private static void Reset()
    {
        _backend.StopMusic();
        _backend = SilentAudioBackend.Instance;
        Clips.Clear();
        _toldSilent = false;
        SilentReason = "this run has no audio device (headless)";
        _music = null;
        _musicLevel = _musicTarget = _musicFadeSpeed = 0f;
    }
}
