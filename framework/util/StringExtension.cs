using System.Globalization;

namespace Torvex;

/// <summary>Changes the case of a string's first character.</summary>
public static class StringExtension
{
    /// <summary>The first character lower-cased under the current culture; an empty or null string comes back unchanged.</summary>
    public static string? FirstCharToLower(this string? input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        var first = char.ToLower(input[0], CultureInfo.CurrentCulture);
        return string.Concat(new ReadOnlySpan<char>(in first), input.AsSpan(1));
    }

    /// <summary>The first character upper-cased under the current culture; an empty or null string comes back unchanged.</summary>
    public static string? FirstCharToUpper(this string? input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        var first = char.ToUpper(input[0], CultureInfo.CurrentCulture);
        return string.Concat(new ReadOnlySpan<char>(in first), input.AsSpan(1));
    }
}
