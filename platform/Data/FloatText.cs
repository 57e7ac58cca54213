using System.Text.Json;

namespace Boardburst.Platform.Data;

/// <summary>
/// The one spelling of the values JSON has no number for, shared by the data files and the
/// preference store: "NaN", "Infinity" and "-Infinity", written as strings and read back from
/// them. Finite values stay plain numbers in their shortest form that reads back exactly.
/// </summary>
internal static class FloatText
{
    public const string NaN = "NaN";
    public const string PositiveInfinity = "Infinity";
    public const string NegativeInfinity = "-Infinity";

    /// <summary>The string for a value that is not finite.</summary>
    public static string NonFinite(double value) => double.IsNaN(value) ? NaN : value > 0 ? PositiveInfinity : NegativeInfinity;

    /// <summary>Reads one of the three strings; false for any other text.</summary>
    public static bool TryParseNonFinite(string? text, out double value)
    {
        switch (text)
        {
            case NaN:
                value = double.NaN;
                return true;
            case PositiveInfinity:
                value = double.PositiveInfinity;
                return true;
            case NegativeInfinity:
                value = double.NegativeInfinity;
                return true;
            default:
                value = 0;
                return false;
        }
    }

    private static bool _utf8Prepared;

    /// <summary>
    /// Writes a few numbers that need a sign, a decimal point and an exponent as UTF-8 once, so
    /// that the runtime makes its UTF-8 copies of those symbols now: it makes them the first
    /// time a number needs them, which would otherwise be some frame in the middle of play
    /// (the first value of a kind the saved game ever holds).
    /// </summary>
    public static void PrepareUtf8()
    {
        // The runtime keeps those copies for the process: once is enough.
        if (_utf8Prepared) return;
        _utf8Prepared = true;
        Span<byte> digits = stackalloc byte[64];
        foreach (var value in (ReadOnlySpan<float>)[-1.5f, 1.5e-10f, 1.5e20f, -1.5e-10f])
        {
            value.TryFormat(digits, out _, default, System.Globalization.CultureInfo.InvariantCulture);
            ((double)value).TryFormat(digits, out _, default, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public static void Write(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(NonFinite(value));
    }

    public static void Write(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value)) writer.WriteNumberValue(value);
        else writer.WriteStringValue(NonFinite(value));
    }

    public static void Write(Utf8JsonWriter writer, string name, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumber(name, value);
        else writer.WriteString(name, NonFinite(value));
    }
}
