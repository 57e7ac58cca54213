/*
 * Draws three PNG charts from the careers that succeeded, with the attempt number along the x
 * axis. Each chart goes through the same path: a titled plot is made, the rows are pooled by
 * attempt into a median line and a percentile band, and the plot is saved with its legend. A chart
 * without values is still saved, only without line and band.
 */
using ScottPlot;

namespace Boardburst.Balance;

/// <summary>
/// The three charts of a run: boards struck, the balance and the climb time over the attempts,
/// each as the median over the careers with a band from the 10th to the 90th percentile.
/// </summary>
public static class BalanceCharts
{
    public const int Width = 1200, Height = 640;

    /// <summary>A font every machine of the project has (the test script installs it), so the charts read the same everywhere.</summary>
    public const string FontName = "DejaVu Sans";

    private static readonly Color Line = Color.FromHex("#E8590C");
    private static readonly Color Band = Color.FromHex("#E8590C").WithAlpha(0.22);
    private static readonly Color Mark = Color.FromHex("#1971C2");

    /// <summary>Writes boards.png, balance.png and climb.png into <paramref name="folder"/>; returns their paths.</summary>
    public static string[] Write(string folder, IReadOnlyList<CareerResult> careers, int attempts)
    {
        var good = careers.Where(static c => c.Succeeded).ToArray();
        var trophies = good.SelectMany(static c => c.Rows.Where(static r => r.Outcome == AttemptOutcome.Trophy)).ToArray();
        var paths = new[] { Path.Combine(folder, "boards.png"), Path.Combine(folder, "balance.png"), Path.Combine(folder, "climb.png") };

        var boards = Chart("Boards struck per attempt (good drops)", "boards struck");
        // A failed drop gives null rather than 0, so it is left out of the percentiles instead of
        // pulling them down.
        Bands(boards, good, attempts, static r => r.GoodDrop ? r.Boards : null);
        // The fixed range keeps the trophy marks, set at 100, clear of the top edge.
        boards.Axes.SetLimitsY(0, 105);
        if (trophies.Length > 0)
        {
            var marks = boards.Add.ScatterPoints(trophies.Select(static t => (double)t.Attempt).ToArray(), trophies.Select(static _ => 100.0).ToArray(), Mark);
            marks.MarkerShape = MarkerShape.FilledTriangleDown;
            marks.MarkerSize = 9;
            marks.LegendText = "a career's trophy";
        }
        Finish(boards, paths[0]);

        var balance = Chart("Balance at the start of each attempt", "coins");
        Bands(balance, good, attempts, static r => r.BalanceStart);
        Finish(balance, paths[1]);

        var climb = Chart("Climb time at the drop", "seconds");
        Bands(climb, good, attempts, static r => r.ClimbSeconds);
        Finish(climb, paths[2]);
        return paths;
    }

    private static Plot Chart(string title, string yLabel)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title);
        plot.XLabel("attempt");
        plot.YLabel(yLabel);
        return plot;
    }

    /// <summary>
    /// Pools one value per row across the careers. If 10 careers reach attempt 3 and 2 of them give
    /// null there, that point rests on the other 8.
    /// </summary>
    private static void Bands(Plot plot, CareerResult[] careers, int attempts, Func<AttemptRow, double?> value)
    {
        var xs = new List<double>();
        var lows = new List<double>();
        var mids = new List<double>();
        var highs = new List<double>();
        // Attempts count from 1, so the extra slot lets the attempt number serve as the index;
        // slot 0 is not drawn.
        var byAttempt = new List<double>[attempts + 1];
        for (var i = 0; i <= attempts; i++) byAttempt[i] = [];
        foreach (var c in careers)
        {
            foreach (var r in c.Rows)
            {
                if (r.Attempt > attempts || value(r) is not { } v) continue;
                byAttempt[r.Attempt].Add(v);
            }
        }
        for (var a = 1; a <= attempts; a++)
        {
            var values = byAttempt[a];
            // An attempt without values adds no point, which keeps the four lists in step and lets
            // the line run straight on to the next attempt that has some.
            if (values.Count == 0) continue;
            xs.Add(a);
            lows.Add(Percentiles.Of(values, 0.1)!.Value);
            mids.Add(Percentiles.Of(values, 0.5)!.Value);
            highs.Add(Percentiles.Of(values, 0.9)!.Value);
        }
        if (xs.Count == 0) return;
        // The band is added before the median so that the line lies on top of it.
        var band = plot.Add.FillY(xs.ToArray(), lows.ToArray(), highs.ToArray());
        band.FillColor = Band;
        band.LineWidth = 0;
        band.LegendText = "10th to 90th percentile";
        var median = plot.Add.ScatterLine(xs.ToArray(), mids.ToArray(), Line);
        median.LineWidth = 2.5f;
        median.LegendText = "median";
    }

    private static void Finish(Plot plot, string path)
    {
        plot.ShowLegend(Alignment.LowerRight);
        plot.SavePng(path, Width, Height);
    }
}
