using System.Diagnostics;

namespace Boardburst.Balance;

/// <summary>A whole run of the simulator: plays the careers, then writes the table, the CSV and the charts.</summary>
public sealed class BalanceRun
{
    public required int Careers { get; init; }

    public required int Attempts { get; init; }

    public required int Jobs { get; init; }

    public required string Out { get; init; }

    /// <summary>The first career's seed; career i plays with Seed + i.</summary>
    public required int Seed { get; init; }

    /// <summary>The game's program: its .dll (run by the dotnet host) or an executable.</summary>
    public required string Game { get; init; }

    public bool KeepLogs { get; init; }

    /// <summary>
    /// How long a career may take: a minute to start (a loaded machine starts slowly) and three
    /// seconds per attempt, some fifty times what an attempt takes on an idle machine.
    /// </summary>
    public static TimeSpan TimeoutFor(int attempts) => TimeSpan.FromSeconds(60 + 3.0 * attempts);

    /// <summary>
    /// Frames a career may run: ten minutes of game time per attempt. A bot that stops playing
    /// ends its run there (and the career is reported short) instead of running for ever.
    /// </summary>
    public static long FrameCapFor(int attempts) => 6_000 + 36_000L * attempts;

    public string SummaryPath => Path.Combine(Out, "summary.md");

    public string CsvPath => Path.Combine(Out, "attempts.csv");

    /// <summary>Plays and reports; returns the process's exit code: 0, or 1 when a career failed.</summary>
    public async Task<int> RunAsync(TextWriter output, TextWriter progress, bool progressIsTerminal, CancellationToken cancel)
    {
        Directory.CreateDirectory(Out);
        var careersFolder = Path.Combine(Out, "careers");
        var plans = Enumerable.Range(0, Careers)
            .Select(i => new CareerPlan(i, unchecked(Seed + i), Attempts, Path.Combine(careersFolder, $"seed-{unchecked(Seed + i)}")))
            .ToArray();
        var runner = new CareerRunner(StartInfo, Jobs, plan => TimeoutFor(plan.Attempts), KeepLogs);
        var clock = Stopwatch.StartNew();
        var line = new ProgressLine(progress, progressIsTerminal, Careers);
        var failed = 0;
        runner.CareerEnded += result =>
        {
            if (!result.Succeeded)
            {
                failed++;
                line.Interrupt(result.Failure!);
            }
            line.CareerEnded(runner.Running, failed, clock.Elapsed);
        };
        progress.WriteLine($"Playing {Careers} careers of {Attempts} attempts, {Jobs} at a time (seeds {Seed} to {unchecked(Seed + Careers - 1)})...");
        using var ticker = new Timer(_ => line.Tick(runner.Running, Volatile.Read(ref failed), clock.Elapsed), null, 1000, 1000);
        var results = await runner.RunAsync(plans, cancel).ConfigureAwait(false);
        await ticker.DisposeAsync().ConfigureAwait(false);
        line.Done(clock.Elapsed);

        var played = results.Where(static r => r.Succeeded).ToArray();
        if (played.Length > 0)
        {
            AttemptCsv.Write(CsvPath, played.SelectMany(static r => r.Rows));
            var summary = BalanceSummary.From(played, Attempts).ToMarkdown();
            File.WriteAllText(SummaryPath, summary);
            var charts = BalanceCharts.Write(Out, played, Attempts);
            output.Write(summary);
            output.WriteLine();
            output.WriteLine($"Wrote {SummaryPath}, {CsvPath}, {string.Join(", ", charts)}.");
        }
        if (failed > 0)
        {
            progress.WriteLine($"{failed} of {Careers} careers failed (above, with their seeds); the figures leave them out.");
            return 1;
        }
        if (!KeepLogs && Directory.Exists(careersFolder) && !Directory.EnumerateFileSystemEntries(careersFolder).Any()) Directory.Delete(careersFolder);
        return 0;
    }

    private ProcessStartInfo StartInfo(CareerPlan plan)
    {
        var dll = Game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? DotnetHost() : Game);
        if (dll) start.ArgumentList.Add(Game);
        foreach (var a in new[]
                 {
                     "--headless", "--autoplay", plan.Attempts.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--seed", plan.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--data-dir", plan.DataDir, "--events", plan.EventsPath,
                     "--frames", Math.Min(int.MaxValue, FrameCapFor(plan.Attempts)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                 })
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    /// <summary>The dotnet host this program runs on, or the one on the PATH when it was started by its own launcher.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
