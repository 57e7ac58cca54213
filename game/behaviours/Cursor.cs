using System.Numerics;
using Boardburst.Platform.SceneGraph;

/// <summary>The aiming marker: sweeps along its own x axis between two world x bounds until the tap.</summary>
public sealed class Cursor : BehaviourBase
{
    /// <summary>How close to a bound (world x) the cursor must come to turn.</summary>
    public const float TurnDistance = 0.1f;

    private readonly float _moveMin;
    private readonly float _moveMax;
    private readonly float _moveSpeed;
    private Vector3 _moveDir;

    public Cursor(Transform owner, float moveMin, float moveMax, float moveSpeed) : base(owner)
    {
        _moveMin = moveMin;
        _moveMax = moveMax;
        _moveSpeed = moveSpeed;
    }

    /// <summary>The current direction of travel in the cursor's own axes.</summary>
    public Vector3 MoveDir => _moveDir;

    public override void OnInit() => _moveDir = Vector3.UnitX;

    public override void OnFixedUpdate(float elapseSeconds) => CursorMovement(elapseSeconds);

    public override void OnUpdate(float elapseSeconds)
    {
        var x = OwnerTransform.Position.X;
        var headingRight = _moveDir.X > 0f;
        var bound = headingRight ? _moveMax : _moveMin;
        // Near the bound it turns; past it too, because a long frame runs several fixed steps
        // before this check and could otherwise carry the cursor off for good.
        var passed = headingRight ? x > bound : x < bound;
        if (MathF.Abs(x - bound) < TurnDistance || passed) _moveDir = -_moveDir;
    }

    private void CursorMovement(float dt) => OwnerTransform.Translate(_moveDir * dt * _moveSpeed, Space.Self);
}
