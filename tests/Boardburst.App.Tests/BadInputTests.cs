/*
 * Starts the real program as a child process with arguments or environment variables it must
 * refuse, and checks the exit code and the printed text. The theories take their rows from static
 * data built without a test instance, so paths in the temporary folder are written as placeholders
 * such as {file} and filled in by the test. xUnit creates a new instance for each row, which gives
 * every case its own folder until Dispose deletes it. Two facts run good input and expect exit
 * code 0, so a program that refused everything would fail here too.
 */
using Boardburst.Testing;

namespace Boardburst.App.Tests;

/// <summary>
/// Bad command lines and environments, tried on the real program: each is refused before the
/// first frame with one sentence and exit code 2, never with a stack trace, a type name, the
/// whole help or a crash of the window library.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bb-badinput").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The output is standard output followed by standard error, so a stray type name or help text
    /// on either stream fails the case. The exit code is checked first, with the output in the
    /// message, so that a failure shows what the program said.
    /// </summary>
    private static void AssertOneSentence(int code, string output, string mentions)
    {
        Assert.True(code == 2, $"exit {code}: {output}");
        ProgramOutput.AssertOneSentence(output, mentions);
        Assert.DoesNotContain("System.", output);
        Assert.DoesNotContain("Usage", output, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The second value is text the refusal must contain. 99999999999 is a whole number but above
    /// the 32-bit limit of 2147483647, and -3 parses but is no frame count. The row that ends with
    /// --frames has no value to quote, so only the option name is expected.
    /// </summary>
    public static TheoryData<string[], string> BadNumbers => new()
    {
        { new[] { "--headless", "--frames", "abc" }, "--frames 'abc'" },
        { new[] { "--headless", "--frames", "1.5" }, "--frames '1.5'" },
        { new[] { "--headless", "--frames", "99999999999" }, "--frames '99999999999'" },
        { new[] { "--headless", "--frames", "-3" }, "--frames '-3'" },
        { new[] { "--headless", "--seed", "junk" }, "--seed 'junk'" },
        { new[] { "--headless", "--seed", "0x10" }, "--seed '0x10'" },
        { new[] { "--headless", "--frames" }, "--frames" },
        { new[] { "--headless", "--no-such-option" }, "--no-such-option" },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void Unparsable_numbers_and_unknown_options_get_one_sentence(string[] args, string mentions)
    {
        var (code, output) = AppProcess.Run(args);
        AssertOneSentence(code, output, mentions);
    }

    [Fact]
    public void A_good_seed_and_frame_count_still_run()
    {
        // A negative seed is valid although a negative frame count is not, and -7 must be taken as
        // the seed's value despite its leading dash.
        var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--seed", "-7", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(code == 0, output);
        // One frame is a frame, not "1 frames".
        Assert.Contains("Ran 1 frame.", output);
        // The log tells this run from earlier ones: its first line names the version and the command line.
        var first = File.ReadLines(Path.Combine(_dir, "data", "engine.log")).First();
        Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]+Z \[info\] ==== Boardburst \d+\.\d+\.\d+ started .*--seed -7", first);
    }

    // Screenshot paths are checked before the window opens, so these need no display.
    public static TheoryData<string, string> BadScreenshots => new()
    {
        { "", "--screenshot is empty" },
        { "   ", "--screenshot is empty" },
        { "{file}/shot.png", "is a file, not a folder" },
        { "{file}/deeper/shot.png", "is a file, not a folder" },
        { "{dir}", "is a folder" },
        { "{dir}/shot.jpg", "does not end in .png" },
        { "/proc/boardburst-shot.png", "cannot be written" },
        { "{fifo}", "is a named pipe (FIFO)" },
    };

    [Theory]
    [MemberData(nameof(BadScreenshots))]
    public void Unusable_screenshot_paths_are_refused_before_the_first_frame(string path, string mentions)
    {
        // Written for every row, also those without {file}, because the check after the run reads
        // it back.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // The pipe's name ends in .png, so the file extension gives no reason to refuse it and the
        // expected message has to come from its being a pipe.
        if (path == "{fifo}") MakeFifo(Path.Combine(_dir, "pipe.png"));
        // With {file}, "{file}/deeper/shot.png" becomes a-file/deeper/shot.png below the temporary
        // folder: the plain file is then two levels above the picture, not its direct parent.
        var resolved = path.Replace("{file}", file).Replace("{dir}", _dir).Replace("{fifo}", Path.Combine(_dir, "pipe.png"));
        // Opening a pipe that nobody reads can block; AppProcess kills a run after 120 seconds and
        // throws, so a hang fails the test.
        var (code, output) = AppProcess.Run("--frames", "1", "--screenshot", resolved, "--data-dir", Path.Combine(_dir, "data"));
        AssertOneSentence(code, output, mentions);
        Assert.Contains("--screenshot", output);
        Assert.Equal("not a folder", File.ReadAllText(file));
        Assert.False(File.Exists(Path.Combine(_dir, "data", "engine.log")), "refused before the engine started");
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
        // ExitCode can only be read once the process has ended.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    public static TheoryData<string, string> BadDataDirs => new()
    {
        { "", "--data-dir is empty" },
        { "{file}", "is a file, not a folder" },
        { "{file}/below", "is a file, not a folder" },
        { "/proc/boardburst-data", "cannot be created or written" },
    };

    [Theory]
    [MemberData(nameof(BadDataDirs))]
    public void Unusable_data_folders_are_refused_at_start(string dir, string mentions)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var (code, output) = AppProcess.Run("--headless", "--frames", "1", "--data-dir", dir.Replace("{file}", file));
        AssertOneSentence(code, output, mentions);
        Assert.Contains("--data-dir", output);
        // A finished run prints a line such as "Ran 1 frame.", so its absence shows that the
        // frames were not run.
        Assert.DoesNotContain("Ran ", output);
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        // Neither "new" nor "deeper" exists yet, so the program has to create the parent folder as
        // well.
        var dir = Path.Combine(_dir, "new", "deeper");
        var (code, output) = AppProcess.Run("--headless", "--frames", "2", "--data-dir", dir);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(dir, "engine.log")));
        // The log, and the store the level writes at start (the jumper's size), and nothing else.
        Assert.All(Directory.GetFileSystemEntries(dir), e => Assert.Contains(Path.GetFileName(e), new[] { "engine.log", "preferences.json" }));
    }

    // Without a display that answers, the window library would take the process down (exit 139).
    public static TheoryData<string?, string?, string> NoDisplays => new()
    {
        { null, null, "DISPLAY is not set" },
        { "", null, "DISPLAY is not set" },
        { null, "wayland-stale-0", "WAYLAND_DISPLAY=wayland-stale-0 is not enough" },
        { ":97", null, "DISPLAY=:97 does not answer" },
        { ":97.0", "wayland-stale-0", "DISPLAY=:97.0 does not answer" },
        { "unix:96", null, "DISPLAY=unix:96 does not answer" },
        { "no-such-host.invalid:0", null, "does not answer" },
        { "garbage", null, "does not answer" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void No_display_ends_with_one_sentence_and_exit_two(string? display, string? wayland, string mentions)
    {
        // Both variables are always listed: null removes one from the child, while a variable left
        // out would be inherited from the machine running the tests and could lead to a working
        // display.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var (code, output) = AppProcess.RunWith(environment, "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));
        AssertOneSentence(code, output, mentions);
        Assert.Contains("xvfb-run -a", output);
    }

    /// <summary>
    /// Both rows expect the same sentence: unlike the program itself, which names a stale
    /// WAYLAND_DISPLAY in its refusal, the script must report the missing DISPLAY either way.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wayland-stale-0")]
    public void The_play_script_without_a_display_ends_with_one_sentence_and_exit_two(string? wayland)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = wayland };
        var (code, output) = AppProcess.RunScript("play.sh", environment, "--frames", "5");
        AssertOneSentence(code, output, "DISPLAY is not set");
        Assert.Contains("xvfb-run -a", output);
    }
}
