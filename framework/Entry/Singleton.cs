/// <summary>
/// A plain process-wide singleton, built on first use with its parameterless constructor (which
/// may be non-public). The instance lives for the rest of the process; a test that wants a fresh
/// one with every engine registers the reset with the engine's per-run hook:
/// <c>Engine.Stopped += Singleton&lt;T&gt;.Reset;</c>.
/// </summary>
public class Singleton<T> where T : class
{
    private static T? _instance;
    private static readonly object SyncObject = new();

    public static T Instance
    {
        get
        {
            if (_instance is null)
            {
                lock (SyncObject)
                {
                    _instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                }
            }
            return _instance;
        }
    }

    /// <summary>Forgets the instance: the next <see cref="Instance"/> builds a new one.</summary>
    public static void Reset()
    {
        lock (SyncObject) _instance = null;
    }
}
