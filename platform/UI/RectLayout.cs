using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;

namespace Boardburst.Platform.UI;

/// <summary>
/// The layout rectangle of a UI element, beside its transform. The rectangle hangs from two
/// anchors given as fractions of the parent's rectangle: equal anchors pin the element to a
/// point of the parent, different ones stretch it with the parent. <see cref="SizeDelta"/> is
/// what the element adds to the anchors' span, <see cref="Pivot"/> the point of the element
/// (as fractions of its own size) that sits at <see cref="AnchoredPosition"/> from the anchors.
/// </summary>
/// <remarks>
/// <para>The transform's local position follows the anchored position: setting one moves the
/// other, and when the parent's rectangle changes (a screen resize) the element keeps its
/// anchored position and its transform moves. Moving the transform directly (for example a
/// flying coin placed in world space) is taken over as the new anchored position. When a
/// rectangle is first resolved, a saved non-zero anchored position (or that of the original
/// it was copied from) places the transform; otherwise the transform stays where it is and its
/// offset from the anchors becomes the anchored position.</para>
/// <para>A parent without a layout rectangle counts as an empty rectangle at its origin. The
/// rectangle of the outermost screen canvas is the screen itself (divided by the canvas's scale
/// factor when it has a reference resolution); that canvas places it.</para>
/// <para>Everything is resolved lazily and cached: a query compares a few stamps (the parent's
/// rectangle, the transform's version, the screen size) and recomputes only what is
/// stale, without allocating.</para>
/// </remarks>
public sealed class RectLayout : Component, IAnchoredPositionTarget
{
    [SceneField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SceneField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SceneField] private Vector2 pivot = new(0.5f, 0.5f);
    [SceneField] private Vector2 sizeDelta = new(100f, 100f);
    [SceneField] private Vector3 anchoredPosition;

    // Local rectangle, keyed on the inputs it was computed from.
    private bool _resolved;
    private RectLayout? _cachedParent;
    private int _cachedParentStamp;
    private Vector2 _cachedAnchorMin, _cachedAnchorMax, _cachedPivot, _cachedSizeDelta;
    private bool _cachedScreenRoot;
    private float _cachedScreenWidth, _cachedScreenHeight;
    private float _cachedScaleFactor;
    private UIRect _localRect;
    private Vector2 _anchorReference;
    private int _stamp;

    // What was last written to the transform, to tell our own writes from outside moves.
    private bool _placed;
    private bool _savedPositionRules;
    private Vector2 _placedReference;
    private Vector3 _placedLocal;

    // Screen rectangle, keyed likewise.
    // What the screen rectangle was last worked out from; a frame that finds the same keeps it.
    private ScreenFrom? _screenFrom;

    // The mode as its number, as in the canvas's placement: an enum field makes the record's
    // equality box in precompiled code.
    private readonly record struct ScreenFrom(
        int Stamp, int TransformVersion, int Mode, object? Camera, int CameraVersion,
        float FieldOfView, int CameraSettings, int ScreenWidth, int ScreenHeight);
    private bool _visible;
    private UIRect _screenRect;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>Position of the pivot relative to the anchors, with the local depth as z.</summary>
    public Vector3 AnchoredPosition3
    {
        get
        {
            Resolve();
            return anchoredPosition;
        }
        set
        {
            Resolve();
            anchoredPosition = value;
            Place();
        }
    }

    /// <summary>Position of the pivot relative to the anchors; setting it keeps the depth.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(AnchoredPosition3.X, AnchoredPosition3.Y);
        set => AnchoredPosition3 = new Vector3(value, AnchoredPosition3.Z);
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>The rectangle in the element's own space: the pivot is the origin.</summary>
    public UIRect LocalRect
    {
        get
        {
            Resolve();
            return _localRect;
        }
    }

    /// <summary>The resolved width and height in the element's own units.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>The outermost canvas this element belongs to, or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;

    /// <summary>
    /// The screen area the element covers, in pixels with the origin at the bottom left: the
    /// bounds of its four projected corners. Empty when a corner lies behind the camera.
    /// </summary>
    public UIRect ScreenRect
    {
        get
        {
            ResolveScreen();
            return _screenRect;
        }
    }

    /// <summary>True when the whole rectangle lies in front of the canvas camera (always for an overlay).</summary>
    public bool IsOnScreen
    {
        get
        {
            ResolveScreen();
            return _visible;
        }
    }

    /// <summary>Writes the four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        Resolve();
        var m = Transform.LocalToWorldMatrix;
        var min = _localRect.Min;
        var max = _localRect.Max;
        corners[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
    }

