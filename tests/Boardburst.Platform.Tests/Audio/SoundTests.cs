/*
 * Builds WAV files in memory or patches ones from the fixtures, then checks how WavReader reads or
 * refuses them and what Sound passes on to its backend. The reader tests run from tables: Wav
 * writes a 44-byte header and silence, Extensible and ExtensionCut rewrite the format chunk, and
 * Outcome turns a clip or a refusal into one string to compare. The playback tests put their files
 * in a DataTestFolder and, where they look at what was played, set a RecordingAudioBackend before
 * the first call. Sound's backend, volume and mute flag are static, so within a test the order of
 * assignments and plays matters.
 */
using System.Buffers.Binary;
using Boardburst.Platform.Audio;
using Boardburst.Platform.Data;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Tests.Data;

namespace Boardburst.Platform.Tests.Audio;

public sealed class SoundTests
{
    /// <summary>A WAV file: 16-bit mono at 22,050 Hz unless told otherwise, with <paramref name="frames"/> frames of silence.</summary>
    private static byte[] Wav(int frames = 2205, short format = 1, short channels = 1, int rate = 22050, short bits = 16, int? claimedData = null)
    {
        // The defaults give 2205 * 1 * 2 = 4410 bytes, a tenth of a second. The division is whole,
        // so bits: 12 stores one byte per sample; that row is there for its header only.
        var data = frames * channels * (bits / 8);
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        // Only this field takes the false size; the array and the RIFF size stay true. Claiming
        // 1,000,000 bytes over 4410 is what makes the "cut short" row.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), claimedData ?? data);
        return b;
    }

    [Fact]
    public void A_wav_file_is_read_with_its_length()
    {
        var clip = WavReader.Read(Wav(frames: 11025, channels: 2), "Sounds/X.wav", "X.wav");
        // 11025 frames at 22050 Hz last half a second. With two channels this also shows that
        // length counts frames: counting single samples would give 1.0.
        Assert.Equal(0.5f, clip.LengthSeconds, 3);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
    }

