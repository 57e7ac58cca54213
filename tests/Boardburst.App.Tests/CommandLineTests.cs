/*
 * Runs the program through AppProcess with ordinary command lines and checks the exit code, the
 * printed text and the log file. The runs that play frames get a data folder of their own under
 * the temporary folder, removed in a finally block so that a failed assertion leaves nothing
 * behind.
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
            Assert.True(code == 0, output);
            Assert.Contains("Ran 30 frames", output);
            Assert.True(File.Exists(Path.Combine(dir, "engine.log")), "the log file goes to the data folder");
        }
        finally
        {
            // The program creates the folder, so it may be missing if the run failed early.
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
        // Anchored at the start only, so a suffix after the three numbers is accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }

    [Fact]
    public void A_negative_frame_count_is_refused()
    {
        var (code, output) = AppProcess.Run("--headless", "--frames", "-1");
        // Accepts any failing code; BadInputTests pins the code to 2 for the same kind of mistake.
        Assert.NotEqual(0, code);
        Assert.Contains("--frames", output);
    }
}
