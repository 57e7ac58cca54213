using System.Text.Json;
using System.Text.Json.Nodes;
using Boardburst.Platform.Logging;
using Torvex;
using Torvex.UI;

namespace Boardburst.Framework.Tests.UI;

/// <summary>
/// A fresh headless engine whose data folder holds the game's real UI root template (with the
/// switches and predefined screens a test asks for) and one small template per test screen.
/// Type discovery also searches this test assembly, so the screens of TestScreens.cs register.
/// </summary>
public abstract class UITest : IDisposable
{
    private static readonly string TestAssembly = typeof(UITest).Assembly.GetName().Name!;

    private readonly EngineFixture _engine;
    private readonly List<(object? Sender, int Id)> _closeEvents = new();
    private readonly EventHandler<GlobalEventArgs> _onClose;

    /// <summary>The screens given a predefined template by default: every concrete test screen but <see cref="LoadedPanel"/>.</summary>
    protected static readonly Type[] PredefinedScreens =
    {
        typeof(OverlayHome), typeof(OverlayShop), typeof(OverlayShopSale), typeof(OverlayToast), typeof(OverlayDialog),
        typeof(CameraGame), typeof(CameraWin), typeof(CameraPopup), typeof(CameraQuiet),
        typeof(WorldLabel), typeof(WorldBubble), typeof(WorldHint), typeof(HudMarker), typeof(LowerWorldTag), typeof(OverlayFaulty),
    };

    protected UITest()
    {
        ReferencePool.ClearAll();
        ScreenJournal.Entries.Clear();
        DataFolder = Directory.CreateTempSubdirectory("bb-ui").FullName;
        foreach (var type in PredefinedScreens.Append(typeof(LoadedPanel)))
            WriteScreenTemplate(type.Name);
        WriteRoot();
        _engine = new EngineFixture(configure: o => o.DataPath = DataFolder);
        ReflectionTool.RunTimeAssemblies.Add(TestAssembly);
        _onClose = (sender, e) => _closeEvents.Add((sender, e.Id));
    }

    protected string DataFolder { get; }

    protected Boardburst.Platform.Hosting.HeadlessHost Host => _engine.Host;

    /// <summary>The UI manager, created on first use (which instantiates the root and registers the screens).</summary>
    protected UIManager UI
    {
        get
        {
            var ui = FrameworkEntry.Instance.GetManager<UIManager>();
            var events = FrameworkEntry.Instance.GetManager<EventManager>();
            if (!_subscribed)
            {
                events.Subscribe(UICloseEventArgs.EventId, _onClose);
                _subscribed = true;
            }
            return ui;
        }
    }

    private bool _subscribed;

    /// <summary>The UI close events thrown so far: sender and id.</summary>
    protected IReadOnlyList<(object? Sender, int Id)> CloseEvents => _closeEvents;

    protected T Logic<T>() where T : UILogicBase
    {
        var helper = UI.Helper;
        foreach (var map in new[] { helper.OverlayUIs, helper.CameraUIs })
            if (map.TryGetValue(typeof(T), out var logic)) return (T)logic;
        foreach (var domain in helper.WorldUIs.Values)
            if (domain.WorldUIs.TryGetValue(typeof(T), out var logic)) return (T)logic;
        throw new InvalidOperationException(typeof(T).Name + " is not registered");
    }

    /// <summary>
    /// Writes Resources/UIPrefab/UIRoot.json: the game's template with the given switches and
    /// predefined screens (full type name, template path; null for none), then <paramref name="edit"/>.
    /// </summary>
    protected void WriteRoot(bool overlay = true, bool camera = true, bool world = true,
        IEnumerable<(string Name, string? Template)>? defines = null, Action<JsonObject>? edit = null)
    {
        var root = LoadGameRoot();
        var fields = root["components"]!.AsArray()[0]!["fields"]!.AsObject();
        fields["IsEnableOverlayUI"] = overlay;
        fields["IsEnableCameraUI"] = camera;
        fields["IsEnableWorldUI"] = world;
        defines ??= PredefinedScreens.Select(t => (t.FullName!, (string?)("Screens/" + t.Name)));
        var names = new JsonArray();
        var entities = new JsonArray();
        foreach (var (name, template) in defines)
        {
            names.Add(name);
            entities.Add(template is null ? null : new JsonObject { ["asset"] = template });
        }
        fields["DefineUINames"] = names;
        fields["DefineUIEntitys"] = entities;
        edit?.Invoke(root);
        var path = Path.Combine(DataFolder, "Resources", "UIPrefab", "UIRoot.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The child of <paramref name="node"/> at a path of names, or an exception naming the missing step.</summary>
    protected static JsonObject ChildNode(JsonObject node, string path)
    {
        foreach (var name in path.Split('/'))
        {
            node = node["children"]!.AsArray().Select(c => c!.AsObject()).FirstOrDefault(c => (string?)c["name"] == name)
                ?? throw new InvalidOperationException("no child " + name);
        }
        return node;
    }

    /// <summary>A screen template: a full-size layout rectangle with an image, on layer 3, with a child "Label" on layer 9.</summary>
    protected void WriteScreenTemplate(string name, bool active = true)
    {
        var json = "{ \"name\": \"" + name + "\", \"active\": " + (active ? "true" : "false") + ", \"layer\": 3, \"position\": [0, 0, 0],"
            + " \"components\": [ { \"kind\": \"RectLayout\", \"fields\": { \"anchorMin\": [0, 0], \"anchorMax\": [1, 1], \"sizeDelta\": [0, 0] } }, { \"kind\": \"Image\" } ],"
            + " \"children\": [ { \"name\": \"Label\", \"layer\": 9, \"components\": [ { \"kind\": \"RectLayout\" } ] } ] }";
        var path = Path.Combine(DataFolder, "Resources", "Screens", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    private static JsonObject LoadGameRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "assets", "Resources", "UIPrefab", "UIRoot.json");
            if (!File.Exists(file)) continue;
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            return JsonNode.Parse(File.ReadAllText(file), documentOptions: options)!.AsObject();
        }
        throw new FileNotFoundException("the game's UI root template (assets/Resources/UIPrefab/UIRoot.json) was not found above " + AppContext.BaseDirectory);
    }

    public virtual void Dispose()
    {
        ReflectionTool.RunTimeAssemblies.Remove(TestAssembly);
        _engine.Dispose();
        ReferencePool.ClearAll();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
