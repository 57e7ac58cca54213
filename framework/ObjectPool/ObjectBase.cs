using Boardburst.Platform.Logging;

namespace Torvex;

/// <summary>A pooled wrapper around a target, the thing that is really reused.</summary>
public abstract class ObjectBase : IReference
{
    protected ObjectBase()
    {
        Name = null!;
        Target = null!;
        Locked = false;
        Priority = 0;
        LastUseTime = DateTime.MinValue;
    }

    /// <summary>The name under which the pool files the object; spawn requests look it up by this.</summary>
    public string Name { get; private set; }

    /// <summary>The wrapped object; the pool finds the wrapper by it when it is given back.</summary>
    public object Target { get; private set; }

    /// <summary>A locked object is never released.</summary>
    public bool Locked { get; set; }

    /// <summary>Among releasable objects, lower priorities are released first.</summary>
    public int Priority { get; set; }

    /// <summary>Local time of the last initialisation, spawn or unspawn.</summary>
    public DateTime LastUseTime { get; internal set; }

    /// <summary>A subclass may veto its release by returning false.</summary>
    public virtual bool CustomCanReleaseFlag => true;

    public void Initialize(object target) => Initialize(GetType().FullName ?? GetType().Name, target, false, 0);

    public void Initialize(string? name, object target, bool locked, int priority)
    {
        if (target is null)
            EngineLog.Error(string.Format("Target '{0}' is invalid.", name));
        Name = name ?? string.Empty;
        Target = target!;
        Locked = locked;
        Priority = priority;
        LastUseTime = DateTime.Now;
    }

    public virtual void ClearRef()
    {
        Name = null!;
        Target = null!;
        Locked = false;
        Priority = 0;
        LastUseTime = DateTime.MinValue;
    }

    protected internal virtual void OnSpawn()
    {
    }

    protected internal virtual void OnUnspawn()
    {
    }

    /// <summary>Destroys the target for good.</summary>
    protected internal abstract void Release(bool isShutdown);
}
