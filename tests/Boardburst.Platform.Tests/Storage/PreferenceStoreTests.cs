/*
 * Checks the static PreferenceStore through a headless engine: typed keys, refused calls, the JSON
 * on disk, and when a change reaches that file. StartHost opens the store on the test's temp
 * folder, so starting twice in one test plays a restart over the same file. StoreFile.ReadInt
 * looks at the disk itself, which shows whether a write has happened yet. Changes made between
 * frames can be checked straight away; those made inside a frame need Step and then WaitForWriter.
 * The nested components make changes during a frame or while the engine stops.
 */
using System.Text.Json;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // The engine stops before the folder goes, because stopping can still write the store file
        // into it.
        Engine.Shutdown();
        _folder.Dispose();
    }

    private HeadlessHost StartHost() => new(new EngineOptions { PersistentDataPath = _folder.Path, LogToFile = false });

    [Fact]
    public void Keys_hold_one_typed_value_each_and_fall_back_to_the_default()
    {
        using var host = StartHost();
        Assert.Equal(Path.Combine(_folder.Path, PreferenceStore.FileName), PreferenceStore.FilePath);
        Assert.Equal(7, PreferenceStore.GetInt("coins", 7));
        Assert.Equal(0.25f, PreferenceStore.GetFloat("volume", 0.25f));
        // The two reads above must not have stored their defaults.
        Assert.False(PreferenceStore.HasKey("coins"));

        PreferenceStore.SetInt("coins", 120);
        PreferenceStore.SetFloat("volume", 0.75f);
        Assert.Equal(120, PreferenceStore.GetInt("coins", 7));
        Assert.Equal(0.75f, PreferenceStore.GetFloat("volume"));
        Assert.True(PreferenceStore.HasKey("coins"));
        Assert.True(PreferenceStore.HasKey("volume"));
        // Keys are case-sensitive.
        Assert.False(PreferenceStore.HasKey("Coins"));

        // Reading with the other type is a miss; writing with the other type replaces.
        Assert.Equal(-1f, PreferenceStore.GetFloat("coins", -1f));
        Assert.Equal(-1, PreferenceStore.GetInt("volume", -1));
        PreferenceStore.SetFloat("coins", 2.5f);
        // The int 120 is gone, not just hidden behind the float: a key has one value of one type.
        Assert.Equal(-1, PreferenceStore.GetInt("coins", -1));
        Assert.Equal(2.5f, PreferenceStore.GetFloat("coins"));

        PreferenceStore.DeleteKey("coins");
        // Deleting a key that was never set passes quietly.
        PreferenceStore.DeleteKey("never-set");
        Assert.False(PreferenceStore.HasKey("coins"));
        Assert.Equal(3f, PreferenceStore.GetFloat("coins", 3f));
        Assert.True(PreferenceStore.HasKey("volume"));

        // With the float "volume" still there, DeleteAll has a key of each type to remove.
        PreferenceStore.SetInt("level", 4);
        PreferenceStore.DeleteAll();
        Assert.False(PreferenceStore.HasKey("volume"));
        Assert.False(PreferenceStore.HasKey("level"));
    }

    /// <summary>
    /// The delegates touch the store only when a test runs them, so the same table serves with and
    /// without a running engine. The names are there for failure messages.
    /// </summary>
    public static TheoryData<string, Action<string>> KeyedCalls => new()
    {
        { "GetInt", k => PreferenceStore.GetInt(k) },
        { "GetFloat", k => PreferenceStore.GetFloat(k) },
        { "SetInt", k => PreferenceStore.SetInt(k, 1) },
        { "SetFloat", k => PreferenceStore.SetFloat(k, 1f) },
        { "HasKey", k => PreferenceStore.HasKey(k) },
        { "DeleteKey", PreferenceStore.DeleteKey },
    };

    [Theory]
    [MemberData(nameof(KeyedCalls))]
    public void A_null_or_empty_key_is_refused(string name, Action<string> call)
    {
        using var host = StartHost();
        // Assert.Throws wants the exact type, so an ArgumentNullException for the null key would
        // fail here.
        Assert.Throws<ArgumentException>(() => call(null!));
        Assert.Throws<ArgumentException>(() => call(""));
        Assert.False(File.Exists(PreferenceStore.FilePath), name + " wrote a file for a refused key");
    }

    [Theory]
    [MemberData(nameof(KeyedCalls))]
    public void Without_a_running_engine_the_store_refuses_instead_of_losing_values(string name, Action<string> call)
    {
        // Starting and stopping once tests a store that has been closed, not one that was never
        // opened.
        using (StartHost()) { }
        Assert.Null(PreferenceStore.FilePath);
        var e = Assert.Throws<InvalidOperationException>(() => call("k"));
        Assert.Contains("not open", e.Message);
        // FilePath is null by now, so the path is built from the folder.
        Assert.False(File.Exists(_folder.File(PreferenceStore.FileName)), name);
    }

    [Fact]
    public void Values_survive_a_restart_bit_for_bit()
    {
        // Values that a careless text form would change: the smallest steps around zero, both
        // limits, 2^24 (16777216), where floats stop holding every whole number, the two zeros,
        // and NaN and the infinities, which JSON has no number for.
        float[] floats =
        [
            0.1f, 1f / 3f, -2.75f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 16777216f,
            1.17549435e-38f, -0f, 0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 123456.79f,
        ];
        using (StartHost())
        {
            for (var i = 0; i < floats.Length; i++) PreferenceStore.SetFloat("f" + i, floats[i]);
            PreferenceStore.SetInt("min", int.MinValue);
            PreferenceStore.SetInt("max", int.MaxValue);
            PreferenceStore.SetInt("zero", 0);
            // Set and then deleted, so the restart shows that deletions are kept too.
            PreferenceStore.SetInt("gone", 5);
            PreferenceStore.DeleteKey("gone");
            PreferenceStore.SetInt("key with \"quotes\", ünïcode and \\ slashes", 9);
        }

        using (StartHost())
        {
            // Bits are compared because -0f equals 0f as a number, which would hide a lost sign.
            // The default 99f is not in the list, so a missing key cannot pass for a stored 0.
            for (var i = 0; i < floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(PreferenceStore.GetFloat("f" + i, 99f)));
            Assert.Equal(int.MinValue, PreferenceStore.GetInt("min"));
            Assert.Equal(int.MaxValue, PreferenceStore.GetInt("max"));
            Assert.True(PreferenceStore.HasKey("zero"));
            Assert.False(PreferenceStore.HasKey("gone"));
            Assert.Equal(9, PreferenceStore.GetInt("key with \"quotes\", ünïcode and \\ slashes"));
            // Ints and floats stay apart in the file too.
            Assert.Equal(-1f, PreferenceStore.GetFloat("zero", -1f));
        }
    }

    [Fact]
    public void The_file_is_plain_json_with_ints_and_floats_apart()
    {
        using var host = StartHost();
        PreferenceStore.SetInt("coins", 120);
        PreferenceStore.SetFloat("volume", 0.1f);
        PreferenceStore.SetFloat("whole", 2f);

        var text = File.ReadAllText(PreferenceStore.FilePath!);
        // TrimEnd drops any closing new line, so the one found must lie between lines of the JSON.
        Assert.Contains('\n', text.TrimEnd());
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(120, root.GetProperty("ints").GetProperty("coins").GetInt32());
        // The raw text shows the short form of the float; widened to double first, 0.1f would read
        // 0.10000000149011612.
        Assert.Equal("0.1", root.GetProperty("floats").GetProperty("volume").GetRawText());
        // A float that happens to be whole is still a float.
        Assert.Equal(2f, root.GetProperty("floats").GetProperty("whole").GetSingle());
        Assert.False(root.GetProperty("ints").TryGetProperty("whole", out _));
    }

    /// <summary>
    /// In turn: no sections at all, a leading byte order mark, a comment with trailing commas, and
    /// an exponent (5e-1 is 0.5) with floats before ints.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("\uFEFF{ \"ints\": { \"coins\": 120 } }")]
    [InlineData("// edited by hand\n{ \"floats\": { \"volume\": 0.5, }, \"ints\": { \"coins\": 120, }, }")]
    [InlineData("{ \"floats\": { \"volume\": 5e-1 }, \"ints\": { \"coins\": 120 } }")]
    public void A_file_edited_by_hand_loads(string content)
    {
        // The file has to be in place before the host starts, as the store loads it then.
        File.WriteAllText(_folder.File(PreferenceStore.FileName), content);
        // Capturing starts before the host does, so errors logged during loading are counted.
        using var log = Logging.EngineLog.Capture();
        using var host = StartHost();
        Assert.Equal(0, log.Count(Logging.LogLevel.Error));
        if (content != "{}")
        {
            Assert.Equal(120, PreferenceStore.GetInt("coins", -1));
            if (content.Contains("volume")) Assert.Equal(0.5f, PreferenceStore.GetFloat("volume", -1f));
        }
        // No file with BadInfix in its name may appear: these contents count as readable.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*" + PreferenceStore.BadInfix + "*"));
    }

    [Fact]
    public void A_change_between_frames_is_written_at_once()
    {
        using var host = StartHost();
        PreferenceStore.SetInt("coins", 5);
        // There is no Step, Save or wait in between, so SetInt itself must have finished the
        // write.
        Assert.Equal(5, StoreFile.ReadInt(_folder.Path, "coins"));
        PreferenceStore.DeleteKey("coins");
        Assert.Null(StoreFile.ReadInt(_folder.Path, "coins"));
        PreferenceStore.SetInt("coins", 6);
        PreferenceStore.DeleteAll();
        Assert.Null(StoreFile.ReadInt(_folder.Path, "coins"));
    }

    [Fact]
    public void A_change_made_in_a_frame_is_handed_to_the_writer_in_the_frames_last_step()
    {
        using var host = StartHost();
        var writer = new SceneObject("Writer").AddComponent<ScoreWriter>();
        writer.Folder = _folder.Path;

        // Frame 1 sets the score to 1, but both later looks find no key yet; the file gets 1 only
        // after them.
        host.Step();
        PreferenceStore.WaitForWriter();
        // Every step before the store's own one saw the file without the frame's change.
        Assert.Equal([null], writer.SeenInLateUpdate);
        Assert.Equal([null], writer.SeenInDestruction);
        Assert.Equal(1, StoreFile.ReadInt(_folder.Path, "score"));

        host.Step();
        // The write runs on another thread. Without this wait the next frame could still read the
        // older score, and the expected null, 1, 2 would not be certain.
        PreferenceStore.WaitForWriter();
        host.Step();
        PreferenceStore.WaitForWriter();
        Assert.Equal([null, 1, 2], writer.SeenInLateUpdate);
        Assert.Equal([null, 1, 2], writer.SeenInDestruction);
        Assert.Equal(3, StoreFile.ReadInt(_folder.Path, "score"));
    }

    [Fact]
    public void A_frame_without_changes_does_not_write()
    {
        using var host = StartHost();
        PreferenceStore.SetInt("coins", 5);
        var path = PreferenceStore.FilePath!;
        // With the file gone, any write would bring it back, so its absence proves that nothing
        // was written.
        File.Delete(path);

        // Setting the value it already has is no change either.
        PreferenceStore.SetInt("coins", 5);
        PreferenceStore.DeleteKey("absent");
        host.Step(3);
        // A write wrongly handed over in those three frames would land before the check.
        PreferenceStore.WaitForWriter();
        Assert.False(File.Exists(path));

        // A real change does bring the file back, which shows that the check above can fail.
        PreferenceStore.SetInt("coins", 6);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Values_set_while_shutting_down_are_saved()
    {
        using (var host = StartHost())
        {
            new SceneObject("Saver").AddComponent<SaveOnDestroy>();
            // The object lives through a frame first; its OnDestroy then runs when the host is
            // disposed at the end of this block.
            host.Step();
        }
        using (StartHost())
            Assert.Equal(42, PreferenceStore.GetInt("saved-on-destroy"));
    }

    /// <summary>Sets "score" to the frame number and looks at the file in later steps of the same frame.</summary>
    private sealed class ScoreWriter : BehaviourComponent
    {
        public string Folder = "";
        public readonly List<int?> SeenInLateUpdate = new();
        public readonly List<int?> SeenInDestruction = new();

        protected override void OnUpdate()
        {
            PreferenceStore.SetInt("score", FrameTime.FrameCount);
            // The destroyed step runs in the frame's destruction step, the one just before the store writes.
            var probe = new SceneObject("Probe").AddComponent<DestructionProbe>();
            probe.Owner = this;
            // Owner is set before this call, so OnDestroy can report back later in the same frame.
            Destroy(probe.SceneObject);
        }

        protected override void OnLateUpdate() => SeenInLateUpdate.Add(StoreFile.ReadInt(Folder, "score"));

        /// <summary>
        /// A call in another phase adds int.MinValue, which no expected list holds, so the test
        /// fails instead of passing on a look taken at the wrong time.
        /// </summary>
        public void ProbeDestroyed() =>
            SeenInDestruction.Add(Engine.Phase == FramePhase.Destruction ? StoreFile.ReadInt(Folder, "score") : int.MinValue);
    }

    private sealed class DestructionProbe : BehaviourComponent
    {
        public ScoreWriter? Owner;

        protected override void OnDestroy() => Owner?.ProbeDestroyed();
    }

    private sealed class SaveOnDestroy : BehaviourComponent
    {
        protected override void OnDestroy() => PreferenceStore.SetInt("saved-on-destroy", 42);
    }
}
