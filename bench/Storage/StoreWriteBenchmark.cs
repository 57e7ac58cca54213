using System.Globalization;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;

namespace Boardburst.Bench.Storage;

/// <summary>
/// The preference store at the end of a frame, on an otherwise empty scene holding 22 keys, as
/// the main thread sees it: frames in which one behaviour sets a key to the value it already
/// has (no change), frames in which it sets the key to a new value (the coin balance during the
/// climb), and frames with a new value followed by <see cref="PreferenceStore.Save"/>, which
/// returns once the frame's state is on disk, so that every frame costs exactly one write.
/// Times are those of the host's step on the main thread; bytes are counted on all threads
/// (the store's own writer included) and, for the saved frames, per write.
/// </summary>
public static class StoreWriteBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        using var engine = BenchEngine.Headless("store-write");
        var host = engine.Host;
        for (var i = 0; i < 20; i++) PreferenceStore.SetInt("key" + i, i);
        PreferenceStore.SetFloat("volume", 0.75f);
        var setter = new SceneObject("Coins").AddComponent<CoinSetter>();
        Console.WriteLine($"store file in {engine.Folder}; {frames} frames each, after {frames / 10} warm-up frames");
        Console.WriteLine();

        setter.Changing = false;
        var unchanged = FrameRun.Measure(frames, frames / 10, () => host.Step());
        Print("frame, key set to the value it has (no change)", unchanged);

        setter.Changing = true;
        var changed = FrameRun.Measure(frames, frames / 10, () => host.Step());
        Print("frame, one key changed", changed);

        var saved = FrameRun.Measure(frames, frames / 10, () =>
        {
            host.Step();
            PreferenceStore.Save();
        });
        Print("frame, one key changed, then Save() (one write per frame)", saved);
        Console.WriteLine($"bytes per write (all threads): {saved.AllocatedBytes / (double)saved.Frames:F2}");
        Console.WriteLine($"main thread cost of the frame end with one changed key: mean {(changed.MeanMs - unchanged.MeanMs) * 1000:F1} us, median {(changed.MedianMs - unchanged.MedianMs) * 1000:F1} us");
        return changed.AllocatedBytes == 0 && saved.AllocatedBytes == 0 ? 0 : 1;
    }

    private static void Print(string what, FrameRun.Result r) =>
        Console.WriteLine($"{what}: mean {r.MeanMs * 1000:F1} us, median {r.MedianMs * 1000:F1} us, p99 {r.P99Ms * 1000:F1} us; " +
            $"{r.AllocatedBytes / (double)r.Frames:F2} B per frame ({r.AllocatedBytes} B in all, all threads), {r.Gen0Collections} gen-0 collections");

    private sealed class CoinSetter : BehaviourComponent
    {
        public bool Changing;
        private int _coins;

        protected override void OnUpdate() => PreferenceStore.SetInt("coins", Changing ? ++_coins : _coins);
    }
}
