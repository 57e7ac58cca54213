using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Boardburst.Platform.Physics;

/// <summary>
/// Keeps the physics library's set of candidate pairs (shapes whose broadphase boxes overlap)
/// at a size that fits what it holds. The library's set never shrinks below 16,384 slots, and
/// every step walks all of them to find the pairs to test, however few there are: in the level,
/// a few hundred pairs at most, and that walk was the largest part of a step.
/// </summary>
/// <remarks>
/// The set is an open-addressing table inside the library's broadphase tree; it is rebuilt here
/// exactly as the library rebuilds it when it grows (same hash, same probing, slots taken in
/// order), only smaller. The library grows it again by itself when it fills up; after a set that
/// grew back the smallest size doubles, so that a world whose pairs come and go settles at a
/// size it keeps (and allocates nothing more). Only the order in which the step meets the pairs
/// changes, and that order already follows the hash, which differs from one run of the process
/// to the next; which pairs there are does not change. When the library's insides are not as
/// expected (another version), nothing is done.
/// </remarks>
internal sealed class CandidatePairs
{
    /// <summary>The library's own smallest size, which the set returns to whenever it grows.</summary>
    public const int LibraryMinimum = 16384;

    private const int Smallest = 1024;

    private static readonly FieldInfo? SetField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? SlotsField = SetField?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
    private static readonly Type? PairType = SlotsField?.FieldType.GetElementType();

    /// <summary>True when the library's set is laid out as expected: an array of 8-byte pairs (two node indices).</summary>
    public static readonly bool Supported =
        BitConverter.IsLittleEndian && PairType is { IsValueType: true } && Marshal.SizeOf(PairType) == sizeof(long);

    private readonly DynamicTree _tree;
    private int _floor = Smallest;
    private bool _trimmed;

    public CandidatePairs(DynamicTree tree) => _tree = tree;

    /// <summary>How many times the set was rebuilt smaller.</summary>
    public int Trims { get; private set; }

    /// <summary>After a step: rebuilds the set smaller when it holds far fewer pairs than its size is for.</summary>
    public void Fit()
    {
        if (!Supported) return;
        var (size, count) = _tree.HashSetInfo;
        if (size <= _floor) return;
        if (_trimmed && size >= LibraryMinimum)
        {
            // It grew back since the last rebuild: keep it larger from now on.
            _trimmed = false;
            _floor = Math.Min(_floor * 2, LibraryMinimum);
            if (size <= _floor) return;
        }
        var target = _floor;
        // The library grows the set when it is half full: leave room for four times the pairs now.
        while (target < count * 4) target *= 2;
        if (target * 2 > size) return;
        Rebuild(target);
        _trimmed = true;
        Trims++;
    }

    private void Rebuild(int size)
    {
        var set = SetField!.GetValue(_tree)!;
        var old = (Array)SlotsField!.GetValue(set)!;
        var fresh = Array.CreateInstance(PairType!, size);
        var from = Ids(old);
        var to = Ids(fresh);
        var mask = size - 1;
        foreach (var id in from)
        {
            if (id == 0) continue;
            // A pair is its two node indices, the first in the low half; its hash is the library's.
            var slot = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            while (to[slot] != 0) slot = (slot + 1) & mask;
            to[slot] = id;
        }
        SlotsField.SetValue(set, fresh);
    }

    private static Span<long> Ids(Array pairs) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(pairs)), pairs.Length);
}
