/*
 * Tests screens whose template is fetched from Resources on demand instead of coming with the UI
 * root. UITest writes a template for LoadedPanel but leaves that screen out of the root's
 * predefined list; LoadByPath rewrites the root to leave out further screens. A test opens or
 * preloads a screen, runs the host until the returned handle is done, then checks the screen's
 * state and the hooks noted in ScreenJournal. The root has to be rewritten before UI is first
 * read, because that read creates the manager from it.
 */
using Boardburst.Platform.Logging;
using Torvex;
using Torvex.UI;

namespace Boardburst.Framework.Tests.UI;

/// <summary>Screens without a predefined template: loaded by their attribute's resource path, opened in a later frame.</summary>
public sealed class UITemplateLoadTests : UITest
{
    /// <summary>The default predefined screens but these, which then load by their paths.</summary>
    private void LoadByPath(params Type[] types) =>
        WriteRoot(defines: PredefinedScreens.Except(types).Select(t => (t.FullName!, (string?)("Screens/" + t.Name))));

    [Fact]
    public void Opening_returns_the_loading_routine_and_the_hooks_run_when_the_template_arrives()
    {
        var ui = UI;
        var handle = ui.OpenResidentUI<LoadedPanel>("args");
        Assert.NotNull(handle);
        var panel = Logic<LoadedPanel>();
        // The logic object is registered before its template exists, so Logic finds it here
        // although nothing has been created and no hook has run.
        Assert.False(panel.IsCreated);
        Assert.Empty(ScreenJournal.Entries);

        Assert.True(Host.RunUntilReal(() => handle!.IsDone));
        // OnUpdate entries are filtered out because frames run during the wait; what remains must
        // be exactly these three hooks in this order.
        Assert.Equal(new[] { "OnInit:active,last", "OnOpen:active,last", "OnPlaceTop:active,last" }, ScreenJournal.Of<LoadedPanel>().Where(h => !h.StartsWith("OnUpdate", StringComparison.Ordinal)));
        Assert.Same(ui.OverlayUIRoot.Transform.Find("ResidentPanel"), panel.UIEntity!.Transform.Parent);
        Assert.Equal(new object[] { "args" }, panel.OpenArgs.Single());
        // Once created, it opens in the call like any other.
        ui.CloseUI<LoadedPanel>();
        // Null means there is nothing to wait for: closing kept the panel created, so this open
        // needs no load.
        Assert.Null(ui.OpenResidentUI<LoadedPanel>());
    }

    [Fact]
    public void A_preloaded_template_arrives_inactive()
    {
        var ui = UI;
        var handle = ui.PreloadingResidentUI<LoadedPanel>();
        Assert.True(Host.RunUntilReal(() => handle!.IsDone));
        // The journal is compared unfiltered: although frames ran, a screen that is only preloaded
        // gets no OnUpdate.
        Assert.Equal(new[] { "OnInit:inactive" }, ScreenJournal.Of<LoadedPanel>());
        Assert.True(Logic<LoadedPanel>().IsCreated);
        Assert.False(Logic<LoadedPanel>().IsOpened);
    }

    [Fact]
    public void A_template_that_fails_to_load_leaves_the_screen_not_created_and_a_later_open_tries_again()
    {
        var file = Path.Combine(DataFolder, "Resources", "Screens", "LoadedPanel.json");
        // The base constructor has already written this file, so it must be moved away before the
        // open for the load to fail.
        File.Move(file, file + ".away");
        using var log = EngineLog.Capture();
        var ui = UI;
        var handle = ui.OpenResidentUI<LoadedPanel>();
        // A failed load also ends with IsDone true, so the outcome has to be read from IsCreated
        // and not from the handle.
        Assert.True(Host.RunUntilReal(() => handle!.IsDone));
        Assert.True(log.LoggedErrorPart("加载资源失败：Resources文件夹中不存在资源 Screens/LoadedPanel！"));
        Assert.False(Logic<LoadedPanel>().IsCreated);
        Assert.Empty(ScreenJournal.Entries);

        File.Move(file + ".away", file);
        handle = ui.OpenResidentUI<LoadedPanel>();
        Assert.True(Host.RunUntilReal(() => handle!.IsDone));
        Assert.True(Logic<LoadedPanel>().IsOpened);
    }

    [Fact]
    public void A_loading_temporary_screen_is_already_current_and_a_further_one_neither_waits_for_nor_closes_it()
    {
        // Only the dialog loses its predefined template; the toast keeps its own and therefore
        // opens within the call.
        LoadByPath(typeof(OverlayDialog));
        var ui = UI;
        ui.OpenTemporaryUI<OverlayToast>();
        var handle = ui.OpenTemporaryUI<OverlayDialog>();
        Assert.NotNull(handle);
        // The open toast was displaced at once, before the dialog's template came.
        Assert.False(Logic<OverlayToast>().IsOpened);
        Assert.Single(CloseEvents);

        // While the dialog loads, the toast opens again without closing anything.
        ui.OpenTemporaryUI<OverlayToast>();
        Assert.True(Logic<OverlayToast>().IsOpened);
        Assert.Single(CloseEvents);
        Assert.True(Host.RunUntilReal(() => handle!.IsDone));
        Assert.True(Logic<OverlayDialog>().IsOpened);
        // The dialog's arrival does not close the toast, so two temporary screens end up open
        // together.
        Assert.True(Logic<OverlayToast>().IsOpened);
    }

    [Fact]
    public void A_world_screen_loads_into_its_domain_and_onto_the_canvas_layer()
    {
        LoadByPath(typeof(WorldLabel), typeof(WorldBubble));
        var ui = UI;
        var canvas = ui.WorldUIDomainRoot("World")!;
        var open = ui.OpenResidentUI<WorldLabel>();
        var preload = ui.PreloadingTemporaryUI<WorldBubble>();
        Assert.NotNull(open);
        Assert.NotNull(preload);
        Assert.True(Host.RunUntilReal(() => open!.IsDone && preload!.IsDone));

        Assert.Equal(new[] { "OnInit:active,last", "OnOpen:active,last", "OnPlaceTop:active,last" }, ScreenJournal.Of<WorldLabel>().Where(h => !h.StartsWith("OnUpdate", StringComparison.Ordinal)));
        Assert.Equal(new[] { "OnInit:inactive" }, ScreenJournal.Of<WorldBubble>());
        Assert.Same(canvas.Transform.Find("ResidentPanel"), Logic<WorldLabel>().UIEntity!.Transform.Parent);
        Assert.Same(canvas.Transform.Find("TemporaryPanel"), Logic<WorldBubble>().UIEntity!.Transform.Parent);
        // The screen template puts Label on layer 9, so this checks that the move to the canvas
        // layer reaches children too.
        Assert.Equal(canvas.SceneObject.Layer, Logic<WorldLabel>().UIEntity!.Transform.Find("Label")!.SceneObject.Layer);

        // The domain records a loaded temporary screen as current only once it is open.
        var bubble = ui.OpenTemporaryUI<WorldBubble>();
        Assert.Null(bubble);
        ui.OpenTemporaryUI<WorldHint>();
        // The preloaded bubble opened within the call and became current, so opening the hint
        // closes it, unlike a screen that is still loading.
        Assert.False(Logic<WorldBubble>().IsOpened);
    }
}
