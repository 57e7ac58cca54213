using Boardburst.Platform.Gui;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Torvex.OldObjectPool;

namespace Torvex;

/// <summary>
/// The process-wide side of the resource cache: every entry loaded through any
/// <see cref="ResLoader"/>, and pools of instantiated templates keyed by template path.
/// </summary>
public sealed class ResMgr : SingletonMono<ResMgr>
{
    /// <summary>Every entry loaded now through any loader, in load order.</summary>
    public readonly List<Res> mSharedLoadedReses = new();

    /// <summary>Pools of instantiated templates, by template path.</summary>
    public readonly Dictionary<string, ObjectPool<SceneObject>> poolDic = new();

    private static ResMgr? s_Current;

    /// <summary>The live manager, or null; unlike <see cref="SingletonMono{T}.Instance"/> it never creates one.</summary>
    internal static ResMgr? Current => s_Current is not null && EngineObject.IsAlive(s_Current) ? s_Current : null;

    protected override void OnCreate() => s_Current ??= this;

    /// <summary>
    /// An active instance of the template at <paramref name="objName"/> under
    /// <paramref name="parent"/>: the most recently recycled one, or a new one. Takes the template
    /// path and the parent only; a count of objects to make in advance is not part of this call,
    /// and callers that carry one keep it to themselves.
    /// </summary>
    /// <exception cref="TorvexException">The built-in resource folder has no template at <paramref name="objName"/>.</exception>
    public SceneObject AllocateObj(string objName, Transform? parent)
    {
        if (!poolDic.TryGetValue(objName, out var pool))
        {
            var firstParent = parent;
            pool = new ObjectPool<SceneObject>(() =>
            {
                var template = ResourceFolder.Load<SceneObject>(objName)
                    ?? throw new TorvexException(string.Format("The built-in resource folder has no template \"{0}\" to fill the pool with.", objName));
                return SceneObject.Instantiate(template, firstParent is not null && EngineObject.IsAlive(firstParent) ? firstParent : null);
            });
            poolDic.Add(objName, pool);
        }
        var obj = pool.Allocate();
        obj.Transform.SetParent(parent);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Deactivates <paramref name="obj"/> and puts it back in the pool of <paramref name="objName"/>.</summary>
    public void RecycleObj(string objName, SceneObject obj)
    {
        if (!poolDic.TryGetValue(objName, out var pool))
        {
            EngineLog.Info("没有这个对象池");
            return;
        }
        obj.SetActive(false);
        pool.Recycle(obj);
        EngineLog.Info(string.Format("回收成功!对象池{0}当前池内剩余{1}", objName, pool.CurrentCount));
    }

    /// <summary>
    /// While F1 is held, lists every cached entry with its reference count in a box, in load
    /// order (the window's immediate-mode GUI pass; headless hosts have none).
    /// </summary>
    protected override void OnGui()
    {
        if (!PlayerInput.KeyHeld(Key.F1))
            return;
        ImmediateGui.BeginVertical(ImmediateGui.BoxStyle);
        foreach (var res in mSharedLoadedReses)
            ImmediateGui.Label(string.Format("ResName:{0} RefCount:{1}", res.Name, res.RefCount));
        ImmediateGui.EndVertical();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Current, this))
            s_Current = null;
        base.OnDestroy();
    }
}
