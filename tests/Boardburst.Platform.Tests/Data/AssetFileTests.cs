/*
 * Tests that asset files load into shared objects, that scene objects refer to them by path, and
 * that bad files fail with an exact message. Tests that need files first make a DataTestFolder,
 * write into it, and then load through the static ResourceFolder by a path without its extension.
 * One path gives one object, so Assert.Same is how these tests tell a resolved reference from a
 * copy. Tests that need no files hand JSON straight to SceneFile.ReadTemplate, with a file name
 * that serves as a label in errors. The Board and Controller texts are shared by several tests, so
 * an edit to either reaches further than one of them.
 */
using System.Numerics;
using Boardburst.Platform.Animation;
using Boardburst.Platform.Data;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Testing;

namespace Boardburst.Platform.Tests.Data;

/// <summary>Materials, textures, meshes, controllers and fonts as files, and the components that use them written as data.</summary>
public sealed class AssetFileTests
{
    private const string BoardMaterial = """{ "color": "#3FA9F5", "texture": { "asset": "Textures/Wood" }, "textureOffset": [0.5, 0], "textureScale": [2, 4], "lit": false, "transparent": true }""";

    /// <summary>
    /// Shows the two ways a field can name an asset: the mesh is a primitive given by name and
    /// parameters, the material a reference to another file by its path.
    /// </summary>
    private const string Board = """
        {
          "name": "Board",
          "components": [
            { "kind": "MeshRenderer", "fields": { "mesh": { "primitive": "Cube" }, "sharedMaterial": { "asset": "Materials/Board" } } },
            { "kind": "BoxCollider", "fields": { "size": [4, 0.5, 1], "center": [0, 0.25, 0] } }
          ]
        }
        """;

    /// <summary>
    /// The files form a chain, since the board refers to the material and the material to the
    /// texture. Nothing is loaded here, so the order of writing is free, but the three must be in
    /// place before the first load of the board.
    /// </summary>
    private static void WriteBoardAssets(DataTestFolder folder)
    {
        folder.WriteResource("Textures/Wood.png", PngFile.Solid(4, 2, new byte[] { 200, 150, 100, 255 }));
        folder.WriteResource("Materials/Board.json", BoardMaterial);
        folder.WriteResource("Board.json", Board);
    }

    [Fact]
    public void A_material_file_sets_every_property_and_its_texture_comes_from_a_png()
    {
        using var folder = new DataTestFolder();
        WriteBoardAssets(folder);
        var m = ResourceFolder.Load<Material>("Materials/Board")!;
        Assert.Equal(Color.ParseHex("#3FA9F5"), m.Color);
        // The reference inside the material and the direct load must meet in one texture object;
        // an equal copy would not do.
        Assert.Same(ResourceFolder.Load<Texture>("Textures/Wood"), m.Texture);
        Assert.Equal((4, 2), (m.Texture!.Width, m.Texture.Height));
        // (3, 1) is the last pixel of an image 4 wide and 2 high. Bytes become fractions of 255,
        // and the alpha byte of 255 has to match the alpha that Color takes when none is given.
        Assert.Equal(new Color(200 / 255f, 150 / 255f, 100 / 255f), m.Texture.GetPixel(3, 1));
        Assert.Equal(new Vector2(0.5f, 0), m.TextureOffset);
        Assert.Equal(new Vector2(2, 4), m.TextureScale);
        Assert.False(m.Lit);
        Assert.True(m.Transparent);
        // The JSON holds no name, so the expected one matches the file name without folder and
        // extension.
        Assert.Equal("Board", m.Name);

        // A UI image takes the same texture asset.
        var icon = SceneFile.ReadTemplate("""{ "name": "Icon", "components": [ { "kind": "RectLayout" }, { "kind": "Image", "fields": { "texture": { "asset": "Textures/Wood" } } } ] }""", "Icon.json", ResourceFolder.Assets);
        Assert.Same(m.Texture, icon.GetComponent<Boardburst.Platform.UI.Image>()!.Texture);
    }

