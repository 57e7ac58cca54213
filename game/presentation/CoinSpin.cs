using System.Numerics;
using Boardburst.Platform;

/// <summary>Turns a loose coin about the vertical axis so that it glints while it floats.</summary>
public sealed class CoinSpin : BehaviourComponent
{
    public float degreesPerSecond = 140f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, degreesPerSecond * FrameTime.DeltaTime, 0f), Space.World);
}
