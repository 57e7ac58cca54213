using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.FrameLoop;

// One frame: its steps in order, the fixed steps and the passes over the behaviours.
public static partial class Engine
{
    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> seconds of real time (a host's call).</summary>
    internal static void RunFrame(float unscaledDelta)
    {
        if (!IsRunning) throw new InvalidOperationException("The engine is not running; call Engine.Start first.");
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("A frame is already running.");
        try
        {
            BeginFrame(unscaledDelta);

            Phase = FramePhase.Input;
            PlayerInput.Sample(InputSource, FrameCountOrZero);

            Phase = FramePhase.FixedSteps;
            RunFixedSteps();

            Phase = FramePhase.Update;
            RunStarts();
            RunPass(BehaviourHooks.Update);

            Phase = FramePhase.Routines;
            RunHooks(FrameHooks, "Frame hook failed");
            Routines.RunFramePass();
            DelayedCalls.RunDue();

            Phase = FramePhase.LateUpdate;
            RunPass(BehaviourHooks.LateUpdate);

            Phase = FramePhase.Render;
            Rendering?.Invoke(UnscaledDelta);

            Phase = FramePhase.EndOfFrame;
            Routines.RunEndOfFramePass();

            Phase = FramePhase.Destruction;
            RunDestructions();

            Phase = FramePhase.StoreWrite;
            PreferenceStore.EndFrame();
            RunHooks(FrameEndHooks, "Frame end hook failed");
        }
        finally
        {
            InFixedStep = false;
            Phase = FramePhase.Idle;
        }
    }

    private static void RunHooks(List<Action> hooks, string failed)
    {
        for (var i = 0; i < hooks.Count; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, failed);
            }
        }
    }

    private static void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, MaximumDelta);
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        ScaledDelta = unscaledDelta * TimeScaleValue;
        RealTimeExact += unscaledDelta;
        ScaledTimeExact += ScaledDelta;
        FixedStepsThisFrame = 0;
    }

    private static void RunFixedSteps()
    {
        _fixedAccumulator += ScaledDelta;
        var step = (double)FixedDeltaTimeValue;
        // A small tolerance so that 0.02 s frames at a 0.02 s step do not lose a step to rounding.
        while (_fixedAccumulator + 1e-9 >= step)
        {
            if (FixedStepsThisFrame >= MaxFixedSteps)
            {
                _fixedAccumulator %= step;
                break;
            }
            _fixedAccumulator -= step;
            FixedStepsThisFrame++;
            FixedTimeExact += step;
            InFixedStep = true;
            try
            {
                RunStarts();
                RunPass(BehaviourHooks.FixedUpdate);
                for (var i = 0; i < FixedStepHooks.Count; i++)
                    FixedStepHooks[i](FixedDeltaTimeValue);
            }
            finally
            {
                InFixedStep = false;
            }
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
    }

    private static void RunStarts()
    {
        if (PendingStarts.Count == 0) return;
        // A start may enable further behaviours, which join the end of the list and start in this same pass.
        for (var i = 0; i < PendingStarts.Count; i++)
        {
            var b = PendingStarts[i];
            if (b.Running && !b.Started) b.RunStart();
        }
        PendingStarts.RemoveAll(static b =>
        {
            if (!b.Started && b.Exists) return false;
            b.StartQueued = false;
            return true;
        });
    }

    /// <summary>One walk over the behaviours for one kind of step, in creation order; a failure is logged and the walk goes on.</summary>
    private static void RunPass(BehaviourHooks hook)
    {
        var list = PassList(hook);
        // Behaviours made during the pass join the end of the list and wait for the next pass.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Running || !b.Started) continue;
            try
            {
                b.RunStep(hook);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{b} {StepName(hook)} failed");
            }
        }
    }

    /// <summary>Runs every running behaviour's GUI step (the window host's GUI pass).</summary>
    internal static void RunGuiPass() => RunPass(BehaviourHooks.Gui);

    private static List<BehaviourComponent> PassList(BehaviourHooks hook) => hook switch
    {
        BehaviourHooks.Update => UpdateBehaviours,
        BehaviourHooks.FixedUpdate => FixedUpdateBehaviours,
        BehaviourHooks.LateUpdate => LateUpdateBehaviours,
        _ => GuiBehaviours,
    };

    private static string StepName(BehaviourHooks hook) => hook switch
    {
        BehaviourHooks.FixedUpdate => "fixed update",
        BehaviourHooks.LateUpdate => "late update",
        BehaviourHooks.Gui => "GUI step",
        _ => "update",
    };
}
