using Boardburst.Platform.Audio;
using Raylib_cs;

namespace Boardburst.Window.Tests;

/// <summary>
/// What the WAV reader accepts is what the window's audio device decodes: every sound file of
/// the reader tests that is accepted decodes there with the length the reader gives it.
/// </summary>
public sealed class AudioDecodingTests
{
    [Theory]
    [InlineData("pcm8-mono.wav")]
    [InlineData("pcm16-mono.wav")]
    [InlineData("pcm16-stereo.wav")]
    [InlineData("pcm24-stereo.wav")]
    [InlineData("pcm32-mono.wav")]
    [InlineData("float32-stereo.wav")]
    public unsafe void An_accepted_wav_file_decodes_on_the_audio_device_with_the_same_length(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Sounds", file));
        var clip = WavReader.Read(bytes, file, file);
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave), $"{file} does not decode");
            // The device's wave counts frames (one sample per channel) in SampleCount.
            Assert.Equal((clip.Frames, clip.SampleRate, clip.Channels), ((long)wave.SampleCount, (int)wave.SampleRate, (int)wave.Channels));
            // Not silence: the tone is there after decoding (the device converts every format to 16-bit samples).
            Assert.Equal(16, (int)wave.SampleSize);
            var samples = new ReadOnlySpan<short>(wave.Data, (int)(wave.SampleCount * wave.Channels));
            Assert.True(samples.ToArray().Max(s => Math.Abs((int)s)) > 8000, $"{file} decodes to silence");
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
