using Boardburst.Platform.Devices;
using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

/// <summary>
/// What frames the play: the loading screen while the tower is built, the level in the window's
/// title, a short fade from dark into every attempt that follows a result screen (and into the
/// first one, after loading), and the notices (<see cref="Notice"/>) that keys and tools ask for.
/// </summary>
public sealed class LevelChrome : BehaviourComponent
{
    /// <summary>Seconds of real time the veil takes to clear.</summary>
    public float fadeSeconds = 0.45f;

    private UIManager? _ui;
    private EventManager? _events;
    private EventHandler<GlobalEventArgs>? _onScreenClosed;
    private EventHandler<GlobalEventArgs>? _onAiming;
    private bool _loading;
    private bool _fadeAsked;
    private float _fadeLeft;
    private int _titleLevel;

    // The window's caption is this and the level's number.
    private const string TitleStart = AppInfo.ProductName + " — Level ";
    private int _noticeVersion;

    /// <summary>Seconds of the fade still to run (0 when no fade is under way).</summary>
    public float FadeLeft => _fadeLeft;

    /// <summary>True from the moment a fade is due until the veil has cleared.</summary>
    public bool IsFading => _fadeAsked || _fadeLeft > 0f;

    protected override void OnStart()
    {
        var entry = FrameworkEntry.Instance;
        _ui = entry.GetManager<UIManager>();
        _events = entry.GetManager<EventManager>();
        // Only notices asked for from now on: one of an earlier run is no news.
        _noticeVersion = Notice.Version;
        _events.Subscribe(UICloseEventArgs.EventId, _onScreenClosed ??= OnScreenClosed);
        _events.Subscribe(OpenGameMainEventArgs.EventId, _onAiming ??= OnAiming);
        if (!CreateExploBoard.Instance.IsBuilt)
        {
            _loading = true;
            _ui.OpenResidentUI<LoadingUILogic>();
        }
    }

    protected override void OnDestroy()
    {
        if (_onScreenClosed is not null) _events?.Unsubscribe(UICloseEventArgs.EventId, _onScreenClosed);
        if (_onAiming is not null) _events?.Unsubscribe(OpenGameMainEventArgs.EventId, _onAiming);
    }

    protected override void OnUpdate()
    {
        if (_ui is null) return;
        if (_loading) StepLoading(_ui);
        StepTitle();
        StepFade(_ui);
        StepNotice(_ui);
    }

    private static void StepLoading(UIManager ui)
    {
        var boards = CreateExploBoard.Instance;
        ui.GetOpenedUI<LoadingUILogic>()?.Show(boards.BoardsBuilt, boards.BoardsToBuild, boards.TowerBoards);
    }

    // The first attempt's aiming begins in the frame the last board is made: the loading screen
    // goes in that moment, before the first touch of the attempt could land on it.
    private void OnAiming(object? sender, GlobalEventArgs e)
    {
        if (!_loading) return;
        _loading = false;
        if (_ui is null) return;
        StepLoading(_ui);
        _ui.CloseUI<LoadingUILogic>();
        _fadeAsked = true;
    }

    private void StepTitle()
    {
        var level = LvManager.Instance.CurrLvNum;
        if (level == _titleLevel) return;
        _titleLevel = level;
        Screen.SetTitle(TitleStart, level);
    }

    private void StepFade(UIManager ui)
    {
        if (_fadeAsked)
        {
            _fadeAsked = false;
            _fadeLeft = Math.Max(0.01f, fadeSeconds);
            ui.OpenResidentUI<FadeUILogic>();
            ui.PlaceTopUI<FadeUILogic>();
        }
        if (_fadeLeft <= 0f) return;
        // Real time, so that the veil clears even when the game is paused under it.
        _fadeLeft = Math.Max(0f, _fadeLeft - FrameTime.UnscaledDeltaTime);
        var t = _fadeLeft / Math.Max(0.01f, fadeSeconds);
        ui.GetOpenedUI<FadeUILogic>()?.SetOpacity(t * t);
        if (_fadeLeft <= 0f) ui.CloseUI<FadeUILogic>();
    }

    // A new notice opens the notice screen over the others (the pause panel, on the overlay, stays
    // in front); the screen shows the notice while it is on and closes itself after its fade.
    private void StepNotice(UIManager ui)
    {
        if (Notice.Version == _noticeVersion) return;
        _noticeVersion = Notice.Version;
        ui.OpenResidentUI<NoticeUILogic>();
        ui.PlaceTopUI<NoticeUILogic>();
        var overResult = ui.GetOpenedUI<WinUILogic>() is not null || ui.GetOpenedUI<FailUILogic>() is not null;
        ui.GetOpenedUI<NoticeUILogic>()?.Begin(Notice.Text, overResult);
    }

    // The screen that closes is reported before the next attempt opens; the veil goes up at once
    // on the next update, so the reset of the level never shows.
    private void OnScreenClosed(object? sender, GlobalEventArgs e)
    {
        if (sender is WinUILogic or FailUILogic) _fadeAsked = true;
    }
}
