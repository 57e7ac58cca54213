using System.Diagnostics;

namespace Boardburst.Balance;

/// <summary>
/// Plays careers, one process each and at most <c>jobs</c> at once, and reads their events
/// logs. A career that crashes, hangs past its time limit or stops short is reported with its
/// seed and its last lines; the others go on.
/// </summary>
public sealed class CareerRunner
{
    /// <summary>Lines of a career's own output kept for a report.</summary>
    public const int TailLines = 8;

    /// <summary>Lines of a career's events log shown in a report.</summary>
    public const int TailEvents = 4;

    private readonly Func<CareerPlan, ProcessStartInfo> _start;
    private readonly int _jobs;
    private readonly Func<CareerPlan, TimeSpan> _timeout;
    private readonly bool _keepLogs;

    /// <param name="start">How a career's process is started (the game, or a stand-in in tests).</param>
    /// <param name="timeout">How long a career may take before it counts as hung and is ended.</param>
    /// <param name="keepLogs">Keep every career's folder; otherwise only the folders of careers that failed stay.</param>
    public CareerRunner(Func<CareerPlan, ProcessStartInfo> start, int jobs, Func<CareerPlan, TimeSpan> timeout, bool keepLogs)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jobs, 1);
        _start = start;
        _jobs = jobs;
        _timeout = timeout;
        _keepLogs = keepLogs;
    }

    /// <summary>Told of every career as it ends (from any thread, one call at a time).</summary>
    public event Action<CareerResult>? CareerEnded;

    /// <summary>Careers running now.</summary>
    public int Running => Volatile.Read(ref _running);

    private int _running;
    private readonly object _endLock = new();

    /// <summary>
    /// Plays all <paramref name="careers"/>; the results come back in the same order. When
    /// <paramref name="cancel"/> fires, the careers running are ended (and reported as stopped),
    /// no more are started, and the cancellation is thrown once all have ended.
    /// </summary>
    public async Task<CareerResult[]> RunAsync(IReadOnlyList<CareerPlan> careers, CancellationToken cancel)
    {
        var results = new CareerResult[careers.Count];
        using var slots = new SemaphoreSlim(_jobs);
        var started = new List<Task>();
        try
        {
            for (var i = 0; i < careers.Count; i++)
            {
                var index = i;
                await slots.WaitAsync(cancel).ConfigureAwait(false);
                started.Add(Task.Run(async () =>
                {
                    try
                    {
                        Interlocked.Increment(ref _running);
                        var result = await PlayAsync(careers[index], cancel).ConfigureAwait(false);
                        results[index] = result;
                        Interlocked.Decrement(ref _running);
                        lock (_endLock) CareerEnded?.Invoke(result);
                    }
                    finally
                    {
                        slots.Release();
                    }
                }, CancellationToken.None));
            }
        }
        finally
        {
            // Whatever happens, no career's process outlives the run.
            await Task.WhenAll(started).ConfigureAwait(false);
        }
        cancel.ThrowIfCancellationRequested();
        return results;
    }

    private async Task<CareerResult> PlayAsync(CareerPlan plan, CancellationToken cancel)
    {
        // Every career starts from an empty store: whatever an earlier run left there goes.
        if (Directory.Exists(plan.DataDir)) Directory.Delete(plan.DataDir, recursive: true);
        Directory.CreateDirectory(plan.DataDir);
        var start = _start(plan);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        var tail = new Queue<string>();
        var output = new StreamWriter(plan.OutputPath);
        void Keep(string? line)
        {
            if (line is null) return;
            lock (tail)
            {
                output.WriteLine(line);
                tail.Enqueue(line);
                if (tail.Count > TailLines) tail.Dequeue();
            }
        }

        var clock = Stopwatch.StartNew();
        string? failure = null;
        using (var process = new Process { StartInfo = start })
        {
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            try
            {
                process.Start();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                output.Dispose();
                return new CareerResult { Plan = plan, Failure = $"{Name(plan)} could not be started: {e.Message}" };
            }
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var limit = _timeout(plan);
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            deadline.CancelAfter(limit);
            try
            {
                await process.WaitForExitAsync(deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The career's own process and whatever it started: nothing else is touched.
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended by itself in the meantime.
                }
                await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
                failure = cancel.IsCancellationRequested
                    ? $"{Name(plan)} was stopped"
                    : $"{Name(plan)} hung: it had not ended after {limit.TotalSeconds:0} s and was ended";
            }
            // Drains what the process printed last before its pipes are read for the report.
            process.WaitForExit();
            if (failure is null && process.ExitCode != 0) failure = $"{Name(plan)} crashed with exit code {process.ExitCode} after {clock.Elapsed.TotalSeconds:0.0} s";
        }
        var wall = clock.Elapsed.TotalSeconds;
        // The process has ended and its pipes are drained: nothing more is written.
        output.Dispose();

        List<AttemptRow> rows = [];
        long frames = 0;
        if (failure is null)
        {
            try
            {
                rows = File.Exists(plan.EventsPath) ? EventsLogReader.Read(plan.EventsPath, plan.Index, plan.Seed) : [];
                frames = LastFrame(plan.EventsPath);
                if (rows.Count < plan.Attempts) failure = $"{Name(plan)} ended after {rows.Count} of {plan.Attempts} attempts";
            }
            catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                failure = $"{Name(plan)} left an events log that cannot be read: {e.Message}";
            }
        }
        if (failure is not null) return new CareerResult { Plan = plan, Failure = Report(failure, plan, tail), WallSeconds = wall };
        if (!_keepLogs) Directory.Delete(plan.DataDir, recursive: true);
        return new CareerResult { Plan = plan, Rows = rows, WallSeconds = wall, Frames = frames };
    }

    private static string Name(CareerPlan plan) => $"career {plan.Index + 1} (seed {plan.Seed})";

    private static string Report(string failure, CareerPlan plan, Queue<string> tail)
    {
        var lines = new List<string> { $"{failure}; its folder is {plan.DataDir}" };
        var events = LastLines(plan.EventsPath, TailEvents);
        if (events.Count > 0)
        {
            lines.Add("  last events:");
            lines.AddRange(events.Select(static l => "    " + l));
        }
        lock (tail)
        {
            if (tail.Count > 0)
            {
                lines.Add("  last output:");
                lines.AddRange(tail.Select(static l => "    " + l));
            }
        }
        return string.Join(Environment.NewLine, lines);
    }

    private static long LastFrame(string path)
    {
        var last = LastLines(path, 1);
        if (last.Count == 0) return 0;
        using var document = System.Text.Json.JsonDocument.Parse(last[0]);
        return document.RootElement.GetProperty("frame").GetInt64();
    }

    private static List<string> LastLines(string path, int count)
    {
        if (!File.Exists(path)) return [];
        var keep = new Queue<string>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            keep.Enqueue(line);
            if (keep.Count > count) keep.Dequeue();
        }
        return [.. keep];
    }
}
