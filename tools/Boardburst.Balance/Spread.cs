namespace Boardburst.Balance;

/// <summary>The 10th percentile, the median and the 90th percentile of some careers, and how many of them never got there.</summary>
public readonly record struct Spread(double? P10, double? Median, double? P90, int Never, int Count)
{
    public static Spread Of(IReadOnlyCollection<double?> values) => new(
        Percentiles.Of(values, 0.1),
        Percentiles.Of(values, 0.5),
        Percentiles.Of(values, 0.9),
        values.Count(static v => v is null),
        values.Count);

    public static Spread Of(IEnumerable<double> values) => Of(values.Select(static v => (double?)v).ToArray());

    /// <summary>"median (p10–p90)", with "never" where a percentile falls among the careers that never got there.</summary>
    public string Format(string number = "0")
    {
        if (Count == 0) return "–";
        string F(double? v) => v is { } x ? x.ToString(number, System.Globalization.CultureInfo.InvariantCulture) : "never";
        return $"{F(Median)} ({F(P10)}–{F(P90)})";
    }
}
