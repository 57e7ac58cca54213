using System.Numerics;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Physics;

/// <summary>A collider's shape built ahead of time, before its switched-off body is switched on.</summary>
public sealed class PreparedShapeTests
{
    public static TheoryData<string> Changes => new() { "nothing", "parent scale", "own scale", "size", "centre" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_shape_prepared_before_a_change_takes_the_world_at_the_collider_s_size_then(string change)
    {
        using var scene = new PhysicsScene();
        var box = Fragment("piece", new Vector3(0, 10, 0));
        Assert.False(box.IsShapeReady);
        box.PrepareShape();
        Assert.True(box.IsShapeReady);
        Assert.False(box.IsInWorld);
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, 15f)); // ready, not in the world

        Change(box, change);
        Assert.Equal(change == "nothing", box.IsShapeReady);
        box.SceneObject.GetComponent<RigidBody>()!.Enabled = true;

        Assert.True(box.IsInWorld);
        var scale = box.Transform.LossyScale;
        var centre = box.Transform.Position + box.Center * scale;
        var half = box.Size * scale / 2f;
        var (min, max) = box.WorldBounds;
        AssertNear(centre - half, min, change);
        AssertNear(centre + half, max, change);
        // Found where it stands, by a ray straight down onto it.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0.05f, 30, 0), -Vector3.UnitY, out var hit, 40f));
        Assert.Equal("piece", hit.SceneObject.Name);
        Assert.True(MathF.Abs(hit.Point.Y - max.Y) < 1e-3f, $"{change}: hit at {hit.Point}, top at {max.Y}");
    }

    [Fact]
    public void Preparing_a_collider_in_the_world_leaves_its_shape_as_it_is()
    {
        using var scene = new PhysicsScene();
        var box = Fragment("piece", Vector3.Zero);
        var body = box.SceneObject.GetComponent<RigidBody>()!;
        body.Enabled = true;
        var before = box.WorldBounds;
        box.PrepareShape();
        Assert.Equal(before, box.WorldBounds);
        // Off with a new scale and on again: the shape kept from before does not stand in for the new size.
        body.Enabled = false;
        box.Transform.LocalScale = new Vector3(3f);
        body.Enabled = true;
        var (min, max) = box.WorldBounds;
        AssertNear(new Vector3(1.2f), max - min, "rescaled");
    }

    /// <summary>
    /// A fragment as the boards' templates give it: a 0.4 box under a parent, its body switched
    /// off before the collider came, so that it has never been in the world.
    /// </summary>
    private static BoxCollider Fragment(string name, Vector3 position)
    {
        var parent = new SceneObject(name + " board");
        parent.Transform.Position = position;
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var body = obj.AddComponent<RigidBody>();
        body.Enabled = false;
        body.UseGravity = false;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f);
        Assert.False(box.IsInWorld);
        return box;
    }

    private static void Change(BoxCollider box, string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "parent scale": box.Transform.Parent!.LocalScale = new Vector3(2f, 1f, 1f); break;
            case "own scale": box.Transform.LocalScale = new Vector3(1f, 2.5f, 1f); break;
            case "size": box.Size = new Vector3(1f, 0.4f, 0.4f); break;
            case "centre": box.Center = new Vector3(0f, 0.5f, 0f); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string change) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{change}: expected {expected}, got {actual}");
}
