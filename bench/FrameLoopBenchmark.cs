using System.Collections;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Bench;

/// <summary>
/// The engine loop under a steady load: 1,000 behaviour components (each with an update, a
/// fixed update and a late update that touch their transform) and 100 routines that wait on
/// frames, scaled time and a condition. Reports time and bytes allocated per frame over
/// 10,000 frames, after a warm-up. Steady play must allocate nothing.
/// </summary>
public static class FrameLoopBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        using var engine = BenchEngine.Headless("frame");
        var host = engine.Host;

        var root = new SceneObject("Root");
        for (var i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Worker" + i);
            o.Transform.SetParent(root.Transform);
            var w = o.AddComponent<Worker>();
            if (i < 100) w.StartRoutine(w.Loop());
        }

        var result = FrameRun.Measure(frames, 600, () => host.Step());
        Console.WriteLine($"frames: {frames}, behaviours: {Engine.BehaviourCount}, routines: {Engine.RoutineCount}");
        result.Print();
        return result.AllocatedBytes == 0 ? 0 : 1;
    }

    private sealed class Worker : BehaviourComponent
    {
        private static readonly WaitSeconds Short = new(0.05f);
        private float _phase;
        private int _ticks;

        protected override void OnUpdate()
        {
            _phase += FrameTime.DeltaTime;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(_phase), 0f, 0f);
        }

        protected override void OnFixedUpdate() => _ticks++;

        protected override void OnLateUpdate() => _phase *= 0.999f;

        public IEnumerator Loop()
        {
            var waitTicks = new WaitUntil(() => _ticks % 2 == 0);
            while (true)
            {
                yield return null;
                yield return Short;
                yield return waitTicks;
            }
        }
    }
}
