namespace Torvex;

/// <summary>An object that goes back to the reference pool and is handed out again.</summary>
public interface IReference
{
    /// <summary>Resets the object to its just-constructed state.</summary>
    void ClearRef();
}
