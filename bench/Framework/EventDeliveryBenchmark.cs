using BenchmarkDotNet.Attributes;
using Torvex;

namespace Boardburst.Bench.Framework;

/// <summary>
/// Delivering one event to two handlers: a bare multicast delegate (arguments reused), the
/// usual C# pattern of a new argument object per raise, the bare delegate with its arguments
/// taken from and returned to the reference pool, and a thrown pooled event.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EventDeliveryBenchmark
{
    private readonly EventManager _events = new();
    private readonly BenchEventArgs _reusedArgs = new();
    private EventHandler<GlobalEventArgs>? _multicast;
    private int _sum;

    private void First(object? sender, GlobalEventArgs e) => _sum += ((BenchEventArgs)e).Coins;

    private void Second(object? sender, GlobalEventArgs e) => _sum ^= e.Id;

    [GlobalSetup]
    public void Setup()
    {
        _events.InitModule();
        _events.Subscribe(BenchEventArgs.EventId, First);
        _events.Subscribe(BenchEventArgs.EventId, Second);
        _multicast = First;
        _multicast += Second;
        ThrowPooledEvent();
    }

    [Benchmark(Baseline = true)]
    public int BareMulticastDelegate()
    {
        _reusedArgs.Coins = 3;
        _multicast!(this, _reusedArgs);
        return _sum;
    }

    [Benchmark]
    public int MulticastDelegateNewArgs()
    {
        _multicast!(this, new BenchEventArgs { Coins = 3 });
        return _sum;
    }

    /// <summary>The bare delegate plus the reference-pool round trip that every thrown event makes.</summary>
    [Benchmark]
    public int MulticastDelegatePooledArgs()
    {
        var e = ReferencePool.Acquire<BenchEventArgs>();
        e.Coins = 3;
        _multicast!(this, e);
        ReferencePool.Release<GlobalEventArgs>(e);
        return _sum;
    }

    [Benchmark]
    public int ThrowPooledEvent()
    {
        var e = ReferencePool.Acquire<BenchEventArgs>();
        e.Coins = 3;
        _events.Throw(this, e);
        return _sum;
    }
}
