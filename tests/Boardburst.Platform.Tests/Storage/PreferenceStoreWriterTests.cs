using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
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
        Assert.True(_held.Wait(TimeSpan.FromMinutes(2)), "the writer never started the first frame's write");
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
        Assert.True(_held.Wait(TimeSpan.FromMinutes(2)), "the writer never started the first frame's write");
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

    [Fact]
    public void A_frame_that_must_be_saved_ends_once_its_state_is_on_disk_and_others_do_not_wait()
    {
        using var host = StartHost();
        var counter = new SceneObject("Coins").AddComponent<CoinCounter>();
        host.Step();
        Assert.True(PreferenceStore.Save());

        // A plain frame hands its state over and goes on: with the writer held, it still ends, and
        // the file does not hold its state yet.
        PreferenceStore.BeforeWrite = () =>
        {
            _held.Set();
            _release.Wait();
        };
        var frame = new Thread(() => host.Step());
        frame.Start();
        Assert.True(frame.Join(TimeSpan.FromMinutes(2)), "a plain frame waited for the disk");
        Assert.True(_held.Wait(TimeSpan.FromMinutes(2)), "the writer never started the frame's write");
        Assert.Equal(1, FileCoins);
        _release.Set();

        // A frame that asks for it ends only when its state is on disk, folder and all; the
        // changes made after the ask in the same frame go in the same write.
        PreferenceStore.BeforeWrite = () => Thread.Sleep(50);
        counter.SaveEveryFrame = true;
        var before = PreferenceStore.WriterCounts;
        host.Step();
        Assert.Equal(3, FileCoins);
        Assert.Equal(13, StoreFile.ReadInt(_folder.Path, "after the ask"));
        var after = PreferenceStore.WriterCounts;
        Assert.True(after.FolderFlushes > before.FolderFlushes, "the folder was not flushed");
        Assert.True(PreferenceStore.Save());
    }

    [Fact]
    public void Writes_nobody_waits_for_come_no_faster_than_a_screen_shows_frames()
    {
        using var host = StartHost();
        new SceneObject("Coins").AddComponent<CoinCounter>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames far faster than a screen's, as headless play runs, for a while.
        var frames = 0;
        while (clock.Elapsed < TimeSpan.FromMilliseconds(400) || frames < 100)
        {
            host.Step();
            frames++;
            Thread.Sleep(1);
        }
        var (writes, flushes) = PreferenceStore.WriterCounts;
        var elapsed = clock.Elapsed;

        // Each write nobody waits for starts at least one interval after the last one ended.
        var most = 2 + (int)(elapsed / StoreWriter.MinInterval);
        Assert.True(writes >= 1 && writes <= most, $"{writes} writes in {frames} frames over {elapsed.TotalMilliseconds:F0} ms; at most {most} were expected");
        Assert.Equal(0, flushes);
        // Saving writes the newest state at once and flushes the folder.
        Assert.True(PreferenceStore.Save());
        Assert.Equal(frames, FileCoins);
        Assert.True(PreferenceStore.WriterCounts.FolderFlushes >= 1);
    }

    // The steps by name: the seam's own type is internal.
    public static TheoryData<string> Steps => new(Enum.GetNames<DiskOperation>());

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_of_the_write_that_fails_is_a_failed_save_said_once_and_retried(string name)
    {
        var step = Enum.Parse<DiskOperation>(name);
        using var host = StartHost();
        PreferenceStore.SetInt("coins", 1);
        var path = PreferenceStore.FilePath!;
        using var log = EngineLog.Capture();
        var errno = step == DiskOperation.Write ? DiskFaults.NoSpace : DiskFaults.IoError;
        DiskFaults.Inject = (op, _) => op == step ? errno : 0;
        try
        {
            PreferenceStore.SetInt("coins", 2);
            Assert.False(PreferenceStore.Save(), $"{step}: a failed save was reported as saved");
            new SceneObject("Coins").AddComponent<CoinCounter>().Count = 2;
            host.Step(3);
            Assert.False(PreferenceStore.Save());
            Assert.True(PreferenceStore.SaveFailing);
            // Only the folder's flush comes after the rename: then the file is new, but not safe yet.
            Assert.Equal(step == DiskOperation.FolderFlush ? 5 : 1, FileCoins);
            Assert.False(File.Exists(path + PreferenceStore.TempSuffix), $"{step}: a temp file was left");
        }
        finally
        {
            DiskFaults.Inject = null;
        }
        TestLog.Expect("progress cannot be saved");
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Contains(errno == DiskFaults.NoSpace ? "No space left" : "Input/output error", error.Message);

        // The disk takes writes again: the next try saves, and says so.
        Assert.True(PreferenceStore.Save());
        Assert.False(PreferenceStore.SaveFailing);
        Assert.Equal(5, FileCoins);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("saved again"));
    }

    [Fact]
    public void After_a_failed_write_the_writer_tries_again_by_itself()
    {
        using var host = StartHost();
        var failures = 0;
        // The first two writes meet a full disk; then space comes back, with no new change made.
        DiskFaults.Inject = (op, _) => op == DiskOperation.Write && Interlocked.Increment(ref failures) <= 2 ? DiskFaults.NoSpace : 0;
        try
        {
            var counter = new SceneObject("Coins").AddComponent<CoinCounter>();
            host.Step();
            counter.Enabled = false;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Frames go on without changes until the file holds the value (well within a minute).
            while (FileCoins != 1 && clock.Elapsed < TimeSpan.FromMinutes(1))
            {
                host.Step();
                Thread.Sleep(5);
            }
            TestLog.Expect("progress cannot be saved");
            Assert.Equal(1, FileCoins);
            Assert.True(failures >= 3, $"{failures} writes were tried");
        }
        finally
        {
            DiskFaults.Inject = null;
        }
    }

    /// <summary>Counts up "coins" by one in every frame.</summary>
    private sealed class CoinCounter : BehaviourComponent
    {
        public int Count;

        /// <summary>Also ask for the frame's state on disk, then change another key.</summary>
        public bool SaveEveryFrame;

        protected override void OnUpdate()
        {
            PreferenceStore.SetInt("coins", ++Count);
            if (!SaveEveryFrame) return;
            PreferenceStore.SaveBeforeNextFrame();
            PreferenceStore.SetInt("after the ask", Count + 10);
        }
    }
}
