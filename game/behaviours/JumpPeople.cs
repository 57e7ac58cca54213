using System.Numerics;
using System.Runtime.CompilerServices;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;
using Torvex;

/// <summary>
/// The drop: the jumper hops along an arc to the point under the cursor. One drop serves every
/// tap: <see cref="Aim"/> sets it up for the next one, and its arc and path are replayed.
/// </summary>
public sealed class JumpPeople : BehaviourBase
{
    public const float JumpSeconds = 0.8f;

    private Vector3 _jumpEndPos;
    public Vector3[] pathArr = [];
    private readonly JumpManAnim? _jumpManAnim;
    private bool _isFail;
    private PathTween? _path;

    public JumpPeople(Transform owner, Vector3 jumpTargetPos, bool isFail = false) : base(owner)
    {
        _jumpEndPos = jumpTargetPos;
        _isFail = isFail;
        _jumpManAnim = AnimManager.Instance.jumpManAnim;
    }

    public bool IsFail => _isFail;

    public Vector3 JumpEndPos => _jumpEndPos;

    /// <summary>Sets the drop up for a new tap, as a drop made for it would be; the hop starts when it joins the active list.</summary>
    public void Aim(Transform owner, Vector3 jumpTargetPos, bool isFail)
    {
        OwnerTransform = owner;
        _jumpEndPos = jumpTargetPos;
        _isFail = isFail;
    }

    // Runs once an attempt: compiled fully at its first call, not recompiled in the background
    // at the 30th attempt, minutes into play (docs/engine.md, "Compiled once").
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void OnInit()
    {
        pathArr = CommonTools.GetBezierPointArr(OwnerTransform.Position, _jumpEndPos, 20, 5, pathArr);
        _jumpManAnim?.PlayeJump();
        GameAudio.Play(GameAudio.Drop, 0.8f);
        if (_path is not null && ReferenceEquals(_path.Target, OwnerTransform))
        {
            _path.Restart(pathArr);
            return;
        }
        _path = Tweens.Path(OwnerTransform, pathArr, JumpSeconds, 10);
        _path.WithEase(Ease.Linear).WhenComplete(OnLanded);
    }

    private void OnLanded()
    {
        _jumpManAnim?.PlayIdle();
        if (_isFail) GameManager.Instance.DropFallRebound();
        else GameManager.Instance.CollisionBoard(OwnerTransform);
    }

    public override void OnUpdate(float elapseSeconds)
    {
    }

    public override void OnFixedUpdate(float elapseSeconds)
    {
    }
}
