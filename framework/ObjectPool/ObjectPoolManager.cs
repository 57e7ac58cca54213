/*
 * Owns the pools and drives them as a module: InitModule must run before any other call,
 * UpdateModule passes the elapsed time on to each pool's release timer, and ShutDownModule ends
 * them all. Pools are stored without their type argument under the pair of object class and name,
 * and typed lookups cast them back. Generic methods rely on their constraint for a valid class,
 * while those taking a Type check it at run time and throw. Creating an existing pool logs and
 * returns null in the generic forms but throws in the run-time form.
 */
using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>The object pool module: typed pools of reusable objects, keyed by (object class, pool name).</summary>
public sealed partial class ObjectPoolManager : ManagerBase, IObjectPoolManager
{
    /// <summary>
    /// Also used when a creator passes a capacity of 0. Count minus this value never exceeds 0, so
    /// capacity alone releases nothing.
    /// </summary>
    public const int DefaultCapacity = int.MaxValue;
    /// <summary>
    /// Also used when a creator passes an expire time of 0; the pool recognises this value and
    /// treats its objects as never expiring.
    /// </summary>
    public const float DefaultExpireTime = float.MaxValue;
    public const int DefaultPriority = 0;

    private Dictionary<TypeNamePair, ObjectPoolBase> m_ObjectPools = null!;
    private List<ObjectPoolBase> m_CachedAllObjectPools = null!;

    public override int Priority => 90;

    public int Count => m_ObjectPools.Count;

    public override void InitModule()
    {
        m_ObjectPools = new Dictionary<TypeNamePair, ObjectPoolBase>();
        m_CachedAllObjectPools = new List<ObjectPoolBase>();
    }

    public override void UpdateModule(float elapseSeconds, float realElapseSeconds)
    {
        // Walks the live dictionary, so code reached from a pool's update, such as an object's
        // Release, must not create a pool: adding to a dictionary breaks the enumeration.
        foreach (var pool in m_ObjectPools.Values)
            pool.Update(elapseSeconds, realElapseSeconds);
    }

    public override void ShutDownModule()
    {
        // Each pool destroys its objects here, including those still in use.
        foreach (var pool in m_ObjectPools.Values)
            pool.Shutdown();
        m_ObjectPools.Clear();
        m_CachedAllObjectPools.Clear();
    }

    public bool HasObjectPool<T>() where T : ObjectBase => m_ObjectPools.ContainsKey(new TypeNamePair(typeof(T)));

    public bool HasObjectPool(Type objectType)
    {
        CheckObjectType(objectType);
        return m_ObjectPools.ContainsKey(new TypeNamePair(objectType));
    }

    public bool HasObjectPool<T>(string name) where T : ObjectBase => m_ObjectPools.ContainsKey(new TypeNamePair(typeof(T), name));

    public bool HasObjectPool(Type objectType, string name)
    {
        CheckObjectType(objectType);
        return m_ObjectPools.ContainsKey(new TypeNamePair(objectType, name));
    }

    public IObjectPool<T>? GetObjectPool<T>() where T : ObjectBase => GetObjectPool<T>(string.Empty);

    public ObjectPoolBase? GetObjectPool(Type objectType)
    {
        CheckObjectType(objectType);
        return m_ObjectPools.TryGetValue(new TypeNamePair(objectType), out var pool) ? pool : null;
    }

    public IObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase
    {
        // The cast holds because both ways of creating a pool build it for the same class that
        // goes into its key.
        return m_ObjectPools.TryGetValue(new TypeNamePair(typeof(T), name), out var pool) ? (IObjectPool<T>)pool : null;
    }

    public ObjectPoolBase[] GetAllObjectPools()
    {
        var results = new ObjectPoolBase[m_ObjectPools.Count];
        m_ObjectPools.Values.CopyTo(results, 0);
        return results;
    }

    public void GetAllObjectPools(List<ObjectPoolBase> results)
    {
        if (results is null)
        {
            EngineLog.Error("Results is invalid.");
            return;
        }
        // The list is emptied first, so the caller's earlier contents are replaced, not extended.
        results.Clear();
        foreach (var pool in m_ObjectPools.Values)
            results.Add(pool);
    }

    public IObjectPool<T>? CreateSingleSpawnObjectPool<T>(string name, float autoReleaseInterval, int capacity, float expireTime, int priority)
        where T : ObjectBase => CreatePool<T>(name, false, autoReleaseInterval, capacity, expireTime, priority);

