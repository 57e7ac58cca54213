/*
 * Creates, finds and destroys pools, at most one for each pair of object class and pool name, and
 * passes release requests on to all of them. Lookups return null when there is no such pool.
 */
namespace Torvex;

/// <summary>Typed pools of reusable objects, keyed by (object class, pool name).</summary>
public interface IObjectPoolManager
{
    int Count { get; }

    bool HasObjectPool<T>() where T : ObjectBase;

    bool HasObjectPool(Type objectType);

    bool HasObjectPool<T>(string name) where T : ObjectBase;

    bool HasObjectPool(Type objectType, string name);

    IObjectPool<T>? GetObjectPool<T>() where T : ObjectBase;

    ObjectPoolBase? GetObjectPool(Type objectType);

    IObjectPool<T>? GetObjectPool<T>(string name) where T : ObjectBase;

    ObjectPoolBase[] GetAllObjectPools();

    void GetAllObjectPools(List<ObjectPoolBase> results);

    /// <summary>
    /// Returns null if the class and name are already taken; a capacity or expire time of 0 selects
    /// the practically unlimited default.
    /// </summary>
    IObjectPool<T>? CreateSingleSpawnObjectPool<T>(string name, float autoReleaseInterval, int capacity, float expireTime, int priority) where T : ObjectBase;

    IObjectPool<T>? CreateMultiSpawnObjectPool<T>(string name, float autoReleaseInterval, int capacity, float expireTime, int priority) where T : ObjectBase;

    bool DestroyObjectPool<T>() where T : ObjectBase;

    bool DestroyObjectPool<T>(string name) where T : ObjectBase;

    bool DestroyObjectPool<T>(IObjectPool<T> objectPool) where T : ObjectBase;

    bool DestroyObjectPool(ObjectPoolBase objectPool);

    void Release();

    void ReleaseAllUnused();
}
