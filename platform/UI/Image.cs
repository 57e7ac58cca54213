using System.Numerics;
using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.UI;

/// <summary>
/// A coloured rectangle, optionally textured, that can show only part of itself: a band or a
/// pie slice of the size given by <see cref="FillAmount"/> (progress bars, timers).
/// </summary>
public sealed class Image : Graphic
{
    [SceneField] private Texture? texture;
    [SceneField] private ImageFill fill;
    [SceneField] private float fillAmount = 1f;
    [SceneField] private int fillOrigin;
    [SceneField] private bool fillClockwise = true;

    /// <summary>The texture stretched over the rectangle, tinted by the colour; null for a plain colour.</summary>
    public Texture? Texture
    {
        get => texture;
        set => texture = value;
    }

    public ImageFill Fill
    {
        get => fill;
        set => fill = value;
    }

    /// <summary>The share drawn, 0 to 1. Values outside are clamped, and NaN counts as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="ImageFill"/> for the meaning per method. Out of range values wrap.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    /// <summary>Direction of a radial fill, looking at the screen.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    /// <summary>
    /// The part of <paramref name="rect"/> a horizontal or vertical fill covers (the whole
    /// rectangle for no fill or a radial one).
    /// </summary>
    public UIRect FilledPart(UIRect rect)
    {
        var amount = fill == ImageFill.None ? 1f : FillAmount;
        switch (fill)
        {
            case ImageFill.Horizontal:
            {
                var w = rect.Width * amount;
                return (fillOrigin & 1) == 0 ? rect with { Width = w } : new UIRect(rect.X + rect.Width - w, rect.Y, w, rect.Height);
            }
            case ImageFill.Vertical:
            {
                var h = rect.Height * amount;
                return (fillOrigin & 1) == 0 ? rect with { Height = h } : new UIRect(rect.X, rect.Y + rect.Height - h, rect.Width, h);
            }
            default:
                return rect;
        }
    }

    /// <summary>
    /// The slice of a radial fill: the start angle and the signed sweep in degrees, counted
    /// anticlockwise from the +x axis with y up (a clockwise fill has a negative sweep).
    /// </summary>
    public void RadialSlice(out float startDegrees, out float sweepDegrees)
    {
        startDegrees = (((fillOrigin % 4) + 4) % 4) switch
        {
            0 => -90f,
            1 => 0f,
            2 => 90f,
            _ => 180f,
        };
        var sweep = 360f * FillAmount;
        sweepDegrees = fillClockwise ? -sweep : sweep;
    }

    /// <summary>True when the point (in the rectangle's space) lies in the drawn part of a radial fill.</summary>
    public bool RadialSliceContains(UIRect rect, Vector2 point)
    {
        RadialSlice(out var start, out var sweep);
        if (MathF.Abs(sweep) >= 360f) return true;
        var d = point - rect.Center;
        if (d == Vector2.Zero) return sweep != 0f;
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        var along = sweep >= 0f ? angle - start : start - angle;
        along = ((along % 360f) + 360f) % 360f;
        return along < MathF.Abs(sweep);
    }
}
