namespace Boardburst.Balance;

/// <summary>
/// Percentiles by linear interpolation between the two nearest ranks: of n sorted values x₀ … xₙ₋₁,
/// the p-th percentile is x at rank h = (n − 1)·p, taken part of the way from x⌊h⌋ to x⌈h⌉. So the
/// median of 1, 2, 3, 10 is 2.5 and its 10th percentile 1.3.
/// </summary>
/// <remarks>
/// A career that never got somewhere is a value larger than every other (null here): it ranks
/// last, and a percentile that falls on or beside it is "never" (null) too. So the 90th
/// percentile of a goal that one career in five missed is never, not the 90th percentile of
/// the four that made it.
/// </remarks>
public static class Percentiles
{
    public static double? Of(IReadOnlyCollection<double?> values, double p)
    {
        if (values.Count == 0) return null;
        if (p is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(p), p, "a percentile is between 0 and 1");
        var sorted = values.OrderBy(static v => v ?? double.PositiveInfinity).ToArray();
        var h = (sorted.Length - 1) * p;
        var lo = (int)Math.Floor(h);
        var hi = (int)Math.Ceiling(h);
        if (sorted[lo] is not { } low) return null;
        if (lo == hi) return low;
        if (sorted[hi] is not { } high) return null;
        return low + (h - lo) * (high - low);
    }

    public static double? Of(IReadOnlyCollection<double> values, double p) => Of(values.Select(static v => (double?)v).ToArray(), p);

    public static double? Median(IReadOnlyCollection<double> values) => Of(values, 0.5);
}
