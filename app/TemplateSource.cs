using System.Collections;
using System.Numerics;
using Boardburst.Platform.Data;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;
using Torvex.Resource;

namespace Boardburst.App;

/// <summary>
/// Where the app's templates come from: the built-in resource folder, or with
/// <c>--bundle-root</c> the asset bundles served at that address. Every template goes through
/// the resource manager, so the choice is made once, here, at start-up. When the bundles cannot
/// be used (the server cannot be reached, a bundle is refused) the app says why and takes the
/// templates from the resource folder instead. The coin badge at the top right is the first
/// template shown this way.
/// </summary>
public sealed class TemplateSource : BehaviourComponent
{
    /// <summary>The coin icon of the coin-fly panel, in the "ui" bundle of assets/bundle-map.json.</summary>
    private static readonly TemplateInfo Coin = new("ui", "UIPrefab/CoinTween", "UIPrefab/CoinTween");

    private readonly ResLoader _cache = new();
    private string? _bundleRoot;
    private RectLayout _corner = null!;

    /// <summary>The badge made from the template once it has loaded.</summary>
    public SceneObject? Badge { get; private set; }

    /// <summary>Chooses the source and starts loading the badge onto an overlay canvas.</summary>
    /// <param name="bundleRoot">A checked bundle root ending in "/" (see <see cref="AppOptions.TryParseBundleRoot"/>), or null.</param>
    public static TemplateSource Start(string? bundleRoot)
    {
        // The icon's component kind lives in the game's assembly, which nothing has loaded yet
        // when the first template is read.
        ComponentKinds.Register<CoinTween>();
        var manager = FrameworkEntry.Instance.GetManager<ResourceManager>();
        if (bundleRoot is not null)
        {
            // The mode reaches the agent only through SetLoader, so it is set again here rather
            // than on the module, which has read its fields already.
            manager.DefaultResourceLoadAgent.SetLoader(ResourceLoadMode.AssetBundle, AppOptions.ManifestNameOf(bundleRoot));
            manager.SetAssetBundlePath(bundleRoot);
            EngineLog.Info($"Templates come from the asset bundles at {bundleRoot}.");
        }

        var canvasObject = new SceneObject("Overlay");
        canvasObject.Layer = 5;
        canvasObject.AddComponent<RectLayout>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenOverlay;
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        var corner = new SceneObject("Corner") { Layer = 5 };
        corner.Transform.SetParent(canvasObject.Transform, false);
        var layout = corner.AddComponent<RectLayout>();
        layout.AnchorMin = layout.AnchorMax = Vector2.One;
        // Below the top right corner, where the game keeps its coin counter.
        layout.AnchoredPosition = new Vector2(-80f, -215f);

        var source = canvasObject.AddComponent<TemplateSource>();
        source._bundleRoot = bundleRoot;
        source._corner = layout;
        // The coin texture stays in the resource cache for the coin icons; holding F1 in the
        // window lists what the cache holds.
        source._cache.LoadSync<Texture>("UI/Coin");
        return source;
    }

    /// <summary>True once the badge has loaded, or its load has failed for good.</summary>
    public bool Settled { get; private set; }

    protected override void OnStart() => StartRoutine(LoadBadge());

    private IEnumerator LoadBadge()
    {
        var manager = FrameworkEntry.Instance.GetManager<ResourceManager>();
        SceneObject? badge = null;
        var load = manager.LoadTemplate(Coin, _corner.Transform, null, o => badge = o, isUI: true);
        yield return load;
        if (load.Fault is not null && manager.LoadMode == ResourceLoadMode.AssetBundle)
        {
            EngineLog.Warning($"The asset bundles at {_bundleRoot} cannot be used ({load.Fault.Message}); " +
                "the templates come from the built-in resource folder instead.");
            manager.DefaultResourceLoadAgent.SetLoader(ResourceLoadMode.Resource, null);
            load = manager.LoadTemplate(Coin, _corner.Transform, null, o => badge = o, isUI: true);
            yield return load;
        }
        Settled = true;
        if (badge is null)
            yield break;

        // The icon's own behaviour flies it to a counter; here it only sits in the corner.
        badge.GetComponent<CoinTween>()!.Enabled = false;
        var rect = badge.GetComponent<RectLayout>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(96f, 96f);
        badge.SetActive(true);
        Badge = badge;
        EngineLog.Info($"The coin badge came from {(manager.LoadMode == ResourceLoadMode.AssetBundle ? "the asset bundles" : "the built-in resource folder")}.");
    }

    protected override void OnDestroy() => _cache.ReleaseRes();

    protected override void OnUpdate()
    {
        if (Badge is null) return;
        var t = FrameTime.Time;
        Badge.Transform.LocalScale = new Vector3(1f + 0.06f * MathF.Sin(t * 4f));
    }
}
