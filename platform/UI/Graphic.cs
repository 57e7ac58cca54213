using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;

namespace Boardburst.Platform.UI;

/// <summary>
/// Something a canvas draws in its layout rectangle: an image or a text label. A graphic is
/// drawn and hit only while it is enabled on an object active in the hierarchy.
/// </summary>
public abstract class Graphic : BehaviourComponent, IColorTarget
{
    [SceneField] private Color color = Color.White;
    [SceneField] private bool raycastTarget = true;

    private Color _tint = Color.White;

    /// <summary>The graphic's own colour, alpha included.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether pointer hit tests see this graphic. A graphic that is not a target lets the pointer through.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>
    /// A multiplier laid over <see cref="Color"/> by a button's state (normal, pressed,
    /// disabled). Kept apart so that a script colouring the graphic and a button tinting it do
    /// not overwrite each other. Not saved.
    /// </summary>
    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => new(color.R * _tint.R, color.G * _tint.G, color.B * _tint.B, color.A * _tint.A);

    /// <summary>The layout rectangle of this object (added when missing).</summary>
    public RectLayout Layout => SceneObject.GetComponent<RectLayout>() ?? SceneObject.AddComponent<RectLayout>();

    /// <summary>The outermost canvas the graphic belongs to, or null.</summary>
    public Canvas? Canvas => Layout.Canvas;

    /// <summary>True when the pointer at <paramref name="screenPoint"/> would hit this graphic, ignoring what lies in front of it.</summary>
    public bool IsHitAt(System.Numerics.Vector2 screenPoint) =>
        IsActiveAndEnabled && raycastTarget && Layout.ContainsScreenPoint(screenPoint);
}
