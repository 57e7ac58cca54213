using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Boardburst.Platform.Physics;

/// <summary>
/// Keeps room in the physics library's list of islands going to sleep for every body its world
/// holds. The library grows that list the first time many islands fall asleep in one step (in
/// the level: the fragments of several bursts settling together, well after the first attempt),
/// which is the one allocation a step of a steady world would otherwise still make.
/// </summary>
/// <remarks>
/// Only the list's capacity changes, never what it holds, so the simulation is the same. The
/// room is made again, twice as large, only when the world holds more bodies than it was made
/// for, which happens while a level loads. When the library's insides are not as expected
/// (another version), nothing is done.
/// </remarks>
internal sealed class DeactivationRoom
{
    private static readonly FieldInfo? ListField = typeof(World).GetField("inactivateIslands", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>True when the library keeps the list as expected.</summary>
    public static readonly bool Supported = ListField?.FieldType == typeof(Stack<(Island, bool)>);

    private readonly World _world;

    public DeactivationRoom(World world) => _world = world;

    /// <summary>The number of islands the list has room for (0 before the first reservation).</summary>
    public int Room { get; private set; }

    /// <summary>Before a step: makes room for an island per body when the world has grown past it.</summary>
    public void Keep()
    {
        var bodies = _world.RigidBodies.Count;
        if (bodies <= Room || !Supported) return;
        Room = (int)Math.Min(1 << 30, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, bodies * 2)));
        ((Stack<(Island, bool)>)ListField!.GetValue(_world)!).EnsureCapacity(Room);
    }
}
