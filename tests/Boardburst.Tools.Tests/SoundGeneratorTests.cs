/*
 * Checks the sounds that SoundSynth makes from a kind name: their length, sample rate, peak level
 * and quiet ending. It also compares them with the files kept under assets, which must be exactly
 * what the generator produces.
 */
using Boardburst.Platform.Audio;
using Boardburst.SoundGen;

namespace Boardburst.Tools.Tests;

public sealed class SoundGeneratorTests
{
    // Each sound's length in seconds: effects short enough to overlap in play, the music a loop.
    [Theory]
    [InlineData("Tap", 0.03, 0.15)]
    [InlineData("Drop", 0.2, 0.6)]
    [InlineData("Thump", 0.15, 0.5)]
    [InlineData("Burst", 0.2, 0.7)]
    [InlineData("Coin", 0.08, 0.3)]
    [InlineData("Whoosh", 0.3, 1.0)]
    [InlineData("Land", 0.15, 0.6)]
    [InlineData("Win", 0.5, 1.5)]
    [InlineData("Fail", 0.4, 1.2)]
    [InlineData("Purchase", 0.2, 0.6)]
    [InlineData("Music", 6.0, 12.0)]
    public void Every_sound_renders_to_a_wav_of_its_length_at_its_peak_level(string kind, double minSeconds, double maxSeconds)
    {
        var samples = SoundSynth.Render(kind);
        // Length and sample rate are read back from the encoded WAV, while the peak and the ending
        // are checked on the rendered samples.
        var clip = WavReader.Read(SoundSynth.ToWav(samples), kind + ".wav", kind);
        Assert.InRange(clip.LengthSeconds, minSeconds, maxSeconds);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);

        var peak = samples.Max(MathF.Abs);
        var expected = kind == "Music" ? SoundSynth.MusicPeak : SoundSynth.EffectPeak;
        Assert.Equal(expected, peak, 3);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        // No click at the end: the last samples are nearly silent.
        Assert.True(MathF.Abs(samples[^1]) < 0.02f, $"{kind} ends at {samples[^1]}");
    }

    [Fact]
    public void The_files_in_the_resource_folder_are_the_generator_s_own()
    {
        var folder = Path.Combine(RepoRoot(), "assets", "Resources", "Sounds");
        // The comparison is byte for byte, so rendering must be repeatable, and a change to the
        // synth needs these files written again.
        foreach (var kind in SoundSynth.Kinds)
            Assert.Equal(SoundSynth.ToWav(SoundSynth.Render(kind)), File.ReadAllBytes(Path.Combine(folder, kind + ".wav")));
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the nearest folder that holds the solution file.
        // Parent is null at the top of the drive, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Boardburst.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The checkout's root was not found above the test folder.");
    }

    [Fact]
    public void An_unknown_sound_is_refused_with_the_list()
    {
        var e = Assert.Throws<ArgumentException>(() => SoundSynth.Render("Trumpet"));
        // One known name in the message stands for the whole list of kinds.
        Assert.Contains("Coin", e.Message);
    }
}
