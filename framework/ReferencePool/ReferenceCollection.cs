using System.Runtime.CompilerServices;

namespace Torvex;

/// <summary>The idle objects of one pooled class, oldest first.</summary>
public sealed class ReferenceCollection
{
    // Held inline (a struct, not readonly) so that the release path reads the queue's length
    // from this object instead of following one more reference.
    private ReferenceQueue _referenceQueue = new();

    // The oldest idle object when it is the only one, or when it is older than every queued one.
    // Pooled objects mostly go out and come back one at a time (an event argument per throw),
    // which this slot serves without touching the queue. The slot keeps its object while it is
    // out, so that the usual return of that same object is a flag flip: no reference is stored,
    // and so no write barrier is paid, and the pool can recognise the object by identity alone.
    private IReference? _oldest;
    private bool _oldestIdle;

    // Set when the pool drops this collection (ReferencePool.ClearAll); the pool's per-class
    // shortcuts then look their class's collection up again.
    private bool _retired;

    /// <summary>Number of idle objects.</summary>
    public int RefCount => _referenceQueue.Count + (_oldestIdle ? 1 : 0);

    /// <summary>
    /// The object the slot last held, idle or out; only an object released into this collection.
    /// </summary>
    internal IReference? Home
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _oldest;
    }

    public T Acquire<T>() where T : class, IReference, new()
    {
        return TryDequeue() is { } item ? (T)item : new T();
    }

    public IReference? Acquire(Type type)
    {
        return TryDequeue() ?? Activator.CreateInstance(type) as IReference;
    }

    public void Release<T>(T refe) where T : class, IReference => ReleaseReference(refe);

    /// <summary>Resets and queues an object; not generic, so the pool's release path makes no per-class lookup.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ReleaseReference(IReference refe)
    {
        refe.ClearRef();
        if (!_oldestIdle && _referenceQueue.Count == 0)
        {
            if (!ReferenceEquals(_oldest, refe)) _oldest = refe;
            _oldestIdle = true;
        }
        else
        {
            _referenceQueue.Enqueue(refe);
        }
    }

    internal IReference Dequeue() => TryDequeue() ?? throw new InvalidOperationException("The queue is empty.");

    /// <summary>The oldest idle object, or null when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IReference? TryDequeue()
    {
        if (_oldestIdle)
        {
            _oldestIdle = false;
            return _oldest;
        }
        return _referenceQueue.TryDequeue();
    }

    internal bool IsRetired
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _retired;
    }

    /// <summary>Lets go of the slot's object when it is out; the idle objects stay.</summary>
    internal void ForgetObjectOut()
    {
        if (!_oldestIdle) _oldest = null;
    }

    internal void Retire()
    {
        Clear();
        _retired = true;
    }

    public void Clear()
    {
        _oldest = null;
        _oldestIdle = false;
        _referenceQueue.Clear();
    }

    /// <summary>
    /// A first-in first-out ring of idle objects. The slots are structs so that storing an object
    /// skips the covariant array store check that a plain reference array pays on every release.
    /// </summary>
    private struct ReferenceQueue
    {
        private struct Slot
        {
            public IReference? Item;
        }

        private Slot[] _slots;
        private int _head;
        private int _count;

        public ReferenceQueue()
        {
            _slots = new Slot[4];
            _head = 0;
            _count = 0;
        }

        public readonly int Count => _count;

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

        public IReference? TryDequeue()
        {
            if (_count == 0) return null;
            var slots = _slots;
            ref var slot = ref slots[_head];
            var item = slot.Item;
            slot.Item = null;
            _head = (_head + 1) & (slots.Length - 1);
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
