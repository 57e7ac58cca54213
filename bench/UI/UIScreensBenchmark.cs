using System.Diagnostics;
using Boardburst.Platform;
using Boardburst.Platform.Hosting;
using Torvex;
using Torvex.UI;

namespace Boardburst.Bench.UI;

/// <summary>
/// The UI manager with the game's UI root and five camera screens given as predefined templates
/// (each a panel with an image and two labels): opening and closing one resident screen over and
/// over, and whole frames with all five open and idle. Reports time and bytes (all threads) per
/// operation and per frame; opening a created screen, closing it and idle frames must allocate nothing.
/// </summary>
public static class UIScreensBenchmark
{
    private static readonly Type[] Screens = { typeof(BenchScreen1), typeof(BenchScreen2), typeof(BenchScreen3), typeof(BenchScreen4), typeof(BenchScreen5) };

    public static int Run(string[] args)
    {
        var cycles = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1_000;
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        var data = Directory.CreateTempSubdirectory("boardburst-bench-ui-screens").FullName;
        try
        {
            WriteData(data);
            using var host = new HeadlessHost(new EngineOptions { DataPath = data, PersistentDataPath = Path.Combine(data, "persistent"), LogToFile = false, RandomSeed = 1 });
            ReflectionTool.RunTimeAssemblies.Add(typeof(UIScreensBenchmark).Assembly.GetName().Name!);
            var ui = FrameworkEntry.Instance.GetManager<UIManager>();
            var closes = 0;
            FrameworkEntry.Instance.GetManager<EventManager>().Subscribe(UICloseEventArgs.EventId, (_, _) => closes++);

            // Opening and closing a resident screen that has been created once.
            ui.OpenResidentUI<BenchScreen1>();
            ui.CloseUI<BenchScreen1>();
            var cycle = Measure(cycles, 200, () =>
            {
                ui.OpenResidentUI<BenchScreen1>();
                ui.CloseUI<BenchScreen1>();
                host.Step();
            });
            var cycleNoFrame = Measure(cycles, 200, () =>
            {
                ui.OpenResidentUI<BenchScreen1>();
                ui.CloseUI<BenchScreen1>();
            });
            Console.WriteLine($"open + close of a created resident screen, {cycles} times (each in a frame of its own):");
            cycle.Print("cycle + frame");
            cycleNoFrame.Print("cycle alone");
            Console.WriteLine($"close events: {closes}");

            // Frames with five screens open and idle.
            foreach (var type in Screens) ui.OpenResidentUI(type);
            var updatesBefore = BenchScreen.Updates;
            var idle = Measure(frames, 600, () => host.Step());
            Console.WriteLine($"frames with {Screens.Length} screens open and idle, {frames} frames (screen updates: {BenchScreen.Updates - updatesBefore}):");
            idle.Print("frame");

            return cycle.Bytes == 0 && cycleNoFrame.Bytes == 0 && idle.Bytes == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private readonly record struct Figures(int Count, double MeanMicroseconds, double MedianMicroseconds, double P99Microseconds, long Bytes, int Gen0)
    {
        public void Print(string what) =>
            Console.WriteLine($"  {what}: mean {MeanMicroseconds:F2} µs, median {MedianMicroseconds:F2} µs, p99 {P99Microseconds:F2} µs; "
                + $"allocated {Bytes} B in all, {Bytes / (double)Count:F2} B each; gen-0 collections {Gen0}");
    }

    private static Figures Measure(int count, int warmUp, Action step)
    {
        for (var i = 0; i < warmUp; i++) step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var times = new double[count];
        var total = new Stopwatch();
        var gen0 = GC.CollectionCount(0);
        var before = GC.GetTotalAllocatedBytes(precise: true);
        total.Start();
        for (var i = 0; i < count; i++)
        {
            var t = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        total.Stop();
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        Array.Sort(times);
        return new Figures(count, total.Elapsed.TotalMicroseconds / count, times[count / 2], times[(int)(count * 0.99)], bytes, GC.CollectionCount(0) - gen0);
    }

    /// <summary>The game's UI root with the five bench screens predefined, and their templates.</summary>
    private static void WriteData(string data)
    {
        var assets = AppInfo.DataPath;
        var ui = Path.Combine(data, "Resources", "UIPrefab");
        Directory.CreateDirectory(ui);
        var names = string.Join(", ", Screens.Select(t => "\"" + t.FullName + "\""));
        var templates = string.Join(", ", Screens.Select(t => "{ \"asset\": \"UIPrefab/" + t.Name + "\" }"));
        var root = File.ReadAllText(Path.Combine(assets, "Resources", "UIPrefab", "UIRoot.json"))
            .Replace("\"DefineUINames\": []", "\"DefineUINames\": [" + names + "]", StringComparison.Ordinal)
            .Replace("\"DefineUIEntitys\": []", "\"DefineUIEntitys\": [" + templates + "]", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(ui, "UIRoot.json"), root);
        var i = 0;
        foreach (var type in Screens)
        {
            i++;
            File.WriteAllText(Path.Combine(ui, type.Name + ".json"), $$"""
                {
                  "name": "{{type.Name}}", "layer": 5,
                  "components": [ { "kind": "RectLayout", "fields": { "sizeDelta": [900, 300], "anchoredPosition": [0, {{(i - 3) * 320}}, 0] } }, { "kind": "Image" } ],
                  "children": [
                    { "name": "Title", "components": [ { "kind": "RectLayout", "fields": { "sizeDelta": [800, 100], "anchoredPosition": [0, 60, 0] } }, { "kind": "TextLabel", "fields": { "text": "Screen {{i}}" } } ] },
                    { "name": "Value", "components": [ { "kind": "RectLayout", "fields": { "sizeDelta": [800, 100], "anchoredPosition": [0, -60, 0] } }, { "kind": "TextLabel", "fields": { "text": "x{{i * 100}}" } } ] }
                  ]
                }
                """);
        }
    }
}

/// <summary>A screen of the bench: counts its per-frame updates.</summary>
public abstract class BenchScreen : UILogicResident
{
    public static long Updates;

    public override void OnUpdate() => Updates++;
}

[UIResource("", "", "", UIType.Camera)]
public sealed class BenchScreen1 : BenchScreen { }

[UIResource("", "", "", UIType.Camera)]
public sealed class BenchScreen2 : BenchScreen { }

[UIResource("", "", "", UIType.Camera)]
public sealed class BenchScreen3 : BenchScreen { }

[UIResource("", "", "", UIType.Camera)]
public sealed class BenchScreen4 : BenchScreen { }

[UIResource("", "", "", UIType.Camera)]
public sealed class BenchScreen5 : BenchScreen { }