    [Fact]
    public void A_shared_material_changed_once_colours_every_renderer_using_it_and_leaves_overrides_alone()
    {
        using var folder = new DataTestFolder();
        WriteBoardAssets(folder);
        folder.WriteResource("RedBoard.json", """
            { "name": "RedBoard", "components": [ { "kind": "MeshRenderer", "fields": { "sharedMaterial": { "asset": "Materials/Board" }, "colorOverride": "#FF0000" } } ] }
            """);
        folder.WriteScene("Tower", """
            { "roots": [ { "name": "Loose", "components": [ { "kind": "MeshRenderer", "fields": { "sharedMaterial": { "asset": "Materials/Board" } } } ] } ] }
            """);
        var template = ResourceFolder.Load<SceneObject>("Board")!;
        var boards = Enumerable.Range(0, 3).Select(_ => SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!).ToList();
        var red = SceneObject.Instantiate(ResourceFolder.Load<SceneObject>("RedBoard")!).GetComponent<MeshRenderer>()!;
        var loose = SceneFolder.Load("Tower", SceneLoadMode.Additive).Roots[0].GetComponent<MeshRenderer>()!;
        folder.Host.Step();

        var shared = ResourceFolder.Load<Material>("Materials/Board")!;
        // The five renderers got the material by three routes: copies of one template, a copy of a
        // second template, and a scene. They must still hold one object, or the single colour
        // change below could not reach them.
        Assert.All(boards.Append(red).Append(loose), r => Assert.Same(shared, r.SharedMaterial));
        shared.Color = Color.Green;
        Assert.All(boards.Append(loose), r => Assert.Equal(Color.Green, r.DrawColor));
        Assert.Equal(Color.Red, red.DrawColor);
        // The override only hides the material's colour when drawing. The material that red refers
        // to is still the shared one and has turned green with it.
        Assert.Equal(Color.Green, red.SharedMaterial.Color);

        // A renderer's own copy leaves the shared one, and the others, as they were.
        boards[0].Material.Color = Color.Blue;
        // Reading Material, unlike SharedMaterial, gives the renderer a copy of its own, so blue
        // shows on this board alone. Code that means to recolour all the boards has to go through
        // SharedMaterial.
        Assert.Equal(Color.Blue, boards[0].DrawColor);
        Assert.Equal(Color.Green, boards[1].DrawColor);
        Assert.Equal(Color.Green, shared.Color);
    }

    /// <summary>
    /// In each row the value is raw JSON text that is pasted in unquoted, so "2.5" arrives as a
    /// number. The property column names the C# member in which that number must turn up, whichever
    /// of the accepted names the file used.
    /// </summary>
    [Theory]
    // Every component kind takes its fields by the design's names; the code's own names stay aliases.
    [InlineData("SphereCollider", "radius", "2.5", "Radius", 2.5f)]
    [InlineData("SphereCollider", "_radius", "1.5", "Radius", 1.5f)]
    [InlineData("CapsuleCollider", "height", "3", "Height", 3f)]
    [InlineData("RigidBody", "mass", "4", "Mass", 4f)]
    [InlineData("ParticleBurst", "speed", "7", "Speed", 7f)]
    [InlineData("ParticleBurst", "Speed", "6", "Speed", 6f)]
    [InlineData("TextMesh3D", "size", "0.75", "Size", 0.75f)]
    [InlineData("LineStrip", "width", "0.3", "Width", 0.3f)]
    [InlineData("BlendShapeBody", "weight", "40", "Weight", 40f)]
    public void Fields_are_named_without_code_prefixes(string kind, string field, string value, string property, float expected)
    {
        // With three dollar signs only triple braces mark an inserted value, so the single and
        // double braces of the JSON stand for themselves.
        var t = SceneFile.ReadTemplate($$$"""{"name": "X", "components": [{"kind": "{{{kind}}}", "fields": {"{{{field}}}": {{{value}}}}}]}""", "X.json");
        // The component is found by its type name, which is also the kind written in the file.
        // Single fails the test if the template holds none or more than one.
        var component = t.Components.Single(c => c.GetType().Name == kind);
        // The member may be a property or a public field: a missing property gives null and the
        // lookup falls through to the field. Convert.ToSingle then lets members of other numeric
        // types be compared as well.
        var actual = component.GetType().GetProperty(property)?.GetValue(component) ?? component.GetType().GetField(property)!.GetValue(component);
        Assert.Equal(expected, Convert.ToSingle(actual));
    }

