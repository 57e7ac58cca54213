/*
 * Compares the position and size of two rectangles, each of the four differences within the
 * tolerance; a NaN fails, because comparisons with it are false.
 */
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.UI;

internal static class UIAssert
{
    public static void Near(UIRect expected, UIRect actual, float tolerance = 0.01f) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
}
