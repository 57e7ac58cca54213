/*
 * Checks the easing curves as plain functions from a time between 0 and 1 to a progress value.
 * Rules that hold for the whole enum are tested over its values: exact ends, clamping and no jump
 * near them. Further tests cover how the in, out and in-out forms relate, the overshoot of
 * OutBack, and a few values worked out by hand.
 */
using Boardburst.Platform.Tweening;

namespace Boardburst.Platform.Tests.Motion;

public sealed class EasingTests
{
    /// <summary>
    /// Read from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_exactly_at_1_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        // NaN fails ordinary range comparisons, so clamping alone need not catch it; the rule is
        // that it counts as the start.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // Continuous near the ends: no jump just inside 0 or 1.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void Each_family_mirrors_out_as_in_and_in_out_halves_them(Ease inEase, Ease outEase, Ease inOut)
    {
        for (var t = 0.05f; t < 1f; t += 0.05f)
        {
            // Out is in turned round in both directions. For the quad family at 0.25: 1 - 0.75² =
            // 0.4375.
            Assert.InRange(Easing.Evaluate(outEase, t) - (1f - Easing.Evaluate(inEase, 1f - t)), -1e-4f, 1e-4f);
            // The in-out curve is the in curve squeezed into the first half and the out curve into the second.
            var expected = t < 0.5f ? Easing.Evaluate(inEase, 2f * t) / 2f : 0.5f + Easing.Evaluate(outEase, 2f * t - 1f) / 2f;
            // For InOutQuad at 0.25 the expected value is 0.5² / 2 = 0.125. The two skipped
            // families still have to pass the midpoint check after the loop.
            if (inEase != Ease.InBack && inEase != Ease.InElastic) // those two families use a wider in-out overshoot
                Assert.InRange(Easing.Evaluate(inOut, t) - expected, -1e-4f, 1e-4f);
        }
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 3);
    }

    [Fact]
    public void Out_back_overshoots_by_about_a_tenth_before_settling()
    {
        var samples = Enumerable.Range(0, 1001).Select(i => Easing.Evaluate(Ease.OutBack, i / 1000f)).ToArray();
        var peak = samples.Max();
        Assert.InRange(peak, 1.09f, 1.11f);
        // The peak was taken from this same array, so searching for the exact float finds it; the
        // index over 1000 is its time.
        var peakAt = Array.IndexOf(samples, peak) / 1000f;
        Assert.InRange(peakAt, 0.5f, 0.8f);
        Assert.All(samples, v => Assert.True(v >= 0f));
        Assert.Equal(1f, samples[^1]);
    }

    /// <summary>
    /// Values from the formulas, to five decimals: InOutCubic at 0.25 is 4 * 0.25³ = 0.0625, and
    /// OutSine at 0.5 is the sine of 45 degrees.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Known_values(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
}
