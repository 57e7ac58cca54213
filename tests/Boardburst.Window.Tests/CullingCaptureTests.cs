/*
 * Checks culling through two kinds of evidence: the window's counts of drawn and culled meshes,
 * and the pixels of captured frames. One cube stands in front of the camera and another far above
 * it, until the second is moved beside the first. Each capture follows the step whose counts were
 * just checked, so picture and numbers describe the same scene.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Window.Tests;

/// <summary>What no camera can see is not drawn, and a mesh brought into view looks as it would have.</summary>
public sealed class CullingCaptureTests : WindowFixture
{
    private static MeshRenderer Cube(string name, Vector3 position, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshPrimitives.Cube();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void A_mesh_out_of_view_is_skipped_and_drawn_the_same_once_it_comes_into_view()
    {
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0f, 0f, -6f);
        camObject.AddComponent<Camera>().Background = new Color(0.1f, 0.1f, 0.15f);
        new SceneObject("Sun").AddComponent<DirectionalLight>().Transform.LocalEulerAngles = new Vector3(40f, 20f, 0f);
        var material = new Material("Board") { Color = new Color(1f, 0.85f, 0.1f) };
        var seen = Cube("Seen", new Vector3(-1f, 0f, 0f), material);
        // From a camera at z = -6 looking level, a cube at y = 40 lies about 81 degrees above the
        // view axis, so only the first one is drawn.
        var hidden = Cube("Hidden", new Vector3(0f, 40f, 0f), material);

        Host.Step(2);
        Assert.Equal(1, Host.MeshesDrawn);
        Assert.Equal(1, Host.MeshesCulled);
        var before = CaptureFrame("culling-before.png");

        // Brought in beside the first, the culled cube is drawn as a twin of it: the same shading at the same offsets.
        hidden.Transform.Position = new Vector3(1f, 0f, 0f);
        Host.Step();
        Assert.Equal(2, Host.MeshesDrawn);
        Assert.Equal(0, Host.MeshesCulled);
        var after = CaptureFrame("culling-after.png");
        var camera = Camera.Main!;
        var a = camera.WorldToScreenPoint(seen.Transform.Position);
        var b = camera.WorldToScreenPoint(hidden.Transform.Position);
        // Five rows are compared, from 8 px on one side of each centre to 8 px on the other.
        for (var dy = -8; dy <= 8; dy += 4)
        {
            var left = after.GetPixel((int)a.X + 4, (int)a.Y + dy);
            var right = after.GetPixel((int)b.X + 4, (int)b.Y + dy);
            Assert.True(MathF.Abs(left.R - right.R) < 0.02f && MathF.Abs(left.G - right.G) < 0.02f && MathF.Abs(left.B - right.B) < 0.02f, $"{left} vs {right}");
        }
        Assert.Equal(before.GetPixel((int)a.X, (int)a.Y), after.GetPixel((int)a.X, (int)a.Y));
        // The background's green is only 0.1, so a value above 0.5 means the cube itself is there.
        Assert.True(after.GetPixel((int)b.X, (int)b.Y).G > 0.5f);
    }
}
