using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Boardburst.Bench;

/// <summary>
/// "startup [RUNS] NAME=FOLDER[,VAR=VALUE...] ...": whole builds of the game started as a player
/// starts them, side by side. Each FOLDER holds a build's <c>boardburst</c> executable (a player
/// build unpacked from its archive, or the output folder of a normal build); VAR=VALUE pairs are
/// set in its environment (a runtime setting to try without building again). Every run starts
/// each build once per measurement, in an order that turns by one build each run, each time on a
/// fresh data folder (a first start):
/// <list type="bullet">
/// <item>in the window (under a display: xvfb-run): from the launch to the first frame drawn and
/// presented ("--frames 1"), and to the first aiming frame ("--frames 102": the tower is built
/// one board per frame, then the first attempt opens), with the peak resident memory by then;</item>
/// <item>headless: the whole of "--frames 600", "--autoplay 100" and "--autoplay 1000", with the
/// bytes the game allocated after the first attempt (all threads) where the build reports them.</item>
/// </list>
/// The machine's load averages are noted before every run. Times are min / median / max.
/// </summary>
public static partial class StartupBenchmark
{
    /// <summary>The first frame that shows the aiming view: 101 loading frames build the tower, then the game screen opens.</summary>
    public const int FirstAimingFrame = 102;

    private sealed record Build(string Name, string Executable, IReadOnlyDictionary<string, string> Environment);

    private sealed record Measure(string Name, string[] Arguments, bool Window, string? Marker, bool ReadPeak);

    private static readonly Measure[] Measures =
    [
        new("first drawn frame", ["--frames", "1"], true, "Ran 1 frame.", false),
        new("first aiming frame", ["--frames", FirstAimingFrame.ToString(CultureInfo.InvariantCulture)], true, $"Ran {FirstAimingFrame} frames.", true),
        new("headless --frames 600", ["--headless", "--frames", "600"], false, null, false),
        new("headless --autoplay 100", ["--headless", "--autoplay", "100", "--seed", "1"], false, null, false),
        new("headless --autoplay 1000", ["--headless", "--autoplay", "1000", "--seed", "1"], false, null, false),
    ];

