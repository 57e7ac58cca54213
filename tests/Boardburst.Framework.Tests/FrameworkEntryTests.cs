/*
 * Checks how the framework's entry object creates, orders, updates and shuts down its modules, and
 * how its singletons are found or built. Modules derived from RecordingModule write their calls
 * into one static Journal and keep the arguments they received. A typical test asks the entry for
 * modules, steps the Host and compares the record with a fixed list. The Journal outlives a test,
 * so the constructor clears it, and tests clear it again after setup to drop the "init" lines.
 * Shut-down is reached by destroying the entry's scene object and stepping once more.
 */
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Framework.Tests;

public sealed class FrameworkEntryTests : EngineTest
{
    // Every module writes what it was called with into one shared journal.
    private static readonly List<string> Journal = new();

    private abstract class RecordingModule : ManagerBase
    {
        /// <summary>
        /// The frame number is stored with the times so that a test can group calls by the frame
        /// they ran in.
        /// </summary>
        public readonly List<(float Elapse, float Real, int Frame)> Updates = new();
        public readonly List<(float Elapse, float Real, int Frame)> FixedUpdates = new();
        /// <summary>
        /// Counted per instance: a module that is looked up twice must still show 1.
        /// </summary>
        public int InitCount;

        /// <summary>
        /// GetType gives the runtime type, so the shared code here journals the name of the
        /// concrete subclass.
        /// </summary>
        public string Tag => GetType().Name;

        public override void InitModule()
        {
            InitCount++;
            Journal.Add("init " + Tag);
        }

        public override void UpdateModule(float elapseSeconds, float realElapseSeconds)
        {
            Updates.Add((elapseSeconds, realElapseSeconds, FrameTime.FrameCount));
            Journal.Add("update " + Tag);
        }

        /// <summary>
        /// Kept out of the Journal: with several fixed steps in a frame, these calls would clutter
        /// the exact lists the ordering tests compare.
        /// </summary>
        public override void FixedUpdateModule(float elapseSeconds, float realElapseSeconds)
        {
            FixedUpdates.Add((elapseSeconds, realElapseSeconds, FrameTime.FrameCount));
        }

        public override void ShutDownModule() => Journal.Add("shutdown " + Tag);
    }

    private sealed class P60 : RecordingModule { public override int Priority => 60; }
    private sealed class P10 : RecordingModule { public override int Priority => 10; }
    /// <summary>
    /// Sets no priority of its own, and neither does P0B, so the two tie on the inherited value and
    /// only creation order separates them.
    /// </summary>
    private sealed class P0A : RecordingModule { }
    private sealed class P100 : RecordingModule { public override int Priority => 100; }
    private sealed class P90 : RecordingModule { public override int Priority => 90; }
    private sealed class P0B : RecordingModule { }

    /// <summary>
    /// At these settings a frame covers two and a half fixed steps, so the number of steps per
    /// frame has to alternate.
    /// </summary>
    public FrameworkEntryTests() : base(frameDelta: 0.05f, fixedDelta: 0.02f) => Journal.Clear();

    [Fact]
    public void Modules_run_by_priority_with_creation_order_for_ties_and_shut_down_in_reverse_when_destroyed()
    {
        var entry = FrameworkEntry.Instance;
        // Created out of priority order on purpose; P0A comes before P0B, which decides their tie.
        foreach (var type in new[] { typeof(P60), typeof(P10), typeof(P0A), typeof(P100), typeof(P90), typeof(P0B) })
            entry.CreateManager(type);
        Journal.Clear();

        Host.Step();
        // Lower priorities update first.
        Assert.Equal(new[] { "update P0A", "update P0B", "update P10", "update P60", "update P90", "update P100" }, Journal);

        Journal.Clear();
        EngineObject.Destroy(entry.SceneObject);
        Host.Step();
        // The entry still updates in the frame that destroys it, so the update lines are filtered
        // out before comparing.
        Journal.RemoveAll(j => !j.StartsWith("shutdown", StringComparison.Ordinal));
        Assert.Equal(new[] { "shutdown P100", "shutdown P90", "shutdown P60", "shutdown P10", "shutdown P0B", "shutdown P0A" }, Journal);
        Assert.False(EngineObject.IsAlive(entry));

        // After destruction the singleton builds a fresh entry whose list is empty.
        var fresh = FrameworkEntry.Instance;
        Assert.NotSame(entry, fresh);
        Assert.Equal(1, fresh.GetManager<P10>().InitCount);
    }

