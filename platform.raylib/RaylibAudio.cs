using Boardburst.Platform.Audio;
using Boardburst.Platform.Logging;
using Raylib_cs;
using RlSound = Raylib_cs.Sound;
using GameSound = Boardburst.Platform.Audio.Sound;
using RL = Raylib_cs.Raylib;

namespace Boardburst.Platform.Raylib;

/// <summary>
/// The window's audio device: each clip becomes a sound with a few voices (aliases that share
/// its samples), so quick repeats such as a stream of coins overlap instead of cutting each
/// other off; the music is a sound played again whenever it ends.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices?> _sounds = new(ReferenceEqualityComparer.Instance);
    private Voices? _music;
    private float _musicVolume;

    private sealed class Voices
    {
        public Voices(RlSound main)
        {
            All = new RlSound[VoicesPerClip];
            All[0] = main;
            for (var i = 1; i < VoicesPerClip; i++) All[i] = RL.LoadSoundAlias(main);
        }

        public RlSound[] All { get; }

        public int Next;
    }

    private RaylibAudio()
    {
    }

    /// <summary>Opens the audio device; null (and the reason in <see cref="GameSound.SilentReason"/>) when there is none.</summary>
    public static RaylibAudio? Open()
    {
        // Asked to open a device that is not there, the sound library fills the console with
        // errors; look first, the way it would.
        if (NoDevice() is { } reason)
        {
            GameSound.SilentReason = reason;
            return null;
        }
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio();
        GameSound.SilentReason = "no audio device could be opened on this machine";
        return null;
    }

    /// <summary>Why no audio device can be opened here, or null when one may be (a sound card or a sound server).</summary>
    internal static string? NoDevice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sound cards are there but not ours to list: the reason says so rather than that there are none.
            return $"this machine's sound cards cannot be listed ({e.Message}) and there is no sound server";
        }
        return "this machine has no sound card and no sound server";
    }

    public void Play(AudioClip clip, float volume, float pitch)
    {
        var voices = VoicesOf(clip);
        if (voices is null) return;
        var sound = voices.All[voices.Next];
        voices.Next = (voices.Next + 1) % VoicesPerClip;
        RL.SetSoundVolume(sound, volume);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
    }

    public void PlayMusic(AudioClip clip, float volume)
    {
        StopMusic();
        _music = VoicesOf(clip);
        _musicVolume = volume;
        if (_music is null) return;
        RL.SetSoundVolume(_music.All[0], volume);
        RL.PlaySound(_music.All[0]);
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = volume;
        if (_music is not null) RL.SetSoundVolume(_music.All[0], volume);
    }

    public void StopMusic()
    {
        if (_music is not null) RL.StopSound(_music.All[0]);
        _music = null;
    }

    public void Update()
    {
        // The loop: the music starts again as soon as it has played through.
        if (_music is not null && !RL.IsSoundPlaying(_music.All[0]))
        {
            RL.SetSoundVolume(_music.All[0], _musicVolume);
            RL.PlaySound(_music.All[0]);
        }
    }

    private Voices? VoicesOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        Voices? voices = null;
        var wave = RL.LoadWaveFromMemory(".wav", clip.FileBytes);
        if (RL.IsWaveValid(wave))
        {
            var sound = RL.LoadSoundFromWave(wave);
            RL.UnloadWave(wave);
            if (RL.IsSoundValid(sound)) voices = new Voices(sound);
        }
        if (voices is null) EngineLog.Warning($"The sound {clip.Name} could not be decoded by the audio device; it plays nothing.");
        _sounds[clip] = voices;
        return voices;
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in _sounds.Values)
        {
            if (voices is null) continue;
            for (var i = 1; i < voices.All.Length; i++) RL.UnloadSoundAlias(voices.All[i]);
            RL.UnloadSound(voices.All[0]);
        }
        _sounds.Clear();
        RL.CloseAudioDevice();
    }
}
