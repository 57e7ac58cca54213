namespace Torvex;

/// <summary>The idle objects of one pooled class, oldest first.</summary>
public sealed class ReferenceCollection
{
    private readonly Queue<IReference> _referenceQueue = new();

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
}
