using System.Globalization;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// A number a text is to show, kept as the number until the text is read: a counter that
/// changes on every coin makes no string in a run that draws nothing, and none when it is
/// drawn either (drawing writes its characters into a buffer of the renderer's, see <see cref="Peek"/>).
/// </summary>
internal struct PendingNumberText<T> where T : struct, ISpanFormattable
{
    private string? _prefix;
    private string? _format;
    private T _value;
    private bool _pending;

    /// <summary>Shows <paramref name="prefix"/> then <paramref name="value"/> in <paramref name="format"/> (invariant culture) from the next read on.</summary>
    public void Set(T value, string? prefix, string? format)
    {
        _prefix = prefix;
        _format = format;
        _value = value;
        _pending = true;
    }

    /// <summary>A text set since wins over the number.</summary>
    public void Drop() => _pending = false;

    /// <summary>
    /// The characters of the text as it reads now, without making it: a pending number is
    /// written into <paramref name="scratch"/> (made into <paramref name="text"/> only when it
    /// does not fit), otherwise <paramref name="text"/> itself.
    /// </summary>
    public ReadOnlySpan<char> Peek(ref string text, Span<char> scratch)
    {
        if (!_pending) return text;
        var prefix = _prefix.AsSpan();
        if (prefix.Length <= scratch.Length
            && _value.TryFormat(scratch[prefix.Length..], out var written, _format, CultureInfo.InvariantCulture))
        {
            prefix.CopyTo(scratch);
            return scratch[..(prefix.Length + written)];
        }
        Resolve(ref text);
        return text;
    }

    /// <summary>Makes the number's text into <paramref name="text"/> now, when one is pending; otherwise leaves it.</summary>
    public void Resolve(ref string text)
    {
        if (!_pending) return;
        _pending = false;
        text = string.Concat(_prefix, _value.ToString(_format, CultureInfo.InvariantCulture));
    }
}
