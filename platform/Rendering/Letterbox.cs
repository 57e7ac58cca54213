namespace Boardburst.Platform.Rendering;

/// <summary>
/// Where the game's picture sits in a window of any shape: the largest rectangle of the game's
/// portrait proportions, centred, with bars on the two other sides. The picture is never
/// stretched, so the level is framed the same in a tall phone-like window, a wide desktop one
/// and on a full screen. Pixels with the origin at the top left, as the window counts them.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>The proportions the game is laid out for: the 1080×1920 reference of the canvases.</summary>
    public const float PortraitAspect = 1080f / 1920f;

    /// <summary>The picture's rectangle in a window of <paramref name="windowWidth"/>×<paramref name="windowHeight"/>.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect = PortraitAspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(windowWidth), $"A window of {windowWidth}×{windowHeight} pixels has no room for a picture.");
        if (!(aspect > 0f) || float.IsInfinity(aspect))
            throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "The proportions must be a positive width over height.");
        var width = (int)MathF.Round(windowHeight * aspect);
        var height = (int)MathF.Round(windowWidth / aspect);
        // Within a pixel of the window's own shape a bar would be a one-pixel seam: fill instead.
        if (Math.Abs(width - windowWidth) <= 1 || Math.Abs(height - windowHeight) <= 1)
            return new Letterbox(0, 0, windowWidth, windowHeight);
        if (width < windowWidth)
        {
            width = Math.Max(1, width);
            return new Letterbox((windowWidth - width) / 2, 0, width, windowHeight);
        }
        height = Math.Max(1, height);
        return new Letterbox(0, (windowHeight - height) / 2, windowWidth, height);
    }

    /// <summary>True when the picture covers the whole window (no bars).</summary>
    public bool Fills(int windowWidth, int windowHeight) => X == 0 && Y == 0 && Width == windowWidth && Height == windowHeight;
}
