/*
 * Tests a pool that keeps idle objects per concrete class, hands them out oldest first and resets
 * each one through ClearRef when it is released. Fixed sequences pin down ordering, releases
 * through a base type, null and clearing, while a seeded random run compares the pool with plain
 * queues after each step. The pool is reached through static calls, and some tests expect it to
 * hold no collections or idle objects at the start, so they rely on each test beginning with a
 * cleared pool. Collections are found by a string, which for the generic calls is the class's full
 * name.
 */
using Boardburst.Platform.Logging;
using Torvex;

namespace Boardburst.Framework.Tests;

public sealed class ReferencePoolTests : EngineTest
{
    private class Thing : IReference
    {
        /// <summary>
        /// Keeps growing over the object's whole life because ClearRef does not zero it, so a test
        /// can tell one reset per release from none or two.
        /// </summary>
        public int Clears;
        public int Payload;

        public void ClearRef()
        {
            Clears++;
            Payload = 0;
        }
    }

    private sealed class SubThing : Thing;

    [Fact]
    public void Acquire_on_an_empty_pool_constructs_and_creates_the_collection()
    {
        Assert.Equal(0, ReferencePool.Count);
        var a = ReferencePool.Acquire<Thing>();
        Assert.NotNull(a);
        Assert.Equal(1, ReferencePool.Count);
        // RefCount counts idle objects only: the one just constructed is out, so the new
        // collection reports 0.
        Assert.Equal(0, ReferencePool.GetReferenceCollection(typeof(Thing).FullName!).RefCount);
        Assert.Equal(0, a.Clears);
    }

    [Fact]
    public void Released_objects_come_back_oldest_first_after_one_reset_each()
    {
        var a1 = ReferencePool.Acquire<Thing>();
        var a2 = ReferencePool.Acquire<Thing>();
        var a3 = ReferencePool.Acquire<Thing>();
        a1.Payload = 9;
        ReferencePool.Release(a1);
        ReferencePool.Release(a2);
        ReferencePool.Release(a3);
        Assert.Equal(3, ReferencePool.GetReferenceCollection(typeof(Thing).FullName!).RefCount);

        Assert.Same(a1, ReferencePool.Acquire<Thing>());
        Assert.Same(a2, ReferencePool.Acquire<Thing>());
        Assert.Same(a3, ReferencePool.Acquire<Thing>());
        Assert.Equal(1, a1.Clears);
        Assert.Equal(0, a1.Payload);
        // All three idle objects are out again, so this fourth one has to be constructed, and as
        // exactly Thing.
        Assert.IsType<Thing>(ReferencePool.Acquire<Thing>(), exactMatch: true);
    }

    [Fact]
    public void Order_holds_across_wrap_around_and_growth_of_the_idle_queue()
    {
        // Nothing is released while these are taken, so the 20 objects are all different.
        var made = Enumerable.Range(0, 20).Select(_ => ReferencePool.Acquire<Thing>()).ToArray();
        var expected = new Queue<Thing>();
        // Interleaved releases and acquisitions walk the ring's head around before it grows.
        for (var i = 0; i < made.Length; i++)
        {
            ReferencePool.Release(made[i]);
            expected.Enqueue(made[i]);
            // True for i = 2, 5, 8, 11, 14 and 17, so 6 of the 20 released objects are taken back
            // in the loop and 14 are still idle after it.
            if (i % 3 == 2)
                Assert.Same(expected.Dequeue(), ReferencePool.Acquire<Thing>());
        }
        Assert.Equal(expected.Count, ReferencePool.GetReferenceCollection(typeof(Thing).FullName!).RefCount);
        while (expected.Count > 0)
            Assert.Same(expected.Dequeue(), ReferencePool.Acquire<Thing>());
        // The queue is drained by now, so an object from made would mean that one was handed out
        // twice.
        Assert.DoesNotContain(ReferencePool.Acquire<Thing>(), made);
    }

    [Fact]
    public void Order_holds_when_releases_and_acquisitions_interleave()
    {
        // One object out and back at a time is served without the queue; mixed with runs of
        // several it must still hand out the oldest idle object first.
        var t = Enumerable.Range(0, 5).Select(_ => new Thing()).ToArray();
        // Fetched before the first release and kept, so the counts below also prove that the
        // generic calls use this very collection.
        var collection = ReferencePool.GetReferenceCollection(typeof(Thing).FullName!);
        ReferencePool.Release(t[0]);
        Assert.Same(t[0], ReferencePool.Acquire<Thing>());
        ReferencePool.Release(t[1]);
        ReferencePool.Release(t[2]);
        Assert.Equal(2, collection.RefCount);
        Assert.Same(t[1], ReferencePool.Acquire<Thing>());
        ReferencePool.Release(t[3]);
        // The static type is the interface, yet the object must join the Thing collection, which
        // the count of 3 confirms.
        ReferencePool.Release<IReference>(t[4]);
        Assert.Equal(3, collection.RefCount);
        Assert.Same(t[2], ReferencePool.Acquire<Thing>());
        Assert.Same(t[3], ReferencePool.Acquire<Thing>());
        // Its second release puts t[0] at the back, behind t[4], which has been idle for longer.
        ReferencePool.Release(t[0]);
        Assert.Same(t[4], ReferencePool.Acquire<Thing>());
        Assert.Same(t[0], (Thing)collection.Acquire(typeof(Thing))!);
        Assert.Equal(0, collection.RefCount);
        Assert.NotSame(t[0], ReferencePool.Acquire<Thing>());
        // t[0] was released twice and the others once; acquiring adds no reset.
        Assert.Equal(new[] { 2, 1, 1, 1, 1 }, t.Select(x => x.Clears));
    }

