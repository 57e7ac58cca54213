namespace Torvex.Task;

/// <summary>Where a task is in its life.</summary>
public enum TaskStatus : byte
{
    /// <summary>Not in use (constructed or back in the pool).</summary>
    Free = 0,

    /// <summary>Generated, not yet started.</summary>
    Waiting = 1,

    /// <summary>Started; updated every frame.</summary>
    Running = 2,

    Completed = 3,

    Failed = 4,

    Canceled = 5,
}
