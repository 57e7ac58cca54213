using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Boardburst.Bench;

/// <summary>
/// The resident memory of the game in its window over a long session, as a player runs it: the
/// app itself (its own program, 60 frames a second, a 540×960 window) started as a separate
/// process for each of three runs side by side in one virtual screen: the bot playing
/// ATTEMPTS attempts, the same window left on the aiming view, and the demo scene. Each run's
/// resident set (and its anonymous part) is read every INTERVAL seconds from /proc until the
/// bots' runs end. Further builds play the same attempts beside them, each given as
/// [NAME=]PATH[,VAR=VALUE...]: a player build's executable, another build's boardburst.dll, or a
/// folder holding either, with VAR=VALUE pairs set in its environment (a runtime or C library
/// setting tried without building again); with --all-windows each of them also shows the idle
/// aiming view and the demo scene. A build named "before" (or "before-...") is shown for
/// comparison and left out of the goal. Goal: flat within 1 MB after the first minute. Linux
/// only (it reads /proc); needs a display (run under xvfb-run).
/// </summary>
public static partial class WindowMemoryBenchmark
{
    private const long GoalBytes = 1 << 20;

    private sealed record Build(string Name, string Program, IReadOnlyDictionary<string, string> Environment, bool Compared);

    /// <summary>One of the app's runs; started again when its window could not reach the virtual screen.</summary>
    private sealed class Session(string name, Build build, bool bot, string[] arguments)
    {
        public string Name { get; } = name;
        public Build Build { get; } = build;
        public bool Bot { get; } = bot;
        public string[] Arguments { get; } = arguments;
        public Process Process { get; set; } = null!;
        public string Folder { get; set; } = "";
        public int Starts { get; set; }
        /// <summary>The frames the run reported at its end ("Ran N frames."), and when it ended.</summary>
        public int? Frames { get; set; }
        public double? EndedAt { get; set; }
        public readonly List<(double Seconds, long Rss, long Anonymous)> Samples = new();
    }

    /// <summary>A run that ends this soon after its start never played: its window did not open.</summary>
    private const double FailedStartSeconds = 30;

