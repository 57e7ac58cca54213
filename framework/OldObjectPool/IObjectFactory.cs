namespace Torvex.OldObjectPool;

/// <summary>Makes new objects for a pool whose stack is empty.</summary>
public interface IObjectFactory<T>
{
    T Create();
}
