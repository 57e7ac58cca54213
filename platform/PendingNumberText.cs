using System.Globalization;

namespace Boardburst.Platform;

/// <summary>
/// A number a text is to show, kept as the number until the text is read: a counter that
/// changes on every coin then makes one string per change when it is drawn, and none in a run
/// that draws nothing.
/// </summary>
internal struct PendingNumberText<T> where T : struct, IFormattable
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

    /// <summary>Makes the number's text into <paramref name="text"/> now, when one is pending; otherwise leaves it.</summary>
    public void Resolve(ref string text)
    {
        if (!_pending) return;
        _pending = false;
        text = string.Concat(_prefix, _value.ToString(_format, CultureInfo.InvariantCulture));
    }
}
