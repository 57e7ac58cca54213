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
public static partial class Engine
{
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
}
