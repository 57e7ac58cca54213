/*
 * Exercises a linked list that keeps removed nodes for reuse, a range that walks its nodes up to a
 * terminal, and a multi-dictionary built on both. The dictionary stores the values of all keys in
 * one list, each key's values forming an unbroken run closed by a terminal node, and hands out a
 * run as a range. That list is private, so the tests read it by reflection under the name
 * _LinkedList, and renaming the field breaks them.
 */
using System.Collections;
using Boardburst.Platform.Logging;
using Torvex.DataStruct;

namespace Boardburst.Framework.Tests;

public sealed class ContainerTests : EngineTest
{
    [Fact]
    public void Removed_nodes_are_cached_without_their_value_and_reused()
    {
        var list = new TorvexLinkedList<string>();
        list.AddLast("a");
        list.AddLast("b");
        var nodeOfA = list.First!;
        Assert.True(list.Remove("a"));
        Assert.Equal(1, list.CachedNodeCount);
        // A cached node must drop its value, or the cache would keep the removed object reachable.
        Assert.Null(nodeOfA.Value);

        var c = list.AddFirst("c");
        // The new item takes over the cached node, so a node reference kept after a removal can
        // end up pointing at a different item.
        Assert.Same(nodeOfA, c);
        Assert.Equal(0, list.CachedNodeCount);
        Assert.Equal(new[] { "c", "b" }, list);
    }

    [Fact]
    public void Clear_sends_every_node_to_the_cache()
    {
        var list = new TorvexLinkedList<int> { 1, 2, 3 };
        list.Clear();
        Assert.Empty(list);
        Assert.Equal(3, list.CachedNodeCount);
        list.ClearCachedNode();
        Assert.Equal(0, list.CachedNodeCount);
    }

    [Fact]
    public void Insertions_finds_and_removals_keep_list_order()
    {
        var list = new TorvexLinkedList<int>();
        var two = list.AddLast(2);
        list.AddBefore(two, 1);
        list.AddAfter(two, 3);
        // Add appends, giving a second 2, so that Find and FindLast have different nodes to
        // return.
        list.Add(2);
        Assert.Equal(new[] { 1, 2, 3, 2 }, list);
        Assert.Same(two, list.Find(2));
        Assert.Same(list.Last, list.FindLast(2));
        Assert.Null(list.Find(9));
        Assert.Contains(3, list);
        Assert.False(list.Remove(9));

        // Takes out the first 2, then the 1 at the front and the other 2 at the back: 1, 2, 3, 2
        // shrinks to 3 and three nodes go to the cache.
        list.Remove(two);
        list.RemoveFirst();
        list.RemoveLast();
        Assert.Equal(new[] { 3 }, list);
        Assert.Equal(3, list.CachedNodeCount);

        var array = new int[3];
        list.CopyTo(array, 1);
        Assert.Equal(new[] { 0, 3, 0 }, array);
        // Only the typed CopyTo copies; the one reached through the non-generic ICollection
        // throws.
        Assert.Throws<NotImplementedException>(() => ((ICollection)list).CopyTo(new object[3], 0));
    }

    [Theory]
    [InlineData(true, "First is invalid.")]
    [InlineData(false, "Last is invalid.")]
    public void Removing_an_end_of_an_empty_list_logs(bool first, string message)
    {
        var list = new TorvexLinkedList<int>();
        using var log = EngineLog.Capture();
        if (first) list.RemoveFirst();
        else list.RemoveLast();
        Assert.True(log.LoggedError(message));
        Assert.Equal(0, list.CachedNodeCount);
    }

