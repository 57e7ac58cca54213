using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Boardburst.Platform.Data;
using Boardburst.Platform.Files;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Bench;

/// <summary>
/// Reading data files of about 10 kB, 1 MB and 10 MB: a scene of many root objects (each with a
/// child and a component with a dozen fields) and one template whose component holds a long list.
/// Reports milliseconds per MB and bytes allocated (all threads) per MB for each size; reading is
/// linear when the time per MB stays flat from the small file to the big one. Then the game's own
/// level, Game.json, with 20 000 to 160 000 extra root objects: reading it, making its objects
/// live, the first frame and the unloading at the engine's stop, each timed on its own.
/// </summary>
public static class DataReadBenchmark
{
    /// <summary>A component of the usual field kinds, so that values are converted, not only parsed.</summary>
    public sealed class BenchPiece : BehaviourComponent
    {
        public float speed;
        public int count;
        public string label = "";
        public bool on;
        public Vector3 axis;
        public Color tint = Color.White;
        public List<float> steps = new();
        public SceneObject? target;
    }

    private static readonly int[] Sizes = { 10 * 1024, 1024 * 1024, 10 * 1024 * 1024 };

    /// <summary>Extra root objects put into the game's level for the scene-loading table.</summary>
    private static readonly int[] ExtraRoots = { 20_000, 40_000, 80_000, 160_000 };