    [Fact]
    public void No_component_kind_of_the_engine_shows_a_code_prefix_in_its_file_names()
    {
        var kinds = typeof(Component).Assembly.GetTypes().Where(ComponentKinds.IsKind).ToList();
        // Guards the loop below, which would pass without checking anything if the filter returned
        // an empty list.
        Assert.Contains(typeof(BoxCollider), kinds);
        foreach (var kind in kinds)
            foreach (var (name, field) in DataFields.ForComponent(kind).Fields)
            {
                // A file name may not begin with an underscore, "m_" or a capital letter. New
                // kinds are picked up by reflection, so a component added to this assembly is held
                // to the rule without a change here.
                Assert.False(name.StartsWith('_') || name.StartsWith("m_") || char.IsUpper(name[0]), $"{kind.Name}.{field.Name} is written \"{name}\"");
                // The name used in the code must still find the same field, so files written with
                // it stay readable.
                Assert.Same(field, DataFields.ForComponent(kind).Find(field.Name));
            }
        var box = SceneFile.ReadTemplate("""{"name": "B", "components": [{"kind": "BoxCollider", "fields": {"size": [1, 2, 3], "center": [0, 1, 0]}}]}""", "B.json");
        var written = SceneFile.WriteTemplate(box);
        Assert.Contains("\"size\"", written);
        Assert.Contains("\"center\"", written);
        // Looks for an opening quote followed by an underscore anywhere in the text, so it covers
        // the names of all the components written, not just those of the collider.
        Assert.DoesNotContain("\"_", written);
    }

    [Fact]
    public void An_unknown_field_names_the_file_the_line_the_kind_and_the_field()
    {
        var e = Assert.Throws<DataFileException>(() => SceneFile.ReadTemplate("""
            {"name": "X", "components": [
              {"kind": "SphereCollider", "fields": {
                "radious": 2}}]}
            """, "Resources/X.json"));
        Assert.Equal("Resources/X.json, line 3: unknown field \"radious\" on the component \"SphereCollider\"; did you mean \"radius\"?", e.Message);
    }

    [Fact]
    public void Saving_writes_loaded_assets_by_path_and_leaves_out_those_made_by_code()
    {
        using var folder = new DataTestFolder();
        WriteBoardAssets(folder);
        var board = ResourceFolder.Load<SceneObject>("Board")!;
        // The asset source passed as the last argument lets the reader turn the written path back
        // into the object already loaded, which is why the next check can ask for the same
        // instance.
        var copy = SceneFile.ReadTemplate(SceneFile.WriteTemplate(board), "Copy.json", ResourceFolder.Assets);
        Assert.Same(ResourceFolder.Load<Material>("Materials/Board"), copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(board.GetComponent<MeshRenderer>()!.Mesh, copy.GetComponent<MeshRenderer>()!.Mesh);

        var made = SceneObject.CreateTemplate("Made");
        var renderer = made.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshPrimitives.Cube();
        renderer.SharedMaterial = new Material("Code") { Color = Color.Red };
        renderer.ColorOverride = Color.Blue;
        var written = SceneFile.WriteTemplate(made);
        // The cube and the material were built in code and have no path or description that a file
        // could name, so the writer leaves both out. The colour override is a plain value and is
        // still written.
        Assert.DoesNotContain("\"mesh\"", written);
        Assert.DoesNotContain("\"sharedMaterial\"", written);
        Assert.Contains("\"colorOverride\"", written);
    }

    [Fact]
    public void A_texture_file_sets_sampling_and_keeps_the_png_asset_as_it_was()
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("Textures/CheckerPixels.png", PngFile.Encode(2, 2, (x, y) => (x + y) % 2 == 0 ? new byte[] { 255, 255, 255, 255 } : new byte[] { 0, 0, 0, 255 }));
        // The texture file must not share its path with its picture: both would answer to one
        // name, and the reference would point back at itself, which is one of the refused inputs
        // below.
        folder.WriteResource("Textures/Checker.json", """{ "image": { "asset": "Textures/CheckerPixels" }, "filter": "Point", "wrap": "Clamp" }""");
        var checker = ResourceFolder.Load<Texture>("Textures/Checker")!;
        var pixels = ResourceFolder.Load<Texture>("Textures/CheckerPixels")!;
        Assert.Equal((TextureFilter.Point, TextureWrap.Clamp), (checker.Filter, checker.Wrap));
        // Reading the settings file must not write them onto the picture, which other materials
        // may use with its own bilinear, repeating sampling.
        Assert.Equal((TextureFilter.Bilinear, TextureWrap.Repeat), (pixels.Filter, pixels.Wrap));
        // x + y is odd at (1, 0), so this is a black pixel, and it must show through the wrapped
        // texture unchanged.
        Assert.Equal(pixels.GetPixel(1, 0), checker.GetPixel(1, 0));
        Assert.NotSame(pixels, checker);
    }

