/*
 * Places a display at a fixed offset from a target and switches it between a swinging hand and a
 * time bar. Init supplies the offset and hides both, so it comes before ShowGuid, which starts the
 * following and the swing. StartOpenParachute swaps the hand for the bar, SetProgressFill drives
 * the bar, and CloseParachute or GameIsEnd stops the following.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;
using Boardburst.Platform.UI;

/// <summary>
/// The little world-space display beside the flyer on the way down: a tapping hint that swings
/// until the parachute opens, then the parachute's time bar emptying.
/// </summary>
public sealed class ReboundCanvas : BehaviourComponent
{
    public const float GuidSwingSeconds = 0.2f;

    public Image? _progressBg;
    public Image? _progressFill;
    public RectLayout? _guidHand;
    public Vector2 guidOriginVec2;
    public Vector2 guidMoveVec2;

    private Vector3 _origin2ReboundManOffset;
    private Transform? _target;
    private bool _isHaveTarget;
    private readonly Func<Vector2> _getGuid;
    private readonly Action<Vector2> _setGuid;

    // The hint's swing, made once and replayed on every descent.
    private Tween? _guidSwing;
    private Vector2 _guidSwingEnd;

    public ReboundCanvas()
    {
        // The hand is looked up at each call, so these delegates can be made before it is
        // assigned.
        _getGuid = () => _guidHand!.AnchoredPosition;
        _setGuid = v => _guidHand!.AnchoredPosition = v;
    }

    public bool IsFollowing => _isHaveTarget;

    public void Init(Vector3 offset)
    {
        _origin2ReboundManOffset = offset;
        ShowBar(false);
        ShowHand(false);
        _isHaveTarget = false;
    }

    protected override void OnUpdate()
    {
        // If the target is destroyed, the display stays where it last stood.
        if (_isHaveTarget && _target is not null && EngineObject.IsAlive(_target))
            Transform.Position = _target.Position + _origin2ReboundManOffset;
    }

    public void ShowGuid(Transform target)
    {
        _target = target;
        _isHaveTarget = true;
        ShowHand(true);
        if (_guidHand is null) return;
        Tweens.Kill(_guidHand);
        // The stored swing is replayed only for the same hand and end point; a changed
        // guidMoveVec2 needs a new tween.
        if (_guidSwing is not null && ReferenceEquals(_guidSwing.Target, _guidHand) && _guidSwingEnd == guidMoveVec2)
            _guidSwing.Restart();
        else
        {
            _guidSwingEnd = guidMoveVec2;
            // Endless back and forth: 0.2 s out and 0.2 s back, 0.4 s a cycle, until killed.
            _guidSwing = Tweens.AnchoredPosition(_guidHand, _getGuid, _setGuid, guidMoveVec2, GuidSwingSeconds)
                .WithLoops(-1, LoopType.Yoyo);
        }
    }

    public void StartOpenParachute()
    {
        SetProgressFill(1f);
        ShowBar(true);
        ShowHand(false);
        if (_guidHand is null) return;
        Tweens.Kill(_guidHand);
        // Killing leaves the hand in mid-swing, so it is put back by hand, after the kill.
        _guidHand.AnchoredPosition = guidOriginVec2;
    }

    public void SetProgressFill(float amount)
    {
        if (_progressFill is not null) _progressFill.FillAmount = amount;
    }

    /// <summary>
    /// Leaves _target set; the cleared flag alone stops the following.
    /// </summary>
    public void CloseParachute()
    {
        ShowBar(false);
        _isHaveTarget = false;
    }

    public void GameIsEnd()
    {
        ShowBar(false);
        ShowHand(false);
        if (_guidHand is not null)
        {
            Tweens.Kill(_guidHand);
            _guidHand.AnchoredPosition = guidOriginVec2;
        }
        _target = null;
        _isHaveTarget = false;
    }

    private void ShowBar(bool show) => _progressBg?.SceneObject.SetActive(show);

    private void ShowHand(bool show) => _guidHand?.SceneObject.SetActive(show);
}