    [Fact]
    public void The_systems_modules_shut_down_from_events_to_tasks()
    {
        var entry = FrameworkEntry.Instance;
        var order = new List<string>();
        var tasks = entry.GetManager<Torvex.Task.TaskManager>();
        var procedures = entry.GetManager<ProcedureManager>();
        var fsms = entry.GetManager<FsmManager>();
        var pools = entry.GetManager<ObjectPoolManager>();
        var events = entry.GetManager<EventManager>();

        // This text must be missing from the final list; its absence shows that the event thrown
        // during shut-down was not delivered.
        events.Subscribe(TestEventArgs.EventId, (_, _) => order.Add("event delivered"));
        var pool = pools.CreateSingleSpawnObjectPool<TestObject>("p", 0f, 0, 0f, 0)!;
        var target = new object();
        // Registered as not spawned, so the pool holds one idle object that its shut-down has to
        // release.
        pool.Register(TestObject.Make("o", target), spawned: false);
        // Released is static, so it is emptied here to count only what this test releases.
        TestObject.Released.Clear();
        // The leaving procedure throws an event: the event module, shut down first, no longer delivers it.
        procedures.Initialize(fsms, new ProcedureBase[] { new TraceProcedure(order, events) });
        procedures.StartProcedure<TraceProcedure>();
        // The task module, shut down last, sees every other module already emptied.
        var task = tasks.GenerateTask<Torvex.Task.ConditionalTask>();
        // The condition never holds, so the task is still waiting when its module shuts down and
        // has to be cancelled.
        task.SetCondition(_ => false);
        task.SetCompleteAction((_, _) => { });
        // Reads the other modules' counts at the moment of cancelling, which turns the shut-down
        // order into text that can be compared.
        task.SetCancelAction((_, reason) => order.Add($"task {reason} fsms={fsms.Count} pools={pools.Count} released={TestObject.Released.Count}"));
        Host.Step();

        EngineObject.Destroy(entry.SceneObject);
        Host.Step();

        Assert.Equal(new[] { "procedure leave True", "task 停止模块 fsms=0 pools=0 released=1" }, order);
        Assert.Equal((target, true), TestObject.Released.Single());
        // With the state machines gone, reading the current procedure gives null and logs an error
        // instead of throwing.
        using var log = EngineLog.Capture();
        Assert.Null(procedures.CurrentProcedure);
        Assert.True(log.LoggedError("You must initialize procedure first."));
    }

    private sealed class TraceProcedure(List<string> order, EventManager events) : ProcedureBase
    {
        protected internal override void OnLeave(IFsm<IProcedureManager> procedureOwner, bool isShutdown)
        {
            order.Add("procedure leave " + isShutdown);
            events.Throw(this, ReferencePool.Acquire<TestEventArgs>());
        }
    }

    /// <summary>
    /// Priority 50 puts it between P10 and P60, so the two modules it requests land on either side
    /// of it.
    /// </summary>
    private sealed class Requester : RecordingModule
    {
        public override int Priority => 50;

        public override void UpdateModule(float elapseSeconds, float realElapseSeconds)
        {
            // Journals its own update first, so the "init" lines of the requested modules follow
            // it.
            base.UpdateModule(elapseSeconds, realElapseSeconds);
            FrameworkEntry.Instance.GetManager<P60>();
            FrameworkEntry.Instance.GetManager<P10>();
        }
    }

