/*
 * Checks the engine's services: seeded random numbers, the log, and the screen and application
 * information. The random tests need only a RandomSource, while the log and screen tests start
 * their own engine with the options they need and end it through using. The caption test works on
 * the static Screen directly and puts the title back when done.
 */
using System.Text;
using Boardburst.Platform.Devices;
using Boardburst.Platform.Files;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Maths;

namespace Boardburst.Platform.Tests.Core;

public sealed class ServicesTests
{
    [Fact]
    public void Integer_range_includes_the_lower_bound_and_excludes_the_upper()
    {
        // The fixed seed makes each run draw the same numbers. With 2000 draws over four values,
        // about 500 are expected for each, so a missing one points to a wrong bound.
        var random = new RandomSource(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(3, 7);
            Assert.InRange(v, 3, 6);
            seen.Add(v);
        }
        Assert.Equal(new[] { 3, 4, 5, 6 }, seen.Order());
        // Equal bounds leave no value below the upper one, yet the call returns the bound instead
        // of throwing.
        Assert.Equal(5, random.Range(5, 5));
    }

    [Fact]
    public void Reversed_integer_bounds_give_a_uniform_value_between_them_with_the_second_still_excluded()
    {
        var random = new RandomSource(7);
        // Eleven slots, so that the largest possible value, 10, is a valid index.
        var counts = new int[11];
        for (var i = 0; i < 8000; i++)
            counts[random.Range(10, 6)]++;
        Assert.Equal(0, counts[6]);
        // The first bound stays included when reversed, so 7, 8, 9 and 10 remain. 8000 draws give
        // about 2000 each, and the limits allow 20 percent either way.
        for (var v = 7; v <= 10; v++)
            Assert.InRange(counts[v], 1600, 2400);
    }

    [Fact]
    public void Float_range_includes_both_bounds_and_a_seed_repeats_the_sequence()
    {
        var a = new RandomSource(1);
        var b = new RandomSource(1);
        for (var i = 0; i < 1000; i++)
        {
            var v = a.Range(-1f, 1f);
            Assert.InRange(v, -1f, 1f);
            // Both sources advance by one draw per round; an extra draw from either would put the
            // sequences out of step.
            Assert.Equal(v, b.Range(-1f, 1f));
        }
        Assert.Equal(2.5f, a.Range(2.5f, 2.5f));
        Assert.InRange(a.Range(4f, 2f), 2f, 4f);
    }

    [Fact]
    public void The_log_reaches_captures_and_the_file_in_the_persistent_folder()
    {
        using var engine = new EngineFixture(configure: o => o.LogToFile = true);
        using var capture = EngineLog.Capture();
        EngineLog.Info("hello");
        EngineLog.Warning("careful");
        EngineLog.Error("broken");
        Assert.True(capture.Contains(LogLevel.Info, "hello"));
        Assert.True(capture.Contains(LogLevel.Warning, "careful"));
        Assert.True(capture.LoggedError("broken"));
        Assert.False(capture.Contains(LogLevel.Error, "hello"));
        Assert.Equal(Path.Combine(engine.DataFolder, EngineLog.FileName), EngineLog.FilePath);
        // Read while the engine is still running, so the lines must reach the file without waiting
        // for shutdown.
        var text = File.ReadAllText(EngineLog.FilePath!);
        Assert.Contains("[warning] careful", text);
        Assert.Contains("[error] broken", text);
    }

    [Fact]
    public void Screen_size_product_name_and_folders()
    {
        using var engine = new EngineFixture(configure: o => { o.ScreenWidth = 720; o.ScreenHeight = 1280; });
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
        var changes = new List<(int, int)>();
        Screen.SizeChanged += (w, h) => changes.Add((w, h));
        engine.Host.Resize(540, 960);
        Assert.Equal(new[] { (540, 960) }, changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Host.Resize(0, 10));
        Assert.Equal("Boardburst", AppInfo.ProductName);
        Assert.Equal(Path.GetFullPath(engine.DataFolder), AppInfo.PersistentDataPath);
        Assert.True(Directory.Exists(Path.Combine(AppInfo.DataPath, "Resources")), AppInfo.DataPath);
    }

    [Fact]
    public void The_caption_as_bytes_is_its_text_in_UTF8_made_without_a_string_and_each_change_counts()
    {
        var buffer = new byte[64];
        try
        {
            var version = Screen.TitleVersion;
            Screen.SetTitle("Boardburst — Level ", 11);
            // A first write before measuring, so one-time costs fall outside the count. The title
            // then changes to 12, so the measured write has new text to produce.
            Screen.WriteTitleUtf8(buffer);
            Screen.SetTitle("Boardburst — Level ", 12);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var written = Screen.WriteTitleUtf8(buffer);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // The returned length includes the closing zero byte.
            Assert.Equal([.. Encoding.UTF8.GetBytes("Boardburst — Level 12"), 0], buffer[..written]);
            Assert.Equal("Boardburst — Level 12", Screen.Title);

            Screen.Title = "Éclair";
            // Three changes since the version was read: the two numbered titles and this one.
            Assert.Equal(version + 3, Screen.TitleVersion);
            written = Screen.WriteTitleUtf8(buffer);
            Assert.Equal([.. Encoding.UTF8.GetBytes("Éclair"), 0], buffer[..written]);
            // Seven bytes of text and its zero: six or seven bytes of room are too few.
            Assert.Equal(0, Screen.WriteTitleUtf8(new byte[6]));
            Assert.Equal(0, Screen.WriteTitleUtf8(new byte[7]));
            Assert.Equal(8, Screen.WriteTitleUtf8(new byte[8]));
            Screen.SetTitle("Level ", 1234);
            // "Level 1234" needs ten bytes and a zero. Nine bytes would hold only part of the
            // number, and the result is 0, not a shortened caption.
            Assert.Equal(0, Screen.WriteTitleUtf8(new byte[9]));
        }
        finally
        {
            // The title is static and would otherwise carry over into other tests, even after a
            // failed assertion.
            Screen.Title = AppInfo.ProductName;
        }
    }
}
