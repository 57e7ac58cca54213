/*
 * Checks how one frame is divided into phases and how frame time is scaled, split into fixed steps
 * and capped. Each test builds an EngineFixture with a set frame length, adds a small probe
 * component, steps the host by hand and compares what was recorded with exact numbers. The
 * FrameTime settings are static, so a test sets them after its fixture exists and before the Step
 * they should affect.
 */
using System.Collections;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

public sealed class FrameTests
{
    [Fact]
    public void One_frame_with_two_fixed_steps_runs_the_steps_in_order()
    {
        using var engine = new EngineFixture(frameDelta: 0.04f);
        var journal = new List<string>();
        var obj = new SceneObject("A");
        var probe = obj.AddComponent<PhaseProbe>();
        probe.Journal = journal;
        var doomed = new SceneObject("doomed").AddComponent<PhaseProbe>();
        doomed.Journal = journal;
        // Silent switches on the destroy entry. This probe is never armed, so the other phase
        // entries come from the first probe alone.
        doomed.Silent = true;
        Engine.AddFixedStepHook(dt => journal.Add($"physics({dt:0.00})"));
        Engine.Rendering += _ => journal.Add("render");

        engine.Host.Step(); // starts and the first routine waits are behind us
        journal.Clear();
        // Both routines run to their first yield inside Arm, so what they write after it falls
        // into the Step below.
        probe.Arm();
        EngineObject.Destroy(doomed.SceneObject);
        engine.Host.Step();

        // A 0.04 s frame holds two fixed steps of 0.02 s, so the fixed and physics pair comes
        // twice before the single update. Inside a fixed step DeltaTime reads 0.02 while
        // UnscaledDeltaTime keeps the frame's 0.04. The zero-delay call runs after the resumed
        // routine, and the destruction requested before the Step comes last.
        Assert.Equal(new[]
        {
            "fixed(0.02,0.04)", "physics(0.02)",
            "fixed(0.02,0.04)", "physics(0.02)",
            "update(0.04,0.04)",
            "routine(next frame)", "delayed",
            "late",
            "render",
            "routine(end of frame)",
            "destroy",
        }, journal);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0f, 0)]
    [InlineData(2f, 100)]
    [InlineData(0.5f, 25)]
    public void Fixed_steps_follow_scaled_time(float timeScale, int expectedSteps)
    {
        using var engine = new EngineFixture(frameDelta: 0.01f);
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        FrameTime.TimeScale = timeScale;
        engine.Host.Step(100); // one second of real time
        // Each frame adds 0.01 s times the scale and a step is due per 0.02 s: at scale 0.5, 100
        // frames make 0.5 s and 25 steps, at scale 0 none.
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.All(counter.RealDeltas, d => Assert.Equal(0.01f, d, 6));
        Assert.All(counter.ScaledDeltas, d => Assert.Equal(FrameTime.FixedDeltaTime, d));
        Assert.Equal(timeScale, FrameTime.Time, 4);
        Assert.Equal(1f, FrameTime.UnscaledTime, 4);
    }

    [Fact]
    public void Fixed_steps_per_frame_are_bounded_and_the_backlog_is_dropped()
    {
        // Worth 15 steps of 0.02 s, yet below the 1/3 s at which a frame's delta is cut.
        using var engine = new EngineFixture(frameDelta: 0.3f);
        FrameTime.MaxFixedStepsPerFrame = 4;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        engine.Host.Step();
        Assert.Equal(4, counter.Steps);
        engine.Host.Step();
        Assert.Equal(8, counter.Steps);
    }

    [Fact]
    public void Scaled_and_unscaled_deltas_and_the_frame_counter()
    {
        using var engine = new EngineFixture(frameDelta: 0.1f);
        FrameTime.TimeScale = 0f;
        var probe = new SceneObject("p").AddComponent<DeltaProbe>();
        engine.Host.Step(3);
        Assert.Equal(3, FrameTime.FrameCount);
        // Scale 0 stops scaled time only: frames are still counted, updates still run and the
        // unscaled delta stays 0.1.
        Assert.Equal(0f, probe.LastDelta);
        Assert.Equal(0.1f, probe.LastUnscaled, 6);
        FrameTime.TimeScale = 2f;
        engine.Host.Step();
        Assert.Equal(0.2f, probe.LastDelta, 6);
    }

    [Fact]
    public void A_stalled_frame_counts_as_the_maximum_delta()
    {
        using var engine = new EngineFixture(frameDelta: 5f);
        engine.Host.Step();
        // The 5 s frame is cut to a third of a second even in the unscaled delta.
        Assert.Equal(1f / 3f, FrameTime.UnscaledDeltaTime, 5);
    }

    public sealed class PhaseProbe : BehaviourComponent
    {
        public List<string> Journal = new();
        public bool Silent;
        /// <summary>
        /// Keeps the phase entries out of the journal until Arm is called.
        /// </summary>
        private bool _armed;

        public void Arm()
        {
            _armed = true;
            StartRoutine(NextFrame());
            StartRoutine(EndOfFrame());
            InvokeDelayed(nameof(Delayed), 0f);
        }

        private IEnumerator NextFrame()
        {
            yield return null;
            Journal.Add("routine(next frame)");
        }

        private IEnumerator EndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            Journal.Add("routine(end of frame)");
        }

        private void Delayed() => Journal.Add("delayed");

        protected override void OnFixedUpdate()
        {
            if (_armed) Journal.Add($"fixed({FrameTime.DeltaTime:0.00},{FrameTime.UnscaledDeltaTime:0.00})");
        }

        protected override void OnUpdate()
        {
            if (_armed) Journal.Add($"update({FrameTime.DeltaTime:0.00},{FrameTime.UnscaledDeltaTime:0.00})");
        }

        protected override void OnLateUpdate()
        {
            if (_armed) Journal.Add("late");
        }

        protected override void OnDestroy()
        {
            if (Silent) Journal.Add("destroy");
        }
    }

    public sealed class FixedCounter : BehaviourComponent
    {
        public int Steps;
        public readonly List<float> RealDeltas = new();
        public readonly List<float> ScaledDeltas = new();

        protected override void OnFixedUpdate()
        {
            Steps++;
            RealDeltas.Add(FrameTime.UnscaledDeltaTime);
            ScaledDeltas.Add(FrameTime.DeltaTime);
        }
    }

    public sealed class DeltaProbe : BehaviourComponent
    {
        /// <summary>
        /// Starts at -1, which no update would store here, so reading 0 proves that OnUpdate ran
        /// with a delta of 0.
        /// </summary>
        public float LastDelta = -1f;
        public float LastUnscaled = -1f;

        protected override void OnUpdate()
        {
            LastDelta = FrameTime.DeltaTime;
            LastUnscaled = FrameTime.UnscaledDeltaTime;
        }
    }
}
