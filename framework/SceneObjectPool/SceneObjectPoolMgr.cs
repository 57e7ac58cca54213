using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Torvex;

/// <summary>
/// Scene objects that are made and removed many times per level are deactivated and kept for
/// reuse instead of being destroyed. Each wrapper class is registered with the path of its
/// template in the built-in resource folder; allocating by wrapper class reuses an idle scene
/// object of that class or instantiates a new one. All wrappers live in one single-spawn pool of
/// the object pool module, filed under their class's full name.
/// </summary>
public static class SceneObjectPoolMgr
{
    private static ObjectPoolManager? _objectPoolManager;
    private static IObjectPool<SceneObjectBase>? _sceneObjectPool;
    private static readonly Dictionary<Type, SceneObjectRegisterInfo> resTemplateDict;

    static SceneObjectPoolMgr()
    {
        resTemplateDict = new Dictionary<Type, SceneObjectRegisterInfo>();
        // The pool belongs to the object pool module of one engine run; remembering it (or the
        // registrations of that run) into the next run would hand out objects of a dead scene.
        Engine.Stopped += ResetState;
    }

    /// <summary>Registers the template path of wrapper class <typeparamref name="T"/>; a second registration is ignored.</summary>
    public static void RegisterResPath<T>(string resPath) where T : SceneObjectBase
    {
        if (resTemplateDict.ContainsKey(typeof(T)))
        {
            EngineLog.Info("重复注册对象池信息");
            return;
        }
        resTemplateDict.Add(typeof(T), ReferencePool.Acquire<SceneObjectRegisterInfo>().InitInfo(resPath));
    }

    /// <summary>
    /// An active scene object of kind <typeparamref name="T"/>: an idle one (which stays under its
    /// old parent) or a new instance of the registered template under <paramref name="parent"/>.
    /// </summary>
    /// <exception cref="TorvexException">
    /// <typeparamref name="T"/> was never registered, or its template is not in the built-in resource folder.
    /// </exception>
    public static SceneObject Allocate<T>(Transform? parent = null) where T : SceneObjectBase, new()
    {
        // Refused before anything is taken from a pool, so a caller error leaves nothing behind.
        if (!resTemplateDict.TryGetValue(typeof(T), out var info))
            throw new TorvexException(string.Format(
                "The scene-object class {0} has no template path: register it with RegisterResPath<{1}>(path) before allocating.",
                typeof(T).FullName, typeof(T).Name));

        _objectPoolManager ??= FrameworkEntry.Instance.GetManager<ObjectPoolManager>();
        if (!_objectPoolManager.HasObjectPool<SceneObjectBase>())
            _objectPoolManager.CreateSingleSpawnObjectPool<SceneObjectBase>(string.Empty, 0f, 0, 0f, 0);
        _sceneObjectPool ??= _objectPoolManager.GetObjectPool<SceneObjectBase>();

        var pool = _sceneObjectPool!;
        var name = PoolName<T>.Value;
        SceneObject? result = null;
        while (result is null && pool.Spawn(name) is { } wrapper)
        {
            if (wrapper.Target is SceneObject target && EngineObject.IsAlive(target) && !target.IsDestroyPending)
            {
                result = target;
                break;
            }
            // Something destroyed the pooled object behind the pool's back (a scene unload, a
            // stray Destroy): handing it out would give the caller a dead object, so the wrapper
            // is dropped and the search goes on.
            pool.Unspawn(wrapper.Target);
            pool.ReleaseObject(wrapper.Target);
        }

        if (result is null)
        {
            var created = ReferencePool.Acquire<T>();
            var template = ResourceFolder.Load<SceneObject>(info.resPath);
            if (template is null)
            {
                ReferencePool.Release(created);
                throw new TorvexException(string.Format(
                    "The template \"{0}\" of the scene-object class {1} is not in the built-in resource folder.", info.resPath, name));
            }
            result = SceneObject.Instantiate(template, parent);
            created.Initialize(result);
            pool.Register(created, true);
        }

        result.SetActive(true);
        return result;
    }

    /// <summary>Gives a scene object back: the pool marks it idle and it is deactivated.</summary>
    public static void Recycle<T>(SceneObject obj) where T : SceneObjectBase
    {
        if (_sceneObjectPool is null)
            EngineLog.Error(string.Format("Can not find target in object pool '{0}', target type is '{1}', target value is '{2}'.",
                new TypeNamePair(typeof(SceneObjectBase)), obj?.GetType().FullName, obj));
        else
            _sceneObjectPool.Unspawn((object)obj);
        obj?.SetActive(false);
    }

    /// <summary>Forgets the pool module, the pool and the registrations; the engine calls it when it stops.</summary>
    internal static void ResetState()
    {
        _objectPoolManager = null;
        _sceneObjectPool = null;
        foreach (var info in resTemplateDict.Values)
            ReferencePool.Release(info);
        resTemplateDict.Clear();
    }

    // The pool key of a kind, read once: a type's name is rebuilt after its runtime cache is
    // collected, which would allocate in the middle of an attempt.
    private static class PoolName<T>
    {
        public static readonly string Value = typeof(T).FullName!;
    }
}
