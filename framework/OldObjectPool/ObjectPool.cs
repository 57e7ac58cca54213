namespace Torvex.OldObjectPool;

/// <summary>A stack-based pool whose objects come from a creation callback.</summary>
public class ObjectPool<T> : Pool<T>
{
    public ObjectPool(Func<T> factoryMethod, Action<T>? resetMethod = null, int initCount = 0)
    {
        mFactory = new CustomObjectFactory<T>(factoryMethod);
        mResetMethod = resetMethod;
        for (var i = 0; i < initCount; i++)
            mCachedStack.Push(mFactory.Create());
    }
}
