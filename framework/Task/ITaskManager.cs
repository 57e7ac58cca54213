/*
 * Hands out tasks by priority and cancels them; a single cancel returns false when no waiting or
 * running task matches.
 */
namespace Torvex.Task;

/// <summary>Generates, runs and retires tasks.</summary>
public interface ITaskManager
{
    int Count { get; }

    T GenerateTask<T>() where T : TaskBase, new();

    T GenerateTask<T>(int priority) where T : TaskBase, new();

    bool CancelTask(int serialId, string reason);

    bool CancelTask(TaskBase task, string reason);

    void CancelAllTask(string reason);
}
