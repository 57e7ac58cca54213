using System.Numerics;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;
using Torvex;

public sealed partial class GameManager
{
    public const string CursorTag = "CursorTag";
    public const string ReboundManTag = "ReboundManTag";
    public const int LooseCoinPrice = 10;

    private bool _endingOnCursorTag;

    /// <summary>The climb is over: the cameras let go and the fall begins.</summary>
    public void ReachUpMaxHeight()
    {
        if (isGetTrophy) return;
        if (_reBoundPeopleUp is not null) RemoveUpdateBehaviourBases(_reBoundPeopleUp);
        _reBoundPeopleDown ??= new ReBoundManDown(reboundMan);
        _reBoundManDownCameraCtrl ??= new ReBoundManDownCameraCtrl(MainCamera.Transform, reboundMan);
        vcController.GetRidOfVc();
        FromUp2DownPre();
        AddToUpdateBehaviourBases(_reBoundManDownCameraCtrl);
        AddToUpdateBehaviourBases(_reBoundPeopleDown);
        _endingOnCursorTag = false;
        PhoneTouch.onPhoneMove.AddListener(_screenCtrlReboundMovement);
    }

    /// <summary>The fall behaviour (after the first peak).</summary>
    public ReBoundManDown? DownBehaviour => _reBoundPeopleDown;

    /// <summary>The camera follower of the fall (after the first peak).</summary>
    public ReBoundManDownCameraCtrl? DownCameraBehaviour => _reBoundManDownCameraCtrl;

    public void FromUp2DownPre()
    {
        _reBoundPeopleDown!.realSpeed = reboundDownSpeed;
        _reBoundManDownCameraCtrl!.realDamp = followDampRateDontHaveParachute;
        parachuteDampRate = 0f;
    }

    public void ToggleHaveParachute()
    {
        if (parachuteTrans is not null)
        {
            PlayParachuteOpening(parachuteTrans);
            GameAudio.Play(GameAudio.Whoosh);
        }
        var axis = reboundMan.Forward;
        var local = reboundMan.LocalRotation;
        localRotationLeftMax = Quaternion.CreateFromAxisAngle(axis, 15f * MathF.PI / 180f) * local;
        localRotationRightMax = Quaternion.CreateFromAxisAngle(axis, -15f * MathF.PI / 180f) * local;
        if (parachuteTrans is not null)
        {
            parachuteTrans.LocalRotation = RecoverTransInfo.GetOriginTransInfo(parachuteTrans).transformLocalRotate;
            parachuteTrans.LocalPosition = new Vector3(0f, 1f, 0f);
        }
        _reBoundPeopleDown!.realSpeed = reboundDownOnparachuteSpeed;
        _reBoundManDownCameraCtrl!.realDamp = followDampRateHaveParachute;
        parachuteDampRate = RecoverOtherInfo<float>.Get(ParachuteDampRateKey);
    }

    public void ToggleNonParachute()
    {
        CloseParachute();
        FromUp2DownPre();
    }

    public void CloseParachute()
    {
        if (parachuteTrans is null) return;
        Tweens.Kill(parachuteTrans);
        parachuteTrans.LocalScale = Vector3.Zero;
    }

    /// <summary>Opens the parachute by scale alone; the game's own flow opens it through the fall behaviour.</summary>
    public void OpenParachute()
    {
        if (parachuteTrans is not null) PlayParachuteOpening(parachuteTrans);
    }

    // The parachute's opening, made once and replayed on every descent.
    private Tween? _parachuteOpening;

    private void PlayParachuteOpening(Transform parachute)
    {
        if (_parachuteOpening is not null && ReferenceEquals(_parachuteOpening.Target, parachute)) _parachuteOpening.Restart();
        else _parachuteOpening = Tweens.Scale(parachute, Vector3.One, 0.5f);
    }

