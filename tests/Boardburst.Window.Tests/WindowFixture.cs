using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Input;
using Boardburst.Platform.Raylib;
using Boardburst.Platform.Rendering;

namespace Boardburst.Window.Tests;

/// <summary>
/// The window on the virtual screen with a fresh engine, and a temporary folder for captures.
/// All tests share one 540×960 window (opening and closing many in one process is what some GL
/// drivers do not survive); each test restarts the engine in it.
/// </summary>
public abstract class WindowFixture : IDisposable
{
    private static WindowHost? _shared;

    /// <param name="input">Input instead of the window's mouse and keyboard (a script), or null.</param>
    /// <param name="configure">Changes to the engine's settings (another data folder), or null.</param>
    protected WindowFixture(IInputSource? input = null, Action<EngineOptions>? configure = null)
    {
        Dir = Directory.CreateTempSubdirectory("bb-window").FullName;
        var engine = new EngineOptions { PersistentDataPath = Path.Combine(Dir, "data"), LogToFile = false, RandomSeed = 3 };
        configure?.Invoke(engine);
        if (_shared is null)
        {
            _ = VirtualScreen.Display;
            _shared = new WindowHost(new WindowHostOptions { TargetFps = 0, VSync = false, Engine = engine, Input = input });
            VirtualScreen.Stopping += () => _shared.Dispose();
            if (VirtualScreen.StartedHere is false) AppDomain.CurrentDomain.ProcessExit += (_, _) => _shared.Dispose();
        }
        else
        {
            _shared.Restart(engine, input);
        }
        Host = _shared;
    }

    protected WindowHost Host { get; }

    protected string Dir { get; }

    /// <summary>Starts loading the real level ("Game").</summary>
    protected static void LoadGameLevel()
    {
        // The level names the game's components by kind: the game's code must be loaded first.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameManager).TypeHandle);
        Boardburst.Platform.Resources.SceneFolder.Load("Game");
    }

    /// <summary>Captures the next frame drawn to shots/<paramref name="name"/> (kept for a person with BOARDBURST_KEEP_CAPTURES) and reads it back.</summary>
    protected Texture CaptureFrame(string name)
    {
        var path = Path.Combine(Dir, "shots", name);
        ScreenCapture.CaptureToFile(path);
        Host.Step();
        Assert.True(File.Exists(path), $"no capture at {path}");
        CaptureKeeper.Keep(path);
        return Texture.FromImageFile(path);
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
