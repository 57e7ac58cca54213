using System.Text.RegularExpressions;

namespace Boardburst.Platform.Logging;

/// <summary>The rich-text markup of log lines (<c>&lt;b&gt;</c>, <c>&lt;color=cyan&gt;</c>), which plain sinks leave out.</summary>
internal static partial class RichText
{
    /// <summary>The line without its bold, italic, colour and size tags; other angle brackets stay.</summary>
    public static string Strip(string message) => message.Contains('<') ? Tags().Replace(message, "") : message;

    [GeneratedRegex("</?(?:b|i|color|size)(?:=[^<>]*)?>", RegexOptions.CultureInvariant)]
    private static partial Regex Tags();
}
