/*
 * Checks how a transform combines with its ancestors: world and local placement, Euler angles, and
 * parent and sibling links. The tests build small hierarchies with Chain, RotatedScaledParent or
 * by hand, change something, and compare the reads with values worked out by hand or recomputed
 * from the local rotations or an inverted matrix. xUnit makes a new instance of the class for each
 * test case, so each case runs with its own fixture. The tests of kept values must read them
 * before the change; without that first read there would be nothing stale to catch.
 */
using System.Numerics;
using Boardburst.Platform.Maths;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The tolerance bounds the straight-line distance, so it covers the error of the three
    /// components together. A NaN in either vector fails too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A local point p lands at (10, 0, 0) plus twice p turned by 90° about y, which takes +x to -z
    /// and +z to +x. The scale is equal on the three axes, so a turned child suffers no shear.
    /// </summary>
    private static Transform RotatedScaledParent()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    /// <summary>A grandparent, parent and child chained in that order, and another root to move the parent under.</summary>
    private static (Transform Grand, Transform Parent, Transform Child, Transform Other) Chain()
    {
        var grand = new SceneObject("grand").Transform;
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        var other = new SceneObject("other").Transform;
        parent.SetParent(grand, false);
        child.SetParent(parent, false);
        return (grand, parent, child, other);
    }

    // The world rotation is kept between reads: every way an ancestor can turn, or the chain
    // can change, must show in the very next read of a descendant.
    public static TheoryData<string> AncestorChanges => new() { "grandparent local", "grandparent world", "parent set", "reparent", "unparent" };

    [Theory]
    [MemberData(nameof(AncestorChanges))]
    public void A_descendants_world_rotation_follows_every_change_above_it(string change)
    {
        var (grand, parent, child, other) = Chain();
        // Turned beforehand, so that hanging the parent under it gives a world rotation different
        // from the kept one.
        other.Rotation = EulerAngles.ToQuaternion(0, 0, 70);
        grand.LocalRotation = EulerAngles.ToQuaternion(0, 30, 0);
        parent.LocalRotation = EulerAngles.ToQuaternion(20, 0, 0);
        child.LocalRotation = EulerAngles.ToQuaternion(0, 0, 10);
        _ = child.Rotation; // fills the kept values of the whole chain

        switch (change)
        {
            case "grandparent local": grand.LocalRotation = EulerAngles.ToQuaternion(0, 120, 0); break;
            case "grandparent world": grand.Rotate(new Vector3(45, 0, 0), Space.World); break;
            case "parent set": parent.Rotation = EulerAngles.ToQuaternion(0, 0, 90); break;
            case "reparent": parent.SetParent(other, worldPositionStays: false); break;
            case "unparent": parent.SetParent(null, worldPositionStays: false); break;
        }

        // Recomputed from the local rotations, without any kept value.
        var expected = child.LocalRotation;
        // System.Numerics applies the right-hand quaternion first, so each ancestor is multiplied
        // on the left on the way up. The walk follows the links as they stand after the change:
        // with "unparent" it stops after the parent, and with "reparent" it takes in other instead
        // of grand.
        for (var t = child.Parent; t is not null; t = t.Parent) expected = t.LocalRotation * expected;
        // q and -q are the same turn, hence the absolute value. The dot product of two unit
        // quaternions is the cosine of half the angle between them, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), child.Rotation)) > 0.99999f, $"{change}: expected {expected}, got {child.Rotation}");
    }

    // The world-to-local matrix is kept between reads too, for every transform on the chain.
    public static TheoryData<string> PlacementChanges => new()
    {
        "grandparent moved", "grandparent scaled", "grandparent turned", "parent moved in the world", "child moved", "reparent", "unparent",
    };

    [Theory]
    [MemberData(nameof(PlacementChanges))]
    public void A_descendants_world_to_local_matrix_and_world_position_follow_every_change_above_it(string change)
    {
        var (grand, parent, child, other) = Chain();
        other.Position = new Vector3(-5, 2, 1);
        grand.Position = new Vector3(1, 2, 3);
        grand.LocalRotation = EulerAngles.ToQuaternion(0, 30, 0);
        parent.LocalPosition = new Vector3(0, 4, 0);
        child.LocalPosition = new Vector3(2, 0, 0);
        // Fill the kept values of the whole chain.
        _ = child.WorldToLocalMatrix;
        _ = parent.WorldToLocalMatrix;
        _ = grand.WorldToLocalMatrix;

        switch (change)
        {
            case "grandparent moved": grand.Position = new Vector3(-8, 0, 5); break;
            case "grandparent scaled": grand.LocalScale = new Vector3(2, 3, 0.5f); break;
            case "grandparent turned": grand.Rotate(new Vector3(45, 0, 0), Space.World); break;
            case "parent moved in the world": parent.Position = new Vector3(7, 7, 7); break;
            case "child moved": child.LocalPosition = new Vector3(0, 0, 9); break;
            case "reparent": parent.SetParent(other, worldPositionStays: false); break;
            case "unparent": parent.SetParent(null, worldPositionStays: false); break;
        }

        // The transforms above the change are checked as well: after "child moved", the matrices
        // of the parent and the grandparent must still be right.
        foreach (var t in new[] { child, parent, grand })
        {
            // Invert returns false for a singular matrix, which would leave nothing to compare
            // with; the scales used here contain no zero.
            Assert.True(Matrix4x4.Invert(t.LocalToWorldMatrix, out var expected));
            var kept = t.WorldToLocalMatrix;
            for (var r = 0; r < 4; r++)
                for (var c = 0; c < 4; c++)
                    Assert.True(MathF.Abs(expected[r, c] - kept[r, c]) < 1e-5f, $"{change}, {t.SceneObject.Name}: [{r},{c}] expected {expected[r, c]}, got {kept[r, c]}");
        }
        // A world position set under the changed chain lands there.
        var target = new Vector3(3, -1, 4);
        child.Position = target;
        Near(target, child.Position);
        // Works the position out again from the stored local value, so a setter that merely
        // remembered the target would fail here.
        Near(target, parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void Child_placement_under_a_rotated_and_scaled_parent_matches_hand_computed_values()
    {
        var parent = RotatedScaledParent();
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // A 90° turn about y takes +x to -z; scale 2 doubles it; then the parent's offset.
        Near(new Vector3(10, 0, -2), child.Position);
        Near(new Vector3(0, 0, -1), child.Right);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        // A direction takes only the turn and keeps length 1; a vector takes the turn and the
        // scale, hence -2. Neither gets the parent's offset of 10.
        Near(new Vector3(0, 0, -1), parent.TransformDirection(Vector3.UnitX));
        Near(new Vector3(0, 0, -2), parent.TransformVector(Vector3.UnitX));
    }

    [Theory]
    [InlineData(3f, -4f, 5f, 10f, 20f, 30f)]
    [InlineData(-7f, 0.5f, 100f, 350f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 89f, 45f, 0f)]
    public void World_and_local_round_trip(float x, float y, float z, float ex, float ey, float ez)
    {
        var parent = RotatedScaledParent();
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        var world = new Vector3(x, y, z);
        var rotation = EulerAngles.ToQuaternion(ex, ey, ez);
        child.Position = world;
        child.Rotation = rotation;
        Near(world, child.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) > 0.9999f);
        Near(world, parent.TransformPoint(parent.InverseTransformPoint(world)));
        // Adding one to each component keeps the vector away from zero: the row (0, 0, 0) becomes
        // (1, 1, 1), where normalising a zero vector would give NaN.
        Near(Vector3.Normalize(world + Vector3.One), parent.TransformDirection(parent.InverseTransformDirection(Vector3.Normalize(world + Vector3.One))));
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-10f, -20f, -30f)]
    [InlineData(370f, 0f, 720f)]
    [InlineData(0f, 180f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject("e").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var read = t.LocalEulerAngles;
        foreach (var a in new[] { read.X, read.Y, read.Z })
            Assert.InRange(a, 0f, 359.9999f);
        var again = EulerAngles.ToQuaternion(read);
        Assert.True(MathF.Abs(Quaternion.Dot(again, t.LocalRotation)) > 0.9999f);
        // One turn can be written as several angle triples, such as (0, 180, 0) and (180, 0, 180),
        // so equal quaternions are not enough and the angles themselves are compared: (-10, -20,
        // -30) must read as (350, 340, 330). The tolerance is in degrees and does not wrap, so a
        // zero read as 359.999 fails.
        Near(new Vector3(EulerAngles.Wrap360(x), EulerAngles.Wrap360(y), EulerAngles.Wrap360(z)), read, 1e-2f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // With the y turn first, +z would go to +x and the x turn would leave it there, so the
        // probe tells the two orders apart.
        var q = EulerAngles.ToQuaternion(90, 90, 0);
        // +z: turned about x by 90° gives -y; then about y changes nothing for -y.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        var r = EulerAngles.ToQuaternion(0, 90, 90);
        // +x: about z by 90° gives +y, then about y leaves +y.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, r));
    }

    [Fact]
    public void Set_parent_keeps_world_placement_or_local_placement()
    {
        var parent = RotatedScaledParent();
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        Near(Vector3.One, a.LossyScale);

        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(1, 2, 3);
        b.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 2, 3), b.LocalPosition);
        // Worked through: (1, 2, 3) doubles to (2, 4, 6), turns to (6, 4, -2), and the offset
        // makes it (16, 4, -2).
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), b.Position);

        b.SetParent(null, worldPositionStays: true);
        Near(parent.TransformPoint(new Vector3(1, 2, 3)), b.Position);
        Assert.Contains(b.SceneObject, Scenes.Active.Roots);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // The link would close a ring, and a walk up through Parent, like the loop in the rotation
        // test above, would never reach null.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Sibling_order_and_lookups_by_path()
    {
        var root = new SceneObject("root").Transform;
        var names = new[] { "x", "y", "z" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root);
        root.Find("x")!.SetAsLastSibling();
        Assert.Equal(new[] { "y", "z", "x" }, root.Children.Select(c => c.Name));
        // Setting the index moves the child and shifts the others along. A swap of the first and
        // last would turn y, z, x into x, z, y instead.
        root.Find("x")!.SiblingIndex = 0;
        Assert.Equal(new[] { "x", "y", "z" }, root.Children.Select(c => c.Name));
        Assert.Equal(2, root.Find("z")!.SiblingIndex);
        new SceneObject("deep").Transform.SetParent(root.Find("y"));
        Assert.Equal("deep", root.Find("y/deep")!.Name);
        Assert.Null(root.Find("y/missing"));
    }

    [Fact]
    public void Translate_and_rotate_in_self_and_world_space()
    {
        var t = new SceneObject("t").Transform;
        t.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        t.Translate(new Vector3(0, 0, 1), Space.Self);
        Near(new Vector3(1, 0, 0), t.Position); // forward is +x after the turn
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), t.Position);

        var s = new SceneObject("s").Transform;
        s.Rotation = EulerAngles.ToQuaternion(90, 0, 0); // forward now -y
        s.Rotate(new Vector3(0, 90, 0), Space.Self);     // about its own y (world +z)
        var w = new SceneObject("w").Transform;
        w.Rotation = EulerAngles.ToQuaternion(90, 0, 0);
        w.Rotate(new Vector3(0, 90, 0), Space.World);    // about world y
        // The same two turns in the opposite order end 120° apart, a dot product of 0.5, far below
        // the limit.
        Assert.False(MathF.Abs(Quaternion.Dot(s.Rotation, w.Rotation)) > 0.999f);
        Near(new Vector3(0, -1, 0), w.Forward); // a turn about world y leaves a -y forward alone
        Near(new Vector3(1, 0, 0), w.Up);     // its up (world +z after the first turn) swings to +x
        Near(new Vector3(1, 0, 0), s.Forward);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new SceneObject("cam").Transform;
        t.Position = new Vector3(0, 5, -10);
        t.LookAt(new Vector3(0, 0, 0));
        // The offset to the target is (0, -5, 10), about (0, -0.45, 0.89) at unit length. Without
        // roll, up tilts by the same 26.6° and has a y of about 0.89, so the limit of 0.8 below
        // rejects a rolled or upside-down view.
        Near(Vector3.Normalize(new Vector3(0, -5, 10)), t.Forward);
        Assert.True(t.Up.Y > 0.8f);
    }
}
