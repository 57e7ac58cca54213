using System.Diagnostics;
using Boardburst.Platform.Physics;

namespace Boardburst.Bench;

/// <summary>
/// The burst of <see cref="PhysicsBurstBenchmark"/> step by step: time of every fixed step of the
/// first second after five boards burst, and the bytes the steps allocated, repeated over many
/// bursts. Shows how the cost moves while the fragments fly, which the averaged figure hides.
/// </summary>
public static class PhysicsBurstRun
{
    public static int Run(string[] args)
    {
        var bursts = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 40;
        const int steps = 50;
        using var tower = new PhysicsTower();
        var random = new Random(5);

        // The tower standing still: the step must not allocate.
        tower.Step(50);
        var idleBefore = GC.GetAllocatedBytesForCurrentThread();
        var idleClock = Stopwatch.StartNew();
        tower.Step(500);
        idleClock.Stop();
        var idleBytes = GC.GetAllocatedBytesForCurrentThread() - idleBefore;
        Console.WriteLine($"tower at rest: {idleClock.Elapsed.TotalMicroseconds / 500:F1} us and {idleBytes / 500.0:F1} B per step");

        var times = new double[bursts, steps];
        long allocated = 0;
        for (var n = 0; n < bursts + 5; n++)
        {
            for (var b = 40; b < 45; b++) tower.Reset(b);
            tower.Step();
            for (var b = 40; b < 45; b++) tower.Burst(b, random);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var s = 0; s < steps; s++)
            {
                var t = Stopwatch.GetTimestamp();
                tower.Step();
                if (n >= 5) times[n - 5, s] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
            if (n >= 5) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine($"bursts: {bursts} (after 5 warm-up), bodies per burst: {5 * PhysicsTower.FragmentsPerBoard}, steps per burst: {steps}");
        for (var s = 0; s < steps; s += 5)
        {
            var column = Enumerable.Range(0, bursts).Select(n => times[n, s]).OrderBy(v => v).ToArray();
            Console.WriteLine($"step {s + 1,2}: median {column[bursts / 2],8:F1} us, max {column[^1],8:F1} us");
        }
        var all = times.Cast<double>().OrderBy(v => v).ToArray();
        Console.WriteLine($"all steps: mean {all.Average():F1} us, median {all[all.Length / 2]:F1} us, p99 {all[(int)(all.Length * 0.99)]:F1} us");
        Console.WriteLine($"allocated: {allocated / (double)(bursts * steps):F1} B per step");
        return 0;
    }
}
