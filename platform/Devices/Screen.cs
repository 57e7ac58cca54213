using System.Globalization;
using System.Text;
using Boardburst.Platform.Files;

namespace Boardburst.Platform.Devices;

/// <summary>The size of the screen (the window's drawing area) in pixels.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 540;

    public static int Height { get; private set; } = 960;

    /// <summary>
    /// The caption of the window; a host without a window ignores it. The game writes it when
    /// what it shows changes (the level), the window host applies it before the next frame.
    /// </summary>
    public static string Title
    {
        get
        {
            if (_titleStart is { } start)
            {
                _title = string.Create(CultureInfo.InvariantCulture, $"{start}{_titleNumber}");
                _titleStart = null;
            }
            return _title;
        }
        set
        {
            _titleStart = null;
            _title = string.IsNullOrWhiteSpace(value) ? AppInfo.ProductName : value;
            TitleVersion++;
        }
    }

    /// <summary>Counts the changes of the caption: a host applies it again only when this moved on.</summary>
    public static int TitleVersion { get; private set; }

    /// <summary>
    /// Writes the caption as UTF-8 closed by a zero byte into <paramref name="into"/>, without
    /// putting a string together, for a window that takes its caption as bytes. Returns the bytes
    /// written, the zero byte included, or 0 when the caption does not fit.
    /// </summary>
    public static int WriteTitleUtf8(Span<byte> into)
    {
        int length;
        if (_titleStart is { } start)
        {
            if (!Encoding.UTF8.TryGetBytes(start, into, out length)
                || !_titleNumber.TryFormat(into[length..], out var digits, default, CultureInfo.InvariantCulture))
                return 0;
            length += digits;
        }
        else if (!Encoding.UTF8.TryGetBytes(_title, into, out length))
        {
            return 0;
        }
        if (length >= into.Length) return 0;
        into[length] = 0;
        return length + 1;
    }

    private static string _title = AppInfo.ProductName;
    private static string? _titleStart;
    private static int _titleNumber;

    /// <summary>
    /// Sets the caption to <paramref name="start"/> followed by <paramref name="number"/>. The text
    /// is put together only when <see cref="Title"/> is read: a host without a window never reads
    /// it, and the window host takes it as bytes (<see cref="WriteTitleUtf8"/>), so a change of
    /// the number in play makes no string.
    /// </summary>
    public static void SetTitle(string start, int number)
    {
        ArgumentNullException.ThrowIfNull(start);
        _titleStart = start;
        _titleNumber = number;
        TitleVersion++;
    }

    /// <summary>Raised after the size has changed, with the new width and height.</summary>
    public static event Action<int, int>? SizeChanged;

    /// <summary>Set by the host when the window is created or resized (and by the engine's start).</summary>
    internal static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}×{height} pixels is not possible.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke(width, height);
    }
}
