namespace Torvex.OldObjectPool;

/// <summary>A factory around a creation callback.</summary>
public class CustomObjectFactory<T> : IObjectFactory<T>
{
    protected Func<T> mFactoryMethod;

    public CustomObjectFactory(Func<T> factoryMethod) => mFactoryMethod = factoryMethod;

    public T Create() => mFactoryMethod();
}
