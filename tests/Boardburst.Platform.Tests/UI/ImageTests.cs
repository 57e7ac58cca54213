/*
 * Checks how an image and a label turn their settings into geometry: the part a fill leaves
 * visible, the pieces a bordered texture is cut into, and the anchors a text alignment stands for.
 * Each test builds its own component, sets properties and compares the result with numbers worked
 * out by hand. Fill and slicing meet in one test, where the rectangle from FilledPart is handed on
 * to SlicePieces. Y grows upwards throughout, so a vertical fill from origin 0 starts at the
 * bottom.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

public sealed class ImageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// engine, which Dispose then shuts down.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// NaN needs its own row because Math.Clamp passes it through unchanged; the property has to
    /// turn it into 0 itself.
    /// </summary>
    [Theory]
    [InlineData(0.37f, 0.37f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_amount_is_clamped_to_zero_to_one(float set, float expected)
    {
        var image = new SceneObject("i").AddComponent<Image>();
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    // Rectangle (10, 20, 200×100) filled to 25 %.
    [Theory]
    [InlineData(ImageFill.Horizontal, 0, 10f, 20f, 50f, 100f)]
    [InlineData(ImageFill.Horizontal, 1, 160f, 20f, 50f, 100f)]
    [InlineData(ImageFill.Vertical, 0, 10f, 20f, 200f, 25f)]
    [InlineData(ImageFill.Vertical, 1, 10f, 95f, 200f, 25f)]
    [InlineData(ImageFill.None, 0, 10f, 20f, 200f, 100f)]
    public void A_linear_fill_covers_a_band_from_its_origin(ImageFill fill, int origin, float x, float y, float w, float h)
    {
        // From origin 1 the band is measured back from the far edge: horizontally 10 + 200 - 50 =
        // 160, vertically 20 + 100 - 25 = 95. With no fill direction the amount of 0.25 is ignored
        // and the whole rectangle comes back.
        var image = new SceneObject("i").AddComponent<Image>();
        image.Fill = fill;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        Assert.Equal(new UIRect(x, y, w, h), image.FilledPart(new UIRect(10, 20, 200, 100)));
    }

    [Fact]
    public void A_radial_fill_sweeps_from_its_origin_in_its_direction()
    {
        var image = new SceneObject("i").AddComponent<Image>();
        image.Fill = ImageFill.Radial;
        image.FillOrigin = 2; // top
        image.FillAmount = 0.25f;
        // The rectangle is centred on zero, so a point's angle can be read from its signs: (30,
        // 30) lies at 45°, (-30, 30) at 135° and (30, -30) at -45°.
        var rect = new UIRect(-50, -50, 100, 100);

        // Clockwise from the top: the upper-right quarter.
        image.RadialSlice(out var start, out var sweep);
        // Angles are in degrees counter-clockwise from the right, so the top is 90 and a clockwise
        // sweep is negative: 0.25 × 360 = 90, running from 90 down to 0.
        Assert.Equal((90f, -90f), (start, sweep));
        Assert.True(image.RadialSliceContains(rect, new Vector2(30, 30)));
        Assert.False(image.RadialSliceContains(rect, new Vector2(-30, 30)));
        Assert.False(image.RadialSliceContains(rect, new Vector2(30, -30)));

        image.FillClockwise = false; // now the upper-left quarter
        Assert.True(image.RadialSliceContains(rect, new Vector2(-30, 30)));
        Assert.False(image.RadialSliceContains(rect, new Vector2(30, 30)));

        // The two ends of the range: an empty fill contains not even a point that was just inside,
        // and a full one contains a point that both quarters left out.
        image.FillAmount = 0f;
        Assert.False(image.RadialSliceContains(rect, new Vector2(-30, 30)));
        image.FillAmount = 1f;
        Assert.True(image.RadialSliceContains(rect, new Vector2(30, -30)));
    }

    [Theory]
    [InlineData(LabelAlignment.UpperLeft, 0f, 1f)]
    [InlineData(LabelAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(LabelAlignment.LowerRight, 1f, 0f)]
    [InlineData(LabelAlignment.UpperRight, 1f, 1f)]
    [InlineData(LabelAlignment.LowerLeft, 0f, 0f)]
    public void Text_alignment_places_the_text_in_its_rectangle(LabelAlignment alignment, float h, float v)
    {
        var label = new SceneObject("t").AddComponent<TextLabel>();
        label.Alignment = alignment;
        Assert.Equal((h, v), (label.HorizontalAnchor, label.VerticalAnchor));
    }

    /// <summary>A pill texture of 256×80 with 40-pixel round ends, sliced on its ends only.</summary>
    private static Image Pill()
    {
        var image = new SceneObject("pill").AddComponent<Image>();
        image.Texture = new Boardburst.Platform.Rendering.Texture(256, 80);
        // X and Z cut off the left and right ends. Y and W are zero, so there is a single row, and
        // a pill yields at most three pieces.
        image.Border = new Vector4(40f, 0f, 40f, 0f);
        return image;
    }

    [Fact]
    public void A_sliced_pill_keeps_round_ends_at_any_width()
    {
        var image = Pill();
        // Nine entries hold the largest result, three columns by three rows. The return value says
        // how many were filled, so only those may be read.
        Span<(UIRect Part, UIRect Uv)> pieces = stackalloc (UIRect, UIRect)[9];
        // 48 high: the texture's height fits it, so each end is 40 × 48/80 = 24 wide, a half circle.
        var n = image.SlicePieces(new UIRect(10f, 20f, 600f, 48f), pieces);
        Assert.Equal(3, n);
        Assert.Equal((new UIRect(10f, 20f, 24f, 48f), new UIRect(0f, 0f, 40f / 256f, 1f)), pieces[0]);
        // The middle takes what the ends leave: 600 - 2 × 24 = 552, starting at 10 + 24 = 34.
        Assert.Equal(new UIRect(34f, 20f, 552f, 48f), pieces[1].Part);
        Assert.Equal((new UIRect(586f, 20f, 24f, 48f), new UIRect(1f - 40f / 256f, 0f, 40f / 256f, 1f)), pieces[2]);
        // Narrower than its two ends: they shrink together and meet in the middle.
        n = image.SlicePieces(new UIRect(0f, 0f, 24f, 48f), pieces);
        // Two ends of 24 would need 48, so each is halved to 12. The empty middle is left out
        // rather than returned with zero width, which makes the right end pieces[1] here.
        Assert.Equal(2, n);
        Assert.Equal(new UIRect(0f, 0f, 12f, 48f), pieces[0].Part);
        Assert.Equal(new UIRect(12f, 0f, 12f, 48f), pieces[1].Part);
    }

    [Fact]
    public void A_sliced_fill_draws_the_filled_part_with_both_ends()
    {
        var image = Pill();
        image.Fill = ImageFill.Horizontal;
        image.FillAmount = 0.5f;
        Span<(UIRect Part, UIRect Uv)> pieces = stackalloc (UIRect, UIRect)[9];
        // The fill is applied first, then the slicing. Half of 400 is 200, the ends scale by 40/80
        // to 20 wide, and the right one starts at 200 - 20 = 180.
        var n = image.SlicePieces(image.FilledPart(new UIRect(0f, 0f, 400f, 40f)), pieces);
        Assert.Equal(3, n);
        // The right end of the half-filled bar is the texture's right end, not a cut through its middle.
        Assert.Equal((new UIRect(180f, 0f, 20f, 40f), new UIRect(1f - 40f / 256f, 0f, 40f / 256f, 1f)), pieces[2]);
    }

    [Fact]
    public void Without_a_border_or_a_texture_nothing_is_sliced()
    {
        Span<(UIRect Part, UIRect Uv)> pieces = stackalloc (UIRect, UIRect)[9];
        var plain = new SceneObject("plain").AddComponent<Image>();
        // A border alone is not enough: with no texture there is nothing to cut, and SlicePieces
        // returns 0.
        plain.Border = new Vector4(10f);
        Assert.False(plain.IsSliced);
        Assert.Equal(0, plain.SlicePieces(new UIRect(0f, 0f, 100f, 100f), pieces));
        var stretched = Pill();
        stretched.Border = Vector4.Zero;
        Assert.False(stretched.IsSliced);
        // Negative border widths are raised to zero when set, so the border reads back as zero.
        stretched.Border = new Vector4(-5f, 0f, 0f, 0f);
        Assert.Equal(Vector4.Zero, stretched.Border);
    }
}
