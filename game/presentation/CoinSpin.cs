using System.Numerics;
using Boardburst.Platform;

/// <summary>Turns a loose coin about the vertical axis so that it glints while it floats.</summary>
public sealed class CoinSpin : BehaviourComponent
{
    public float degreesPerSecond = 140f;

    // A hundred coins turn by the same angle in a frame: the turn is worked out once for each
    // angle, not once per coin.
    private static float _turnDegrees;
    private static Quaternion _turn = Quaternion.Identity;

    // The world turn seen from the parent (P⁻¹ · turn · P), kept while the parent does not move
    // and the angle stays: the spin is then one local rotation set, as cheap as any placement.
    private Transform? _turnParent;
    private int _turnParentVersion;
    private float _localTurnDegrees = float.NaN;
    private Quaternion _localTurn = Quaternion.Identity;

    protected override void OnUpdate()
    {
        var degrees = degreesPerSecond * FrameTime.DeltaTime;
        if (degrees != _turnDegrees)
        {
            _turnDegrees = degrees;
            _turn = EulerAngles.ToQuaternion(new Vector3(0f, degrees, 0f));
        }
        var transform = Transform;
        var parent = transform.Parent;
        if (parent is null)
        {
            transform.LocalRotation = _turn * transform.LocalRotation;
            return;
        }
        if (parent != _turnParent || parent.Version != _turnParentVersion || degrees != _localTurnDegrees)
        {
            var p = parent.Rotation;
            _localTurn = Quaternion.Conjugate(p) * _turn * p;
            _turnParent = parent;
            _turnParentVersion = parent.Version;
            _localTurnDegrees = degrees;
        }
        // A turn about the world's vertical, as Rotate(..., Space.World) would make it.
        transform.LocalRotation = _localTurn * transform.LocalRotation;
    }
}
