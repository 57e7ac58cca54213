using System.Globalization;

namespace Torvex;

/// <summary>Changes the case of a string's first character.</summary>
public static class StringExtension
{
    /// <summary>The first character lower-cased under the current culture; an empty or null string comes back unchanged.</summary>
    public static string? FirstCharToLower(this string? input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        return char.ToLower(input[0], CultureInfo.CurrentCulture).ToString() + input.Substring(1);
    }

    /// <summary>The first character upper-cased under the current culture; an empty or null string comes back unchanged.</summary>
    public static string? FirstCharToUpper(this string? input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        return char.ToUpper(input[0], CultureInfo.CurrentCulture).ToString() + input.Substring(1);
    }
}
