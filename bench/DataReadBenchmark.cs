using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Boardburst.Platform;
using Boardburst.Platform.Data;

namespace Boardburst.Bench;

/// <summary>
/// Reading data files of about 10 kB, 1 MB and 10 MB: a scene of many root objects (each with a
/// child and a component with a dozen fields) and one template whose component holds a long list.
/// Reports milliseconds per MB and bytes allocated (all threads) per MB for each size; reading is
/// linear when the time per MB stays flat from the small file to the big one.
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

    public static int Run(string[] args)
    {
        var repeats = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        using var engine = BenchEngine.Headless("data-read");
        ComponentKinds.Register<BenchPiece>();
        Console.WriteLine($"Data-file reading, best of {repeats} reads per file (machine shared, figures noisy)");
        Console.WriteLine($"{"file",-28} {"size",10} {"ms",9} {"ms/MB",9} {"alloc MB/MB",12}");
        foreach (var target in Sizes)
        {
            Measure("scene, many roots", Scene(target), repeats, bytes => SceneFile.ReadSceneRoots(bytes, "bench.json").Count);
            Measure("template, one long list", Template(target), repeats, bytes => SceneFile.ReadTemplate(bytes, "bench.json").Transform.ChildCount);
        }
        return 0;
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
