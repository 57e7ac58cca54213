using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// A behaviour component reachable as a singleton: the one found in the loaded scenes, or one
/// created on a new scene object named after the type that survives scene loads.
/// </summary>
public abstract class SingletonMono<T> : BehaviourComponent where T : SingletonMono<T>, new()
{
    private static T? m_Instance;

    // The instance is a scene object of one engine run: the next run must not see it.
    static SingletonMono() => Engine.Stopped += ForgetInstance;

    private static void ForgetInstance() => m_Instance = null;

    public static T Instance
    {
        get
        {
            if (m_Instance is not null && EngineObject.IsAlive(m_Instance))
                return m_Instance;

            var found = SceneObject.FindAll<T>();
            m_Instance = found.Length > 0 ? found[0] : null;
            if (found.Length > 1)
            {
                EngineLog.Warning("More than 1");
                return m_Instance!;
            }

            if (m_Instance is null)
            {
                var name = typeof(T).Name;
                EngineLog.Info(string.Format("Instance Name: {0}", name));
                var obj = SceneObject.Find(name) ?? new SceneObject(name);
                m_Instance = obj.AddComponent<T>();
                SceneObject.KeepAcrossSceneLoads(obj);
                EngineLog.Info(string.Format("Add New Singleton {0} in Game!", name));
            }
            else
            {
                EngineLog.Info(string.Format("Already exist: {0}", m_Instance.Name));
            }
            return m_Instance;
        }
    }

    /// <summary>Clears the instance. A subclass with its own destruction work runs it first, then this.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this))
            m_Instance = null;
    }
}
