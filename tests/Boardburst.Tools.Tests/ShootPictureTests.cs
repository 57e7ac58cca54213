/*
 * A ShootPicture component is put in a headless engine, keys are scheduled for given frames, and
 * the clock, the log and the screenshot folder are checked after stepping. Frames advance only
 * through Host.Step, so the tests decide exactly when a key takes effect.
 */
using Boardburst.Platform.Devices;
using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Tools.Tests;

public sealed class ShootPictureTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly LogCapture _log = EngineLog.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void P_pauses_the_game_and_headless_refuses_the_capture_with_one_line()
    {
        new SceneObject("Tools").AddComponent<ShootPicture>();
        _engine.Host.Step(10);
        var before = FrameTime.Time;
        // Ten frames have run, so the key falls in the very next step, frame 11.
        _engine.Host.Input.KeyDown(11, Key.P);
        _engine.Host.Step();

        Assert.Equal(0f, FrameTime.TimeScale);
        var pausedAt = FrameTime.Time;
        _engine.Host.Step(30);
        Assert.Equal(pausedAt, FrameTime.Time);
        // The frame that handles P still advances the clock; only later ones stand still.
        Assert.True(pausedAt > before);

        Assert.Equal(1, _log.Count(LogLevel.Warning));
        Assert.True(_log.ContainsPart(LogLevel.Warning, "nothing to capture"));
        Assert.False(_log.ContainsPart(LogLevel.Info, "截图成功"));
        var folder = ShootPicture.FolderFor(Screen.Width, Screen.Height);
        // GetFiles throws on a missing folder, so the folder must exist and be empty.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void O_lets_time_run_again_after_a_screenshot()
    {
        new SceneObject("Tools").AddComponent<ShootPicture>();
        // Three steps take in P at frame 2 but not O at frame 5; three more reach frame 6, where
        // time runs again.
        _engine.Host.Input.KeyDown(2, Key.P).KeyDown(5, Key.O);
        _engine.Host.Step(3);
        Assert.Equal(0f, FrameTime.TimeScale);
        _engine.Host.Step(3);
        Assert.Equal(1f, FrameTime.TimeScale);
        var resumedAt = FrameTime.Time;
        _engine.Host.Step(3);
        Assert.True(FrameTime.Time > resumedAt);
    }

    [Fact]
    public void Screenshots_go_to_a_folder_per_size_under_the_persistent_data_folder()
    {
        var folder = ShootPicture.FolderFor(1080, 1920);
        Assert.Equal(Path.Combine(_engine.DataFolder, "Boardburst_Screenshot", "1080x1920"), folder);
        Assert.False(folder.StartsWith(AppInfo.DataPath, StringComparison.Ordinal));
    }
}
