using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;

/// <summary>The window system's registry: one window per window type, opened and closed by type.</summary>
public sealed class WindowManager : SingletonMono<WindowManager>
{
    private readonly Dictionary<WindowType, BaseWindow> windowDict;

    public WindowManager()
    {
        windowDict = new Dictionary<WindowType, BaseWindow> { [WindowType.StoreWindow] = new StoreWindow() };
    }

    /// <summary>Opens the window registered for <paramref name="type"/>; null (and an error line) when there is none.</summary>
    public BaseWindow? OpenWindow(WindowType type)
    {
        if (windowDict.TryGetValue(type, out var window))
        {
            window.Open();
            return window;
        }
        EngineLog.Error(string.Format("Open windowType{0} Failed", type));
        return null;
    }

    /// <summary>Closes the window registered for <paramref name="type"/>; null (and an error line) when there is none.</summary>
    public BaseWindow? CloseWindow(WindowType type)
    {
        if (windowDict.TryGetValue(type, out var window))
        {
            window.Close();
            return window;
        }
        EngineLog.Error(string.Format("Close windowType{0} Failed: no window of that type is registered", type));
        return null;
    }

    /// <summary>Creates, hidden, every registered window of <paramref name="sceneType"/>.</summary>
    public void PreLoadWindow(SceneType sceneType)
    {
        foreach (var window in windowDict.Values)
            if (window.GetSceneType == sceneType) window.PreLoad();
    }

    protected override void OnUpdate()
    {
        var elapse = FrameTime.DeltaTime;
        foreach (var window in windowDict.Values)
            if (window.IsVisible) window.OnUpdate(elapse);
    }
}
