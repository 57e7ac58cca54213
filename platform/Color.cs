namespace Boardburst.Platform;

/// <summary>A linear RGBA colour with components nominally in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Blends component by component; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>Blends without clamping, so eases that overshoot carry the colour past its ends.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
    {
        // a·(1−t) + b·t rather than a + (b−a)·t: exact at both ends.
        var s = 1f - t;
        return new Color(a.R * s + b.R * t, a.G * s + b.G * t, a.B * s + b.B * t, a.A * s + b.A * t);
    }

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);
}
