/*
 * Turns an object by stepping its three Euler angles at constant speed through the inherited
 * vector tween. Each start method picks world or local angles, and the single-axis ones fill in
 * the other two angles from the present rotation before they start.
 */
using System.Numerics;

/// <summary>
/// Tweens the world or local Euler angles of its object, component by component in degrees.
/// There is no wrap-around: from 350 to 10 it turns through −340 degrees.
/// </summary>
public sealed class ZarnTweenRotationDriver : ZarnTweenVectorDriver
{
    public ZarnTweenRotationDriver DoEuler(Vector3 target, float duration)
    {
        Start(target, duration, isLocal: false);
        return this;
    }

    /// <summary>
    /// Y and Z are read now and become their own targets, so their speed is 0 and a tween still
    /// turning them ends. From X 0, a target of 90 in 0.5 s turns at 180 degrees per second.
    /// </summary>
    public ZarnTweenRotationDriver DoEulerX(float target, float duration) => DoEuler(Transform.EulerAnglesWorld with { X = target }, duration);

    public ZarnTweenRotationDriver DoEulerY(float target, float duration) => DoEuler(Transform.EulerAnglesWorld with { Y = target }, duration);

    public ZarnTweenRotationDriver DoEulerZ(float target, float duration) => DoEuler(Transform.EulerAnglesWorld with { Z = target }, duration);

    public ZarnTweenRotationDriver DoLocalEuler(Vector3 target, float duration)
    {
        Start(target, duration, isLocal: true);
        return this;
    }

    /// <summary>
    /// Reads the local angles, not the world ones, because the held axes must be in the space the
    /// tween writes.
    /// </summary>
    public ZarnTweenRotationDriver DoLocalEulerX(float target, float duration) => DoLocalEuler(Transform.LocalEulerAngles with { X = target }, duration);

    public ZarnTweenRotationDriver DoLocalEulerY(float target, float duration) => DoLocalEuler(Transform.LocalEulerAngles with { Y = target }, duration);

    public ZarnTweenRotationDriver DoLocalEulerZ(float target, float duration) => DoLocalEuler(Transform.LocalEulerAngles with { Z = target }, duration);

    protected override Vector3 Value
    {
        get => _isLocal ? Transform.LocalEulerAngles : Transform.EulerAnglesWorld;
        set
        {
            if (_isLocal) Transform.LocalEulerAngles = value;
            else Transform.EulerAnglesWorld = value;
        }
    }
}
