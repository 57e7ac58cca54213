/*
 * Pins down when a component's lifecycle steps run and in which order: at creation, in each frame,
 * on enabling and disabling, and at destruction. Most tests build scene objects, step the host and
 * compare the static Recorder.Journal with the expected entries; the others count with Ticker. An
 * entry reads "object.step". The journal outlives a test, so the constructor clears it, and tests
 * clear it again to look at a single frame.
 */
using System.Collections;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _engine;

    public LifecycleTests()
    {
        // A frame of exactly one fixed step keeps the journals short and exact.
        _engine = new EngineFixture(frameDelta: 0.02f);
        Recorder.Journal.Clear();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Steps_run_in_lifecycle_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        // Create and enable run inside AddComponent, before any frame; start waits for the next
        // Step.
        Assert.Equal(new[] { "A.create", "A.enable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        _engine.Host.Step();
        Assert.Equal(new[] { "A.start", "A.fixed", "A.update", "A.late" }, Recorder.Journal);

        Recorder.Journal.Clear();
        EngineObject.Destroy(obj);
        // Destroy only marks the object, which still exists until the end of the next frame run.
        Assert.True(obj.Exists);
        Assert.True(obj.IsDestroyPending);
        _engine.Host.Step();
        // Still running in the frame that asked, then disabled and destroyed at its end.
        Assert.Equal(new[] { "A.fixed", "A.update", "A.late", "A.disable", "A.destroy" }, Recorder.Journal);
        Assert.False(obj.Exists);
        Assert.False(EngineObject.IsAlive(obj));
        Assert.Null(SceneObject.Find("A"));

        Recorder.Journal.Clear();
        _engine.Host.Step();
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void A_behaviour_switched_on_and_off_before_it_ever_ran_waits_for_its_start_once()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        obj.SetActive(false);
        // Counted while the component is already inactive but has never started, so it may still
        // be on the waiting list.
        var waiting = Engine.PendingStartCount;
        // Shown and hidden again within frames, never active when a frame runs (a screen opened
        // and closed at once): it must not join the waiting list again each time.
        for (var i = 0; i < 50; i++)
        {
            obj.SetActive(true);
            obj.SetActive(false);
            _engine.Host.Step();
        }
        // Fewer is fine too, since an inactive component may be taken off the list. A list that
        // grew on every switch would hold about 50 more by now.
        Assert.True(Engine.PendingStartCount <= waiting, $"{Engine.PendingStartCount} behaviours wait for their start, {waiting} did before");

        Recorder.Journal.Clear();
        obj.SetActive(true);
        _engine.Host.Step();
        Assert.Equal(new[] { "A.enable", "A.start", "A.fixed", "A.update", "A.late" }, Recorder.Journal);
        // Once started, nothing may be left on the list, or a duplicate could start the component
        // again.
        Assert.Equal(0, Engine.PendingStartCount);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_even_after_re_enabling()
    {
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        // Disabled before the first frame, so the Step below passes without a start; start is put
        // off until a frame finds the component enabled.
        r.Enabled = false;
        _engine.Host.Step();
        Recorder.Journal.Clear();

        r.Enabled = true;
        _engine.Host.Step();
        r.Enabled = false;
        r.Enabled = true;
        _engine.Host.Step();
        // Disable and enable are written at the moment Enabled changes, between the frames. The
        // second enable brings no second start.
        Assert.Equal(
            new[] { "A.enable", "A.start", "A.fixed", "A.update", "A.late", "A.disable", "A.enable", "A.fixed", "A.update", "A.late" },
            Recorder.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_stops_updates_and_routines_of_the_children()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var ticker = child.AddComponent<Ticker>();
        var handle = ticker.StartRoutine(ticker.CountFrames());
        _engine.Host.Step(3);
        Assert.Equal(3, ticker.Updates);
        // The routine ran to its first yield when it was started, so each of the 3 frames resumes
        // it once.
        Assert.Equal(3, ticker.RoutineSteps);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Only the effective state follows the parent; the child's own flag stays set, which is
        // why activating the parent again is enough to bring it back.
        Assert.True(child.ActiveSelf);
        Assert.False(ticker.IsActiveAndEnabled);
        // The routine ends inside SetActive, without waiting for a frame.
        Assert.True(handle.IsDone);
        Assert.True(handle.WasStopped);
        _engine.Host.Step(3);
        Assert.Equal(3, ticker.Updates);
        Assert.Equal(3, ticker.RoutineSteps);

        parent.SetActive(true);
        _engine.Host.Step(2);
        Assert.Equal(5, ticker.Updates);
        Assert.Equal(3, ticker.RoutineSteps); // a stopped routine stays stopped
    }

    [Fact]
    public void Destroying_a_component_stops_its_routines_and_delayed_calls()
    {
        var obj = new SceneObject("A");
        var ticker = obj.AddComponent<Ticker>();
        var handle = ticker.StartRoutine(ticker.CountFrames());
        // Due after 0.05 s, in the third frame of 0.02 s. The component is gone at the end of the
        // first, and 10 frames leave ample time for a call that wrongly survived.
        ticker.InvokeDelayed(nameof(Ticker.Ping), 0.05f);
        EngineObject.Destroy(ticker);
        _engine.Host.Step(10);
        Assert.False(ticker.Exists);
        // Destroying a component leaves its object in place.
        Assert.True(obj.Exists);
        Assert.Null(obj.GetComponent<Ticker>());
        Assert.True(handle.IsDone);
        Assert.Equal(0, ticker.Pings);
    }

    [Fact]
    public void Components_added_during_an_update_start_in_the_next_frame()
    {
        var obj = new SceneObject("A");
        var spawner = obj.AddComponent<Spawner>();
        _engine.Host.Step();
        Assert.NotNull(spawner.Spawned);
        // The spawned component was made during the update phase and has to sit out the rest of
        // that frame, so its count is still 0.
        Assert.Equal(0, spawner.Spawned!.Updates);
        _engine.Host.Step();
        Assert.Equal(1, spawner.Spawned.Updates);
    }

    [Fact]
    public void Behaviours_update_in_creation_order()
    {
        // Neither alphabetical nor reversed, so sorting by name could not pass as creation order.
        foreach (var name in new[] { "c", "a", "b" })
            new SceneObject(name).AddComponent<Recorder>();
        Recorder.Journal.Clear();
        _engine.Host.Step();
        var updates = Recorder.Journal.Where(s => s.EndsWith(".update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "c.update", "a.update", "b.update" }, updates);
    }

    [Fact]
    public void Each_step_runs_the_behaviours_that_have_it_in_creation_order_across_kinds_and_destructions()
    {
        new SceneObject("late").AddComponent<LateOnly>();
        var all = new SceneObject("all");
        all.AddComponent<Recorder>();
        var upd = new SceneObject("upd");
        upd.AddComponent<UpdateOnly>();
        new SceneObject("late2").AddComponent<LateOnly>();
        Recorder.Journal.Clear();

        _engine.Host.Step();
        // Order holds within a step, not across steps: "late" was created first but has only a
        // late step, so it comes after the updates. In an entry such as late.late the first part
        // is the object's name.
        Assert.Equal(new[] { "all.start", "all.fixed", "all.update", "upd.update", "late.late", "all.late", "late2.late" }, Recorder.Journal);

        EngineObject.Destroy(all);
        EngineObject.Destroy(upd);
        // The two objects still run in this frame and are destroyed at its end, so its entries are
        // cleared and the next frame is the one checked.
        _engine.Host.Step();
        Recorder.Journal.Clear();
        _engine.Host.Step();
        Assert.Equal(new[] { "late.late", "late2.late" }, Recorder.Journal);

        // One made after the destructions takes its place at the end of its step's order.
        new SceneObject("upd2").AddComponent<UpdateOnly>();
        new SceneObject("late3").AddComponent<LateOnly>();
        Recorder.Journal.Clear();
        _engine.Host.Step();
        Assert.Equal(new[] { "upd2.update", "late.late", "late2.late", "late3.late" }, Recorder.Journal);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_others_still_run()
    {
        using var log = Logging.EngineLog.Capture();
        // Created first, so its exception is thrown before the healthy component gets its turn in
        // each frame.
        new SceneObject("bad").AddComponent<Thrower>();
        var ok = new SceneObject("ok").AddComponent<Ticker>();
        _engine.Host.Step(2);
        Assert.Equal(2, ok.Updates);
        Assert.True(log.LoggedErrorPart("update failed"));
    }

    [Fact]
    public void Templates_do_not_run_and_instantiating_one_runs_the_created_step_at_once()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Recorder>();
        _engine.Host.Step();
        // A template receives not even create, although AddComponent runs that step at once on an
        // ordinary object.
        Assert.Empty(Recorder.Journal);

        var copy = SceneObject.Instantiate(template);
        // The copy keeps the template's name, so these entries are the copy's.
        Assert.Equal(new[] { "T.create", "T.enable" }, Recorder.Journal);
        Assert.True(copy.IsInLoadedScene);
        Assert.False(template.IsInLoadedScene);
    }

    public sealed class Ticker : BehaviourComponent
    {
        public int Updates;
        public int RoutineSteps;
        public int Pings;

        protected override void OnUpdate() => Updates++;

        public IEnumerator CountFrames()
        {
            while (true)
            {
                yield return null;
                // Counted after the yield, so starting the routine adds nothing and each resume
                // adds one.
                RoutineSteps++;
            }
        }

        public void Ping() => Pings++;
    }

    public sealed class Spawner : BehaviourComponent
    {
        public Ticker? Spawned;

        protected override void OnUpdate()
        {
            // Creates one component only, in the first update; later updates keep it so its count
            // can be followed.
            Spawned ??= new SceneObject("spawned").AddComponent<Ticker>();
        }
    }

    public sealed class UpdateOnly : BehaviourComponent
    {
        /// <summary>
        /// Overrides a single step, so the test can tell which components the engine calls for each
        /// step.
        /// </summary>
        protected override void OnUpdate() => Recorder.Journal.Add(Name + ".update");
    }

    public sealed class LateOnly : BehaviourComponent
    {
        protected override void OnLateUpdate() => Recorder.Journal.Add(Name + ".late");
    }

    public sealed class Thrower : BehaviourComponent
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}
