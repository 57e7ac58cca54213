/*
 * Tests world screens, which the UI manager groups into named domains, each with a canvas copied
 * from the CanvasTem child of WorldUIRoot. Getting the manager builds the root and its domains, so
 * a test that needs a different root calls WriteRoot first. With the default root the world
 * screens are predefined and open within the call, so most checks need no frames. Results are read
 * from the object tree, the ScreenJournal hooks and the close events.
 */
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

namespace Boardburst.Framework.Tests.UI;

public sealed class UIWorldDomainTests : UITest
{
    [Fact]
    public void Domains_are_copies_of_the_canvas_template_named_after_them_beside_it()
    {
        var ui = UI;
        var worldRoot = ui.uIRootComponent.Transform.Find("UIEntity/WorldUIRoot")!;
        // In the order their first class was discovered; names compared exactly.
        Assert.Equal(new[] { "World", "Hud", "world" }, ui.Helper.WorldUIs.Keys);
        Assert.Equal(new[] { typeof(WorldLabel), typeof(WorldBubble), typeof(WorldHint) }, ui.Helper.WorldUIs["World"].WorldUIs.Keys);
        Assert.Equal(new[] { typeof(HudMarker) }, ui.Helper.WorldUIs["Hud"].WorldUIs.Keys);
        Assert.Equal(new[] { typeof(LowerWorldTag) }, ui.Helper.WorldUIs["world"].WorldUIs.Keys);

        var template = worldRoot.Find("CanvasTem")!;
        // The template itself stays inactive while the copies checked below are active, so copying
        // has to include switching the copy on.
        Assert.False(template.SceneObject.ActiveSelf);
        // "World" and "world" are both looked up: if case were ignored, one of them would return
        // the other's canvas and fail the name check.
        foreach (var name in new[] { "World", "Hud", "world" })
        {
            var canvas = ui.WorldUIDomainRoot(name)!;
            Assert.Equal(name, canvas.SceneObject.Name);
            Assert.Same(worldRoot, canvas.Transform.Parent);
            Assert.True(canvas.SceneObject.ActiveSelf);
            // Size and scale are compared with the template instead of fixed numbers, because the
            // root comes from the game's own asset.
            Assert.Equal(template.SceneObject.GetComponent<RectLayout>()!.SizeDelta, canvas.SizeDelta);
            Assert.Equal(template.LocalScale, canvas.Transform.LocalScale);
            Assert.NotNull(canvas.Transform.Find("ResidentPanel"));
            Assert.NotNull(canvas.Transform.Find("TemporaryPanel"));
        }
    }

    [Fact]
    public void Every_object_of_a_world_screen_moves_onto_the_canvas_layer()
    {
        var ui = UI;
        var canvas = ui.WorldUIDomainRoot("World")!;
        ui.OpenResidentUI<WorldLabel>();
        // One screen is opened and the other only preloaded, which shows that layer and parent are
        // set on creation and do not wait for opening.
        ui.PreloadingTemporaryUI<WorldBubble>();
        foreach (var logic in new UILogicBase[] { Logic<WorldLabel>(), Logic<WorldBubble>() })
        {
            Assert.Equal(canvas.SceneObject.Layer, logic.UIEntity!.Layer);
            // The written template has the screen on layer 3 and Label on layer 9, so the whole
            // subtree has to be changed, not just its top object.
            Assert.Equal(canvas.SceneObject.Layer, logic.UIEntity.Transform.Find("Label")!.SceneObject.Layer);
        }
        Assert.Same(canvas.Transform.Find("ResidentPanel"), Logic<WorldLabel>().UIEntity!.Transform.Parent);
        Assert.Same(canvas.Transform.Find("TemporaryPanel"), Logic<WorldBubble>().UIEntity!.Transform.Parent);
    }

    [Fact]
    public void A_second_temporary_screen_closes_the_first_even_with_the_lock_on()
    {
        var ui = UI;
        ui.IsLockTemporaryUI = true;
        ui.OpenTemporaryUI<WorldBubble>();
        // Clearing drops the bubble's own init and open entries, leaving only what the second open
        // causes.
        ScreenJournal.Entries.Clear();
        ui.OpenTemporaryUI<WorldHint>();
        // The order matters: the old screen is already inactive when its OnClose runs, and that
        // happens before the new one is initialised. Temporary screens get no OnPlaceTop, unlike
        // resident ones.
        Assert.Equal(new[] { "WorldBubble.OnClose:inactive", "WorldHint.OnInit:active,last", "WorldHint.OnOpen:active,last" }, ScreenJournal.Entries);
        // The sender is the closed screen's logic object. No frame has been stepped, so the event
        // is delivered within the open call.
        Assert.Equal(new object?[] { Logic<WorldBubble>() }, CloseEvents.Select(e => e.Sender));
        // Screens of another domain are not touched.
        ui.OpenResidentUI<HudMarker>();
        Assert.True(Logic<WorldHint>().IsOpened);
    }

