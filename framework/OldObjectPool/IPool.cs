namespace Torvex.OldObjectPool;

/// <summary>A pool that hands out objects and takes them back.</summary>
public interface IPool<T>
{
    T Allocate();

    bool Recycle(T obj);
}
