namespace Boardburst.SoundGen;

/// <summary>
/// Makes the game's sounds from oscillators, noise and envelopes, so that every effect can be
/// made again from this file: nothing is recorded and nothing carries a licence. Mono, 22,050 Hz.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Every sound, by the file name it is written under (without ".wav").</summary>
    public static readonly IReadOnlyList<string> Kinds =
        ["Tap", "Drop", "Thump", "Burst", "Coin", "Whoosh", "Land", "Win", "Fail", "Purchase", "Music"];

    /// <summary>The loudest sample of an effect, and of the music (which plays under the effects).</summary>
    public const float EffectPeak = 0.8f, MusicPeak = 0.45f;

    /// <summary>The samples of <paramref name="kind"/>, from −1 to 1.</summary>
    /// <exception cref="ArgumentException">Not one of <see cref="Kinds"/>.</exception>
    public static float[] Render(string kind)
    {
        if (string.IsNullOrEmpty(kind) || !Kinds.Contains(kind))
            throw new ArgumentException($"There is no sound \"{kind}\"; the sounds are {string.Join(", ", Kinds)}.", nameof(kind));
        var random = new Random(kind.Length * 7919 + kind[0]);
        var samples = kind switch
        {
            "Tap" => Make(0.07, t => Sine(1200, t) * Decay(t, 40) + Noise(random) * 0.3 * Decay(t, 120)),
            "Drop" => Make(0.4, t => Sine(Sweep(700, 220, t, 0.4), t) * 0.5 * Window(t, 0.4) + Noise(random) * 0.25 * Window(t, 0.4)),
            "Thump" => Make(0.3, t => Sine(Sweep(140, 48, t, 0.3), t) * Decay(t, 14) + Noise(random) * 0.4 * Decay(t, 90)),
            "Burst" => Make(0.45, t => Noise(random) * Decay(t, 11) + Sine(Sweep(180, 60, t, 0.45), t) * 0.8 * Decay(t, 16) + Sine(2400, t) * 0.15 * Decay(t, 30)),
            "Coin" => Make(0.18, t => (Sine(1568, t) * (t < 0.05 ? 1 : 0.2) + Sine(2093, t) * (t >= 0.05 ? 1 : 0)) * Decay(t, 18) * Attack(t, 0.002)),
            "Whoosh" => Make(0.6, t => Noise(random) * Swell(t, 0.6) * (0.6 + 0.4 * Sine(3, t)) + Sine(Sweep(200, 420, t, 0.6), t) * 0.25 * Swell(t, 0.6)),
            "Land" => Make(0.35, t => Sine(Sweep(110, 40, t, 0.35), t) * Decay(t, 10) + Noise(random) * 0.5 * Decay(t, 40)),
            "Win" => Arpeggio([523.25, 659.25, 783.99, 1046.5], 0.13, 0.5),
            "Fail" => Make(0.75, t => (Saw(t < 0.3 ? 392 : 311.13, t) * 0.5 + Sine(t < 0.3 ? 392 : 311.13, t)) * Attack(t, 0.01) * (t < 0.3 ? 1 : Decay(t - 0.3, 5)) * 0.6),
            "Purchase" => Make(0.4, t => Sine(Sweep(660, 1320, t, 0.15), t) * (t < 0.15 ? 1 : 0) * 0.7 + Sine(1760, t) * (t >= 0.15 ? Decay(t - 0.15, 12) : 0) + Sine(2637, t) * (t >= 0.22 ? 0.5 * Decay(t - 0.22, 14) : 0)),
            "Music" => Music(random),
            _ => throw new ArgumentException($"There is no sound \"{kind}\"; the sounds are {string.Join(", ", Kinds)}.", nameof(kind)),
        };
        Normalise(samples, kind == "Music" ? MusicPeak : EffectPeak);
        return samples;
    }

    /// <summary>Writes <paramref name="samples"/> as a 16-bit mono WAV file.</summary>
    public static byte[] ToWav(float[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        w.Flush();
        return stream.ToArray();
    }

    private static float[] Make(double seconds, Func<double, double> at)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)SampleRate;
            // A short fade at the very end so that no effect ends in a click.
            var tail = Math.Min(1.0, (n - i) / (0.004 * SampleRate));
            samples[i] = (float)(at(t) * tail);
        }
        return samples;
    }

    private static float[] Arpeggio(double[] notes, double step, double ring)
    {
        var length = step * (notes.Length - 1) + ring;
        return Make(length, t =>
        {
            var v = 0.0;
            for (var k = 0; k < notes.Length; k++)
            {
                var start = k * step;
                if (t < start) continue;
                var u = t - start;
                v += (Sine(notes[k], u) + 0.3 * Sine(notes[k] * 2, u) + 0.15 * Triangle(notes[k], u)) * Attack(u, 0.005) * Decay(u, k == notes.Length - 1 ? 4 : 9);
            }
            return v;
        });
    }

    // A quiet, loopable tune: a pentatonic melody over a soft pad, 8 bars of 1 s. Each note ends
    // inside its own bar, so the last sample meets the first without a click.
    private static float[] Music(Random random)
    {
        double[] scale = [261.63, 293.66, 329.63, 392.0, 440.0, 523.25];
        int[] melody = [0, 2, 4, 3, 2, 4, 5, 4, 3, 1, 2, 0, 1, 3, 2, 0];
        double[] chords = [130.81, 110.0, 146.83, 98.0];
        return Make(8.0, t =>
        {
            var half = (int)(t / 0.5);
            var u = t - half * 0.5;
            var note = scale[melody[half % melody.Length]];
            var lead = (Sine(note, u) + 0.25 * Sine(note * 2, u)) * Attack(u, 0.01) * Decay(u, 5) * 0.5;
            var bar = (int)(t / 2.0);
            var v = t - bar * 2.0;
            var root = chords[bar % chords.Length];
            var pad = (Sine(root, t) + Sine(root * 1.5, t) * 0.6 + Sine(root * 2, t) * 0.4) * Swell(v, 2.0) * 0.25;
            return lead + pad;
        });
    }

    private static double Sine(double hz, double t) => Math.Sin(2 * Math.PI * hz * t);

    private static double Saw(double hz, double t) => 2 * (hz * t - Math.Floor(hz * t + 0.5));

    private static double Triangle(double hz, double t) => 2 * Math.Abs(Saw(hz, t)) - 1;

    private static double Noise(Random random) => random.NextDouble() * 2 - 1;

    private static double Decay(double t, double rate) => Math.Exp(-rate * t);

    private static double Attack(double t, double seconds) => Math.Min(1, t / seconds);

    /// <summary>Rises and falls over the sound's length (a smooth hump).</summary>
    private static double Swell(double t, double length) => Math.Sin(Math.PI * Math.Clamp(t / length, 0, 1));

    private static double Window(double t, double length) => Swell(t, length) * Math.Min(1, t / 0.01);

    /// <summary>A frequency gliding from <paramref name="from"/> to <paramref name="to"/> (the phase stays smooth because it is integrated).</summary>
    private static double Sweep(double from, double to, double t, double length)
    {
        // Phase of an exponential glide, divided by t so that Sine(Sweep(..), t) keeps the right phase.
        if (t <= 0) return from;
        var k = Math.Log(to / from) / length;
        return from * (Math.Exp(k * t) - 1) / (k * t);
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
