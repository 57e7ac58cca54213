using System.Reflection;
using System.Runtime.ExceptionServices;
using Boardburst.Platform.FrameLoop;

namespace Torvex;

/// <summary>
/// Owns every framework module: creates each on its first request, drives them every frame and
/// every fixed step lowest priority first, and shuts them down highest priority first when destroyed.
/// </summary>
public sealed class FrameworkEntry : SingletonMono<FrameworkEntry>
{
    private readonly LinkedList<ManagerBase> m_Managers = new();

    /// <summary>The module whose runtime type is exactly <typeparamref name="T"/>, created on first request.</summary>
    public T GetManager<T>() where T : ManagerBase
    {
        var type = typeof(T);
        for (var node = m_Managers.First; node is not null; node = node.Next)
        {
            if (node.Value.GetType() == type)
                return (T)node.Value;
        }
        return (T)CreateManager(type);
    }

    /// <summary>
    /// Constructs, inserts and initialises a module of <paramref name="managerType"/>. It does not
    /// look for an existing one: two calls give two modules.
    /// </summary>
    public ManagerBase CreateManager(Type managerType)
    {
        if (managerType is null)
            throw new TorvexException("Manager type is invalid.");
        if (!typeof(ManagerBase).IsAssignableFrom(managerType) || managerType.IsAbstract)
            throw new TorvexException(string.Format("Manager type '{0}' is invalid.", managerType.FullName));

        ManagerBase manager;
        try
        {
            manager = (ManagerBase)Activator.CreateInstance(managerType, nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The module's own constructor failed: report its error, not the reflection wrapper.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        var node = m_Managers.First;
        while (node is not null && manager.Priority >= node.Value.Priority)
            node = node.Next;
        if (node is null)
            m_Managers.AddLast(manager);
        else
            m_Managers.AddBefore(node, manager);

        manager.InitModule();
        return manager;
    }

    // Walked node by node: a module requested from inside another module's update joins the
    // list without breaking the walk (and is updated this frame if it lands after the current one).
    protected override void OnUpdate()
    {
        var elapse = FrameTime.DeltaTime;
        var real = FrameTime.UnscaledDeltaTime;
        for (var node = m_Managers.First; node is not null; node = node.Next)
            node.Value.UpdateModule(elapse, real);
    }

    protected override void OnFixedUpdate()
    {
        var elapse = FrameTime.FixedDeltaTime;
        var real = FrameTime.UnscaledDeltaTime;
        for (var node = m_Managers.First; node is not null; node = node.Next)
            node.Value.FixedUpdateModule(elapse, real);
    }

    protected override void OnDestroy()
    {
        for (var node = m_Managers.Last; node is not null; node = node.Previous)
            node.Value.ShutDownModule();
        m_Managers.Clear();
        base.OnDestroy();
    }
}
