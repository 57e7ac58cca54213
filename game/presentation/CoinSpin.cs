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

    protected override void OnUpdate()
    {
        var degrees = degreesPerSecond * FrameTime.DeltaTime;
        if (degrees != _turnDegrees)
        {
            _turnDegrees = degrees;
            _turn = EulerAngles.ToQuaternion(new Vector3(0f, degrees, 0f));
        }
        // A turn about the world's vertical, as Rotate(..., Space.World) would make it.
        Transform.Rotation = _turn * Transform.Rotation;
    }
}
