using Boardburst.Platform.Devices;
using Boardburst.Platform.Files;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Settings;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.FrameLoop;

/// <summary>
/// The engine loop and its process-wide state. Both hosts (window and headless) call
/// <see cref="RunFrame"/> once per frame; the frame runs these steps in order:
/// <list type="number">
/// <item>sample input;</item>
/// <item>fixed steps as the accumulated scaled time allows (bounded): fixed updates, then one physics step each;</item>
/// <item>per-frame updates, in creation order;</item>
/// <item>routines, then delayed calls that are due;</item>
/// <item>late updates;</item>
/// <item>render (window host only);</item>
/// <item>end-of-frame waits;</item>
/// <item>deferred destructions;</item>
/// <item>the preference store writes out what this frame changed.</item>
/// </list>
/// </summary>
public static class Engine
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
    private static readonly List<(EngineObject Target, double Due)> PendingDestroys = new();
    private static readonly List<Action<float>> FixedStepHooks = new();
    private static readonly List<Action> FrameHooks = new();
    private static readonly List<Action> FrameEndHooks = new();
    private static readonly List<Action> RunStateResets = new();
    private static double _fixedAccumulator;

    internal static RoutineScheduler Routines { get; private set; } = new();
    internal static DelayedCallScheduler DelayedCalls { get; private set; } = new();

    internal static long FrameCount;
    internal static float ScaledDelta;
    internal static float UnscaledDelta;
    internal static double ScaledTimeExact;
    internal static double RealTimeExact;
    internal static double FixedTimeExact;
    internal static bool InFixedStep;
    internal static int FixedStepsThisFrame;
    internal static float FixedDeltaTimeValue = 0.02f;
    internal static float TimeScaleValue = 1f;
    internal static int MaxFixedSteps = 8;
    internal static float MaximumDelta = 1f / 3f;

    internal static int FrameCountOrZero => (int)FrameCount;

    /// <summary>True between <see cref="Start"/> and <see cref="Shutdown"/>.</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>The step of the frame being run now.</summary>
    public static FramePhase Phase { get; private set; }

    /// <summary>The options the engine was started with.</summary>
    public static EngineOptions Options { get; private set; } = new();

    /// <summary>Feeds the pointer and the keys; only a host sets it (the headless host uses a scripted source).</summary>
    public static IInputSource? InputSource { get; internal set; }

    /// <summary>Called in the render step of every frame, with the frame's unscaled delta.</summary>
    public static event Action<float>? Rendering;

    /// <summary>True while a host draws the frames (something listens to <see cref="Rendering"/>).</summary>
    public static bool IsDrawing => Rendering is not null;

    /// <summary>
    /// The per-run state hook. State that lives for one engine run but sits in statics (module
    /// caches, pose tables, window roots, registries, anything holding scene objects or framework
    /// modules) registers its reset here; every reset runs each time the engine stops, after the
    /// scene objects are destroyed and the preference store is written, in the order they were
    /// registered, so the next <see cref="Start"/> finds nothing of the last run. Registering
    /// the same delegate again keeps one; registrations last for the process, so a static
    /// constructor is the natural place for them. A reset that throws is logged and the others
    /// still run. Process-lifetime state (a <c>Singleton&lt;T&gt;</c>) is not registered, but a
    /// test can register its reset to start every engine with a fresh one.
    /// </summary>
    public static event Action Stopped
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (RunStateResets)
                if (!RunStateResets.Contains(value)) RunStateResets.Add(value);
        }
        remove
        {
            lock (RunStateResets) RunStateResets.Remove(value);
        }
    }

    /// <summary>Live behaviour components, in creation order.</summary>
    public static int BehaviourCount => Behaviours.Count;

    /// <summary>Routines not yet finished.</summary>
    public static int RoutineCount => Routines.Count;

    /// <summary>
    /// Clears every process-wide state and starts afresh: an empty main scene, time at 0, the
    /// project settings read from the data folder, the log file and the preference store in the
    /// persistent data folder.
    /// </summary>
    /// <exception cref="Data.DataFileException">A project settings file is broken; the engine does not start.</exception>
    public static void Start(EngineOptions? options = null)
    {
        if (IsRunning) Shutdown();
        Options = options ?? new EngineOptions();
        ResetState();
        Data.DataFileFailures.Reset();
        MaxFixedSteps = Math.Max(1, Options.MaxFixedStepsPerFrame);
        MaximumDelta = Options.MaximumDeltaTime > 0 ? Options.MaximumDeltaTime : 1f / 3f;
        AppInfo.Configure(Options.DataPath, Options.PersistentDataPath);
        // Read before anything is opened: a broken settings file stops the start cleanly.
        (TagsAndLayers Tags, PhysicsSettings Physics) settings;
        try
        {
            settings = ProjectSettings.Read(AppInfo.DataPath);
        }
        catch (Data.DataFileException e)
        {
            Data.DataFileFailures.Note(e);
            throw;
        }
        var (tags, physics) = settings;
        ProjectSettings.Apply(tags, physics);
        FixedDeltaTimeValue = Options.FixedDeltaTime is > 0f and var step ? step : physics.FixedStep;
        Screen.SetSize(Options.ScreenWidth, Options.ScreenHeight);
        RandomSource.Shared = new RandomSource(Options.RandomSeed ?? Environment.TickCount);
        if (Options.LogToFile) EngineLog.OpenFile(AppInfo.PersistentDataPath);
        PreferenceStore.Open(AppInfo.PersistentDataPath);
        WakeFinalizerOnce();
        IsRunning = true;
        _ = Scenes.Active;
    }

    private static bool _finalizerWoken;

    /// <summary>
    /// Has the runtime's finalizer thread run once now, before the first frame. Its first run does
    /// a little one-time work of the runtime's own (a few hundred bytes); a game that allocates
    /// nothing in play never triggers a collection to wake it, so without this it wakes by itself
    /// some time later, in the middle of play, and those bytes land in a frame. Waiting for it
    /// costs about a millisecond, once a process.
    /// </summary>
    private static void WakeFinalizerOnce()
    {
        if (_finalizerWoken) return;
        _finalizerWoken = true;
        GC.WaitForPendingFinalizers();
    }

    /// <summary>
    /// Destroys every object (their destroyed steps run), writes the preference store and closes
    /// the log file.
    /// </summary>
    public static void Shutdown()
    {
        if (!IsRunning) return;
        try
        {
            Scenes.Reset();
            PreferenceStore.Save();
            ResetRunState();
        }
        finally
        {
            IsRunning = false;
            ResetState();
            PreferenceStore.Close();
            EngineLog.CloseFile();
        }
    }

    private static void ResetRunState()
    {
        Action[] resets;
        lock (RunStateResets) resets = RunStateResets.ToArray();
        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"Resetting {reset.Method.DeclaringType?.Name}.{reset.Method.Name} when the engine stopped failed");
            }
        }
    }

    private static void ResetState()
    {
        Scenes.Reset();
        ProjectSettings.Reset();
        Behaviours.Clear();
        UpdateBehaviours.Clear();
        FixedUpdateBehaviours.Clear();
        LateUpdateBehaviours.Clear();
        GuiBehaviours.Clear();
        _behaviourGone = false;
        foreach (var b in PendingStarts) b.StartQueued = false;
        PendingStarts.Clear();
        PendingDestroys.Clear();
        FixedStepHooks.Clear();
        FrameHooks.Clear();
        FrameEndHooks.Clear();
        // Routines whose owners outlived the scenes (none normally) still get their finally blocks.
        Routines.Clear();
        Routines = new RoutineScheduler();
        DelayedCalls = new DelayedCallScheduler();
        FrameCount = 0;
        ScaledDelta = UnscaledDelta = 0f;
        ScaledTimeExact = RealTimeExact = FixedTimeExact = 0d;
        _fixedAccumulator = 0d;
        InFixedStep = false;
        FixedStepsThisFrame = 0;
        TimeScaleValue = 1f;
        InputSource = null;
        PlayerInput.Reset();
        Rendering = null;
        Phase = FramePhase.Idle;
    }

    /// <summary>Adds work that runs once per fixed step after the fixed updates (the physics step).</summary>
    public static void AddFixedStepHook(Action<float> hook) => FixedStepHooks.Add(hook);

    public static void RemoveFixedStepHook(Action<float> hook) => FixedStepHooks.Remove(hook);

    /// <summary>
    /// Adds work that runs once per frame just before the routines (platform services finishing
    /// their operations on the main thread, so that routines waiting for them resume this frame).
    /// Adding the same hook twice keeps one. Cleared when the engine starts afresh.
    /// </summary>
    public static void AddFrameHook(Action hook)
    {
        if (!FrameHooks.Contains(hook)) FrameHooks.Add(hook);
    }

    public static void RemoveFrameHook(Action hook) => FrameHooks.Remove(hook);

    /// <summary>
    /// Adds work that runs at the very end of every frame, after the preference store's step: by
    /// then what the frame asked to have on disk (<see cref="PreferenceStore.SaveBeforeNextFrame"/>)
    /// is there, so a watcher that reports saved state (the events log) reports nothing the disk
    /// does not hold. Adding the same hook twice keeps one. Cleared when the engine starts afresh.
    /// </summary>
    public static void AddFrameEndHook(Action hook)
    {
        if (!FrameEndHooks.Contains(hook)) FrameEndHooks.Add(hook);
    }

    public static void RemoveFrameEndHook(Action hook) => FrameEndHooks.Remove(hook);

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

    private static void RunDestructions()
    {
        if (PendingDestroys.Count > 0)
        {
            var now = ScaledTimeExact + 1e-6;
            // Destroying may ask for more destructions; those run in this same step when due.
            for (var i = 0; i < PendingDestroys.Count; i++)
            {
                var (target, due) = PendingDestroys[i];
                if (due > now) continue;
                PendingDestroys[i] = (target, double.NaN);
                target.DestroyNow();
            }
            PendingDestroys.RemoveAll(static p => double.IsNaN(p.Due) || !p.Target.Exists);
        }
        DropGoneBehaviours();
    }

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

    internal static void RequestDestroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || !obj.Exists) return;
        if (!IsRunning)
        {
            obj.DestroyNow();
            return;
        }
        if (obj is Transform)
            throw new InvalidOperationException($"A transform cannot be destroyed on its own; destroy its scene object '{((Transform)obj).Name}'.");
        if (obj is SceneObject so && !so.IsInLoadedScene)
        {
            // Templates are not part of the frame: they go at once.
            so.DestroyNow();
            return;
        }
        if (delaySeconds <= 0f)
        {
            if (obj is SceneObject s) s.MarkSubtreeDestroyPending();
            else if (obj is Component c)
            {
                c.MarkDestroyPending();
                c.OnDestroyRequested();
            }
        }
        PendingDestroys.Add((obj, ScaledTimeExact + Math.Max(0f, delaySeconds)));
    }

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

    /// <summary>Destroys every pending object now, outside a frame (used on shut-down and by tests).</summary>
    internal static void FlushDestructions()
    {
        foreach (var (target, _) in PendingDestroys.ToArray())
            target.DestroyNow();
        PendingDestroys.Clear();
        DropGoneBehaviours();
    }
}
