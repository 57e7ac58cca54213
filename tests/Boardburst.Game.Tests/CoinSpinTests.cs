using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Game.Tests;

public sealed class CoinSpinTests : GameTest
{
    private const float Rate = 140f;

    private static Quaternion Turned(Quaternion rest, float seconds) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rate * seconds * MathF.PI / 180f) * rest;

    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, found {actual}");

    // Coins from the game's template under a moved holder: each face turns about the vertical at
    // its rate while it is enabled, stands still while it is not (pooled), and turns again once
    // back, whichever coin leaves the spinning ones first; a paused game turns nothing.
    [Fact]
    public void Coins_turn_about_the_vertical_only_while_enabled_and_time_runs()
    {
        var template = ResourceFolder.Load<SceneObject>("BoardCoin")!;
        var holder = new SceneObject("BoardCoinGather");
        holder.Transform.Position = new Vector3(1f, 20f, -3f);
        var faces = new Transform[3];
        var spins = new CoinSpin[3];
        for (var i = 0; i < faces.Length; i++)
        {
            var coin = SceneObject.Instantiate(template, holder.Transform);
            coin.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            spins[i] = coin.GetComponentInChildren<CoinSpin>()!;
            faces[i] = spins[i].Transform;
        }
        var rest = faces[0].Rotation;
        Host.Step(30);
        var t = 30 * FrameTime.DeltaTime;
        foreach (var face in faces) AssertRotation(Turned(rest, t), face.Rotation);

        // The first coin leaves (its place in the spinning list goes to the last one).
        spins[0].Enabled = false;
        Host.Step(30);
        AssertRotation(Turned(rest, t), faces[0].Rotation);
        AssertRotation(Turned(rest, 2 * t), faces[1].Rotation);
        AssertRotation(Turned(rest, 2 * t), faces[2].Rotation);

        // Pooled away (its object inactive) and back: it goes on from where it stood.
        spins[0].Enabled = true;
        spins[2].SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        Host.Step(30);
        AssertRotation(Turned(rest, 2 * t), faces[0].Rotation);
        AssertRotation(Turned(rest, 3 * t), faces[1].Rotation);
        AssertRotation(Turned(rest, 2 * t), faces[2].Rotation);
        spins[2].SceneObject.Transform.Parent!.SceneObject.SetActive(true);

        FrameTime.TimeScale = 0f;
        Host.Step(30);
        AssertRotation(Turned(rest, 2 * t), faces[0].Rotation);
        AssertRotation(Turned(rest, 3 * t), faces[1].Rotation);
        AssertRotation(Turned(rest, 2 * t), faces[2].Rotation);
    }
}
