using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Raylib;

namespace Boardburst.App;

/// <summary>
/// What the start-up spends until the first aiming frame (--timeline): each step's moment since
/// the process started, the methods the JIT compiled and the time it spent by then, the peak
/// resident memory and the managed heap; then the loading frames (the tower is built one board
/// per frame) in brief, and the resident memory by part at the last step. Printed once the first aiming frame is on the screen (or when a run ends
/// before it), so that printing costs the start-up nothing.
/// </summary>
public sealed class StartupTimeline
{
    private static long _mainEntered;
    private static double _processToMain = double.NaN;

    private readonly List<Step> _steps = new();
    private readonly List<FrameCost> _frames = new();
    private EngineHost? _host;
    private GameManager? _game;
    private long _lastFrameEnd;
    private bool _reported;

    private readonly record struct Step(string What, long At, long JitMethods, double JitMs, long PeakBytes, long HeapBytes);

    private readonly record struct FrameCost(double Ms, double DrawMs, double PresentMs);

    /// <summary>Notes the moment the program's own code starts; the first line of the program calls it.</summary>
    public static void NoteMainEntered() => _mainEntered = Stopwatch.GetTimestamp();

    private StartupTimeline()
    {
        // The runtime's own start (loading, the host, the first type loads) is what the process
        // did before the program's first line: the kernel's start time of the process has a
        // resolution of 10 ms, which is close enough for a step of tens of milliseconds.
        using (var self = Process.GetCurrentProcess())
            _processToMain = (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(_mainEntered).TotalMilliseconds;
        _steps.Add(new Step("program's first line", _mainEntered, 0, 0, 0, 0));
        Mark("command line read");
        StartupMarks.Listener = Mark;
    }

    /// <summary>Starts recording (the command line asked for the timeline).</summary>
    public static StartupTimeline Begin() => new();

    /// <summary>Watches the frames of <paramref name="host"/> from now on.</summary>
    public void Attach(EngineHost host)
    {
        Mark(host is WindowHost ? "window host ready (engine started)" : "headless host ready (engine started)");
        _host = host;
        _lastFrameEnd = Stopwatch.GetTimestamp();
        host.FrameEnded += OnFrameEnded;
    }

    private void Mark(string what)
    {
        if (_reported) return;
        _steps.Add(new Step(what, Stopwatch.GetTimestamp(), System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds, PeakResidentBytes(), GC.GetTotalMemory(false)));
    }

    private void OnFrameEnded()
    {
        if (_reported || _host is null) return;
        var now = Stopwatch.GetTimestamp();
        var window = _host as WindowHost;
        _frames.Add(new FrameCost(Stopwatch.GetElapsedTime(_lastFrameEnd, now).TotalMilliseconds, window?.LastDrawMilliseconds ?? 0, window?.LastPresentMilliseconds ?? 0));
        _lastFrameEnd = now;
        if (_frames.Count == 1) Mark(window is null ? "first frame run" : "first frame drawn and presented");
        _game ??= FindGame();
        if (_game?.uIManager.GetOpenedUI<GameUILogic>() is not null)
        {
            Mark(window is null ? "first aiming frame run" : "first aiming frame drawn and presented");
            Report();
        }
    }

    private static GameManager? FindGame()
    {
        var found = Boardburst.Platform.SceneGraph.SceneObject.FindAll<GameManager>();
        return found.Length > 0 ? found[0] : null;
    }

    /// <summary>Prints what was recorded, once (a run that ends before the first aiming frame calls it at its end).</summary>
    public void Report()
    {
        if (_reported) return;
        _reported = true;
        StartupMarks.Listener = null;
        if (_host is not null) _host.FrameEnded -= OnFrameEnded;
        var c = CultureInfo.InvariantCulture;
        EngineLog.Info(string.Create(c, $"Start-up timeline (ms since the process started; the JIT's methods and ms by then; peak resident and managed heap MB by then; {(GCSettings.IsServerGC ? "server" : "workstation")} GC):"));
        EngineLog.Info(string.Create(c, $"{_processToMain,8:F0}  runtime started (to within the kernel's 10 ms)"));
        var previous = _steps[0].At;
        foreach (var s in _steps)
        {
            var at = _processToMain + Stopwatch.GetElapsedTime(_mainEntered, s.At).TotalMilliseconds;
            var step = Stopwatch.GetElapsedTime(previous, s.At).TotalMilliseconds;
            previous = s.At;
            var memory = s.PeakBytes > 0 ? string.Create(c, $"JIT {s.JitMethods,5} {s.JitMs,5:F0} ms  peak {s.PeakBytes / 1048576.0,6:F1}  heap {s.HeapBytes / 1048576.0,5:F1}") : "";
            EngineLog.Info(string.Create(c, $"{at,8:F0}  (+{step,5:F0})  {s.What,-40} {memory}"));
        }
        if (_frames.Count > 2)
        {
            // The frames between the first and the last one listed: the tower being built.
            var middle = _frames.Skip(1).Take(_frames.Count - 2).ToArray();
            var total = middle.Sum(f => f.Ms);
            EngineLog.Info(string.Create(c, $"frames 2 to {_frames.Count - 1}: {total:F0} ms in all; per frame median {Median(middle, f => f.Ms):F1} ms, max {middle.Max(f => f.Ms):F1} ms; draw step median {Median(middle, f => f.DrawMs):F1} ms, present median {Median(middle, f => f.PresentMs):F1} ms"));
        }
        var parts = ResidentMemory.Now();
        if (parts.Count == 0) return;
        EngineLog.Info("Resident memory by part at the last step (MB; the kernel's account of every mapping):");
        foreach (var line in ResidentMemory.Lines(parts)) EngineLog.Info(line);
    }

    private static double Median(FrameCost[] frames, Func<FrameCost, double> of)
    {
        var values = frames.Select(of).Order().ToArray();
        return values[values.Length / 2];
    }

    /// <summary>The process's peak resident memory so far (Linux: VmHWM; elsewhere the peak working set).</summary>
    private static long PeakResidentBytes()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            return 0;
        }
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }
}
