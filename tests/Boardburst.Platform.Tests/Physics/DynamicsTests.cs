using System.Numerics;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Physics;

public sealed class DynamicsTests
{
    private static RigidBody DropBox(string name, Vector3 position, float size = 1f)
    {
        var box = PhysicsScene.Box(name, position, new Vector3(size), 0);
        return box.SceneObject.AddComponent<RigidBody>();
    }

    [Fact]
    public void A_box_dropped_onto_the_floor_comes_to_rest_on_it()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), 10); // top at y 0
        var body = DropBox("crate", new Vector3(0.3f, 3f, -0.2f));

        scene.FixedSteps(10);
        Assert.True(body.Transform.Position.Y < 3f, "gravity pulls it down");
        Assert.True(body.Velocity.Y < -1f);

        scene.FixedSteps(150);
        var p = body.Transform.Position;
        Assert.InRange(p.Y, 0.48f, 0.52f);
        Assert.Equal(0.3f, p.X, 2);
        Assert.Equal(-0.2f, p.Z, 2);
        Assert.True(body.Velocity.Length() < 0.05f, $"velocity {body.Velocity}");
        // It lies flat: its up axis still points up.
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) > 0.999f);

        scene.FixedSteps(50);
        Assert.Equal(p.Y, body.Transform.Position.Y, 2);
        // At rest (and likely asleep) it is still found where it lies.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0.3f, 5, -0.2f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(body.SceneObject, hit.SceneObject);
        Assert.InRange(hit.Point.Y, 0.98f, 1.02f);
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_changed_for_the_world()
    {
        using var scene = new PhysicsScene();
        var floating = DropBox("floating", new Vector3(0, 5, 0));
        floating.UseGravity = false;
        var falling = DropBox("falling", new Vector3(10, 5, 0));

        scene.FixedSteps(25); // half a second
        Assert.Equal(5f, floating.Transform.Position.Y, 4);
        Assert.Equal(5f - 0.5f * 9.81f * 0.25f, falling.Transform.Position.Y, 0);

        PhysicsWorld.Gravity = new Vector3(0, 9.81f, 0);
        var before = falling.Velocity.Y;
        scene.FixedSteps(10);
        Assert.True(falling.Velocity.Y > before + 1.5f, $"{before} -> {falling.Velocity.Y}");
    }

    [Fact]
    public void An_explosion_pushes_twenty_fragments_outward_and_upward_with_z_fixed()
    {
        using var scene = new PhysicsScene();
        const float z = 3f;
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(0, 10, z);
        // The centre sits a little behind the board, so every push has a part along z that the freeze must hold back.
        var centre = new Vector3(0, 10, z - 0.5f);
        var fragments = new List<(RigidBody Body, Vector3 Start)>();
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 5; col++)
            {
                var obj = new SceneObject($"fragment {row},{col}");
                obj.Transform.SetParent(board.Transform, false);
                // A 5 × 4 grid of 0.36 × 0.16 pieces with small gaps, centred on the board.
                obj.Transform.LocalPosition = new Vector3((col - 2) * 0.4f, (row - 1.5f) * 0.2f, 0);
                obj.AddComponent<BoxCollider>().Size = new Vector3(0.36f, 0.16f, 0.3f);
                fragments.Add((null!, obj.Transform.Position));
            }

        for (var i = 0; i < fragments.Count; i++)
        {
            var obj = board.Transform.GetChild(i).SceneObject;
            var body = obj.AddComponent<RigidBody>();
            body.Frozen = FrozenAxes.PositionZ;
            body.AddExplosionForce(300f, centre, 3f, 1f);
            fragments[i] = (body, fragments[i].Start);
        }

        scene.FixedSteps(15);

        foreach (var (body, start) in fragments)
        {
            var p = body.Transform.Position;
            var moved = p - start;
            Assert.True(moved.Y > 0.3f, $"{body.Name} rose by {moved.Y}");
            if (MathF.Abs(start.X) > 0.1f)
                Assert.True(MathF.Sign(moved.X) == MathF.Sign(start.X) && MathF.Abs(moved.X) > 0.2f, $"{body.Name} moved {moved.X} sideways from x {start.X}");
            Assert.Equal(z, p.Z, 4);
            Assert.Equal(0f, body.Velocity.Z, 4);
        }
        // Pieces out on the edges fly farther sideways than pieces next to the centre.
        var edge = fragments.Where(f => MathF.Abs(f.Start.X) > 0.7f).Average(f => MathF.Abs(f.Body.Transform.Position.X - f.Start.X));
        var near = fragments.Where(f => MathF.Abs(f.Start.X) is > 0.1f and < 0.5f).Average(f => MathF.Abs(f.Body.Transform.Position.X - f.Start.X));
        Assert.True(edge > near, $"edge {edge}, near {near}");
    }

    [Theory]
    // body position, centre, radius, lift, expected push
    [InlineData(2f, 0f, 0f, 4f, 0f, 5f, 0f, 0f)]   // half-way out: half the magnitude, straight away
    [InlineData(4f, 0f, 0f, 4f, 0f, 0f, 0f, 0f)]   // at the edge: nothing
    [InlineData(5f, 0f, 0f, 4f, 0f, 0f, 0f, 0f)]   // beyond: nothing
    [InlineData(5f, 0f, 0f, 0f, 0f, 10f, 0f, 0f)]  // no radius: full strength everywhere
    [InlineData(2f, 0f, 0f, 4f, 2f, 3.5355339f, 3.5355339f, 0f)] // lifted by 2: tipped 45° up, strength from the real centre
    [InlineData(0f, 0f, 0f, 4f, 0f, 0f, 10f, 0f)]  // at the centre: straight up
    public void Explosion_push_has_linear_falloff_and_lift(float x, float y, float zz, float radius, float lift, float ex, float ey, float ez)
    {
        var push = Explosion.PushOn(new Vector3(x, y, zz), 10f, Vector3.Zero, radius, lift);
        Assert.Equal(ex, push.X, 4);
        Assert.Equal(ey, push.Y, 4);
        Assert.Equal(ez, push.Z, 4);
    }

    [Fact]
    public void Forces_and_impulses_change_the_velocity_by_their_measure()
    {
        using var scene = new PhysicsScene();
        var body = DropBox("probe", new Vector3(0, 50, 0));
        body.UseGravity = false;
        body.Mass = 2f;

        body.AddForce(new Vector3(4, 0, 0), ForceKind.Impulse);
        Assert.Equal(2f, body.Velocity.X, 4);
        body.AddForce(new Vector3(100, 0, 0)); // one fixed step of 0.02 s: +1 m/s at 2 kg
        Assert.Equal(3f, body.Velocity.X, 4);

        // Off the centre the same push also turns the body.
        body.AddForceAtPosition(new Vector3(0, 0, 2), body.Transform.Position + new Vector3(0.5f, 0, 0), ForceKind.Impulse);
        Assert.Equal(1f, body.Velocity.Z, 4);
        Assert.True(body.AngularVelocity.Length() > 0.1f);

        body.IsKinematic = true;
        body.AddForce(new Vector3(100, 0, 0), ForceKind.Impulse);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Removing_a_rigid_body_stops_the_fragment_where_it_is()
    {
        using var scene = new PhysicsScene();
        var body = DropBox("fragment", new Vector3(0, 20, 0), 0.5f);
        body.Velocity = new Vector3(3, 2, 0);
        scene.FixedSteps(20);
        var obj = body.SceneObject;
        var where = obj.Transform.Position;
        var turn = obj.Transform.Rotation;

        EngineObject.Destroy(body);
        Assert.False(body.IsInWorld);
        scene.FixedSteps(30);

        Assert.Equal(where, obj.Transform.Position);
        Assert.Equal(turn, obj.Transform.Rotation);
        Assert.False(EngineObject.IsAlive(body));
        // Its collider stays, now a plain one that follows the transform.
        var collider = obj.GetComponent<BoxCollider>()!;
        Assert.True(collider.IsInWorld);
        Assert.Null(collider.AttachedRigidBody);
        Assert.Equal(new Collider[] { collider }, PhysicsWorld.OverlapSphere(where, 0.1f));
        obj.Transform.Position = new Vector3(0, 0, 0);
        scene.FixedSteps(1);
        Assert.Equal(new Collider[] { collider }, PhysicsWorld.OverlapSphere(Vector3.Zero, 0.1f));

        // A body without a collider leaves nothing behind.
        var bare = new SceneObject("bare");
        bare.Transform.Position = new Vector3(5, 5, 5);
        var bareBody = bare.AddComponent<RigidBody>();
        scene.FixedSteps(5);
        Assert.True(bare.Transform.Position.Y < 5f);
        var stopped = bare.Transform.Position;
        EngineObject.Destroy(bareBody);
        scene.FixedSteps(5);
        Assert.Equal(stopped, bare.Transform.Position);
        Assert.Empty(PhysicsWorld.OverlapSphere(stopped, 1f));
    }

    [Fact]
    public void A_body_follows_its_transform_when_code_moves_it_and_rigid_body_copies_keep_their_settings()
    {
        using var scene = new PhysicsScene();
        var template = SceneObject.CreateTemplate("piece");
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = template.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 3f;
        rb.Frozen = FrozenAxes.PositionZ | FrozenAxes.Rotation;

        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var body = copy.GetComponent<RigidBody>()!;
        Assert.True(body.IsInWorld);
        Assert.Equal((false, 3f, FrozenAxes.PositionZ | FrozenAxes.Rotation), (body.UseGravity, body.Mass, body.Frozen));
        Assert.Same(body, copy.GetComponent<SphereCollider>()!.AttachedRigidBody);

        body.Velocity = new Vector3(1, 0, 1); // z is frozen
        scene.FixedSteps(50);
        Assert.Equal(new Vector3(2, 2, 3), copy.Transform.Position, new Vector3Comparer(1e-3f));

        copy.Transform.Position = new Vector3(-5, 0, 3);
        scene.FixedSteps(1);
        Assert.Equal(-5f + 0.02f, copy.Transform.Position.X, 3);

        // Deactivating takes the body out of the world; activating brings it back where the object is.
        copy.SetActive(false);
        Assert.Empty(PhysicsWorld.OverlapSphere(copy.Transform.Position, 0.5f));
        copy.SetActive(true);
        Assert.Single(PhysicsWorld.OverlapSphere(copy.Transform.Position, 0.5f));
    }

    [Fact]
    public void Physics_runs_again_after_the_engine_restarts_with_default_gravity()
    {
        using (var first = new PhysicsScene())
        {
            PhysicsWorld.Gravity = Vector3.Zero;
            var still = DropBox("still", new Vector3(0, 5, 0));
            first.FixedSteps(10);
            Assert.Equal(5f, still.Transform.Position.Y, 4);
        }

        using var second = new PhysicsScene();
        Assert.Equal(PhysicsWorld.DefaultGravity, PhysicsWorld.Gravity);
        // Nothing of the old run is left in the world.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f));
        var falling = DropBox("falling", new Vector3(0, 5, 0));
        second.FixedSteps(10);
        Assert.True(falling.Transform.Position.Y < 4.9f, $"y {falling.Transform.Position.Y}: the step did not run");
    }

    [Fact]
    public void A_kinematic_body_moves_where_code_puts_it_or_by_its_velocity_and_pushes_dynamic_ones()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), 10);
        var crate = DropBox("crate", new Vector3(2, 0.5f, 0));
        var pusher = DropBox("pusher", new Vector3(0, 0.5f, 0));
        pusher.IsKinematic = true;
        pusher.AddForce(new Vector3(0, 1000, 0), ForceKind.Impulse); // ignored

        scene.FixedSteps(20);
        Assert.Equal(new Vector3(0, 0.5f, 0), pusher.Transform.Position);

        pusher.Velocity = new Vector3(2, 0, 0);
        scene.FixedSteps(50);
        Assert.Equal(2f, pusher.Transform.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 2.9f, $"crate at {crate.Transform.Position.X}");

        pusher.Velocity = Vector3.Zero;
        pusher.Transform.Position = new Vector3(-10, 0.5f, 0);
        scene.FixedSteps(1);
        Assert.True(PhysicsWorld.Raycast(new Vector3(-10, 5, 0), -Vector3.UnitY, out var hit, 10f, 1));
        Assert.Same(pusher.SceneObject, hit.SceneObject);
    }

    /// <summary>
    /// A crate at rest on a plank, asleep with the whole world (the library's step is then left
    /// out), and one thing done by code: the crate must take it up from the next steps on.
    /// </summary>
    [Theory]
    [InlineData("plank moved down", "falls")]
    [InlineData("plank turned in place", "falls")]   // only its rotation changes: 4 long in z now, the crate is off its end
    [InlineData("plank moved to where it is", "wakes")] // a move to the same place still wakes what lies on it
    [InlineData("crate pushed up", "rises")]
    [InlineData("crate given a velocity", "rises")]
    [InlineData("crate woken", "wakes")]
    [InlineData("new crate dropped", "falls")]
    public void A_world_at_rest_takes_up_what_code_does_to_it_at_the_next_step(string action, string outcome)
    {
        using var scene = new PhysicsScene();
        var plank = PhysicsScene.Box("plank", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 1), 10); // top at y 0, x -2..2, z -0.5..0.5
        var crate = DropBox("crate", new Vector3(1.5f, 0.5f, 0), 0.6f);
        var state = PhysicsWorld.State!;
        for (var i = 0; i < 600 && !crate.IsSleeping; i++) scene.FixedSteps(1);
        Assert.True(crate.IsSleeping, "the crate never fell asleep");
        var steps = state.LibrarySteps;
        scene.FixedSteps(5);
        Assert.Equal(steps, state.LibrarySteps); // nothing awake: the library is not stepped
        var y = crate.Transform.Position.Y;

        var watched = crate;
        switch (action)
        {
            case "plank moved down": plank.Transform.Position = new Vector3(0, -3.5f, 0); break;
            case "plank turned in place": plank.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); break;
            case "plank moved to where it is":
                plank.Transform.Position = new Vector3(0, 5, 0);
                plank.Transform.Position = new Vector3(0, -0.5f, 0);
                break;
            case "crate pushed up": crate.AddForce(new Vector3(0, 5, 0), ForceKind.Impulse); break;
            case "crate given a velocity": crate.Velocity = new Vector3(0, 3, 0); break;
            case "crate woken": crate.WakeUp(); break;
            case "new crate dropped": watched = DropBox("second crate", new Vector3(-1f, 3f, 0), 0.6f); y = 3f; break;
        }
        scene.FixedSteps(1);
        Assert.True(state.LibrarySteps > steps, "the library was not stepped");
        Assert.False(watched.IsSleeping, $"{action}: still asleep");
        scene.FixedSteps(15);
        var now = watched.Transform.Position.Y;
        switch (outcome)
        {
            case "falls": Assert.True(now < y - 0.3f, $"{action}: y {y} -> {now}"); break;
            case "rises": Assert.True(now > y + 0.3f, $"{action}: y {y} -> {now}"); break;
            default: Assert.Equal(y, now, 2); break;
        }
    }

    [Fact]
    public void The_list_of_islands_going_to_sleep_has_room_for_every_body_before_they_all_sleep_at_once()
    {
        Assert.True(DeactivationRoom.Supported, "the physics library's list of islands going to sleep is no longer kept as expected");
        using var scene = new PhysicsScene();
        PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), 10);
        var crates = new List<RigidBody>();
        for (var i = 0; i < 300; i++) crates.Add(DropBox("crate " + i, new Vector3(-90 + (i % 30) * 6, 0.6f, -45 + (i / 30) * 9), 0.8f));
        var world = PhysicsWorld.State!.World;
        var list = (Stack<(Jitter2.Collision.Island, bool)>)typeof(Jitter2.World)
            .GetField("inactivateIslands", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(world)!;

        scene.FixedSteps(1);
        var room = list.EnsureCapacity(0);
        Assert.True(room >= world.RigidBodies.Count, $"room for {room} islands, {world.RigidBodies.Count} bodies");

        // Three hundred crates settle and fall asleep together: the list needs no more room.
        scene.FixedSteps(400);
        Assert.All(crates, c => Assert.True(c.IsSleeping, $"{c.Name} still awake"));
        Assert.Equal(room, list.EnsureCapacity(0));
    }

    [Fact]
    public void The_candidate_pair_set_is_kept_small_and_still_finds_adds_and_drops_every_pair()
    {
        Assert.True(CandidatePairs.Supported, "the physics library's pair set is no longer laid out as expected");
        using var scene = new PhysicsScene();
        PhysicsScene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), 10);
        var crates = new List<RigidBody>();
        for (var i = 0; i < 8; i++) crates.Add(DropBox("crate " + i, new Vector3(-14 + i * 4, 0.39f, 0), 0.8f)); // just into the floor: a pair from the start
        var state = PhysicsWorld.State!;
        var tree = state.World.DynamicTree;
        Assert.Equal(CandidatePairs.LibraryMinimum, tree.HashSetInfo.TotalSize);

        // The first step rebuilds the library's set smaller, with every pair (each crate and the floor) in it.
        scene.FixedSteps(1);
        var (size, pairs) = tree.HashSetInfo;
        Assert.Equal((1024, 8), (size, pairs));

        // A pair placed by the rebuild is found again when it goes, and new pairs still come in.
        EngineObject.Destroy(crates[0].SceneObject);
        scene.Host.Step();
        Assert.Equal(7, tree.HashSetInfo.Count);
        var late = DropBox("late crate", new Vector3(16, 3f, 0), 0.8f);
        scene.FixedSteps(60);
        foreach (var crate in crates.Skip(1).Append(late))
            Assert.InRange(crate.Transform.Position.Y, 0.38f, 0.42f); // resting on the floor: every contact found

        // Colliders without a body never move by the simulation and never meet one another: a
        // heap of them overlapping makes no pair at all.
        var before = tree.HashSetInfo.Count;
        var heap = new List<SceneObject>();
        for (var i = 0; i < 20; i++) heap.Add(PhysicsScene.Sphere("heap " + i, new Vector3(0, 30, 5 + i * 0.01f), 1f, 13).SceneObject);
        Assert.Equal(before, tree.HashSetInfo.Count);
        foreach (var obj in heap) EngineObject.Destroy(obj);

        // Many pairs at once: the library grows its set again by itself; once they are gone the
        // set shrinks to a size twice as large as before, so that pairs coming and going settle.
        var cluster = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
        {
            var sphere = PhysicsScene.Sphere("cluster " + i, new Vector3(0, 10, 5 + i * 0.01f), 1f, 13);
            sphere.SceneObject.AddComponent<RigidBody>().UseGravity = false;
            cluster.Add(sphere.SceneObject);
        }
        Assert.True(tree.HashSetInfo.Count >= 780, $"{tree.HashSetInfo.Count} pairs");
        Assert.True(tree.HashSetInfo.TotalSize >= CandidatePairs.LibraryMinimum);
        foreach (var obj in cluster) EngineObject.Destroy(obj);
        scene.FixedSteps(2);
        Assert.Equal(2048, tree.HashSetInfo.TotalSize);
        Assert.Equal(2, state.CandidatePairs.Trims);
    }

    [Fact]
    public void Bodies_and_colliders_leave_nothing_behind_in_the_world_once_gone()
    {
        using var scene = new PhysicsScene();
        var state = PhysicsWorld.Ensure();
        var emptyCount = state.World.RigidBodies.Count; // the library keeps a body of its own
        var objects = new List<SceneObject>();
        for (var i = 0; i < 10; i++)
        {
            var fragment = DropBox("fragment " + i, new Vector3(i * 2, 5, 0));
            fragment.SceneObject.AddComponent<SphereCollider>(); // two shapes on one body
            objects.Add(fragment.SceneObject);
            objects.Add(PhysicsScene.Sphere("coin " + i, new Vector3(i * 2, 9, 0), 0.3f, 13).SceneObject);
        }
        Assert.Equal((10, 10, emptyCount + 20), (state.BodyCount, state.FollowerCount, state.World.RigidBodies.Count));
        scene.FixedSteps(5);

        // Bodies removed: their colliders stay as plain ones. The library's bodies that are no
        // longer used are kept empty for reuse, never more than were in use at once.
        foreach (var obj in objects)
            if (obj.GetComponent<RigidBody>() is { } body) EngineObject.Destroy(body);
        Assert.Equal((0, 30, emptyCount + 30 + state.SpareBodyCount), (state.BodyCount, state.FollowerCount, state.World.RigidBodies.Count));

        foreach (var obj in objects) EngineObject.Destroy(obj);
        scene.Host.Step();
        Assert.Equal((0, 0, emptyCount + state.SpareBodyCount), (state.BodyCount, state.FollowerCount, state.World.RigidBodies.Count));
        Assert.InRange(state.SpareBodyCount, 1, 40);
        Assert.All(state.World.RigidBodies, b => Assert.Empty(b.Shapes));
        Assert.Empty(PhysicsWorld.OverlapSphere(Vector3.Zero, 100f));

        // Colliders and bodies made again take the kept ones: the library's world does not grow.
        var kept = state.World.RigidBodies.Count;
        for (var i = 0; i < 10; i++)
        {
            DropBox("again " + i, new Vector3(i * 2, 5, 0));
            PhysicsScene.Sphere("coin again " + i, new Vector3(i * 2, 9, 0), 0.3f, 13);
        }
        Assert.Equal((10, 10, kept), (state.BodyCount, state.FollowerCount, state.World.RigidBodies.Count));
    }

    [Fact]
    public void Bodies_prepared_for_more_at_once_wait_beneath_the_spares_and_are_made_once()
    {
        using var scene = new PhysicsScene();
        var state = PhysicsWorld.Ensure();
        // Six fragments fly; five come back (the last first), and the one still flying stays.
        var fragments = new List<RigidBody>();
        for (var i = 0; i < 6; i++) fragments.Add(DropBox("fragment " + i, new Vector3(i * 2, 5, 0)));
        scene.FixedSteps(2);
        var bodies = fragments.ConvertAll(f => f.Body);
        for (var i = 5; i >= 1; i--) fragments[i].Enabled = false;

        PhysicsWorld.PrepareRigidBodies(20);
        var made = state.World.RigidBodies.Count;
        PhysicsWorld.PrepareRigidBodies(20); // asked again, nothing more is made
        PhysicsWorld.PrepareRigidBodies(3); // nor for fewer than there already are
        Assert.Equal(made, state.World.RigidBodies.Count);

        // The spares come out as they would have without the preparing: each its own body again.
        for (var i = 1; i < 6; i++)
        {
            fragments[i].Enabled = true;
            Assert.Same(bodies[i], fragments[i].Body);
        }
        // Twenty at once, fourteen more than ever before, make no body, and the prepared ones fall.
        for (var i = 6; i < 20; i++) fragments.Add(DropBox("more " + i, new Vector3(i * 2, 5, 0)));
        Assert.Equal((20, made), (state.BodyCount, state.World.RigidBodies.Count));
        scene.FixedSteps(10);
        Assert.All(fragments, f => Assert.True(f.Transform.Position.Y < 4.9f, $"{f.Name} did not fall"));
        DropBox("one more", new Vector3(0, 9, 0));
        Assert.Equal(made + 1, state.World.RigidBodies.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.PrepareRigidBodies(-1));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
