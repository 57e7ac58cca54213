namespace Boardburst.Platform;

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
        get => _title;
        set => _title = string.IsNullOrWhiteSpace(value) ? AppInfo.ProductName : value;
    }

    private static string _title = AppInfo.ProductName;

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
