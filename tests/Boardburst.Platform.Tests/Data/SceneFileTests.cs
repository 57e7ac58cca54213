/*
 * Checks that SceneFile turns trees of scene objects into JSON text and back without loss, and
 * refuses bad input with a precise message. The round trip builds a rich tree with BuildTree,
 * writes it, reads it back, and hands both trees to AssertSameTree, which walks them in step.
 * Other tests feed hand-written JSON straight to the reader, or rows of broken text that must end
 * in a DataFileException. Where assets take part, the DataTestFolder has to be opened and filled
 * before ResourceFolder can load from it, and it stays open until the test ends.
 */
using System.Numerics;
using Boardburst.Platform.Data;
using Boardburst.Platform.Maths;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Tests.Data;

public sealed class SceneFileTests
{
    /// <summary>
    /// Allowed difference for positions, scales and Euler angles. Component fields are compared
    /// without it, since their numbers must survive the text exactly.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>A tree that uses every value kind, references inside the tree and references to assets.</summary>
    private static SceneObject BuildTree(SceneObject coinAsset, TextAsset notes)
    {
        // AssertSameTree compares name, tag, layer, position, rotation and scale, so a value lost
        // on the way shows up as a difference between the two trees.
        var root = SceneObject.CreateTemplate("Board");
        root.Tag = "Board";
        root.Layer = 8;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        // The order of the SetParent calls below fixes the child indexes under Body: Arm is 0 and
        // the twins are 1 and 2. The round trip test reaches the second twin with GetChild(2), so
        // a child added earlier would break it.
        var body = SceneObject.CreateTemplate("Body");
        body.Transform.SetParent(root.Transform, false);
        var arm = SceneObject.CreateTemplate("Arm");
        arm.Transform.SetParent(body.Transform, false);
        // One inactive object in the tree makes ActiveSelf worth comparing, and shows that Find
        // still reaches such an object by its path.
        arm.SetActive(false);
        // Two siblings with one name: the second is addressed as "Body/Twin[1]".
        var twin0 = SceneObject.CreateTemplate("Twin");
        twin0.Transform.SetParent(body.Transform, false);
        var twin1 = SceneObject.CreateTemplate("Twin");
        twin1.Transform.SetParent(body.Transform, false);
        // Two components of one kind sit on the same object, so a reference to the second cannot
        // be told apart by object and kind alone. The field marker below points to m1 for that
        // reason.
        var m0 = arm.AddComponent<DataTestMarker>();
        m0.id = 1;
        var m1 = arm.AddComponent<DataTestMarker>();
        m1.id = 2;
        twin1.AddComponent<DataTestMarker>().id = 3;

        var s = root.AddComponent<DataTestSpinner>();
        s.speed = 2.5f;
        s.count = -3;
        // A double cannot hold this value: 2^63 - 1 would round to 2^63. It comes back equal only
        // if the number is not passed through floating point.
        s.big = long.MaxValue;
        // Needs the full precision of a double; a detour through float would change its last
        // digits.
        s.precise = Math.PI;
        // Holds a letter outside ASCII and quotation marks, so both the encoding and the escaping
        // of strings are exercised.
        s.label = "héllo \"quoted\"";
        s.on = true;
        s.axis = new Vector3(0, 1, 0);
        s.offset = new Vector2(0.5f, -0.5f);
        s.turn = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        s.tint = new Color(1f, 0.5f, 0.25f, 0.75f);
        s.mode = DataTestMode.Bounce;
        s.maybe = 4;
        s.steps = new List<float> { 1, 2.5f };
        s.ids = new[] { 7, 8 };
        s.target = twin1;
        s.pivot = body.Transform;
        s.marker = m1;
        // The transform can be the target of a reference even though it may not be listed among an
        // object's components, as a row of BrokenFiles shows.
        s.anyComponent = arm.Transform;
        s.coin = coinAsset;
        s.notes = notes;
        s.settings = new DataTestSettings { gain = 3f, tags = new List<string> { "a", "b" } };
        // The null in the middle must keep its place, so that the third entry does not move up to
        // the second.
        s.markers = new List<DataTestMarker?> { m0, null, twin1.GetComponent<DataTestMarker>() };
        s.Hidden = 9f;
        // A delegate has no form in the file: the copy is expected to hold null here, and naming
        // this field in a file is an error.
        s.callback = () => { };
        return root;
    }