    [Fact]
    public void Modifying_while_enumerating_fails_the_call()
    {
        var list = new TorvexLinkedList<int> { 1, 2 };
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Adding inside the loop invalidates the enumerator, so the walk ends in an exception
            // instead of running on over the items it appends.
            foreach (var v in list)
                list.Add(v);
        });
        // A node belongs to one list, so it cannot mark a position in another.
        var other = new TorvexLinkedList<int> { 5 };
        Assert.Throws<InvalidOperationException>(() => list.AddAfter(other.First!, 6));
    }

    [Fact]
    public void A_range_counts_and_walks_up_to_its_terminal()
    {
        var list = new TorvexLinkedList<int> { 1, 2, 3, 4 };
        // The terminal is the first node outside the range: with 4 as terminal the range holds 1,
        // 2 and 3.
        var range = new TorvexLinkedListRange<int>(list.First, list.Last);
        Assert.True(range.IsValid);
        Assert.Equal(3, range.Count);
        Assert.Equal(new[] { 1, 2, 3 }, range);
        Assert.True(range.Contains(3));
        Assert.False(range.Contains(4));

        var enumerator = range.GetEnumerator();
        enumerator.MoveNext();
        enumerator.MoveNext();
        enumerator.Reset();
        Assert.True(enumerator.MoveNext());
        Assert.Equal(1, enumerator.Current);
    }

    [Fact]
    public void An_invalid_range_logs_and_walks_only_as_far_as_its_nodes_allow()
    {
        var list = new TorvexLinkedList<int> { 1, 2, 3 };
        using var log = EngineLog.Capture();
        // The constructor logs the error but does not throw, so the caller still gets a range, one
        // without items.
        var same = new TorvexLinkedListRange<int>(list.First, list.First);
        Assert.True(log.LoggedError("first == Terminal"));
        Assert.False(same.IsValid);
        Assert.Equal(0, same.Count);
        Assert.Empty(same);

        // Without a terminal, Count gives 0 while enumeration follows the nodes to the end of the
        // list, so 2 and 3 still come out.
        var open = new TorvexLinkedListRange<int>(list.First!.Next, null);
        Assert.Equal(0, open.Count);
        Assert.Equal(new[] { 2, 3 }, open.ToArray());
        Assert.True(log.LoggedError("TorvexLinkedListRange 不合法"));
    }

    /// <summary>
    /// Copies the shared list in its stored order, so a test can see where runs and terminals lie
    /// and not just what the public members return. Test values must not be null, or they would
    /// look like terminals.
    /// </summary>
    private static string[] SharedList(TorvexMultiDictionary<string, string?> dict)
    {
        // The terminal nodes hold the default value: shown as "|" here.
        var field = typeof(TorvexMultiDictionary<string, string?>).GetField("_LinkedList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var list = (TorvexLinkedList<string?>)field.GetValue(dict)!;
        return list.Select(v => v ?? "|").ToArray();
    }

    [Fact]
    public void Multi_dictionary_keeps_each_keys_values_in_one_run_before_its_terminal()
    {
        var dict = new TorvexMultiDictionary<string, string?>();
        dict.Add("k1", "a");
        dict.Add("k2", "x");
        dict.Add("k1", "b");
        // The second value of k1 goes in front of k1's terminal, not at the end of the list,
        // although k2 was added in between.
        Assert.Equal(new[] { "a", "b", "|", "x", "|" }, SharedList(dict));
        Assert.Equal(new[] { "a", "b" }, dict["k1"]);
        Assert.Equal(2, dict["k1"].Count);
        Assert.Equal(2, dict.Count);
        Assert.True(dict.Contains("k1", "b"));
        Assert.False(dict.Contains("k2", "b"));
        Assert.False(dict.Contains("k3", "b"));
        Assert.Equal(new[] { "k1", "k2" }, dict.Select(p => p.Key));

        Assert.False(dict.Remove("k1", "z"));
        Assert.False(dict.Remove("k9", "a"));
        Assert.Equal(new[] { "a", "b", "|", "x", "|" }, SharedList(dict));

        Assert.True(dict.Remove("k1", "a"));
        // Removing the first value of a run has to move the start of the key's range on to b;
        // otherwise it would still begin at a node that has left the run.
        Assert.True(dict.TryGetValue("k1", out var range));
        Assert.Equal("b", range.First!.Value);
        Assert.Equal(new[] { "b", "|", "x", "|" }, SharedList(dict));

        Assert.True(dict.Remove("k1", "b"));
        // With its last value gone the key goes too, and its terminal leaves the shared list.
        Assert.False(dict.Contains("k1"));
        Assert.Equal(new[] { "x", "|" }, SharedList(dict));
    }

    [Fact]
    public void Multi_dictionary_removes_a_middle_value_and_whole_keys()
    {
        var dict = new TorvexMultiDictionary<string, string?>();
        dict.Add("k1", "a");
        dict.Add("k2", "x");
        dict.Add("k1", "b");
        dict.Add("k1", "c");
        Assert.True(dict.Remove("k1", "b"));
        Assert.Equal(new[] { "a", "c" }, dict["k1"]);

        Assert.True(dict.RemoveAll("k2"));
        Assert.Equal(new[] { "a", "c", "|" }, SharedList(dict));
        Assert.False(dict.RemoveAll("k2"));

        // Indexing an absent key gives an invalid, empty range rather than an exception.
        var absent = dict["k2"];
        Assert.False(absent.IsValid);
        Assert.Equal(0, absent.Count);

        dict.Clear();
        Assert.Equal(0, dict.Count);
        Assert.Empty(SharedList(dict));
    }

    [Fact]
    public void Multi_dictionary_reuses_removed_nodes_terminals_included()
    {
        var dict = new TorvexMultiDictionary<int, int>();
        for (var round = 0; round < 3; round++)
        {
            dict.Add(1, 10);
            dict.Add(1, 11);
            dict.Add(2, 20);
            dict.RemoveAll(1);
            Assert.True(dict.Remove(2, 20));
        }
        var field = typeof(TorvexMultiDictionary<int, int>).GetField("_LinkedList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var list = (TorvexLinkedList<int>)field.GetValue(dict)!;
        Assert.Empty(list);
        // One round needs five nodes: the values 10, 11 and 20 and a terminal for each of the two
        // keys. Emptying both keys caches all five and the next round takes them from there, so
        // three rounds end with 5 and not 15.
        Assert.Equal(5, list.CachedNodeCount);
    }
}
