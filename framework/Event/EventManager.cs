using System.Runtime.CompilerServices;

namespace Torvex;

/// <summary>The global event module: synchronous delivery by event id.</summary>
public sealed class EventManager : ManagerBase
{
    private readonly EventPool<GlobalEventArgs> m_EventPool = new();

    public override int Priority => 100;

    public override void InitModule()
    {
    }

    public override void UpdateModule(float elapseSeconds, float realElapseSeconds)
    {
    }

    public override void ShutDownModule() => m_EventPool.Shutdown();

    public void Subscribe(int id, EventHandler<GlobalEventArgs> handler) => m_EventPool.Subscribe(id, handler);

    public void Unsubscribe(int id, EventHandler<GlobalEventArgs> handler) => m_EventPool.Unsubscribe(id, handler);

    /// <summary>Delivers <paramref name="e"/> at once; the caller must not use it after the call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Throw(object? sender, GlobalEventArgs e) => m_EventPool.Throw(sender, e);
}
