/*
 * Checks ResourceManager in resource mode: its descriptors, asset and template loads, failures,
 * stopped loads, and moving objects between scenes. A load returns a routine handle and progresses
 * as frames are stepped, so a test waits for IsDone or a callback and then reads the result or the
 * handle's Fault. The load agent handles one load at a time and later requests wait for it.
 * Several tests therefore queue a good load behind one that fails or is stopped, because its
 * arrival proves that the agent was freed.
 */
using System.Numerics;
using Boardburst.Platform.Files;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Resources;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.Resource;

namespace Boardburst.Framework.Tests.Resources;

public sealed class ResourceManagerTests : ResourceTest
{
    public ResourceManagerTests()
    {
        WriteResource("Texts/Rules.txt", "rules");
        WriteResource("Texts/Help.txt", "help");
        // The rotation and scale differ from the defaults so that a test can tell an instance that
        // was reset from one that kept the template's values.
        WriteResource("Boards/Board.json", """{"name": "Board", "position": [1, 2, 3], "rotation": [0, 45, 0], "scale": [2, 2, 2]}""");
    }

    private static ResourceManager Manager => FrameworkEntry.Instance.GetManager<ResourceManager>();

    [Theory]
    [InlineData("UI/MainPanel", "ui/mainpanel")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Descriptors_lower_case_the_bundle_name_unless_it_is_empty(string? given, string? stored)
    {
        // All four descriptor classes follow the same rule: UI/MainPanel becomes ui/mainpanel,
        // while an empty name stays empty and null stays null.
        Assert.Equal(stored, new AssetInfo(given, "Panel", "UI/Panel").AssetBundleName);
        Assert.Equal(stored, new TemplateInfo(given, "Panel", "UI/Panel").AssetBundleName);
        Assert.Equal(stored, new SceneInfo(given, "Level1").AssetBundleName);
        Assert.Equal(stored, new DataSetInfo(given, "Panel", "UI/Panel", null).AssetBundleName);
        // A descriptor built from a screen's attribute must lower-case the bundle name too, but
        // keep the case of both paths.
        var fromScreen = new TemplateInfo(new Torvex.UI.UIResourceAttribute(given!, "Panel", "UI/Panel"));
        Assert.Equal((stored, "Panel", "UI/Panel"), (fromScreen.AssetBundleName, fromScreen.AssetPath, fromScreen.ResourcePath));
    }

    [Fact]
    public void Descriptors_describe_both_places_an_asset_can_live()
    {
        var scene = new SceneInfo("levels", "Level1");
        Assert.Equal("Level1", scene.AssetPath);
        // A scene has no place under Resources, which matches the refusal to load scenes in
        // resource mode.
        Assert.Null(scene.ResourcePath);
        var info = new AssetInfo("ui", "Panel", "UI/Panel");
        Assert.Equal("AssetBundlePath: /data/ui  AssetPath:Panel", info.GetAssetBundleFullPath("/data/"));
        Assert.Equal("ResourcesPath: Resources/UI/Panel", info.GetResourceFullPath());
        var data = System.Text.Json.Nodes.JsonNode.Parse("""{"level": 3}""");
        // The descriptor hands back the very object it was given, so a caller's later changes to
        // the data show through it.
        Assert.Same(data, new DataSetInfo("ui", "Panel", "UI/Panel", data).Data);
    }

    [Fact]
    public void The_mode_is_fixed_when_the_module_starts()
    {
        var manager = Manager;
        Assert.Equal(ResourceLoadMode.Resource, manager.LoadMode);
        // Setting Mode after the module has started leaves LoadMode as it was; the mode in force
        // was read at start-up.
        manager.Mode = ResourceLoadMode.AssetBundle;
        Assert.Equal(ResourceLoadMode.Resource, manager.LoadMode);
        Assert.Equal(AppInfo.PersistentDataPath + "/", ((DefaultResourceLoadAgent)manager.DefaultResourceLoadAgent).AssetBundleRootPath);
    }

    [Fact]
    public void Loads_without_callbacks_still_load_and_instantiate()
    {
        var asset = Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Rules"));
        var template = Manager.LoadTemplate(new TemplateInfo(null, null, "Boards/Board"), null);
        // With no callbacks, the handles are the way to see the end of each load. Fault must be
        // checked as well, because a failed load is also done.
        Assert.True(RunUntil(() => asset.IsDone && template.IsDone));
        Assert.Null(asset.Fault);
        Assert.Null(template.Fault);
        // Instances start inactive, so the search must include inactive objects. Exactly one match
        // shows that the template was instantiated once.
        Assert.Single(SceneObject.FindAll<Transform>(includeInactive: true), t => t.SceneObject.Name == "Board");
    }

    [Fact]
    public void A_template_instance_sits_under_the_parent_with_the_template_position_no_rotation_unit_scale_and_inactive()
    {
        var parent = new SceneObject("Parent").Transform;
        // The parent is moved and scaled so that local and world values differ. Keeping the world
        // position (1, 2, 3) under it would give a local x of (1 - 10) / 3 = -3 instead of 1.
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(3, 3, 3);
        SceneObject? received = null;
        var progress = new List<float>();
        Manager.LoadTemplate(new TemplateInfo("boards", "Board", "Boards/Board"), parent, progress.Add, o => received = o);
        Assert.True(RunUntil(() => received is not null));

        Assert.Same(parent, received!.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), received.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, received.Transform.LocalRotation);
        Assert.Equal(Vector3.One, received.Transform.LocalScale);
        Assert.False(received.ActiveSelf);
        Assert.True(received.IsInLoadedScene);
        Assert.NotEmpty(progress);
        // Progress is a fraction from 0 to 1, and at least one report must come before or with the
        // result.
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void A_ui_template_instance_keeps_the_template_layout_rectangle_under_its_parent()
    {
        WriteResource("UI/Panel.json", """
            {"name": "Panel", "layer": 5, "rotation": [0, 0, 30], "scale": [2, 2, 2], "components": [{"kind": "RectLayout",
              "fields": {"anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "sizeDelta": [-40, 300], "anchoredPosition": [12, -34, 0]}}]}
            """);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectLayout>();
        canvas.AddComponent<Canvas>();
        var parent = new SceneObject("Holder");
        parent.Transform.SetParent(canvas.Transform, false);
        var holder = parent.AddComponent<RectLayout>();
        // Offsets the parent, so a layout worked out from the canvas instead of the parent would
        // not match the template's values.
        holder.AnchoredPosition = new Vector2(200, 100);
        SceneObject? received = null;
        // With isUI set, anchors, size and anchored position come from the template, while
        // rotation and scale are still reset and the instance is still inactive.
        Manager.LoadTemplate(new TemplateInfo("ui", "UI/Panel", "UI/Panel"), parent.Transform, null, o => received = o, isUI: true);
        Assert.True(RunUntil(() => received is not null));

        var rect = received!.GetComponent<RectLayout>()!;
        Assert.Same(parent.Transform, received.Transform.Parent);
        Assert.Equal(new Vector3(12, -34, 0), rect.AnchoredPosition3);
        Assert.Equal(new Vector2(-40, 300), rect.SizeDelta);
        Assert.Equal(new Vector2(0, 0.5f), rect.AnchorMin);
        Assert.Equal(new Vector2(1, 0.5f), rect.AnchorMax);
        Assert.Equal(Quaternion.Identity, received.Transform.LocalRotation);
        Assert.Equal(Vector3.One, received.Transform.LocalScale);
        Assert.False(received.ActiveSelf);
    }

    [Fact]
    public void Two_loads_requested_in_one_frame_run_one_after_the_other()
    {
        var events = new List<string>();
        var agent = (DefaultResourceLoadAgent)Manager.DefaultResourceLoadAgent;
        Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Rules"), _ => events.Add("first loading"),
            t => events.Add($"first done {t.Text} busy={agent.IsLoading}"));
        Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Help"), _ => events.Add("second loading"),
            t => events.Add($"second done {t.Text}"));
        Assert.True(RunUntil(() => events.Contains("second done help")));

