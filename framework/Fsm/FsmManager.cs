/*
 * Registers state machines by owner type and name and ticks them from the module's frame and
 * fixed-step calls. Creation checks the key, lets Fsm build the machine and registers it only on
 * success; destruction shuts the machine down and then frees the key. Both walks go over one
 * shared list that TakeSnapshot refills from the registry each time, so the registry may change
 * while states run. InitModule has to come before any other use, because it creates both
 * collections.
 */
using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>The state-machine module: keeps every machine and drives it every frame and fixed step.</summary>
public sealed class FsmManager : ManagerBase, IFsmManager
{
    private Dictionary<TypeNamePair, FsmBase> m_Fsms = null!;
    private List<FsmBase> m_TempFsms = null!;

    /// <summary>
    /// At 60 this module updates before the event module at 100 and shuts down after it, so leave
    /// and destroy hooks run at shutdown once the event handlers are gone.
    /// </summary>
    public override int Priority => 60;

    public int Count => m_Fsms.Count;

    public override void InitModule()
    {
        m_Fsms = new Dictionary<TypeNamePair, FsmBase>();
        m_TempFsms = new List<FsmBase>();
    }

    public override void UpdateModule(float elapseSeconds, float realElapseSeconds)
    {
        if (!TakeSnapshot())
            return;
        // The snapshot lets states create and destroy machines during the walk.
        for (var i = 0; i < m_TempFsms.Count; i++)
        {
            var fsm = m_TempFsms[i];
            // Read when the machine's turn comes, not when the snapshot is taken, so a machine
            // that an earlier one destroyed in this same walk is skipped.
            if (!fsm.IsDestroyed)
                fsm.Update(elapseSeconds, realElapseSeconds);
        }
    }

    public override void FixedUpdateModule(float elapseSeconds, float realElapseSeconds)
    {
        if (!TakeSnapshot())
            return;
        for (var i = 0; i < m_TempFsms.Count; i++)
        {
            var fsm = m_TempFsms[i];
            if (!fsm.IsDestroyed)
                fsm.FixedUpdate(elapseSeconds, realElapseSeconds);
        }
    }

    public override void ShutDownModule()
    {
        // The leave and destroy hooks run while the registry still holds the machines; it is
        // emptied only after the last one has shut down.
        foreach (var fsm in m_Fsms.Values)
            fsm.Shutdown();
        m_Fsms.Clear();
        m_TempFsms.Clear();
    }

    public bool HasFsm<T>() where T : class => m_Fsms.ContainsKey(new TypeNamePair(typeof(T)));

    public bool HasFsm<T>(string name) where T : class => m_Fsms.ContainsKey(new TypeNamePair(typeof(T), name));

    public IFsm<T>? GetFsm<T>() where T : class => GetFsm<T>(string.Empty);

    public IFsm<T>? GetFsm<T>(string name) where T : class
    {
        // The cast holds because Register is the one place that adds entries, and it stores an Fsm
        // of T under a key whose type is T.
        return m_Fsms.TryGetValue(new TypeNamePair(typeof(T), name), out var fsm) ? (IFsm<T>)fsm : null;
    }

    public FsmBase[] GetAllFsms()
    {
        var results = new FsmBase[m_Fsms.Count];
        m_Fsms.Values.CopyTo(results, 0);
        return results;
    }

    public void GetAllFsms(List<FsmBase> results)
    {
        if (results is null)
        {
            EngineLog.Error("Results is invalid.");
            return;
        }
        results.Clear();
        foreach (var fsm in m_Fsms.Values)
            results.Add(fsm);
    }

    public IFsm<T>? CreateFsm<T>(T owner, params FsmState<T>[] states) where T : class => CreateFsm(string.Empty, owner, states);

    public IFsm<T>? CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
    {
        var key = new TypeNamePair(typeof(T), name);
        // Checked before Create, so a refused request takes no machine from the pool and
        // initialises no state. A null name and an empty one give the same key.
        if (m_Fsms.ContainsKey(key))
        {
            EngineLog.Error(string.Format("已存在 FSM '{0}'.", key));
            return null;
        }
        return Register(key, Fsm<T>.Create(name, owner, states));
    }

    public IFsm<T>? CreateFsm<T>(T owner, List<FsmState<T>> states) where T : class => CreateFsm(string.Empty, owner, states);

    public IFsm<T>? CreateFsm<T>(string name, T owner, List<FsmState<T>> states) where T : class
    {
        var key = new TypeNamePair(typeof(T), name);
        if (m_Fsms.ContainsKey(key))
        {
            EngineLog.Error(string.Format("Already exist FSM '{0}'.", key));
            return null;
        }
        return Register(key, Fsm<T>.Create(name, owner, states));
    }

    public bool DestroyFsm<T>() where T : class => Destroy(new TypeNamePair(typeof(T)), null);

    public bool DestroyFsm<T>(string name) where T : class => Destroy(new TypeNamePair(typeof(T), name), null);

    public bool DestroyFsm<T>(IFsm<T> fsm) where T : class
    {
        if (fsm is null)
        {
            EngineLog.Error("FSM is invalid.");
            return false;
        }
        return Destroy(new TypeNamePair(typeof(T), fsm.Name), fsm);
    }

    public bool DestroyFsm(FsmBase fsm)
    {
        if (fsm is null)
        {
            EngineLog.Error("FSM is invalid.");
            return false;
        }
        return Destroy(new TypeNamePair(fsm.OwnerType, fsm.Name), fsm);
    }

    private Fsm<T>? Register<T>(TypeNamePair key, Fsm<T>? fsm) where T : class
    {
        // A failed creation arrives as null and leaves the key free for another try. Since a
        // machine is added only after Create returns, its states' OnInit hooks cannot find it
        // through GetFsm yet.
        if (fsm is not null)
            m_Fsms.Add(key, fsm);
        return fsm;
    }

    // When destroying by machine, only that very machine goes: a stale reference (already destroyed,
    // its name reset to empty) must not take down another machine that now holds the key.
    private bool Destroy(TypeNamePair key, object? expected)
    {
        if (!m_Fsms.TryGetValue(key, out var fsm))
            return false;
        if (expected is not null && !ReferenceEquals(fsm, expected))
            return false;
        // Shutdown comes before the removal, so during the closing hooks HasFsm still answers true
        // and the key cannot be taken by a new machine.
        fsm.Shutdown();
        m_Fsms.Remove(key);
        return true;
    }

    private bool TakeSnapshot()
    {
        // Cleared even when no machine is left, so the list does not hold on to those of an
        // earlier walk.
        m_TempFsms.Clear();
        if (m_Fsms.Count == 0)
            return false;
        foreach (var fsm in m_Fsms.Values)
            m_TempFsms.Add(fsm);
        return true;
    }
}
