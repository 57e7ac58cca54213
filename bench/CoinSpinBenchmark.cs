using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Bench;

/// <summary>
/// The loose coins' spin beside a plain transform update: the game's 100 coins from their
/// template (one per board, as an attempt lays them out), headless, in three set-ups that take
/// turns in blocks of frames: the coins spinning; the spin switched off and every coin's face
/// turned instead by one <see cref="Transform.LocalRotation"/> assignment per frame from a
/// plain loop (what a transform update costs); neither (the rest of the frame). What each costs
/// is its frame time above the last, per coin (the median over the rounds of each block's mean). Also counts the bytes the spinning frames allocate.
/// </summary>
public static class CoinSpinBenchmark
{
    private const int Coins = 100;
    private const int Block = 200;

    private enum SetUp { Spin, TransformUpdate, Neither }

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        using var engine = BenchEngine.Headless("coin-spin");
        var host = engine.Host;
        var template = ResourceFolder.Load<SceneObject>("BoardCoin") ?? throw new InvalidOperationException("No BoardCoin template.");
        var gather = new SceneObject("BoardCoinGather");
        var spins = new CoinSpin[Coins];
        var faces = new Transform[Coins];
        for (var i = 0; i < Coins; i++)
        {
            var coin = SceneObject.Instantiate(template, gather.Transform);
            coin.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -2.5f : 2.5f, i * 1.1f, 0f);
            spins[i] = coin.GetComponentInChildren<CoinSpin>() ?? throw new InvalidOperationException("The coin template has no spin.");
            faces[i] = spins[i].Transform;
        }

        var times = new Dictionary<SetUp, List<double>> { [SetUp.Spin] = new(), [SetUp.TransformUpdate] = new(), [SetUp.Neither] = new() };
        foreach (var list in times.Values) list.Capacity = rounds;
        var turned = 0f;
        var rest = faces[0].LocalRotation;
        long spinBytes = 0;
        for (var round = -1; round < rounds; round++)
        {
            foreach (var setUp in Enum.GetValues<SetUp>())
            {
                foreach (var s in spins) s.Enabled = setUp == SetUp.Spin;
                var bytes = BenchEngine.AllocatedBytes();
                var t = Stopwatch.GetTimestamp();
                for (var f = 0; f < Block; f++)
                {
                    if (setUp == SetUp.TransformUpdate)
                    {
                        turned += 2.3f;
                        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * (MathF.PI / 180f)) * rest;
                        for (var i = 0; i < Coins; i++) faces[i].LocalRotation = q;
                    }
                    host.Step();
                }
                // A block is timed whole: one frame is shorter than the clock's step on some machines.
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds / Block;
                // The first round warms up (first calls, lists grown) and is not counted.
                if (round < 0) continue;
                times[setUp].Add(ms);
                if (setUp == SetUp.Spin) spinBytes += BenchEngine.AllocatedBytes() - bytes;
            }
        }

        double Median(SetUp s)
        {
            var sorted = times[s].ToArray();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }
        var neither = Median(SetUp.Neither);
        var spin = (Median(SetUp.Spin) - neither) * 1e6 / Coins;
        var update = (Median(SetUp.TransformUpdate) - neither) * 1e6 / Coins;
        Console.WriteLine($"{Coins} coins from the \"BoardCoin\" template, {rounds} rounds of {Block} frames per set-up, taking turns");
        Console.WriteLine();
        Console.WriteLine("| set-up | median frame µs | per coin ns |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| neither (the rest of the frame) | {neither * 1000:F2} | |");
        Console.WriteLine($"| transform update (one LocalRotation assignment per coin) | {Median(SetUp.TransformUpdate) * 1000:F2} | {update:F1} |");
        Console.WriteLine($"| coins spinning | {Median(SetUp.Spin) * 1000:F2} | {spin:F1} |");
        Console.WriteLine($"| ratio spin / transform update | | {spin / update:F2} |");
        Console.WriteLine();
        Console.WriteLine($"allocated while spinning: {spinBytes} B in {rounds * Block} frames (all threads)");
        return 0;
    }
}
