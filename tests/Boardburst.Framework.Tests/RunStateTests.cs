/*
 * Checks what outlives an engine run and what ends with it, by starting several runs one after
 * another in one process. Each run is an EngineFixture in a using block, and leaving the block
 * ends it. References taken in one run are kept in locals outside its block and compared in the
 * next. The framework entry, its managers, loaded assets, tweens and scene objects must not carry
 * over, while the reference pool and a plain singleton do. The static Engine.Stopped event also
 * outlives a run, so a test that adds handlers to it removes them in a finally block.
 */
using System.Runtime.CompilerServices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;
using Torvex;

namespace Boardburst.Framework.Tests;

/// <summary>Statics that live for one engine run are gone when the next run starts.</summary>
public sealed class RunStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the unique suffix gives every test
    /// a data folder of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "boardburst-runstate-" + Guid.NewGuid().ToString("N"));

    public RunStateTests()
    {
        // Resources are read from the Resources folder under the data path, by a name without
        // extension: this file is loaded as "Texts/Hello".
        Directory.CreateDirectory(Path.Combine(_data, "Resources", "Texts"));
        File.WriteAllText(Path.Combine(_data, "Resources", "Texts", "Hello.txt"), "hello");
    }

    public void Dispose()
    {
        // A run that is still going is ended before the data folder it reads from is deleted.
        if (Engine.IsRunning) Engine.Shutdown();
        Directory.Delete(_data, true);
    }

    private sealed class Pooled : IReference
    {
        public void ClearRef() { }
    }

    private sealed class Moving : BehaviourComponent;

    private EngineFixture NewEngine() => new(configure: o => o.DataPath = _data);

    [Fact]
    public void A_stopped_engine_and_the_next_one_share_no_cached_module_or_scene_object()
    {
        FrameworkEntry firstEntry;
        EventManager firstEvents;
        Pooled pooled;
        TextAsset text;
        Moving mover;
        using (var first = NewEngine())
        {
            firstEntry = FrameworkEntry.Instance;
            firstEvents = firstEntry.GetManager<EventManager>();
            pooled = ReferencePool.Acquire<Pooled>();
            // Released at once, so the object lies idle in the pool while the engine stops; the
            // second run then expects to get this same instance back.
            ReferencePool.Release(pooled);
            text = ResourceFolder.Load<TextAsset>("Texts/Hello")!;
            mover = new SceneObject("mover").AddComponent<Moving>();
            // The long duration keeps the tween unfinished through the step below, so one tween is
            // really playing when the run ends.
            Tweens.Move(mover.Transform, new System.Numerics.Vector3(5, 0, 0), 10f);
            first.Host.Step(2);
            Assert.Same(firstEntry, FrameworkEntry.Instance);
            Assert.Same(text, ResourceFolder.Load<TextAsset>("Texts/Hello"));
            Assert.Equal(1, Tweens.PlayingCount);
        }

        using (var second = NewEngine())
        {
            Assert.False(EngineObject.IsAlive(firstEntry));
            Assert.False(EngineObject.IsAlive(mover));
            Assert.Equal(0, Tweens.PlayingCount);
            // Read before this run loads the text itself, which would raise the count.
            Assert.Equal(0, ResourceFolder.LoadedCount);
            // The reference pool is process-wide by design: its idle objects are reset and hold nothing of a run.
            Assert.Same(pooled, ReferencePool.Acquire<Pooled>());

            var entry = FrameworkEntry.Instance;
            Assert.NotSame(firstEntry, entry);
            Assert.NotSame(firstEvents, entry.GetManager<EventManager>());
            Assert.NotSame(text, ResourceFolder.Load<TextAsset>("Texts/Hello"));
            // Reading Instance made a new entry, and the old run's entry must not turn up beside
            // it in the search.
            Assert.Single(SceneObject.FindAll<FrameworkEntry>());
            Assert.Empty(SceneObject.FindAll<Moving>(includeInactive: true));
            second.Host.Step();
        }
    }

    private sealed class Holder : IReference
    {
        public object? Held;

        public void ClearRef() => Held = null;
    }

    // Out and back once, then out again: the pool's collection has seen this very object.
    private static Holder TakeOutAgain()
    {
        var holder = ReferencePool.Acquire<Holder>();
        ReferencePool.Release(holder);
        Assert.Same(holder, ReferencePool.Acquire<Holder>());
        return holder;
    }

    /// <summary>
    /// Without inlining, the strong local lives in a frame that is gone when the caller collects.
    /// Inlined, it could keep the object reachable and make the weak reference look alive for the
    /// wrong reason.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference TakeOutAgainAndDrop(object held)
    {
        var holder = TakeOutAgain();
        holder.Held = held;
        return new WeakReference(holder);
    }

    [Fact]
    public void An_object_out_of_the_reference_pool_when_the_engine_stops_is_not_kept_by_the_pool()
    {
        WeakReference dropped;
        Holder kept;
        using (NewEngine())
            dropped = TakeOutAgainAndDrop(new SceneObject("held by a pooled object"));
        // The first pass finds unreachable objects, the wait lets their finalizers finish, and the
        // second pass reclaims what those finalizers had still kept.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(dropped.IsAlive, "the pool still holds an object that was out when the engine stopped");

        // One still in use across the stop comes back to its own class when it is released.
        using (NewEngine())
            kept = TakeOutAgain();
        using (NewEngine())
        {
            // Set after its own run has ended, so the null seen below can only come from ClearRef
            // being called on release in the new run.
            kept.Held = "in use";
            ReferencePool.Release(kept);
            Assert.Null(kept.Held);
            Assert.Same(kept, ReferencePool.Acquire<Holder>());
        }
    }

    private sealed class ProcessThing;

    private sealed class RunThing;

    [Fact]
    public void A_plain_singleton_lives_for_the_process_unless_its_reset_is_registered_with_the_run_hook()
    {
        // Delegates for the same static method compare equal, so the method group named again in
        // the finally block removes this very registration.
        Engine.Stopped += Singleton<RunThing>.Reset;
        try
        {
            object process, run;
            using (NewEngine())
            {
                process = Singleton<ProcessThing>.Instance;
                run = Singleton<RunThing>.Instance;
            }
            using (NewEngine())
            {
                Assert.Same(process, Singleton<ProcessThing>.Instance);
                Assert.NotSame(run, Singleton<RunThing>.Instance);
            }
        }
        finally
        {
            Engine.Stopped -= Singleton<RunThing>.Reset;
        }
    }

    [Fact]
    public void A_reset_registered_twice_runs_once_and_a_failing_one_does_not_stop_the_others()
    {
        TestLog.Expect("when the engine stopped failed");
        var runs = 0;
        Action count = () => runs++;
        Action fail = () => throw new InvalidOperationException("reset broke");
        // Added ahead of the counter, so a count of 1 shows that the exception did not end the
        // round of handlers.
        Engine.Stopped += fail;
        Engine.Stopped += count;
        Engine.Stopped += count;
        try
        {
            using (NewEngine()) { }
            Assert.Equal(1, runs);
        }
        finally
        {
            Engine.Stopped -= fail;
            // One removal undoes both additions: the further run below leaves the count at 1.
            Engine.Stopped -= count;
        }
        using (NewEngine()) { }
        Assert.Equal(1, runs);
    }
}
