using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Bench.Framework;

/// <summary>
/// One board's life, 10,000 times over, three ways in one run: allocated from and recycled to
/// the scene-object pools, allocated from and recycled to the resource cache's name-keyed pool,
/// and plainly instantiated from its template and destroyed. Each cycle also runs one frame, so
/// that destroyed objects really go at the frame's end as they do in play; a cycle of the frame
/// alone is measured too. Reports time and bytes allocated per cycle after a warm-up.
/// </summary>
public static class ScenePoolRun
{
    private const string TemplatePath = "Bench/PoolBoard";

    // Enough for the methods of a cycle to reach their final compiled code before counting starts.
    private const int WarmUpCycles = 3000;

    private sealed class BenchBoard : SceneObjectBase
    {
    }

    public static int Run(string[] args)
    {
        var cycles = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        // Every recycle into the name-keyed pool writes an information line; the console would
        // time the terminal rather than the pool.
        EngineLog.ConsoleLevel = LogLevel.Warning;
        var failed = false;
        using (var engine = BenchEngine.Headless("pools", prepare: folder =>
        {
            var resources = Path.Combine(folder, "Resources", "Bench");
            Directory.CreateDirectory(resources);
            File.WriteAllText(Path.Combine(resources, "PoolBoard.json"), """
                {"name": "PoolBoard", "layer": 8, "tag": "Board", "children": [{"name": "Left", "position": [-0.5, 0, 0]}, {"name": "Right", "position": [0.5, 0, 0]}]}
                """);
        }))
        {
            var host = engine.Host;
            var parent = new SceneObject("Boards").Transform;
            var template = Boardburst.Platform.Resources.ResourceFolder.Load<SceneObject>(TemplatePath)!;
            SceneObjectPoolMgr.RegisterResPath<BenchBoard>(TemplatePath);
            var cache = ResMgr.Instance;

            var rows = new (string Name, Action Cycle, bool MustNotAllocate)[]
            {
                ("frame only", () => host.Step(), true),
                ("scene-object pools: Allocate + Recycle", () =>
                {
                    var board = SceneObjectPoolMgr.Allocate<BenchBoard>(parent);
                    SceneObjectPoolMgr.Recycle<BenchBoard>(board);
                    host.Step();
                }, true),
                ("name-keyed pool: AllocateObj + RecycleObj", () =>
                {
                    var board = cache.AllocateObj(TemplatePath, parent);
                    cache.RecycleObj(TemplatePath, board);
                    host.Step();
                }, false),
                ("plain Instantiate + Destroy", () =>
                {
                    var board = SceneObject.Instantiate(template, parent);
                    EngineObject.Destroy(board);
                    host.Step();
                }, false),
            };

            Console.WriteLine($"cycles: {cycles} each, after {WarmUpCycles} warm-up cycles; one frame per cycle");
            foreach (var (name, cycle, mustNotAllocate) in rows)
            {
                var result = FrameRun.Measure(cycles, WarmUpCycles, cycle);
                Console.WriteLine($"{name}:");
                Console.WriteLine($"  time per cycle: mean {result.MeanMs * 1000:F2} µs, median {result.MedianMs * 1000:F2} µs, p99 {result.P99Ms * 1000:F2} µs");
                Console.WriteLine($"  allocated: {result.AllocatedBytes} B in all, {result.AllocatedBytes / (double)cycles:F1} B per cycle; gen-0 collections: {result.Gen0Collections}");
                // A pooled cycle must allocate nothing. The object pool stamps every spawn and
                // unspawn with the local time, and the clock refreshes its time-zone cache now and
                // then (a few hundred bytes a run, whatever the number of cycles): the check is
                // on bytes per cycle, and the total is printed above for anyone to see.
                if (mustNotAllocate && result.AllocatedBytes >= cycles) failed = true;
            }
        }
        return failed ? 1 : 0;
    }
}