    /// <summary>A shared machine's display servers come and go; a window that could not open is started again, up to this often.</summary>
    private const int MaxStarts = 3;

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("The memory benchmark reads /proc.");
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal) && !a.Contains('=', StringComparison.Ordinal) && double.TryParse(a, CultureInfo.InvariantCulture, out _)).Take(2).ToList();
        var attempts = numbers.Count > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 150;
        var interval = numbers.Count > 1 ? double.Parse(numbers[1], CultureInfo.InvariantCulture) : 30;
        var allWindows = args.Contains("--all-windows", StringComparer.Ordinal);
        var builds = new List<Build> { new("", Path.Combine(AppContext.BaseDirectory, "boardburst.dll"), new Dictionary<string, string>(), false) };
        foreach (var arg in args.Where(a => a != "--all-windows").Skip(numbers.Count))
        {
            if (ParseBuild(arg) is not { } build)
            {
                Console.Error.WriteLine($"'{arg}' is not [NAME=]PATH[,VAR=VALUE...] with a boardburst executable, a boardburst.dll or a folder holding one at PATH.");
                return 2;
            }
            builds.Add(build);
        }
        var count = attempts.ToString(CultureInfo.InvariantCulture);
        var runs = new List<Session>();
        foreach (var b in builds)
        {
            var label = b.Name.Length == 0 ? "" : $", {b.Name}";
            runs.Add(Start($"autoplay {attempts}{label}", b, true, "--autoplay", count));
            if (b.Name.Length != 0 && !allWindows) continue;
            runs.Add(Start($"aiming view, idle{label}", b, false));
            runs.Add(Start($"demo scene{label}", b, false, "--demo"));
        }
        foreach (var b in builds.Skip(1))
            Console.WriteLine($"{b.Name}: {b.Program}{string.Concat(b.Environment.Select(e => $" {e.Key}={e.Value}"))}");
        var clock = Stopwatch.StartNew();
        try
        {
            var next = 0.0;
            // Until every bot has played its attempts; the idle runs are then stopped.
            while (runs.Any(r => r.Bot && !r.Process.HasExited))
            {
                var wait = next - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 1)));
                if (clock.Elapsed.TotalSeconds < next) continue;
                foreach (var r in runs)
                {
                    if (r.Process.HasExited && r.EndedAt is null) r.EndedAt = Lifetime(r.Process);
                    if (r.Process.HasExited && r.EndedAt < FailedStartSeconds && r.Starts < MaxStarts)
                    {
                        Console.WriteLine($"{r.Name}: ended {r.EndedAt:0} s after its start (exit code {r.Process.ExitCode}), before its window played; started again");
                        Launch(r);
                    }
                    if (!r.Process.HasExited && Read(r.Process.Id) is { } m) r.Samples.Add((next, m.Rss, m.Anonymous));
                }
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
                else r.EndedAt ??= Lifetime(r.Process);
                DeleteFolder(r.Folder);
            }
        }
        Print(runs, interval);
        bool failed = false, unmeasured = false;
        foreach (var r in runs)
        {
            var exit = r.Bot ? $"exit code {r.Process.ExitCode}" : "stopped";
            // The window runs at 60 frames a second at most; fewer over the run means frames were late.
            if (r.Bot && r.Frames is { } frames && r.EndedAt is { } ended)
                exit += string.Create(CultureInfo.InvariantCulture, $", {frames} frames in {ended:0} s ({frames / ended:0.0} a second)");
            if (Growth(r) is not { } g)
            {
                Console.WriteLine($"{r.Name}: too short to tell (fewer than two samples after the first minute), {exit}");
                unmeasured = true;
                continue;
            }
            Console.WriteLine($"{r.Name}: {(g.Grew >= 0 ? "+" : "")}{Mb(g.Grew)} MB resident from {g.From:0} s to {g.To:0} s, {exit}");
            // A build from before is there to compare with; the goal is the others'.
            if (!r.Build.Compared && Math.Abs(g.Grew) > GoalBytes) failed = true;
        }
        Console.WriteLine(unmeasured ? "goal not measured: the run was too short"
            : failed ? "goal missed: the resident memory moved by more than 1 MB after the first minute"
            : "goal met: flat within 1 MB after the first minute");
        return failed || unmeasured ? 1 : 0;
    }

    /// <summary>"[NAME=]PATH[,VAR=VALUE...]"; null where PATH holds no build.</summary>
    private static Build? ParseBuild(string arg)
    {
        var parts = arg.Split(',');
        var eq = parts[0].IndexOf('=', StringComparison.Ordinal);
        var path = Path.GetFullPath(eq < 0 ? parts[0] : parts[0][(eq + 1)..]);
        if (Directory.Exists(path))
            path = File.Exists(Path.Combine(path, "boardburst")) ? Path.Combine(path, "boardburst") : Path.Combine(path, "boardburst.dll");
        if (!File.Exists(path)) return null;
        var name = eq < 0 ? path : parts[0][..eq];
        if (BuildEnvironment.Parse(parts.Skip(1)) is not { } environment) return null;
        var compared = name == "before" || name.StartsWith("before-", StringComparison.Ordinal);
        return new Build(name, path, environment, compared);
    }

    private static Session Start(string name, Build build, bool bot, params string[] extra)
    {
        var session = new Session(name, build, bot, extra);
        Launch(session);
        return session;
    }

    [GeneratedRegex(@"Ran (\d+) frames?\.")]
    private static partial Regex RanFrames();

    /// <summary>Starts the session's process afresh, on a fresh data folder.</summary>
    private static void Launch(Session session)
    {
        if (session.Folder.Length > 0) DeleteFolder(session.Folder);
        var folder = Path.Combine(Path.GetTempPath(), "boardburst-memory-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var program = session.Build.Program;
        // A build's boardburst.dll runs on the installed runtime; a player build's executable on its own.
        var dll = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(dll ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var e in session.Build.Environment) start.Environment[e.Key] = e.Value;
        if (dll) start.ArgumentList.Add(program);
        foreach (var a in new[] { "--size", "540x960", "--seed", "1", "--data-dir", folder }) start.ArgumentList.Add(a);
        foreach (var a in session.Arguments) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // Read, and all but the frame count dropped: a full pipe would stop the game.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && RanFrames().Match(line) is { Success: true } m)
                session.Frames = int.Parse(m.Groups[1].ValueSpan, CultureInfo.InvariantCulture);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        session.Process = process;
        session.Folder = folder;
        session.Starts++;
        session.EndedAt = null;
        session.Frames = null;
        session.Samples.Clear();
    }

    /// <summary>From the start of an ended process to its end, in seconds, as the system noted them.</summary>
    private static double Lifetime(Process process) => (process.ExitTime - process.StartTime).TotalSeconds;

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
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
