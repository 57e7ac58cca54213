using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Bench;

/// <summary>
/// The view-cone sensor at 60 rays per frame (118 degrees at half a ray per degree) among 20
/// moving targets and 6 walls, turning half a degree per frame so that obstacle edges come and
/// go and the fan changes shape. Each frame the engine steps (the fan is rebuilt in the late
/// update) and the sensor searches for its targets, the worst case of a search every frame
/// rather than every tenth of a second. Reports time and bytes allocated (on all threads) per
/// frame, for the whole frame and for the sensor's own work; after warm-up both must be 0 B.
/// </summary>
public static class FieldOfViewBenchmark
{
    private const int ObstacleLayer = 8;
    private const int TargetLayer = 9;

    private sealed class Orbiter : BehaviourComponent
    {
        public Vector3 Centre;
        public float Radius;
        public float Speed;
        private float _angle;

        protected override void OnUpdate()
        {
            _angle += Speed * FrameTime.DeltaTime;
            Transform.Position = Centre + new Vector3(MathF.Cos(_angle), 0f, MathF.Sin(_angle)) * Radius;
        }
    }

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        using var engine = BenchEngine.Headless("fov");
        var host = engine.Host;

        var sensorObject = new SceneObject("Sensor");
        sensorObject.Transform.Position = new Vector3(0f, 0.5f, 0f);
        sensorObject.AddComponent<MeshRenderer>();
        var sensor = sensorObject.AddComponent<MFieldOfView>();
        sensor.viewRadius = 15f;
        sensor.viewAngle = 118f;
        sensor.meshResolution = 0.5f;
        sensor.obsMask = 1 << ObstacleLayer;
        sensor.targetMask = 1 << TargetLayer;
        sensor.obsAccuracy = 0.5f;
        sensor.maxIteration = 4;

        for (var i = 0; i < 6; i++)
        {
            var wall = new SceneObject("Wall" + i) { Layer = ObstacleLayer };
            var a = i * MathF.Tau / 6f;
            wall.Transform.Position = new Vector3(MathF.Sin(a) * (5f + i), 0.75f, MathF.Cos(a) * (5f + i));
            wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 0.8f);
        }
        var random = new Random(5);
        for (var i = 0; i < 20; i++)
        {
            var target = new SceneObject("Target" + i) { Layer = TargetLayer };
            target.AddComponent<SphereCollider>().Radius = 0.4f;
            var orbit = target.AddComponent<Orbiter>();
            orbit.Centre = new Vector3(random.NextSingle() * 20f - 10f, 0.5f, random.NextSingle() * 20f - 10f);
            orbit.Radius = 1f + random.NextSingle() * 3f;
            orbit.Speed = 0.5f + random.NextSingle();
        }
        if (sensor.StepCount + 1 != 60) throw new InvalidOperationException($"{sensor.StepCount + 1} rays, not 60");

        var yaw = 0f;
        long points = 0, seen = 0, measured = 0;
        void Turn()
        {
            yaw += 0.5f;
            sensorObject.Transform.EulerAnglesWorld = new Vector3(0f, yaw, 0f);
        }

        void Frame()
        {
            Turn();
            host.Step();
            sensor.FindVisibleTargets();
            points += sensor.ViewPointCount;
            seen += sensor.visibleTargets.Count;
            measured++;
        }

        void SensorOnly()
        {
            Turn();
            sensor.DrawFieldOfView();
            sensor.FindVisibleTargets();
        }

        var whole = FrameRun.Measure(frames, 600, Frame);
        Console.WriteLine($"whole frame: {frames} frames, 60 rays per fan (plus the edge bisections), 20 targets, 6 walls");
        Console.WriteLine($"fan points per frame: mean {points / (double)measured:F1} (60 without edges); targets in sight per frame: mean {seen / (double)measured:F2}");
        whole.Print();

        var alone = FrameRun.Measure(frames, 600, SensorOnly);
        Console.WriteLine("sensor alone (fan rebuild and one search, no engine step):");
        alone.Print();
        return whole.AllocatedBytes == 0 && alone.AllocatedBytes == 0 ? 0 : 1;
    }
}
