/*
 * Provides small event and pooled-object types that record what is done to them, so tests can
 * check calls by counting.
 */
using Torvex;

namespace Boardburst.Framework.Tests;

internal sealed class TestEventArgs : GlobalEventArgs
{
    public const int EventId = 7;

    public int Value;
    /// <summary>
    /// ClearRef raises this instead of resetting it, so it adds up over reuse of the same instance.
    /// </summary>
    public int Clears;

    public override int Id => EventId;

    public override void ClearRef()
    {
        Value = 0;
        Clears++;
    }
}

internal sealed class OtherEventArgs : GlobalEventArgs
{
    public override int Id => 3;

    public override void ClearRef()
    {
    }
}

/// <summary>A pooled-object wrapper that records how it was released.</summary>
internal class TestObject : ObjectBase
{
    /// <summary>
    /// Static, so entries from different objects and tests collect in one list until something
    /// clears it.
    /// </summary>
    public static readonly List<(object Target, bool IsShutdown)> Released = new();

    public bool CanRelease = true;
    public int Spawns;
    public int Unspawns;

    public override bool CustomCanReleaseFlag => CanRelease;

    public override void ClearRef()
    {
        base.ClearRef();
        CanRelease = true;
        Spawns = 0;
        Unspawns = 0;
    }

    protected internal override void OnSpawn() => Spawns++;

    protected internal override void OnUnspawn() => Unspawns++;

    protected internal override void Release(bool isShutdown) => Released.Add((Target, isShutdown));

    public static TestObject Make(string name, object target, int priority = 0)
    {
        // Taken from the pool rather than constructed, so the instance may be a reused one that
        // ClearRef has reset.
        var obj = ReferencePool.Acquire<TestObject>();
        obj.Initialize(name, target, false, priority);
        return obj;
    }
}
