using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;

namespace Boardburst.Platform.Cameras;

/// <summary>
/// Sits on the main camera's object and, in its late update, moves that object's transform and
/// its <see cref="FieldOfView"/> to the enabled virtual camera of highest priority (ties: the one
/// enabled last). With no virtual camera enabled it leaves the transform alone.
/// </summary>
/// <remarks>
/// A change of camera blends from wherever the camera stands to the new virtual camera (which
/// may itself be moving) over <see cref="BlendTime"/> seconds of scaled time with
/// <see cref="BlendEase"/>; a change during a blend starts a new blend from the blended pose. The
/// very first camera the brain takes is a cut, as is any change with a blend time of 0. A
/// rendering <see cref="Camera"/> on the same object gets <see cref="FieldOfView"/> written to it
/// in the same late update (the brain knows the camera; the camera knows nothing of brains).
/// </remarks>
public sealed class CameraBrain : BehaviourComponent
{
    public const float DefaultBlendTime = 0.5f;

    public float BlendTime = DefaultBlendTime;

    public Ease BlendEase = Ease.InOutCubic;

    private VirtualCamera? _active;
    private CameraState _from;
    private float _blendElapsed;
    private bool _hasDriven;

    /// <summary>The lens the camera should use now, in degrees.</summary>
    public float FieldOfView { get; private set; } = VirtualCamera.DefaultFieldOfView;

    /// <summary>The virtual camera being followed or blended to; null when none is enabled.</summary>
    public VirtualCamera? ActiveCamera => _active;

    public bool IsBlending { get; private set; }

    /// <summary>Share of the current blend played, before the ease (1 when not blending).</summary>
    public float BlendProgress => IsBlending && BlendTime > 0f ? Math.Clamp(_blendElapsed / BlendTime, 0f, 1f) : 1f;

    /// <summary>Where this camera stands now, with its field of view.</summary>
    public CameraState CurrentState => new(Transform.Position, Transform.Rotation, FieldOfView);

    protected override void OnLateUpdate() => Drive(FrameTime.DeltaTime);

    internal void Drive(float delta)
    {
        var best = VirtualCameraRegistry.Best();
        if (best is null)
        {
            _active = null;
            IsBlending = false;
            return;
        }
        if (!ReferenceEquals(best, _active))
        {
            if (_hasDriven && BlendTime > 0f)
            {
                _from = CurrentState;
                _blendElapsed = 0f;
                IsBlending = true;
            }
            else
            {
                IsBlending = false;
            }
            _active = best;
        }

        var target = best.Evaluate();
        var pose = target;
        if (IsBlending)
        {
            _blendElapsed += delta;
            var t = BlendTime > 0f ? _blendElapsed / BlendTime : 1f;
            if (t >= 1f) IsBlending = false;
            else pose = CameraState.Lerp(_from, target, Easing.Evaluate(BlendEase, t));
        }
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        FieldOfView = pose.FieldOfView;
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = pose.FieldOfView;
        _hasDriven = true;
    }
}
