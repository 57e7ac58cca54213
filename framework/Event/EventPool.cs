using System.Runtime.CompilerServices;
using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>Maps an event id to the handlers subscribed to it and delivers events at once.</summary>
public sealed class EventPool<T> where T : GlobalEventArgs
{
    private readonly Dictionary<int, EventHandler<T>?> m_EventHandlers = new();

    // The handlers of the id thrown last. Events come in runs of one id (a board struck frame
    // after frame), so delivery usually skips the map. Any change to the map forgets it. The id
    // is kept widened, with a value no int can take for "none", so the check is one comparison.
    private const long NoCachedId = long.MinValue;
    private long m_CachedId = NoCachedId;
    private EventHandler<T>? m_CachedHandlers;

    /// <summary>Whether <paramref name="handler"/> is already subscribed to <paramref name="id"/>.</summary>
    public bool Check(int id, EventHandler<T> handler)
    {
        if (handler is null)
        {
            EngineLog.Error("事件处理方法为空");
            return false;
        }
        if (!m_EventHandlers.TryGetValue(id, out var handlers) || handlers is null)
            return false;
        foreach (var target in Delegate.EnumerateInvocationList(handlers))
        {
            if (target.Equals(handler))
                return true;
        }
        return false;
    }

    public void Subscribe(int id, EventHandler<T> handler)
    {
        if (handler is null)
        {
            EngineLog.Error("事件处理方法为空，无法订阅");
            return;
        }
        m_CachedId = NoCachedId;
        if (!m_EventHandlers.TryGetValue(id, out var handlers) || handlers is null)
        {
            m_EventHandlers[id] = handler;
            return;
        }
        if (Check(id, handler))
        {
            EngineLog.Error("要订阅事件的处理方法已存在");
            return;
        }
        m_EventHandlers[id] = handlers + handler;
    }

    public void Unsubscribe(int id, EventHandler<T> handler)
    {
        if (handler is null)
        {
            EngineLog.Error("事件处理方法为空，无法取消订阅");
            return;
        }
        if (!m_EventHandlers.TryGetValue(id, out var handlers))
            return;
        m_CachedId = NoCachedId;
        // The entry stays even when its last handler goes.
        m_EventHandlers[id] = handlers - handler;
    }

    // Inlined, with HandleEvent, into the module's Throw: a thrown event then costs its handlers,
    // the id check and the reference pool's round trip, and no call frames of its own.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Throw(object? sender, T e) => HandleEvent(sender, e);

    /// <summary>
    /// Runs the handlers subscribed when the delivery starts, in subscription order, then returns
    /// the argument object to the reference pool.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void HandleEvent(object? sender, T e)
    {
        if (e is null)
            return;
        var id = e.Id;
        var handlers = m_CachedId == id ? m_CachedHandlers : LookUpHandlers(id);
        handlers?.Invoke(sender, e);
        ReferencePool.Release(e);
    }

    // Out of line, so that the map's out parameter does not put the delivery's handlers in memory.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private EventHandler<T>? LookUpHandlers(int id)
    {
        m_EventHandlers.TryGetValue(id, out var handlers);
        m_CachedId = id;
        m_CachedHandlers = handlers;
        return handlers;
    }

    /// <summary>Removes every id and handler.</summary>
    public void Shutdown()
    {
        m_EventHandlers.Clear();
        m_CachedId = NoCachedId;
        m_CachedHandlers = null;
    }
}
