/*
 * Loads the examples printed in the data format page and compares the results with what the page
 * says. Example cuts a named block out of the Markdown, and the tests either write it into a
 * DataTestFolder and load it by resource name, or hand the text straight to a parser. The expected
 * numbers and names are fixed in the asserts, so a change to an example in the page needs the
 * matching change here. The nested component types exist to receive the fields that the examples
 * set.
 */
using System.Text.RegularExpressions;
using System.Numerics;
using Boardburst.Platform.Animation;
using Boardburst.Platform.Data;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Testing;
using Boardburst.Platform.Resources;

namespace Boardburst.Platform.Tests.Data;

/// <summary>The worked examples in docs/data-format.md load as described, so the page stays true.</summary>
public sealed partial class DocExampleTests
{
    public enum BurstStyle
    {
        Pop,
        Shatter,
    }

    /// <summary>
    /// Takes the three kinds of reference a field can hold here: a transform, a component on
    /// another object, and a template loaded from Resources.
    /// </summary>
    public sealed class DocBurster : BehaviourComponent
    {
        public float force;
        public float radius;
        public Color tint;
        public BurstStyle style;
        public Transform? pieces;
        public DocCoinDrop? firstPiece;
        public SceneObject? coinTemplate;
    }

    public sealed class DocCoinDrop : Component
    {
        public int coins;
        public float[] delays = Array.Empty<float>();
    }

    private static string Example(string which)
    {
        var doc = File.ReadAllText(Path.Combine(DataTestFolder.RepoRoot(), "docs", "data-format.md"));
        // Group 1 is the name in the marker comment and group 2 the body of the block. Single
        // throws when the page has no block of that name, or two, so a renamed or doubled example
        // fails the test.
        return ExampleBlock().Matches(doc).Single(m => m.Groups[1].Value == which).Groups[2].Value;
    }

    [Fact]
    public void The_worked_examples_load_as_the_page_describes()
    {
        using var folder = new DataTestFolder();
        // Ties the page's kind names to these classes, whose own names differ. This has to come
        // before the first load of a file that uses the kinds.
        ComponentKinds.Register<DocBurster>("Burster");
        ComponentKinds.Register<DocCoinDrop>("CoinDrop");
        // The template's burster refers to this coin, so the file must be there before ExploBoard
        // is loaded.
        folder.WriteResource("BoardCoin.json", """{"name": "BoardCoin"}""");
        folder.WriteResource("ExploBoard.json", Example("template"));

        var board = ResourceFolder.Load<SceneObject>("ExploBoard")!;
        var burster = board.GetComponent<DocBurster>()!;
        Assert.Equal(8, board.Layer);
        Assert.Equal("Board", board.Tag);
        Assert.Equal(45f, board.Transform.LocalEulerAngles.Y, 1e-3f);
        Assert.Equal(350f, burster.force);
        Assert.Equal(Color.ParseHex("#3FA9F5"), burster.tint);
        Assert.Equal(BurstStyle.Shatter, burster.style);
        Assert.Same(board.Transform.Find("Pieces"), burster.pieces);
        // The field is typed as a component, so the reference has to end at the DocCoinDrop on the
        // second child of Pieces, not at the child object.
        Assert.Same(board.Transform.Find("Pieces")!.GetChild(1).GetComponent<DocCoinDrop>(), burster.firstPiece);
        Assert.Equal(3, burster.firstPiece!.coins);
        // Same instance, not an equal copy: a reference inside a file and a direct load by path
        // must share one loaded template.
        Assert.Same(ResourceFolder.Load<SceneObject>("BoardCoin"), burster.coinTemplate);
        // Pieces is switched off in the example, and yet Find and the references above still reach
        // it.
        Assert.False(burster.pieces!.SceneObject.ActiveSelf);

        folder.WriteScene("Level1", Example("scene"));
        var scene = SceneFolder.Load("Level1");
        Assert.Equal(new[] { "GameManager", "Tower" }, scene.Roots.Select(r => r.Name));
        // The reference runs from the first root to a child of the second, so it has to resolve
        // across roots, to one that comes later in the scene.
        Assert.Same(scene.Roots[1].Transform.GetChild(0), scene.Roots[0].GetComponent<DocBurster>()!.pieces);
    }

