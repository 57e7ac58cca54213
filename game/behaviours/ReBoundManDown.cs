using System.Numerics;
using Boardburst.Platform.Input;
using Boardburst.Platform.Maths;
using Boardburst.Platform.SceneGraph;
using Torvex;

/// <summary>The fall: down at the manager's speed, one parachute per descent on a tap, coins and the floor below.</summary>
public sealed class ReBoundManDown : BehaviourBase
{
    public const float CoinReach = 0.8f;
    public const float FloorReach = 0.5f;

    public float realSpeed;
    private Vector3 _downDir;
    private float _currOnparachuteTime;
    public bool isAfterPretime;
    public bool isHaveParachute;
    private readonly ReboundManAnim? _reboundManAnim;

    // Where the floor was last looked for: a frame that fell further than the floor's reach
    // (a stall, several fixed steps at once) is swept from here.
    private Vector3 _lastFloorCheck;
    private static readonly Quaternion RestTilt = EulerAngles.ToQuaternion(0f, 0f, -35f);

    public ReBoundManDown(Transform owner) : base(owner) => _reboundManAnim = AnimManager.Instance.reboundManAnim;

    /// <summary>Seconds the parachute has been open in this descent.</summary>
    public float OnParachuteTime => _currOnparachuteTime;

    public override void OnInit()
    {
        _downDir = -Vector3.UnitY;
        _currOnparachuteTime = 0f;
        isAfterPretime = false;
        isHaveParachute = false;
        _lastFloorCheck = OwnerTransform.Position;
        _reboundManAnim?.PlayFall();
        GameManager.Instance.reboundCanvas?.ShowGuid(OwnerTransform);
    }

    public override void OnFixedUpdate(float elapseSeconds)
    {
        OwnerTransform.Translate(_downDir * elapseSeconds * realSpeed, Space.World);
        if (isHaveParachute && !GameManager.Instance.isMoving)
            OwnerTransform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(OwnerTransform.LocalRotation, RestTilt, 0.1f));
    }

    public override void OnUpdate(float elapseSeconds)
    {
        DetectionToggleParachute(elapseSeconds);
        DetectionOnFloor();
    }

    /// <summary>
    /// The tap of the descent (or the space bar): opens the parachute, once per descent; later
    /// taps do nothing. Returns whether this one opened it.
    /// </summary>
    public bool OpenParachuteOnce()
    {
        if (isAfterPretime) return false;
        var game = GameManager.Instance;
        isAfterPretime = true;
        isHaveParachute = true;
        game.ToggleHaveParachute();
        _reboundManAnim?.PlayOnParachuteDown();
        game.reboundCanvas?.StartOpenParachute();
        return true;
    }

    private void DetectionToggleParachute(float dt)
    {
        var game = GameManager.Instance;
        if (PlayerInput.PointerDown) OpenParachuteOnce();
        if (!isAfterPretime || !isHaveParachute) return;
        _currOnparachuteTime += dt;
        var life = VariableInfo.onParachuteLifeTime;
        game.reboundCanvas?.SetProgressFill(life > 0f ? 1f - _currOnparachuteTime / life : 0f);
        if (_currOnparachuteTime >= life)
        {
            isHaveParachute = false;
            game.ToggleNonParachute();
            _reboundManAnim?.PlayFall();
            game.reboundCanvas?.CloseParachute();
        }
    }

    private void DetectionOnFloor()
    {
        var game = GameManager.Instance;
        var coin = game.OverShpereDetectionRay(OwnerTransform.Position + new Vector3(0f, CoinReach, 0f), GameManager.LooseCoinMask, CoinReach);
        if (coin is not null)
        {
            var screen = game.MainCamera.WorldToScreenPoint(coin.Transform.Position);
            game.eventManager.Throw(game, ReferencePool.Acquire<StrikeBoardEventArgs>()
                .Fill(new Vector2(screen.X, screen.Y), GameManager.LooseCoinPrice, false));
            SceneObjectPoolMgr.Recycle<BoardCoinObject>(coin);
        }
        // A long frame can carry the flyer through the floor between two checks: stop it on the floor it crossed.
        var now = OwnerTransform.Position;
        var fell = _lastFloorCheck.Y - now.Y;
        if (fell > FloorReach && game.DownwardDetectionRay(_lastFloorCheck, out var hit, GameManager.FloorMask, fell + FloorReach) && now.Y < hit.Point.Y)
            OwnerTransform.Position = now with { Y = hit.Point.Y };
        _lastFloorCheck = OwnerTransform.Position;
        if (game.OverShpereDetectionRay(OwnerTransform.Position, GameManager.FloorMask, FloorReach) is not null)
            game.CollisionFloor(OwnerTransform);
    }
}