    [Fact]
    public void A_module_requested_during_the_walk_joins_it_only_if_it_lands_further_on()
    {
        FrameworkEntry.Instance.GetManager<Requester>();
        Journal.Clear();
        Host.Step();
        // P60 sorts after the running module and is still reached in this walk; P10 sorts before
        // it and has to wait a frame.
        Assert.Equal(new[] { "update Requester", "init P60", "init P10", "update P60" }, Journal);
        Journal.Clear();
        Host.Step();
        // Both requests now find existing modules, so no "init" line appears.
        Assert.Equal(new[] { "update P10", "update Requester", "update P60" }, Journal);
    }

    [Fact]
    public void GetManager_creates_once_and_matches_the_exact_type()
    {
        var entry = FrameworkEntry.Instance;
        var first = entry.GetManager<P60>();
        var second = entry.GetManager<P60>();
        Assert.Same(first, second);
        Assert.Equal(1, first.InitCount);

        // CreateManager does not look for an existing module.
        var extra = (P60)entry.CreateManager(typeof(P60));
        Assert.NotSame(first, extra);
        // With two modules of one type, the lookup returns the one created first.
        Assert.Same(first, entry.GetManager<P60>());
    }

    /// <summary>
    /// One type has nothing to do with modules, the other is the module base class itself; both
    /// must be refused.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(ManagerBase))]
    public void CreateManager_refuses_a_type_that_is_not_a_module(Type type)
    {
        var entry = FrameworkEntry.Instance;
        Assert.Throws<TorvexException>(() => entry.CreateManager(type));
        Journal.Clear();
        Host.Step();
        Assert.Empty(Journal);
    }

    [Fact]
    public void Fixed_steps_get_the_step_length_and_the_frames_unscaled_delta()
    {
        var module = FrameworkEntry.Instance.GetManager<P10>();
        Host.Step(3); // 0.05 s frames at a 0.02 s step: 2, 3 and 2 steps

        Assert.Equal(7, module.FixedUpdates.Count);
        Assert.All(module.FixedUpdates, f => Assert.Equal(0.02f, f.Elapse));
        Assert.All(module.FixedUpdates, f => Assert.Equal(0.05f, f.Real, 5));
        // Groups come out in order of first appearance, so the counts are in frame order.
        var perFrame = module.FixedUpdates.GroupBy(f => f.Frame).Select(g => g.Count()).ToArray();
        // Time left over carries on: 0.05 gives 2 steps and leaves 0.01, then 0.06 gives 3 and
        // leaves nothing, then 0.05 gives 2 again.
        Assert.Equal(new[] { 2, 3, 2 }, perFrame);

        // A slower frame: both of its fixed steps see that frame's real time, not the step's.
        module.FixedUpdates.Clear();
        Host.FrameDelta = 0.04f;
        Host.Step();
        // The 0.01 left from before plus 0.04 makes 0.05, enough for two steps.
        Assert.Equal(2, module.FixedUpdates.Count);
        Assert.All(module.FixedUpdates, f => Assert.Equal(0.04f, f.Real, 5));
    }

    [Fact]
    public void Time_scale_scales_only_the_first_argument_of_the_frame_update()
    {
        var module = FrameworkEntry.Instance.GetManager<P10>();
        FrameTime.TimeScale = 0.5f;
        Host.Step();
        FrameTime.TimeScale = 0f;
        // A scale of zero does not stop the updates: both frames still call the module, with zero
        // scaled time and the full real time.
        Host.Step(2);

        Assert.Equal(3, module.Updates.Count);
        // Half of the 0.05 s frame.
        Assert.Equal(0.025f, module.Updates[0].Elapse, 5);
        Assert.Equal(0f, module.Updates[1].Elapse);
        Assert.Equal(0f, module.Updates[2].Elapse);
        Assert.All(module.Updates, u => Assert.Equal(0.05f, u.Real, 5));
    }

    private sealed class FailingModule : RecordingModule
    {
        public FailingModule() => throw new TorvexException("no root for this module");
    }

