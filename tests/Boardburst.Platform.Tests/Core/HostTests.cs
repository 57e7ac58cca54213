/*
 * Runs a HeadlessHost through its life: the engine runs from construction, Run and RunUntil step
 * frames, and disposing the host stops the engine. Each test gets its own data folder, as xUnit
 * makes a new instance per test, and Dispose removes it afterwards.
 */
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

/// <summary>The one run path every host shares (the window host runs the same one in the window tests).</summary>
public sealed class HostTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "boardburst-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that failed before its host was disposed may leave the static engine running,
        // which would leak into the next test.
        if (Engine.IsRunning) Engine.Shutdown();
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    private HeadlessHost NewHost() => new(new EngineOptions { PersistentDataPath = _data, LogToFile = false });

    private sealed class Counter : BehaviourComponent
    {
        public int Updates;

        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void A_run_builds_the_first_scene_runs_its_frames_and_the_host_stops_the_engine()
    {
        Counter? counter = null;
        // Declared outside the using block so that Step can be called on the disposed host below.
        EngineHost host = NewHost();
        using (host)
        {
            Assert.True(Engine.IsRunning);
            var frames = host.Run(() => counter = new SceneObject("first").AddComponent<Counter>(), 12);
            Assert.Equal(12, frames);
            Assert.Equal(12, host.Frame);
            Assert.Equal(12, counter!.Updates);
        }
        Assert.False(Engine.IsRunning);
        // The variable still holds the reference; IsAlive is false because stopping the engine
        // destroyed the component.
        Assert.False(EngineObject.IsAlive(counter));
        Assert.Throws<ObjectDisposedException>(() => host.Step());
    }

    [Fact]
    public void A_headless_run_needs_a_frame_count_and_draws_no_screenshot()
    {
        using var host = NewHost();
        // Assert.Throws wants the exact type, so a missing count and a negative one must fail with
        // different exceptions.
        Assert.Throws<ArgumentException>(() => host.Run(null, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Run(null, -1));
        using var log = Logging.EngineLog.Capture();
        var shot = Path.Combine(_data, "shot.png");
        // A null scene builder is accepted, and a screenshot path without a window costs only a
        // warning: all 3 frames still run.
        Assert.Equal(3, host.Run(null, 3, shot));
        Assert.False(File.Exists(shot));
        Assert.True(log.ContainsPart(Logging.LogLevel.Warning, "no window draws the frames"));
    }

    [Fact]
    public void Run_until_stops_at_the_first_frame_the_condition_holds()
    {
        using var host = NewHost();
        Assert.True(host.RunUntil(() => host.Frame >= 5, 10));
        Assert.Equal(5, host.Frame);
        // The limit counts the frames of this call, not the host's frame number: 3 more after
        // frame 5 end at 8.
        Assert.False(host.RunUntil(() => false, 3));
        Assert.Equal(8, host.Frame);
    }
}