    /// <summary>The drag during the descent: with the parachute open it steers and tilts the flyer.</summary>
    public void ScreenCtrlReboundMovement(Vector3 screebOffset)
    {
        if (screebOffset.Length() < 1f)
        {
            isMoving = false;
            return;
        }
        isMoving = true;
        var offset = screebOffset * parachuteDampRate;
        var p = CommonTools.FollowMouseOnXyMovement(reboundMan, offset, MainCamera);
        var current = reboundMan.Position;
        reboundMan.Position = new Vector3(Math.Clamp(p.X, limitMinX, limitMaxX), current.Y, p.Z);
        if (offset.X > 0f)
            reboundMan.LocalRotation = Quaternion.Slerp(reboundMan.LocalRotation, localRotationLeftMax, 0.1f);
        else if (offset.X < 0f)
            reboundMan.LocalRotation = Quaternion.Slerp(reboundMan.LocalRotation, localRotationRightMax, 0.1f);
    }

    /// <summary>The flyer reached the floor.</summary>
    public void CollisionFloor(Transform collision)
    {
        if (collision.SceneObject.Tag == CursorTag)
        {
            // A flyer tagged this way fails its landing; the screen opens once, not on every frame of contact.
            if (_endingOnCursorTag || _ended) return;
            _endingOnCursorTag = true;
            _ended = true;
            behaviourBases.Clear();
            PhoneTouch.onPhoneMove.RemoveListener(_screenCtrlReboundMovement);
            CloseParachute();
            reboundCanvas?.GameIsEnd();
            uIManager.OpenResidentUI<FailUILogic>();
            PrepareLaterAttempts();
        }
        else if (collision.SceneObject.Tag == ReboundManTag)
        {
            CloseParachute();
            GameAudio.Play(GameAudio.Land);
            GameIsWin(false);
        }
    }

    private bool _ended;

    // The manager's own delayed calls that can wait at once: the fail screen's after a missed
    // drop and the puppet mode's at an attempt's start, and one to spare.
    private const int OwnDelayedCalls = 3;

    /// <summary>
    /// At the end of an attempt, what later attempts may need more of than this one made. How many
    /// board fragments fly at once, and how many burst pieces wait for their reset, grows with the
    /// climb bought and with the frames' timing (a piece is reset at the first frame a second
    /// after its burst, so slower frames keep more of them waiting): the physics makes the bodies
    /// for every rigid body of the level at once, and the delayed calls make room for every
    /// piece's reset, so that no climb striking more boards within a second than any before makes
    /// either. Done at an attempt's end rather than at load, the first climb takes its bodies as
    /// it always did (the seeded play stays the same); after that it only compares counts.
    /// </summary>
    private static void PrepareLaterAttempts()
    {
        var level = CreateExploBoard.Instance;
        PhysicsWorld.PrepareRigidBodies(level.RigidBodies);
        PrepareDelayedCalls(level.BurstingPieces + OwnDelayedCalls);
    }

    /// <summary>Ends the attempt: on landing (false) or at the trophy (true).</summary>
    public void GameIsWin(bool isGetTrophy)
    {
        // Two strikes after the 99th in one pass would end the attempt twice (two level-ups, two
        // cuts): an attempt ends once, whichever way comes first.
        if (_ended) return;
        this.isGetTrophy = isGetTrophy;
        _ended = true;
        behaviourBases.Clear();
        PhoneTouch.onPhoneMove.RemoveListener(_screenCtrlReboundMovement);
        // The "TAP!" bubble asks for the parachute on the way down; on the ground it has nothing to ask.
        reboundCanvas?.GameIsEnd();
        uIManager.OpenResidentUI<WinUILogic>();
        PrepareLaterAttempts();
        eventManager.Throw(this, ReferencePool.Acquire<UpdateCalculateCoinEventArgs>().FillData(sumGetCoinNum));
        if (!isGetTrophy) return;
        fireworkEff?.Play();
        LvManager.Instance.LvAddOne();
        CreateExploBoard.Instance.BoardColorIndexAddOnc();
        VariableInfo.AttributeHalve();
    }
}
