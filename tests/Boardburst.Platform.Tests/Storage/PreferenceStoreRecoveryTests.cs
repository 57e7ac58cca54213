/*
 * Puts damaged, leftover or unusable things at the store's path and checks what start-up makes of
 * them. The pattern is to prepare the folder, capture the log, start a HeadlessHost on it, and
 * then look at the values, the log and the files. Unreadable content is moved aside under a name
 * with BadInfix, while a path that is no regular file stays where it is. In both cases the store
 * goes on working in memory. The preparation must come before the host, since the store reads its
 * file while the host starts.
 */
using System.Text;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Tests.Storage;

public sealed class PreferenceStoreRecoveryTests : IDisposable
{
    private const string Good = "{\n  \"ints\": { \"coins\": 120, \"level\": 4 },\n  \"floats\": { \"volume\": 0.75 }\n}\n";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// The clock is a static that one test replaces; the value found at construction is put back in
    /// Dispose, so that a fixed time does not leak into other tests.
    /// </summary>
    private readonly Func<DateTime> _clock = PreferenceStore.UtcNow;

    public void Dispose()
    {
        // The engine goes first, because shutting down can still save into the folder that is
        // removed last.
        Engine.Shutdown();
        PreferenceStore.UtcNow = _clock;
        _folder.Dispose();
    }

    private string StorePath => _folder.File(PreferenceStore.FileName);

    private HeadlessHost StartHost() => new(new EngineOptions { PersistentDataPath = _folder.Path, LogToFile = false });

    private string[] BadFiles() => Directory.GetFiles(_folder.Path, PreferenceStore.FileName + PreferenceStore.BadInfix + "*");

