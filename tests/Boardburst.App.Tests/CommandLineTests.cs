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
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Version_prints_the_version()
    {
        var (code, output) = AppProcess.Run("--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^\d+\.\d+\.\d+", output.Trim());
    }

    [Fact]
    public void A_negative_frame_count_is_refused()
    {
        var (code, output) = AppProcess.Run("--headless", "--frames", "-1");
        Assert.NotEqual(0, code);
        Assert.Contains("--frames", output);
    }
}
