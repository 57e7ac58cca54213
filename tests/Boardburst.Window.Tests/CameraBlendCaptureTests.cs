using System.Numerics;
using Boardburst.Platform.Cameras;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Window.Tests;

public sealed class CameraBlendCaptureTests : WindowFixture
{
    private static bool IsRed(Color c) => c.R > 0.3f && c.R > 2f * c.G && c.R > 2f * c.B;

    private static bool IsGreen(Color c) => c.G > 0.3f && c.G > 2f * c.R && c.G > 2f * c.B;

    private static Color At(Texture t, Vector3 p) => t.GetPixel((int)p.X, (int)p.Y);

    private static bool OnScreen(Vector3 p) => p.Z > 0f && p.X is >= 0f and < 540f && p.Y is >= 0f and < 960f;

    private static Transform Thing(string name, Mesh mesh, Color color, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(0.8f);
        obj.Transform.LocalEulerAngles = new Vector3(20f, 35f, 0f);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(name) { Color = color };
        return obj.Transform;
    }

    private static VirtualCamera Vc(string name, int priority, Vector3 at, Transform lookAt, float fov)
    {
        var vc = new SceneObject(name).AddComponent<VirtualCamera>();
        vc.Priority = priority;
        vc.Transform.Position = at;
        vc.LookAt = lookAt;
        vc.FieldOfView = fov;
        return vc;
    }

    [Fact]
    public void Half_way_through_a_blend_the_picture_is_between_the_two_cameras()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.Background = new Color(0.25f, 0.25f, 0.25f);
        var brain = camObject.AddComponent<CameraBrain>();
        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        sun.AddComponent<DirectionalLight>();
        var cube = Thing("Cube", MeshPrimitives.Cube(), Color.Red, new Vector3(-1.5f, 0f, 0f));
        var ball = Thing("Ball", MeshPrimitives.Sphere(), Color.Green, new Vector3(1.5f, 0f, 0f));
        var onCube = Vc("OnCube", 20, new Vector3(-1.5f, 1f, -14f), cube, 55f);
        var onBall = Vc("OnBall", 10, new Vector3(1.5f, 1f, -14f), ball, 65f);

        Host.Step(3); // the first camera is a cut
        Assert.Same(onCube, brain.ActiveCamera);
        var a = CaptureFrame("blend-start.png");
        var cubeA = cam.WorldToScreenPoint(cube.Position);
        var ballA = cam.WorldToScreenPoint(ball.Position);
        Assert.Equal(55f, cam.FieldOfView);

        // The window runs on the real clock. Slow time down as the blend nears half-way, so that
        // even the longest frame the engine counts (1/3 s) cannot overshoot it by more than 4 ms;
        // then stop time there: the capture frame draws exactly that pose.
        FrameTime.TimeScale = 0.2f;
        onCube.Priority = 10;
        onBall.Priority = 20;
        Host.Step();
        Assert.True(brain.IsBlending);
        var half = brain.BlendTime / 2f;
        for (var i = 0; i < 100000 && brain.BlendProgress < 0.5f; i++)
        {
            var left = half - brain.BlendProgress * brain.BlendTime;
            FrameTime.TimeScale = Math.Clamp(3f * (left + 0.004f), 1e-4f, 1f);
            Host.Step();
        }
        FrameTime.TimeScale = 0f;
        var progress = brain.BlendProgress;
        Assert.True(brain.IsBlending);
        Assert.InRange(progress, 0.5f, 0.51f);
        var mid = CaptureFrame("blend-mid.png");
        Assert.Equal(progress, brain.BlendProgress);
        var cubeM = cam.WorldToScreenPoint(cube.Position);
        var ballM = cam.WorldToScreenPoint(ball.Position);
        Assert.InRange(cam.FieldOfView, 56f, 64f);

        FrameTime.TimeScale = 1f;
        for (var i = 0; i < 100000 && brain.IsBlending; i++) Host.Step();
        var b = CaptureFrame("blend-end.png");
        var cubeB = cam.WorldToScreenPoint(cube.Position);
        var ballB = cam.WorldToScreenPoint(ball.Position);
        Assert.Equal(65f, cam.FieldOfView);

        // Each picture shows the objects where its camera says they are.
        foreach (var (shot, c, g) in new[] { (a, cubeA, ballA), (mid, cubeM, ballM), (b, cubeB, ballB) })
        {
            Assert.True(OnScreen(c) && OnScreen(g), $"cube {c}, ball {g}");
            Assert.True(IsRed(At(shot, c)), $"cube at {c} is {At(shot, c)}");
            Assert.True(IsGreen(At(shot, g)), $"ball at {g} is {At(shot, g)}");
        }
        // The ends: each camera centres its own object.
        Assert.InRange(cubeA.X, 265f, 275f);
        Assert.InRange(ballB.X, 265f, 275f);
        // Half-way, the objects lie between their two end positions, well clear of both ends.
        Assert.InRange(cubeM.X, cubeB.X + 30f, cubeA.X - 30f);
        Assert.InRange(ballM.X, ballB.X + 30f, ballA.X - 30f);
        // So the middle picture is neither end picture: where the ends show the cube, it does not.
        Assert.False(IsRed(At(mid, cubeA)), $"mid shows the cube at its start place {cubeA}");
        Assert.False(IsRed(At(mid, cubeB)), $"mid shows the cube at its end place {cubeB}");
        Assert.False(IsRed(At(a, cubeM)) || IsRed(At(b, cubeM)), "an end picture shows the cube at its middle place");
    }
}
