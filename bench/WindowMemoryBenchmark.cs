using System.Diagnostics;
using System.Globalization;

namespace Boardburst.Bench;

/// <summary>
/// The resident memory of the game in its window over a long session, as a player runs it: the
/// app itself (its own program, 60 frames a second, a 540×960 window) started as a separate
/// process for each of three runs side by side in one virtual screen: the bot playing
/// ATTEMPTS attempts, the same window left on the aiming view, and the demo scene. Each run's
/// resident set (and its anonymous part) is read every INTERVAL seconds from /proc until the
/// bots' runs end. Further builds of the app play the same attempts beside them: a player
/// build's executable or another build's boardburst.dll; one given as before=PATH is shown for
/// comparison and left out of the goal. Goal: flat within 1 MB after the first minute. Linux
/// only (it reads /proc); needs a display (run under xvfb-run).
/// </summary>
public static class WindowMemoryBenchmark
{
    private const long GoalBytes = 1 << 20;

    private sealed class Session(string name, Process process, string folder)
    {
        public string Name { get; } = name;
        public Process Process { get; } = process;
        public string Folder { get; } = folder;
        public readonly List<(double Seconds, long Rss, long Anonymous)> Samples = new();
    }

    public static int Run(string[] args)
    {
        var attempts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 150;
        var interval = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("The memory benchmark reads /proc.");
        var app = Path.Combine(AppContext.BaseDirectory, "boardburst.dll");
        var runs = new List<Session>
        {
            Start($"autoplay {attempts}", app, "--autoplay", attempts.ToString(CultureInfo.InvariantCulture)),
            Start("aiming view, idle", app),
            Start("demo scene", app, "--demo"),
        };
        foreach (var build in args.Skip(2))
        {
            var before = build.StartsWith("before=", StringComparison.Ordinal);
            var path = Path.GetFullPath(before ? build["before=".Length..] : build);
            runs.Add(Start($"autoplay {attempts}, {(before ? "before, " : "")}{path}", path, "--autoplay", attempts.ToString(CultureInfo.InvariantCulture)));
        }
        var clock = Stopwatch.StartNew();
        try
        {
            var next = 0.0;
            // Until every bot has played its attempts; the idle runs are then stopped.
            while (runs.Any(r => r.Name.StartsWith("autoplay", StringComparison.Ordinal) && !r.Process.HasExited))
            {
                var wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 1)));
                if (clock.Elapsed.TotalSeconds < next) continue;
                foreach (var r in runs)
                    if (!r.Process.HasExited && Read(r.Process.Id) is { } m) r.Samples.Add((next, m.Rss, m.Anonymous));
                next += interval;
            }
        }
        finally
        {
            foreach (var r in runs)
            {
                if (!r.Process.HasExited)
                {
                    r.Process.Kill();
                    r.Process.WaitForExit();
                }
                try
                {
                    Directory.Delete(r.Folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
        Print(runs, interval);
        bool failed = false, unmeasured = false;
        foreach (var r in runs)
        {
            var exit = r.Name.StartsWith("autoplay", StringComparison.Ordinal) ? $"exit code {r.Process.ExitCode}" : "stopped";
            if (Growth(r) is not { } g)
            {
                Console.WriteLine($"{r.Name}: too short to tell (fewer than two samples after the first minute), {exit}");
                unmeasured = true;
                continue;
            }
            Console.WriteLine($"{r.Name}: {(g.Grew >= 0 ? "+" : "")}{Mb(g.Grew)} MB resident from {g.From:0} s to {g.To:0} s, {exit}");
            // A build from before is there to compare with; the goal is the others'.
            if (!r.Name.Contains(", before, ", StringComparison.Ordinal) && Math.Abs(g.Grew) > GoalBytes) failed = true;
        }
        Console.WriteLine(unmeasured ? "goal not measured: the run was too short"
            : failed ? "goal missed: the resident memory moved by more than 1 MB after the first minute"
            : "goal met: flat within 1 MB after the first minute");
        return failed || unmeasured ? 1 : 0;
    }

    private static Session Start(string name, string program, params string[] extra)
    {
        var folder = Path.Combine(Path.GetTempPath(), "boardburst-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // A build's boardburst.dll runs on the installed runtime; a player build's executable on its own.
        var dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) start.ArgumentList.Add(program);
        foreach (var a in new[] { "--size", "540x960", "--seed", "1", "--data-dir", folder }) start.ArgumentList.Add(a);
        foreach (var a in extra) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // Read and dropped: a full pipe would stop the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Session(name, process, folder);
    }

    /// <summary>The resident set and its anonymous part (heap, not files mapped), in bytes.</summary>
    private static (long Rss, long Anonymous)? Read(int pid)
    {
        try
        {
            long rss = -1, anonymous = -1;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anonymous = Kilobytes(line);
            return rss < 0 ? null : (rss, anonymous);
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;

    /// <summary>From the first sample after the first minute to the last: how far the resident set moved.</summary>
    private static (long Grew, double From, double To)? Growth(Session r)
    {
        var after = r.Samples.Where(s => s.Seconds >= 60).ToList();
        if (after.Count < 2) return null;
        return (after[^1].Rss - after[0].Rss, after[0].Seconds, after[^1].Seconds);
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture);

    private static void Print(List<Session> runs, double interval)
    {
        Console.WriteLine($"resident memory (MB; anonymous part in brackets), sampled every {interval:0} s, 540x960 windows");
        Console.WriteLine();
        Console.WriteLine("| s | " + string.Join(" | ", runs.Select(r => r.Name)) + " |");
        Console.WriteLine("|---|" + string.Concat(runs.Select(_ => "---|")));
        var rows = runs.Max(r => r.Samples.Count);
        for (var i = 0; i < rows; i++)
        {
            var at = runs.First(r => r.Samples.Count > i).Samples[i].Seconds;
            var cells = runs.Select(r => r.Samples.Count > i ? $"{Mb(r.Samples[i].Rss)} ({Mb(r.Samples[i].Anonymous)})" : "");
            Console.WriteLine($"| {at:0} | " + string.Join(" | ", cells) + " |");
        }
        Console.WriteLine();
    }
}
