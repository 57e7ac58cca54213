namespace Torvex.Task;

/// <summary>A piece of work over several frames that ends completed, failed or cancelled.</summary>
public class TaskBase : IReference
{
    public const int DefaultPriority = 0;

    public TaskBase()
    {
        SerialId = 0;
        Priority = DefaultPriority;
        IsCompleted = false;
        Status = TaskStatus.Free;
    }

    public int SerialId { get; private set; }

    /// <summary>Higher runs earlier.</summary>
    public int Priority { get; private set; }

    /// <summary>Free for the task's own use; the framework only resets it.</summary>
    public bool IsCompleted { get; set; }

    public TaskStatus Status { get; set; }

    /// <summary>Free for the creator's use; kept across reuse.</summary>
    public object? UserData { get; set; }

    public virtual string? Description => null;

    public virtual void ClearRef()
    {
        IsCompleted = false;
        Status = TaskStatus.Free;
        SerialId = 0;
        Priority = DefaultPriority;
    }

    public virtual void OnGenerate() => Status = TaskStatus.Waiting;

    public virtual void OnStart() => Status = TaskStatus.Running;

    public virtual void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
    }

    public virtual void OnComplete(string reason) => Status = TaskStatus.Completed;

    public virtual void OnFailure(string reason) => Status = TaskStatus.Failed;

    public virtual void OnCancel(string reason) => Status = TaskStatus.Canceled;

    public void Initialize(int serialId, int priority)
    {
        SerialId = serialId;
        Priority = priority;
    }
}
