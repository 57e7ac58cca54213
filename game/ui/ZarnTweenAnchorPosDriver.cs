/*
 * Moves a layout rectangle in a straight line: DoAnchorPos stores target and speed, then the base
 * class's per-frame update calls Advance until the time runs out and WriteTarget last.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

/// <summary>Tweens the anchored position of its object's layout rectangle.</summary>
public sealed class ZarnTweenAnchorPosDriver : ZarnTweenDriverBase
{
    private RectLayout? _rectTransform;
    private Vector2 _target;
    private Vector2 _speed;

    /// <summary>The object's layout rectangle, looked up again when the cached one is gone.</summary>
    public RectLayout rectTransform
    {
        get
        {
            if (!EngineObject.IsAlive(_rectTransform))
                _rectTransform = GetComponent<RectLayout>() ?? throw new InvalidOperationException($"{SceneObject.Name} has no layout rectangle to tween.");
            return _rectTransform!;
        }
    }

    public ZarnTweenAnchorPosDriver DoAnchorPos(Vector2 target, float duration)
    {
        _target = target;
        // Begin sets the remaining time and is false for 0, negative or NaN, so the division only
        // sees a positive duration. From X 100 to 300 in 0.5 s gives 400 units a second.
        _speed = Begin(duration) ? (target - rectTransform.AnchoredPosition) / duration : Vector2.Zero;
        return this;
    }

    public ZarnTweenAnchorPosDriver DoAnchorPosX(float targetX, float duration) => DoAnchorPos(rectTransform.AnchoredPosition with { X = targetX }, duration);

    public ZarnTweenAnchorPosDriver DoAnchorPosY(float targetY, float duration) => DoAnchorPos(rectTransform.AnchoredPosition with { Y = targetY }, duration);

    /// <summary>
    /// Adds to the live position, so a move by other code shifts the path until WriteTarget.
    /// </summary>
    protected override void Advance(float deltaSeconds) => rectTransform.AnchoredPosition += _speed * deltaSeconds;

    protected override void WriteTarget() => rectTransform.AnchoredPosition = _target;
}
