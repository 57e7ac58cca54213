namespace Boardburst.Platform.Maths;

/// <summary>A seedable random source; the same seed gives the same sequence.</summary>
public sealed class RandomSource
{
    private const int FloatSteps = 1 << 24;

    private readonly Random _random;

    public RandomSource(int seed) => _random = new Random(seed);

    /// <summary>The engine's shared source, seeded at start-up.</summary>
    public static RandomSource Shared { get; internal set; } = new(Environment.TickCount);

    /// <summary>
    /// An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded).
    /// With the bounds reversed the result is uniform between them, <paramref name="max"/>
    /// still excluded; with equal bounds it is that bound.
    /// </summary>
    public int Range(int min, int max)
    {
        if (min < max) return (int)_random.NextInt64(min, max);
        if (min > max) return (int)_random.NextInt64((long)max + 1, (long)min + 1);
        return min;
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included (either order).</summary>
    public float Range(float min, float max)
    {
        var t = _random.Next(FloatSteps + 1) / (float)FloatSteps;
        var value = min + (max - min) * t;
        // Keep the result inside the bounds despite rounding.
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        return Math.Clamp(value, lo, hi);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);
}
