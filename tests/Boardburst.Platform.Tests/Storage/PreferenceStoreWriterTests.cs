using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Tests.Storage;

/// <summary>
/// The store's writer thread: frames hand their state over and go on; the newest state is the
/// next one written; Save() and stopping the engine wait for the disk; failures are reported once
/// and retried.
/// </summary>
public sealed class PreferenceStoreWriterTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ManualResetEventSlim _held = new();
    private readonly ManualResetEventSlim _release = new();

    public void Dispose()
    {
        // A test that failed while holding the writer must not leave it stuck.
        _release.Set();
        Engine.Shutdown();
        _folder.Dispose();
    }

    private HeadlessHost StartHost(string? folder = null) => new(new EngineOptions { PersistentDataPath = folder ?? _folder.Path, LogToFile = false });

    private int? FileCoins => StoreFile.ReadInt(_folder.Path, "coins");

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(400)]
    public void Save_puts_the_newest_value_on_disk_after_changed_frames(int frames)
    {
        using var host = StartHost();
        PreferenceStore.SetFloat("volume", 0.75f);
        new SceneObject("Coins").AddComponent<CoinCounter>();

        host.Step(frames);
        PreferenceStore.Save();

        Assert.Equal(frames, FileCoins);
        // The same file as ever: indented, keys sorted, ints then floats, a closing new line.
        Assert.Equal(
            "{\n  \"ints\": {\n    \"coins\": " + frames + "\n  },\n  \"floats\": {\n    \"volume\": 0.75\n  }\n}\n",
            File.ReadAllText(PreferenceStore.FilePath!));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void States_handed_over_while_the_writer_is_busy_give_way_to_the_newest(int framesWhileHeld)
    {
        using var host = StartHost();
        new SceneObject("Coins").AddComponent<CoinCounter>();
        // What the file held at the start of every write.
        var seen = new List<int?>();
        PreferenceStore.BeforeWrite = () =>
        {
            seen.Add(FileCoins);
            if (seen.Count > 1) return;
            _held.Set();
            _release.Wait();
        };

        host.Step();
        Assert.True(_held.Wait(TimeSpan.FromSeconds(30)), "the writer never started the first frame's write");
        host.Step(framesWhileHeld);
        _release.Set();
        PreferenceStore.Save();

        // The held write (frame 1), then straight to the newest; the states in between were never written.
        Assert.Equal([null, 1], seen);
        Assert.Equal(1 + framesWhileHeld, FileCoins);
    }

    public static TheoryData<string, Action<string>> Stops => new()
    {
        { "shut down", _ => Engine.Shutdown() },
        { "started again elsewhere", other => Engine.Start(new EngineOptions { PersistentDataPath = other, LogToFile = false }) },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopping_the_engine_waits_for_the_newest_state(string how, Action<string> stop)
    {
        using var other = new TempFolder();
        var host = StartHost();
        new SceneObject("Coins").AddComponent<CoinCounter>();
        PreferenceStore.BeforeWrite = () =>
        {
            if (_held.IsSet) return;
            _held.Set();
            _release.Wait();
        };
        host.Step();
        Assert.True(_held.Wait(TimeSpan.FromSeconds(30)), "the writer never started the first frame's write");
        host.Step(5);

        // Frame 6 is handed over but not written: the writer is still busy with frame 1.
        Assert.Null(FileCoins);
        _release.Set();
        stop(other.Path);

        Assert.True(FileCoins == 6, $"{how}: the file holds {FileCoins}");
        host.Dispose();
    }

    public static TheoryData<string, Action<string>, Action<string>> Failures => new()
    {
        // The folder is a plain file: nothing can be made in it.
        { "the folder is a file", f => { Directory.Delete(f); File.WriteAllText(f, "in the way"); }, f => { File.Delete(f); Directory.CreateDirectory(f); } },
        // The temp file's name is taken by a folder: it cannot be opened for writing.
        { "the temp name is a folder", f => Directory.CreateDirectory(Path.Combine(f, PreferenceStore.FileName + PreferenceStore.TempSuffix, "x")),
            f => Directory.Delete(Path.Combine(f, PreferenceStore.FileName + PreferenceStore.TempSuffix), true) },
        // The file's name is taken by a folder with something in it: the rename over it fails.
        { "the file name is a full folder", f => Directory.CreateDirectory(Path.Combine(f, PreferenceStore.FileName, "x")),
            f => Directory.Delete(Path.Combine(f, PreferenceStore.FileName), true) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_write_is_reported_once_and_tried_again_at_the_next_change_or_save(string cause, Action<string> block, Action<string> clear)
    {
        var folder = _folder.File("data");
        Directory.CreateDirectory(folder);
        using var log = EngineLog.Capture();
        using var host = StartHost(folder);
        var path = PreferenceStore.FilePath!;
        block(folder);

        PreferenceStore.SetInt("coins", 1);
        PreferenceStore.SetInt("coins", 2);
        new SceneObject("Coins").AddComponent<CoinCounter>().Count = 2;
        host.Step(3);
        PreferenceStore.Save();

        // Logged on the writer thread, once, and it fails the test like any error nobody expected.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Throws<UnexpectedLogException>(TestLog.Check);
        Assert.Equal(5, PreferenceStore.GetInt("coins"));
        Assert.False(File.Exists(path + PreferenceStore.TempSuffix), $"{cause}: a temp file was left");

        // Once the way is clear, Save() writes what is still unsaved, with no new change.
        clear(folder);
        PreferenceStore.Save();
        Assert.Equal(5, StoreFile.ReadInt(folder, "coins"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(path) && e.Message.Contains("saved again"));

        // And the next change goes out as usual.
        PreferenceStore.SetInt("coins", 9);
        Assert.Equal(9, StoreFile.ReadInt(folder, "coins"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Counts up "coins" by one in every frame.</summary>
    private sealed class CoinCounter : BehaviourComponent
    {
        public int Count;

        protected override void OnUpdate() => PreferenceStore.SetInt("coins", ++Count);
    }
}
