/*
 * Wraps a LinkedList and a queue of detached nodes, with elements living in the first and spare
 * nodes waiting in the second. Insertions take a node from AcquireNode and link it; removals
 * unlink a node and then hand it to ReleaseNode, which blanks it and queues it. A node is
 * therefore in the list or in the queue, and CachedNodeCount grows with removals until insertions
 * or ClearCachedNode shrink it. Callers should drop a node reference once its element is removed,
 * since a later insertion may return the same node with another value.
 */
using System.Collections;
using Boardburst.Platform.Logging;

namespace Torvex.DataStruct;

/// <summary>
/// A doubly linked list that caches the nodes of removed elements and reuses them for later
/// insertions, so a list whose contents churn every frame stops allocating once it reached its
/// working size.
/// </summary>
public sealed class TorvexLinkedList<T> : ICollection<T>, ICollection
{
    private readonly LinkedList<T> m_LinkedList = new();
    private readonly Queue<LinkedListNode<T>> m_CachedNodes = new();

    public int Count => m_LinkedList.Count;

    public int CachedNodeCount => m_CachedNodes.Count;

    public LinkedListNode<T>? First => m_LinkedList.First;

    public LinkedListNode<T>? Last => m_LinkedList.Last;

    public bool IsReadOnly => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot => ((ICollection)m_LinkedList).SyncRoot;

    public LinkedListNode<T> AddAfter(LinkedListNode<T> node, T value)
    {
        var newNode = AcquireNode(value);
        m_LinkedList.AddAfter(node, newNode);
        return newNode;
    }

    public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
    {
        var newNode = AcquireNode(value);
        m_LinkedList.AddBefore(node, newNode);
        return newNode;
    }

    public LinkedListNode<T> AddFirst(T value)
    {
        var node = AcquireNode(value);
        m_LinkedList.AddFirst(node);
        return node;
    }

    public LinkedListNode<T> AddLast(T value)
    {
        var node = AcquireNode(value);
        m_LinkedList.AddLast(node);
        return node;
    }

    public void Add(T value) => AddLast(value);

    /// <summary>
    /// With three elements and an empty cache, this leaves Count at 0 and CachedNodeCount at 3; two
    /// later insertions then bring them to 2 and 1.
    /// </summary>
    public void Clear()
    {
        // Nodes are queued while still linked, because the walk needs node.Next.
        for (var node = m_LinkedList.First; node is not null; node = node.Next)
            ReleaseNode(node);
        // Clearing detaches every node, without which LinkedList would refuse to insert the queued
        // ones again.
        m_LinkedList.Clear();
    }

    public void ClearCachedNode() => m_CachedNodes.Clear();

    public bool Contains(T value) => m_LinkedList.Contains(value);

    public void CopyTo(T[] array, int arrayIndex) => m_LinkedList.CopyTo(array, arrayIndex);

    void ICollection.CopyTo(Array array, int index) => throw new NotImplementedException();

    public LinkedListNode<T>? Find(T value) => m_LinkedList.Find(value);

    public LinkedListNode<T>? FindLast(T value) => m_LinkedList.FindLast(value);

    public bool Remove(T value)
    {
        // The search runs from the front, so among duplicates only the first match goes.
        var node = m_LinkedList.Find(value);
        if (node is null)
            return false;
        m_LinkedList.Remove(node);
        ReleaseNode(node);
        return true;
    }

    public void Remove(LinkedListNode<T> node)
    {
        // Unlinking comes first: LinkedList throws for a null node or one it doesn't own, so such
        // a node never reaches the cache.
        m_LinkedList.Remove(node);
        ReleaseNode(node);
    }

    public void RemoveFirst()
    {
        // Taken before the removal, after which First would already be the next node. An empty
        // list is logged, not thrown on.
        var first = m_LinkedList.First;
        if (first is null)
        {
            EngineLog.Error("First is invalid.");
            return;
        }
        m_LinkedList.RemoveFirst();
        ReleaseNode(first);
    }

    public void RemoveLast()
    {
        var last = m_LinkedList.Last;
        if (last is null)
        {
            EngineLog.Error("Last is invalid.");
            return;
        }
        m_LinkedList.RemoveLast();
        ReleaseNode(last);
    }

    /// <summary>
    /// A foreach over the concrete type binds to this struct; the interface versions below box it.
    /// </summary>
    public Enumerator GetEnumerator() => new(m_LinkedList);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private LinkedListNode<T> AcquireNode(T value)
    {
        if (m_CachedNodes.Count > 0)
        {
            // Queued nodes belong to no list, which linking requires. The oldest one is reused
            // first.
            var node = m_CachedNodes.Dequeue();
            node.Value = value;
            return node;
        }
        return new LinkedListNode<T>(value);
    }

    // The cached node drops its value so that the list keeps no reference to the old element.
    private void ReleaseNode(LinkedListNode<T> node)
    {
        node.Value = default!;
        m_CachedNodes.Enqueue(node);
    }

    /// <summary>Walks the list from first to last without allocating.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        /// <summary>
        /// Also false in a default Enumerator, which then acts as an empty sequence.
        /// </summary>
        private readonly bool m_Valid;
        /// <summary>
        /// Not readonly, since MoveNext would then advance a temporary copy and the walk would
        /// never progress.
        /// </summary>
        private LinkedList<T>.Enumerator m_Enumerator;

        internal Enumerator(LinkedList<T>? linkedList)
        {
            if (linkedList is null)
            {
                EngineLog.Error("Linked list is invalid.");
                m_Valid = false;
                m_Enumerator = default;
                return;
            }
            m_Valid = true;
            m_Enumerator = linkedList.GetEnumerator();
        }

        public readonly T Current => m_Valid ? m_Enumerator.Current : default!;

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext() => m_Valid && m_Enumerator.MoveNext();

        void IEnumerator.Reset()
        {
            if (m_Valid)
                ((IEnumerator<T>)m_Enumerator).Reset();
        }

        public void Dispose()
        {
            if (m_Valid)
                m_Enumerator.Dispose();
        }
    }
}