    [Fact]
    public void A_saved_template_reads_back_as_the_same_tree_with_its_references_pointing_into_the_new_tree()
    {
        using var folder = new DataTestFolder();
        // Both files must exist before the loads below. They are then asked for by their path
        // inside the folder, with or without the extension.
        folder.WriteResource("Coins/BoardCoin.json", """{"name": "BoardCoin"}""");
        folder.WriteResource("Notes.txt", "some notes");
        var coin = ResourceFolder.Load<SceneObject>("Coins/BoardCoin")!;
        var notes = ResourceFolder.Load<TextAsset>("Notes")!;
        var original = BuildTree(coin, notes);

        var json = SceneFile.WriteTemplate(original);
        var copy = SceneFile.ReadTemplate(json, "Board.json", ResourceFolder.Assets);

        // Reading yields a template, which is not part of the loaded scene until it is
        // instantiated.
        Assert.False(copy.IsInLoadedScene);
        AssertSameTree(original, copy);
        var s = copy.GetComponent<DataTestSpinner>()!;
        var o = original.GetComponent<DataTestSpinner>()!;
        var body = copy.Transform.Find("Body")!;
        var arm = copy.Transform.Find("Body/Arm")!.SceneObject;
        // Taken by index because both twins answer to the same name: Arm is 0, the first twin 1,
        // this one 2.
        var twin1 = body.GetChild(2).SceneObject;
        // Reference equality is what matters from here on: an equal-looking object from the
        // original tree would mean the reference was not carried over into the copy.
        Assert.Same(twin1, s.target);
        Assert.Same(body, s.pivot);
        Assert.Same(arm.GetComponents<DataTestMarker>()[1], s.marker);
        Assert.Same(arm.Transform, s.anyComponent);
        Assert.Equal(new DataTestMarker?[] { arm.GetComponents<DataTestMarker>()[0], null, twin1.GetComponent<DataTestMarker>() }, s.markers);
        // Climbs from each marker to the root of its tree, so a marker still belonging to the
        // original is caught. The null entry is skipped, as it has no scene object.
        Assert.DoesNotContain(s.markers, m => m is not null && ReferenceEquals(m.SceneObject.Transform.Root, original.Transform));
        // Assets are shared, not copied.
        Assert.Same(coin, s.coin);
        Assert.Same(notes, s.notes);

        // No tolerance for these numbers: the text has to carry enough digits to give back the
        // same float or double.
        Assert.Equal(o.speed, s.speed);
        Assert.Equal(o.count, s.count);
        Assert.Equal(o.big, s.big);
        Assert.Equal(o.precise, s.precise);
        Assert.Equal(o.label, s.label);
        Assert.True(s.on);
        Assert.Equal(o.axis, s.axis);
        Assert.Equal(o.offset, s.offset);
        Assert.Equal(o.turn, s.turn);
        Assert.Equal(o.tint, s.tint);
        Assert.Equal(DataTestMode.Bounce, s.mode);
        Assert.Equal(4, s.maybe);
        Assert.Equal(o.steps, s.steps);
        Assert.Equal(o.ids, s.ids);
        Assert.Equal(3f, s.settings!.gain);
        Assert.Equal(new[] { "a", "b" }, s.settings.tags);
        Assert.Equal(9f, s.Hidden);
        Assert.Null(s.callback);
        // BuildTree does not assign this field, so 7 is what a new spinner starts with.
        Assert.Equal(7f, s.NotSaved);

        // Writing what was read gives the same text: nothing is lost or reordered.
        Assert.Equal(json, SceneFile.WriteTemplate(copy));
    }

    [Fact]
    public void A_loaded_template_instantiates_into_live_copies_whose_references_point_into_the_copy()
    {
        using var folder = new DataTestFolder();
        // The spinner on the root names an object that appears only later in the text, so
        // references can be resolved only once the whole tree exists. The path "Child" starts
        // below the root and leaves out the root's own name.
        var template = SceneFile.ReadTemplate("""
            {
              "name": "Root",
              "components": [ { "kind": "DataTestSpinner", "fields": { "target": { "ref": "Child" }, "marker": { "ref": "Child", "component": "DataTestMarker" } } } ],
              "children": [ { "name": "Child", "components": [ { "kind": "DataTestMarker", "fields": { "id": 5 } } ] } ]
            }
            """, "Root.json");
        // Reading adds the component without running its creation step; the count rises to 1 only
        // with Instantiate below.
        Assert.Equal(0, template.GetComponent<DataTestSpinner>()!.CreateCount);

        var live = SceneObject.Instantiate(template);

        var s = live.GetComponent<DataTestSpinner>()!;
        Assert.True(live.IsInLoadedScene);
        Assert.Equal(1, s.CreateCount);
        // The reference has to be moved over to the new child. Pointing at the template's child
        // would fail here, although it has the same name.
        Assert.Same(live.Transform.Find("Child")!.SceneObject, s.target);
        Assert.Equal(5, s.marker!.id);
        Assert.Same(s.target, s.marker.SceneObject);
    }

