using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Rendering;

public sealed class CameraCullingTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    // A camera at the origin looking along +z, 60° tall on a 540×960 screen, clip planes 0.3 and 100.
    // At depth 10 the view is 5.77 tall each way and 3.25 wide each way.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)] // straight ahead
    [InlineData(0f, 0f, -5f, 0.5f, false)] // behind
    [InlineData(0f, 0f, -0.5f, 1.0f, true)] // behind, but reaching past the near plane
    [InlineData(0f, 0f, 101f, 0.5f, false)] // beyond the far plane
    [InlineData(0f, 0f, 100.3f, 0.5f, true)] // its near side still inside
    [InlineData(4.5f, 0f, 10f, 1.0f, false)] // right of the view with room to spare
    [InlineData(3.6f, 0f, 10f, 1.0f, true)] // overlapping the right edge
    [InlineData(0f, -7.5f, 10f, 1.0f, false)] // below the view
    [InlineData(0f, -6.3f, 10f, 1.0f, true)] // overlapping the bottom edge
    public void A_sphere_is_kept_when_any_of_it_may_be_in_view(float x, float y, float z, float radius, bool seen)
    {
        var obj = new SceneObject("Camera");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = 100f;
        Assert.Equal(seen, camera.CanSee(new Vector3(x, y, z), radius));
        // Turning the camera turns its view: the same sphere seen from a camera turned round is out of sight.
        obj.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        if (seen && z > 2f) Assert.False(camera.CanSee(new Vector3(x, y, z), radius));
    }
}