    [Fact]
    public void An_obj_mesh_keeps_its_picture_in_our_left_handed_world()
    {
        using var folder = new DataTestFolder();
        // A unit square facing +z in the tool (counter-clockwise seen from +z), with texture
        // coordinates and normals, as a quad and with a shared corner.
        folder.WriteResource("Meshes/Square.obj", """
            # exported square
            o Square
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            s off
            f 1/1/1 2/2/1 3/3/1 4/4/1
            """);
        var mesh = ResourceFolder.Load<Mesh>("Meshes/Square")!;
        Assert.Same(mesh, ResourceFolder.Load<Mesh>("Meshes/Square"));
        // The quad is split into two triangles that share two corners, which gives four vertices
        // and not six.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(2, mesh.TriangleCount);
        // The reader may store the corners in another order, so the vertex is looked up by
        // position first. Finding (1, 1) there shows that the picture was not mirrored along x or
        // y.
        Assert.Equal(new Vector2(1, 1), mesh.Uvs[Array.IndexOf(mesh.Vertices, new Vector3(1, 1, 0))]);
        // The tool's front (+z towards its viewer) faces our camera, which looks along +z from −z.
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        // Stored normals alone would not show a wrong winding, so each triangle's facing is worked
        // out from the order of its corners and must agree with them by pointing towards -z.
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var face = Mesh.FaceNormal(mesh.Vertices[mesh.Triangles[t]], mesh.Vertices[mesh.Triangles[t + 1]], mesh.Vertices[mesh.Triangles[t + 2]]);
            Assert.True(face.Z < 0f, $"triangle {t / 3} faces {face}");
        }
    }

    [Fact]
    public void A_body_mesh_and_its_blend_target_from_files_change_shape_with_the_weight()
    {
        using var folder = new DataTestFolder();
        // Shared by the body and its wide form, so the two have matching corners and differ only
        // in x, which runs to 1 in one and to 3 in the other. The odd mesh has three vertices
        // instead of four and cannot be blended with them.
        const string faces = "f 1 2 3\nf 1 3 4\n";
        folder.WriteResource("Meshes/Body.obj", "v -1 0 0\nv 1 0 0\nv 1 2 0\nv -1 2 0\n" + faces);
        folder.WriteResource("Meshes/BodyWide.obj", "v -3 0 0\nv 3 0 0\nv 3 2 0\nv -3 2 0\n" + faces);
        folder.WriteResource("Meshes/Odd.obj", "v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 3\n");
        folder.WriteResource("Body.json", """
            { "name": "Body", "components": [
              { "kind": "MeshRenderer" },
              { "kind": "BlendShapeBody", "fields": { "baseMesh": { "asset": "Meshes/Body" }, "targetMesh": { "asset": "Meshes/BodyWide" }, "weight": 50 } } ] }
            """);
        var body = SceneObject.Instantiate(ResourceFolder.Load<SceneObject>("Body")!).GetComponent<BlendShapeBody>()!;
        // The mesh is fetched once and read again after each change, so a new weight must reshape
        // this very mesh and not replace it. No frame is stepped, so the blend has to take effect
        // as soon as the weight is set.
        var drawn = body.GetComponent<MeshRenderer>()!.Mesh!;
        // Half weight puts the edge at 1 + (3 - 1) * 0.5 = 2.
        Assert.Equal(2f, drawn.Bounds.Max.X, 1e-5f);
        body.Weight = 100f;
        Assert.Equal(3f, drawn.Bounds.Max.X, 1e-5f);
        body.Weight = 0f;
        Assert.Equal(1f, drawn.Bounds.Max.X, 1e-5f);
        // The assignment itself must succeed; it is Apply that refuses the target and names it.
        // The weight is 0 at this point, so the check may not be skipped on the ground that the
        // target adds nothing.
        body.TargetMesh = ResourceFolder.Load<Mesh>("Meshes/Odd");
        var e = Assert.Throws<InvalidOperationException>(() => body.Apply());
        Assert.Contains("Odd", e.Message);
    }

    [Fact]
    public void Primitives_by_name_take_their_parameters_and_one_shape_is_one_shared_mesh()
    {
        var t = SceneFile.ReadTemplate("""
            { "name": "P", "children": [
              { "name": "A", "components": [ { "kind": "MeshRenderer", "fields": { "mesh": { "primitive": "Sphere", "longitudes": 8, "latitudes": 4 } } } ] },
              { "name": "B", "components": [ { "kind": "MeshRenderer", "fields": { "mesh": { "primitive": "Sphere", "latitudes": 4, "longitudes": 8 } } } ] },
              { "name": "C", "components": [ { "kind": "MeshRenderer", "fields": { "mesh": { "primitive": "Sphere" } } } ] } ] }
            """, "P.json");
        var meshes = t.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshRenderer>()!.Mesh!).ToArray();
        // A and B give the same numbers in a different key order, so sharing must go by the values
        // and not by the text. C leaves them out and takes the defaults, which make another mesh.
        Assert.Same(meshes[0], meshes[1]);
        Assert.NotSame(meshes[0], meshes[2]);
        Assert.Equal(MeshPrimitives.Sphere(8, 4).VertexCount, meshes[0].VertexCount);
        var written = SceneFile.WriteTemplate(t);
        // The writer uses one fixed parameter order, also for B, whose file had them the other way
        // round. Reading the result leads back to the same shared mesh.
        Assert.Contains("\"primitive\": \"Sphere\", \"longitudes\": 8, \"latitudes\": 4", written);
        Assert.Same(meshes[0], SceneFile.ReadTemplate(written, "P2.json").Transform.GetChild(0).GetComponent<MeshRenderer>()!.Mesh);
    }

    private const string Controller = """
        {
          "parameters": { "IsJump": false, "IsOnParachte": false },
          "defaultState": "Idle",
          "states": [
            { "name": "Idle", "length": 2, "loop": true },
            { "name": "Leap", "length": 0.5, "pose": "Jump" },
            { "name": "Glide", "length": 1, "loop": true, "pose": "OnParachute" }
          ],
          "transitions": [
            { "from": "Idle", "to": "Leap", "when": { "IsJump": true } },
            { "from": "Leap", "to": "Idle", "when": { "IsJump": false }, "exitTime": 1 },
            { "to": "Glide", "when": { "IsOnParachte": true } }
          ]
        }
        """;

    // The states name their poses; the table only has to know them.
    private static readonly CharacterPoseTable Poses =
        new CharacterPoseTable(new PoseDefinition("Idle")).Define(new PoseDefinition("Jump")).Define(new PoseDefinition("OnParachute"));

    [Fact]
    public void An_animator_controller_file_plays_by_name_and_by_its_transitions()
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("Animators/Flyer.json", Controller);
        folder.WriteResource("Flyer.json", """{ "name": "Flyer", "components": [ { "kind": "Animator", "fields": { "controller": { "asset": "Animators/Flyer" } } } ] }""");
        var animator = SceneObject.Instantiate(ResourceFolder.Load<SceneObject>("Flyer")!).GetComponent<Animator>()!;
        Assert.Same(ResourceFolder.Load<AnimatorController>("Animators/Flyer"), animator.Controller);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Idle lasts 2 seconds, so a quarter of it is 0.5 seconds, reached in 30 steps of 1/60
        // second. The tolerance of 0.02 leaves room for one step more or less.
        folder.Host.Step(30);
        Assert.Equal(0.25f, animator.NormalizedTime, 0.02f);

        animator.SetBool("IsJump", true);
        folder.Host.Step();
        Assert.Equal("Leap", animator.CurrentStateName);
        Assert.Equal("Jump", CharacterPoses.FromAnimator(animator, Poses).Name);
        // The way back has an exit time of 1, a full pass through the 0.5 seconds of Leap. After
        // 10 steps only about 0.17 seconds have gone, so the state holds; 30 more bring it to
        // about 0.67 seconds and past the end.
        animator.SetBool("IsJump", false);
        folder.Host.Step(10);
        Assert.Equal("Leap", animator.CurrentStateName); // waits for its exit time
        folder.Host.Step(30);
        Assert.Equal("Idle", animator.CurrentStateName);

        // Play enters the state by name although its parameter is still false. Glide lasts 1
        // second, so 15 steps again make a quarter.
        animator.Play("Glide");
        folder.Host.Step(15);
        Assert.Equal("Glide", animator.CurrentStateName);
        Assert.Equal(0.25f, animator.NormalizedTime, 0.02f);
        Assert.Equal("OnParachute", CharacterPoses.FromAnimator(animator, Poses).Name);
    }

    [Fact]
    public void A_font_file_loads_for_3d_text_and_a_truncated_one_is_refused()
    {
        using var folder = new DataTestFolder();
        var ttf = File.ReadAllBytes(Path.Combine(DataTestFolder.RepoRoot(), "assets", "Fonts", "DejaVuSans-Bold.ttf"));
        folder.WriteResource("Fonts/Title.ttf", ttf);
        // Half the file keeps a valid beginning, so the reader has to notice the missing data and
        // not just check how the file starts.
        folder.WriteResource("Fonts/Cut.ttf", ttf[..(ttf.Length / 2)]);
        folder.WriteResource("Label.json", """
            { "name": "Label", "components": [ { "kind": "TextMesh3D", "fields": { "text": "x 2", "font": { "asset": "Fonts/Title" }, "size": 0.5 } } ],
              "children": [ { "name": "Ui", "components": [ { "kind": "TextLabel", "fields": { "text": "100", "fontAsset": { "asset": "Fonts/Title" } } } ] } ] }
            """);
        var template = ResourceFolder.Load<SceneObject>("Label")!;
        var text = template.GetComponent<TextMesh3D>()!;
        Assert.Same(ResourceFolder.Load<Font>("Fonts/Title"), text.Font);
        // The 3D text and the UI label name the font through different fields, and both must end
        // up with the one loaded asset.
        Assert.Same(text.Font, template.Transform.GetChild(0).GetComponent<Boardburst.Platform.UI.TextLabel>()!.FontAsset);
        Assert.Equal(ttf.Length, text.Font!.Bytes.Length);
        var e = Assert.Throws<DataFileException>(() => ResourceFolder.Load<Font>("Fonts/Cut"));
        Assert.StartsWith("Resources/Fonts/Cut.ttf: not a readable font", e.Message);
    }

    /// <summary>
    /// "TRUNCATED" and "MILLION" are markers that the test swaps for generated contents; other
    /// contents are written as they stand. Indices in an obj file count from 1, so with three
    /// positions 0 is as wrong as 4, and 1e39 is beyond the float range of about 3.4e38. The
    /// Controller rows use Replace, which returns the text unchanged when nothing matches: the file
    /// would then load and the expected exception would not come, so the rows must be kept in step
    /// with that text.
    /// </summary>
    public static TheoryData<string, string, string, string> BadInputs => new()
    {
        // The file written, its contents, what is loaded (path and kind), and the expected message start.
        { "Materials/M.json", """{ "color": "#FFFFFF", "texture": { "asset": "Textures/Missing" } }""", "Materials/M:Material",
            "Resources/Materials/M.json, line 1: dangling reference in the material.texture: there is no asset \"Textures/Missing\" of kind Texture" },
        { "Materials/M.json", "{ \"colour\": \"#FFFFFF\" }", "Materials/M:Material", "Resources/Materials/M.json, line 1: unknown field \"colour\" in the material" },
        { "R.json", """{ "name": "R", "components": [ { "kind": "MeshRenderer", "fields": { "sharedMaterial": { "asset": "Materials/Missing" } } } ] }""", "R:SceneObject",
            "Resources/R.json, line 1: dangling reference in the field \"sharedMaterial\" of \"MeshRenderer\": there is no asset \"Materials/Missing\" of kind Material" },
        { "R.json", """{ "name": "R", "components": [ { "kind": "MeshRenderer", "fields": { "mesh": { "asset": "Meshes/Missing" } } } ] }""", "R:SceneObject",
            "Resources/R.json, line 1: dangling reference in the field \"mesh\" of \"MeshRenderer\": there is no asset \"Meshes/Missing\" of kind Mesh" },
        { "R.json", """{ "name": "R", "components": [ { "kind": "MeshRenderer", "fields": { "mesh": { "primitive": "Donut" } } } ] }""", "R:SceneObject",
            "Resources/R.json, line 1: the field \"mesh\" of \"MeshRenderer\": unknown primitive the string \"Donut\"" },
        { "R.json", """{ "name": "R", "components": [ { "kind": "MeshRenderer", "fields": { "mesh": { "primitive": "Sphere", "longitudes": 2 } } } ] }""", "R:SceneObject",
            "Resources/R.json, line 1: the field \"mesh\" of \"MeshRenderer\": expected a whole number from 3 to 256 for \"longitudes\"" },
        { "R.json", """{ "name": "R", "components": [ { "kind": "TextMesh3D", "fields": { "font": { "asset": "Fonts/Missing" } } } ] }""", "R:SceneObject",
            "Resources/R.json, line 1: dangling reference in the field \"font\" of \"TextMesh3D\": there is no asset \"Fonts/Missing\" of kind Font" },
        { "R.json", """{ "name": "R", "components": [ { "kind": "TextLabel", "fields": { "fontAsset": { "asset": "Fonts/Missing" } } } ] }""", "R:SceneObject",
            "Resources/R.json, line 1: dangling reference in the field \"fontAsset\" of \"TextLabel\": there is no asset \"Fonts/Missing\" of kind Font" },
        { "R.json", """{ "name": "R", "components": [ { "kind": "Animator", "fields": { "controller": { "asset": "Animators/Missing" } } } ] }""", "R:SceneObject",
            "Resources/R.json, line 1: dangling reference in the field \"controller\" of \"Animator\": there is no asset \"Animators/Missing\" of kind AnimatorController" },
        { "Textures/T.png", "not a png at all", "Textures/T:Texture", "Resources/Textures/T.png: not a readable PNG image: not a PNG file (bad signature)." },
        { "Textures/T.png", "TRUNCATED", "Textures/T:Texture", "Resources/Textures/T.png: not a readable PNG image: " },
        { "Textures/T.json", """{ "image": { "asset": "Textures/T" } }""", "Textures/T:Texture", "Resources/Textures/T.json: the asset \"Textures/T\" refers to itself" },
        { "Meshes/M.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 4\n", "Meshes/M:Mesh", "Resources/Meshes/M.obj, line 4: the index 4 is outside the 3 positions read so far" },
        { "Meshes/M.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 0\n", "Meshes/M:Mesh", "Resources/Meshes/M.obj, line 4: the index 0 is outside the 3 positions read so far" },
        { "Meshes/M.obj", "v 0 0 0\nv 1 nan 0\nv 0 1 0\nf 1 2 3\n", "Meshes/M:Mesh", "Resources/Meshes/M.obj, line 2: expected a finite number, found \"nan\"" },
        { "Meshes/M.obj", "v 0 0 0\nv 1 1e39 0\nv 0 1 0\nf 1 2 3\n", "Meshes/M:Mesh", "Resources/Meshes/M.obj, line 2: expected a finite number, found \"1e39\"" },
        { "Meshes/M.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/5 2 3\n", "Meshes/M:Mesh", "Resources/Meshes/M.obj, line 4: the index 5 is outside the 0 texture coordinates read so far" },
        { "Meshes/M.obj", "MILLION", "Meshes/M:Mesh", "Resources/Meshes/M.obj, line 200004: the mesh has more than 200000 triangles" },
        { "Meshes/M.obj", "v 0 0 0\n", "Meshes/M:Mesh", "Resources/Meshes/M.obj: the mesh has no faces" },
        { "Meshes/M.obj", "{ \"name\": \"not a mesh\" }", "Meshes/M:Mesh", "Resources/Meshes/M.obj, line 1: unknown statement \"{\"" },
        { "A/C.json", Controller.Replace("\"to\": \"Glide\"", "\"to\": \"Glid\""), "A/C:AnimatorController",
            "Resources/A/C.json, line 12: the transition enters the state \"Glid\", which is not among the states (\"Idle\", \"Leap\", \"Glide\")" },
        { "A/C.json", Controller.Replace("\"from\": \"Leap\"", "\"from\": \"Jump\""), "A/C:AnimatorController",
            "Resources/A/C.json, line 11: the transition leaves the state \"Jump\", which is not among the states" },
        { "A/C.json", Controller.Replace("{ \"IsOnParachte\": true }", "{ \"IsOnParachute\": true }"), "A/C:AnimatorController",
            "Resources/A/C.json, line 12: the transition tests the parameter \"IsOnParachute\", which is not among the parameters (\"IsJump\", \"IsOnParachte\")" },
        { "A/C.json", Controller.Replace("\"pose\": \"Jump\"", "\"pose\": \"\""), "A/C:AnimatorController",
            "Resources/A/C.json, line 6: the pose of the state \"Leap\" is empty" },
        { "A/C.json", Controller.Replace("\"pose\": \"Jump\"", "\"pose\": 3"), "A/C:AnimatorController",
            "Resources/A/C.json, line 6: expected a string for the pose of the state \"Leap\", found" },
        { "A/C.json", Controller.Replace("\"defaultState\": \"Idle\"", "\"defaultState\": \"Rest\""), "A/C:AnimatorController",
            "Resources/A/C.json, line 3: the default state \"Rest\" is not among the states" },
        { "A/C.json", Controller.Replace("\"length\": 2", "\"length\": 0"), "A/C:AnimatorController",
            "Resources/A/C.json, line 5: the length of the state \"Idle\" must be a positive number of seconds" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_asset_files_fail_with_one_clear_error_and_leave_what_is_loaded_alone(string file, string contents, string load, string expected)
    {
        using var folder = new DataTestFolder();
        WriteBoardAssets(folder);
        var board = ResourceFolder.Load<SceneObject>("Board")!;
        var material = ResourceFolder.Load<Material>("Materials/Board")!;
        // Counted after the good board and material are in, so a difference at the end can only
        // come from the failed loads.
        var loaded = ResourceFolder.LoadedCount;

        var full = Path.Combine(folder.ResourcesPath, file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (contents == "TRUNCATED")
        {
            // The last 30 bytes hold the 12-byte end chunk and the tail of the data before it. The
            // signature survives, so this row gets past the signature check that the "not a png"
            // row fails.
            var png = PngFile.Solid(16, 16, new byte[] { 1, 2, 3, 255 });
            File.WriteAllBytes(full, png[..(png.Length - 30)]);
        }
        else if (contents == "MILLION")
        {
            using var w = new StreamWriter(full);
            w.Write("v 0 0 0\nv 1 0 0\nv 0 1 0\n");
            for (var i = 0; i < 1_000_000; i++) w.Write("f 1 2 3\n");
        }
        else
        {
            File.WriteAllText(full, contents);
        }
        // The part before the colon is the path and the part after it the kind. A kind not listed
        // here is loaded as a SceneObject, so a row with a new kind needs its own arm.
        var (path, kind) = (load.Split(':')[0], load.Split(':')[1] switch
        {
            "Material" => typeof(Material),
            "Texture" => typeof(Texture),
            "Mesh" => typeof(Mesh),
            "AnimatorController" => typeof(AnimatorController),
            _ => typeof(SceneObject),
        });
        var e = Assert.Throws<DataFileException>(() => ResourceFolder.Load(path, kind));
        // Only the start is compared, so a row can leave the end open, as the truncated picture
        // does with the reason given by the PNG reader.
        Assert.StartsWith(expected, e.Message);
        // Asking again reads the file again and fails the same way: nothing half-made was kept.
        Assert.Equal(e.Message, Assert.Throws<DataFileException>(() => ResourceFolder.Load(path, kind)).Message);
        // The failed loads may not add an entry or drop one. The checks after it make sure that
        // the good assets are still the same objects and that the colour was not touched.
        Assert.Equal(loaded, ResourceFolder.LoadedCount);
        Assert.Same(board, ResourceFolder.Load<SceneObject>("Board"));
        Assert.Same(material, ResourceFolder.Load<Material>("Materials/Board"));
        Assert.Equal(Color.ParseHex("#3FA9F5"), material.Color);
    }
}
