using System.Globalization;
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
        }
    }

    private static string _title = AppInfo.ProductName;
    private static string? _titleStart;
    private static int _titleNumber;

    /// <summary>
    /// Sets the caption to <paramref name="start"/> followed by <paramref name="number"/>. The text
    /// is put together when the caption is first read, so that a host without a window, which
    /// never reads it, makes no string when the number changes.
    /// </summary>
    public static void SetTitle(string start, int number)
    {
        ArgumentNullException.ThrowIfNull(start);
        _titleStart = start;
        _titleNumber = number;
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
