namespace Torvex;

/// <summary>Arguments of a global event; <see cref="Id"/> selects the handlers. Taken from the reference pool.</summary>
public abstract class GlobalEventArgs : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void ClearRef();
}