    [Fact]
    public void A_preloaded_world_screen_is_created_but_not_open()
    {
        var ui = UI;
        ui.PreloadingResidentUI<WorldLabel>();
        Assert.True(Logic<WorldLabel>().IsCreated);
        Assert.False(Logic<WorldLabel>().IsOpened);
        Assert.Equal(new[] { "OnInit:inactive" }, ScreenJournal.Of<WorldLabel>());
        ui.OpenResidentUI<WorldLabel>();
        // OnInit appears once: opening after a preload reuses the created screen and adds only the
        // open and place-top hooks.
        Assert.Equal(new[] { "OnInit:inactive", "OnOpen:active,last", "OnPlaceTop:active,last" }, ScreenJournal.Of<WorldLabel>());
    }

    [Fact]
    public void The_root_of_an_unknown_domain_is_a_warning_and_none()
    {
        using var log = EngineLog.Capture();
        var ui = UI;
        // Asking for an unknown root only warns and returns null, whereas using a screen whose
        // domain is missing throws, as the next test shows.
        Assert.Null(ui.WorldUIDomainRoot("Sky"));
        Assert.True(log.Contains(LogLevel.Warning, Log.WarningPrefix + "获取世界UI域的根节点失败：不存在名为 Sky 的世界UI域！"));
    }

    [Fact]
    public void With_world_UI_off_there_are_no_domains_and_world_screens_fail_with_the_domain_message()
    {
        WriteRoot(world: false);
        var ui = UI;
        Assert.Empty(ui.Helper.WorldUIs);
        // Each operation has its own message prefix, and the domain name still comes from the
        // screen's registration although no domain was built.
        Assert.Equal("打开UI失败：UI对象 WorldLabel 的域 World 并未存在！", Assert.Throws<TorvexException>(() => ui.OpenResidentUI<WorldLabel>()).Message);
        Assert.Equal("获取UI失败：UI对象 HudMarker 的域 Hud 并未存在！", Assert.Throws<TorvexException>(() => ui.GetOpenedUI<HudMarker>()).Message);
        Assert.Equal("预加载UI失败：UI对象 WorldBubble 的域 World 并未存在！", Assert.Throws<TorvexException>(() => ui.PreloadingTemporaryUI<WorldBubble>()).Message);
        Assert.Equal("销毁UI失败：UI对象 WorldLabel 的域 World 并未存在！", Assert.Throws<TorvexException>(() => ui.DestroyUI<WorldLabel>()).Message);
    }

    [Fact]
    public void Wrong_kinds_fail_in_a_domain_without_changing_anything()
    {
        var ui = UI;
        ui.OpenTemporaryUI<WorldBubble>();
        ScreenJournal.Entries.Clear();
        // WorldHint and WorldBubble are temporary and WorldLabel is resident, so each of these
        // three calls asks for the wrong kind.
        Assert.Throws<TorvexException>(() => ui.OpenResidentUI<WorldHint>());
        Assert.Throws<TorvexException>(() => ui.OpenTemporaryUI<WorldLabel>());
        Assert.Throws<TorvexException>(() => ui.PlaceTopUI<WorldBubble>());
        // A valid temporary open would have closed the bubble; that it is still open shows the
        // kind is checked before the current screen is touched.
        Assert.True(Logic<WorldBubble>().IsOpened);
        Assert.False(Logic<WorldHint>().IsCreated);
        Assert.False(Logic<WorldLabel>().IsCreated);
        Assert.Empty(ScreenJournal.Entries);
    }

    [Theory]
    [InlineData("CanvasTem", "\"UIEntity/WorldUIRoot\" has no canvas template \"CanvasTem\"")]
    [InlineData("CanvasTem/ResidentPanel", "must have the children \"ResidentPanel\" and \"TemporaryPanel\"")]
    [InlineData("CanvasTem/TemporaryPanel", "must have the children \"ResidentPanel\" and \"TemporaryPanel\"")]
    public void A_missing_canvas_template_or_panel_is_reported(string path, string message)
    {
        // Panels are found by name, so renaming a node is enough to make it missing while the rest
        // of the template stays valid.
        WriteRoot(edit: root => ChildNode(root, "UIEntity/WorldUIRoot/" + path)["name"] = "Renamed");
        var e = Assert.Throws<TorvexException>(() => FrameworkEntry.Instance.GetManager<UIManager>());
        Assert.Contains(message, e.Message);
        // After a failed creation no root may be left behind. A frame is run before the search,
        // and inactive objects are included so that a root merely switched off would still be
        // found.
        Host.Step();
        Assert.Empty(SceneObject.FindAll<UIRoot>(includeInactive: true));
    }
}
