namespace Torvex;

/// <summary>A reference count that runs <see cref="OnZeroCallback"/> when its last user lets go.</summary>
public class Rc : IReferenceCount
{
    public virtual int RefCount { get; set; }

    void IReferenceCount.Retain(object asset) => Retain(asset);

    void IReferenceCount.Release(object asset) => Release(asset);

    /// <summary>One more user. The argument is not used.</summary>
    public virtual void Retain(object? asset = null) => RefCount++;

    /// <summary>One user fewer; at the step from 1 to 0 <see cref="OnZeroCallback"/> runs. A release from 0 goes to −1 and runs nothing.</summary>
    public virtual void Release(object? asset = null)
    {
        var before = RefCount;
        RefCount--;
        if (before == 1)
            OnZeroCallback();
    }

    protected virtual void OnZeroCallback()
    {
    }
}
