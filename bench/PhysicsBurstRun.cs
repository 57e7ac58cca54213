using System.Diagnostics;
using Boardburst.Platform.Physics;

namespace Boardburst.Bench;

/// <summary>
/// The burst of <see cref="PhysicsBurstBenchmark"/> step by step: time of every fixed step of the
/// first second after five boards burst, and the bytes allocated on all threads, repeated over
/// many bursts. Shows how the cost moves while the fragments fly, which the averaged figure
/// hides. Run for three set-ups: bodies added and destroyed with fragments on layer 0, the same
/// with fragments on their own layer, and bodies switched off and on with fragments on their own
/// layer. The bytes count the resets and bursts as well as the steps.
/// </summary>
public static class PhysicsBurstRun
{
    public static int Run(string[] args)
    {
        var bursts = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 40;
        foreach (var (switchBodies, fragmentLayer, name) in new[]
                 {
                     (false, false, "bodies added and destroyed, fragments on layer 0"),
                     (false, true, "bodies added and destroyed, fragments on their own layer"),
                     (true, true, "bodies switched off and on, fragments on their own layer"),
                 })
        {
            Console.WriteLine($"== {name}");
            RunOne(bursts, switchBodies, fragmentLayer);
        }
        return 0;
    }

    private static void RunOne(int bursts, bool switchBodies, bool fragmentLayer)
    {
        const int steps = 50;
        using var tower = new PhysicsTower(switchBodies, fragmentLayer);
        var random = new Random(5);

        // The tower standing still: the step must not allocate.
        tower.Step(50);
        var idleBefore = BenchEngine.AllocatedBytes();
        var idleClock = Stopwatch.StartNew();
        tower.Step(500);
        idleClock.Stop();
        var idleBytes = BenchEngine.AllocatedBytes() - idleBefore;
        Console.WriteLine($"tower at rest: {idleClock.Elapsed.TotalMicroseconds / 500:F1} us and {idleBytes / 500.0:F1} B per step");

        var times = new double[bursts, steps];
        long allocatedInSteps = 0, allocatedInResetAndBurst = 0, allocatedInLastHalf = 0;
        var burstsThatAllocated = 0;
        for (var n = 0; n < bursts + 5; n++)
        {
            var start = BenchEngine.AllocatedBytes();
            for (var b = 40; b < 45; b++) tower.Reset(b);
            tower.Step();
            for (var b = 40; b < 45; b++) tower.Burst(b, random);
            var before = BenchEngine.AllocatedBytes();
            for (var s = 0; s < steps; s++)
            {
                var t = Stopwatch.GetTimestamp();
                tower.Step();
                if (n >= 5) times[n - 5, s] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
            if (n >= 5)
            {
                var end = BenchEngine.AllocatedBytes();
                allocatedInSteps += end - before;
                allocatedInResetAndBurst += before - start;
                if (end != start) burstsThatAllocated++;
                if (n - 5 >= bursts / 2) allocatedInLastHalf += end - start;
            }
        }
        Console.WriteLine($"bursts: {bursts} (after 5 warm-up), bodies per burst: {5 * PhysicsTower.FragmentsPerBoard}, steps per burst: {steps}");
        for (var s = 0; s < steps; s += 5)
        {
            var column = Enumerable.Range(0, bursts).Select(n => times[n, s]).OrderBy(v => v).ToArray();
            Console.WriteLine($"step {s + 1,2}: median {column[bursts / 2],8:F1} us, max {column[^1],8:F1} us");
        }
        var all = times.Cast<double>().OrderBy(v => v).ToArray();
        Console.WriteLine($"all steps: mean {all.Average():F1} us, median {all[all.Length / 2]:F1} us, p99 {all[(int)(all.Length * 0.99)]:F1} us");
        Console.WriteLine($"allocated: {allocatedInSteps / (double)(bursts * steps):F1} B per step, " +
                          $"{allocatedInResetAndBurst / (double)bursts:F0} B per reset and burst of five boards, " +
                          $"{(allocatedInSteps + allocatedInResetAndBurst) / (double)bursts:F0} B per whole burst");
        // The physics library grows its own containers now and then while new contact pairs appear; this shows whether that settles.
        Console.WriteLine($"bursts that allocated anything: {burstsThatAllocated} of {bursts}; the last {bursts - bursts / 2} bursts allocated {allocatedInLastHalf} B in all");
    }
}
