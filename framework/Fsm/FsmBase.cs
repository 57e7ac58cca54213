namespace Torvex;

/// <summary>The non-generic face of every state machine, as the state-machine module sees it.</summary>
public abstract class FsmBase
{
    private string m_Name = string.Empty;

    public string Name
    {
        get => m_Name;
        protected set => m_Name = value ?? string.Empty;
    }

    /// <summary>The owner type's full name, followed by "." and the name when there is one.</summary>
    public string FullName => new TypeNamePair(OwnerType, m_Name).ToString();

    public abstract Type OwnerType { get; }

    public abstract int FsmStateCount { get; }

    public abstract bool IsRunning { get; }

    public abstract bool IsDestroyed { get; }

    public abstract string? CurrentStateName { get; }

    public abstract float CurrentStateTime { get; }

    public abstract void Update(float elapseSeconds, float realElapseSeconds);

    public abstract void FixedUpdate(float elapseSeconds, float realElapseSeconds);

    public abstract void Shutdown();
}
