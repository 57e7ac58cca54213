/*
 * Lets the manager keep pools of different object classes in one collection and update, release or
 * shut them down without knowing the class. The base stores only the name; counts, limits and
 * object handling come from the subclass.
 */
namespace Torvex;

/// <summary>The non-generic face of an object pool.</summary>
public abstract class ObjectPoolBase
{
    private readonly string m_Name;

    protected ObjectPoolBase(string? name)
    {
        // A null name becomes the empty name, so Name is never null.
        m_Name = name ?? string.Empty;
    }

    public string Name => m_Name;

    public string FullName => new TypeNamePair(ObjectType, m_Name).ToString();

    public abstract Type ObjectType { get; }

    public abstract int Count { get; }

    public abstract int CanReleaseCount { get; }

    public abstract bool AllowMultiSpawn { get; }

    public abstract float AutoReleaseInterval { get; set; }

    public abstract int Capacity { get; set; }

    public abstract float ExpireTime { get; set; }

    public abstract int Priority { get; set; }

    public abstract void Release();

    public abstract void Release(int toReleaseCount);

    public abstract void ReleaseAllUnused();

    public abstract ObjectInfo[] GetAllObjectInfos();

    public abstract void Update(float elapseSeconds, float realElapseSeconds);

    public abstract void Shutdown();
}
