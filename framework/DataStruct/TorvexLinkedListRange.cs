/*
 * Marks off part of a linked list by two node references, without copying values, so several runs
 * can share one list. Counting, searching and enumerating start at First and follow Next until
 * they meet Terminal, whose own value is left out. The range is a live view: a node inserted
 * before Terminal also shows up in a range taken earlier.
 */
using System.Collections;
using Boardburst.Platform.Logging;

namespace Torvex.DataStruct;

/// <summary>A run of consecutive nodes of a list, from <see cref="First"/> up to (not including) <see cref="Terminal"/>.</summary>
public readonly struct TorvexLinkedListRange<T> : IEnumerable<T>
{
    /// <summary>
    /// An invalid pair is logged yet still stored, so callers test IsValid. A default range never
    /// passes through here and simply has two null nodes.
    /// </summary>
    public TorvexLinkedListRange(LinkedListNode<T>? first, LinkedListNode<T>? terminal)
    {
        if (first is null || terminal is null || first == terminal)
            EngineLog.Error("first == Terminal");
        First = first;
        Terminal = terminal;
    }

    public LinkedListNode<T>? First { get; }

    public LinkedListNode<T>? Terminal { get; }

    public bool IsValid => First is not null && Terminal is not null && First != Terminal;

    /// <summary>
    /// Walks the run on each read, so the cost grows with its length.
    /// </summary>
    public int Count
    {
        get
        {
            if (!IsValid)
                return 0;
            var count = 0;
            for (var node = First; node is not null && node != Terminal; node = node.Next)
                count++;
            return count;
        }
    }

    public bool Contains(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var node = First; node is not null && node != Terminal; node = node.Next)
        {
            if (comparer.Equals(node.Value, value))
                return true;
        }
        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the run without allocating.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly LinkedListNode<T>? m_First;
        private readonly LinkedListNode<T>? m_Terminal;
        /// <summary>
        /// The node the next MoveNext will return, one step ahead of m_CurrentValue.
        /// </summary>
        private LinkedListNode<T>? m_Current;
        private T m_CurrentValue;

        /// <summary>
        /// Enumerating the default range of an absent key logs an error here and then yields
        /// nothing.
        /// </summary>
        internal Enumerator(TorvexLinkedListRange<T> range)
        {
            if (!range.IsValid)
                EngineLog.Error("TorvexLinkedListRange 不合法");
            m_First = range.First;
            m_Terminal = range.Terminal;
            m_Current = m_First;
            m_CurrentValue = default!;
        }

        public readonly T Current => m_CurrentValue;

        readonly object? IEnumerator.Current => m_CurrentValue;

        public bool MoveNext()
        {
            if (m_Current is null || m_Current == m_Terminal)
                return false;
            // The value is copied and the link followed before returning, so the caller may remove
            // the node just returned without cutting the walk short.
            m_CurrentValue = m_Current.Value;
            m_Current = m_Current.Next;
            return true;
        }

        public void Reset()
        {
            m_Current = m_First;
            m_CurrentValue = default!;
        }

        public readonly void Dispose()
        {
        }
    }
}
