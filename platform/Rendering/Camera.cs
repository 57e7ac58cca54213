using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Rendering;

/// <summary>
/// A perspective camera. It looks along its transform's forward axis (+z) with its up axis up.
/// Every conversion between screen, viewport and world is computed here, so a headless run gets
/// the numbers the window shows.
/// </summary>
/// <remarks>
/// Screen points are in pixels with the origin at the bottom left of the screen; viewport points
/// run from 0 to 1 over the camera's viewport rectangle. The z of a screen or viewport point is
/// the depth: the distance in world units in front of the camera, measured along its forward axis.
/// <para>
/// Any number of cameras may be enabled. The window draws them in order of <see cref="Depth"/>
/// (lower first; equal depths in the order they were enabled), each into its viewport, showing
/// only the objects whose layer is in its <see cref="CullingMask"/>, after clearing as its
/// <see cref="ClearFlags"/> say.
/// </para>
/// </remarks>
public sealed class Camera : BehaviourComponent
{
    public const string MainCameraTag = "MainCamera";

    // A cached delegate: sorting through a comparer object would allocate one on every sort.
    private static readonly Comparison<Camera> ByDepth = CompareByDepth;
    private static long _nextSequence;

    [SceneField] private float fieldOfView = 60f;
    [SceneField] private float nearClip = 0.3f;
    [SceneField] private float farClip = 1000f;
    [SceneField] private Color background = new(0.19f, 0.30f, 0.47f);
    [SceneField] private CameraClearFlags clearFlags;
    [SceneField] private float depth;
    [SceneField] private int cullingMask = ~0;
    [SceneField] private Vector4 viewport = new(0f, 0f, 1f, 1f);

    private long _sequence;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => Set(ref fieldOfView, value);
    }

    public float NearClip
    {
        get => nearClip;
        set => Set(ref nearClip, value);
    }

    public float FarClip
    {
        get => farClip;
        set => Set(ref farClip, value);
    }

    /// <summary>The colour the viewport is cleared to before the camera draws (with <see cref="CameraClearFlags.Color"/>).</summary>
    public Color Background
    {
        get => background;
        set => background = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = value;
    }

    /// <summary>Drawing order among cameras: a higher depth draws later, over the lower ones.</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>The layers this camera shows: bit n set for layer n (all by default).</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>True when the camera shows objects on <paramref name="layer"/>.</summary>
    public bool Shows(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Where on the screen the camera draws, as fractions of the screen: (x, y) of the lower left
    /// corner and (width, height); (0, 0, 1, 1), the whole screen, by default. Parts outside the
    /// screen are cut off.
    /// </summary>
    public Vector4 Viewport
    {
        get => viewport;
        set
        {
            if (!(value.Z > 0f && value.W > 0f) || !float.IsFinite(value.X + value.Y + value.Z + value.W))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's viewport needs a positive width and height.");
            Set(ref viewport, value);
        }
    }

    /// <summary>Counts changes of the settings that move what the camera shows where (lens, clip planes, viewport).</summary>
    public int SettingsVersion { get; private set; }

    /// <summary>
    /// The scene's main camera, the one the game aims and converts with: the first enabled camera
    /// tagged "MainCamera", or the first enabled camera when none is tagged; null with no enabled
    /// camera. Every enabled camera draws; this one is only the default for conversions.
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

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order: by depth, then in the order they were enabled.</summary>
    public static void CollectByDepth(List<Camera> into)
    {
        into.Clear();
        var cams = RenderWorld.Cameras;
        for (var i = 0; i < cams.Count; i++) into.Add(cams[i]);
        into.Sort(ByDepth);
    }

    /// <summary>
    /// Where the picture is drawn from: the camera's position plus the screen shake's offset while
    /// it lasts. Only drawing shakes; the conversions between screen and world use the steady
    /// <see cref="Transform"/>, so pointing at things is not thrown off by a shake.
    /// </summary>
    public Vector3 DrawnPosition => Transform.Position + ScreenShake.Offset;

    /// <summary>Width over height of the camera's viewport in pixels.</summary>
    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>The viewport's lower left corner on the screen, in pixels.</summary>
    public float PixelX => viewport.X * Screen.Width;

    public float PixelY => viewport.Y * Screen.Height;

    /// <summary>The viewport's size in pixels.</summary>
    public float PixelWidth => viewport.Z * Screen.Width;

    public float PixelHeight => viewport.W * Screen.Height;

    /// <summary>True when the screen point (pixels, origin bottom left) lies in the camera's viewport.</summary>
    public bool ViewportContains(Vector2 screen)
    {
        float x = screen.X - PixelX, y = screen.Y - PixelY;
        return x >= 0f && y >= 0f && x < PixelWidth && y < PixelHeight;
    }

    private float TanHalfFov => MathF.Tan(FieldOfView * (MathF.PI / 360f));

    /// <summary>
    /// True when some part of the sphere around <paramref name="centre"/> (world) with
    /// <paramref name="radius"/> may be inside the camera's view: between its clip planes and
    /// within its four side planes. A conservative test, as drawing needs: a sphere it keeps may
    /// still miss the view at a corner, one it drops is out of sight for sure.
    /// </summary>
    public bool CanSee(Vector3 centre, float radius)
    {
        // Drawing shakes with the screen: grow the sphere by the shake so nothing pops at the edges.
        radius += ScreenShake.Offset.Length();
        var c = WorldToCameraPoint(centre);
        if (c.Z + radius < NearClip || c.Z - radius > FarClip) return false;
        var tanY = TanHalfFov;
        var tanX = tanY * Aspect;
        // Distance past a side plane through the eye, whose normal is (1, 0, -tan) normalised.
        if (MathF.Abs(c.X) - c.Z * tanX > radius * MathF.Sqrt(1f + tanX * tanX)) return false;
        if (MathF.Abs(c.Y) - c.Z * tanY > radius * MathF.Sqrt(1f + tanY * tanY)) return false;
        return true;
    }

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

    /// <summary>World point → viewport (0..1 across the camera's viewport, z = depth). Points behind the camera have a negative z.</summary>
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
        return ViewportToScreenPoint(v);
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
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Screen pixels → this camera's viewport fractions (z kept).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) => new((screen.X - PixelX) / PixelWidth, (screen.Y - PixelY) / PixelHeight, screen.Z);

    /// <summary>This camera's viewport fractions → screen pixels (z kept).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(PixelX + viewport.X * PixelWidth, PixelY + viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through the screen point, away from the camera.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(screen with { Z = NearClip });
        var far = ScreenToWorldPoint(screen with { Z = NearClip + 1f });
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport with { Z = 0f }));

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SettingsVersion++;
    }

    protected override void OnEnable()
    {
        _sequence = ++_nextSequence;
        RenderWorld.Add(this);
    }

    protected override void OnDisable() => RenderWorld.Remove(this);

    protected override void OnDestroy() => RenderWorld.Remove(this);

    private static int CompareByDepth(Camera a, Camera b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var byDepth = a.depth.CompareTo(b.depth);
        return byDepth != 0 ? byDepth : a._sequence.CompareTo(b._sequence);
    }
}
