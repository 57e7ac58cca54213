using System.Numerics;
using System.Runtime.CompilerServices;
using Boardburst.Platform.Animation;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;
using Torvex;

public sealed partial class GameManager
{
    public const float GoodDropMinX = -3.8f;
    public const float GoodDropMaxX = -1.0f;
    public const float DropRayLength = 100f;

    /// <summary>The launch leg (after the first good drop).</summary>
    public ReBoundPeople? LaunchBehaviour => _reBoundPeople;

    /// <summary>The climb (after the first launch).</summary>
    public ReBoundPeopleUp? ClimbBehaviour => _reBoundPeopleUp;

    /// <summary>True when a drop from world x <paramref name="x"/> over the target layers is good.</summary>
    public static bool IsGoodDropX(float x) => x >= GoodDropMinX && x <= GoodDropMaxX;

    /// <summary>The press during aiming: stops the cursor and judges the drop from where the cursor is.</summary>
    public void TouchScreen(Vector3 vec3)
    {
        if (CommonTools.CheckGuiRaycastObjects(_eventSystem, _graphic)) return;
        DropAtCursor();
    }

    /// <summary>True while the cursor sweeps and a tap (or the space bar) would drop the jumper.</summary>
    public bool IsAiming => _cursor is not null && behaviourBases.Contains(_cursor);

    /// <summary>
    /// The accepted tap of the aiming phase: stops the cursor and judges the drop from where the
    /// cursor is. The space bar comes here directly, since it points at no part of the UI.
    /// </summary>
    // Runs once an attempt: compiled fully at its first call, not recompiled in the background
    // at the 30th attempt, minutes into play (docs/engine.md, "Compiled once").
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DropAtCursor()
    {
        GameAudio.Play(GameAudio.Tap);
        eventManager.Throw(this, ReferencePool.Acquire<CloseGameMainEventArgs>());
        if (_cursor is not null) RemoveUpdateBehaviourBases(_cursor);
        PhoneTouch.onPhoneDown.RemoveListener(_touchScreen);

        var from = cursorTrans.Position;
        Vector3 target;
        bool bad;
        if (DownwardDetectionRay(from, out var hit, DropFailMask, DropRayLength))
        {
            target = hit.Point;
            bad = true;
        }
        else if (DownwardDetectionRay(from, out hit, DropTargetMask, DropRayLength))
        {
            target = hit.Point;
            bad = !IsGoodDropX(from.X);
        }
        else
        {
            // Nothing under the cursor at all: a drop into the void, which fails where it falls.
            target = from - new Vector3(0f, 5f, 0f);
            bad = true;
        }

        if (_jumpPeople is null) _jumpPeople = new JumpPeople(jumpPeopleTrans, target, bad);
        else _jumpPeople.Aim(jumpPeopleTrans, target, bad);
        AddToUpdateBehaviourBases(_jumpPeople);
    }

    /// <summary>The good drop has landed on the seesaw: it tilts and throws the flyer.</summary>
    public void CollisionBoard(Transform? jumpMan)
    {
        ShowAimingMarker(false);
        if (jumpRagdoll is not null) jumpRagdoll.State = RagdollState.Frozen;
        GameAudio.Play(GameAudio.Thump);
        if (_seesawTilt is not null && ReferenceEquals(_seesawTilt.Target, _seesawBoard)) _seesawTilt.Restart();
        else _seesawTilt = Tweens.Rotate(_seesawBoard, new Vector3(0f, 0f, -20f), 0.1f).WhenComplete(OnSeesawTilted);
    }

    // The seesaw's tilt, made on the first good drop and replayed on every later one.
    private Tween? _seesawTilt;

    private void OnSeesawTilted()
    {
        _reBoundPeople ??= new ReBoundPeople(reboundMan, reboundSpeed, reboundEndPos);
        AddToUpdateBehaviourBases(_reBoundPeople);
    }

    /// <summary>The bad drop has landed: the fail screen follows a second later.</summary>
    public void DropFallRebound()
    {
        ShowAimingMarker(false);
        if (jumpRagdoll is not null) jumpRagdoll.State = RagdollState.Frozen;
        // The spent drop does nothing more; left in the active list, a run of missed drops would
        // pile one up per attempt, since only a landing or the trophy empties the list.
        if (_jumpPeople is not null && behaviourBases.Contains(_jumpPeople)) RemoveUpdateBehaviourBases(_jumpPeople);
        GameAudio.Play(GameAudio.Land, 0.8f);
        InvokeDelayed(nameof(OpenFailUI), 1f);
    }

    private void OpenFailUI() => uIManager.OpenResidentUI<FailUILogic>();

    /// <summary>
    /// The red marker belongs to the aim and its drop: it sweeps while the player aims, stays
    /// where the tap stopped it while the jumper falls onto that spot, and is gone once the
    /// jumper lands, so that it never floats beside the flyer on the way down.
    /// </summary>
    private void ShowAimingMarker(bool show) => cursorTrans.SceneObject.SetActive(show);

    /// <summary>The launch leg has reached the aim column: the straight climb begins.</summary>
    public void ReBoundStartUpMovement()
    {
        if (_reBoundPeople is not null) RemoveUpdateBehaviourBases(_reBoundPeople);
        _reBoundPeopleUp ??= new ReBoundPeopleUp(reboundMan, reboundUpSpeed);
        AddToUpdateBehaviourBases(_reBoundPeopleUp);
        vcController.ToggleVc(VCType.upMovementVc);
    }
}
