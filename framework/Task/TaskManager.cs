/*
 * Keeps generated tasks in one sorted list and walks it on each UpdateModule call. GenerateTask
 * numbers a pooled task and inserts it as waiting; the walk starts it and updates it while it
 * runs. Completing, failing or cancelling only changes the status: the walk unlinks and releases a
 * task when it finds it no longer running, so callers should not use a task reference after that.
 */
using Boardburst.Platform.Logging;
using Torvex.DataStruct;

namespace Torvex.Task;

/// <summary>
/// The task module: tasks from the reference pool, kept by descending priority, started and
/// updated every frame, and retired to the pool once finished.
/// </summary>
public sealed class TaskManager : ManagerBase, ITaskManager
{
    private readonly TorvexLinkedList<TaskBase> m_Tasks = new();
    private int m_Serial;

    public int Count => m_Tasks.Count;

    public override void InitModule()
    {
    }

    public override void UpdateModule(float elapseSeconds, float realElapseSeconds)
    {
        var node = m_Tasks.First;
        while (node is not null)
        {
            var task = node.Value;
            if (task.Status == TaskStatus.Free)
                EngineLog.Error("Task status is invalid.");
            if (task.Status == TaskStatus.Waiting)
                task.OnStart();
            // The status is read again after OnStart: a task that started is updated in the same
            // frame, and one that failed to start is removed at once. A task that ends inside
            // OnUpdate stays listed until the next walk.
            if (task.Status == TaskStatus.Running)
            {
                task.OnUpdate(elapseSeconds, realElapseSeconds);
                node = node.Next;
                continue;
            }
            // The successor is read while the node is still linked.
            var next = node.Next;
            m_Tasks.Remove(node);
            ReferencePool.Release(task);
            node = next;
        }
    }

    public override void ShutDownModule()
    {
        // Cancelling first lets unfinished tasks run their cancel callbacks before they go back to
        // the pool.
        CancelAllTask("停止模块");
        foreach (var task in m_Tasks)
            ReferencePool.Release(task);
        m_Tasks.Clear();
    }

    public T GenerateTask<T>() where T : TaskBase, new() => GenerateTask<T>(TaskBase.DefaultPriority);

    public T GenerateTask<T>(int priority) where T : TaskBase, new()
    {
        var task = ReferencePool.Acquire<T>();
        task.Initialize(++m_Serial, priority);
        task.OnGenerate();
        var node = m_Tasks.First;
        // Passing equal priorities keeps first-come order: adding 3 to 5, 3, 1 puts the new task
        // behind the old 3 and before 1.
        while (node is not null && node.Value.Priority >= priority)
            node = node.Next;
        if (node is null)
            m_Tasks.AddLast(task);
        else
            m_Tasks.AddBefore(node, task);
        return task;
    }

    public bool CancelTask(int serialId, string reason)
    {
        for (var node = m_Tasks.First; node is not null; node = node.Next)
        {
            var task = node.Value;
            if (task.SerialId != serialId)
                continue;
            // A finished task can still be listed until the next update; it counts as not
            // cancelled.
            if (task.Status is TaskStatus.Waiting or TaskStatus.Running)
            {
                task.OnCancel(reason);
                return true;
            }
            return false;
        }
        return false;
    }

    public bool CancelTask(TaskBase task, string reason)
    {
        if (task is null)
        {
            EngineLog.Error("Task is invalid.");
            return false;
        }
        return CancelTask(task.SerialId, reason);
    }

    public void CancelAllTask(string reason)
    {
        for (var node = m_Tasks.First; node is not null; node = node.Next)
        {
            var task = node.Value;
            if (task.Status is TaskStatus.Waiting or TaskStatus.Running)
                task.OnCancel(reason);
        }
    }
}
