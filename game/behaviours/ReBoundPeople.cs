/*
 * Carries the flyer in a straight line while its up axis turns to world up. Fixed steps move and
 * turn it; frame updates run the manager's board detection and decide when the leg is over.
 * Nearing or passing the end point's x clears _isRebounding, which stops both, and hands over to
 * the manager for the climb.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;
using Torvex;

/// <summary>The launch leg: the flyer goes straight for the top centre of the screen, turning upright as it rises.</summary>
public sealed class ReBoundPeople : BehaviourBase
{
    /// <summary>The squared x distance under which the flyer counts as in the aim column (0.1 units).</summary>
    public const float AimColumnSquared = 0.01f;

    private bool _isRebounding;
    private readonly Vector3 _reboundDir;
    private readonly float _reboundSpeed;
    private readonly Vector3 _reboundEndPos;
    private readonly ReboundManAnim? _reboundManAnim;
    private readonly float _grossReboundY;
    public Quaternion reboundBeforceQ;
    private Quaternion _targetRotateQ;
    private float _currentPercent;
    private float _startSide;

    public ReBoundPeople(Transform owner, float reboundSpeed, Vector3 reboundEndPos) : base(owner)
    {
        _reboundSpeed = reboundSpeed;
        _reboundEndPos = reboundEndPos;
        // Direction and height are measured here and not again in OnInit, so the owner must
        // already stand at its launch point.
        var toEnd = reboundEndPos - owner.Position;
        _reboundDir = Vector3.Normalize(toEnd);
        _grossReboundY = toEnd.Y;
        _reboundManAnim = AnimManager.Instance.reboundManAnim;
    }

    public bool IsRebounding => _isRebounding;

    public override void OnInit()
    {
        _currentPercent = 0f;
        reboundBeforceQ = OwnerTransform.Rotation;
        // Multiplied on the left, the turn applies in world axes on top of the starting rotation.
        _targetRotateQ = FromToRotation(OwnerTransform.Up, Vector3.UnitY) * reboundBeforceQ;
        _reboundManAnim?.PlayUpAnim();
        _isRebounding = true;
        // 1 or -1 for a column to the right or left; 0 when already in line, which turns the
        // passing test off.
        _startSide = MathF.Sign(_reboundEndPos.X - OwnerTransform.Position.X);
    }

    public override void OnFixedUpdate(float elapseSeconds)
    {
        if (!_isRebounding) return;
        var step = _reboundDir * elapseSeconds * _reboundSpeed;
        // A rise of 0.2 out of 10 adds 0.02; a level path has no height to divide by and counts as
        // fully turned at once.
        _currentPercent += _grossReboundY != 0f ? step.Y / _grossReboundY : 1f;
        OwnerTransform.Rotation = Quaternion.Slerp(reboundBeforceQ, _targetRotateQ, Math.Clamp(_currentPercent, 0f, 1f));
        OwnerTransform.Translate(step, Space.World);
    }

    public override void OnUpdate(float elapseSeconds)
    {
        if (!_isRebounding) return;
        GameManager.Instance.DetectionUpBoard(OwnerTransform);
        // Read after the detection call, so once the trophy is won the climb is not started.
        if (GameManager.Instance.isGetTrophy) return;
        var x = OwnerTransform.Position.X;
        var near = CommonTools.GetVec3Distance(new Vector3(x, 0f, 0f), new Vector3(_reboundEndPos.X, 0f, 0f)) < AimColumnSquared;
        // A fast flyer can cross the column between two frames: having passed it ends the leg too.
        var passed = _startSide != 0f && MathF.Sign(_reboundEndPos.X - x) != _startSide;
        if (near || passed)
        {
            _isRebounding = false;
            GameManager.Instance.ReBoundStartUpMovement();
        }
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite directions have a zero cross product, so any perpendicular axis serves for
            // the half turn; Z replaces X when from lies along X.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        // Normalising halves the angle: at 90 degrees w goes from 1 to about 0.707, the cosine of
        // 45.
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
