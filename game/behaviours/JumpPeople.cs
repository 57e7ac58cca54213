using System.Numerics;
using Boardburst.Platform;
using Boardburst.Platform.Tweening;
using Torvex;

/// <summary>The drop: the jumper hops along an arc to the point under the cursor.</summary>
public sealed class JumpPeople : BehaviourBase
{
    public const float JumpSeconds = 0.8f;

    private readonly Vector3 _jumpEndPos;
    public Vector3[] pathArr = [];
    private readonly JumpManAnim? _jumpManAnim;
    private readonly bool _isFail;

    public JumpPeople(Transform owner, Vector3 jumpTargetPos, bool isFail = false) : base(owner)
    {
        _jumpEndPos = jumpTargetPos;
        _isFail = isFail;
        _jumpManAnim = AnimManager.Instance.jumpManAnim;
    }

    public bool IsFail => _isFail;

    public Vector3 JumpEndPos => _jumpEndPos;

    public override void OnInit()
    {
        pathArr = CommonTools.GetBezierPointArr(OwnerTransform.Position, _jumpEndPos, 20, 5);
        _jumpManAnim?.PlayeJump();
        GameAudio.Play(GameAudio.Drop, 0.8f);
        Tweens.Path(OwnerTransform, pathArr, JumpSeconds, 10).WithEase(Ease.Linear).WhenComplete(OnLanded);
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
