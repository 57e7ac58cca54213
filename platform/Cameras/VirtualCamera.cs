using System.Numerics;
using Boardburst.Platform.Maths;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Cameras;

/// <summary>
/// A place a camera can be: a <see cref="CameraBrain"/> moves its camera to the enabled virtual
/// camera of highest <see cref="Priority"/>. Among equal priorities the one enabled most
/// recently wins.
/// </summary>
/// <remarks>
/// When the brain reads it, the virtual camera first places its own transform: at the
/// <see cref="Follow"/> target's world position plus <see cref="FollowOffset"/> (world axes),
/// and facing the <see cref="LookAt"/> target's world position plus <see cref="LookAtOffset"/>.
/// Without a follow target it stays where it is; without a look-at target it keeps its own
/// rotation. A destroyed target counts as none.
/// </remarks>
public sealed class VirtualCamera : BehaviourComponent
{
    public const float DefaultFieldOfView = 60f;

    public int Priority = 10;

    public Transform? Follow;

    public Vector3 FollowOffset;

    public Transform? LookAt;

    public Vector3 LookAtOffset;

    /// <summary>Vertical field of view of the lens, in degrees.</summary>
    public float FieldOfView = DefaultFieldOfView;

    /// <summary>Order of enabling; larger is later (0 while disabled).</summary>
    internal long EnabledStamp { get; private set; }

    protected override void OnEnable() => EnabledStamp = VirtualCameraRegistry.Add(this);

    protected override void OnDisable()
    {
        VirtualCameraRegistry.Remove(this);
        EnabledStamp = 0;
    }

    /// <summary>Places the transform after the targets and returns the camera state it describes.</summary>
    public CameraState Evaluate()
    {
        var t = Transform;
        if (IsAlive(Follow)) t.Position = Follow!.Position + FollowOffset;
        if (IsAlive(LookAt))
        {
            var direction = LookAt!.Position + LookAtOffset - t.Position;
            if (direction.LengthSquared() > 1e-12f) t.Rotation = EulerAngles.LookRotation(direction, Vector3.UnitY);
        }
        return new CameraState(t.Position, t.Rotation, FieldOfView);
    }
}
