using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.UI;

/// <summary>
/// A coloured rectangle, optionally textured, that can show only part of itself: a band or a
/// pie slice of the size given by <see cref="FillAmount"/> (progress bars, timers). A texture
/// with a <see cref="Border"/> is drawn sliced, so that its rounded ends keep their shape
/// however wide the rectangle is.
/// </summary>
public sealed class Image : Graphic
{
    [SceneField] private Texture? texture;
    [SceneField] private ImageFill fill;
    [SceneField] private float fillAmount = 1f;
    [SceneField] private int fillOrigin;
    [SceneField] private bool fillClockwise = true;
    [SceneField] private Vector4 border;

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
    /// The edges of the texture that keep their proportions, in its pixels: left, bottom, right,
    /// top. The texture's height is fitted to the rectangle's height, the edges are drawn at that
    /// scale and the middle stretches between them, so a pill stays a pill at any width (two
    /// edges that would not fit side by side shrink together). A horizontal or vertical fill of a
    /// sliced image draws the filled part as a whole image, with both of its ends. Zero (the
    /// default) stretches the texture over the rectangle.
    /// </summary>
    public Vector4 Border
    {
        get => border;
        set => border = Vector4.Max(value, Vector4.Zero);
    }

    /// <summary>True when the image is drawn in slices (<see cref="Border"/> set on a textured image).</summary>
    public bool IsSliced => texture is not null && border != Vector4.Zero && texture.Width > 0 && texture.Height > 0;

    /// <summary>
    /// The pieces of the sliced image drawn over <paramref name="rect"/>, each with the part of the
    /// texture it shows (0 to 1, v up), into <paramref name="pieces"/> (room for nine). Returns
    /// how many there are: none when the image is not sliced or the rectangle is empty.
    /// </summary>
    public int SlicePieces(UIRect rect, Span<(UIRect Part, UIRect Uv)> pieces)
    {
        if (!IsSliced || rect.Width <= 0f || rect.Height <= 0f) return 0;
        float tw = texture!.Width, th = texture.Height;
        var scale = rect.Height / th;
        // Texture pixels of each edge, never more than the texture has.
        var l = Math.Min(border.X, tw);
        var r = Math.Min(border.Z, tw - l);
        var b = Math.Min(border.Y, th);
        var t = Math.Min(border.W, th - b);
        var across = (l + r) * scale;
        var shrink = across > rect.Width ? rect.Width / across : 1f;
        var xs = (stackalloc float[] { rect.X, rect.X + l * scale * shrink, rect.X + rect.Width - r * scale * shrink, rect.X + rect.Width });
        var ys = (stackalloc float[] { rect.Y, rect.Y + b * scale, rect.Y + rect.Height - t * scale, rect.Y + rect.Height });
        var us = (stackalloc float[] { 0f, l / tw, 1f - r / tw, 1f });
        var vs = (stackalloc float[] { 0f, b / th, 1f - t / th, 1f });
        var n = 0;
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var w = xs[i + 1] - xs[i];
                var h = ys[j + 1] - ys[j];
                if (w <= 0f || h <= 0f) continue;
                pieces[n++] = (new UIRect(xs[i], ys[j], w, h), new UIRect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]));
            }
        }
        return n;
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
