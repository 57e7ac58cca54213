/*
 * Starts the app with different command-line options and checks its exit code, its console text
 * and the engine.log it leaves in the data folder. The tests share no state: each one that plays
 * frames names a fresh temporary data folder and deletes it in a finally block, so a failed
 * assertion leaves nothing behind.
 */
namespace Boardburst.App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Headless_frames_run_and_exit_zero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "boardburst-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = AppProcess.Run("--headless", "--frames", "30", "--data-dir", dir);
            // Checked with Assert.True so that a failure prints the app's whole output, not just
            // two unequal numbers.
            Assert.True(code == 0, output);
            Assert.Contains("Ran 30 frames", output);
            Assert.True(File.Exists(Path.Combine(dir, "engine.log")), "the log file goes to the data folder");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The test reads the app through a pipe, which keeps no time of its own: every log line
    /// carries its time stamp there, and --verbose adds the debug lines, which are off otherwise.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Console_log_lines_are_stamped_in_a_pipe_and_verbose_adds_debug_lines(bool verbose)
    {
        var dir = Path.Combine(Path.GetTempPath(), "boardburst-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = ["--headless", "--frames", "10", "--data-dir", dir];
            var (code, output) = AppProcess.Run(verbose ? [.. args, "--verbose"] : args);
            Assert.True(code == 0, output);
            // The level tag is matched anywhere in the line, so a line that lost its stamp is
            // still picked up and then fails the anchored pattern below instead of being filtered
            // out.
            var logLines = output.Split('\n').Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"\[(debug|info|warning|error)\] ")).ToList();
            Assert.NotEmpty(logLines);
            // The stamp is date, T, time with three digits of milliseconds and Z, then one space
            // before the level.
            Assert.All(logLines, l => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[(debug|info|warning|error)\] ", l));
            var debug = logLines.Where(l => l.Contains("[debug] ")).ToList();
            if (verbose) Assert.Contains(debug, l => l.Contains("[debug] Loaded Resources/"));
            else Assert.Empty(debug);
            // The log file has to follow the same switch as the console: with --verbose the debug
            // line must be there, without it the line must be missing.
            Assert.Equal(verbose, File.ReadAllText(Path.Combine(dir, "engine.log")).Contains("[debug] Loaded Resources/"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_game_runs_headless_on_its_start_screen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "boardburst-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Long enough for the tower to stand and the start screen to open.
            var (code, output) = AppProcess.Run("--headless", "--start-screen", "--frames", "240", "--data-dir", dir);
            Assert.True(code == 0, output);
            Assert.Contains("The game opens on its start screen.", output);
            Assert.Contains("Ran 240 frames", output);
            Assert.DoesNotContain("[error]", output);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Version_prints_the_version()
    {
        var (code, output) = AppProcess.Run("--version");
        Assert.Equal(0, code);
        // The pattern is anchored only at the start, so a suffix after the third number passes.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }

    [Fact]
    public void A_negative_frame_count_is_refused()
    {
        var (code, output) = AppProcess.Run("--headless", "--frames", "-1");
        // Any non-zero code will do here, but the message has to name the option at fault.
        Assert.NotEqual(0, code);
        Assert.Contains("--frames", output);
    }
}
