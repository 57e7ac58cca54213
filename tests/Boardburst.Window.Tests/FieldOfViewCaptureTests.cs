using System.Numerics;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Window.Tests;

/// <summary>
/// A view-cone sensor seen from above: its fan, cut by two walls, over a ground plane, with
/// targets that turn green while in sight. Also a scene a person can look at
/// (BOARDBURST_KEEP_CAPTURES keeps the picture).
/// </summary>
public sealed class FieldOfViewCaptureTests : WindowFixture
{
    private const int ObstacleLayer = 8;
    private const int TargetLayer = 9;

    private static readonly Color Ground = new(0.62f, 0.74f, 0.86f);
    private static readonly Color Fan = new(1f, 0.78f, 0.18f);
    private static readonly Color Wall = new(0.20f, 0.24f, 0.42f);
    private static readonly Color Seen = new(0.20f, 0.80f, 0.35f);
    private static readonly Color Unseen = new(0.90f, 0.25f, 0.30f);

    private static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, bool lit = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(name) { Color = color, Lit = lit };
        return r;
    }

    private sealed class TargetTint : BehaviourComponent
    {
        public MFieldOfView? Sensor;

        protected override void OnLateUpdate()
        {
            if (Sensor is null) return;
            GetComponent<MeshRenderer>()!.ColorOverride = Sensor.visibleTargets.Contains(Transform) ? Seen : Unseen;
        }
    }

    /// <summary>The sensor near the bottom of the screen looking up it (+z), two walls and four targets.</summary>
    private static (Camera Camera, MFieldOfView Sensor) BuildScene()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 22f, 5f);
        camObject.Transform.EulerAnglesWorld = new Vector3(90f, 0f, 0f); // straight down, +z up the screen
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Background = new Color(0.55f, 0.78f, 0.95f);

        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(60f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();
        RenderSettings.Ambient = new Color(0.45f, 0.45f, 0.45f);

        Solid("Ground", MeshPrimitives.Plane(), new Vector3(0f, 0f, 5f), new Vector3(2.4f, 1f, 3f), Ground);

        var sensorObject = new SceneObject("Sensor");
        sensorObject.Transform.Position = new Vector3(0f, 0.5f, -3f);
        var fanRenderer = sensorObject.AddComponent<MeshRenderer>();
        fanRenderer.SharedMaterial = new Material("Fan") { Color = Fan, Lit = false };
        var sensor = sensorObject.AddComponent<MFieldOfView>();
        sensor.viewRadius = 12f;
        sensor.viewAngle = 80f;
        sensor.meshResolution = 1f;
        sensor.obsMask = 1 << ObstacleLayer;
        sensor.targetMask = 1 << TargetLayer;
        sensor.obsAccuracy = 0.5f;
        sensor.maxIteration = 6;
        Solid("Eye", MeshPrimitives.Sphere(), sensorObject.Transform.Position + new Vector3(0f, 0.3f, 0f), new Vector3(0.9f), new Color(0.95f, 0.45f, 0.10f));

        foreach (var (name, position, size) in new[]
                 {
                     ("Wall left", new Vector3(-2.6f, 0.75f, 3.5f), new Vector3(2.4f, 1.5f, 0.8f)),
                     ("Wall right", new Vector3(2.2f, 0.75f, 6.5f), new Vector3(1.6f, 1.5f, 1.6f)),
                 })
        {
            var wall = Solid(name, MeshPrimitives.Cube(), position, size, Wall);
            wall.SceneObject.Layer = ObstacleLayer;
            wall.SceneObject.AddComponent<BoxCollider>().Size = Vector3.One; // scaled with the object
        }

        foreach (var (name, position) in new[]
                 {
                     ("Target in sight", new Vector3(0.4f, 0.5f, 5f)),
                     ("Target behind the left wall", new Vector3(-3.6f, 0.5f, 7f)),
                     ("Target behind the right wall", new Vector3(3.3f, 0.5f, 9.5f)),
                     ("Target out of range", new Vector3(0f, 0.5f, 11.5f)),
                 })
        {
            var target = Solid(name, MeshPrimitives.Sphere(), position, new Vector3(0.8f), Unseen);
            target.SceneObject.Layer = TargetLayer;
            target.SceneObject.AddComponent<SphereCollider>().Radius = 0.4f;
            target.SceneObject.AddComponent<TargetTint>().Sensor = sensor;
        }
        return (cam, sensor);
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    [Fact]
    public void The_fan_is_drawn_and_cut_behind_both_walls()
    {
        var (cam, sensor) = BuildScene();
        sensor.StartFindTarget();
        // The search runs on real time, and the window here does not wait for the screen.
        Assert.True(Host.RunUntil(() => sensor.isFindTarget, 20_000), "the sensor never saw its target");
        var path = Path.Combine(Dir, "field-of-view.png");
        ScreenCapture.CaptureToFile(path);
        Host.Step();
        CaptureKeeper.Keep(path);
        var shot = Texture.FromImageFile(path);
        Color At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return shot.GetPixel((int)s.X, (int)s.Y);
        }

        var origin = sensor.Transform.Position;
        Vector3 Along(float angle, float distance) => origin + CommonTools.DirFromAngle(angle) * distance;

        // Open view straight ahead and near the sensor on both sides: the fan's colour.
        foreach (var p in new[] { Along(0f, 4f), Along(0f, 11f), Along(-30f, 3f), Along(35f, 5f) })
            Assert.True(Near(At(p), Fan, 0.08f), $"fan expected at {p}, saw {At(p)}");
        // Behind each wall, inside the cone: the ground shows through the cut.
        foreach (var p in new[] { new Vector3(-3f, 0f, 6.2f), new Vector3(2.4f, 0f, 9f) })
            Assert.False(Near(At(p), Fan, 0.2f), $"the fan reaches behind a wall at {p}: {At(p)}");
        // Outside the cone and past the radius: no fan either.
        foreach (var p in new[] { Along(-60f, 4f), Along(60f, 4f), Along(0f, 12.8f) })
            Assert.False(Near(At(p), Fan, 0.2f), $"the fan spills to {p}: {At(p)}");
        // The walls are drawn, and the sensor's answer matches the picture.
        Assert.True(Near(At(new Vector3(-2.6f, 1.5f, 3.5f)), Wall, 0.25f), $"wall at {At(new Vector3(-2.6f, 1.5f, 3.5f))}");
        Assert.Equal(new[] { "Target in sight" }, sensor.visibleTargets.Select(t => t.SceneObject.Name));
        Assert.True(sensor.ViewPointCount > sensor.StepCount + 1, "no edges were located");
    }
}