    public static int Run(string[] args)
    {
        var runs = 5;
        var builds = new List<Build>();
        string[]? only = null;
        foreach (var arg in args)
        {
            if (int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) runs = n;
            else if (arg.StartsWith("--only=", StringComparison.Ordinal)) only = arg["--only=".Length..].Split(',');
            else if (ParseBuild(arg) is { } build) builds.Add(build);
            else
            {
                Console.Error.WriteLine($"'{arg}' is not NAME=FOLDER[,VAR=VALUE...] with a boardburst executable in FOLDER.");
                return 2;
            }
        }
        if (builds.Count == 0)
        {
            Console.Error.WriteLine("usage: startup [RUNS] NAME=FOLDER[,VAR=VALUE...] ... [--only=window,600,100,1000]");
            return 2;
        }
        var measures = Measures.Where(m => only is null || only.Any(o => Selects(o, m))).ToArray();
        if (measures.Any(m => m.Window) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The window measurements need a display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 2;
        }
        var times = new Dictionary<(string Measure, string Build), List<double>>();
        var peaks = new Dictionary<string, List<double>>();
        var steady = new Dictionary<(string Measure, string Build), List<string>>();
        var loads = new List<string>();
        Console.WriteLine($"{Environment.ProcessorCount} cores; {runs} runs of {string.Join(", ", builds.Select(b => b.Name))}");
        for (var run = 0; run < runs; run++)
        {
            var load = File.ReadAllText("/proc/loadavg").Trim();
            loads.Add(load);
            Console.WriteLine($"run {run + 1}: load average {load}");
            foreach (var measure in measures)
            {
                for (var k = 0; k < builds.Count; k++)
                {
                    var build = builds[(k + run) % builds.Count];
                    var result = StartRetrying(build, measure);
                    Add(times, (measure.Name, build.Name), result.Seconds);
                    if (measure.ReadPeak) Add(peaks, build.Name, result.PeakMegabytes);
                    if (result.Steady is not null) Add(steady, (measure.Name, build.Name), result.Steady);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {measure.Name,-26} {build.Name,-12} {result.Seconds,7:F3} s{(measure.ReadPeak ? $"  peak {result.PeakMegabytes:F1} MB" : "")}{(result.Steady is null ? "" : "  " + result.Steady)}"));
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"| measure | {string.Join(" | ", builds.Select(b => b.Name + " min / median / max"))} |");
        Console.WriteLine($"|---|{string.Concat(builds.Select(_ => "---|"))}");
        foreach (var measure in measures)
        {
            Console.WriteLine($"| {measure.Name} (s) | {string.Join(" | ", builds.Select(b => Summary(times[(measure.Name, b.Name)], "F3")))} |");
            if (measure.ReadPeak)
                Console.WriteLine($"| peak resident memory by the first aiming frame (MB) | {string.Join(" | ", builds.Select(b => Summary(peaks[b.Name], "F1")))} |");
        }
        var first = builds[0].Name;
        foreach (var b in builds.Skip(1))
            foreach (var measure in measures)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{measure.Name}: {b.Name} takes {Median(times[(measure.Name, b.Name)]) / Median(times[(measure.Name, first)]):F2}× the median time of {first} ({Median(times[(measure.Name, first)]) / Median(times[(measure.Name, b.Name)]):F2}× as fast)"));
        foreach (var ((measure, build), lines) in steady)
            Console.WriteLine($"{measure}, {build}: {string.Join("; ", lines.Distinct())}");
        Console.WriteLine($"load averages (1, 5, 15 min) before each run: {string.Join(" | ", loads.Select(l => string.Join(' ', l.Split(' ').Take(3))))}");
        return 0;
    }

    private static bool Selects(string only, Measure m) => only switch
    {
        "window" => m.Window,
        "600" => m.Name.EndsWith("600", StringComparison.Ordinal),
        "100" => m.Name.EndsWith(" 100", StringComparison.Ordinal),
        "1000" => m.Name.EndsWith("1000", StringComparison.Ordinal),
        _ => false,
    };

    private static Build? ParseBuild(string arg)
    {
        var eq = arg.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0) return null;
        var parts = arg[(eq + 1)..].Split(',');
        var exe = Path.GetFullPath(Path.Combine(parts[0], "boardburst"));
        if (!File.Exists(exe)) return null;
        return BuildEnvironment.Parse(parts.Skip(1)) is { } env ? new Build(arg[..eq], exe, env) : null;
    }

    private readonly record struct Result(double Seconds, double PeakMegabytes, string? Steady);

    [GeneratedRegex(@"after the first attempt (\d+) B allocated in (\d+) frames")]
    private static partial Regex SteadyLine();

    /// <summary>
    /// A window that cannot reach the virtual screen (a shared machine's display servers come and
    /// go) is no measurement of the build: such a start is tried again, up to three times.
    /// </summary>
    private static Result StartRetrying(Build build, Measure measure)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Start(build, measure);
            }
            catch (InvalidOperationException e) when (measure.Window && attempt < 3 && (e.Message.Contains("GLFW", StringComparison.Ordinal) || e.Message.Contains("display", StringComparison.OrdinalIgnoreCase)))
            {
                Console.WriteLine($"  {measure.Name} {build.Name}: the window could not reach the display; tried again");
            }
        }
    }

    /// <summary>
    /// Starts one build for one measurement and waits for it: the time runs from just before the
    /// launch to the marker line (printed at once after the frame it names) or to the exit.
    /// </summary>
    private static Result Start(Build build, Measure measure)
    {
        var data = Directory.CreateTempSubdirectory("bb-startup").FullName;
        try
        {
            var psi = new ProcessStartInfo(build.Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in measure.Arguments) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            foreach (var (k, v) in build.Environment) psi.Environment[k] = v;
            using var p = new Process { StartInfo = psi };
            var marked = new ManualResetEventSlim();
            double markedAt = double.NaN, peak = double.NaN;
            string? steadyLine = null;
            var output = new System.Text.StringBuilder();
            var clock = new Stopwatch();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (measure.Marker is not null && !marked.IsSet && e.Data.Contains(measure.Marker, StringComparison.Ordinal))
                {
                    markedAt = clock.Elapsed.TotalSeconds;
                    // The process is still shutting down: its peak so far is the peak by the marked frame.
                    if (measure.ReadPeak) peak = PeakResidentMegabytes(p.Id);
                    marked.Set();
                }
                if (SteadyLine().Match(e.Data) is { Success: true } m) steadyLine = $"{m.Groups[1].Value} B after the first attempt in {m.Groups[2].Value} frames";
                lock (output) output.AppendLine(e.Data);
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (output) output.AppendLine(e.Data);
            };
            clock.Start();
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                p.Kill(true);
                throw new TimeoutException($"{build.Name} {measure.Name} did not finish within 10 minutes");
            }
            var exited = clock.Elapsed.TotalSeconds;
            p.WaitForExit();
            if (p.ExitCode != 0 || (measure.Marker is not null && !marked.IsSet) || (measure.ReadPeak && double.IsNaN(peak)))
            {
                lock (output) throw new InvalidOperationException($"{build.Name} {measure.Name}: exit {p.ExitCode}, marker {(marked.IsSet ? "seen" : "not seen")}, peak {(double.IsNaN(peak) ? "not read" : "read")}:\n{output}");
            }
            return new Result(measure.Marker is null ? exited : markedAt, peak, steadyLine);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static double PeakResidentMegabytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Replace(" kB", "", StringComparison.Ordinal), CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException)
        {
            // Gone already: the caller reports the run as failed.
        }
        return double.NaN;
    }

    private static void Add<TKey, TValue>(Dictionary<TKey, List<TValue>> into, TKey key, TValue value) where TKey : notnull
    {
        if (!into.TryGetValue(key, out var list)) into[key] = list = new List<TValue>();
        list.Add(value);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Summary(List<double> values, string format) =>
        string.Create(CultureInfo.InvariantCulture, $"{values.Min().ToString(format, CultureInfo.InvariantCulture)} / {Median(values).ToString(format, CultureInfo.InvariantCulture)} / {values.Max().ToString(format, CultureInfo.InvariantCulture)}");
}