    [Fact]
    public void A_module_whose_constructor_fails_reports_its_own_error_and_joins_nothing()
    {
        var entry = FrameworkEntry.Instance;
        // Assert.Throws wants the exact type, so a reflection wrapper such as
        // TargetInvocationException around the module's error would fail here.
        var e = Assert.Throws<TorvexException>(() => entry.GetManager<FailingModule>());
        Assert.Equal("no root for this module", e.Message);
        // The next request tries again rather than finding a half-made module.
        Assert.Throws<TorvexException>(() => entry.GetManager<FailingModule>());
        // The entry stays usable after both failures.
        Assert.Equal(1, entry.GetManager<P10>().InitCount);
    }

    [Fact]
    public void Instance_creates_a_kept_object_named_after_the_type_when_none_exists()
    {
        using var log = EngineLog.Capture();
        var entry = FrameworkEntry.Instance;

        Assert.Equal("FrameworkEntry", entry.SceneObject.Name);
        Assert.Same(Scenes.Kept, entry.SceneObject.Scene);
        Assert.True(log.Contains(LogLevel.Info, "Instance Name: FrameworkEntry"));
        Assert.True(log.Contains(LogLevel.Info, "Add New Singleton FrameworkEntry in Game!"));
        Assert.Same(entry, FrameworkEntry.Instance);

        // Loading in Single mode replaces the ordinary scenes; the entry survives because it lives
        // in the kept one.
        Scenes.Create("Next", SceneLoadMode.Single);
        Host.Step();
        Assert.True(EngineObject.IsAlive(entry));
        Assert.Same(entry, FrameworkEntry.Instance);
    }

    [Fact]
    public void Instance_uses_a_component_placed_in_the_scene_and_warns_about_duplicates()
    {
        var placed = new SceneObject("Root").AddComponent<FrameworkEntry>();
        using (var log = EngineLog.Capture())
        {
            Assert.Same(placed, FrameworkEntry.Instance);
            Assert.True(log.Contains(LogLevel.Info, "Already exist: Root"));
        }
        // Found in the scene, not created: it is not moved to the kept scene.
        Assert.NotSame(Scenes.Kept, placed.SceneObject.Scene);

        // Removes the first instance so that the next access has to search the scene again.
        EngineObject.Destroy(placed.SceneObject);
        Host.Step();
        var a = new SceneObject("A").AddComponent<FrameworkEntry>();
        new SceneObject("B").AddComponent<FrameworkEntry>();
        using (var log = EngineLog.Capture())
        {
            // Of two candidates, the one created first is chosen.
            Assert.Same(a, FrameworkEntry.Instance);
            Assert.True(log.Contains(LogLevel.Warning, "More than 1"));
            // The instance is stored, so a second access does not search (and warn) again.
            Assert.Same(a, FrameworkEntry.Instance);
            Assert.Equal(1, log.Count(LogLevel.Warning));
        }
    }

    [Fact]
    public void Instance_reuses_an_existing_object_with_the_types_name()
    {
        var existing = new SceneObject("FrameworkEntry");
        var entry = FrameworkEntry.Instance;
        // The existing object had no entry component, so access adds one to it instead of making a
        // second object of that name.
        Assert.Same(existing, entry.SceneObject);
    }

    /// <summary>
    /// The private constructor rules out a plain "new" from the singleton class, and the static
    /// counter shows how many times it ran.
    /// </summary>
    private sealed class PlainThing
    {
        public static int Constructed;

        private PlainThing() => Constructed++;
    }

    private sealed class ThingSingleton : Singleton<PlainThing>;

    [Fact]
    public void Plain_singleton_builds_once_with_a_private_constructor_even_under_contention()
    {
        var seen = new PlainThing[8];
        // Each iteration writes only its own slot, so the array needs no lock while the threads
        // race for the first access.
        Parallel.For(0, seen.Length, i => seen[i] = Singleton<PlainThing>.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(1, PlainThing.Constructed);
        // Instance is inherited from Singleton<PlainThing>, so the subclass shares the same stored
        // object.
        Assert.Same(seen[0], ThingSingleton.Instance);
    }
}