    public IObjectPool<T>? CreateMultiSpawnObjectPool<T>(string name, float autoReleaseInterval, int capacity, float expireTime, int priority)
        where T : ObjectBase => CreatePool<T>(name, true, autoReleaseInterval, capacity, expireTime, priority);

    /// <summary>Creates a single-spawn pool for a class given at run time.</summary>
    /// <exception cref="TorvexException">The class is not a pooled-object class, or the pool exists.</exception>
    public ObjectPoolBase CreateSingleSpawnObjectPool(Type objectType, string name, float autoReleaseInterval, int capacity, float expireTime, int priority)
    {
        CheckObjectType(objectType);
        var key = new TypeNamePair(objectType, name);
        if (m_ObjectPools.ContainsKey(key))
            throw new TorvexException(string.Format("Already exist object pool '{0}'.", key));
        var poolType = typeof(ObjectPool<>).MakeGenericType(objectType);
        // The constructor is found at run time from these arguments, so their number, order and
        // types must follow the ObjectPool constructor. A change there still compiles here but
        // fails when this line runs. The zero handling must also match CreatePool.
        var pool = (ObjectPoolBase)Activator.CreateInstance(poolType, name, false, autoReleaseInterval,
            capacity == 0 ? DefaultCapacity : capacity, expireTime == 0f ? DefaultExpireTime : expireTime, priority)!;
        m_ObjectPools.Add(key, pool);
        return pool;
    }

    public bool DestroyObjectPool<T>() where T : ObjectBase => DestroyPool(new TypeNamePair(typeof(T)));

    public bool DestroyObjectPool<T>(string name) where T : ObjectBase => DestroyPool(new TypeNamePair(typeof(T), name));

    public bool DestroyObjectPool<T>(IObjectPool<T> objectPool) where T : ObjectBase
    {
        if (objectPool is null)
        {
            EngineLog.Error("Object pool is invalid.");
            return false;
        }
        // The argument only supplies the key; the pool that goes is the one registered under that
        // class and name.
        return DestroyPool(new TypeNamePair(typeof(T), objectPool.Name));
    }

    public bool DestroyObjectPool(ObjectPoolBase objectPool)
    {
        if (objectPool is null)
        {
            EngineLog.Error("Object pool is invalid.");
            return false;
        }
        return DestroyPool(new TypeNamePair(objectPool.ObjectType, objectPool.Name));
    }

    public void Release()
    {
        // Works on a copy, so that an object's release may create or destroy pools without
        // disturbing the loop. Release and ReleaseAllUnused share this list, so neither may be
        // called from within the other's loop.
        GetAllObjectPools(m_CachedAllObjectPools);
        foreach (var pool in m_CachedAllObjectPools)
            pool.Release();
    }

    public void ReleaseAllUnused()
    {
        GetAllObjectPools(m_CachedAllObjectPools);
        foreach (var pool in m_CachedAllObjectPools)
            pool.ReleaseAllUnused();
    }

    private ObjectPool<T>? CreatePool<T>(string name, bool allowMultiSpawn, float autoReleaseInterval, int capacity, float expireTime, int priority)
        where T : ObjectBase
    {
        var key = new TypeNamePair(typeof(T), name);
        if (m_ObjectPools.ContainsKey(key))
        {
            EngineLog.Error(string.Format("Already exist object pool '{0}'.", key));
            return null;
        }
        // Zero stands for "use the default" only at creation. A 0 assigned later through the
        // pool's properties is taken literally, as no room or immediate expiry.
        var pool = new ObjectPool<T>(name, allowMultiSpawn, autoReleaseInterval,
            capacity == 0 ? DefaultCapacity : capacity, expireTime == 0f ? DefaultExpireTime : expireTime, priority);
        m_ObjectPools.Add(key, pool);
        return pool;
    }

    private bool DestroyPool(TypeNamePair key)
    {
        if (!m_ObjectPools.TryGetValue(key, out var pool))
            return false;
        // Busy and locked objects are destroyed as well, so users must have let go of them first.
        // The key stays taken until the shutdown is done.
        pool.Shutdown();
        m_ObjectPools.Remove(key);
        return true;
    }

    private static void CheckObjectType(Type objectType)
    {
        if (objectType is null)
            throw new TorvexException("Object type is invalid.");
        // ObjectBase itself passes too, as a class is assignable from itself.
        if (!typeof(ObjectBase).IsAssignableFrom(objectType))
            throw new TorvexException(string.Format("Object type '{0}' is invalid.", objectType.FullName));
    }
}
