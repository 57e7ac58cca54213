/*
 * Contract for one pool of a single wrapper class: objects are registered once, spawned by name,
 * given back by wrapper or target, and released while idle.
 */
namespace Torvex;

/// <summary>A typed pool of <typeparamref name="T"/> wrappers; forms without a name use the empty name.</summary>
public interface IObjectPool<T> where T : ObjectBase
{
    string Name { get; }

    string FullName { get; }

    Type ObjectType { get; }

    int Count { get; }

    int CanReleaseCount { get; }

    bool AllowMultiSpawn { get; }

    float AutoReleaseInterval { get; set; }

    int Capacity { get; set; }

    float ExpireTime { get; set; }

    int Priority { get; set; }

    void Register(T obj, bool spawned);

    bool CanSpawn();

    bool CanSpawn(string name);

    T? Spawn();

    /// <summary>
    /// Null means that no object filed under the name is free to hand out.
    /// </summary>
    T? Spawn(string name);

    void Unspawn(T obj);

    void Unspawn(object target);

    void SetLocked(T obj, bool locked);

    void SetLocked(object target, bool locked);

    void SetPriority(T obj, int priority);

    void SetPriority(object target, int priority);

    bool ReleaseObject(T obj);

    bool ReleaseObject(object target);

    void Release();

    void Release(int toReleaseCount);

    void Release(ReleaseObjectFilterCallback<T> releaseObjectFilterCallback);

    /// <summary>
    /// The count is a request: the filter picks the objects, and each pick is checked again before
    /// it goes.
    /// </summary>
    void Release(int toReleaseCount, ReleaseObjectFilterCallback<T> releaseObjectFilterCallback);

    void ReleaseAllUnused();
}