    // A pooled class of its own, so that a release of it breaks a run of the other classes.
    private sealed class OtherThing : IReference
    {
        public void ClearRef()
        {
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Any_mix_of_acquires_releases_and_clears_hands_out_the_oldest_idle_object_of_each_class(int seed)
    {
        // A plain first-in first-out queue per class is the model. The pool's shortcuts (the slot
        // that keeps its object while it is out, the collection and class seen last) must never
        // show: every acquire gives what the model gives, whatever came before.
        var random = new Random(seed);
        // Keyed by exact class, so an idle SubThing is never expected from an acquire of Thing.
        var idle = new Dictionary<Type, Queue<Thing>> { [typeof(Thing)] = new(), [typeof(SubThing)] = new() };
        var outside = new List<Thing>();
        // Expected number of resets for each object seen so far. It also serves as the record of
        // which objects have been handed out before.
        var clears = new Dictionary<Thing, int>();

        Thing Acquire(Type type) => type == typeof(Thing) ? ReferencePool.Acquire<Thing>() : ReferencePool.Acquire<SubThing>();

        for (var step = 0; step < 2000; step++)
        {
            // The bands are 0-39 acquire, 40-84 release, 85-92 release of a foreign class, 93-97
            // RemoveAll and 98-99 ClearAll. An empty outside list forces an acquire, so the
            // release branch always has an item to pick.
            var roll = random.Next(100);
            if (roll < 40 || outside.Count == 0)
            {
                var type = random.Next(3) == 0 ? typeof(SubThing) : typeof(Thing);
                var got = Acquire(type);
                Assert.IsType(type, got, exactMatch: true);
                if (idle[type].TryDequeue(out var expected))
                    Assert.Same(expected, got);
                else
                    Assert.False(clears.ContainsKey(got), $"step {step}: a new {type.Name} was expected, a pooled one came");
                // TryAdd leaves the count of a returning object as it is; only a new one starts at
                // 0.
                clears.TryAdd(got, 0);
                outside.Add(got);
            }
            else if (roll < 85)
            {
                // Most often the object taken last goes back (an event argument per throw).
                var index = random.Next(4) == 0 ? random.Next(outside.Count) : outside.Count - 1;
                var item = outside[index];
                outside.RemoveAt(index);
                // The same object goes back under a static type of Thing, IReference or its own
                // class; all three must end in the queue of its runtime class.
                switch (random.Next(3))
                {
                    case 0: ReferencePool.Release(item); break;
                    case 1: ReferencePool.Release<IReference>(item); break;
                    default:
                        if (item is SubThing sub) ReferencePool.Release(sub);
                        else ReferencePool.Release(item);
                        break;
                }
                idle[item.GetType()].Enqueue(item);
                clears[item]++;
            }
            else if (roll < 93)
            {
                ReferencePool.Release(new OtherThing());
            }
            else if (roll < 98)
            {
                // Only idle Thing objects go. Those still outside stay in the model and may be
                // released later, and SubThing's queue must be untouched.
                ReferencePool.RemoveAll<Thing>();
                idle[typeof(Thing)].Clear();
            }
            else
            {
                ReferencePool.ClearAll();
                foreach (var queue in idle.Values) queue.Clear();
            }

            foreach (var (type, queue) in idle)
            {
                var name = type.FullName!;
                // Checked after every step, also right after ClearAll, when the lookup must still
                // answer and report 0.
                var count = ReferencePool.GetReferenceCollection(name).RefCount;
                Assert.True(queue.Count == count, $"step {step}: {count} idle {type.Name} objects, {queue.Count} expected");
            }
        }
        Assert.All(clears, pair => Assert.Equal(pair.Value, pair.Key.Clears));
    }

    [Fact]
    public void An_object_released_through_its_base_type_returns_to_its_own_class()
    {
        var sub = ReferencePool.Acquire<SubThing>();
        Thing asBase = sub;
        ReferencePool.Release(asBase);

        // The only idle object is a SubThing, so a pool that filed it under the static type would
        // return it here.
        Assert.IsType<Thing>(ReferencePool.Acquire<Thing>(), exactMatch: true);
        Assert.Same(sub, ReferencePool.Acquire<SubThing>());
    }

    [Fact]
    public void ClearAll_drops_every_collection_and_idle_object()
    {
        var a = ReferencePool.Acquire<Thing>();
        ReferencePool.Release(a);
        ReferencePool.ClearAll();
        Assert.Equal(0, ReferencePool.Count);
        Assert.NotSame(a, ReferencePool.Acquire<Thing>());
        Assert.Equal(1, ReferencePool.Count);

        // After the clear, a release and acquire still meet in the same (new) collection.
        var b = ReferencePool.Acquire<Thing>();
        ReferencePool.Release(b);
        Assert.Same(b, ReferencePool.Acquire<Thing>());
    }

    [Fact]
    public void Releasing_null_logs_and_does_nothing()
    {
        using var log = EngineLog.Capture();
        ReferencePool.Release<Thing>(null!);
        Assert.True(log.LoggedError("要归还的引用为空"));
        // No collection may be created for Thing as a side effect of the refused release.
        Assert.Equal(0, ReferencePool.Count);
    }

    [Fact]
    public void A_collection_acquires_by_type_too()
    {
        // The name need not be that of a class; the type to construct is given with each Acquire.
        var collection = ReferencePool.GetReferenceCollection("by-type");
        Assert.IsType<Thing>(collection.Acquire(typeof(Thing)));
        Assert.Null(collection.Acquire(typeof(List<int>)));
        var t = new Thing();
        collection.Release(t);
        // An idle object is handed out without a look at the requested type: a Thing comes back
        // although SubThing was asked for.
        Assert.Same(t, collection.Acquire(typeof(SubThing)));
    }
}