        var firstDone = events.IndexOf("first done rules busy=True");
        Assert.True(firstDone >= 0, string.Join(" | ", events));
        // Both requests were made in the same frame, yet the second must not report any loading
        // until the first has called back.
        Assert.DoesNotContain("second loading", events.Take(firstDone));
        Assert.Contains("second loading", events.Skip(firstDone));
        Assert.False(agent.IsLoading);
    }

    [Fact]
    public void A_missing_resource_fails_with_the_message_and_no_done_callback_and_frees_the_agent()
    {
        var done = false;
        var missing = Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Missing"), null, _ => done = true);
        TextAsset? next = null;
        // Queued behind the missing resource, so it can finish only if the failure released the
        // agent.
        Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Rules"), null, t => next = t);
        Assert.True(RunUntil(() => next is not null));

        // The expected message says that loading failed because Resources holds no such resource,
        // followed by the path.
        AssertFailedWith(missing, "加载资源失败：Resources文件夹中不存在资源 Texts/Missing！");
        Assert.False(done);
        Assert.True(Log.LoggedErrorPart("加载资源失败：Resources文件夹中不存在资源 Texts/Missing！"));
    }

    [Fact]
    public void Any_failure_inside_a_load_frees_the_agent_for_the_next_one()
    {
        // A path the folder refuses, and a done callback that throws: both end their load.
        TestLog.Expect("../outside");
        TestLog.Expect("caller broke");
        var refused = Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "../outside"));
        // An exception thrown by the caller's own callback ends up as the Fault of that load and
        // does not block the one queued after it.
        var throwing = Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Help"), null, _ => throw new InvalidOperationException("caller broke"));
        TextAsset? next = null;
        Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Rules"), null, t => next = t);
        Assert.True(RunUntil(() => next is not null));
        Assert.IsType<ResourcePathException>(refused.Fault);
        Assert.Equal("caller broke", throwing.Fault!.Message);
    }

    [Fact]
    public void A_scene_load_in_resource_mode_fails_after_the_dependency_step_before_any_scene_work()
    {
        // The scene file exists, so the failure below comes from the load mode and not from a
        // missing file.
        WriteScene("Level1", """{"roots": [{"name": "Ground"}]}""");
        var done = false;
        var started = FrameTime.FrameCount;
        var scenes = Scenes.LoadedCount;
        var load = Manager.LoadScene(new SceneInfo("levels", "Level1"), null, () => done = true);
        Assert.False(load.IsDone);
        // The load is pending when requested and must fail within this single frame, as the frame
        // count below confirms.
        Host.Step();
        Assert.True(load.IsDone);
        Assert.Equal(started + 1, FrameTime.FrameCount);
        // The message says that scene loading is not allowed in Resource mode. The checks after it
        // show that no scene was added and the agent is free.
        AssertFailedWith(load, "加载场景失败：场景加载不允许使用Resource模式！");
        Assert.False(done);
        Assert.Equal(scenes, Scenes.LoadedCount);
        Assert.Null(Scenes.GetByName("Level1"));
        Assert.False(((DefaultResourceLoadAgent)Manager.DefaultResourceLoadAgent).IsLoading);
    }

    [Fact]
    public void A_stopped_load_frees_the_agent()
    {
        var load = Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Rules"));
        // Stops the load before it has finished. If the agent stayed marked as busy, the next load
        // would wait until RunUntil timed out.
        FrameworkEntry.Instance.StopRoutine(load);
        Host.Step();
        TextAsset? next = null;
        Manager.LoadAsset<TextAsset>(new AssetInfo(null, null, "Texts/Help"), null, t => next = t);
        Assert.True(RunUntil(() => next is not null));
    }

    [Fact]
    public void An_object_moves_to_a_scene_by_name_which_is_made_when_missing_and_leaves_its_parent()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        // No scene named Extras exists yet, so this call makes it. The child must also leave its
        // parent, since it becomes a root of the new scene.
        SceneExtension.GoMove2Scene("Extras", child);
        var extras = Scenes.GetByName("Extras")!;
        Assert.Null(child.Transform.Parent);
        Assert.Same(extras, child.Scene);

        var other = new SceneObject("Other");
        SceneExtension.GoMove2Scene("Extras", other);
        Assert.Equal(new[] { "Child", "Other" }, extras.Roots.Select(r => r.Name));
        // The second move must find the scene by name and reuse it instead of making another one
        // with the same name.
        Assert.Single(Scenes.LoadedScenes, s => s.Name == "Extras");
    }
}
