using Boardburst.Platform.Files;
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
        using var engine = BenchEngine.Headless("ui-screens", prepare: WriteData);
        var host = engine.Host;
        var module = typeof(UIScreensBenchmark).Assembly.GetName().Name!;
        ReflectionTool.RunTimeAssemblies.Add(module);
        try
        {
            var ui = FrameworkEntry.Instance.GetManager<UIManager>();
            var closes = 0;
            FrameworkEntry.Instance.GetManager<EventManager>().Subscribe(UICloseEventArgs.EventId, (_, _) => closes++);

            // Opening and closing a resident screen that has been created once.
            ui.OpenResidentUI<BenchScreen1>();
            ui.CloseUI<BenchScreen1>();
            var cycle = FrameRun.Measure(cycles, 200, () =>
            {
                ui.OpenResidentUI<BenchScreen1>();
                ui.CloseUI<BenchScreen1>();
                host.Step();
            });
            var cycleAlone = FrameRun.Measure(cycles, 200, () =>
            {
                ui.OpenResidentUI<BenchScreen1>();
                ui.CloseUI<BenchScreen1>();
            });
            Console.WriteLine($"open + close of a created resident screen, {cycles} times, each followed by a frame (per cycle):");
            cycle.Print();
            Console.WriteLine($"the same without the frames (per cycle):");
            cycleAlone.Print();
            Console.WriteLine($"close events: {closes}");

            // Frames with five screens open and idle.
            foreach (var type in Screens) ui.OpenResidentUI(type);
            var updatesBefore = BenchScreen.Updates;
            var idle = FrameRun.Measure(frames, 600, () => host.Step());
            Console.WriteLine($"frames with {Screens.Length} screens open and idle, {frames} frames (screen updates: {BenchScreen.Updates - updatesBefore}):");
            idle.Print();

            return cycle.AllocatedBytes == 0 && cycleAlone.AllocatedBytes == 0 && idle.AllocatedBytes == 0 ? 0 : 1;
        }
        finally
        {
            ReflectionTool.RunTimeAssemblies.Remove(module);
        }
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
