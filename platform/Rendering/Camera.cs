using System.Numerics;
using Boardburst.Platform.Devices;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// A perspective camera. It looks along its transform's forward axis (+z) with its up axis up.
/// Every conversion between screen, viewport and world is computed here, so a headless run gets
/// the numbers the window shows.
/// </summary>
/// <remarks>
/// Screen points are in pixels with the origin at the bottom left of the screen; viewport points
/// run from 0 to 1 over the screen. The z of a screen or viewport point is the depth: the
/// distance in world units in front of the camera, measured along its forward axis.
/// </remarks>
public sealed class Camera : BehaviourComponent
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>The colour the screen is cleared to before the scene is drawn.</summary>
    public Color Background = new(0.19f, 0.30f, 0.47f);

    /// <summary>
    /// The camera that draws the scene: the first enabled camera tagged "MainCamera", or the first
    /// enabled camera when none is tagged; null with no enabled camera.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var cams = RenderWorld.Cameras;
            for (var i = 0; i < cams.Count; i++)
                if (cams[i].SceneObject.Tag == MainCameraTag) return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    /// <summary>
    /// Where the picture is drawn from: the camera's position plus the screen shake's offset while
    /// it lasts. Only drawing shakes; the conversions between screen and world use the steady
    /// <see cref="Transform"/>, so pointing at things is not thrown off by a shake.
    /// </summary>
    public Vector3 DrawnPosition => Transform.Position + ScreenShake.Offset;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => Screen.Width / (float)Screen.Height;

    public float PixelWidth => Screen.Width;

    public float PixelHeight => Screen.Height;

    private float TanHalfFov => MathF.Tan(FieldOfView * (MathF.PI / 360f));

    /// <summary>World point → camera space (x right, y up, z the depth in front).</summary>
    public Vector3 WorldToCameraPoint(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Conjugate(t.Rotation));
    }

    /// <summary>Camera space → world point.</summary>
    public Vector3 CameraToWorldPoint(Vector3 cameraPoint)
    {
        var t = Transform;
        return t.Position + Vector3.Transform(cameraPoint, t.Rotation);
    }

    /// <summary>World point → viewport (0..1 across the screen, z = depth). Points behind the camera have a negative z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        var tan = TanHalfFov;
        // A point in the camera's own plane has no projection; keep it finite rather than NaN.
        var z = MathF.Abs(c.Z) < 1e-12f ? 1e-12f : c.Z;
        var x = 0.5f + 0.5f * c.X / (z * tan * Aspect);
        var y = 0.5f + 0.5f * c.Y / (z * tan);
        return new Vector3(x, y, c.Z);
    }

    /// <summary>World point → screen pixels (origin bottom left, z = depth).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    /// <summary>Viewport point (z = depth) → the world point at that depth.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tan = TanHalfFov;
        var d = viewport.Z;
        var c = new Vector3((viewport.X * 2f - 1f) * d * tan * Aspect, (viewport.Y * 2f - 1f) * d * tan, d);
        return CameraToWorldPoint(c);
    }

    /// <summary>Screen point in pixels (z = depth in world units) → the world point under it at that depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    /// <summary>The ray from the near plane through the screen point, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(screen with { Z = NearClip });
        var far = ScreenToWorldPoint(screen with { Z = NearClip + 1f });
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Ray ViewportPointToRay(Vector3 viewport) =>
        ScreenPointToRay(new Vector3(viewport.X * Screen.Width, viewport.Y * Screen.Height, 0f));

    protected override void OnEnable() => RenderWorld.Add(this);

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);
}
