/*
 * Hands out lists and takes them back through a stack-based pool that is created on the first
 * allocation. Lists are emptied on return, and stopping the engine drops the pool.
 */
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;

namespace Torvex.OldObjectPool;

/// <summary>Reusable lists, one pool per element class.</summary>
public static class ListPool<T>
{
    /// <summary>
    /// Static fields exist once per type argument, so each dictionary holds at most one entry, for
    /// its own T.
    /// </summary>
    private static readonly Dictionary<Type, ObjectPool<List<T>>> poolDic = new();

    // The pools of one engine run are not carried into the next.
    static ListPool() => Engine.Stopped += ResetState;

    public static List<T> AllocateObj()
    {
        if (!poolDic.TryGetValue(typeof(T), out var pool))
        {
            pool = new ObjectPool<List<T>>(() => new List<T>());
            poolDic.Add(typeof(T), pool);
        }
        var list = pool.Allocate();
        EngineLog.Info(string.Format("申请成功!对象池{0}当前池内剩余{1}", typeof(T), pool.CurrentCount));
        return list;
    }

    public static void RecycleObj(List<T> list)
    {
        // Before the first allocation there is no pool, and the list is left untouched.
        if (!poolDic.TryGetValue(typeof(T), out var pool))
        {
            EngineLog.Info("没有这个List对象池,请不要用new构成List");
            return;
        }
        // Clearing drops the elements but keeps the list's capacity for its next user.
        list.Clear();
        pool.Recycle(list);
        EngineLog.Info(string.Format("回收成功!对象池{0}当前池内剩余{1}", typeof(T), pool.CurrentCount));
    }

    internal static void ResetState() => poolDic.Clear();
}
