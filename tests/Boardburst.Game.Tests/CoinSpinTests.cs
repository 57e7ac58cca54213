using System.Numerics;
using Boardburst.Platform;

namespace Boardburst.Game.Tests;

/// <summary>A loose coin's face turning about the world's vertical, under a parent that is tilted and moves.</summary>
public sealed class CoinSpinTests : GameTest
{
    private static Quaternion Turn(float degrees) => EulerAngles.ToQuaternion(new Vector3(0f, degrees, 0f));

    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_face_turns_about_the_world_vertical_and_follows_its_parent_when_it_turns()
    {
        var coin = new SceneObject("Coin").Transform;
        coin.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f);
        var face = new SceneObject("Face").Transform;
        face.SetParent(coin, false);
        face.LocalRotation = EulerAngles.ToQuaternion(new Vector3(90f, 0f, 0f));
        var spin = face.SceneObject.AddComponent<CoinSpin>();
        var perFrame = spin.degreesPerSecond * Boardburst.Platform.Hosting.HeadlessHost.DefaultFrameDelta;
        Host.Step(1);
        var start = face.Rotation;

        Host.Step(10);
        AssertSameRotation(Turn(10 * perFrame) * start, face.Rotation);

        // The parent turns under it: the next turn is still about the world's vertical, not the old one.
        coin.Rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, -0.7f, 0.9f);
        var moved = face.Rotation;
        Host.Step(1);
        AssertSameRotation(Turn(perFrame) * moved, face.Rotation);
        Host.Step(5);
        AssertSameRotation(Turn(6 * perFrame) * moved, face.Rotation);
    }
}
