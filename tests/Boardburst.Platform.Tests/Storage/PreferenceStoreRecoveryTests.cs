/*
 * Checks what the preference store does at start-up and on writing when its file is damaged,
 * partly readable, foreign, out of range or cannot be reached. A typical test puts bytes at the
 * store path, starts a headless host on that folder, reads values through the static store and
 * then looks at the log and the files left behind. Closing the host and starting another shows
 * what really reached the disk. The store, its clock and its key declarations are process-wide, so
 * every test's changes to them are undone in Dispose.
 */
using System.Text;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Storage;

namespace Boardburst.Platform.Tests.Storage;

public sealed class PreferenceStoreRecoveryTests : IDisposable
{
    private const string Good = "{\n  \"ints\": { \"coins\": 120, \"level\": 4 },\n  \"floats\": { \"volume\": 0.75 }\n}\n";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Taken while the test object is built, before a test body can put a fixed clock in its place,
    /// so that Dispose can restore it.
    /// </summary>
    private readonly Func<DateTime> _clock = PreferenceStore.UtcNow;

    // A key no other test uses: declarations last for the process.
    private const string DeclaredKey = "declared by the recovery tests";

    /// <summary>
    /// The engine goes down first, while the folder it may still write to exists; the folder is
    /// removed last. Undeclaring and restoring the clock keep one test's settings out of the next.
    /// </summary>
    public void Dispose()
    {
        Engine.Shutdown();
        PreferenceStore.Undeclare(DeclaredKey);
        PreferenceStore.UtcNow = _clock;
        _folder.Dispose();
    }

    private string StorePath => _folder.File(PreferenceStore.FileName);

    /// <summary>
    /// Starting a host opens the store on the test folder. Several tests start one twice on the
    /// same folder to read back what the first run left.
    /// </summary>
    private HeadlessHost StartHost() => new(new EngineOptions { PersistentDataPath = _folder.Path, LogToFile = false });

    /// <summary>
    /// The trailing wildcard covers the time stamp and any number added to it, so the tests need
    /// not know the exact name.
    /// </summary>
    private string[] BadFiles() => Directory.GetFiles(_folder.Path, PreferenceStore.FileName + PreferenceStore.BadInfix + "*");

