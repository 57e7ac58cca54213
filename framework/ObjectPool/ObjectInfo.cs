/*
 * Holds plain values handed over at construction, so a snapshot keeps showing that moment while
 * the pool moves on; whether the object was in use is worked out from the stored spawn count.
 */
namespace Torvex;

/// <summary>A read-only snapshot of a pooled object, for diagnostics.</summary>
public readonly struct ObjectInfo
{
    public ObjectInfo(string name, bool locked, bool customCanReleaseFlag, int priority, DateTime lastUseTime, int spawnCount)
    {
        Name = name;
        Locked = locked;
        CustomCanReleaseFlag = customCanReleaseFlag;
        Priority = priority;
        LastUseTime = lastUseTime;
        SpawnCount = spawnCount;
    }

    public string Name { get; }

    public bool Locked { get; }

    public bool CustomCanReleaseFlag { get; }

    public int Priority { get; }

    public DateTime LastUseTime { get; }

    public int SpawnCount { get; }

    public bool IsInUse => SpawnCount > 0;
}
