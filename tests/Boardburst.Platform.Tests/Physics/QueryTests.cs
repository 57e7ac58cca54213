/*
 * Checks the static ray and sphere queries of PhysicsWorld against small hand-placed scenes whose
 * hit heights and distances can be worked out on paper. Each test opens a PhysicsScene first,
 * places colliders through its static helpers, then queries PhysicsWorld, which is never handed
 * the scene. Tests that move a Transform's position run a fixed step before asking again, while
 * those that switch, destroy, scale or instantiate query straight away. Layer masks keep the
 * shapes of one test from answering for each other.
 */
using System.Numerics;
using Boardburst.Platform.Physics;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Layer numbers, not masks: a query takes a bit per layer, so Board becomes 1 &lt;&lt; 11 =
    /// 2048, and two layers are joined with |.
    /// </summary>
    private const int Floor = 10, Board = 11, Coin = 13;

    /// <summary>
    /// A column under the ray, top to bottom: a coin (layer 13) at y 8, a board (layer 11) at y 6,
    /// a second board at y 4, the floor (layer 10) at y 0. Each box is 0.2 thick.
    /// </summary>
    private static (SphereCollider Coin, BoxCollider High, BoxCollider Low, BoxCollider Floor) Column()
    {
        // A ray down the axis meets the coin at 8 + 0.3 = 8.3 and each box half its thickness
        // above its centre, so the high board at 6 + 0.1 = 6.1. Changing a size or place here
        // shifts the expected heights in the theory below.
        var coin = PhysicsScene.Sphere("coin", new Vector3(0, 8, 0), 0.3f, Coin);
        var high = PhysicsScene.Box("high board", new Vector3(0, 6, 0), new Vector3(2, 0.2f, 1), Board);
        var low = PhysicsScene.Box("low board", new Vector3(0, 4, 0), new Vector3(2, 0.2f, 1), Board);
        var floor = PhysicsScene.Box("floor", new Vector3(0, 0, 0), new Vector3(20, 0.2f, 20), Floor);
        return (coin, high, low, floor);
    }

    [Theory]
    // mask, length, expected object ("" = no hit), expected hit height
    [InlineData(1 << Board, 100f, "high board", 6.1f)]
    [InlineData(1 << Floor, 100f, "floor", 0.1f)]
    [InlineData((1 << Floor) | (1 << Coin), 100f, "coin", 8.3f)]
    [InlineData(PhysicsWorld.AllLayers, 100f, "coin", 8.3f)]
    [InlineData(1 << 8, 100f, "", 0f)]
    [InlineData(1 << Floor, 9.8f, "", 0f)] // the floor's top is 9.9 below the origin
    [InlineData(1 << Floor, 10f, "floor", 0.1f)]
    [InlineData(1 << Board, 3.8f, "", 0f)] // the high board's top is 3.9 below
    public void Downward_ray_hits_the_closest_collider_on_its_mask_within_its_length(int mask, float length, string expected, float height)
    {
        using var scene = new PhysicsScene();
        Column();

        // The ray starts at y 10, so a hit on the high board at 6.1 lies 3.9 away: a length of 3.8
        // misses it.
        var found = PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, length, mask);

        Assert.Equal(expected.Length > 0, found);
        if (!found) return;
        Assert.Equal(expected, hit.SceneObject.Name);
        Assert.Equal(height, hit.Point.Y, 3);
        Assert.Equal(0f, hit.Point.X, 3);
        // The direction has length 1 and points straight down, so distance is simply the drop: 10
        // - 8.3 = 1.7 for the coin.
        Assert.Equal(10f - height, hit.Distance, 3);
        // Up is right for the sphere as well as the boxes, because the ray runs through the coin's
        // centre and meets its very top.
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void A_ray_sees_through_colliders_switched_off_deactivated_or_being_destroyed_at_once()
    {
        using var scene = new PhysicsScene();
        var (coin, high, low, _) = Column();
        var down = -Vector3.UnitY;
        var origin = new Vector3(0, 10, 0);
        var boards = 1 << Board;

        // No step runs between the changes and the queries until the end of this test, so each
        // change has to count at once. The low board lies behind the high one and shows whether
        // the ray passed through.
        high.Enabled = false;
        Assert.True(PhysicsWorld.Raycast(origin, down, out var hit, 100f, boards));
        Assert.Same(low, hit.Collider);

        low.SceneObject.SetActive(false);
        Assert.False(PhysicsWorld.Raycast(origin, down, 100f, boards));

        // Both boards return together, so the closer one must win again; hitting the low one would
        // mean the high collider had not come back.
        high.Enabled = true;
        low.SceneObject.SetActive(true);
        Assert.True(PhysicsWorld.Raycast(origin, down, out hit, 100f, boards));
        Assert.Same(high, hit.Collider);

        // Destruction is deferred to the end of the frame, but the collider is gone from queries now.
        EngineObject.Destroy(high.SceneObject);
        Assert.True(PhysicsWorld.Raycast(origin, down, out hit, 100f, boards));
        Assert.Same(low, hit.Collider);
        // This destroys only the collider component, where the call above destroyed a whole
        // object; both must leave the queries at once.
        EngineObject.Destroy(low);
        Assert.False(PhysicsWorld.Raycast(origin, down, 100f, boards));

        // A parent switched off hides its children's colliders too.
        var parent = new SceneObject("parent");
        // The coin's own active flag is never touched, so the miss can only come from its parent.
        coin.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.False(PhysicsWorld.Raycast(origin, down, 100f, 1 << Coin));

        // The deferred destruction gets its frames here, and carrying it out must not bring a
        // board back into the queries.
        scene.Host.Step(2);
        Assert.False(PhysicsWorld.Raycast(origin, down, 100f, boards));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_hits_it_at_its_origin()
    {
        using var scene = new PhysicsScene();
        var (_, high, _, _) = Column();

        // The high board fills y 5.9 to 6.1 and x -1 to 1, so the origin lies inside it. The low
        // board is on the same mask, but a hit at distance 0 comes before it.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0.5f, 6.05f, 0), -Vector3.UnitY, out var hit, 100f, 1 << Board));

        Assert.Same(high, hit.Collider);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(new Vector3(0.5f, 6.05f, 0), hit.Point);
        // A zero direction reports no hit, even from inside a board that a proper ray hits at
        // once.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0.5f, 6.05f, 0), Vector3.Zero, 100f, 1 << Board));
    }

    [Fact]
    public void Overlap_finds_exactly_the_colliders_within_its_radius_on_its_mask()
    {
        using var scene = new PhysicsScene();
        // Coins (radius 0.25) at growing distances from the centre, and a board inside the radius on another layer.
        var inside = new[]
        {
            PhysicsScene.Sphere("c0", new Vector3(0, 0, 0), 0.25f, Coin),
            PhysicsScene.Sphere("c1", new Vector3(1.2f, 0, 0), 0.25f, Coin),
            PhysicsScene.Sphere("c2", new Vector3(0, -1.6f, 0), 0.25f, Coin), // surface 1.35 from the centre
            PhysicsScene.Sphere("c3", new Vector3(1.0f, 1.0f, 0.5f), 0.25f, Coin),
        };
        PhysicsScene.Sphere("c4 just out", new Vector3(0, 1.8f, 0), 0.25f, Coin); // surface 1.55 away
        PhysicsScene.Sphere("c5 far", new Vector3(5, 0, 0), 0.25f, Coin);
        var off = PhysicsScene.Sphere("c6 off", new Vector3(-0.5f, 0, 0), 0.25f, Coin);
        // At 0.5 from the centre this coin would be found easily, so leaving it out proves that
        // disabled colliders are skipped.
        off.Enabled = false;
        var board = PhysicsScene.Box("board", new Vector3(0, 0.5f, 0), new Vector3(2, 0.2f, 1), Board);
        // A box whose centre is out of reach but whose face is within it.
        var wide = PhysicsScene.Box("wide", new Vector3(0, 0, 2.2f), new Vector3(1, 1, 2), Coin); // near face at z 1.2

        var found = PhysicsWorld.OverlapSphere(Vector3.Zero, 1.5f, 1 << Coin);

        // Sorting both sides by name keeps this check free of the order in which the query reports
        // its finds.
        var expected = inside.Cast<Collider>().Append(wide).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(expected, found.Select(c => c.Name).OrderBy(n => n));

        // The buffer and list forms report the same colliders in the same order, without allocating a result.
        var buffer = new Collider[16];
        // Five colliders are found and the buffer holds 16, so only the first count entries are
        // compared; the rest stay null.
        var count = PhysicsWorld.OverlapSphere(Vector3.Zero, 1.5f, buffer, 1 << Coin);
        Assert.Equal(found, buffer.Take(count));
        // The board is put in beforehand to show that the list is emptied first: left in place, it
        // would break the comparison with found.
        var list = new List<Collider> { board };
        Assert.Equal(found.Length, PhysicsWorld.OverlapSphere(Vector3.Zero, 1.5f, list, 1 << Coin));
        Assert.Equal(found, list);

        // A short buffer keeps the first ones found.
        var two = new Collider[2];
        // The return value is the number written, 2, not the 5 that matched.
        Assert.Equal(2, PhysicsWorld.OverlapSphere(Vector3.Zero, 1.5f, two, 1 << Coin));
        Assert.Equal(found.Take(2), two);

        Assert.Equal(new Collider[] { board }, PhysicsWorld.OverlapSphere(Vector3.Zero, 1.5f, 1 << Board));
        // Without a mask the board joins in: four coins, the wide box and the board make 6, while
        // the disabled coin still stays out.
        Assert.Equal(inside.Length + 2, PhysicsWorld.OverlapSphere(Vector3.Zero, 1.5f).Length);
        Assert.Empty(PhysicsWorld.OverlapSphere(Vector3.Zero, 1.5f, 0));
    }

    [Fact]
    public void A_collider_moved_by_code_is_found_at_its_new_place_after_the_next_fixed_step()
    {
        using var scene = new PhysicsScene();
        var coin = PhysicsScene.Sphere("coin", new Vector3(0, 0, 0), 0.3f, Coin);
        var there = new Vector3(10, 5, 0);

        coin.Transform.Position = there;
        scene.FixedSteps(1);

        // Both places are asked, since a collider left behind at the origin would be as wrong as
        // one missing at its new place.
        Assert.Equal(new Collider[] { coin }, PhysicsWorld.OverlapSphere(there, 0.5f, 1 << Coin));
        Assert.Empty(PhysicsWorld.OverlapSphere(Vector3.Zero, 0.5f, 1 << Coin));
        Assert.True(PhysicsWorld.Raycast(there + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 5f, 1 << Coin));
        Assert.Equal(5.3f, hit.Point.Y, 3);

        // Moving a parent moves the child's collider as well, and a rotation turns it.
        var parent = new SceneObject("seesaw");
        // Plank and parent both stand unrotated at the origin when they are joined, so the plank's
        // later place comes from the parent's move and turn alone.
        var plank = PhysicsScene.Box("plank", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 1), Board);
        plank.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(-20, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // plank now upright
        scene.FixedSteps(1);
        Assert.True(PhysicsWorld.Raycast(new Vector3(-20, 10, 0), -Vector3.UnitY, out hit, 20f, 1 << Board));
        // Upright, the 4 long plank reaches 2 above its centre. Had it moved without turning, its
        // top would be at 0.1.
        Assert.Equal(2f, hit.Point.Y, 3);
    }

    [Fact]
    public void Scale_sizes_the_shapes_and_capsules_lie_along_their_direction()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("scaled", new Vector3(0, 0, 0), new Vector3(1, 1, 1), Board);
        // The height becomes 1 × 4 = 4 and the centre 0.25 × 4 = 1, so the top is at 1 + 2 = 3.
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        box.Center = new Vector3(0, 0.25f, 0); // the centre scales with the object: 1 unit up
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, 1 << Board));
        Assert.Equal(3f, hit.Point.Y, 3);

        var obj = new SceneObject("capsule") { Layer = Coin };
        obj.Transform.Position = new Vector3(10, 0, 0);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 4f;
        capsule.Direction = Axis.X;
        Assert.True(PhysicsWorld.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out hit, 20f, 1 << Coin));
        // Height is the full length with the round ends included: 10 + 4 / 2 = 12. If the caps
        // were added on top, the hit would be at 12.5.
        Assert.Equal(12f, hit.Point.X, 3);
        Assert.True(PhysicsWorld.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out hit, 20f, 1 << Coin));
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_template_with_colliders_can_be_instantiated_many_times()
    {
        using var scene = new PhysicsScene();
        var template = SceneObject.CreateTemplate("board");
        template.Layer = Board;
        var box = template.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 0.2f, 1);
        box.Center = new Vector3(0, 0.1f, 0);
        // A disabled collider on the template checks that copies keep the switched-off state and
        // leave it out of the world.
        var switchedOff = template.AddComponent<SphereCollider>();
        switchedOff.Enabled = false;

        // The template itself is not in the world.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f));

        var copies = new List<SceneObject>();
        // The copies stand 1.5 apart from y 0 to y 150. Each board's centre is raised by 0.1, so
        // it fills 0 to 0.2 above its copy's position.
        for (var i = 0; i < 101; i++)
            copies.Add(SceneObject.Instantiate(template, new Vector3(0, i * 1.5f, 0), Quaternion.Identity));

        for (var i = 0; i < 101; i += 25)
        {
            // The ray starts 0.5 above the copy and is 0.5 long, so it can reach this board, 0.3
            // down, but not the one 1.5 below.
            Assert.True(PhysicsWorld.Raycast(new Vector3(0, i * 1.5f + 0.5f, 0), -Vector3.UnitY, out var hit, 0.5f, 1 << Board));
            Assert.Same(copies[i], hit.SceneObject);
            Assert.Equal(i * 1.5f + 0.2f, hit.Point.Y, 3);
            Assert.False(copies[i].GetComponent<SphereCollider>()!.IsInWorld);
        }
        // The sphere spans y 73 to 77. Copies 49, 50 and 51 at 73.5, 75 and 76.5 touch it; copy 48
        // ends at 72.2 and copy 52 starts at 78.
        Assert.Equal(3, PhysicsWorld.OverlapSphere(new Vector3(0, 75, 0), 2f, 1 << Board).Length);
    }
}
