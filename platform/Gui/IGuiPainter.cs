using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Gui;

/// <summary>
/// What a host that draws supplies to the immediate-mode GUI: filled rectangles and one line of
/// text, in screen pixels with the origin at the bottom left.
/// </summary>
public interface IGuiPainter
{
    void FillRect(UIRect rect, Color color);

    /// <summary>Draws one line of <paramref name="text"/> with its top left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>How wide <paramref name="text"/> is at <paramref name="fontSize"/>, in pixels.</summary>
    float TextWidth(string text, float fontSize);
}