    [Fact]
    public void The_asset_file_examples_load_as_the_page_describes()
    {
        using var folder = new DataTestFolder();
        // The files below refer to one another (the material's texture is the Floor described
        // here), so they are written before the first load.
        folder.WriteResource("Textures/FloorPixels.png", PngFile.Solid(2, 2, new byte[] { 90, 200, 120, 255 }));
        folder.WriteResource("Textures/Floor.json", Example("texture"));
        folder.WriteResource("Materials/Board.json", Example("material"));
        folder.WriteResource("Meshes/Gem.obj", Example("mesh"));
        // The wide target: the same corners, the base ring pushed out.
        folder.WriteResource("Meshes/GemWide.obj", Example("mesh").Replace("-0.5 0", "-1 0").Replace("0.5 0", "1 0"));
        // The blend example goes with the two meshes above. GemWide has the base ring at 1 where
        // Gem has it at 0.5, which gives the bounds check further down its numbers.
        folder.WriteResource("Jumper.json", Example("blend"));
        folder.WriteResource("Animators/Flyer.json", Example("controller"));
        folder.WriteResource("Fonts/Title.ttf", File.ReadAllBytes(Path.Combine(DataTestFolder.RepoRoot(), "assets", "Fonts", "DejaVuSans-Bold.ttf")));
        folder.WriteResource("Effects/Fireworks.json", Example("effects"));

        var floor = ResourceFolder.Load<Texture>("Textures/Floor")!;
        Assert.Equal((TextureFilter.Trilinear, TextureWrap.Repeat), (floor.Filter, floor.Wrap));
        var board = ResourceFolder.Load<Material>("Materials/Board")!;
        // The material holds the very texture loaded above, so loading by path and loading by
        // reference meet in one object.
        Assert.Same(floor, board.Texture);
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(4, 4), true, false), (board.TextureOffset, board.TextureScale, board.Lit, board.Transparent));

        var gem = ResourceFolder.Load<Mesh>("Meshes/Gem")!;
        Assert.Equal(8, gem.TriangleCount);
        Assert.Equal((-0.6f, 1f), (gem.Bounds.Min.Y, gem.Bounds.Max.Y));
        // The apex keeps its colour; corners without one are white.
        Assert.Contains(new Color(1f, 0.85f, 0.3f), gem.Colors);
        Assert.Contains(Color.White, gem.Colors);

        var jumper = SceneObject.Instantiate(ResourceFolder.Load<SceneObject>("Jumper")!);
        var body = jumper.GetComponent<BlendShapeBody>()!;
        Assert.Equal(40f, body.Weight);
        // A weight of 40 moves the ring 40 percent of the way from 0.5 to 1: 0.5 + 0.4 * 0.5 =
        // 0.7. The blended mesh must also have its bounds worked out again, or they would still
        // say 0.5.
        Assert.Equal(0.5f + 0.4f * 0.5f, jumper.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Max.X, 1e-5f);

        var flyer = ResourceFolder.Load<AnimatorController>("Animators/Flyer")!;
        Assert.Equal(new[] { "Idle", "Jump", "Parachute" }, flyer.States.Select(s => s.Name));
        Assert.Equal("Idle", flyer.DefaultState!.Name);
        Assert.Equal("OnParachute", flyer.FindState("Parachute")!.Pose);
        Assert.Equal(3, flyer.Transitions.Count);
        // From is null when a transition names no source state, so code that walks the transitions
        // must allow for that.
        Assert.Null(flyer.Transitions[2].From);
        Assert.Equal(1f, flyer.Transitions[1].ExitTime);

        var fireworks = SceneObject.Instantiate(ResourceFolder.Load<SceneObject>("Effects/Fireworks")!);
        var label = fireworks.Transform.Find("Label")!.GetComponent<TextMesh3D>()!;
        Assert.Equal(("x2", 0.8f), (label.Text, label.Size));
        Assert.Same(ResourceFolder.Load<Font>("Fonts/Title"), label.Font);
        var burst = fireworks.Transform.Find("Burst")!.GetComponent<ParticleBurst>()!;
        // No frame is stepped after Instantiate, so the 60 particles must be alive from creation
        // alone.
        Assert.Equal(60, burst.AliveCount);
        Assert.Equal(Color.ParseHex("#FFD23F00"), burst.EndColor);
        var trail = fireworks.Transform.Find("Trail")!.GetComponent<LineStrip>()!;
        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(new Vector3(0, 1.5f, 0), trail.WorldPosition(1));
    }

    [Fact]
    public void The_pose_table_example_reads_as_the_page_describes()
    {
        var poses = CharacterPoseTable.Parse(System.Text.Encoding.UTF8.GetBytes(Example("poses")), "Poses.json");
        // PoseOf may answer with a pose of another name: "Dive" gives Idle, and "parachute" gives
        // OnParachute.
        Assert.Equal(("Idle", "Limp", "OnParachute"), (poses.PoseOf("Dive"), poses.Limp, poses.PoseOf("parachute")));
        Assert.Equal(12f + 3f, poses.Evaluate("Idle", 0.25f).LeftShoulder, 1e-4f);
        Assert.Equal(10f + 5f, poses.Evaluate("OnParachute", 0.25f).LeftHip, 1e-4f); // the flutter is at a zero there
        Assert.Equal((12f, 40f, 0f, -0.1f), (poses.LimpPose.Body, poses.LimpPose.Head, poses.LimpPose.LeftKnee, poses.LimpPose.Rise));
    }

    [Fact]
    public void The_camera_and_project_settings_examples_load_as_the_page_describes()
    {
        using var engine = new EngineFixture();
        // The text goes straight to the reader and the file name serves as a label, so nothing is
        // written under Resources/ here.
        var rig = SceneObject.Instantiate(SceneFile.ReadTemplate(Example("cameras"), "Cameras.json"));
        var main = rig.Transform.Find("Main Camera")!.SceneObject.GetComponent<Camera>()!;
        var eff = rig.Transform.Find("EffCamera")!.SceneObject.GetComponent<Camera>()!;
        // The two cameras split the layers: main shows 8 but not 9, and EffCamera shows 9 but not
        // 0. The particle object checked below sits on layer 9, so of these two only EffCamera
        // draws it.
        Assert.Equal((65f, false, true, Color.ParseHex("#5FB6F0")), (main.FieldOfView, main.Shows(9), main.Shows(8), main.Background));
        Assert.Equal((1f, CameraClearFlags.DepthOnly, true, false), (eff.Depth, eff.ClearFlags, eff.Shows(9), eff.Shows(0)));
        Assert.Equal(9, eff.Transform.GetChild(0).SceneObject.Layer);
        Assert.NotNull(eff.Transform.GetChild(0).SceneObject.GetComponent<ParticleBurst>());

        var names = Settings.TagsAndLayers.Parse(System.Text.Encoding.UTF8.GetBytes(Example("layers")), "TagsAndLayers.json");
        Assert.Equal((11, 14), (names.NameToLayer("Board"), names.NameToLayer("Fragment")));
        // The layer names must be parsed first, because the physics reader takes them as an
        // argument. With Board at 11 and Fragment at 14, Collides(14, 11) asks about that pair.
        var physics = Settings.PhysicsSettings.Parse(System.Text.Encoding.UTF8.GetBytes(Example("physics")), "Physics.json", names);
        Assert.Equal((false, false, true), (physics.Collides(14, 11), physics.Collides(13, 14), physics.Collides(11, 13)));
        Assert.Equal(0.02f, physics.FixedStep);
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy .*? stops at the first closing fence,
    /// so one match can't swallow the next example. The opening fence must be tagged json or obj
    /// and be followed at once by a line feed.
    /// </summary>
    [GeneratedRegex(@"<!-- example: (\w+) -->\s*```(?:json|obj)\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex ExampleBlock();
}
