/*
 * Checks how WAV files are read and how sounds and music reach the audio backend. Wav builds small
 * silent files in memory, which go straight to WavReader or are written into a DataTestFolder,
 * where Sound finds them by name without the extension. Sound keeps its backend, volume and mute
 * switch in static members, so a playback test sets the ones it needs after creating its folder.
 * RecordingAudioBackend stores what it is told to play, which lets the tests compare volumes and
 * counts without a device.
 */
using System.Buffers.Binary;
using Boardburst.Platform.Audio;
using Boardburst.Platform.Data;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Tests.Data;

namespace Boardburst.Platform.Tests.Audio;

public sealed class SoundTests
{
    /// <summary>A WAV file: 16-bit mono at 22,050 Hz unless told otherwise, with <paramref name="frames"/> frames of silence.</summary>
    private static byte[] Wav(int frames = 2205, short format = 1, short channels = 1, int rate = 22050, short bits = 16, int? claimedData = null)
    {
        // Silence needs no writing, as a new array is zeroed. Only the length matters: the
        // defaults give 2205 × 1 × 2 = 4410 bytes after the 44-byte header.
        var data = frames * channels * (bits / 8);
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + data − 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, 22,050 × 1 × 16 / 8 = 44,100 by default. The next field is the size of
        // one frame across all channels.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        // A claimedData value changes only this field, so the header can promise more bytes than
        // the file holds.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), claimedData ?? data);
        return b;
    }

    [Fact]
    public void A_wav_file_is_read_with_its_length()
    {
        var clip = WavReader.Read(Wav(frames: 11025, channels: 2), "Sounds/X.wav", "X.wav");
        // 11,025 frames / 22,050 per second = 0.5 s. The second channel doubles the bytes but not
        // the length.
        Assert.Equal(0.5f, clip.LengthSeconds, 3);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
    }

    /// <summary>
    /// Each row pairs a file with a part of the expected message. The last one stops at byte 30,
    /// inside the format chunk, whose 16 bytes start at byte 20.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { "not a sound at all"u8.ToArray(), "expected a WAV file" },
        { Wav(claimedData: 1_000_000), "cut short" },
        { Wav(bits: 24), "expected 8- or 16-bit PCM or 32-bit float" },
        { Wav(channels: 6), "6 channels" },
        { Wav(rate: 100), "sample rate" },
        { Wav(frames: 0), "holds no samples" },
        { Wav()[..30], "format chunk is cut short" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_the_game_cannot_play_is_refused_with_the_reason(byte[] file, string reason)
    {
        var e = Assert.Throws<DataFileException>(() => WavReader.Read(file, "Sounds/Bad.wav", "Bad.wav"));
        Assert.Contains(reason, e.Message);
        // The message must also name the file, so that a bad asset can be found from the log.
        Assert.Contains("Sounds/Bad.wav", e.Message);
    }

    [Fact]
    public void Sounds_play_through_the_backend_scaled_by_the_stored_volume_and_not_at_all_when_muted()
    {
        using var folder = new DataTestFolder();
        File.WriteAllBytes(Path.Combine(folder.ResourcesPath, "Ping.wav"), Wav());
        var record = new RecordingAudioBackend();
        Sound.Backend = record;
        Sound.Volume = 0.5f;
        Sound.Play("Ping", 0.8f, 1.25f);
        // 0.8 × 0.5 = 0.4 for the volume, while the 1.25 passes through unscaled.
        Assert.Equal(new RecordingAudioBackend.Played("Ping", 0.4f, 1.25f, FrameTime.FrameCount), Assert.Single(record.Sounds));

        Sound.Muted = true;
        Sound.Play("Ping");
        // Still the one entry from before muting. The mute switch is also written to the
        // preferences, as 1.
        Assert.Single(record.Sounds);
        Assert.Equal(1, Boardburst.Platform.Storage.PreferenceStore.GetInt(Sound.MutedKey, 0));
    }

    [Fact]
    public void A_missing_or_broken_sound_logs_one_line_and_plays_nothing()
    {
        using var folder = new DataTestFolder();
        File.WriteAllBytes(Path.Combine(folder.ResourcesPath, "Broken.wav"), "RIFF...."u8.ToArray());
        var record = new RecordingAudioBackend();
        Sound.Backend = record;
        using var log = EngineLog.Capture();
        for (var i = 0; i < 3; i++)
        {
            Sound.Play("Missing");
            Sound.Play("Broken");
        }
        Assert.Empty(record.Sounds);
        // Six failed plays give two warnings, one per sound name, so a sound that is requested
        // again and again can't flood the log.
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.True(log.ContainsPart(LogLevel.Warning, "No sound \"Missing\""));
        Assert.True(log.ContainsPart(LogLevel.Warning, "Broken.wav"));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Without_a_device_sounds_are_silent_and_say_so_once()
    {
        using var folder = new DataTestFolder();
        File.WriteAllBytes(Path.Combine(folder.ResourcesPath, "Ping.wav"), Wav());
        using var log = EngineLog.Capture();
        // No backend is set here. Five plays must still leave just one message.
        for (var i = 0; i < 5; i++) Sound.Play("Ping");
        Assert.False(Sound.IsAudible);
        Assert.Single(log.Entries, e => e.Message.StartsWith("Sound is silent", StringComparison.Ordinal));
    }

    [Fact]
    public void The_music_fades_in_then_out_and_stops()
    {
        using var folder = new DataTestFolder();
        File.WriteAllBytes(Path.Combine(folder.ResourcesPath, "Loop.wav"), Wav(frames: 22050));
        var record = new RecordingAudioBackend();
        Sound.Backend = record;
        Sound.Volume = 1f;
        Sound.PlayMusic("Loop", fadeSeconds: 1f);
        Assert.Equal("Loop", record.Music);
        // No frame has run yet, so the fade starts from silence.
        Assert.Equal(0f, record.MusicVolume);
        // Half of the one-second fade should give about 0.5. The range leaves room for the length
        // of a frame.
        folder.Host.RunFor(0.5f);
        Assert.InRange(record.MusicVolume, 0.4f, 0.6f);
        // 1.1 s in total is past the end of the fade, so the volume must have settled at exactly
        // 1.
        folder.Host.RunFor(0.6f);
        Assert.Equal(1f, record.MusicVolume);

        Sound.Muted = true;
        // Muting acts at once, without waiting for a frame, and the music stays loaded so that it
        // can come back.
        Assert.Equal(0f, record.MusicVolume);
        Sound.Muted = false;
        Sound.StopMusic(fadeSeconds: 0.5f);
        // 0.6 s outlasts the 0.5 s fade, after which the backend must hold no music at all.
        folder.Host.RunFor(0.6f);
        Assert.Null(record.Music);
    }
}
