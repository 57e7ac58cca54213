using System.Numerics;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Physics;

/// <summary>The collision matrix, bodies switched off and on, and queries right after code moved a collider.</summary>
public sealed class LayerAndSwitchTests
{
    private const int Fragment = 14, Board = 11, Coin = 13, Floor = 10;

    private static RigidBody Drop(string name, Vector3 position, int layer)
    {
        var box = PhysicsScene.Box(name, position, new Vector3(0.4f), layer);
        return box.SceneObject.AddComponent<RigidBody>();
    }

    [Fact]
    public void Layers_the_matrix_keeps_apart_pass_through_each_other_while_others_collide_and_queries_still_see_both()
    {
        using var scene = new PhysicsScene();
        PhysicsWorld.SetLayerCollision(Fragment, Board, false);
        Assert.False(PhysicsWorld.GetLayerCollision(Board, Fragment)); // the matrix is symmetric
        Assert.True(PhysicsWorld.GetLayerCollision(Fragment, Floor));

        // A board plate with a fragment and a coin falling onto it, and a floor further down.
        PhysicsScene.Box("plate", new Vector3(0, 2, 0), new Vector3(6, 0.2f, 2), Board);
        PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), Floor);
        var fragment = Drop("fragment", new Vector3(-1, 4, 0), Fragment);
        var coin = Drop("coin", new Vector3(1, 4, 0), Coin);

        scene.FixedSteps(150);
        // The coin rests on the plate (top at 2.1); the fragment fell through it onto the floor (top at 0).
        Assert.InRange(coin.Transform.Position.Y, 2.25f, 2.35f);
        Assert.InRange(fragment.Transform.Position.Y, 0.15f, 0.25f);

        // Queries keep their own masks: a ray for boards finds the plate above the fragment.
        Assert.True(PhysicsWorld.Raycast(new Vector3(-1, 10, 0), -Vector3.UnitY, out var hit, 20f, PhysicsScene.Mask(Board, Fragment)));
        Assert.Equal("plate", hit.SceneObject.Name);
        Assert.True(PhysicsWorld.Raycast(new Vector3(-1, 1, 0), -Vector3.UnitY, out hit, 20f, PhysicsScene.Mask(Fragment)));
        Assert.Equal("fragment", hit.SceneObject.Name);

        // Meeting again from the next step on: a second fragment now lands on the plate.
        PhysicsWorld.SetLayerCollision(Board, Fragment, true);
        var second = Drop("second", new Vector3(-2, 4, 0), Fragment);
        scene.FixedSteps(150);
        Assert.InRange(second.Transform.Position.Y, 2.25f, 2.35f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_resting_inside_a_plate_it_passed_through_is_pushed_out_from_the_next_step_once_they_may_meet(bool byLayer)
    {
        using var scene = new PhysicsScene();
        PhysicsWorld.SetLayerCollision(Fragment, Board, false);
        PhysicsScene.Box("plate", new Vector3(0, 0, 0), new Vector3(6, 1, 2), Board);
        // Half sunk into the plate, weightless and still: nothing it does would ever make the
        // broadphase look at the pair again by itself.
        var piece = Drop("piece", new Vector3(0, 0.4f, 0), Fragment);
        piece.UseGravity = false;
        scene.FixedSteps(3);
        Assert.Equal(0.4f, piece.Transform.Position.Y, 4);

        if (byLayer) piece.SceneObject.Layer = Coin;
        else PhysicsWorld.SetLayerCollision(Board, Fragment, true);
        scene.FixedSteps(20);
        Assert.True(piece.Transform.Position.Y > 0.5f, $"still at {piece.Transform.Position}");
    }

    [Fact]
    public void A_body_switched_off_stops_and_leaves_queries_and_switched_on_goes_on_with_its_velocity()
    {
        using var scene = new PhysicsScene();
        var body = Drop("piece", new Vector3(0, 50, 0), Fragment);
        body.Velocity = new Vector3(2, 0, 0);
        scene.FixedSteps(10);
        var velocity = body.Velocity;
        Assert.True(velocity.Y < -1f);

        body.Enabled = false;
        var where = body.Transform.Position;
        Assert.False(body.IsInWorld);
        Assert.False(body.SceneObject.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.Empty(PhysicsWorld.OverlapSphere(where, 1f));
        Assert.False(PhysicsWorld.Raycast(where + new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        scene.FixedSteps(20);
        Assert.Equal(where, body.Transform.Position);

        // Moved by code while off, and switched on: it goes on from there, as fast as it was going.
        body.Transform.Position = new Vector3(10, 50, 0);
        body.Enabled = true;
        Assert.True(body.IsInWorld);
        Assert.Single(PhysicsWorld.OverlapSphere(new Vector3(10, 50, 0), 0.1f));
        Assert.Equal(velocity, body.Velocity);
        scene.FixedSteps(10);
        var p = body.Transform.Position;
        Assert.True(p.X > 10.2f && p.Y < 50f + velocity.Y * 0.2f, $"at {p}");

        // Off and on again and again, and while its object is inactive: still one body, still simulated.
        for (var i = 0; i < 5; i++)
        {
            body.Enabled = false;
            body.SceneObject.SetActive(false);
            body.Enabled = true; // stays out: the object is inactive
            Assert.False(body.IsInWorld);
            body.SceneObject.SetActive(true);
            Assert.True(body.IsInWorld);
        }
        var y = body.Transform.Position.Y;
        scene.FixedSteps(5);
        Assert.True(body.Transform.Position.Y < y);
    }

    [Fact]
    public void A_collider_moved_activated_or_switched_on_by_code_is_found_at_its_new_place_by_the_very_next_query()
    {
        using var scene = new PhysicsScene();
        var plate = PhysicsScene.Box("plate", new Vector3(0, 0, 0), new Vector3(1, 0.2f, 1), Board);
        var coin = PhysicsScene.Sphere("coin", new Vector3(5, 0, 0), 0.3f, Coin);
        var piece = Drop("piece", new Vector3(-5, 0, 0), Fragment);
        piece.UseGravity = false;
        scene.FixedSteps(2);

        // Moved between steps: the next ray and overlap see the new places, not the old ones.
        plate.Transform.Position = new Vector3(0, 7, 0);
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit, 30f));
        Assert.Same(plate, hit.Collider);
        Assert.Equal(7.1f, hit.Point.Y, 3);
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10f, PhysicsScene.Mask(Board)));

        piece.Transform.Position = new Vector3(-5, 9, 0);
        Assert.True(PhysicsWorld.Raycast(new Vector3(-5, 20, 0), -Vector3.UnitY, out hit, 30f));
        Assert.Equal("piece", hit.SceneObject.Name);
        Assert.Equal(9.2f, hit.Point.Y, 3);

        // Moved while inactive and then activated; switched off, moved and switched on.
        coin.SceneObject.SetActive(false);
        coin.Transform.Position = new Vector3(5, 3, 0);
        coin.SceneObject.SetActive(true);
        Assert.Equal(new Collider[] { coin }, PhysicsWorld.OverlapSphere(new Vector3(5, 3, 0), 0.1f));
        coin.Enabled = false;
        coin.Transform.Position = new Vector3(5, -3, 0);
        coin.Enabled = true;
        Assert.Equal(new Collider[] { coin }, PhysicsWorld.OverlapSphere(new Vector3(5, -3, 0), 0.1f));
        Assert.Empty(PhysicsWorld.OverlapSphere(new Vector3(5, 3, 0), 0.5f));

        // A parent moved: its child's collider goes with it at once.
        var holder = new SceneObject("holder");
        plate.Transform.SetParent(holder.Transform, true);
        holder.Transform.Position = new Vector3(0, -4, 0);
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit, 30f, PhysicsScene.Mask(Board)));
        Assert.Equal(3.1f, hit.Point.Y, 3);
    }
}
