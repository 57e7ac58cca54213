/*
 * Pins down extension methods for lists, strings, transforms, scene objects, materials and tween
 * sequences. A test builds its own objects, calls the extension and reads the resulting state
 * back, and where the effect comes with time, as for destruction and number scrolling, it first
 * advances the Host. Failing list calls are checked for their log entry, their exception and an
 * unchanged list. Many starting values are chosen so that mixing up local with world space, or
 * replacing with adding, gives a different answer.
 */
using System.Numerics;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;
using Torvex;

namespace Boardburst.Framework.Tests.Util;

public sealed class ExtensionTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    // ---- lists ----

    [Theory]
    [InlineData("abcd", 1, "adc")]  // the former last element now stands at the index
    [InlineData("abcd", 0, "dbc")]
    [InlineData("abcd", 3, "abc")]  // removing the last keeps the others in order
    [InlineData("a", 0, "")]
    public void ExRemoveAt_swaps_in_the_last_element(string before, int index, string after)
    {
        // The last element is copied into the freed slot and the end is dropped, so nothing has to
        // shift but the order is not kept. For "abcd" at index 1, d replaces b and the list
        // becomes "adc".
        var list = before.ToList();
        list.ExRemoveAt(index);
        Assert.Equal(after, new string(list.ToArray()));
    }

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("abc", 7)]
    [InlineData("", 0)]
    public void ExRemoveAt_past_the_end_logs_then_fails_and_leaves_the_list(string before, int index)
    {
        var list = before.ToList();
        using var capture = EngineLog.Capture();
        // An index equal to the count is already past the end, as in the first and third rows. The
        // final comparison shows that the failure comes before any element has been moved.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ExRemoveAt(index));
        Assert.True(capture.LoggedError("Index超过List索引"));
        Assert.Equal(before, new string(list.ToArray()));
    }

    [Fact]
    public void ExRemove_takes_the_first_occurrence_and_a_missing_element_logs_then_fails()
    {
        var list = new List<string> { "a", "b", "c", "b", "d" };
        // The first "b" is at index 1, so the last element "d" takes that place and the second "b"
        // stays, now at the end.
        list.ExRemove("b");
        Assert.Equal(new[] { "a", "d", "c", "b" }, list);

        using var capture = EngineLog.Capture();
        Assert.Throws<ArgumentOutOfRangeException>(() => list.ExRemove("z"));
        Assert.True(capture.LoggedError("移除数据不存在List中"));
        // A missing element has its own message and must not also log the one that ExRemoveAt
        // writes for an index that is too large.
        Assert.DoesNotContain(capture.Entries, e => e.Message == "Index超过List索引");
        Assert.Equal(new[] { "a", "d", "c", "b" }, list);
    }

    // ---- strings ----

    [Theory]
    [InlineData("abc", "Abc", "abc")]
    [InlineData("Abc", "Abc", "abc")]
    [InlineData("x", "X", "x")]
    [InlineData("1st", "1st", "1st")]
    [InlineData("", "", "")]
    [InlineData(null, null, null)]
    public void First_character_case(string? input, string? upper, string? lower)
    {
        // An extension method is a static call, so a null string reaches it and must come back as
        // null. The one-letter row covers an empty remainder, and "1st" a first character that has
        // no case.
        Assert.Equal(upper, input.FirstCharToUpper());
        Assert.Equal(lower, input.FirstCharToLower());
    }

    // ---- transforms ----

    [Theory]
    [InlineData(350f, 190f, 10f, -10f, -170f, 10f)] // upright
    [InlineData(30f, 0f, 150f, 150f, 0f, 150f)]     // upside down: x becomes 180 - x
    [InlineData(300f, 90f, 0f, -60f, 90f, 0f)]
    [InlineData(20f, 200f, 270f, 20f, -160f, -90f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Inspector_angles_fold_the_world_angles(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject("turned").Transform;
        // Angles above 180 are expected as their negative equivalent: 350 becomes -10, 190 becomes
        // -170 and 270 becomes -90. In the upside-down row x = 30 is reported as 180 - 30 = 150,
        // while y and z are only folded.
        t.EulerAnglesWorld = new Vector3(x, y, z);
        Assert.Equal(new Vector3(ex, ey, ez), t.OutputInpectorEulers());
    }

    [Fact]
    public void Inspector_angles_are_whole_degrees()
    {
        var t = new SceneObject("turned").Transform;
        t.EulerAnglesWorld = new Vector3(10.4f, 20.6f, 0f);
        // The rounding to whole degrees, 10.4 to 10 and 20.6 to 21, is what makes exact comparison
        // possible after a trip through a rotation.
        Assert.Equal(new Vector3(10f, 21f, 0f), t.OutputInpectorEulers());
    }

    [Fact]
    public void Traversal_is_breadth_first_in_sibling_order()
    {
        // Siblings stand in the order in which they are parented, so the order of the Make calls
        // below decides the expected sequence.
        SceneObject Make(string name, SceneObject? parent)
        {
            var o = new SceneObject(name);
            if (parent is not null) o.Transform.SetParent(parent.Transform, false);
            return o;
        }
        var root = Make("root", null);
        var a = Make("A", root);
        var b = Make("B", root);
        var a1 = Make("A1", a);
        Make("A2", a);
        Make("B1", b);
        Make("A1x", a1);
        b.SetActive(false); // inactive ones are visited too

        var order = new List<string>();
        root.Transform.TraverseTransform(t => order.Add(t.SceneObject.Name));
        // A depth-first walk would give root, A, A1, A1x, A2, B, B1 instead, so this tree tells
        // the two apart. A1x comes last because it is the only object on the third level below the
        // root.
        Assert.Equal(new[] { "root", "A", "B", "A1", "A2", "B1", "A1x" }, order);

        var leaf = new List<string>();
        // The starting transform itself is visited, so a leaf yields exactly one call.
        a1.Transform.GetChild(0).TraverseTransform(t => leaf.Add(t.SceneObject.Name));
        Assert.Equal(new[] { "A1x" }, leaf);
        root.Transform.TraverseTransform(null); // nothing to call, nothing fails
    }

    [Fact]
    public void Local_setters_change_one_component_and_identity_resets_all()
    {
        var parent = new SceneObject("parent");
        // The offset parent separates local from world space: a setter that wrote 7 to the world x
        // would leave a local x of 2.
        parent.Transform.Position = new Vector3(5f, 5f, 5f);
        var t = new SceneObject("child").Transform;
        t.SetParent(parent.Transform, false);
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        t.SetLocalPosX(7f);
        t.SetLocalPosY(8f);
        t.SetLocalPosZ(9f);
        Assert.Equal(new Vector3(7f, 8f, 9f), t.LocalPosition);

        t.LocalEulerAngles = new Vector3(10f, 20f, 30f);
        // Each angle setter must keep the other two angles as they are, so the full triple is
        // compared after the change.
        t.SetLocalEulerY(45f);
        Near(new Vector3(10f, 45f, 30f), t.LocalEulerAngles, 1e-3f);
        t.SetLocalEulerX(5f);
        t.SetLocalEulerZ(0f);
        Near(new Vector3(5f, 45f, 0f), t.LocalEulerAngles, 1e-3f);

        t.LocalScale = new Vector3(2f, 3f, 4f);
        t.TransformIdentity();
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        // With the local position back at zero, the child stands exactly where its parent is.
        Assert.Equal(new Vector3(5f, 5f, 5f), t.Position);
    }

    [Fact]
    public void Facing_in_world_space_replaces_the_rotation()
    {
        var t = new SceneObject("facer").Transform;
        t.Position = new Vector3(1f, 0f, 1f);
        t.EulerAnglesWorld = new Vector3(0f, 0f, 40f); // whatever it was is replaced
        // The first argument is the object's own axis that shall point at the target, and the
        // target lies 5 units along +x. If the old roll of 40 degrees were kept, Up would not come
        // out as +y.
        t.FaceToTargetWorldSpace(Vector3.UnitZ, new Vector3(6f, 0f, 1f));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Facing_in_self_space_adds_to_the_rotation()
    {
        var t = new SceneObject("facer").Transform;
        t.EulerAnglesWorld = new Vector3(0f, 90f, 0f); // forward is +x
        Near(Vector3.UnitX, t.Forward);

        // Here the axis is given as it points in the world now, and the turn from it to the target
        // is added to the present rotation. From +x to +z that is a quarter turn on top of the yaw
        // of 90.
        var predicted = t.GetFaceToTargetSelfSpace(t.Forward, new Vector3(0f, 0f, 5f));
        Near(Vector3.UnitX, t.Forward); // asking does not turn it
        t.FaceToTargetSelfSpace(t.Forward, new Vector3(0f, 0f, 5f));
        Assert.Equal(predicted, t.Rotation);
        Near(Vector3.UnitZ, t.Forward);

        // Straight up, by direction rather than by point.
        t.Position = new Vector3(3f, 3f, 3f);
        // The point (3, 4, 3) seen from (3, 3, 3) is the direction +y, so the point form and the
        // direction form must agree exactly.
        Assert.Equal(t.GetFaceToDirectionSelfSpace(t.Forward, Vector3.UnitY), t.GetFaceToTargetSelfSpace(t.Forward, new Vector3(3f, 4f, 3f)));
        t.FaceToDirectionSelfSpace(t.Forward, Vector3.UnitY);
        Near(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Facing_straight_behind_turns_half_a_circle_instead_of_breaking_the_rotation()
    {
        var t = new SceneObject("facer").Transform;
        // For opposite directions the cross product is zero and names no axis to turn about,
        // though any perpendicular axis will do. Normalising that zero would give NaN, hence the
        // check for a finite rotation of length 1.
        t.FaceToTargetSelfSpace(Vector3.UnitZ, new Vector3(0f, 0f, -5f));
        Near(-Vector3.UnitZ, t.Forward);
        Assert.True(float.IsFinite(t.Rotation.W) && MathF.Abs(t.Rotation.Length() - 1f) < 1e-4f);

        t.FaceToTargetWorldSpace(Vector3.UnitZ, new Vector3(0f, 0f, 5f)); // no turn needed at all
        Near(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void Rotating_about_a_point_moves_the_position_and_returns_the_turned_rotation()
    {
        var t = new SceneObject("orbiter").Transform;
        t.Position = new Vector3(3f, 1f, 2f);
        var before = t.Rotation;
        // The offset from the centre is (1, 0, 0), which the quarter turn takes to (0, 0, -1), so
        // the position becomes (2, 1, 1). The turned rotation is only returned, and a caller who
        // wants it has to assign it.
        var turned = t.MyRotateAround(new Vector3(2f, 1f, 2f), Vector3.UnitY, 90f);
        Near(new Vector3(2f, 1f, 1f), t.Position); // +x about +y by 90 goes to -z
        Assert.Equal(before, t.Rotation);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, turned)); // and +z to +x
    }

    [Fact]
    public void Visibility_of_transforms_and_scene_objects()
    {
        var go = new SceneObject("shown");
        go.Transform.Visible(false);
        Assert.False(go.ActiveSelf);
        go.Visible(true);
        Assert.True(go.ActiveSelf);
        go.Visible(false);
        Assert.False(go.ActiveInHierarchy);
    }

    [Fact]
    public void Layer_of_a_subtree_includes_inactive_descendants()
    {
        var root = new SceneObject("root");
        // The inactive object stands between the root and "deep", so a walk that skips inactive
        // objects would miss both of them.
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(hidden.Transform);
        var outside = new SceneObject("outside");

        root.SetLayerIncludeChildren(5);
        Assert.Equal(new[] { 5, 5, 5, 0 }, new[] { root.Layer, hidden.Layer, deep.Layer, outside.Layer });
    }

    [Fact]
    public void Destroy_at_the_end_of_the_frame_or_after_a_delay()
    {
        var now = new SceneObject("now");
        var later = new SceneObject("later");
        now.Destroy();
        later.DestroyDelay(0.5f);
        // Destroy only takes effect when the frame ends, so the object still exists right after
        // the call and is gone after one step.
        Assert.True(now.Exists);
        Host.Step();
        Assert.False(now.Exists);
        // The single step and these 0.4 s stay below the delay of 0.5 s, and the further 0.2 s
        // goes past it.
        Host.RunFor(0.4f);
        Assert.True(later.Exists);
        Host.RunFor(0.2f);
        Assert.False(later.Exists);
    }

    // ---- materials ----

    [Fact]
    public void Material_colour_is_per_object_and_the_shared_material_stays()
    {
        var shared = new Material("shared") { Color = Color.White };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        // Both renderers get the same material, so a colour written into the material itself would
        // show up on b and on shared.
        a.Transform.SetMaterial(shared);
        b.Transform.SetMaterial(shared);
        Assert.Same(shared, a.SharedMaterial);

        a.Transform.SetMaterialColor(new Color(1f, 0f, 0f));
        a.Transform.SetMaterialColor(new Color(0f, 1f, 0f)); // replaces the one before
        Assert.Equal(new Color(0f, 1f, 0f), a.DrawColor);
        Assert.Equal(Color.White, b.DrawColor);
        Assert.Equal(Color.White, shared.Color);
        // The colour is held as an override on the renderer and no private copy of the material is
        // made for it.
        Assert.False(a.HasOwnMaterial);
    }

    [Fact]
    public void Without_a_mesh_renderer_setting_the_material_does_nothing_and_the_colour_fails()
    {
        var bare = new SceneObject("bare").Transform;
        // The two calls treat a missing renderer differently: SetMaterial returns without effect
        // and adds no renderer, while SetMaterialColor throws an error that names the object.
        bare.SetMaterial(new Material("m"));
        Assert.Null(bare.SceneObject.GetComponent<MeshRenderer>());
        var error = Assert.Throws<InvalidOperationException>(() => bare.SetMaterialColor(Color.Black));
        Assert.Contains("bare", error.Message);
    }

    // ---- tweens ----

    [Fact]
    public void Number_scroll_calls_back_every_value_and_ends_on_the_target()
    {
        var seen = new List<int>();
        var sequence = Tweens.Sequence();
        // The sequence is not started explicitly: advancing the frames plays it. The 1 s that
        // follows is twice the scroll's length, so the end value must have been reported.
        sequence.NumberScroll(0, 100, 0.5f, seen.Add);
        Host.RunFor(1f);

        Assert.NotEmpty(seen);
        Assert.Equal(100, seen[^1]);
        Assert.All(seen, v => Assert.InRange(v, 0, 100));
        // Equal neighbours are allowed, since a value may be reported on several frames, but a
        // step back is not.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"went back from {seen[i - 1]} to {seen[i]}");
    }

    [Fact]
    public void Number_scroll_counts_down_too_and_appends_after_what_is_there()
    {
        var seen = new List<(float Time, int Value)>();
        var sequence = Tweens.Sequence();
        sequence.AppendInterval(0.5f);
        sequence.NumberScroll(10, -10, 0.5f, v => seen.Add((FrameTime.Time, v)));
        Host.RunFor(1.5f);

        Assert.Equal(-10, seen[^1].Value);
        // The scroll may begin only after the interval of 0.5 s. The comparison uses the absolute
        // frame time, so it counts on the clock starting at 0 for this test.
        Assert.All(seen, s => Assert.True(s.Time >= 0.5f - 1e-3f, $"called at {s.Time}"));
    }
}
