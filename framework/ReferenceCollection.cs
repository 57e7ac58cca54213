namespace Torvex;

/// <summary>The idle objects of one pooled class, oldest first.</summary>
public sealed class ReferenceCollection
{
    private readonly ReferenceQueue _referenceQueue = new();

    /// <summary>Number of idle objects.</summary>
    public int RefCount => _referenceQueue.Count;

    public T Acquire<T>() where T : class, IReference, new()
    {
        return _referenceQueue.Count > 0 ? (T)_referenceQueue.Dequeue() : new T();
    }

    public IReference? Acquire(Type type)
    {
        if (_referenceQueue.Count > 0)
            return _referenceQueue.Dequeue();
        return Activator.CreateInstance(type) as IReference;
    }

    public void Release<T>(T refe) where T : class, IReference
    {
        refe.ClearRef();
        _referenceQueue.Enqueue(refe);
    }

    internal IReference Dequeue() => _referenceQueue.Dequeue();

    public void Clear() => _referenceQueue.Clear();

    /// <summary>
    /// A first-in first-out ring of idle objects. The slots are structs so that storing an object
    /// skips the covariant array store check that a plain reference array pays on every release.
    /// </summary>
    private sealed class ReferenceQueue
    {
        private struct Slot
        {
            public IReference? Item;
        }

        private Slot[] _slots = new Slot[4];
        private int _head;
        private int _count;

        public int Count => _count;

        public void Enqueue(IReference item)
        {
            if (_count == _slots.Length)
                Grow();
            _slots[(_head + _count) & (_slots.Length - 1)].Item = item;
            _count++;
        }

        public IReference Dequeue()
        {
            if (_count == 0)
                throw new InvalidOperationException("The queue is empty.");
            ref var slot = ref _slots[_head];
            var item = slot.Item!;
            slot.Item = null;
            _head = (_head + 1) & (_slots.Length - 1);
            _count--;
            return item;
        }

        public void Clear()
        {
            Array.Clear(_slots);
            _head = 0;
            _count = 0;
        }

        // Capacity stays a power of two so that wrapping is a mask.
        private void Grow()
        {
            var larger = new Slot[_slots.Length * 2];
            for (var i = 0; i < _count; i++)
                larger[i] = _slots[(_head + i) & (_slots.Length - 1)];
            _slots = larger;
            _head = 0;
        }
    }
}
