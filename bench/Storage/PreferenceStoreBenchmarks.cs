using BenchmarkDotNet.Attributes;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Storage;

namespace Boardburst.Bench.Storage;

/// <summary>
/// The store's end-of-frame step: with nothing changed it runs every frame and must not
/// allocate. A change made between frames (as here) is handed to the store's writer thread and
/// waited for, so the last row is one whole atomic write; see <see cref="StoreWriteBenchmark"/>
/// for a frame end with a change and for bytes on all threads.
/// </summary>
[MemoryDiagnoser]
public class PreferenceStoreBenchmarks
{
    private BenchEngine<HeadlessHost>? _engine;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Headless("prefs");
        for (var i = 0; i < 20; i++) PreferenceStore.SetInt("key" + i, i);
        PreferenceStore.SetFloat("volume", 0.75f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    [Benchmark(Description = "EndFrame, nothing changed")]
    public void EndFrameUnchanged() => PreferenceStore.EndFrame();

    [Benchmark(Description = "Set unchanged value + EndFrame")]
    public void SetSameValue()
    {
        PreferenceStore.SetInt("key3", 3);
        PreferenceStore.EndFrame();
    }

    [Benchmark(Description = "Set + atomic write of 21 keys")]
    public void SetAndWrite() => PreferenceStore.SetInt("coins", ++_value);
}
