/*
 * Owns one engine for the length of a test and steps it frame by frame. The static helpers build
 * an object, set its layer and position, then add and size its collider. Tests create the scene
 * before calling them, and disposing it disposes the engine.
 */
using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Physics;

/// <summary>A fresh headless engine and helpers that place colliders in it.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly EngineFixture _engine = new(configure: o => o.RandomSeed = 7);

    public HeadlessHost Host => _engine.Host;

    /// <summary>Runs frames until <paramref name="fixedSteps"/> fixed steps have passed (0.02 s each).</summary>
    public void FixedSteps(int fixedSteps)
    {
        // The 1e-4 margin absorbs float rounding in the summed time: three steps of 0.02 from 0
        // aim at 0.0599, so reaching 0.06 ends the loop without an extra step.
        var before = FrameTime.FixedTime;
        var target = before + fixedSteps * FrameTime.FixedDeltaTime - 1e-4f;
        while (FrameTime.FixedTime < target) Host.Step();
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    public static int Mask(params int[] layers)
    {
        // Layers 11 and 14 give 2048 + 16384 = 18432; no layers give 0.
        var mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }

    public void Dispose() => _engine.Dispose();
}
