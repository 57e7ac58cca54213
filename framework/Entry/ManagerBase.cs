namespace Torvex;

/// <summary>
/// A framework module. The entry component keeps every module in one list ordered by
/// <see cref="Priority"/> and drives it every frame and every fixed step.
/// </summary>
public abstract class ManagerBase
{
    /// <summary>Lower priorities are updated first and shut down last.</summary>
    public virtual int Priority => 0;

    /// <summary>Called once, right after the module has been placed in the list.</summary>
    public abstract void InitModule();

    /// <summary>Called every rendered frame with the scaled and the unscaled frame time.</summary>
    public abstract void UpdateModule(float elapseSeconds, float realElapseSeconds);

    /// <summary>Called every fixed step with the step length and the current frame's unscaled time.</summary>
    public virtual void FixedUpdateModule(float elapseSeconds, float realElapseSeconds)
    {
    }

    /// <summary>Called once when the entry component is destroyed.</summary>
    public abstract void ShutDownModule();
}