    /// <summary>
    /// Each file has one thing wrong and is paired with a fragment of the message, not the whole of
    /// it. The last row stops at byte 30, which is 10 bytes into the 16-byte body of the format
    /// chunk that starts at byte 20.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { "not a sound at all"u8.ToArray(), "expected a WAV file" },
        { Wav(claimedData: 1_000_000), "cut short" },
        { Wav(bits: 12), "12-bit PCM is not supported; convert to 16-bit PCM" },
        { Wav(format: 3, bits: 16), "16-bit float is not supported" },
        { Extensible(Fixtures.Read("Sounds", "pcm16-stereo.wav"), 7), "µ-law is not supported" },
        { Extensible(Fixtures.Read("Sounds", "pcm16-stereo.wav"), 1, guidTail: 0x55), "sample format 00000001-0000-0010-8000-00aa00389b55 is not supported" },
        { ExtensionCut(Extensible(Fixtures.Read("Sounds", "pcm16-stereo.wav"), 1)), "extensible format chunk is cut short" },
        { Wav(channels: 6), "6 channels" },
        { Wav(rate: 100), "sample rate" },
        { Wav(frames: 0), "holds no samples" },
        { Wav()[..30], "format chunk is cut short" },
    };

    /// <summary>Files written by sox: what the audio device plays is read with its length, the rest refused by name.</summary>
    public static TheoryData<string, string> SoxFiles => new()
    {
        { "pcm8-mono.wav", "22050 Hz, 1 channels, 1103 frames" },
        { "pcm16-mono.wav", "22050 Hz, 1 channels, 1103 frames" },
        { "pcm16-stereo.wav", "22050 Hz, 2 channels, 1103 frames" },
        { "pcm24-stereo.wav", "22050 Hz, 2 channels, 1103 frames" },
        { "pcm32-mono.wav", "22050 Hz, 1 channels, 1103 frames" },
        { "float32-stereo.wav", "22050 Hz, 2 channels, 1103 frames" },
        { "float64-mono.wav", "64-bit float is not supported; convert to 16-bit PCM" },
        { "mulaw-mono.wav", "µ-law is not supported; convert to 16-bit PCM" },
        { "alaw-mono.wav", "A-law is not supported; convert to 16-bit PCM" },
        { "ima-adpcm-mono.wav", "IMA ADPCM is not supported; convert to 16-bit PCM" },
        { "ms-adpcm-mono.wav", "MS ADPCM is not supported; convert to 16-bit PCM" },
        { "gsm-mono.wav", "GSM 6.10 is not supported; convert to 16-bit PCM" },
        { "pcm16-6ch.wav", "the WAV file has 6 channels; expected 1 or 2" },
    };

    [Theory]
    [MemberData(nameof(SoxFiles))]
    public void Wav_files_written_by_sox_are_read_or_refused_by_their_format(string file, string outcome)
    {
        // Success and refusal both come back as text, so a file that moves from refused to read,
        // or the other way, fails here with both outcomes shown.
        Assert.Equal(outcome, Outcome(Fixtures.Read("Sounds", file), file));
    }

    /// <summary>The extensible header names the sample format by a GUID; a 16-bit stereo file may use it too.</summary>
    [Fact]
    public void An_extensible_header_is_read_by_its_subformat()
    {
        var plain = Fixtures.Read("Sounds", "pcm16-stereo.wav");
        Assert.Equal("22050 Hz, 2 channels, 1103 frames", Outcome(Extensible(plain, 1), "x.wav"));
        // The samples are still stored in 16 bits and only the valid-bits field says 12, so the
        // file must read as before, unlike Wav(bits: 12), whose sample size itself is 12.
        Assert.Equal("22050 Hz, 2 channels, 1103 frames", Outcome(Extensible(plain, 1, validBits: 12), "x.wav"));
        // The subformat decides between integer and float: 3 over the same 16-bit samples is named
        // as float and refused.
        Assert.Equal("16-bit float is not supported; convert to 16-bit PCM", Outcome(Extensible(plain, 3), "x.wav"));
    }

    private static string Outcome(byte[] bytes, string file)
    {
        try
        {
            var clip = WavReader.Read(bytes, file, file);
            return $"{clip.SampleRate} Hz, {clip.Channels} channels, {clip.Frames} frames";
        }
        catch (DataFileException e)
        {
            // The message must open with the file's name; the name and the two characters ": " are
            // then cut off, so the tables hold the reason alone.
            Assert.StartsWith(file + ": ", e.Message);
            return e.Message[(file.Length + 2)..];
        }
    }

    /// <summary>The file with its 16-byte format chunk rewritten in the 40-byte extensible form, naming <paramref name="subformat"/>.</summary>
    private static byte[] Extensible(byte[] wav, ushort subformat, int validBits = 0, byte guidTail = 0x71)
    {
        // The chunk is searched for because other chunks may stand before it. The size check below
        // guards the fixed offsets used later, which hold for a 16-byte body only.
        var fmt = wav.AsSpan().IndexOf("fmt "u8);
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(fmt + 4)));
        // 8 bytes of chunk name and size, then the 40-byte body.
        var chunk = new byte[48];
        "fmt "u8.CopyTo(chunk);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), 40);
        wav.AsSpan(fmt + 8, 16).CopyTo(chunk.AsSpan(8));
        // This tag says that the real format is in the GUID further on, so it overwrites the plain
        // format tag just copied.
        BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(8), 0xFFFE);
        // The extension's own length: 2 bytes of valid bits, 4 of speaker mask and 16 of GUID.
        // With the 16 plain bytes and this 2-byte field it fills the 40.
        BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(24), 22);
        // Zero means "as in the file": the bits per sample are then taken from offset 22, which is
        // 8 bytes of chunk header plus 14 of body.
        BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(26), (ushort)(validBits == 0 ? BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(fmt + 22)) : validBits));
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(28), 3); // front left and right
        BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(32), subformat);
        // These 14 bytes complete the GUID begun by the two of subformat. A different guidTail
        // changes only its last byte, so a reader that looked at the subformat number alone would
        // accept the 0x55 row.
        new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, guidTail }.CopyTo(chunk.AsSpan(34));
        // Skips the old chunk, 8 + 16 bytes, and puts 48 in its place. The file grows by 24 bytes,
        // so the RIFF size has to be written again.
        var result = wav[..fmt].Concat(chunk).Concat(wav[(fmt + 24)..]).ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(4), result.Length - 8);
        return result;
    }

    /// <summary>An extensible format chunk that ends after the plain fields: it claims 18 bytes and no extension.</summary>
    private static byte[] ExtensionCut(byte[] wav)
    {
        var fmt = wav.AsSpan().IndexOf("fmt "u8);
        // 18 is the 16 plain bytes plus the extension's length field, which is set to zero next.
        // The array is changed in place, so callers pass one they own, such as the new array from
        // Extensible.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(fmt + 4), 18);
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(fmt + 24), 0);
        return wav;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_the_game_cannot_play_is_refused_with_the_reason(byte[] file, string reason)
    {
        var e = Assert.Throws<DataFileException>(() => WavReader.Read(file, "Sounds/Bad.wav", "Bad.wav"));
        Assert.Contains(reason, e.Message);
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
        // 0.8 times the stored 0.5 gives 0.4, while the pitch of 1.25 passes through unscaled. The
        // frame number is read again here, so no frame may run between the play and this check.
        Assert.Equal(new RecordingAudioBackend.Played("Ping", 0.4f, 1.25f, FrameTime.FrameCount), Assert.Single(record.Sounds));

        Sound.Muted = true;
        Sound.Play("Ping");
        // Still the one sound from before: the muted play added nothing.
        Assert.Single(record.Sounds);
        // The fallback is 0, so reading 1 shows that setting Muted really stored the choice.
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
        // Six failed plays give two warnings, one for each name, so a sound asked for again and
        // again cannot flood the log.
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
        // No backend is set in this test; five plays must leave a single notice.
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
        Assert.Equal(0f, record.MusicVolume);
        folder.Host.RunFor(0.5f);
        // Half of the one-second fade has run. The range leaves room for whole frames not landing
        // exactly on 0.5.
        Assert.InRange(record.MusicVolume, 0.4f, 0.6f);
        folder.Host.RunFor(0.6f);
        // 1.1 seconds have now run, so the fade must have stopped at the full volume and not gone
        // past it.
        Assert.Equal(1f, record.MusicVolume);

        Sound.Muted = true;
        // No frame runs between muting and this check, so the mute must reach music that is
        // already playing at once and not wait for an update.
        Assert.Equal(0f, record.MusicVolume);
        Sound.Muted = false;
        Sound.StopMusic(fadeSeconds: 0.5f);
        folder.Host.RunFor(0.6f);
        // The music is dropped only once the fade is over: 0.6 seconds cover the 0.5 asked for.
        Assert.Null(record.Music);
    }
}