    /// <summary>
    /// data-read [REPEATS] [files|scenes] [EXTRA_ROOTS...]: both tables by default; "scenes" with
    /// numbers loads the level with those counts of extra roots only.
    /// </summary>
    public static int Run(string[] args)
    {
        var repeats = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var only = args.Length > 1 ? args[1] : null;
        if (only != "scenes") ReadFiles(repeats);
        if (only != "files")
        {
            var counts = args.Length > 2 ? args[2..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : ExtraRoots;
            LoadLevels(Math.Min(repeats, 3), counts);
        }
        return 0;
    }

    private static void ReadFiles(int repeats)
    {
        using var engine = BenchEngine.Headless("data-read");
        ComponentKinds.Register<BenchPiece>();
        Console.WriteLine($"Data-file reading, best of {repeats} reads per file (machine shared, figures noisy)");
        Console.WriteLine($"{"file",-28} {"size",10} {"ms",9} {"ms/MB",9} {"alloc MB/MB",12}");
        foreach (var target in Sizes)
        {
            Measure("scene, many roots", Scene(target), repeats, bytes => SceneFile.ReadSceneRoots(bytes, "bench.json").Count);
            Measure("template, one long list", Template(target), repeats, bytes => SceneFile.ReadTemplate(bytes, "bench.json").Transform.ChildCount);
        }
    }

    /// <summary>
    /// The level as the app loads it, on an engine whose data folder is a copy of the game's
    /// assets with a Game.json of <paramref name="counts"/> extra roots. Best of
    /// <paramref name="repeats"/> runs per count; loading is linear when ms per 1000 objects stays flat.
    /// </summary>
    private static void LoadLevels(int repeats, int[] counts)
    {
        var assets = AppInfo.DataPath;
        var level = File.ReadAllText(Path.Combine(assets, "Scenes", "Game.json"));
        // The level's start-up lines would bury the table.
        var console = Boardburst.Platform.Logging.EngineLog.ConsoleLevel;
        Boardburst.Platform.Logging.EngineLog.ConsoleLevel = Boardburst.Platform.Logging.LogLevel.Warning;
        Console.WriteLine();
        Console.WriteLine($"The game's level with extra root objects, best of {repeats} runs per count");
        Console.WriteLine($"{"extra roots",12} {"file",10} {"read ms",9} {"live ms",9} {"frame ms",9} {"unload ms",10} {"total ms",9} {"ms/1k",7} {"alloc MB",9}");
        foreach (var count in counts)
        {
            var file = WithExtraRoots(level, count);
            double read = double.MaxValue, live = double.MaxValue, frame = double.MaxValue, unload = double.MaxValue, total = double.MaxValue;
            long allocated = 0;
            for (var i = 0; i < repeats; i++)
            {
                GC.Collect();
                var before = BenchEngine.AllocatedBytes();
                var (r, l, f, u) = LoadOnce(assets, file);
                allocated = BenchEngine.AllocatedBytes() - before;
                (read, live, frame, unload) = (Math.Min(read, r), Math.Min(live, l), Math.Min(frame, f), Math.Min(unload, u));
                total = Math.Min(total, r + l + f + u);
            }
            Console.WriteLine($"{count,12} {FormatSize(file.Length),10} {read,9:F0} {live,9:F0} {frame,9:F0} {unload,10:F0} {total,9:F0} {total / (count / 1000.0),7:F1} {allocated / (1024.0 * 1024.0),9:F0}");
        }
        Boardburst.Platform.Logging.EngineLog.ConsoleLevel = console;
    }

    private static (double Read, double Live, double Frame, double Unload) LoadOnce(string assets, byte[] level)
    {
        var engine = BenchEngine.Headless("scene-load", prepare: folder =>
        {
            CopyFolder(assets, folder);
            File.WriteAllBytes(Path.Combine(folder, "Scenes", "Game.json"), level);
        });
        try
        {
            // What the app's start of the level does, in two timed halves: the file read into
            // templates, then the scene made of them and its objects live.
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameManager).TypeHandle);
            var t = Stopwatch.GetTimestamp();
            var roots = SceneFile.ReadSceneRoots(level, "Scenes/Game.json", Boardburst.Platform.Resources.ResourceFolder.Assets);
            var read = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            Boardburst.Platform.Resources.SceneFolder.Activate(Boardburst.App.GameLevel.SceneName, SceneLoadMode.Single, roots);
            var live = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            engine.Host.Step();
            var frame = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            engine.Host.Dispose();
            var unload = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            return (read, live, frame, unload);
        }
        finally
        {
            engine.Dispose();
        }
    }

    /// <summary>The level with <paramref name="count"/> plain root objects put before its own.</summary>
    internal static byte[] WithExtraRoots(string level, int count)
    {
        const string roots = "\"roots\": [";
        var at = level.IndexOf(roots, StringComparison.Ordinal) + roots.Length;
        var sb = new StringBuilder(level.Length + count * 48);
        sb.Append(level, 0, at).Append('\n');
        for (var i = 0; i < count; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{{\"name\": \"Extra{i}\", \"position\": [{i % 50}, {i / 50 % 50}, 0]}},\n");
        sb.Append(level, at, level.Length - at);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }

    private static void Measure(string what, byte[] file, int repeats, Func<byte[], int> read)
    {
        read(file); // warm-up: the first read also compiles the reader
        var best = double.MaxValue;
        long allocated = 0;
        for (var i = 0; i < repeats; i++)
        {
            GC.Collect();
            var before = BenchEngine.AllocatedBytes();
            var t = Stopwatch.GetTimestamp();
            read(file);
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            allocated = BenchEngine.AllocatedBytes() - before;
            best = Math.Min(best, ms);
        }
        var mb = file.Length / (1024.0 * 1024.0);
        Console.WriteLine($"{what,-28} {FormatSize(file.Length),10} {best,9:F2} {best / mb,9:F1} {allocated / (1024.0 * 1024.0) / mb,12:F1}");
    }

    private static string FormatSize(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024.0):F1} MB" : $"{bytes / 1024.0:F1} kB";

    /// <summary>A scene of root objects like a level's, repeated until the file is about <paramref name="target"/> bytes.</summary>
    internal static byte[] Scene(int target)
    {
        var sb = new StringBuilder("{\n  \"roots\": [\n");
        for (var i = 0; sb.Length < target - 400; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append(CultureInfo.InvariantCulture, $$"""
                {
                  "name": "Board{{i}}", "position": [{{i % 10}}, {{i / 10 * 0.5}}, 0], "rotation": [0, {{i % 360}}, 0],
                  "components": [{ "kind": "BenchPiece", "fields": { "speed": {{i * 0.25}}, "count": {{i}}, "label": "board {{i}}", "on": true,
                    "axis": [0, 1, 0], "tint": "#FF8000", "steps": [1, 2.5, 3], "target": { "ref": "Board{{i}}/Coin" } } }],
                  "children": [{ "name": "Coin", "position": [0, 0.5, 0] }]
                }
                """);
        }
        sb.Append("\n  ]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>One object whose component holds a list of numbers about <paramref name="target"/> bytes long.</summary>
    internal static byte[] Template(int target)
    {
        var sb = new StringBuilder("{ \"name\": \"Long\", \"components\": [{ \"kind\": \"BenchPiece\", \"fields\": { \"label\": \"long\", \"steps\": [");
        for (var i = 0; sb.Length < target - 100; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append((i * 0.125).ToString(CultureInfo.InvariantCulture));
        }
        sb.Append("] } }] }\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
