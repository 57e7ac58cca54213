/*
 * Checks how settings files on disk reach the running engine: gravity, fixed step, layer matrix,
 * tags and layer names. A test writes its files into a temporary data folder first and then starts
 * a headless host on it, because the files are read during the start. The results are read back
 * through static state such as PhysicsWorld, FrameTime and ProjectSettings, so a host has to be
 * shut down before the next test looks at the defaults. Broken files must make the start itself
 * throw and leave that static state at its defaults.
 */
using System.Numerics;
using System.Text;
using Boardburst.Platform.Data;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Physics;
using Boardburst.Platform.Settings;

namespace Boardburst.Platform.Tests.Physics;

/// <summary>The project settings files: the physics settings and the tags-and-layers list, read when the engine starts.</summary>
public sealed class ProjectSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own empty
    /// folder and no file carries over to the next.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("bb-settings").FullName;

    public void Dispose()
    {
        // The engine stops before its data folder is deleted. This also runs after tests that
        // disposed their host themselves or whose start threw.
        Engine.Shutdown();
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing a test that passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private void Write(string name, string text)
    {
        // Creating a folder that exists does nothing, so a test can write both settings files in
        // turn.
        var folder = Path.Combine(_data, ProjectSettings.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name), text);
    }

    /// <summary>
    /// Sets no fixed step in the options, which lets the file's value or the default show through.
    /// The caller disposes the host; its persistent data lies inside the temporary folder and goes
    /// with it.
    /// </summary>
    private HeadlessHost Start() =>
        new(new EngineOptions { DataPath = _data, PersistentDataPath = Path.Combine(_data, "persistent"), LogToFile = false });

    /// <summary>
    /// Layer 9 is left out on purpose of the lookup tests, and layer 0 has no entry although it
    /// still answers to a name.
    /// </summary>
    private const string Layers = """
        {
          "tags": ["Board", "CursorTag"],
          "layers": { "8": "Fail", "11": "Board", "13": "Coin", "14": "Fragment" }
        }
        """;

    [Fact]
    public void The_engine_starts_with_the_files_gravity_fixed_step_matrix_and_names_and_forgets_them_when_it_stops()
    {
        // The physics text below refers to layers by name, and those names resolve only through
        // this file.
        Write(TagsAndLayers.FileName, Layers);
        // The comment and the trailing comma are part of the test, as the reader has to accept
        // both. The pairs mix names with numbers, and [5, 5] keeps a layer apart from itself.
        Write(PhysicsSettings.FileName, """
            {
              // fragments fly through the boards and the coins
              "gravity": [0, -20, 0],
              "fixedStep": 0.01,
              "ignoreCollisions": [["Fragment", "Board"], [14, "Coin"], [5, 5]],
            }
            """);
        using (Start())
        {
            Assert.Equal(new Vector3(0, -20, 0), PhysicsWorld.Gravity);
            Assert.Equal(0.01f, FrameTime.FixedDeltaTime);
            // The file gives this pair as Fragment, Board (14, 11); asking in the other order
            // shows that one entry covers both directions.
            Assert.False(PhysicsWorld.GetLayerCollision(11, 14));
            Assert.False(PhysicsWorld.GetLayerCollision(13, 14));
            Assert.False(PhysicsWorld.GetLayerCollision(5, 5));
            Assert.True(PhysicsWorld.GetLayerCollision(11, 13));
            Assert.True(PhysicsWorld.GetLayerCollision(14, 14));
            var names = ProjectSettings.TagsAndLayers;
            // The two built-in tags come first, followed by the file's tags in their order.
            Assert.Equal(new[] { "Untagged", "MainCamera", "Board", "CursorTag" }, names.Tags);
            // An unnamed layer such as 9 gives an empty string, not null or an exception.
            Assert.Equal((14, "Fail", "Default", ""), (names.NameToLayer("Fragment"), names.LayerToName(8), names.LayerToName(0), names.LayerToName(9)));
            Assert.Equal((1 << 11) | (1 << 13), names.Mask("Board", "Coin"));
            // A set bit means the two layers meet, so layer 14 has every bit set except 11 and 13:
            // ~(2048 + 8192) = -10241.
            Assert.Equal(~((1 << 11) | (1 << 13)), ProjectSettings.Physics.CollisionMask(14));
            // Data files may name an object's layer.
            var piece = SceneFile.ReadTemplate("""{ "name": "Piece", "layer": "Fragment", "children": [ { "name": "Plate", "layer": 11 } ] }""", "Piece.json");
            Assert.Equal((14, 11), (piece.Layer, piece.Transform.GetChild(0).SceneObject.Layer));
        }
        // Options name their own fixed step over the file's.
        using (new HeadlessHost(new EngineOptions { DataPath = _data, PersistentDataPath = Path.Combine(_data, "p"), LogToFile = false, FixedDeltaTime = 0.05f }))
            Assert.Equal(0.05f, FrameTime.FixedDeltaTime);
        // Both hosts are disposed by now, so these read what remains in the static world after a
        // stop.
        Assert.Equal(PhysicsWorld.DefaultGravity, PhysicsWorld.Gravity);
        Assert.True(PhysicsWorld.GetLayerCollision(11, 14));
    }

    [Fact]
    public void Without_settings_files_every_layer_collides_under_the_usual_gravity()
    {
        using var host = Start();
        Assert.Equal(PhysicsWorld.DefaultGravity, PhysicsWorld.Gravity);
        Assert.Equal(PhysicsSettings.DefaultFixedStep, FrameTime.FixedDeltaTime);
        // -1 has all 32 bits set, meaning that the layer meets every layer, itself included.
        for (var a = 0; a < 32; a++)
            Assert.Equal(-1, ProjectSettings.Physics.CollisionMask(a));
    }

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { PhysicsSettings.FileName, "{\n \"ignoreCollisions\": [[11, 32]]\n}", "ProjectSettings/Physics.json, line 2: the layer 32 in the pair 1 of \"ignoreCollisions\" is outside 0 to 31" },
        { PhysicsSettings.FileName, "{\n \"ignoreCollisions\": [\n  [0, 1],\n  [-1, 3]\n ]\n}", "ProjectSettings/Physics.json, line 4: the layer -1 in the pair 2 of \"ignoreCollisions\" is outside 0 to 31" },
        { PhysicsSettings.FileName, "{ \"ignoreCollisions\": [[11, \"Fragmnet\"]] }", "ProjectSettings/Physics.json, line 1: unknown layer \"Fragmnet\" in the pair 1 of \"ignoreCollisions\"; the named layers are 0 \"Default\", 8 \"Fail\", 11 \"Board\", 13 \"Coin\", 14 \"Fragment\"" },
        { PhysicsSettings.FileName, "{ \"ignoreCollisions\": [[11, 12, 13]] }", "ProjectSettings/Physics.json, line 1: expected a pair of layers [a, b] as the pair 1 of \"ignoreCollisions\", found a list of 3 values" },
        { PhysicsSettings.FileName, "{ \"ignoreCollisions\": [[1.5, 2]] }", "ProjectSettings/Physics.json, line 1: expected a layer (a whole number 0 to 31 or a layer name) in the pair 1 of \"ignoreCollisions\", found the number 1.5" },
        { PhysicsSettings.FileName, "{\n\n \"gravty\": [0, -9, 0] }", "ProjectSettings/Physics.json, line 3: unknown field \"gravty\" in the settings; did you mean \"gravity\"?" },
        { PhysicsSettings.FileName, "{ \"gravity\": [0, -9] }", "ProjectSettings/Physics.json, line 1: expected a vector [x, y, z] for \"gravity\", found a list of 2 values" },
        { PhysicsSettings.FileName, "{ \"fixedStep\": 0 }", "ProjectSettings/Physics.json, line 1: the fixed step must lie between 0.001 and 1 second, found 0" },
        { PhysicsSettings.FileName, "{ \"fixedStep\": 0.02, \"fixedStep\": 0.01 }", "ProjectSettings/Physics.json, line 1: the field \"fixedStep\" is given twice in one object" },
        { PhysicsSettings.FileName, "[1, 2]", "ProjectSettings/Physics.json, line 1: expected an object, found a list" },
        { PhysicsSettings.FileName, "{ \"gravity\": [0, -9, 0 }", "ProjectSettings/Physics.json, line 1: malformed JSON" },
        { TagsAndLayers.FileName, "{ \"layers\": { \"40\": \"Far\" } }", "ProjectSettings/TagsAndLayers.json, line 1: the layer 40 is outside 0 to 31" },
        { TagsAndLayers.FileName, "{ \"layers\": { \"8\": \"A\", \"9\": \"A\" } }", "ProjectSettings/TagsAndLayers.json, line 1: the name \"A\" is already layer 8's" },
        { TagsAndLayers.FileName, "{ \"layers\": { \"x\": \"A\" } }", "ProjectSettings/TagsAndLayers.json, line 1: expected a layer number 0 to 31 as the key, found \"x\"" },
        { TagsAndLayers.FileName, "{\n \"tags\": [\"A\",\n \"A\"] }", "ProjectSettings/TagsAndLayers.json, line 3: the tag \"A\" is listed twice" },
        { TagsAndLayers.FileName, "{ \"tags\": [\"\"] }", "ProjectSettings/TagsAndLayers.json, line 1: a tag may not be empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_settings_file_is_one_error_naming_the_file_and_line_and_the_engine_does_not_start(string file, string text, string message)
    {
        // Physics rows get a valid names file, which the unknown-layer row needs because its
        // message lists those names. Rows that break the names file write only their own text.
        if (file != TagsAndLayers.FileName) Write(TagsAndLayers.FileName, Layers);
        Write(file, text);
        // A run before keeps its settings untouched until the start that fails.
        var e = Assert.Throws<DataFileException>(() => Start());
        // Only the beginning is compared, so a message may go on with further detail.
        Assert.StartsWith(message, e.Message);
        Assert.False(Engine.IsRunning);
        Assert.True(PhysicsWorld.GetLayerCollision(11, 14));
        Assert.Equal(PhysicsWorld.DefaultGravity, PhysicsWorld.Gravity);
    }

    [Fact]
    public void A_settings_file_read_on_its_own_changes_nothing_when_broken()
    {
        using var host = Start();
        // Differs from the default on purpose, so that a reset of the matrix would show as well as
        // a partly applied file.
        PhysicsWorld.SetLayerCollision(3, 4, false);
        // Layer 3 is valid and 99 is not, so the parser meets a usable value before the one it
        // rejects.
        Assert.Throws<DataFileException>(() => PhysicsSettings.Parse(Encoding.UTF8.GetBytes("{ \"ignoreCollisions\": [[3, 99]] }"), "x.json"));
        Assert.False(PhysicsWorld.GetLayerCollision(3, 4));
        Assert.True(PhysicsWorld.GetLayerCollision(3, 5));
        // 32 is the first number past the last layer. Mistakes made in code raise argument
        // exceptions, not DataFileException, and Assert.Throws accepts only the exact type named.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsWorld.SetLayerCollision(3, 32, false));
        // An unknown name throws instead of yielding an empty mask that would silently match
        // nothing.
        Assert.Throws<ArgumentException>(() => ProjectSettings.TagsAndLayers.Mask("Nowhere"));
    }
}
