/*
 * Checks how a drawing Camera is driven from outside: by a CameraBrain on the same object, which
 * hands it the field of view of the leading virtual camera, and by ScreenShake, which shifts only
 * the drawn position. Each test starts its own engine with 0.05 s frames and steps it by hand, so
 * the step counts stand for exact times in a blend or a shake.
 */
using System.Numerics;
using Boardburst.Platform.Cameras;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class CameraHookupTests
{
    private static VirtualCamera Vc(int priority, Vector3 at, float fov)
    {
        var vc = new SceneObject("vc").AddComponent<VirtualCamera>();
        vc.Priority = priority;
        vc.Transform.Position = at;
        vc.FieldOfView = fov;
        return vc;
    }

    [Fact]
    public void The_drawing_camera_takes_its_lens_from_the_brain_on_its_object()
    {
        using var engine = new EngineFixture(0.05f);
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = obj.AddComponent<Camera>();
        var brain = obj.AddComponent<CameraBrain>();
        var wide = Vc(10, new Vector3(0f, 0f, -10f), 80f);
        var narrow = Vc(5, new Vector3(0f, 5f, -10f), 40f);
        // A camera elsewhere is no business of this brain.
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.FieldOfView = 33f;

        engine.Host.Step();
        Assert.Equal(80f, cam.FieldOfView);
        // Priority 20 now beats 10, so the brain blends from 80° to 40°. Five frames are 0.25 s of
        // a 0.5 s blend, which gives 60°.
        narrow.Priority = 20;
        engine.Host.Step(5); // half of the blend
        Assert.True(brain.IsBlending);
        Assert.Equal(brain.FieldOfView, cam.FieldOfView);
        Assert.Equal(60f, cam.FieldOfView, 1);
        // Eleven frames, 0.55 s in all, are past the end of the blend, so the value must be
        // exactly 40.
        engine.Host.Step(6);
        Assert.Equal(40f, cam.FieldOfView);
        Assert.Equal(33f, other.FieldOfView);

        // With no virtual camera the brain lets go and the lens stays as set.
        wide.Enabled = false;
        narrow.Enabled = false;
        // Set after both virtual cameras are off: a brain that still wrote the lens would
        // overwrite it within the two steps.
        cam.FieldOfView = 50f;
        engine.Host.Step(2);
        Assert.Equal(50f, cam.FieldOfView);
    }

    [Fact]
    public void Screen_shake_moves_the_drawn_camera_only_while_it_lasts()
    {
        using var engine = new EngineFixture(0.05f);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        var at = new Vector3(1f, 2f, -10f);
        cam.Transform.Position = at;
        var target = new Vector3(0.5f, 0.5f, 0f);
        // Taken before the kick, as the reference for the same conversion in mid-shake.
        var steady = cam.WorldToScreenPoint(target);
        engine.Host.Step();
        Assert.Equal(at, cam.DrawnPosition);

        ScreenShake.Kick();
        // The offset is there as soon as Kick returns, before any frame has run, and the drawn
        // position already includes it.
        Assert.NotEqual(Vector3.Zero, ScreenShake.Offset);
        Assert.Equal(at + ScreenShake.Offset, cam.DrawnPosition);
        engine.Host.Step();
        var shaken = cam.DrawnPosition - at;
        Assert.True(shaken.Length() > 1e-4f && shaken.Length() <= ScreenShake.Amplitude * 1.5f, $"offset {shaken}");
        // Pointing at the world is not thrown off by the shake.
        Assert.Equal(at, cam.Transform.Position);
        Assert.Equal(steady, cam.WorldToScreenPoint(target));

        engine.Host.Step(4); // 0.25 s after the kick: over
        Assert.Equal(at, cam.DrawnPosition);
    }
}