    // Files of which nothing can be read: not whole JSON (it may be cut anywhere), not an object,
    // or an object none of whose values can be read.
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x8B, 0x1F, (byte)'{', 0xC3] },
        { "truncated", Encoding.UTF8.GetBytes(Good[..(Good.Length / 2)]) },
        { "empty", [] },
        { "array at the top", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a string where an int belongs, and nothing else", Encoding.UTF8.GetBytes("{ \"ints\": { \"coins\": \"120\" } }") },
        { "a fraction where an int belongs, and nothing else", Encoding.UTF8.GetBytes("{ \"ints\": { \"coins\": 1.5 } }") },
        { "sections that are no objects", Encoding.UTF8.GetBytes("{ \"ints\": 5, \"floats\": [0.75] }") },
        { "invalid UTF-8 in a key", [.. "{ \"ints\": { \""u8, 0xC3, 0x28, .. "\": 1 } }"u8] },
        { "a second document after the first", Encoding.UTF8.GetBytes("{ \"ints\": { \"coins\": 1 } } { }") },
    };

    /// <summary>
    /// Runs once per unreadable sample. The bad file must be moved, not copied: the store path is
    /// empty afterwards and the single file set aside has the very same bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_kept_aside_logged_and_the_store_starts_from_defaults(string what, byte[] content)
    {
        File.WriteAllBytes(StorePath, content);
        using var log = EngineLog.Capture();
        using var host = StartHost();

        Assert.False(PreferenceStore.HasKey("coins"), what);
        // The fallback -1 occurs in none of the samples, so getting it back shows that no value
        // slipped through.
        Assert.Equal(-1, PreferenceStore.GetInt("coins", -1));
        Assert.False(File.Exists(StorePath));
        var bad = Assert.Single(BadFiles());
        Assert.Equal(content, File.ReadAllBytes(bad));

        TestLog.Expect("unreadable:");
        // One error names both the store path and the new place, so a reader of the log can find
        // the file that was set aside.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(StorePath, error.Message);
        Assert.Contains(bad, error.Message);
        Assert.Contains("unreadable:", error.Message);

        // The store goes on working and its next file is a good one.
        PreferenceStore.SetInt("coins", 3);
        // No save is called after the value is set, so closing the host has to write it. The using
        // declaration disposes this host a second time at the end of the test, which must do no
        // harm.
        host.Dispose();
        using var again = StartHost();
        Assert.Equal(3, PreferenceStore.GetInt("coins"));
        // Still one file set aside: the second opening found a readable file and moved nothing.
        Assert.Single(BadFiles());
    }

    // Whole files from another version or edited by hand: what can be read is, each value that
    // cannot is named in a warning, and nothing is set aside.
    public static TheoryData<string, string, string[]> PartlyReadable => new()
    {
        { "a version field and a section of another version", "{ \"version\": 3, \"ints\": { \"coins\": 120 }, \"cloud\": { \"id\": [1, 2] } }", [] },
        { "a value of the wrong kind beside good ones", "{ \"ints\": { \"coins\": 120, \"level\": \"four\" }, \"floats\": { \"volume\": 0.75, \"pitch\": true } }", ["\"level\"", "\"pitch\""] },
        { "a key twice", "{ \"ints\": { \"coins\": 120, \"coins\": 7 } }", ["\"coins\" appears again"] },
        { "a key in both sections", "{ \"ints\": { \"coins\": 120 }, \"floats\": { \"coins\": 1.5 } }", ["\"coins\" appears again"] },
        { "an int beyond 32 bits", "{ \"ints\": { \"coins\": 120, \"big\": 4294967296, \"small\": -1e30 } }", ["\"big\" is 4294967296", "\"small\" is -1e30"] },
        { "a float beyond float range", "{ \"ints\": { \"coins\": 120 }, \"floats\": { \"far\": 1e39 } }", ["\"far\" is 1e39"] },
        { "a section that is no object beside one that is", "{ \"ints\": { \"coins\": 120 }, \"floats\": 0.75 }", ["\"floats\" is a number"] },
    };

    /// <summary>
    /// Each row holds coins as 120, whatever else is wrong with it. With the key given twice, 120
    /// then 7, the first value wins; with 120 among the ints and 1.5 among the floats, the int
    /// stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartlyReadable))]
    public void A_file_partly_readable_keeps_every_value_that_can_be_read_and_names_each_other(string what, string content, string[] named)
    {
        File.WriteAllText(StorePath, content);
        using var log = EngineLog.Capture();
        using (StartHost())
        {
            Assert.True(120 == PreferenceStore.GetInt("coins"), what);
            if (content.Contains("volume")) Assert.Equal(0.75f, PreferenceStore.GetFloat("volume"));
            // Numbers out of range are clamped rather than dropped: 4294967296 reads as the
            // greatest int, -1e30 as the least, and 1e39 as the greatest float.
            if (content.Contains("big")) Assert.Equal(int.MaxValue, PreferenceStore.GetInt("big"));
            if (content.Contains("small")) Assert.Equal(int.MinValue, PreferenceStore.GetInt("small"));
            if (content.Contains("far")) Assert.Equal(float.MaxValue, PreferenceStore.GetFloat("far"));
            // The one row that has this key gives it the string "four", which must not count as a
            // stored value.
            Assert.False(PreferenceStore.HasKey("level"), what);
        }
        Assert.Empty(BadFiles());
        Assert.Equal(0, log.Count(LogLevel.Error));
        var warnings = log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        // The counts must match exactly, so a row with an empty list also demands that nothing is
        // warned about.
        Assert.True(warnings.Length == named.Length, $"{what}: {string.Join(" | ", warnings)}");
        foreach (var part in named) Assert.Contains(warnings, w => w.Contains(part) && w.Contains(StorePath));
    }

    /// <summary>
    /// Values the store cannot use must survive its own rewriting of the file. The test changes
    /// coins, saves and parses the file from disk, then sets one kept key and deletes another, and
    /// finally opens the folder again.
    /// </summary>
    [Fact]
    public void What_is_not_the_stores_is_written_back_as_it_stood_until_its_key_is_set()
    {
        File.WriteAllText(StorePath, """
            {
              "version": 3,
              // another version's own data
              "ints": { "coins": 120, "level": "four", "": 9 },
              "floats": { "volume": 0.75, "pitch": { "low": 1 } },
              "cloud": { "id": [1, 2], "name": "x" }
            }
            """);
        using var log = EngineLog.Capture();
        using (StartHost())
        {
            PreferenceStore.SetInt("coins", 121);
            PreferenceStore.Save();
            var written = Json();
            Assert.Equal(121, written.GetProperty("ints").GetProperty("coins").GetInt32());
            // Level was unreadable as an int but is still the string "four" on disk, because
            // nothing has been set under that key yet.
            Assert.Equal("four", written.GetProperty("ints").GetProperty("level").GetString());
            Assert.Equal(9, written.GetProperty("ints").GetProperty("").GetInt32());
            Assert.Equal(1, written.GetProperty("floats").GetProperty("pitch").GetProperty("low").GetInt32());
            Assert.Equal(3, written.GetProperty("version").GetInt32());
            // The kept section comes back without the spaces it had in the input: its content is
            // preserved, not its layout.
            Assert.Equal("""{"id":[1,2],"name":"x"}""", written.GetProperty("cloud").GetRawText());

            // A value set or deleted under a kept key replaces or removes the kept one.
            PreferenceStore.SetInt("level", 4);
            PreferenceStore.DeleteKey("pitch");
            written = Json();
            Assert.Equal(4, written.GetProperty("ints").GetProperty("level").GetInt32());
            Assert.False(written.GetProperty("floats").TryGetProperty("pitch", out _));
        }
        // Read again, the file gives the same values and keeps the same foreign parts.
        using (StartHost())
        {
            Assert.Equal(121, PreferenceStore.GetInt("coins"));
            Assert.Equal(4, PreferenceStore.GetInt("level"));
            Assert.Equal(0.75f, PreferenceStore.GetFloat("volume"));
        }
        Assert.Equal(3, Json().GetProperty("version").GetInt32());
        Assert.Empty(BadFiles());

        // Parses the bytes on disk anew at each call, so it shows the file and not the store's
        // memory. The parser rejects comments by default, so the comment in the input must not
        // have been written back.
        System.Text.Json.JsonElement Json() => System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(StorePath)).RootElement;
    }

    // A declared key is brought into its type and range as the file is read: (declared as, the
    // file's section and value, what it reads as, the warning's telling part).
    public static TheoryData<string, string, string, float, string> Declared => new()
    {
        { "int 1..max", "ints", "-4", 1, "below its least value 1" },
        { "int 0..max", "ints", "-50", 0, "below its least value 0" },
        { "int 0..2", "ints", "7", 2, "above its greatest value 2" },
        { "int 0..max", "floats", "500", 500, "saved as the float 500" },
        { "int 1..max", "floats", "2.5", 1, "no whole number" },
        { "float 0..100", "floats", "\"NaN\"", 2, "NaN, not a number" },
        { "float 0..100", "floats", "\"Infinity\"", 100, "above its greatest value 100" },
        { "float 0..100", "floats", "\"-Infinity\"", 0, "below its least value 0" },
        { "float 0..100", "floats", "-0.5", 0, "below its least value 0" },
        { "float 0..100", "ints", "3", 3, "saved as the int 3" },
    };

    /// <summary>
    /// Each row runs twice, with the key declared before and after the store opens, and must give
    /// the same value and the same single warning both times.
    /// </summary>
    [Theory]
    [MemberData(nameof(Declared))]
    public void A_declared_key_out_of_its_type_or_range_is_corrected_on_reading_with_a_warning(string declared, string section, string value, float reads, string warning)
    {
        // The limits are read out of the row's text: "int 0..2" gives 0 and 2, "float 0..100"
        // gives 0 and 100, and "int 1..max" gives 1 and the greatest int. A new row must keep to
        // these forms or extend the parsing here.
        var isFloat = declared.StartsWith("float");
        var max = declared.EndsWith("..2") ? 2 : declared.EndsWith("..100") ? 100 : int.MaxValue;
        var min = declared.Contains(" 1..") ? 1 : 0;
        // Declared before the store opens (the game's keys, at start-up) and after (a class first used in play).
        foreach (var before in new[] { true, false })
        {
            File.WriteAllText(StorePath, $$"""{ "ints": { "other": 1 }, "{{section}}": { "{{DeclaredKey}}": {{value}} } }""");
            // A declaration outlives the host, so without this the second pass would start with
            // the key already declared.
            PreferenceStore.Undeclare(DeclaredKey);
            if (before) Declare();
            using var log = EngineLog.Capture();
            using (StartHost())
            {
                if (!before) Declare();
                // The float fallback -99 lies outside the declared range, so a value that was lost
                // cannot pass for a corrected one.
                var read = isFloat ? PreferenceStore.GetFloat(DeclaredKey, -99f) : PreferenceStore.GetInt(DeclaredKey, min);
                Assert.True(reads == read, $"{declared} from {section} {value}, declared {(before ? "before" : "after")} the opening: read {read}");
                // In the rows whose section is "ints" the file has two sections of that name, and
                // this value from the first must survive the second.
                Assert.Equal(1, PreferenceStore.GetInt("other"));
            }
            var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains($"\"{DeclaredKey}\"", line.Message);
            Assert.Contains(warning, line.Message);
            Assert.Empty(BadFiles());
            // The corrected value is what the file holds now, and read again, nothing more is said;
            // a value that gives no int at all stays in the file as it was, and is named again.
            using var again = EngineLog.Capture();
            // The key is still declared at this opening. A corrected -4 was stored as 1 and passes
            // silently, while 2.5 is met again and warned about once more.
            using (StartHost()) Assert.Equal(warning == "no whole number" ? 1 : 0, again.Count(LogLevel.Warning));
        }

        void Declare()
        {
            // The default 2 is what the NaN row expects to read, since NaN has no nearest limit.
            // For ints the default equals the least value, which is what 2.5 falls back to.
            if (isFloat) PreferenceStore.DeclareFloat(DeclaredKey, 2f, min, max);
            else PreferenceStore.DeclareInt(DeclaredKey, min, min, max);
        }
    }

    /// <summary>
    /// With the clock frozen, every file set aside gets the same time stamp. The plain name is
    /// taken from the start, so the next two must end in -2 and -3.
    /// </summary>
    [Fact]
    public void A_file_kept_aside_earlier_is_never_overwritten()
    {
        var at = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        PreferenceStore.UtcNow = () => at;
        var earlier = StorePath + PreferenceStore.BadInfix + "20260304T050607Z";
        File.WriteAllText(earlier, "earlier bad file");

        File.WriteAllText(StorePath, "second bad file");
        using (var log = EngineLog.Capture())
        using (StartHost())
            Assert.True(log.LoggedErrorPart(earlier + "-2"));
        File.WriteAllText(StorePath, "third bad file");
        TestLog.Expect(earlier + "-3");
        // The empty body is enough: opening the store is what moves the bad file away.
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
        // Cut off in the middle of the number, as a kill during writing could leave it. Reading
        // 120 below shows that the store file was used and not this one.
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
        // This time the temp file is whole and readable, yet its values must not be taken over,
        // because only the rename makes a save count.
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
        // The file inside makes the folder non-empty, so a rename cannot replace it, and its
        // content later shows that nothing was touched.
        File.WriteAllText(Path.Combine(StorePath, "inside"), "keep");

        using var log = EngineLog.Capture();
        using (StartHost())
        {
            Assert.True(log.LoggedErrorPart(StorePath));
            // The store still serves values from memory although its path can be neither read nor
            // written.
            PreferenceStore.SetInt("coins", 1);
            Assert.Equal(1, PreferenceStore.GetInt("coins"));
        }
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
            if (!OperatingSystem.IsLinux()) return;
            var mkfifo = System.Diagnostics.Process.Start("mkfifo", StorePath)!;
            // The pipe must exist before the host starts, or the store would simply find no file.
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            Directory.CreateDirectory(StorePath);
        }

        using var log = EngineLog.Capture();
        TestLog.Expect(named);
        var read = -1;
        // Start-up runs on its own thread so that a blocked open shows as a join that times out
        // instead of hanging the whole run. The log captured on the test's thread has to include
        // what this thread logs.
        var start = new Thread(() =>
        {
            using var host = StartHost();
            PreferenceStore.SetInt("coins", 1);
            read = PreferenceStore.GetInt("coins");
        });
        start.Start();
        if (!start.Join(TimeSpan.FromMinutes(2)))
        {
            // Let the stuck start-up go (a writer ends its wait) before failing, so that the next tests can run.
            File.WriteAllText(StorePath, "{}");
            start.Join();
            Assert.Fail("start-up waits on the store path");
        }
        Assert.Equal(1, read);
        // One error covers the whole run, from opening the store through setting a value to
        // closing the host.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(StorePath, error.Message);
        Assert.Contains(named, error.Message);
        // Checked after the host has closed, so it also shows that the pipe or folder was not
        // replaced by a file.
        Assert.Equal(kind == "fifo" ? PathKind.NamedPipe : PathKind.Folder, PathKinds.Of(StorePath));
        Assert.Empty(BadFiles());
    }

    /// <summary>
    /// Two changes and four frames go by while the path is blocked, and the failure may be logged
    /// just once. The newest value has to stay in memory until it can be written.
    /// </summary>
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
        // Writing does not finish within the frame step, so the test waits for the writer before
        // it counts errors or reads the file.
        PreferenceStore.WaitForWriter();
        TestLog.Expect(path);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Equal(2, PreferenceStore.GetInt("coins"));

        // Once the way is clear the unsaved change goes out at the next frame's end, with no new change needed.
        File.Delete(folder);
        Directory.CreateDirectory(folder);
        host.Step();
        PreferenceStore.WaitForWriter();
        // Reads the file itself: 2 is the later of the two values set while writing was
        // impossible.
        Assert.Equal(2, StoreFile.ReadInt(folder, "coins"));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }
}
