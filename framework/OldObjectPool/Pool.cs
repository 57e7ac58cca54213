namespace Torvex.OldObjectPool;

/// <summary>A last-in first-out stack of idle objects, refilled by a factory when empty.</summary>
public abstract class Pool<T> : IPool<T>
{
    protected readonly Stack<T> mCachedStack = new();
    protected Action<T>? mResetMethod;
    protected IObjectFactory<T> mFactory = null!;

    /// <summary>Number of idle objects.</summary>
    public int CurrentCount => mCachedStack.Count;

    /// <summary>The most recently recycled object, or a new one from the factory.</summary>
    public virtual T Allocate() => mCachedStack.Count > 0 ? mCachedStack.Pop() : mFactory.Create();

    /// <summary>Pushes <paramref name="obj"/> (after the reset callback); an object already idle here is not pushed twice.</summary>
    public virtual bool Recycle(T obj)
    {
        if (mCachedStack.Contains(obj))
            return true;
        mResetMethod?.Invoke(obj);
        mCachedStack.Push(obj);
        return true;
    }
}
