using System.Runtime.CompilerServices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>
/// Process-wide pool of reusable objects, one queue of idle objects per class, looked up by the
/// class's full name.
/// </summary>
public static class ReferencePool
{
    private static readonly Dictionary<string, ReferenceCollection> _ReferenceCollections = new(StringComparer.Ordinal);

    // Release through a base-type variable (events) finds the collection by runtime type, not by name.
    private static readonly Dictionary<Type, ReferenceCollection> s_CollectionsByType = new();

    // The class and collection released last. Before the first release and after ClearAll the
    // collection is one that holds nothing and no class maps to, so the release path needs no
    // null check: its slot's object never matches and no class equals a null type.
    private static Type? s_LastReleasedType;
    private static ReferenceCollection s_LastReleasedCollection = NoCollection();

    // Each collection's slot keeps its object while that object is out (see ReferenceCollection).
    // An object still out when the engine stops may hold scene objects of that run, so the pool
    // lets go of it then; its idle objects are reset and stay for the process.
    static ReferencePool() => Engine.Stopped += ForgetObjectsOut;

    /// <summary>Number of collections (not of idle objects).</summary>
    public static int Count => _ReferenceCollections.Count;

    /// <summary>An idle object of class <typeparamref name="T"/>, or a new one.</summary>
    // Inlined so that the caller's exact class reaches the per-class cache directly, without
    // the runtime lookup that shared generic code makes for every use of T.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Acquire<T>() where T : class, IReference, new()
    {
        var item = CollectionOf<T>.Get().TryDequeue();
        if (item is null) return new T();
        // The queue of T's name holds objects of exactly T unless two classes share a full name
        // (two load contexts); then the checked cast says so as before.
        return item.GetType() == typeof(T) ? Unsafe.As<T>(item) : (T)item;
    }

    /// <summary>Resets <paramref name="refe"/> and queues it for the next request of its own class.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Release<T>(T refe) where T : class, IReference
    {
        if (refe is not null)
        {
            // Releases come in runs of one class (an event per struck board, a task per frame),
            // and often of one object (an event argument out and back per throw): the object the
            // collection seen last keeps in its slot is recognised by identity, the class seen
            // last by one comparison.
            var last = s_LastReleasedCollection;
            if (ReferenceEquals(last.Home, refe))
            {
                last.ReleaseReference(refe);
                return;
            }
            if (ReferenceEquals(refe.GetType(), s_LastReleasedType))
            {
                last.ReleaseReference(refe);
                return;
            }
        }
        ReleaseToNewClass(refe);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReleaseToNewClass(IReference? refe)
    {
        if (refe is null)
        {
            EngineLog.Error("要归还的引用为空");
            return;
        }
        // Found by the runtime class, so that an object released through a variable of its base
        // class (an event argument) goes back to its own class's queue.
        var type = refe.GetType();
        if (!s_CollectionsByType.TryGetValue(type, out var collection))
        {
            collection = GetReferenceCollection(FullNameOf(type));
            s_CollectionsByType.Add(type, collection);
        }
        s_LastReleasedType = type;
        s_LastReleasedCollection = collection;
        collection.ReleaseReference(refe);
    }

    /// <summary>Drops the idle objects of <typeparamref name="T"/>; the collection stays.</summary>
    public static void RemoveAll<T>() where T : class, IReference
    {
        CollectionOf<T>.Get().Clear();
    }

    /// <summary>Drops every idle object and every collection.</summary>
    public static void ClearAll()
    {
        // Retired rather than only emptied, so that the per-class shortcuts below look their
        // collection up again.
        foreach (var collection in _ReferenceCollections.Values)
            collection.Retire();
        _ReferenceCollections.Clear();
        s_CollectionsByType.Clear();
        s_LastReleasedType = null;
        s_LastReleasedCollection = NoCollection();
    }

    private static void ForgetObjectsOut()
    {
        foreach (var collection in _ReferenceCollections.Values)
            collection.ForgetObjectOut();
    }

    /// <summary>Finds or creates the collection of a class, by its full name.</summary>
    internal static ReferenceCollection GetReferenceCollection(string name)
    {
        if (!_ReferenceCollections.TryGetValue(name, out var collection))
        {
            collection = new ReferenceCollection();
            _ReferenceCollections.Add(name, collection);
        }
        return collection;
    }

    private static string FullNameOf(Type type) => type.FullName ?? type.Name;

    private static ReferenceCollection NoCollection()
    {
        var none = new ReferenceCollection();
        none.Retire();
        return none;
    }

    private static class CollectionOf<T>
    {
        private static ReferenceCollection? s_Collection;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static ReferenceCollection Get()
        {
            var collection = s_Collection;
            if (collection is null || collection.IsRetired)
                s_Collection = collection = GetReferenceCollection(FullNameOf(typeof(T)));
            return collection;
        }
    }
}
