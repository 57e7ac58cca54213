using System.Collections;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Routines;

namespace Boardburst.Platform.SceneGraph;

/// <summary>
/// A component with behaviour: the engine calls its lifecycle steps while its object is live.
/// </summary>
/// <remarks>
/// Order of the steps: <see cref="OnCreate"/> (when added to a live object or instantiated),
/// <see cref="OnEnable"/>, <see cref="OnStart"/> (once, before its first update or fixed
/// update), then every frame <see cref="OnFixedUpdate"/> per fixed step, <see cref="OnUpdate"/>
/// and <see cref="OnLateUpdate"/>; <see cref="OnDisable"/> when it or its object stops being
/// active; <see cref="OnDestroy"/> at the end of the frame that destroyed it. Disabling stops its
/// routines; delayed calls keep running until the component is destroyed.
/// </remarks>
public abstract class BehaviourComponent : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool Running;
    internal bool Registered;
    internal bool StartQueued;
    internal BehaviourHooks Hooks;

    /// <summary>
    /// The number this component joined a list of the render world with; 0 while it is in none.
    /// An int, not a long: it fits beside the flags above without making every behaviour larger.
    /// </summary>
    internal int DrawOrder;

    /// <summary>The component's own switch.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) RefreshEnabledState();
        }
    }

    /// <summary>True while the engine runs this component: enabled, on an object active in hierarchy.</summary>
    public bool IsActiveAndEnabled => Running;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnLateUpdate() { }

    /// <summary>
    /// The immediate-mode GUI pass, after the frame is drawn, in the window only (headless hosts
    /// have no such pass): draw with <see cref="Gui.ImmediateGui"/> here.
    /// </summary>
    protected virtual void OnGui() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // ---- resumable routines ----

    /// <summary>
    /// Starts a resumable routine on this component. It runs at once up to its first wait. Yield
    /// null (next frame), a <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
    /// <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another
    /// routine (an <see cref="IEnumerator"/> or a <see cref="RoutineHandle"/>), or an
    /// <see cref="AsyncOperation"/>.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!Running)
            throw new InvalidOperationException($"Cannot start a routine on {this}: the component is not active and enabled.");
        return Engine.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null && ReferenceEquals(handle.Owner, this)) RoutineScheduler.Stop(handle);
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- delayed calls ----

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="delaySeconds"/> of scaled time.
    /// </summary>
    /// <exception cref="MissingMethodException">The component has no such method.</exception>
    public void InvokeDelayed(string methodName, float delaySeconds) => Engine.DelayedCalls.Schedule(this, methodName, delaySeconds);

    /// <summary>Cancels the pending delayed calls of <paramref name="methodName"/>, or all of them with null.</summary>
    public void CancelDelayed(string? methodName = null) => Engine.DelayedCalls.Cancel(this, methodName);

    /// <summary>True while a delayed call of the method (or any, with null) is pending.</summary>
    public bool IsDelayedPending(string? methodName = null) => Engine.DelayedCalls.IsPending(this, methodName);

    /// <summary>
    /// Makes room now for <paramref name="count"/> delayed calls pending at once (of all
    /// components), so that more of them pending than ever before make nothing in the middle of
    /// play. The room lasts for the engine run.
    /// </summary>
    public static void PrepareDelayedCalls(int count) => Engine.DelayedCalls.Prepare(count);

    // ---- engine side ----

    internal override void OnAttachedLive()
    {
        if (Created) return;
        Created = true;
        Hooks = BehaviourHookScan.Of(GetType());
        Engine.Register(this);
        Engine.Guard(this, static c => c.OnCreate(), nameof(OnCreate));
    }

    internal override void RefreshEnabledState()
    {
        var shouldRun = _enabled && Created && Exists && !IsDestroyPending && SceneObject.ActiveInHierarchy;
        if (shouldRun == Running) return;
        Running = shouldRun;
        if (shouldRun)
        {
            if (!Started) Engine.QueueStart(this);
            Engine.Guard(this, static c => c.OnEnable(), nameof(OnEnable));
        }
        else
        {
            Engine.Routines.StopAll(this);
            Engine.Guard(this, static c => c.OnDisable(), nameof(OnDisable));
        }
    }

    internal override void OnDestroyedByEngine()
    {
        if (Registered) Engine.NoteBehaviourGone();
        if (!Created) return;
        Engine.Routines.StopAll(this);
        Engine.DelayedCalls.Cancel(this, null);
        Engine.Guard(this, static c => c.OnDestroy(), nameof(OnDestroy));
    }

    internal void RunStart()
    {
        Started = true;
        Engine.Guard(this, static c => c.OnStart(), nameof(OnStart));
    }

    internal void RunStep(BehaviourHooks step)
    {
        switch (step)
        {
            case BehaviourHooks.Update:
                OnUpdate();
                break;
            case BehaviourHooks.FixedUpdate:
                OnFixedUpdate();
                break;
            case BehaviourHooks.LateUpdate:
                OnLateUpdate();
                break;
            case BehaviourHooks.Gui:
                OnGui();
                break;
        }
    }

    /// <summary>Sets the switch of a copy that is not attached live yet (no enable or disable step runs).</summary>
    internal void SetEnabledForCopy(bool enabled) => _enabled = enabled;

    /// <summary>Runs an engine-internal hook of a subclass under the engine's error guard.</summary>
    private protected void GuardedCall(Action action, string step) => Engine.Guard(this, action, step);
}