    /// <summary>
    /// Each row must be refused as a whole. The truncated one keeps 37 of 75 characters and ends
    /// just before the value of "level": "coins" could still be read from it, yet must not be taken
    /// over. 4294967296 is 2 to the power of 32, and 1e39 lies above the largest float, about
    /// 3.4e38.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x8B, 0x1F, (byte)'{', 0xC3] },
        { "truncated", Encoding.UTF8.GetBytes(Good[..(Good.Length / 2)]) },
        { "empty", [] },
        { "array at the top", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a string where an int belongs", Encoding.UTF8.GetBytes("{ \"ints\": { \"coins\": \"120\" } }") },
        { "a fraction where an int belongs", Encoding.UTF8.GetBytes("{ \"ints\": { \"coins\": 1.5 } }") },
        { "an int beyond 32 bits", Encoding.UTF8.GetBytes("{ \"ints\": { \"coins\": 4294967296 } }") },
        { "a float beyond float range", Encoding.UTF8.GetBytes("{ \"floats\": { \"volume\": 1e39 } }") },
        { "a key in both sections", Encoding.UTF8.GetBytes("{ \"ints\": { \"k\": 1 }, \"floats\": { \"k\": 1.5 } }") },
        { "a key twice", Encoding.UTF8.GetBytes("{ \"ints\": { \"k\": 1, \"k\": 2 } }") },
        { "an unknown section", Encoding.UTF8.GetBytes("{ \"ints\": {}, \"strings\": { \"name\": \"x\" } }") },
        { "invalid UTF-8 in a key", [.. "{ \"ints\": { \""u8, 0xC3, 0x28, .. "\": 1 } }"u8] },
        { "a second document after the first", Encoding.UTF8.GetBytes("{ \"ints\": {} } { }") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_logged_and_the_store_starts_from_defaults(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        using var log = EngineLog.Capture();
        using var host = StartHost();

        Assert.False(PreferenceStore.HasKey("coins"), what);
        Assert.Equal(-1, PreferenceStore.GetInt("coins", -1));
        // The file is moved, not copied: nothing is left at the path until the store writes again.
        Assert.False(File.Exists(StorePath));
        var bad = Assert.Single(BadFiles());
        Assert.Equal(content, File.ReadAllBytes(bad));

        TestLog.Expect("unreadable:");
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(StorePath, error.Message);
        Assert.Contains(bad, error.Message);
        Assert.Contains("unreadable:", error.Message);

        // The store goes on working and its next file is a good one.
        PreferenceStore.SetInt("coins", 3);
        // Ends the first engine, and so saves, before the second start. The using disposes the
        // host once more at the end of the test, so a second Dispose must do no harm.
        host.Dispose();
        using var again = StartHost();
        Assert.Equal(3, PreferenceStore.GetInt("coins"));
        // Still the one file from the first start, so the second start accepted what the store had
        // written.
        Assert.Single(BadFiles());
    }

    [Fact]
    public void A_file_kept_aside_earlier_is_never_overwritten()
    {
        var at = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        // With the clock standing still, every file set aside gets the same time stamp, which
        // forces the names to collide.
        PreferenceStore.UtcNow = () => at;
        var earlier = StorePath + PreferenceStore.BadInfix + "20260304T050607Z";
        File.WriteAllText(earlier, "earlier bad file");

        File.WriteAllText(StorePath, "second bad file");
        // The plain name is taken, so this file gets "-2"; the next start finds both names taken
        // and moves on to "-3".
        using (var log = EngineLog.Capture())
        using (StartHost())
            Assert.True(log.LoggedErrorPart(earlier + "-2"));
        File.WriteAllText(StorePath, "third bad file");
        TestLog.Expect(earlier + "-3");
        using (StartHost()) { }

        Assert.Equal("earlier bad file", File.ReadAllText(earlier));
        Assert.Equal("second bad file", File.ReadAllText(earlier + "-2"));
        Assert.Equal("third bad file", File.ReadAllText(earlier + "-3"));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_and_removed()
    {
        File.WriteAllText(StorePath, Good);
        var temp = StorePath + PreferenceStore.TempSuffix;
        // Cut off in the middle and with another number, so a store that took its values from here
        // would not return 120.
        File.WriteAllText(temp, "{ \"ints\": { \"coins\": 9");

        using var log = EngineLog.Capture();
        using (StartHost())
        {
            Assert.Equal(120, PreferenceStore.GetInt("coins"));
            Assert.Equal(0.75f, PreferenceStore.GetFloat("volume"));
            Assert.False(File.Exists(temp));
        }

        // A crash before the very first rename leaves only the temp file: nothing was saved yet.
        File.Delete(StorePath);
        // This temp file is complete and valid, and still must not be loaded: a save counts only
        // once the file has been renamed.
        File.WriteAllText(temp, Good);
        using (StartHost())
        {
            Assert.False(PreferenceStore.HasKey("coins"));
            Assert.False(File.Exists(temp));
        }
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Empty(BadFiles());
    }

    [Fact]
    public void A_store_path_that_cannot_be_read_is_left_alone()
    {
        // A folder where the file should be: it can be neither read nor replaced.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "inside"), "keep");

        using var log = EngineLog.Capture();
        using (StartHost())
        {
            Assert.True(log.LoggedErrorPart(StorePath));
            PreferenceStore.SetInt("coins", 1);
            Assert.Equal(1, PreferenceStore.GetInt("coins"));
        }
        // Checked after the host has gone, so it also covers the attempt to save the changed value
        // during shutdown.
        Assert.Equal("keep", File.ReadAllText(Path.Combine(StorePath, "inside")));
        Assert.Empty(BadFiles());
    }

    [Theory]
    [InlineData("fifo", "a named pipe (FIFO), not a file")]
    [InlineData("folder", "a folder, not a file")]
    public void A_store_path_that_is_no_regular_file_is_named_and_never_opened(string kind, string named)
    {
        // A named pipe would hold start-up until someone writes into it; it must not even be opened.
        if (kind == "fifo")
        {
            // Without Linux the pipe case ends here and counts as passed.
            if (!OperatingSystem.IsLinux()) return;
            var mkfifo = System.Diagnostics.Process.Start("mkfifo", StorePath)!;
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            Directory.CreateDirectory(StorePath);
        }

        using var log = EngineLog.Capture();
        TestLog.Expect(named);
        // Set by the thread and read after Join, which makes the write visible here; -1 would mean
        // that the thread did not get as far as reading.
        var read = -1;
        // Start-up runs on a thread of its own, so that opening a pipe by mistake shows as a
        // timeout instead of hanging the whole run.
        var start = new Thread(() =>
        {
            using var host = StartHost();
            PreferenceStore.SetInt("coins", 1);
            read = PreferenceStore.GetInt("coins");
        });
        start.Start();
        if (!start.Join(TimeSpan.FromSeconds(20)))
        {
            // Let the stuck start-up go (a writer ends its wait) before failing, so that the next tests can run.
            File.WriteAllText(StorePath, "{}");
            start.Join();
            Assert.Fail("start-up waits on the store path");
        }
        Assert.Equal(1, read);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(StorePath, error.Message);
        Assert.Contains(named, error.Message);
        // The path is still of the same kind after shutdown, so the store neither replaced it nor
        // moved it away.
        Assert.Equal(kind == "fifo" ? PathKind.NamedPipe : PathKind.Folder, PathKinds.Of(StorePath));
        Assert.Empty(BadFiles());
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_retried_until_it_succeeds()
    {
        // A plain file where the folder should be makes every write fail.
        var folder = Path.Combine(_folder.Path, "data");
        File.WriteAllText(folder, "in the way");
        using var log = EngineLog.Capture();
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = folder, LogToFile = false });
        var path = PreferenceStore.FilePath!;

        PreferenceStore.SetInt("coins", 1);
        host.Step(2);
        PreferenceStore.SetInt("coins", 2);
        host.Step(2);
        // Files are written apart from the frame loop, so the writer has to finish before the
        // errors are counted. Two changes and four frames must give one entry.
        PreferenceStore.WaitForWriter();
        TestLog.Expect(path);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Equal(2, PreferenceStore.GetInt("coins"));

        // Once the way is clear the unsaved change goes out at the next frame's end, with no new change needed.
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        // One frame without a call to the store: the pending value 2 has to go out by itself.
        host.Step();
        PreferenceStore.WaitForWriter();
        Assert.Equal(2, StoreFile.ReadInt(folder, "coins"));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }
}
