using Boardburst.Platform.Rendering;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class LetterboxTests
{
    public static TheoryData<int, int, Letterbox> Windows => new()
    {
        // The portrait window itself and its doubles: no bars.
        { 540, 960, new Letterbox(0, 0, 540, 960) },
        { 1080, 1920, new Letterbox(0, 0, 1080, 1920) },
        // Wide windows: bars left and right, the picture as tall as the window.
        { 1280, 720, new Letterbox(437, 0, 405, 720) },
        { 1280, 1024, new Letterbox(352, 0, 576, 1024) },
        { 1920, 1080, new Letterbox(656, 0, 608, 1080) },
        // Narrower than portrait: bars above and below.
        { 450, 960, new Letterbox(0, 80, 450, 800) },
        { 300, 1000, new Letterbox(0, 233, 300, 533) },
        // Within a pixel of the portrait shape: filled, not a one-pixel seam.
        { 541, 960, new Letterbox(0, 0, 541, 960) },
        { 540, 961, new Letterbox(0, 0, 540, 961) },
        // Tiny windows still get a picture of at least one pixel.
        { 1, 1, new Letterbox(0, 0, 1, 1) },
        { 100, 1, new Letterbox(49, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_picture_is_the_largest_centred_portrait_rectangle(int width, int height, Letterbox expected)
    {
        var box = Letterbox.Fit(width, height);
        Assert.Equal(expected, box);
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= width && box.Y + box.Height <= height);
        Assert.Equal(box == new Letterbox(0, 0, width, height), box.Fills(width, height));
    }

    [Theory]
    [InlineData(0, 960)]
    [InlineData(540, 0)]
    [InlineData(-5, 10)]
    public void A_window_without_area_is_refused(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Letterbox.Fit(width, height));

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Proportions_that_are_not_a_positive_number_are_refused(float aspect) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Letterbox.Fit(540, 960, aspect));
}
