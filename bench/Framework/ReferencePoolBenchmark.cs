using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.ObjectPool;
using Torvex;

namespace Boardburst.Bench.Framework;

/// <summary>
/// One use of a short-lived object: a plain allocation, the Microsoft default pool (reset on
/// return, like ours) and the reference pool.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ReferencePoolBenchmark
{
    private sealed class ResetPolicy : PooledObjectPolicy<PooledItem>
    {
        public override PooledItem Create() => new();

        public override bool Return(PooledItem obj)
        {
            obj.ClearRef();
            return true;
        }
    }

    private readonly DefaultObjectPool<PooledItem> _microsoftPool = new(new ResetPolicy());

    [GlobalSetup]
    public void Setup()
    {
        ReferencePool.Release(ReferencePool.Acquire<PooledItem>());
        _microsoftPool.Return(_microsoftPool.Get());
    }

    // Kept in a field so that the allocation escapes and the JIT cannot place it on the stack.
    private PooledItem? _last;

    [Benchmark(Baseline = true)]
    public int NewPerUse()
    {
        var item = new PooledItem { Value = 1 };
        _last = item;
        return item.Value;
    }

    [Benchmark]
    public int MicrosoftDefaultPool()
    {
        var item = _microsoftPool.Get();
        item.Value = 1;
        var v = item.Value;
        _microsoftPool.Return(item);
        return v;
    }

    [Benchmark]
    public int ReferencePoolAcquireRelease()
    {
        var item = ReferencePool.Acquire<PooledItem>();
        item.Value = 1;
        var v = item.Value;
        ReferencePool.Release(item);
        return v;
    }
}
