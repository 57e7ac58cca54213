/*
 * Fixes which hooks a screen is told, in which order and with its object in which state, as it is
 * preloaded, opened, placed on top, closed and destroyed. The recording screens write each call to
 * the static ScreenJournal, so a test clears it after its preparation and then compares what the
 * step under test added. Close events are counted separately through CloseEvents. A table covers
 * the plain transitions for resident and temporary screens on the overlay, camera and world roots.
 * The single tests cover what a table row cannot show: event senders, object identity, faults in
 * hooks, arguments, frame updates and shutdown.
 */
using Boardburst.Platform.SceneGraph;
using Torvex;
using Torvex.UI;

namespace Boardburst.Framework.Tests.UI;

/// <summary>The hooks a screen is told and the state it is left in, for every transition, on every kind of root.</summary>
public sealed class UILifecycleTests : UITest
{
    // Columns: screen kind, steps before (comma separated), the step under test, hooks it calls
    // (with the object's state at each call), the state afterwards.
    public static TheoryData<string, string, string, string, string, string> Transitions()
    {
        // Example: the row with "open,close" before "open" expects OnOpen and OnPlaceTop but no
        // OnInit, because closing keeps the object and only destroying it leads to another init.
        // OnInit sees an inactive object on preload but an active, last one on a direct open, so
        // opening shows and orders the object before any hook runs. Temporary rows have no
        // OnPlaceTop.
        var rows = new (string Kind, string Before, string Step, string Hooks, string After)[]
        {
            ("resident", "", "preload", "OnInit:inactive", "created"),
            ("resident", "", "open", "OnInit:active,last|OnOpen:active,last|OnPlaceTop:active,last", "opened"),
            ("resident", "preload", "open", "OnOpen:active,last|OnPlaceTop:active,last", "opened"),
            ("resident", "open,close", "open", "OnOpen:active,last|OnPlaceTop:active,last", "opened"),
            ("resident", "open", "top", "OnPlaceTop:active,last", "opened"),
            ("resident", "open", "close", "OnClose:inactive", "created"),
            ("resident", "preload", "destroy", "OnDestroy:inactive", "none"),
            ("resident", "open,close", "destroy", "OnDestroy:inactive", "none"),
            ("resident", "open,close,destroy", "open", "OnInit:active,last|OnOpen:active,last|OnPlaceTop:active,last", "opened"),
            // Nothing happens, and no hook is called:
            ("resident", "open", "open", "", "opened"),
            ("resident", "preload", "preload", "", "created"),
            ("resident", "open", "preload", "", "opened"),
            ("resident", "", "close", "", "none"),
            ("resident", "preload", "close", "", "created"),
            ("resident", "open", "destroy", "", "opened"),
            ("resident", "", "destroy", "", "none"),
            ("resident", "preload", "top", "", "created"),
            ("temporary", "", "preload", "OnInit:inactive", "created"),
            ("temporary", "", "open", "OnInit:active,last|OnOpen:active,last", "opened"),
            ("temporary", "preload", "open", "OnOpen:active,last", "opened"),
            ("temporary", "open", "close", "OnClose:inactive", "created"),
            ("temporary", "open,close", "destroy", "OnDestroy:inactive", "none"),
            ("temporary", "open", "open", "", "opened"),
            ("temporary", "open", "destroy", "", "opened"),
        };
        var data = new TheoryData<string, string, string, string, string, string>();
        // Every row is run on each root: 24 rows on 3 roots give 72 cases.
        foreach (var root in new[] { "overlay", "camera", "world" })
            foreach (var r in rows)
                data.Add(root, r.Kind, r.Before, r.Step, r.Hooks, r.After);
        return data;
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_transition_calls_its_hooks_in_order(string root, string kind, string before, string step, string hooks, string after)
    {
        // A discard arm takes the temporary kind of its root, and the last one also stands for
        // world. Each picked class must sit on the named root and have the named kind, or the open
        // calls in Run would fail.
        var type = (root, kind) switch
        {
            ("overlay", "resident") => typeof(OverlayHome),
            ("overlay", _) => typeof(OverlayToast),
            ("camera", "resident") => typeof(CameraGame),
            ("camera", _) => typeof(CameraPopup),
            ("world", "resident") => typeof(WorldLabel),
            _ => typeof(WorldBubble),
        };
        var ui = UI;
        // Blank pieces are dropped, since Run throws on a step name it does not know.
        foreach (var s in before.Split(',', StringSplitOptions.RemoveEmptyEntries)) Run(ui, type, kind, s);
        // The preparation has filled the journal, so it is emptied here. The close events are not
        // cleared but counted from this point.
        ScreenJournal.Entries.Clear();
        var events = CloseEvents.Count;

        Run(ui, type, kind, step);

        // The table leaves out the class name because it varies with the root: "OnClose:inactive"
        // becomes "OverlayHome.OnClose:inactive" on the overlay root and
        // "CameraGame.OnClose:inactive" on the camera root.
        var expected = hooks.Length == 0 ? Array.Empty<string>() : hooks.Split('|').Select(h => type.Name + "." + h).ToArray();
        Assert.Equal(expected, ScreenJournal.Entries);
        var logic = LogicOf(type);
        // Opened is asked first, so "created" here means that the object exists but the screen is
        // not open.
        var state = logic.IsOpened ? "opened" : logic.IsCreated ? "created" : "none";
        Assert.Equal(after, state);
        // One close event per close, none otherwise.
        Assert.Equal(hooks.Contains("OnClose") ? 1 : 0, CloseEvents.Count - events);
    }

    /// <summary>
    /// Only preloading and opening have separate resident and temporary operations; the other steps
    /// need the type alone. An unknown step throws, so a misspelt table row fails instead of
    /// testing nothing.
    /// </summary>
    private static void Run(UIManager ui, Type type, string kind, string step)
    {
        switch (step)
        {
            case "preload":
                if (kind == "resident") ui.PreloadingResidentUI(type);
                else ui.PreloadingTemporaryUI(type);
                break;
            case "open":
                if (kind == "resident") ui.OpenResidentUI(type);
                else ui.OpenTemporaryUI(type);
                break;
            case "top": ui.PlaceTopUI(type); break;
            case "close": ui.CloseUI(type); break;
            case "destroy": ui.DestroyUI(type); break;
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>
    /// Finds the logic object registered for a type known only at run time. Overlay and camera
    /// screens each have one dictionary, whereas world screens are grouped by domain, so every
    /// domain is searched. The logic is registered whether or not the screen has been created,
    /// which lets the "none" rows be checked too.
    /// </summary>
    private UILogicBase LogicOf(Type type)
    {
        var helper = UI.Helper;
        if (helper.OverlayUIs.TryGetValue(type, out var l) || helper.CameraUIs.TryGetValue(type, out l)) return l;
        foreach (var d in helper.WorldUIs.Values)
            if (d.WorldUIs.TryGetValue(type, out l)) return l;
        throw new InvalidOperationException(type.Name);
    }

    [Fact]
    public void Closing_through_the_screens_own_Close_throws_exactly_one_close_event_with_the_logic_as_sender()
    {
        var home = Logic<OverlayHome>();
        home.Open();
        Assert.True(home.IsOpened);
        home.Open(); // already open: nothing
        Assert.Equal(new[] { "OnInit:active,last", "OnOpen:active,last", "OnPlaceTop:active,last" }, ScreenJournal.Of<OverlayHome>());

        home.Close();
        Assert.False(home.UIEntity!.ActiveSelf);
        // The list is compared whole, so this checks the sender, the event id and that there is
        // just one event.
        Assert.Equal(new[] { ((object?)home, UICloseEventArgs.EventId) }, CloseEvents);

        home.Close(); // closed already: no second event
        Assert.Single(CloseEvents);

        var toast = Logic<OverlayToast>();
        toast.Open();
        toast.Close();
        Assert.Equal(2, CloseEvents.Count);
        // Index 1 is the second event: index 0 still belongs to the resident screen closed above,
        // as the list is never cleared here.
        Assert.Same(toast, CloseEvents[1].Sender);
    }

    [Fact]
    public void A_screen_that_overrides_the_close_hook_without_the_base_throws_no_close_event()
    {
        // This screen only counts its close hook and does not call the base. The hook still runs
        // once and the screen still ends up closed, so the event comes from the base hook and not
        // from the closing itself.
        var quiet = Logic<CameraQuiet>();
        quiet.Open();
        quiet.Close();
        Assert.Equal(1, quiet.Closes);
        Assert.False(quiet.IsOpened);
        Assert.Empty(CloseEvents);
    }

    [Fact]
    public void A_destroyed_screen_opens_again_with_a_new_object_and_a_second_init()
    {
        var ui = UI;
        var home = Logic<OverlayHome>();
        ui.OpenResidentUI<OverlayHome>();
        // Kept before the destroy, because the logic lets go of its object at once and UIEntity is
        // null afterwards.
        var first = home.UIEntity!;
        ui.CloseUI<OverlayHome>();
        ui.DestroyUI<OverlayHome>();
        Assert.Null(home.UIEntity);
        Assert.False(home.IsCreated);
        // Destroyed objects go when the frame ends, so a step is needed before the old one can be
        // checked.
        Host.Step();
        Assert.False(EngineObject.IsAlive(first));

        ui.OpenResidentUI<OverlayHome>();
        // The logic object is kept for good and only its scene object is replaced, so fields of a
        // screen class carry over from one opening to the next.
        Assert.Same(home, Logic<OverlayHome>());
        Assert.NotSame(first, home.UIEntity);
        // The journal was not cleared, so it holds the init of both objects.
        Assert.Equal(2, ScreenJournal.Of<OverlayHome>().Count(h => h.StartsWith("OnInit", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_screen_whose_object_is_being_destroyed_counts_as_gone_and_opens_onto_a_fresh_object()
    {
        var ui = UI;
        var home = Logic<OverlayHome>();
        ui.PreloadingResidentUI<OverlayHome>();
        var doomed = home.UIEntity!;
        // Something else (a scene clean-up) destroys the object; it still exists until the frame ends.
        EngineObject.Destroy(doomed);
        // The object is still there, yet the logic already reports itself as not created. An open
        // in this same frame therefore makes a new object instead of reusing one that is about to
        // vanish.
        Assert.True(doomed.Exists);
        Assert.False(home.IsCreated);
        Assert.False(home.IsOpened);

        ui.OpenResidentUI<OverlayHome>();
        Assert.NotSame(doomed, home.UIEntity);
        // The end of the frame takes the doomed object only; the screen stays open on its new one.
        Host.Step();
        Assert.False(doomed.Exists);
        Assert.True(home.IsOpened);
    }

    [Fact]
    public void A_hook_that_throws_reaches_the_caller_after_the_framework_steps_before_it()
    {
        var ui = UI;
        // The flag is static and shared by every test that opens this screen, so the finally block
        // must clear it even when an assertion fails.
        OverlayFaulty.Fail = true;
        try
        {
            // Assert.Throws wants this exact exception type, so the hook's exception must arrive
            // unwrapped.
            var e = Assert.Throws<InvalidOperationException>(() => ui.OpenResidentUI<OverlayFaulty>());
            Assert.Equal("the screen's own fault", e.Message);
            // Created, shown and last in its panel before the hook ran; nothing undone.
            var logic = Logic<OverlayFaulty>();
            Assert.True(logic.IsOpened);
            Assert.Equal(logic.UIEntity!.Transform.Parent!.ChildCount - 1, logic.UIEntity.Transform.SiblingIndex);
        }
        finally
        {
            OverlayFaulty.Fail = false;
        }
    }

    [Fact]
    public void Open_arguments_reach_the_open_hook_and_none_gives_an_empty_list()
    {
        var ui = UI;
        var payload = new object();
        ui.OpenResidentUI<OverlayHome>(payload, 42);
        // Opening a screen that is already open calls no hook, so it is closed between the opens
        // to get three recorded argument lists.
        ui.CloseUI<OverlayHome>();
        ui.OpenResidentUI<OverlayHome>();
        ui.CloseUI<OverlayHome>();
        // The null takes the place of the whole argument array, unlike the call above that passes
        // none. The hook must get an empty array in both cases, so screens need not check for
        // null.
        ui.OpenResidentUI(typeof(OverlayHome), null!);
        var home = Logic<OverlayHome>();
        Assert.Equal(3, home.OpenArgs.Count);
        Assert.Equal(new object[] { payload, 42 }, home.OpenArgs[0]);
        Assert.Empty(home.OpenArgs[1]);
        Assert.Empty(home.OpenArgs[2]);
    }

    [Fact]
    public void Open_screens_are_updated_once_per_frame_in_discovery_order_and_closed_ones_not_at_all()
    {
        var ui = UI;
        // Shop is opened before home on purpose: the updates below come in the order home, shop,
        // which shows that the order of opening does not matter.
        ui.OpenResidentUI<OverlayShop>();
        ui.OpenResidentUI<OverlayHome>();
        ui.OpenResidentUI<CameraGame>();
        ui.OpenResidentUI<WorldLabel>();
        // Created but not open, so it must be missing from the updates.
        ui.PreloadingResidentUI<OverlayShopSale>();
        ScreenJournal.Entries.Clear();

        Host.Step();
        // Overlay screens first (in the order their classes are defined), then camera, then world.
        // (The preloaded screen came last into the resident panel, behind the open ones.)
        Assert.Equal(new[] { "OverlayHome.OnUpdate:active", "OverlayShop.OnUpdate:active", "CameraGame.OnUpdate:active,last", "WorldLabel.OnUpdate:active,last" },
            ScreenJournal.Entries);

        ui.CloseUI<OverlayHome>();
        ScreenJournal.Entries.Clear();
        Host.Step();
        Host.Step();
        // One update from the first step and two from the steps after the close; closing another
        // screen does not disturb this one.
        Assert.Equal(3, Logic<OverlayShop>().Updates);
        Assert.DoesNotContain(ScreenJournal.Entries, e => e.StartsWith("OverlayHome.OnUpdate", StringComparison.Ordinal));
    }

    [Fact]
    public void Shutting_the_manager_down_destroys_every_created_screen_open_or_not()
    {
        var ui = UI;
        ui.OpenResidentUI<OverlayHome>();
        ui.PreloadingTemporaryUI<OverlayToast>();
        ui.OpenResidentUI<CameraGame>();
        ui.OpenResidentUI<WorldLabel>();
        // Three open screens and one that is only preloaded, so both states are covered by the
        // shutdown.
        var logics = new UILogicBase[] { Logic<OverlayHome>(), Logic<OverlayToast>(), Logic<CameraGame>(), Logic<WorldLabel>() };
        // Collected before the shutdown, which clears UIEntity on each logic.
        var objects = logics.Select(l => l.UIEntity!).ToArray();
        var root = ui.uIRootComponent.SceneObject;
        ScreenJournal.Entries.Clear();

        // Destroying the entry's scene object shuts its managers down, and the step carries the
        // destruction through to the end of the frame.
        EngineObject.Destroy(FrameworkEntry.Instance.SceneObject);
        Host.Step();

        // The open screens are still active in their destroy hook, so shutting down does not hide
        // them first, and only the preloaded toast is inactive. The ",last" mark is cut off
        // because the position in the panel is of no interest here.
        Assert.Equal(new[] { "OverlayHome.OnDestroy:active", "OverlayToast.OnDestroy:inactive", "CameraGame.OnDestroy:active", "WorldLabel.OnDestroy:active" },
            ScreenJournal.Entries.Where(e => e.Contains(".OnDestroy", StringComparison.Ordinal)).Select(e => e.Replace(",last", "", StringComparison.Ordinal)));
        Assert.All(logics, l => Assert.Null(l.UIEntity));
        Assert.All(objects, o => Assert.False(o.Exists));
        Assert.False(root.Exists);
    }
}
