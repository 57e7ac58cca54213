using BenchmarkDotNet.Attributes;
using Torvex.DataStruct;

namespace Boardburst.Bench.Framework;

/// <summary>
/// Add/remove churn on a list that holds 64 elements: each operation appends one element and
/// removes the oldest, like a task or object list whose contents turn over every frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LinkedListChurnBenchmark
{
    private const int Size = 64;
    private readonly LinkedList<object> _system = new();
    private readonly TorvexLinkedList<object> _torvex = new();
    private readonly object[] _items = new object[Size];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Size; i++)
        {
            _items[i] = new object();
            _system.AddLast(_items[i]);
            _torvex.AddLast(_items[i]);
        }
        // One churn step so that the node cache holds a node.
        _torvex.RemoveFirst();
        _torvex.AddLast(_items[0]);
    }

    [Benchmark(Baseline = true)]
    public int SystemLinkedList()
    {
        _system.RemoveFirst();
        _system.AddLast(_items[_next++ & (Size - 1)]);
        return _system.Count;
    }

    [Benchmark]
    public int TorvexLinkedList()
    {
        _torvex.RemoveFirst();
        _torvex.AddLast(_items[_next++ & (Size - 1)]);
        return _torvex.Count;
    }

    [Benchmark]
    public int TorvexLinkedListRemoveByValue()
    {
        var item = _items[_next++ & (Size - 1)];
        _torvex.Remove(item);
        _torvex.AddLast(item);
        return _torvex.Count;
    }
}
