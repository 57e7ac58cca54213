using System.Diagnostics;
using System.Globalization;

namespace Boardburst.Bench.Storage;

/// <summary>
/// What the preference store's writer thread costs in whole play: the game's own program run as
/// a player would run it (<c>--headless --autoplay N</c>, a fresh data folder each run), watched
/// from outside through /proc (Linux), so that any two builds can be compared side by side in
/// one run, alternately. For the writer thread (named "Preference store writer", "Preference stor"
/// as the system keeps it) it reads the time it spent on a CPU and its write calls; for the whole
/// process, its CPU time. The last sample is taken at most a few milliseconds before the process
/// ends.
/// </summary>
public static class StoreCostBenchmark
{
    private const string WriterName = "Preference stor";

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("store-cost reads /proc: Linux only.");
            return 2;
        }
        var attempts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var builds = new List<(string Name, string Dll)> { ("this build", Path.Combine(AppContext.BaseDirectory, "boardburst.dll")) };
        for (var i = 2; i < args.Length; i++) builds.Insert(builds.Count - 1, ($"build {i - 1} ({args[i]})", Path.GetFullPath(args[i])));
        var samples = builds.ToDictionary(b => b.Name, _ => new List<Sample>());
        Console.WriteLine($"--headless --autoplay {attempts} --seed 1, {runs} runs of each build, alternately; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the start");
        for (var run = 0; run < runs; run++)
        {
            foreach (var (name, dll) in builds)
            {
                var sample = Measure(dll, attempts);
                samples[name].Add(sample);
                Console.WriteLine($"  {name}, run {run + 1}: {sample}");
            }
        }
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        Console.WriteLine();
        Console.WriteLine("| build | wall s | process CPU s | writer CPU ms | writer share of process CPU | writer write calls | exit |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var (name, _) in builds)
        {
            var s = samples[name];
            Console.WriteLine($"| {name} | {Median(s, x => x.Wall):F2} | {Median(s, x => x.ProcessCpu):F2} | {Median(s, x => x.WriterCpu * 1000):F0} ({Min(s, x => x.WriterCpu * 1000):F0} to {Max(s, x => x.WriterCpu * 1000):F0}) | {Median(s, x => x.Share * 100):F1} % | {Median(s, x => x.WriterWrites):F0} | {string.Join(",", s.Select(x => x.ExitCode).Distinct())} |");
        }
        Console.WriteLine("(medians of the runs; the writer's CPU with its range)");
        return 0;
    }

    private static double Median(List<Sample> s, Func<Sample, double> f)
    {
        var sorted = s.Select(f).Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static double Min(List<Sample> s, Func<Sample, double> f) => s.Min(f);

    private static double Max(List<Sample> s, Func<Sample, double> f) => s.Max(f);

    private sealed record Sample(double Wall, double ProcessCpu, double WriterCpu, long WriterWrites, int ExitCode)
    {
        public double Share => ProcessCpu > 0 ? WriterCpu / ProcessCpu : 0;

        public override string ToString() =>
            $"{Wall:F2} s wall, {ProcessCpu:F2} s CPU, writer {WriterCpu * 1000:F0} ms CPU ({Share * 100:F1} %), {WriterWrites} write calls, exit {ExitCode}";
    }

    private static Sample Measure(string dll, int attempts)
    {
        var folder = Directory.CreateTempSubdirectory("boardburst-store-cost").FullName;
        try
        {
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { dll, "--headless", "--autoplay", attempts.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data-dir", folder }) info.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(info)!;
            child.OutputDataReceived += static (_, _) => { };
            child.ErrorDataReceived += static (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            var pid = child.Id;
            string? writerTask = null;
            double processCpu = 0, writerCpu = 0;
            long writes = 0;
            var ticks = 100.0;
            while (!child.HasExited)
            {
                try
                {
                    writerTask ??= FindWriter(pid);
                    processCpu = ProcessCpu(pid, ticks);
                    if (writerTask is not null)
                    {
                        writerCpu = OnCpuSeconds(writerTask);
                        writes = WriteCalls(writerTask);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
                {
                    // The process ended between two reads: the last sample stands.
                }
                Thread.Sleep(2);
            }
            child.WaitForExit();
            return new Sample(clock.Elapsed.TotalSeconds, processCpu, writerCpu, writes, child.ExitCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string? FindWriter(int pid)
    {
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == WriterName) return task;
        return null;
    }

    /// <summary>User and system time of the whole process, from /proc/PID/stat.</summary>
    private static double ProcessCpu(int pid, double ticksPerSecond)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The fields after the command name, which is in parentheses and may hold spaces.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / ticksPerSecond;
    }

    /// <summary>Nanoseconds the task ran on a CPU (the first field of its schedstat), in seconds.</summary>
    private static double OnCpuSeconds(string task) =>
        long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture) / 1e9;

    private static long WriteCalls(string task)
    {
        foreach (var line in File.ReadAllLines(Path.Combine(task, "io")))
            if (line.StartsWith("syscw: ", StringComparison.Ordinal)) return long.Parse(line[7..], CultureInfo.InvariantCulture);
        return 0;
    }
}
