using Boardburst.Platform;
using Boardburst.Platform.Input;
using Boardburst.Platform.Raylib;

namespace Boardburst.Window.Tests;

/// <summary>A window host on the virtual screen, a fresh engine, and a temporary folder for captures.</summary>
public abstract class WindowFixture : IDisposable
{
    protected WindowFixture(int width = 540, int height = 960, IInputSource? input = null)
    {
        _ = VirtualScreen.Display;
        Dir = Directory.CreateTempSubdirectory("bb-window").FullName;
        Host = new WindowHost(new WindowHostOptions
        {
            Width = width,
            Height = height,
            TargetFps = 0,
            VSync = false,
            Input = input,
            Engine = new EngineOptions { PersistentDataPath = Path.Combine(Dir, "data"), LogToFile = false, RandomSeed = 3 },
        });
    }

    protected WindowHost Host { get; }

    protected string Dir { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
