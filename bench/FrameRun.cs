using System.Diagnostics;

namespace Boardburst.Bench;

/// <summary>
/// Times a frame function over many frames after a warm-up and counts the bytes it allocates,
/// on every thread, for the benchmarks that measure whole frames.
/// </summary>
public static class FrameRun
{
    public readonly record struct Result(int Frames, double MeanMs, double MedianMs, double P99Ms, long AllocatedBytes, int Gen0Collections)
    {
        public void Print()
        {
            Console.WriteLine($"time per frame: mean {MeanMs:F4} ms, median {MedianMs:F4} ms, p99 {P99Ms:F4} ms");
            Console.WriteLine($"allocated: {AllocatedBytes} B in all, {AllocatedBytes / (double)Frames:F2} B per frame; gen-0 collections: {Gen0Collections}");
        }
    }

    public static Result Measure(int frames, int warmUpFrames, Action frame)
    {
        for (var i = 0; i < warmUpFrames; i++) frame(); // first calls, tiered compilation, list growth
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var total = new Stopwatch();
        var gen0 = GC.CollectionCount(0);
        var before = BenchEngine.AllocatedBytes();
        total.Start();
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        total.Stop();
        var allocated = BenchEngine.AllocatedBytes() - before;
        var collections = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        return new Result(frames, total.Elapsed.TotalMilliseconds / frames, times[frames / 2], times[(int)(frames * 0.99)], allocated, collections);
    }
}
