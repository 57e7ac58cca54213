/*
 * Drives UI buttons with scripted pointer input and checks which clicks come out, then tests the
 * listener lists of UIEvent, button tints, pointer data and the hand-over between event systems.
 * The constructor builds buttons A and B, which add their names to _clicks, so that list tells who
 * was clicked, how often and in what order. Input goes through Script: Press, Move and Release
 * only schedule for the next frame, and nothing happens until Step runs it. The UIEvent tests call
 * Invoke directly and need no frames.
 */
using System.Numerics;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using static Boardburst.Testing.UITree;
using static Boardburst.Platform.Tests.UI.UIAssert;

namespace Boardburst.Platform.Tests.UI;

public sealed class ClickTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly List<string> _clicks = new();
    private readonly Canvas _canvas;
    private readonly Button _a;
    private readonly Button _b;

    public ClickTests()
    {
        // The event system turns pointer input into clicks, so it has to exist before any Script
        // call.
        UIEventSystem.FindOrCreate();
        _canvas = Canvas();
        // A spans x from 0 to 100 and B from 200 to 300, which leaves a gap where OffBoth lies at
        // x = 150.
        _a = ButtonBox(_canvas, "A", 0, 0, 100, 100, _clicks);
        _b = ButtonBox(_canvas, "B", 200, 0, 100, 100, _clicks);
        _engine.Host.Step();
    }

    public void Dispose() => _engine.Dispose();

    private static readonly Vector2 OnA = new(50, 50);
    private static readonly Vector2 OnB = new(250, 50);
    private static readonly Vector2 OffBoth = new(150, 50);

    /// <summary>
    /// A new value each time is fine, since it holds nothing but the engine; the frame to schedule
    /// for is read from the host.
    /// </summary>
    private ScriptedInputSteps Script => new(_engine);

    [Fact]
    public void A_press_and_release_on_the_same_button_is_exactly_one_click()
    {
        // The extra frames after each input would show a click that comes twice or repeats while
        // held.
        Script.Press(OnA).Step(3).Release(OnA).Step(3);
        Assert.Equal(new[] { "A" }, _clicks);

        // Press and release inside one frame count too.
        _engine.Host.Input.Press(_engine.Host.Frame + 1, OnB).Release(_engine.Host.Frame + 1, OnB);
        _engine.Host.Step(2);
        Assert.Equal(new[] { "A", "B" }, _clicks);
    }

    [Theory]
    [InlineData("A", "B")] // released on another button
    [InlineData("A", "none")] // released on no UI
    [InlineData("none", "A")] // pressed on no UI
    public void A_press_and_a_release_on_different_things_is_no_click(string pressOn, string releaseOn)
    {
        Vector2 Where(string n) => n switch { "A" => OnA, "B" => OnB, _ => OffBoth };
        // The pointer moves and rests for two frames before the release, so the release is judged
        // at a place it had already reached.
        Script.Press(Where(pressOn)).Step(2).Move(Where(releaseOn)).Step(2).Release(Where(releaseOn)).Step(2);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Leaving_the_button_while_held_and_coming_back_still_clicks_once()
    {
        Script.Press(OnA).Step().Move(OffBoth).Step();
        // Only the pressed look is dropped outside the button. The press is remembered, as
        // IsPressed returns below without a new Press.
        Assert.False(_a.IsPressed);
        Script.Move(OnA).Step();
        Assert.True(_a.IsPressed);
        Script.Release(OnA).Step();
        Assert.Equal(new[] { "A" }, _clicks);
    }

    [Fact]
    public void A_non_interactable_button_takes_no_click_and_blocks_the_button_behind_it()
    {
        _a.Interactable = false;
        Script.Press(OnA).Step().Release(OnA).Step();
        Assert.Empty(_clicks);

        // Becoming non-interactable between press and release cancels the click.
        _a.Interactable = true;
        Script.Press(OnA).Step();
        _a.Interactable = false;
        Script.Release(OnA).Step();
        Assert.Empty(_clicks);

        // A disabled button over another one: the one behind does not get the click either.
        var cover = ButtonBox(_canvas, "cover", 200, 0, 100, 100, _clicks);
        // The cover has the same box as B and shares _clicks, so a click on either one would show
        // in the list.
        cover.Interactable = false;
        Script.Press(OnB).Step().Release(OnB).Step();
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_button_hidden_or_destroyed_while_held_takes_no_click()
    {
        using var log = Logging.EngineLog.Capture();
        Script.Press(OnA).Step();
        _a.SceneObject.SetActive(false);
        // No frame has run since SetActive, so hiding the button must drop the press at once.
        Assert.False(_a.IsPressed);
        Script.Release(OnA).Step();
        _a.SceneObject.SetActive(true);

        Script.Press(OnB).Step();
        EngineObject.Destroy(_b.SceneObject);
        // One frame runs between Destroy and the release, so the release comes when the pressed
        // button is already gone.
        Script.Step().Release(OnB).Step();
        Assert.Empty(_clicks);
        // A release with no button left to receive it must also pass without an error in the log.
        Assert.DoesNotContain(log.Entries, e => e.Level >= Logging.LogLevel.Error);
    }

    [Fact]
    public void A_click_on_a_label_inside_a_button_reaches_the_button()
    {
        // The label is a child of A and has no button itself, so a recorded "A" means the click
        // was passed up to the parent.
        var label = Rect(_a, "label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<TextLabel>();
        label.Text = "Go";
        Script.Press(OnA).Step().Release(OnA).Step();
        Assert.Equal(new[] { "A" }, _clicks);
    }

    [Fact]
    public void Listeners_are_added_and_removed()
    {
        var extra = new List<int>();
        void One() => extra.Add(1);
        void Two() => extra.Add(2);
        _a.OnClick.AddListener(One);
        _a.OnClick.AddListener(Two);
        // Adding the same listener twice is allowed, and it then runs twice, each time in its own
        // place.
        _a.OnClick.AddListener(One);
        Script.Press(OnA).Step().Release(OnA).Step();
        Assert.Equal(new[] { 1, 2, 1 }, extra);

        // One call removes one entry, the last match: 1, 2, 1 becomes 1, 2, where dropping the
        // first would leave 2, 1. Each use of One makes a new delegate, so entries are matched by
        // equality, not by reference.
        Assert.True(_a.OnClick.RemoveListener(One));
        // A listener that was never added gives false.
        Assert.False(_a.OnClick.RemoveListener(() => { }));
        extra.Clear();
        Script.Press(OnA).Step().Release(OnA).Step();
        Assert.Equal(new[] { 1, 2 }, extra);

        _a.OnClick.RemoveAllListeners();
        Assert.Equal(0, _a.OnClick.ListenerCount);
        Script.Press(OnA).Step().Release(OnA).Step();
        Assert.Equal(new[] { 1, 2 }, extra);
        // Two clicks, not three: RemoveAllListeners also took away the listener that records A's
        // clicks.
        Assert.Equal(new[] { "A", "A" }, _clicks);
    }

    [Fact]
    public void A_listener_that_removes_itself_while_running_does_not_disturb_the_others()
    {
        var order = new List<string>();
        var ev = new UIEvent();
        // Declared before it is assigned because the lambda has to name itself to be removed.
        Action? once = null;
        once = () => { order.Add("once"); ev.RemoveListener(once!); };
        ev.AddListener(once);
        ev.AddListener(() => order.Add("always"));
        ev.Invoke();
        ev.Invoke();
        // "always" still runs in the first round, so a removal in mid-run does not skip the next
        // listener.
        Assert.Equal(new[] { "once", "always", "always" }, order);
    }

    [Fact]
    public void Changes_made_inside_nested_runs_reach_only_the_runs_that_start_after_them()
    {
        // Each run walks the listeners as they were when it began, while listeners change in the
        // outer run, inside a nested run, and again in the outer run after the nested one.
        var log = new List<string>();
        var ev = new UIEvent();
        var depth = 0;
        var changed = false;
        Action b = () => log.Add("b" + depth);
        Action d = () => log.Add("d" + depth);
        Action c = () =>
        {
            log.Add("c" + depth);
            // Adds d only in the nested run; without the depth check each later run would add
            // another d.
            if (depth == 1) ev.AddListener(d);
        };
        Action a = () =>
        {
            log.Add("a" + depth);
            // The changes happen once, in the first outer run. This check also stops the nested
            // Invoke from nesting again.
            if (depth > 0 || changed) return;
            changed = true;
            ev.RemoveListener(b);
            ev.AddListener(c);
            depth++;
            ev.Invoke();
            depth--;
            ev.AddListener(b);
        };
        ev.AddListener(a);
        ev.AddListener(b);

        ev.Invoke();
        // The outer run began with a, b. Inside a the list becomes a, c, so the nested run gives
        // a1, c1, and the d that c adds must wait. Putting b back makes the list a, c, d, b, yet
        // the outer run still finishes its own a, b with b0.
        Assert.Equal(new[] { "a0", "a1", "c1", "b0" }, log);
        log.Clear();
        ev.Invoke();
        Assert.Equal(new[] { "a0", "c0", "d0", "b0" }, log);
        Assert.Equal(4, ev.ListenerCount);
    }

    [Fact]
    public void An_event_with_one_argument_hands_it_to_every_listener_in_order()
    {
        var seen = new List<string>();
        var ev = new UIEvent<float>();
        // Kept in a variable so that the same delegate can be added twice and removed later.
        Action<float> first = v => seen.Add("first " + v);
        ev.AddListener(first);
        ev.AddListener(v => seen.Add("second " + v));
        ev.AddListener(first);
        ev.Invoke(0.5f);
        Assert.Equal(new[] { "first 0.5", "second 0.5", "first 0.5" }, seen);

        Assert.True(ev.RemoveListener(first));
        seen.Clear();
        ev.Invoke(2f);
        // Here too the last match is the one removed, so "first" still runs before "second".
        Assert.Equal(new[] { "first 2", "second 2" }, seen);
        ev.RemoveAllListeners();
        ev.Invoke(3f);
        Assert.Equal(0, ev.ListenerCount);
        // The count stays at 2, so Invoke(3f) reached nobody.
        Assert.Equal(2, seen.Count);
        Assert.Throws<ArgumentNullException>(() => ev.AddListener(null!));
    }

    [Fact]
    public void The_target_graphic_is_tinted_for_normal_pressed_and_disabled()
    {
        var image = _a.GetComponent<Image>()!;
        image.Color = new Color(1f, 0.5f, 0.5f, 1f);
        _a.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        _a.DisabledColor = new Color(1f, 1f, 1f, 0.25f);

        Assert.Equal(Color.White, image.Tint);
        Script.Press(OnA).Step();
        // Colour times tint, channel by channel: (1, 0.5, 0.5, 1) by (0.5, 0.5, 0.5, 1) gives
        // (0.5, 0.25, 0.25, 1).
        Assert.Equal(new Color(0.5f, 0.25f, 0.25f, 1f), image.DrawColor);
        Script.Release(OnA).Step();
        Assert.Equal(Color.White, image.Tint);
        _a.Interactable = false;
        // No Step is needed after the change. Only alpha drops, as the disabled tint is white at
        // 0.25.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.25f), image.DrawColor);
        // The graphic's own colour is untouched by the tint.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), image.Color);
    }

    [Fact]
    public void The_pointer_data_follows_the_current_pointer()
    {
        var system = UIEventSystem.Current!;
        Script.Move(new Vector2(5, 5)).Step().Press(OnA).Step().Move(new Vector2(60, 70)).Step();
        var data = system.Pointer;
        Assert.True(data.IsPressed);
        Assert.Equal(OnA, data.PressPosition);
        Assert.Equal(new Vector2(60, 70), data.Position);
        // Delta covers the last frame alone: from (50, 50) to (60, 70), not from the first move at
        // (5, 5).
        Assert.Equal(new Vector2(10, 20), data.Delta);
        Assert.Same(_a.SceneObject, data.PressedObject);
        Assert.Same(_a, data.PressedButton);
        Assert.Equal("A", data.CurrentHit?.SceneObject.Name);

        var fresh = system.CreatePointerEventData();
        Assert.Equal(new Vector2(60, 70), fresh.Position);
        // New pointer data takes the current position as its press position, not the (50, 50) of
        // the press still held.
        Assert.Equal(new Vector2(60, 70), fresh.PressPosition);
        Assert.True(system.IsPointerOverUI());

        Script.Release(OffBoth).Step();
        // The data fetched before the release shows the change, so Pointer hands out one live
        // object, not a snapshot.
        Assert.False(data.IsPressed);
        Assert.Null(data.PressedObject);
        Assert.Null(data.CurrentHit);
        Assert.False(system.IsPointerOverUI());
    }

    [Fact]
    public void One_event_system_works_at_a_time()
    {
        var first = UIEventSystem.Current!;
        Assert.Same(first, UIEventSystem.FindOrCreate());
        using var log = Logging.EngineLog.Capture();
        // Added while the first system is still current, so it only logs that it stays idle.
        var second = new SceneObject("second").AddComponent<UIEventSystem>();
        Assert.Contains(log.Entries, e => e.Message.Contains("stays idle"));

        Script.Press(OnA).Step().Release(OnA).Step();
        Assert.Equal(new[] { "A" }, _clicks); // not twice

        EngineObject.Destroy(first.SceneObject);
        Script.Step();
        Assert.Same(second, UIEventSystem.Current); // takes over at once
        Script.Press(OnA).Step().Release(OnA).Step();
        Assert.Equal(new[] { "A", "A" }, _clicks);
    }

    /// <summary>Input one frame at a time: each call schedules for the next frame, Step runs frames.</summary>
    private readonly struct ScriptedInputSteps(EngineFixture engine)
    {
        /// <summary>
        /// Worked out at each call, so calls with no Step between them share a frame: at frame 7,
        /// Press and Move both go to frame 8.
        /// </summary>
        private int Next => engine.Host.Frame + 1;

        public ScriptedInputSteps Press(Vector2 at) { engine.Host.Input.Press(Next, at); return this; }

        public ScriptedInputSteps Move(Vector2 to) { engine.Host.Input.Move(Next, to); return this; }

        public ScriptedInputSteps Release(Vector2 at) { engine.Host.Input.Release(Next, at); return this; }

        /// <summary>
        /// The first of these frames takes the scheduled input; the others run without any from
        /// this script.
        /// </summary>
        public ScriptedInputSteps Step(int frames = 1) { engine.Host.Step(frames); return this; }
    }
}
