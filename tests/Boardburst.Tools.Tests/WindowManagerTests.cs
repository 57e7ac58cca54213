/*
 * Windows are opened and closed through WindowManager in a fresh engine for each test, and the
 * results are read from the window, from the UI root's transforms and from the captured log. A
 * window object outlives its screen: Owner is the screen while there is one and null after a
 * close. Open screens hang under MVCUIRoot.working and preloaded ones under notWork. Key presses
 * and the end of a destruction need Host.Step, while direct calls to the manager show their effect
 * at once.
 */
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Tools.Tests;

public sealed class WindowManagerTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly LogCapture _log = EngineLog.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Read anew from the static root on each use, so a test that compares roots must keep the old
    /// one in a local first.
    /// </summary>
    private static Transform Root => MVCUIRoot.transform!;

    [Fact]
    public void Opening_twice_creates_one_screen_under_Working_and_initialises_it_once()
    {
        var manager = WindowManager.Instance;
        var first = manager.OpenWindow(WindowType.StoreWindow)!;
        var screen = first.Owner!;
        Assert.True(first.IsVisible);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.Same(MVCUIRoot.working, screen.Parent);
        Assert.Same(Root, MVCUIRoot.working!.Parent);

        var second = manager.OpenWindow(WindowType.StoreWindow);
        Assert.Same(first, second);
        Assert.Same(screen, second!.Owner);
        Assert.Equal(1, MVCUIRoot.working.ChildCount);

        // One initialisation: the buy button got one listener, so a click logs one line.
        var buy = screen.FindDeep("BuyBtn")!.SceneObject.GetComponent<Button>()!;
        // The click is raised directly on the button, so no pointer input or frame is needed.
        buy.OnClick.Invoke();
        Assert.Equal(1, _log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "OnClick BuyBtn"));
    }

    [Fact]
    public void Closing_destroys_the_screen_and_opening_again_builds_a_new_one()
    {
        var manager = WindowManager.Instance;
        var window = manager.OpenWindow(WindowType.StoreWindow)!;
        var oldScreen = window.Owner!;

        // Closing hands back the same window and clears Owner at once, though the screen object
        // lives until the frame ends.
        Assert.Same(window, manager.CloseWindow(WindowType.StoreWindow));
        Assert.False(window.IsVisible);
        Assert.Null(window.Owner);
        // Even before the destruction at the end of the frame, an open builds a new screen.
        manager.OpenWindow(WindowType.StoreWindow);
        var newScreen = window.Owner!;
        Assert.NotSame(oldScreen, newScreen);
        // The old screen is gone only after this step. The new one must survive it, so the pending
        // destruction may not reach whatever replaced the old screen.
        _engine.Host.Step();
        Assert.False(EngineObject.IsAlive(oldScreen));
        Assert.True(EngineObject.IsAlive(newScreen));

        // The listener has to be attached to the new screen's button too, since the first one
        // belonged to the destroyed screen.
        newScreen.FindDeep("BuyBtn")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(_log.Contains(LogLevel.Info, "OnClick BuyBtn"));
    }

    [Fact]
    public void A_closes_the_open_store_and_C_does_nothing_while_it_is_closed()
    {
        var manager = WindowManager.Instance;
        var window = manager.OpenWindow(WindowType.StoreWindow)!;
        // A falls in frame 1 and C in frame 3. One step closes the store, and three more pass
        // frame 3, so a C that opened it would show.
        _engine.Host.Input.KeyDown(1, Key.A).KeyDown(3, Key.C);

        _engine.Host.Step();
        Assert.False(window.IsVisible);
        _engine.Host.Step(3);
        Assert.False(window.IsVisible);
        Assert.Null(window.Owner);
        Assert.Equal(0, MVCUIRoot.working!.ChildCount);
    }

    [Fact]
    public void Pressing_A_and_C_in_one_frame_closes_and_reopens_with_a_new_screen()
    {
        var window = WindowManager.Instance.OpenWindow(WindowType.StoreWindow)!;
        var oldScreen = window.Owner;
        _engine.Host.Input.KeyDown(1, Key.A).KeyDown(1, Key.C);
        // The second step gives the old screen time to be destroyed, so the single child counted
        // below is the new one.
        _engine.Host.Step(2);
        Assert.True(window.IsVisible);
        Assert.NotSame(oldScreen, window.Owner);
        Assert.Equal(1, MVCUIRoot.working!.ChildCount);
    }

    [Fact]
    public void Preloading_creates_the_screen_hidden_under_NotWork()
    {
        // With SceneType.None the store's screen is built ahead of time, inactive and out of the
        // working branch.
        WindowManager.Instance.PreLoadWindow(SceneType.None);
        var screen = MVCUIRoot.notWork!.GetChild(0);
        Assert.Equal("StoreWindow", screen.SceneObject.Name);
        Assert.False(screen.SceneObject.ActiveSelf);

        var window = WindowManager.Instance.OpenWindow(WindowType.StoreWindow)!;
        // Opening takes the preloaded screen and moves it to the working branch instead of
        // building another.
        Assert.Same(screen, window.Owner);
        Assert.Same(MVCUIRoot.working, screen.Parent);

        // Another scene type creates nothing.
        WindowManager.Instance.CloseWindow(WindowType.StoreWindow);
        // The close left Owner null, so a screen built by this call would show up there.
        WindowManager.Instance.PreLoadWindow(SceneType.Battle);
        Assert.Null(window.Owner);
    }

    [Theory]
    [InlineData(true, "Open windowTypeLoginWindow Failed")]
    [InlineData(false, "Close windowTypeLoginWindow Failed: no window of that type is registered")]
    public void An_unregistered_type_logs_an_error_and_returns_nothing(bool open, string message)
    {
        var manager = WindowManager.Instance;
        var result = open ? manager.OpenWindow(WindowType.LoginWindow) : manager.CloseWindow(WindowType.LoginWindow);
        Assert.Null(result);
        Assert.True(_log.LoggedError(message));
    }

    [Fact]
    public void A_window_whose_template_is_missing_is_never_created()
    {
        // Create reports failure through its return value and the log. Open and PreLoad must then
        // do nothing rather than throw.
        var window = new MissingWindow();
        Assert.False(window.Create());
        Assert.True(_log.LoggedError("此窗口Prefabs未找到"));
        window.Open();
        window.PreLoad();
        Assert.Null(window.Owner);
        Assert.False(window.IsVisible);
        // This window sets no resource name at all, and Create refuses it in the same way.
        Assert.False(new NamelessWindow().Create());
    }

    [Fact]
    public void The_root_is_built_anew_after_the_engine_restarts()
    {
        WindowManager.Instance.OpenWindow(WindowType.StoreWindow);
        var oldRoot = Root;
        // The second fixture starts while the first has not been disposed, which restarts the
        // engine under the static UI classes.
        using (var again = new EngineFixture())
        {
            Assert.False(EngineObject.IsAlive(oldRoot));
            // The stopped run's root is not held on to.
            Assert.Null(MVCUIRoot.transform);
            // Checked before any window is opened, so the static state must be cleared by the
            // restart and not by the next open.
            Assert.False(MVCUIRoot._isInitialize);
            var window = WindowManager.Instance.OpenWindow(WindowType.StoreWindow)!;
            Assert.True(EngineObject.IsAlive(Root));
            Assert.NotSame(oldRoot, Root);
            Assert.Same(MVCUIRoot.working, window.Owner!.Parent);
            Assert.True(window.IsVisible);
        }
    }

    [Fact]
    public void The_root_survives_a_scene_load()
    {
        WindowManager.Instance.OpenWindow(WindowType.StoreWindow);
        var root = Root;
        // Loading in Single mode replaces the loaded scenes, so the root has to live outside them
        // to remain.
        Scenes.Create("Other", SceneLoadMode.Single);
        _engine.Host.Step();
        Assert.True(EngineObject.IsAlive(root));
        Assert.True(WindowManager.Instance.OpenWindow(WindowType.StoreWindow)!.IsVisible);
    }

    [Fact]
    public void The_store_keeps_props_by_id()
    {
        // Both props have id 7, so the second save replaces the first; an id never saved, such as
        // 8, throws on lookup.
        StoreContrller.Instance.SaveProp(new Prop(7, "Coin pouch", "A few coins", 100));
        StoreContrller.Instance.SaveProp(new Prop(7, "Big pouch", "More coins", 250));
        Assert.Equal("Big pouch", StoreContrller.Instance.GetProp(7).name);
        Assert.Throws<KeyNotFoundException>(() => StoreContrller.Instance.GetProp(8));
    }

    private sealed class MissingWindow : BaseWindow
    {
        public MissingWindow() => resName = "Windows/UI/NoSuchWindow";
    }

    private sealed class NamelessWindow : BaseWindow;
}
