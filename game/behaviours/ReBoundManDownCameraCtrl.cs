/*
 * Each frame adds to the camera's height the target's vertical move since the last frame times
 * realDamp, keeping x and z.
 */
using System.Numerics;
using Boardburst.Platform.SceneGraph;

/// <summary>Moves the main camera after the falling flyer's height, by a share of each move.</summary>
public sealed class ReBoundManDownCameraCtrl : BehaviourBase
{
    private readonly Transform _followTarget;
    private Vector3 _beforeVector;
    public float realDamp;

    public ReBoundManDownCameraCtrl(Transform owner, Transform followTarget) : base(owner) => _followTarget = followTarget;

    public override void OnInit() => _beforeVector = Vector3.Zero;

    public override void OnUpdate(float elapseSeconds)
    {
        var now = _followTarget.Position;
        // Zero means no earlier position is known, so the first update only records one and the
        // camera does not jump.
        if (_beforeVector != Vector3.Zero)
        {
            var p = OwnerTransform.Position;
            OwnerTransform.Position = p with { Y = p.Y + (now.Y - _beforeVector.Y) * realDamp };
        }
        _beforeVector = now;
    }

    public override void OnFixedUpdate(float elapseSeconds)
    {
    }
}