    /// <summary>
    /// True when the screen point falls inside the rectangle as it is placed: the ray through
    /// the point (straight into an overlay, from the camera otherwise) meets the element's plane
    /// inside its rectangle. Rotated and scaled elements are tested exactly, not by their bounds.
    /// </summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Resolve();
        var canvas = Canvas;
        Vector3 origin, direction;
        var overlay = canvas is null || canvas.EffectiveMode == CanvasRenderMode.ScreenOverlay;
        if (canvas is null)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        else if (!canvas.ScreenPointToRay(screenPoint, out origin, out direction))
        {
            return false;
        }
        var m = Transform.LocalToWorldMatrix;
        var planePoint = m.Translation;
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        var denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-12f) return false;
        var t = Vector3.Dot(planePoint - origin, normal) / denominator;
        if (!overlay && t < 0f) return false;
        var hit = origin + direction * t;
        var local = Vector3.Transform(hit, Transform.WorldToLocalMatrix);
        return _localRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Brings the rectangle and the transform up to date; returns a stamp that changes whenever the local rectangle does.</summary>
    internal int Resolve()
    {
        if (CanvasOn(SceneObject) is { } ownCanvas && ownCanvas.EffectiveMode != CanvasRenderMode.World && ownCanvas.IsRootCanvas)
        {
            ResolveScreenRoot(ownCanvas);
            return _stamp;
        }
        if (_cachedScreenRoot)
        {
            // Was a screen root until now: start afresh from the saved anchored position.
            _cachedScreenRoot = false;
            _resolved = false;
            _placed = false;
        }

        var parent = Transform.Parent is { } parentTransform ? LayoutOn(parentTransform.SceneObject) : null;
        var parentStamp = parent?.Resolve() ?? 0;
        if (!_resolved || !ReferenceEquals(parent, _cachedParent) || parentStamp != _cachedParentStamp
            || anchorMin != _cachedAnchorMin || anchorMax != _cachedAnchorMax || pivot != _cachedPivot || sizeDelta != _cachedSizeDelta)
        {
            var parentRect = parent?._localRect ?? default;
            var parentSize = parentRect.Size;
            var size = parentSize * (anchorMax - anchorMin) + sizeDelta;
            _anchorReference = parentRect.Min + parentSize * Vector2.Lerp(anchorMin, anchorMax, pivot);
            var rect = new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            if (!_resolved || rect != _localRect) _stamp++;
            _localRect = rect;
            _resolved = true;
            _cachedParent = parent;
            _cachedParentStamp = parentStamp;
            _cachedAnchorMin = anchorMin;
            _cachedAnchorMax = anchorMax;
            _cachedPivot = pivot;
            _cachedSizeDelta = sizeDelta;
        }
        SyncPosition();
        return _stamp;
    }

    // GetComponent of the two kinds, which every resolve asks at every level up to the screen:
    // the kinds are sealed, so an exact type test does.
    private static Canvas? CanvasOn(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Canvas canvas && !canvas.IsGoneOrPending()) return canvas;
        return null;
    }

    private static RectLayout? LayoutOn(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is RectLayout layout && !layout.IsGoneOrPending()) return layout;
        return null;
    }

    private void ResolveScreenRoot(Canvas canvas)
    {
        canvas.UpdatePlacement();
        var factor = canvas.ScaleFactor;
        var pixels = canvas.PixelSize;
        if (_resolved && _cachedScreenRoot && _cachedScreenWidth == pixels.X && _cachedScreenHeight == pixels.Y && _cachedScaleFactor == factor) return;
        var w = pixels.X / factor;
        var h = pixels.Y / factor;
        var rect = new UIRect(-w * 0.5f, -h * 0.5f, w, h);
        if (!_resolved || rect != _localRect) _stamp++;
        _localRect = rect;
        _resolved = true;
        _cachedScreenRoot = true;
        _cachedScreenWidth = pixels.X;
        _cachedScreenHeight = pixels.Y;
        _cachedScaleFactor = factor;
        _cachedParent = null;
        _anchorReference = Vector2.Zero;
        _placed = false;
    }

    private void SyncPosition()
    {
        var local = Transform.LocalPosition;
        if (!_placed)
        {
            if (!_savedPositionRules && anchoredPosition == Vector3.Zero && local != Vector3.Zero)
            {
                // A fresh rectangle on an object already placed: keep the object where it is.
                // An object at its parent's origin was not placed by anyone (a data file that
                // gives no anchored position means zero), so it keeps the anchored position 0.
                anchoredPosition = new Vector3(local.X - _anchorReference.X, local.Y - _anchorReference.Y, local.Z);
            }
            Place();
            return;
        }
        if (local != _placedLocal)
        {
            // Someone moved the transform itself: that is the new anchored position.
            anchoredPosition = new Vector3(local.X - _placedReference.X, local.Y - _placedReference.Y, local.Z);
            if (_placedReference == _anchorReference)
            {
                _placedLocal = local;
                return;
            }
        }
        else if (_placedReference == _anchorReference)
        {
            return;
        }
        Place();
    }

    private void Place()
    {
        var local = new Vector3(_anchorReference.X + anchoredPosition.X, _anchorReference.Y + anchoredPosition.Y, anchoredPosition.Z);
        if (Transform.LocalPosition != local) Transform.LocalPosition = local;
        _placed = true;
        _placedReference = _anchorReference;
        _placedLocal = local;
    }

    private void ResolveScreen()
    {
        var stamp = Resolve();
        var canvas = Canvas;
        var mode = canvas?.EffectiveMode ?? CanvasRenderMode.ScreenOverlay;
        var camera = canvas?.ViewCamera;
        var cameraVersion = camera?.Transform.Version ?? 0;
        var fieldOfView = camera?.FieldOfView ?? 0f;
        var cameraSettings = camera?.SettingsVersion ?? 0;
        var transformVersion = Transform.Version;
        var inputs = new ScreenFrom(stamp, transformVersion, (int)mode, camera, cameraVersion, fieldOfView, cameraSettings, Screen.Width, Screen.Height);
        if (_screenFrom == inputs) return;

        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var visible = mode != CanvasRenderMode.World || camera is not null;
        for (var i = 0; i < 4; i++)
        {
            var p = camera is null ? corners[i] : camera.WorldToScreenPoint(corners[i]);
            if (camera is not null && p.Z <= 0f) visible = false;
            var xy = new Vector2(p.X, p.Y);
            min = Vector2.Min(min, xy);
            max = Vector2.Max(max, xy);
        }
        _visible = visible;
        _screenRect = visible ? UIRect.FromMinMax(min, max) : default;
        _screenFrom = inputs;
    }

    protected internal override void CopyFrom(Component source, InstantiationMap map)
    {
        // Take the source's anchored position as it stands now, including a direct move of its transform.
        var s = (RectLayout)source;
        if (s.Exists) s.Resolve();
        base.CopyFrom(source, map);
        _savedPositionRules = true;
    }
}
