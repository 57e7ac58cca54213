using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.FrameLoop;

// The live behaviours: the step lists they join, their first frame, and the guard every step runs
// in.
public static partial class Engine
{
    private static readonly List<BehaviourComponent> Behaviours = new();
    // One list per step, of the behaviours whose kind overrides it, each in creation order: most
    // behaviours (renderers, labels, boards) have no per-frame step at all, and a pass that walked
    // every behaviour to skip them cost more than the steps it ran.
    private static readonly List<BehaviourComponent> UpdateBehaviours = new();
    private static readonly List<BehaviourComponent> FixedUpdateBehaviours = new();
    private static readonly List<BehaviourComponent> LateUpdateBehaviours = new();
    private static readonly List<BehaviourComponent> GuiBehaviours = new();
    private static bool _behaviourGone;
    private static readonly List<BehaviourComponent> PendingStarts = new();

    internal static void Register(BehaviourComponent behaviour)
    {
        if (behaviour.Registered) return;
        behaviour.Registered = true;
        Behaviours.Add(behaviour);
        var hooks = behaviour.Hooks;
        if ((hooks & BehaviourHooks.Update) != 0) UpdateBehaviours.Add(behaviour);
        if ((hooks & BehaviourHooks.FixedUpdate) != 0) FixedUpdateBehaviours.Add(behaviour);
        if ((hooks & BehaviourHooks.LateUpdate) != 0) LateUpdateBehaviours.Add(behaviour);
        if ((hooks & BehaviourHooks.Gui) != 0) GuiBehaviours.Add(behaviour);
    }

    /// <summary>A registered behaviour is being destroyed: the lists drop it at the end of the frame.</summary>
    internal static void NoteBehaviourGone() => _behaviourGone = true;

    // Only after a destruction: a sweep over every behaviour in every frame would cost as much as
    // the passes the step lists save.
    private static void DropGoneBehaviours()
    {
        if (!_behaviourGone) return;
        _behaviourGone = false;
        Behaviours.RemoveAll(static b => !b.Exists);
        UpdateBehaviours.RemoveAll(static b => !b.Exists);
        FixedUpdateBehaviours.RemoveAll(static b => !b.Exists);
        LateUpdateBehaviours.RemoveAll(static b => !b.Exists);
        GuiBehaviours.RemoveAll(static b => !b.Exists);
    }

    // Once per behaviour: one switched on and off again before it ever ran (a screen opened and
    // closed in the same frame) would otherwise join the list again on every switch and the list
    // would grow without end.
    internal static void QueueStart(BehaviourComponent behaviour)
    {
        if (behaviour.StartQueued) return;
        behaviour.StartQueued = true;
        PendingStarts.Add(behaviour);
    }

    /// <summary>Behaviours waiting for their first frame (for tests).</summary>
    internal static int PendingStartCount => PendingStarts.Count;

    /// <summary>
    /// Runs one lifecycle step of <paramref name="b"/>, logging what it throws. The step is a
    /// static lambda, made once: a delegate bound to the component would be a new object on every
    /// enable and disable, and screens are switched on and off all the time.
    /// </summary>
    internal static void Guard(BehaviourComponent b, Action<BehaviourComponent> action, string step)
    {
        try
        {
            action(b);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{b} {step} failed");
        }
    }

    internal static void Guard(BehaviourComponent b, Action action, string step)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{b} {step} failed");
        }
    }
}
