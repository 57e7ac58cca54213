using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.UI;

/// <summary>
/// The root of a tree of UI elements. The canvas decides where its rectangle lies: a screen
/// overlay canvas covers the screen with one unit per pixel, a screen camera canvas sits on a
/// plane in front of its camera and fills that camera's view, and a world canvas is placed by
/// its own transform like any other object. Graphics below it draw in hierarchy order, so a
/// later sibling is in front of an earlier one.
/// </summary>
/// <remarks>
/// A canvas inside another canvas adds nothing of its own: its elements draw and hit-test as
/// part of the outer canvas, whose mode, camera and sort order apply.
/// </remarks>
public sealed class Canvas : BehaviourComponent
{
    private static readonly List<Canvas> EnabledList = new();
    // A comparison delegate made once: sorting with an IComparer makes a new delegate per sort,
    // which would allocate in every frame that has two canvases or more.
    private static readonly Comparison<Canvas> FrontFirst = new FrontToBackComparer().Compare;
    private static long _nextSequence;

    [SceneField] private CanvasRenderMode renderMode;
    [SceneField] private int sortOrder;
    [SceneField] private Camera? camera;
    [SceneField] private float planeDistance = 100f;
    [SceneField] private Vector2 referenceResolution;

    private readonly Action<int, int> _onScreenResized;
    private long _sequence;

    // What the last placement was computed from: asked again (every layout rectangle under the
    // canvas asks, every time it resolves) with all of it unchanged, it would write nothing.
    // What the last placement was made from; a frame that finds the same skips it.
    private PlacedFrom? _placedFrom;

    // The mode is kept as its number: the record's equality compares each field through the
    // default comparer, and for an enum the precompiled code of a player build boxes both sides
    // at every call (a layout asks every frame), where the JIT's code compares two integers.
    private readonly record struct PlacedFrom(
        int Mode, Camera? Camera, int CameraVersion, int ScreenWidth, int ScreenHeight,
        int Version, float FieldOfView, float PixelHeight, float PlaneDistance, float Scale);

