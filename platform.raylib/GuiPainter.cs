/*
 * Draws GUI rectangles and text by flipping bottom-up GUI coordinates into raylib's top-down
 * pixels; measuring shares the drawing's size rule and font cache, so widths match.
 */
using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Gui;
using Boardburst.Platform.UI;
using Raylib_cs;
using Color = Boardburst.Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Boardburst.Platform.Raylib;

/// <summary>The immediate-mode GUI drawn with the drawing library's 2D calls and the bundled font.</summary>
internal sealed class GuiPainter : IGuiPainter, IDisposable
{
    private readonly FontCache _fonts = new();

    public void FillRect(UIRect rect, Color color)
    {
        // Y is the lower edge: on a 600-high screen, Y 10 and height 20 give top 570.
        var top = Screen.Height - (rect.Y + rect.Height);
        RL.DrawRectangleRec(new Rectangle(rect.X, top, rect.Width, rect.Height), RaylibSpace.Color(color));
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        var size = PixelSize(fontSize);
        var font = _fonts.Get((string?)null, size);
        // Whole pixels, so the atlas's texels land one to one.
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(Screen.Height - topLeft.Y + (fontSize * 1.3f - size) * 0.5f));
        RL.DrawTextEx(font, text, at, size, 0f, RaylibSpace.Color(color));
    }

    public float TextWidth(string text, float fontSize)
    {
        var size = PixelSize(fontSize);
        return RL.MeasureTextEx(_fonts.Get((string?)null, size), text, size, 0f).X;
    }

    /// <summary>
    /// Whole sizes bound the number of cached atlases; halves round to even, so 12.5 gives 12.
    /// </summary>
    private static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), 6, 128);

    public void Dispose() => _fonts.Dispose();
}
