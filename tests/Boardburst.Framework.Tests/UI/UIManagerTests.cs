/*
 * Tests the UI manager from its start-up to the operations on screens. At start-up it instantiates
 * the root template, checks its children, finds the screen classes and registers one logic object
 * for each class whose root is switched on. A test that needs another template therefore calls
 * WriteRoot before it first touches UI. The start-up failure tests ask for the manager directly
 * and read the exception. The rest drive screens through the manager and check panel, sibling
 * order, open state, journal and close events.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.Json.Nodes;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.UI;

namespace Boardburst.Framework.Tests.UI;

/// <summary>
/// Many tests compare exception messages in full, including the Chinese ones, so a change to such a
/// text in the manager has to be made here as well.
/// </summary>
public sealed class UIManagerTests : UITest
{
    [Fact]
    public void The_root_template_is_instantiated_with_its_roots_switched_as_its_flags_say()
    {
        // Two roots off and one on, so that a root's flag can be seen to act on that root alone.
        WriteRoot(overlay: false, camera: true, world: false);
        var ui = UI;
        var root = ui.uIRootComponent.Transform;
        Assert.False(root.Find("UIEntity/OverlayUIRoot")!.SceneObject.ActiveSelf);
        Assert.True(root.Find("UIEntity/CameraUIRoot")!.SceneObject.ActiveSelf);
        Assert.True(ui.UICamera.SceneObject.ActiveSelf);
        Assert.False(root.Find("UIEntity/WorldUIRoot")!.SceneObject.ActiveSelf);
        Assert.Same(root.Find("UIEntity/CameraUIRoot")!.SceneObject.GetComponent<RectLayout>(), ui.CameraUIRoot);
        Assert.Same(root.Find("UIEntity/OverlayUIRoot")!.SceneObject.GetComponent<RectLayout>(), ui.OverlayUIRoot);
        Assert.Same(root.Find("UIEntity/UICamera")!.SceneObject.GetComponent<Camera>(), ui.UICamera);
        // The camera root is drawn by the UI camera, at the portrait reference size.
        var canvas = ui.CameraUIRoot.SceneObject.GetComponent<Canvas>()!;
        Assert.Same(ui.UICamera, canvas.Camera);
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), canvas.ReferenceResolution);

        // Only the camera screens are registered, in the order their classes are defined.
        Assert.Empty(ui.Helper.OverlayUIs);
        Assert.Empty(ui.Helper.WorldUIs);
        // Screens of other loaded assemblies (the game's, through the test support) are found too; these are this assembly's.
        Assert.Equal(new[] { typeof(CameraGame), typeof(CameraWin), typeof(CameraPopup), typeof(CameraQuiet) },
            ui.Helper.CameraUIs.Keys.Where(t => t.Assembly == typeof(CameraGame).Assembly));
    }

    [Fact]
    public void Discovery_registers_concrete_subclasses_only_in_definition_order()
    {
        var ui = UI;
        // The overlay screens of this assembly (the game's own are found too when its assembly is loaded).
        Assert.Equal(new[] { typeof(OverlayHome), typeof(OverlayShop), typeof(OverlayShopSale), typeof(OverlayToast), typeof(OverlayDialog), typeof(LoadedPanel), typeof(OverlayFaulty) },
            ui.Helper.OverlayUIs.Keys.Where(t => t.Assembly == typeof(OverlayHome).Assembly));
        Assert.IsType<OverlayShopSale>(ui.Helper.OverlayUIs[typeof(OverlayShopSale)]);
        // The subclass carries no attribute itself, so its registration above must rest on the one
        // inherited from OverlayShop.
        Assert.Empty(typeof(OverlayShopSale).GetCustomAttributes(typeof(UIResourceAttribute), inherit: false));
        Assert.DoesNotContain(typeof(OverlayAbstract), ui.Helper.OverlayUIs.Keys);
    }

    // Each operation on a class that is not registered (here: camera screens with the camera root off).
    public static TheoryData<string, string> Unregistered() => new()
    {
        { "PreloadingResidentUI", "预加载UI失败：UI对象 CameraGame 并未存在！" },
        { "PreloadingTemporaryUI", "预加载UI失败：UI对象 CameraGame 并未存在！" },
        { "OpenResidentUI", "打开UI失败：UI对象 CameraGame 并未存在！" },
        { "OpenTemporaryUI", "打开UI失败：UI对象 CameraGame 并未存在！" },
        { "GetOpenedUI", "获取UI失败：UI对象 CameraGame 并未存在，或并未打开！" },
        { "PlaceTopUI", "置顶UI失败：UI对象 CameraGame 并未存在！" },
        { "CloseUI", "关闭UI失败：UI对象 CameraGame 并未存在！" },
        { "DestroyUI", "销毁UI失败：UI对象 CameraGame 并未存在！" },
    };

    [Theory]
    [MemberData(nameof(Unregistered))]
    public void An_operation_on_an_unregistered_class_fails_with_its_message(string operation, string message)
    {
        // With its root off, CameraGame is still a proper screen class with an attribute but is
        // not registered, which is the case each operation has to report.
        WriteRoot(camera: false);
        var ui = UI;
        // The table supplies the operation by name because a generic call cannot be stored in a
        // data row. The last arm stands for DestroyUI, so a new row needs an arm of its own above
        // it.
        Action call = operation switch
        {
            "PreloadingResidentUI" => () => ui.PreloadingResidentUI<CameraGame>(),
            "PreloadingTemporaryUI" => () => ui.PreloadingTemporaryUI<CameraGame>(),
            "OpenResidentUI" => () => ui.OpenResidentUI<CameraGame>(),
            "OpenTemporaryUI" => () => ui.OpenTemporaryUI<CameraGame>(),
            "GetOpenedUI" => () => ui.GetOpenedUI<CameraGame>(),
            "PlaceTopUI" => () => ui.PlaceTopUI<CameraGame>(),
            "CloseUI" => () => ui.CloseUI<CameraGame>(),
            _ => () => ui.DestroyUI<CameraGame>(),
        };
        Assert.Equal(message, Assert.Throws<TorvexException>(call).Message);
    }

    [Fact]
    public void A_camera_screen_with_a_predefined_template_opens_in_the_same_call_under_the_camera_resident_panel()
    {
        var ui = UI;
        // A null result does not mean failure here: the screen is already open when the call
        // returns, as the next lines show.
        Assert.Null(ui.OpenResidentUI<CameraGame>());
        var game = ui.GetOpenedUI<CameraGame>();
        Assert.NotNull(game);
        Assert.Same(ui.CameraUIRoot.Transform.Find("ResidentPanel"), game!.UIEntity!.Transform.Parent);
        // A class without the attribute is ignored by the operations; one with it that was not
        // discovered as a screen is not registered.
        Assert.Null(ui.OpenResidentUI(typeof(string)));
        Assert.Null(ui.GetOpenedUI(typeof(string)));
        ui.CloseUI(typeof(string));
        // The attribute is what separates the two outcomes: string has none and is passed over
        // quietly, whereas NotAScreen has one and fails because no logic is registered for it.
        Assert.Equal("打开UI失败：UI对象 NotAScreen 并未存在！", Assert.Throws<TorvexException>(() => ui.OpenResidentUI(typeof(NotAScreen))).Message);
    }

    [Fact]
    public void Preloading_puts_the_screen_in_the_panel_of_the_operation_called()
    {
        var ui = UI;
        // The kinds are crossed on purpose: a resident screen is preloaded as temporary and a
        // temporary one as resident. Preloading accepts this and the operation alone picks the
        // panel, whereas opening with the wrong operation throws.
        ui.PreloadingTemporaryUI<OverlayHome>();
        ui.PreloadingResidentUI<OverlayToast>();
        var panels = ui.OverlayUIRoot.Transform;
        Assert.Same(panels.Find("TemporaryPanel"), Logic<OverlayHome>().UIEntity!.Transform.Parent);
        Assert.Same(panels.Find("ResidentPanel"), Logic<OverlayToast>().UIEntity!.Transform.Parent);
        // Opening later keeps it where it was made.
        ui.OpenResidentUI<OverlayHome>();
        Assert.Same(panels.Find("TemporaryPanel"), Logic<OverlayHome>().UIEntity!.Transform.Parent);
    }

    [Fact]
    public void Opening_and_placing_on_top_bring_a_resident_screen_to_the_front_of_its_panel()
    {
        var ui = UI;
        ui.OpenResidentUI<OverlayHome>();
        ui.OpenResidentUI<OverlayShop>();
        var home = Logic<OverlayHome>().UIEntity!.Transform;
        var shop = Logic<OverlayShop>().UIEntity!.Transform;
        // A higher sibling index is nearer the front, so the screen opened last covers the earlier
        // one.
        Assert.True(shop.SiblingIndex > home.SiblingIndex);

        ScreenJournal.Entries.Clear();
        ui.PlaceTopUI<OverlayHome>();
        Assert.True(home.SiblingIndex > shop.SiblingIndex);
        Assert.Equal(new[] { "OverlayHome.OnPlaceTop:active,last" }, ScreenJournal.Entries);

        ui.CloseUI<OverlayShop>();
        ScreenJournal.Entries.Clear();
        // The closed screen is neither told nor moved: home stays in front below.
        ui.PlaceTopUI<OverlayShop>(); // closed: nothing
        Assert.Empty(ScreenJournal.Entries);
        Assert.True(home.SiblingIndex > shop.SiblingIndex);
    }

    [Fact]
    public void A_resident_operation_on_a_temporary_screen_or_the_other_way_round_fails_and_changes_nothing()
    {
        var ui = UI;
        // An open temporary screen is needed first, so that a wrong call which displaced it before
        // failing would be noticed.
        ui.OpenTemporaryUI<OverlayToast>();
        ScreenJournal.Entries.Clear();

        // Three mismatches are tried: a temporary screen opened as resident, a temporary screen
        // placed on top, and a resident screen opened as temporary. Each message must name the
        // offending class.
        var e1 = Assert.Throws<TorvexException>(() => ui.OpenResidentUI<OverlayDialog>());
        Assert.Contains("OverlayDialog", e1.Message);
        var e2 = Assert.Throws<TorvexException>(() => ui.PlaceTopUI<OverlayToast>());
        Assert.Contains("OverlayToast", e2.Message);
        var e3 = Assert.Throws<TorvexException>(() => ui.OpenTemporaryUI<OverlayHome>());
        Assert.Contains("OverlayHome", e3.Message);

        // The open temporary screen was not displaced, nothing was created, no hook ran.
        Assert.True(Logic<OverlayToast>().IsOpened);
        Assert.False(Logic<OverlayDialog>().IsCreated);
        Assert.False(Logic<OverlayHome>().IsCreated);
        Assert.Empty(ScreenJournal.Entries);
        Assert.Empty(CloseEvents);
        // And the current temporary screen is still the toast: a new temporary one displaces it.
        ui.OpenTemporaryUI<OverlayDialog>();
        Assert.False(Logic<OverlayToast>().IsOpened);
    }

    [Fact]
    public void The_temporary_lock_keeps_the_open_temporary_screen_and_without_it_the_new_one_displaces_the_old()
    {
        var ui = UI;
        ui.OpenTemporaryUI<OverlayToast>();
        ui.IsLockTemporaryUI = true;
        ScreenJournal.Entries.Clear();

        // While locked, the call returns null without throwing, and the new screen is not even
        // created. A caller has to look at the screen's state to learn that it was refused.
        Assert.Null(ui.OpenTemporaryUI<OverlayDialog>());
        Assert.True(Logic<OverlayToast>().IsOpened);
        Assert.False(Logic<OverlayDialog>().IsCreated);
        Assert.Empty(ScreenJournal.Entries);
        Assert.Empty(CloseEvents);

        ui.IsLockTemporaryUI = false;
        ui.OpenTemporaryUI<OverlayDialog>();
        // The old screen is closed and hidden before the new one is initialised, so the two are
        // never open together during the change.
        Assert.Equal(new[] { "OverlayToast.OnClose:inactive", "OverlayDialog.OnInit:active,last", "OverlayDialog.OnOpen:active,last" }, ScreenJournal.Entries);
        Assert.Equal(new object?[] { Logic<OverlayToast>() }, CloseEvents.Select(e => e.Sender));
        Assert.False(Logic<OverlayToast>().IsOpened);
        Assert.True(Logic<OverlayDialog>().IsOpened);
    }

    [Fact]
    public void Temporary_screens_of_the_overlay_and_camera_roots_do_not_displace_each_other()
    {
        var ui = UI;
        ui.OpenTemporaryUI<OverlayToast>();
        // Each of these roots keeps track of its own current temporary screen, so opening one here
        // leaves the overlay's alone.
        ui.OpenTemporaryUI<CameraPopup>();
        Assert.True(Logic<OverlayToast>().IsOpened);
        Assert.True(Logic<CameraPopup>().IsOpened);
        Assert.Empty(CloseEvents);
        // A closed current screen is not closed again when the next one opens.
        ui.CloseUI<OverlayToast>();
        ui.OpenTemporaryUI<OverlayDialog>();
        // The single event is from the explicit close of the toast; opening the dialog has added
        // none.
        Assert.Single(CloseEvents);
    }

    [Fact]
    public void Hiding_all_UI_hides_the_container_but_screens_stay_open()
    {
        var ui = UI;
        ui.OpenResidentUI<OverlayHome>();
        ui.OpenResidentUI<CameraGame>();
        // Hiding switches this one object, the parent of all three UI roots, and not the screens
        // below it.
        var container = ui.uIRootComponent.Transform.Find("UIEntity")!.SceneObject;

        ui.IsHideAll = true;
        Assert.True(ui.IsHideAll);
        Assert.False(container.ActiveSelf);
        // The object is out of sight only because an ancestor is inactive. IsOpened does not look
        // at ancestors, so the screen counts as open and GetOpenedUI still returns it.
        Assert.False(Logic<OverlayHome>().UIEntity!.ActiveInHierarchy);
        Assert.True(Logic<OverlayHome>().IsOpened);
        Assert.Same(Logic<CameraGame>(), ui.GetOpenedUI<CameraGame>());

        ui.IsHideAll = false;
        Assert.True(container.ActiveSelf);
        Assert.True(Logic<OverlayHome>().UIEntity!.ActiveInHierarchy);
    }

    [Fact]
    public void Close_then_destroy_removes_the_object_and_destroying_an_open_screen_does_nothing()
    {
        var ui = UI;
        ui.OpenResidentUI<OverlayHome>();
        var obj = Logic<OverlayHome>().UIEntity!;
        ui.DestroyUI<OverlayHome>();
        // Without the step a wrongly destroyed object would still exist, and the check below would
        // prove nothing.
        Host.Step();
        Assert.True(obj.Exists);
        ui.CloseUI<OverlayHome>();
        ui.DestroyUI<OverlayHome>();
        Host.Step();
        Assert.False(obj.Exists);
        // Destroying removes the object but not the registration, so the screen can be opened
        // again later.
        Assert.True(ui.Helper.OverlayUIs.ContainsKey(typeof(OverlayHome)));
    }

    [Fact]
    public void A_repeated_predefined_name_keeps_its_first_template()
    {
        var name = typeof(OverlayHome).FullName!;
        // One name is given two templates, first OverlayShop's and then its own. The name of the
        // opened object tells which was used, and only its start is compared.
        WriteRoot(defines: new (string, string?)[] { (name, "Screens/OverlayShop"), (name, "Screens/OverlayHome") });
        var ui = UI;
        ui.OpenResidentUI<OverlayHome>();
        Assert.StartsWith("OverlayShop", Logic<OverlayHome>().UIEntity!.Name);
    }

    [Fact]
    public void Fewer_templates_than_predefined_names_is_reported_and_the_named_screens_keep_theirs()
    {
        // The capture has to begin before the manager starts, since the mismatch is logged during
        // start-up.
        using var log = EngineLog.Capture();
        // The pair gives one name and one template, then the edit adds a second name alone. That
        // makes two names for one template, and the name left over is the one the error must list.
        WriteRoot(defines: new (string, string?)[] { (typeof(OverlayHome).FullName!, "Screens/OverlayHome") },
            edit: root => root["components"]![0]!["fields"]!["DefineUINames"]!.AsArray().Add(typeof(OverlayShop).FullName));
        var ui = UI;
        Assert.True(log.LoggedErrorPart("DefineUINames but only 1 templates in DefineUIEntitys; " + typeof(OverlayShop).FullName));
        ui.OpenResidentUI<OverlayHome>();
        Assert.True(Logic<OverlayHome>().IsOpened);
        // The name without a template must stay out of the map instead of being stored with
        // nothing behind it.
        Assert.False(ui.Helper is DefaultUIHelper d && d.DefineUIAndEntitys.ContainsKey(typeof(OverlayShop).FullName!));
    }

    /// <summary>
    /// Each path is one child that start-up looks up. They lie at different depths and below
    /// different roots, and the message must give the full path and not just the last name.
    /// </summary>
    [Theory]
    [InlineData("UIEntity")]
    [InlineData("UIEntity/OverlayUIRoot")]
    [InlineData("UIEntity/OverlayUIRoot/ResidentPanel")]
    [InlineData("UIEntity/CameraUIRoot/TemporaryPanel")]
    [InlineData("UIEntity/WorldUIRoot")]
    [InlineData("UIEntity/UICamera")]
    public void A_missing_child_of_the_root_template_is_named_and_leaves_no_root_behind(string path)
    {
        WriteRoot(edit: root =>
        {
            // The camera canvas refers to the UI camera by path; drop that so the file itself still loads.
            ChildNode(root, "UIEntity/CameraUIRoot")["components"]![1]!["fields"]!.AsObject().Remove("camera");
            // Renaming keeps the node and everything below it in the file, so the template still
            // loads and only the lookup by this path misses.
            ChildNode(root, path)["name"] = "Renamed";
        });
        // The manager is asked for directly because its start-up is what should fail.
        var e = Assert.Throws<TorvexException>(() => FrameworkEntry.Instance.GetManager<UIManager>());
        Assert.Equal("The UI root template \"UIPrefab/UIRoot\" is broken: it has no child \"" + path + "\".", e.Message);
        // The template was already instantiated when the check failed, so the half-made root is
        // gone only once the frame has ended. Inactive objects are searched as well, so a root
        // that was merely hidden would be found.
        Host.Step();
        Assert.Empty(SceneObject.FindAll<UIRoot>(includeInactive: true));
    }

    [Fact]
    public void A_missing_root_template_and_a_UI_camera_without_a_camera_are_reported()
    {
        var file = Path.Combine(DataFolder, "Resources", "UIPrefab", "UIRoot.json");
        // With another extension the file no longer answers to the template's name, as if it had
        // never been there.
        File.Move(file, file + ".away");
        var e = Assert.Throws<TorvexException>(() => FrameworkEntry.Instance.GetManager<UIManager>());
        Assert.StartsWith("The UI root template \"UIPrefab/UIRoot\" is not in the built-in resource folder", e.Message);

        // Writing the template again allows a second attempt in the same run. The failed start-up
        // is not remembered: the next request runs it anew and gets further, to a different error.
        WriteRoot(edit: root =>
        {
            ChildNode(root, "UIEntity/CameraUIRoot")["components"]![1]!["fields"]!.AsObject().Remove("camera");
            // The node itself stays, so the lookup by path succeeds and it is the check for the
            // camera component that fails.
            ChildNode(root, "UIEntity/UICamera").Remove("components");
        });
        e = Assert.Throws<TorvexException>(() => FrameworkEntry.Instance.GetManager<UIManager>());
        Assert.Equal("The UI root template \"UIPrefab/UIRoot\" is broken: \"UIEntity/UICamera\" has no camera component.", e.Message);
    }

    [Fact]
    public void A_screen_class_without_the_attribute_stops_start_up_with_its_message()
    {
        // The faulty class is made at run time in a module of its own. Defined in this test
        // assembly, it would be discovered by every UI test and stop the manager in each of them.
        var name = DynamicModules.Make("UIFixture", m => m.Class("Fixture.Unmarked", typeof(UILogicResident)));
        Assert.Equal("创建UI逻辑对象失败：UI逻辑类 Unmarked 丢失 UIResourceAttribute 标记！", StartUpFailureWith(name));
    }

    [Fact]
    public void A_screen_class_without_a_parameterless_constructor_is_named()
    {
        // The lookup by signature needs all five parameter types, and the attribute below then
        // needs a value for each in the same order.
        var attributeCtor = typeof(UIResourceAttribute).GetConstructor(new[] { typeof(string), typeof(string), typeof(string), typeof(UIType), typeof(string) })!;
        var name = DynamicModules.Make("UIFixture", m => m.Class("Fixture.NeedsArgument", typeof(UILogicResident), build: type =>
        {
            type.SetCustomAttribute(new CustomAttributeBuilder(attributeCtor, new object[] { "", "", "", UIType.Overlay, "World" }));
            // Passing a build action keeps Class from adding a parameterless constructor, so this
            // one taking an int is the only one. Its body just calls the base constructor and
            // returns, which is enough for the type to be created. The attribute is set so that
            // the constructor is all that is wrong with the class.
            var il = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, new[] { typeof(int) }).GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, typeof(UILogicResident).GetConstructor(Type.EmptyTypes)!);
            il.Emit(OpCodes.Ret);
        }));
        Assert.Equal("The screen class Fixture.NeedsArgument needs a public parameterless constructor: the UI manager makes its one instance from the type alone.",
            StartUpFailureWith(name));
    }

    /// <summary>The message the UI manager's start-up fails with while <paramref name="module"/> is searched too.</summary>
    private static string StartUpFailureWith(string module)
    {
        // The list is static and holds the names of the assemblies to search. The name must be in
        // it before the manager starts, and must come out again even on failure, or later tests
        // would find the faulty class too.
        ReflectionTool.RunTimeAssemblies.Add(module);
        try
        {
            return Assert.Throws<TorvexException>(() => FrameworkEntry.Instance.GetManager<UIManager>()).Message;
        }
        finally
        {
            ReflectionTool.RunTimeAssemblies.Remove(module);
        }
    }

    [Fact]
    public void The_UI_root_survives_a_scene_load_and_screens_keep_working()
    {
        var ui = UI;
        ui.OpenResidentUI<CameraGame>();
        // Loading in single mode replaces the current scene, which would take the UI root along if
        // it belonged to that scene.
        Scenes.Create("Next", SceneLoadMode.Single);
        Host.Step();
        Assert.True(EngineObject.IsAlive(ui.uIRootComponent));
        Assert.True(Logic<CameraGame>().IsOpened);
        // Closing a screen made before the load and creating a new one after it shows that both
        // the old objects and the panels are still usable.
        ui.CloseUI<CameraGame>();
        ui.OpenResidentUI<OverlayHome>();
        Assert.True(Logic<OverlayHome>().UIEntity!.ActiveInHierarchy);
    }
}
