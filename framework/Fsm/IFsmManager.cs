/*
 * Creates, finds, lists and destroys state machines, each known by its owner type together with a
 * name. Overloads without a name use the empty one, so they reach the same machine as a call that
 * passes an empty string.
 */
namespace Torvex;

/// <summary>The state-machine module's registry, keyed by owner type and machine name.</summary>
public interface IFsmManager
{
    int Count { get; }

    bool HasFsm<T>() where T : class;

    bool HasFsm<T>(string name) where T : class;

    IFsm<T>? GetFsm<T>() where T : class;

    IFsm<T>? GetFsm<T>(string name) where T : class;

    FsmBase[] GetAllFsms();

    void GetAllFsms(List<FsmBase> results);

    IFsm<T>? CreateFsm<T>(T owner, params FsmState<T>[] states) where T : class;

    IFsm<T>? CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class;

    IFsm<T>? CreateFsm<T>(T owner, List<FsmState<T>> states) where T : class;

    IFsm<T>? CreateFsm<T>(string name, T owner, List<FsmState<T>> states) where T : class;

    bool DestroyFsm<T>() where T : class;

    bool DestroyFsm<T>(string name) where T : class;

    bool DestroyFsm<T>(IFsm<T> fsm) where T : class;

    /// <summary>
    /// Builds the key from the machine itself, and returns false if that key is free or held by a
    /// different machine.
    /// </summary>
    bool DestroyFsm(FsmBase fsm);
}