    [Fact]
    public void Hand_written_values_accept_every_documented_form()
    {
        using var folder = new DataTestFolder();
        // Each field uses another spelling than a plain number or array: a vector as an object, a
        // colour as hex digits, a quaternion as three angles in degrees, an enum by name, a whole
        // number written as 3.0. Infinity is given as a string because JSON has no number for it.
        var t = SceneFile.ReadTemplate("""
            // Comments and trailing commas are fine in hand-edited files.
            {
              "name": "Forms",
              "active": false,
              "rotation": [0, 90, 0],
              "components": [
                { "kind": "DataTestSpinner", "fields": {
                    "axis": { "x": 1, "y": 2, "z": 3 },
                    "tint": "#FF800040",
                    "turn": [0, 0, 90],
                    "mode": "Spin",
                    "maybe": null,
                    "count": 3.0,
                    "speed": "Infinity",
                } },
              ],
            }
            """, "Forms.json");
        var s = t.GetComponent<DataTestSpinner>()!;
        Assert.False(t.ActiveSelf);
        Assert.Equal(90f, t.Transform.LocalEulerAngles.Y, Tolerance);
        Assert.Equal(new Vector3(1, 2, 3), s.axis);
        // The digits are read in pairs as red, green, blue and alpha: FF is 255, 80 is 128, 00 is
        // 0 and 40 is 64.
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), s.tint);
        Assert.Equal(90f, EulerAngles.FromQuaternion(s.turn).Z, Tolerance);
        Assert.Equal(DataTestMode.Spin, s.mode);
        Assert.Null(s.maybe);
        Assert.Equal(3, s.count);
        Assert.Equal(float.PositiveInfinity, s.speed);
    }

    [Fact]
    public void A_scene_file_keeps_references_between_its_roots()
    {
        using var folder = new DataTestFolder();
        // In a scene a path begins with the name of a root, as in "B/Inner", which lets A point
        // into B. B comes after A in the array, so all roots must be built before the reference is
        // resolved.
        var roots = SceneFile.ReadSceneRoots("""
            { "roots": [
              { "name": "A", "components": [ { "kind": "DataTestSpinner", "fields": { "target": { "ref": "B/Inner" } } } ] },
              { "name": "B", "children": [ { "name": "Inner" } ] }
            ] }
            """, "Level.json");
        Assert.Equal(2, roots.Count);
        Assert.Same(roots[1].Transform.GetChild(0).SceneObject, roots[0].GetComponent<DataTestSpinner>()!.target);
        // The hand-written text need not match the writer's layout, so it is written once first
        // and that output is compared with a second pass.
        var json = SceneFile.WriteScene(roots);
        Assert.Equal(json, SceneFile.WriteScene(SceneFile.ReadSceneRoots(json, "Level.json")));
    }

    public static TheoryData<string, int, string> BrokenFiles => new()
    {
        // Malformed JSON: the missing comma is noticed where the next member starts.
        { "{\n  \"name\": \"X\"\n  \"tag\": \"Y\"\n}", 3, "malformed JSON" },
        { "{\n  \"name\": \"X\",\n  \"children\": [\n", 4, "malformed JSON" },
        { "", 1, "empty" },
        { "{\n  \"name\": \"X\",\n  \"components\": [\n    { \"kind\": \"NoSuchKind\" }\n  ]\n}", 4, "unknown component kind \"NoSuchKind\"" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\",\n    \"fields\": {\n      \"sped\": 1 } } ]\n}", 5, "unknown field \"sped\" on the component \"DataTestSpinner\"" },
        { "{\n  \"name\": \"X\",\n  \"colour\": \"#fff\"\n}", 3, "unknown field \"colour\" on a scene object" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\", \"fields\": {\n    \"speed\": \"fast\" } } ]\n}", 4, "expected a number for the field \"speed\"" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\", \"fields\": {\n    \"axis\": [1, 2] } } ]\n}", 4, "expected a vector [x, y, z]" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\", \"fields\": {\n    \"mode\": \"Fly\" } } ]\n}", 4, "one of the names \"Idle\", \"Spin\", \"Bounce\"" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\", \"fields\": {\n    \"count\": 2147483648 } } ]\n}", 4, "out of range" },
        { "{\n  \"name\": \"X\",\n  \"layer\": 40\n}", 3, "0..31" },
        { "{\n  \"name\": \"X\",\n  \"layer\": \"Nowhere\"\n}", 3, "unknown layer \"Nowhere\" for \"layer\"" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\", \"fields\": {\n    \"target\": { \"ref\": \"Missing/Child\" } } } ]\n}", 4, "dangling reference" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\", \"fields\": {\n    \"marker\": { \"ref\": \".\" } } } ]\n}", 4, "has no DataTestMarker component" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\", \"fields\": {\n    \"coin\": { \"asset\": \"Nowhere\" } } } ]\n}", 4, "dangling reference" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"DataTestSpinner\", \"fields\": {\n    \"callback\": null } } ]\n}", 4, "cannot set" },
        { "{\n  \"name\": \"X\",\n  \"components\": [ { \"kind\": \"Transform\" } ]\n}", 3, "the transform is not listed" },
        { "{\n  \"name\": \"X\",\n  \"tag\": \"A\",\n  \"tag\": \"B\"\n}", 4, "given twice" },
        { "[1, 2]", 1, "expected an object" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Loading_errors_name_the_file_the_line_and_what_was_expected(string json, int line, string expected)
    {
        using var folder = new DataTestFolder();
        // The path is only a label for messages here; the text comes from the row and no such file
        // is written. The assets are passed so that the row with an unknown asset can be looked up
        // and refused.
        var e = Assert.Throws<DataFileException>(() => SceneFile.ReadTemplate(json, "Resources/Broken.json", ResourceFolder.Assets));
        Assert.Equal("Resources/Broken.json", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(expected, e.Message);
        Assert.StartsWith($"Resources/Broken.json, line {line}: ", e.Message);
    }

    [Fact]
    public void An_explicitly_registered_name_names_a_component_kind()
    {
        // The alias has to be registered before the read, which looks the kind up by that name.
        // The type's full name must resolve as well, as the end of the test checks.
        ComponentKinds.Register<DataTestMarker>("TestMarkerAlias");
        var t = SceneFile.ReadTemplate("""{"name": "X", "components": [{"kind": "TestMarkerAlias", "fields": {"id": 4}}]}""", "X.json");
        Assert.Equal(4, t.GetComponent<DataTestMarker>()!.id);
        Assert.True(ComponentKinds.TryResolve(typeof(DataTestMarker).FullName!, out var byFullName, out _));
        Assert.Equal(typeof(DataTestMarker), byFullName);
    }

    [Fact]
    public void Saving_a_reference_to_an_object_outside_the_tree_that_is_no_asset_is_refused()
    {
        var outside = SceneObject.CreateTemplate("Outside");
        var root = SceneObject.CreateTemplate("Root");
        // This target is neither below the root nor loaded as an asset, so there is no path the
        // writer could put down. It throws and names the object instead of saving a null.
        root.AddComponent<DataTestSpinner>().target = outside;
        var e = Assert.Throws<InvalidOperationException>(() => SceneFile.WriteTemplate(root));
        Assert.Contains("Outside", e.Message);
    }

    /// <summary>
    /// Compares two trees from the top down, one pair of objects at a time, and calls itself for
    /// each pair of children at the same index. The order of children and components therefore
    /// counts as part of being the same.
    /// </summary>
    private static void AssertSameTree(SceneObject a, SceneObject b)
    {
        Assert.NotSame(a, b);
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.ActiveSelf, b.ActiveSelf);
        Assert.Equal(a.Layer, b.Layer);
        Assert.Equal(a.Tag, b.Tag);
        AssertClose(a.Transform.LocalPosition, b.Transform.LocalPosition);
        AssertClose(a.Transform.LocalScale, b.Transform.LocalScale);
        // A quaternion and its negative describe the same rotation and give dot products of 1 and
        // -1, hence the absolute value. The limit allows an angle of about half a degree between
        // the two.
        Assert.True(Math.Abs(Quaternion.Dot(a.Transform.LocalRotation, b.Transform.LocalRotation)) > 1 - 1e-5f);
        Assert.Equal(a.Components.Select(c => c.GetType()), b.Components.Select(c => c.GetType()));
        // Zip stops at the shorter list, but the comparison of component types above has already
        // shown that both hold the same number of markers.
        foreach (var (ma, mb) in a.GetComponents<DataTestMarker>().Zip(b.GetComponents<DataTestMarker>()))
            Assert.Equal(ma.id, mb.id);
        // Checked before the loop, which uses the count of the first tree to index the children of
        // both.
        Assert.Equal(a.Transform.ChildCount, b.Transform.ChildCount);
        for (var i = 0; i < a.Transform.ChildCount; i++)
            AssertSameTree(a.Transform.GetChild(i).SceneObject, b.Transform.GetChild(i).SceneObject);
    }

    private static void AssertClose(Vector3 a, Vector3 b)
    {
        Assert.Equal(a.X, b.X, Tolerance);
        Assert.Equal(a.Y, b.Y, Tolerance);
        Assert.Equal(a.Z, b.Z, Tolerance);
    }
}
