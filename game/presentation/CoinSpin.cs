using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Maths;
using Boardburst.Platform.SceneGraph;

/// <summary>
/// Turns a loose coin about its parent's vertical (the world's, for a coin that stands upright,
/// as every coin does) so that it glints while it floats.
/// </summary>
/// <remarks>
/// A hundred coins spin at once. Instead of an update of its own for each coin, the spinning
/// coins are kept in one list that a single per-frame step turns, so a coin's spin costs one
/// local rotation written, like any other transform update.
/// </remarks>
public sealed class CoinSpin : BehaviourComponent
{
    public float degreesPerSecond = 140f;

    private static readonly List<CoinSpin> Spinning = new();
    private static readonly Action TurnAll = Turn;

    // Coins that spin at the same rate turn by the same angle in a frame: the turn is worked out
    // once for each angle, not once per coin.
    private static float _turnDegrees;
    private static Quaternion _turn = Quaternion.Identity;

    private Transform? _face;
    private int _index = -1;

    protected override void OnEnable()
    {
        _face = Transform;
        _index = Spinning.Count;
        Spinning.Add(this);
        // Adding the step again keeps one; the engine forgets it when it starts afresh.
        Engine.AddFrameHook(TurnAll);
    }

    protected override void OnDisable()
    {
        if (_index < 0) return;
        // The last coin takes the leaving one's place, so that leaving costs no shift of the list.
        var last = Spinning[^1];
        Spinning[_index] = last;
        last._index = _index;
        Spinning.RemoveAt(Spinning.Count - 1);
        _index = -1;
        if (Spinning.Count == 0) Engine.RemoveFrameHook(TurnAll);
    }

    private static void Turn()
    {
        var delta = FrameTime.DeltaTime;
        if (delta == 0f) return;
        for (var i = 0; i < Spinning.Count; i++)
        {
            var spin = Spinning[i];
            var degrees = spin.degreesPerSecond * delta;
            if (degrees != _turnDegrees)
            {
                _turnDegrees = degrees;
                _turn = EulerAngles.ToQuaternion(new Vector3(0f, degrees, 0f));
            }
            var face = spin._face!;
            // Turned on the left: about the parent's own vertical axis.
            face.LocalRotation = _turn * face.LocalRotation;
        }
    }
}