    public Canvas() => _onScreenResized = (_, _) => RefreshLayout();

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set => renderMode = value;
    }

    /// <summary>Among canvases of the same kind, a higher order draws in front and is hit first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    /// <summary>The camera of a screen camera canvas, and the camera that looks at a world canvas (the main camera when not set).</summary>
    public Camera? Camera
    {
        get => camera is { Exists: true } c ? c : null;
        set => camera = value;
    }

    /// <summary>The camera the canvas is seen through: its own, or for a world canvas the main camera; null for an overlay.</summary>
    public Camera? ViewCamera => EffectiveMode switch
    {
        CanvasRenderMode.ScreenOverlay => null,
        CanvasRenderMode.World => Camera ?? Camera.Main,
        _ => Camera,
    };

    /// <summary>How far in front of its camera a screen camera canvas lies, in world units.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The plane distance must be positive.");
    }

    /// <summary>
    /// The screen size the canvas's layout is designed at (for example 1080×1920), or zero for
    /// one canvas unit per pixel. A screen canvas with a reference resolution is scaled evenly,
    /// never stretched: by the smaller of the two ratios between the screen and the reference, so
    /// that the reference rectangle always fits and the canvas's rectangle grows along the
    /// other axis to cover the whole screen. Elements anchored to an edge follow that edge.
    /// </summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value.X >= 0f && value.Y >= 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)
            && (value.X > 0f) == (value.Y > 0f)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution has two positive sides, or is zero for none.");
    }

    /// <summary>Screen pixels per canvas unit that the reference resolution gives: 1 without one.</summary>
    public float ScaleFactor
    {
        get
        {
            var pixels = PixelSize;
            if (!(referenceResolution.X > 0f && referenceResolution.Y > 0f) || !(pixels.X > 0f && pixels.Y > 0f)) return 1f;
            return MathF.Min(pixels.X / referenceResolution.X, pixels.Y / referenceResolution.Y);
        }
    }

    /// <summary>
    /// The mode the canvas really works in: a screen camera canvas without a camera falls back
    /// to the overlay so that it still shows.
    /// </summary>
    public CanvasRenderMode EffectiveMode =>
        renderMode == CanvasRenderMode.ScreenCamera && Camera is null ? CanvasRenderMode.ScreenOverlay : renderMode;

    /// <summary>True for the outermost canvas (none above it).</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>The outermost canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The layout rectangle of the canvas object (added when missing).</summary>
    public RectLayout Layout => SceneObject.GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> EnabledCanvases => EnabledList;

    /// <summary>
    /// Fills <paramref name="into"/> with the enabled root canvases, front-most first: overlay
    /// canvases, then camera canvases, then world canvases; within a kind by descending sort
    /// order, and the later enabled first when those are equal.
    /// </summary>
    public static void CollectFrontToBack(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in EnabledList)
            if (c.Exists && c.IsRootCanvas) into.Add(c);
        into.Sort(FrontFirst);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the active graphics of this canvas in drawing order
    /// (back to front): depth first through the hierarchy, a parent before its children, earlier
    /// siblings before later ones.
    /// </summary>
    public void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        if (!IsActiveAndEnabled) return;
        Collect(Transform, into);
    }

    private static void Collect(Transform node, List<Graphic> into)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g) into.Add(g);
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], into);
    }

    /// <summary>
    /// The size in pixels a screen canvas covers: the screen for an overlay, its camera's
    /// viewport for a camera canvas.
    /// </summary>
    internal Vector2 PixelSize => EffectiveMode == CanvasRenderMode.ScreenCamera && Camera is { } cam
        ? new Vector2(cam.PixelWidth, cam.PixelHeight)
        : new Vector2(Screen.Width, Screen.Height);

    /// <summary>Converts a world point to the screen through this canvas's mode and camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => ViewCamera is { } cam ? cam.WorldToScreenPoint(world) : world;

    /// <summary>The ray through a screen point as this canvas sees it: straight into the screen for an overlay, through the camera otherwise.</summary>
    public bool ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        if (EffectiveMode == CanvasRenderMode.ScreenOverlay)
        {
            origin = new Vector3(screen, 0f);
            direction = Vector3.UnitZ;
            return true;
        }
        if (ViewCamera is not { } cam)
        {
            origin = direction = default;
            return false;
        }
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0f));
        origin = ray.Origin;
        direction = ray.Direction;
        return true;
    }

    /// <summary>
    /// Puts a screen space canvas where its mode says: centred on the screen at one unit per
    /// pixel (times the reference resolution's scale factor), or on the plane in front of its camera
    /// scaled so that the camera's viewport height fills the view. Writes the transform only when something differs, so cached layouts stay valid.
    /// </summary>
    internal void UpdatePlacement()
    {
        var mode = EffectiveMode;
        if (mode == CanvasRenderMode.World) return;
        // Everything the placement reads: the mode, the screen, the scale factor and, on a camera,
        // the camera's placement and view; and this transform, which a move of its own or of a
        // parent marks.
        var cam = mode == CanvasRenderMode.ScreenOverlay ? null : Camera;
        var cameraVersion = cam?.Transform.Version ?? 0;
        var fieldOfView = cam?.FieldOfView ?? 0f;
        var pixelHeight = cam?.PixelHeight ?? 0f;
        var factor = ScaleFactor;
        var t = Transform;
        var inputs = new PlacedFrom((int)mode, cam, cameraVersion, Screen.Width, Screen.Height, t.Version, fieldOfView, pixelHeight, planeDistance, factor);
        if (_placedFrom == inputs) return;
        Place(mode, factor);
        // Placing writes the transform: the version to find next frame is the one it left.
        _placedFrom = inputs with { Version = t.Version };
    }

    private void Place(CanvasRenderMode mode, float factor)
    {
        Vector3 position;
        Quaternion rotation;
        float scale;
        if (mode == CanvasRenderMode.ScreenOverlay)
        {
            position = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
            rotation = Quaternion.Identity;
            scale = factor;
        }
        else
        {
            var cam = Camera!;
            var ct = cam.Transform;
            position = ct.Position + ct.Forward * planeDistance;
            rotation = ct.Rotation;
            scale = 2f * planeDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) / cam.PixelHeight * factor;
        }
        var t = Transform;
        // Compared with a tolerance: a rotation read back through the parent is never bit-exact,
        // and writing it every time would invalidate every cached layout under the canvas.
        if (MathF.Abs(Quaternion.Dot(t.Rotation, rotation)) < 1f - 1e-6f) t.Rotation = rotation;
        if (!Near(t.Position, position)) t.Position = position;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(scale / parentScale.X, scale / parentScale.Y, scale / parentScale.Z);
        if (!Near(t.LocalScale, local)) t.LocalScale = local;
    }

    /// <summary>
    /// Brings every layout rectangle below the canvas (inactive ones included) up to date now,
    /// so that transforms read straight afterwards are right. Runs by itself when the screen
    /// size changes; otherwise rectangles update when they are next asked.
    /// </summary>
    public void RefreshLayout() => Refresh(Transform);

    private static void Refresh(Transform node)
    {
        node.SceneObject.GetComponent<RectLayout>()?.Resolve();
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Refresh(children[i]);
    }

    protected override void OnEnable()
    {
        _sequence = ++_nextSequence;
        if (!EnabledList.Contains(this)) EnabledList.Add(this);
        Screen.SizeChanged += _onScreenResized;
    }

    protected override void OnDisable()
    {
        EnabledList.Remove(this);
        Screen.SizeChanged -= _onScreenResized;
    }

    protected override void OnDestroy()
    {
        EnabledList.Remove(this);
        Screen.SizeChanged -= _onScreenResized;
    }

    private static bool Near(Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(a, b) <= 1e-10f * (1f + a.LengthSquared());

    private static int Rank(CanvasRenderMode mode) => mode switch
    {
        CanvasRenderMode.ScreenOverlay => 2,
        CanvasRenderMode.ScreenCamera => 1,
        _ => 0,
    };

    private sealed class FrontToBackComparer : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return 1;
            if (b is null) return -1;
            var byMode = Rank(b.EffectiveMode).CompareTo(Rank(a.EffectiveMode));
            if (byMode != 0) return byMode;
            var byOrder = b.sortOrder.CompareTo(a.sortOrder);
            return byOrder != 0 ? byOrder : b._sequence.CompareTo(a._sequence);
        }
    }
}
