/*
 * Stores several values per key in a single linked list, with a dictionary that holds, for each
 * key, the first node of its run and the terminal that closes it. Adding and removing keep the two
 * in step: a key is present only while its run holds at least one value, and its terminal goes
 * when the key goes. Lookups hand out the range as a struct copy pointing at live nodes, so a
 * later removal can leave a held copy out of date.
 */
using System.Collections;
using Boardburst.Platform.Logging;

namespace Torvex.DataStruct;

/// <summary>
/// A map from a key to several values. All values live in one shared node-caching list: each
/// key's values form one run closed by a terminal node, and the map keeps the run as a range.
/// </summary>
public sealed class TorvexMultiDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TorvexLinkedListRange<TValue>>>
    where TKey : notnull
{
    private readonly TorvexLinkedList<TValue> _LinkedList = new();
    private readonly Dictionary<TKey, TorvexLinkedListRange<TValue>> _rangeDict = new();

    /// <summary>Number of keys (not of values).</summary>
    public int Count => _rangeDict.Count;

    /// <summary>The key's range, or an invalid (empty) range when the key is absent.</summary>
    public TorvexLinkedListRange<TValue> this[TKey key]
    {
        get
        {
            _rangeDict.TryGetValue(key, out var range);
            return range;
        }
    }

    /// <summary>
    /// Values keep the order they were added in, and duplicates are kept. For example Add(a, 1),
    /// Add(b, 5), Add(a, 2) leaves the list as 1, 2, a's terminal, 5, b's terminal.
    /// </summary>
    public void Add(TKey key, TValue value)
    {
        if (_rangeDict.TryGetValue(key, out var range))
        {
            // Inserting before the terminal changes neither end of the run, so the stored range
            // needs no rewrite.
            _LinkedList.AddBefore(range.Terminal!, value);
            return;
        }
        var first = _LinkedList.AddLast(value);
        // The terminal's default value is only filler. It is recognised by node identity, so a
        // real value equal to the default is still counted and found.
        var terminal = _LinkedList.AddLast(default!);
        _rangeDict.Add(key, new TorvexLinkedListRange<TValue>(first, terminal));
    }

    /// <summary>
    /// Removes only the first equal value of the key; later duplicates stay.
    /// </summary>
    public bool Remove(TKey key, TValue value)
    {
        if (!_rangeDict.TryGetValue(key, out var range))
            return false;
        var comparer = EqualityComparer<TValue>.Default;
        for (var node = range.First; node is not null && node != range.Terminal; node = node.Next)
        {
            if (!comparer.Equals(node.Value, value))
                continue;
            if (node == range.First)
            {
                var next = node.Next;
                // When the only value goes, terminal and key go with it, since a range whose first
                // node is its terminal would be invalid.
                if (next == range.Terminal)
                {
                    _LinkedList.Remove(next!);
                    _rangeDict.Remove(key);
                }
                else
                {
                    // The range is immutable, so dropping the first value means storing a new one
                    // that starts at the next node and keeps the terminal.
                    _rangeDict[key] = new TorvexLinkedListRange<TValue>(next, range.Terminal);
                }
            }
            _LinkedList.Remove(node);
            return true;
        }
        return false;
    }

    public bool RemoveAll(TKey key)
    {
        if (!_rangeDict.Remove(key, out var range))
            return false;
        var node = range.First;
        while (node is not null)
        {
            // Read before the removal, which detaches the node from the rest of the run.
            var next = node.Next;
            var isTerminal = node == range.Terminal;
            _LinkedList.Remove(node);
            // The terminal is removed too, and the walk must end there because the following node
            // may belong to another key.
            if (isTerminal)
                break;
            node = next;
        }
        return true;
    }

    public bool Contains(TKey key) => _rangeDict.ContainsKey(key);

    public bool Contains(TKey key, TValue value) => _rangeDict.TryGetValue(key, out var range) && range.Contains(value);

    public bool TryGetValue(TKey key, out TorvexLinkedListRange<TValue> range) => _rangeDict.TryGetValue(key, out range);

    public void Clear()
    {
        _rangeDict.Clear();
        _LinkedList.Clear();
    }

    public Enumerator GetEnumerator() => new(_rangeDict);

    IEnumerator<KeyValuePair<TKey, TorvexLinkedListRange<TValue>>> IEnumerable<KeyValuePair<TKey, TorvexLinkedListRange<TValue>>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the (key, range) pairs in the map's order without allocating.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TorvexLinkedListRange<TValue>>>
    {
        /// <summary>
        /// Also false in a default enumerator, so MoveNext then ends at once and Current gives a
        /// default pair.
        /// </summary>
        private readonly bool m_Valid;
        /// <summary>
        /// Must not be readonly: this is a mutable struct, and MoveNext would then advance a
        /// temporary copy.
        /// </summary>
        private Dictionary<TKey, TorvexLinkedListRange<TValue>>.Enumerator m_Enumerator;

        internal Enumerator(Dictionary<TKey, TorvexLinkedListRange<TValue>>? dictionary)
        {
            if (dictionary is null)
            {
                EngineLog.Error("Dictionary is invalid.");
                m_Valid = false;
                m_Enumerator = default;
                return;
            }
            m_Valid = true;
            m_Enumerator = dictionary.GetEnumerator();
        }

        public readonly KeyValuePair<TKey, TorvexLinkedListRange<TValue>> Current => m_Valid ? m_Enumerator.Current : default;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => m_Valid && m_Enumerator.MoveNext();

        void IEnumerator.Reset()
        {
            if (m_Valid)
                ((IEnumerator)m_Enumerator).Reset();
        }

        public void Dispose()
        {
            if (m_Valid)
                m_Enumerator.Dispose();
        }
    }
}
