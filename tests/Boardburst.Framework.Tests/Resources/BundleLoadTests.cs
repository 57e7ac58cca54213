/*
 * Loads templates and scenes from asset bundles through ResourceManager and checks the requests
 * made, the progress and done callbacks, the cache and the failure messages. The constructor
 * starts a server over the test's data folder and points the load agent at it. LoadTemplate starts
 * a load and records its callbacks, and LoadAndWait runs frames until its routine ends. Bundle a
 * depends on b and c, so many tests load those two first to leave a as the only fetch. Requests,
 * responses and server pace are changed through the server's Http member.
 */
using System.Text.RegularExpressions;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Web;
using Torvex;
using Torvex.Resource;

namespace Boardburst.Framework.Tests.Resources;

/// <summary>The load agent in bundle mode against real bundles served over HTTP on the loopback interface.</summary>
public sealed class BundleLoadTests : ResourceTest
{
    private readonly BundleServer _server;

    public BundleLoadTests()
    {
        _server = new BundleServer(DataFolder);
        UseBundles(_server.Root);
    }

    /// <summary>
    /// Looked up on each use and not stored, because RestartEngine in the middle of a test would
    /// leave a stored manager out of date.
    /// </summary>
    private static ResourceManager Manager => FrameworkEntry.Instance.GetManager<ResourceManager>();

    private static DefaultResourceLoadAgent Agent => (DefaultResourceLoadAgent)Manager.DefaultResourceLoadAgent;

    /// <summary>
    /// Called again after each RestartEngine and whenever the root changes, since both the mode and
    /// the path have to be set before a load.
    /// </summary>
    private static void UseBundles(string root)
    {
        Manager.DefaultResourceLoadAgent.SetLoader(ResourceLoadMode.AssetBundle, BundleServer.ManifestName);
        Manager.SetAssetBundlePath(root);
    }

    /// <summary>
    /// Result stays null and DoneCalls stays 0 when a load fails; counting the calls also reveals a
    /// callback that fires twice.
    /// </summary>
    private sealed class Load
    {
        public RoutineHandle Handle = null!;
        public SceneObject? Result;
        public readonly List<float> Progress = new();
        public int DoneCalls;
    }

    private static Load LoadTemplate(string bundle, string path)
    {
        var load = new Load();
        // The handle is available as soon as the call returns, whereas the callback fills in the
        // result in a later frame.
        load.Handle = Manager.LoadTemplate(new TemplateInfo(bundle, path, path), null, load.Progress.Add, o =>
        {
            load.Result = o;
            load.DoneCalls++;
        });
        return load;
    }

    private Load LoadAndWait(string bundle, string path)
    {
        var load = LoadTemplate(bundle, path);
        // A failed load counts as done too, so callers have to check Handle.Fault themselves.
        Assert.True(RunUntil(() => load.Handle.IsDone), $"the load of {path} did not end");
        return load;
    }

    [Fact]
    public void Loading_a_with_b_and_c_c_cached_fetches_the_manifest_once_then_b_then_a()
    {
        // This fetch of c does not ask for the manifest: "bundles" still appears among the
        // requests of the load that follows.
        var fetchC = FrameworkEntry.Instance.StartRoutine(Agent.LoadAssetBundleAsync("c", true));
        Assert.True(RunUntil(() => fetchC.IsDone));
        Assert.Null(fetchC.Fault);
        _server.Http.ClearRequests();

        var load = LoadAndWait("a", "A/Thing");

        Assert.Null(load.Handle.Fault);
        // The order matters: the manifest names the dependencies, b must be present before a, and
        // c is missing from the list because it is cached.
        Assert.Equal(new[] { "bundles", "b", "a" }, _server.Http.RequestedPaths);
        Assert.NotEmpty(load.Progress);
        Assert.All(load.Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(new[] { "a", "b", "c" }, Agent.AssetBundles.Keys.Order());
        // The manifest bundle is not kept in the agent's cache or its hash table; just the
        // manifest read from it stays.
        Assert.Null(Agent.GetAssetBundle("bundles"));
        Assert.NotNull(Agent.AssetBundleManifest);
        Assert.DoesNotContain("bundles", Agent.AssetBundleHashs.Keys);
        Assert.Equal(_server.Manifest.GetBundleHash("a"), Agent.AssetBundleHashs["a"]);

        // The instance is made from the bundle's template and refers to the templates of b and c.
        var holder = load.Result!.GetComponent<TemplateHolder>()!;
        Assert.Equal("first", holder.label);
        Assert.Equal("BThing", holder.first!.Name);
        Assert.Equal("CThing", holder.second!.Name);
        Assert.False(load.Result.ActiveSelf);

        // Everything is cached now: no request at all, but the load still takes a frame.
        _server.Http.ClearRequests();
        var again = LoadTemplate("a", "A/Thing");
        Assert.False(again.Handle.IsDone);
        Assert.True(RunUntil(() => again.Handle.IsDone));
        Assert.Equal(1, again.DoneCalls);
        Assert.Empty(_server.Http.RequestedPaths);
    }

    [Fact]
    public void Loads_requested_together_fetch_each_bundle_once()
    {
        var loads = new[] { LoadTemplate("a", "A/Thing"), LoadTemplate("b", "B/Thing"), LoadTemplate("a", "A/Thing") };
        Assert.True(RunUntil(() => loads.All(l => l.Handle.IsDone)));
        Assert.All(loads, l => Assert.Equal(1, l.DoneCalls));
        // Distinct keeps the first occurrence of each path, so equality with the full list means
        // that no path was requested twice, although a was asked for twice and b is also a
        // dependency of a.
        Assert.Equal(_server.Http.RequestedPaths.Distinct(), _server.Http.RequestedPaths);
        Assert.Equal(new[] { "a", "b", "bundles", "c" }, _server.Http.RequestedPaths.Order());
    }

    public enum Fault
    {
        NotFound,
        Refused,
        CutShort,
        WrongHash,
    }

    /// <summary>
    /// Attribute arguments must be constants, while the server's address is known only at run time,
    /// so {root} marks where the test puts it in.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound, "请求：{root}a 遇到网络错误：HTTP/1.1 404 Not Found！")]
    [InlineData(Fault.Refused, "请求：{root}a 遇到网络错误：Cannot connect to destination host！")]
    [InlineData(Fault.CutShort, "请求：{root}a 遇到网络错误：Receiving data failed: the connection was closed before the whole bundle arrived！")]
    [InlineData(Fault.WrongHash, "请求：{root}a 未下载到AB包！")]
    public void A_failed_fetch_ends_the_load_with_the_message_no_done_callback_and_a_free_agent(Fault fault, string expected)
    {
        // b and c are cached first, so that only a is fetched when the fault is on.
        Assert.Null(LoadAndWait("b", "B/Thing").Handle.Fault);
        Assert.Null(LoadAndWait("c", "C/Thing").Handle.Fault);
        // Taken before the fault is set up, because two of the cases remove or replace what the
        // server holds for a.
        var good = _server.Bytes("a");
        var root = _server.Root;
        switch (fault)
        {
            case Fault.NotFound:
                _server.Http.Remove("a");
                break;
            case Fault.Refused:
                // Nothing listens on a port that was just found free, so the connection itself is
                // refused. The variable changes too, because the expected message names this root.
                root = $"http://127.0.0.1:{LoopbackServer.FreePort()}/";
                UseBundles(root);
                break;
            case Fault.CutShort:
                // Half the length guarantees that some data arrives but the bundle is never
                // complete.
                _server.Http.CutShortAfter = good.Length / 2;
                break;
            case Fault.WrongHash:
                // The agent already holds the manifest of the first build from loading b and c, so
                // the newly built a arrives in full but does not match the expected hash.
                _server.Build("second");
                break;
        }

        var failed = LoadAndWait("a", "A/Thing");

        AssertFailedWith(failed.Handle, expected.Replace("{root}", root));
        Assert.Equal(0, failed.DoneCalls);
        Assert.False(Agent.IsLoading);
        Assert.Null(Agent.GetAssetBundle("a"));
        Assert.DoesNotContain(AssetBundle.LoadedBundles, b => b.Name == "a");
        // The reason goes with the failure, and the failure is one line of the log.
        var reason = Assert.IsType<WebRequestFailure>(failed.Handle.Fault!.InnerException);
        Assert.Contains(fault switch { Fault.WrongHash => "hash mismatch", Fault.NotFound => "404", Fault.Refused => "Cannot connect", _ => "Receiving data failed" }, reason.Message);
        // Exactly one error is logged, and it carries the inner reason but no stack trace, which
        // the search for the indented "at" rules out.
        var line = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(reason.Message, line.Message);
        Assert.DoesNotContain("   at ", line.Message);

        // Put right, the next load goes through: nothing of the failure is left behind.
        _server.Http.CutShortAfter = 0;
        _server.Http.Serve("a", good);
        // All faults are undone together, whichever was set: the cut, the contents and, for the
        // refused case, the root. The first build's bytes are served again, hence the label
        // "first" at the end.
        UseBundles(_server.Root);
        var next = LoadAndWait("a", "A/Thing");
        Assert.Null(next.Handle.Fault);
        Assert.Equal(1, next.DoneCalls);
        Assert.Equal("first", next.Result!.GetComponent<TemplateHolder>()!.label);
    }

    [Fact]
    public void A_slow_server_makes_the_load_wait_while_the_frame_loop_keeps_running()
    {
        Assert.Null(LoadAndWait("b", "B/Thing").Handle.Fault);
        Assert.Null(LoadAndWait("c", "C/Thing").Handle.Fault);
        // Set only after b and c are cached, so the pauses of 15 ms between small pieces slow down
        // a alone.
        _server.Http.SlowChunk = 64;
        _server.Http.ChunkPause = TimeSpan.FromMilliseconds(15);
        var framesBefore = FrameTime.FrameCount;

        var load = LoadAndWait("a", "A/Thing");

        Assert.Null(load.Handle.Fault);
        // A load that blocked the frame loop would finish within a frame or two; more than five
        // frames shows that the waiting is spread over frames.
        Assert.True(FrameTime.FrameCount - framesBefore > 5, $"only {FrameTime.FrameCount - framesBefore} frames ran");
        Assert.True(load.Progress.Distinct().Count() >= 3, string.Join(", ", load.Progress));
        // The sorted list equals the original, so progress never goes backwards.
        Assert.Equal(load.Progress.Order(), load.Progress);
        Assert.Equal(1, load.DoneCalls);
    }

    [Fact]
    public void A_load_stopped_during_its_download_releases_the_request_and_frees_the_agent()
    {
        Assert.Null(LoadAndWait("b", "B/Thing").Handle.Fault);
        Assert.Null(LoadAndWait("c", "C/Thing").Handle.Fault);
        _server.Http.SlowChunk = 64;
        _server.Http.ChunkPause = TimeSpan.FromMilliseconds(15);
        var load = LoadTemplate("a", "A/Thing");
        // Progress above zero shows that data is arriving, so the stop below hits a running
        // download and not one still waiting to start.
        Assert.True(RunUntil(() => load.Progress.Any(p => p > 0f)));

        FrameworkEntry.Instance.StopRoutine(load.Handle);
        // Long enough for the slow body to have arrived in full, had the request been kept.
        var until = DateTime.UtcNow.AddSeconds(1.5);
        RunUntil(() => DateTime.UtcNow > until);

        Assert.False(Agent.IsLoading);
        Assert.Equal(0, load.DoneCalls);
        Assert.DoesNotContain(AssetBundle.LoadedBundles, b => b.Name == "a");
        Assert.Null(Agent.GetAssetBundle("a"));
        _server.Http.SlowChunk = 0;
        // A new load of the same bundle succeeds only if the stopped one left neither the agent
        // busy nor a broken entry behind.
        Assert.Null(LoadAndWait("a", "A/Thing").Handle.Fault);
    }

    [Fact]
    public void A_bundle_unloaded_before_its_asset_is_read_ends_the_load_as_a_failure()
    {
        var load = LoadTemplate("a", "A/Thing");
        // Added while the load is running, the component acts in the gap between the bundle's
        // arrival in the cache and the reading of its asset.
        var unloader = new SceneObject("Unloader").AddComponent<UnloadWhenCached>();
        unloader.Bundle = "a";
        Assert.True(RunUntil(() => load.Handle.IsDone));

        Assert.True(unloader.Unloaded);
        AssertFailedWith(load.Handle, "Loading A/Thing failed: the bundle a was unloaded before the asset could be read from it.");
        Assert.Equal(0, load.DoneCalls);
        Assert.Null(LoadAndWait("a", "A/Thing").Handle.Fault);
    }

    /// <summary>Unloads a bundle from the agent in the update after it arrives (before the load's routine resumes).</summary>
    private sealed class UnloadWhenCached : BehaviourComponent
    {
        public string Bundle = "";
        public bool Unloaded;

        protected override void OnUpdate()
        {
            // Acts once only. Without the flag it would also unload the bundle during the second
            // load at the end of the test.
            if (Unloaded || Agent.GetAssetBundle(Bundle) is null) return;
            Manager.UnLoadAsset(Bundle);
            Unloaded = true;
        }
    }

    [Fact]
    public void A_manifest_bundle_without_a_manifest_ends_the_load_as_a_failure()
    {
        // The bytes of c form a valid bundle, so the download succeeds and the load fails only
        // when the manifest asset is looked up. Nothing has been loaded before, so this answer is
        // the first manifest the agent sees.
        _server.Http.Serve("bundles", _server.Bytes("c"));
        var load = LoadAndWait("a", "A/Thing");
        AssertFailedWith(load.Handle, $"The manifest bundle bundles at {_server.Root}bundles holds no asset \"AssetBundleManifest\": without it no bundle's dependencies or version can be known.");
        Assert.Equal(0, load.DoneCalls);
        Assert.False(Agent.IsLoading);
        Assert.Empty(Agent.AssetBundles);
    }

    [Fact]
    public void Bundle_mode_without_a_manifest_name_is_refused()
    {
        Manager.DefaultResourceLoadAgent.SetLoader(ResourceLoadMode.AssetBundle, "");
        var load = LoadAndWait("a", "A/Thing");
        // The message asks for the module's Manifest Name to be set, since the dependency list for
        // all bundles comes from there.
        AssertFailedWith(load.Handle, "请设置资源管理模块的 Manifest Name 属性，为所有AB包提供依赖清单！");
        Assert.False(Agent.IsLoading);
    }

    [Fact]
    public void A_missing_asset_in_its_bundle_fails_with_the_bundle_message()
    {
        var load = LoadAndWait("b", "B/Nothing");
        // Here the bundle itself loads fine; the message names both the bundle and the asset that
        // it lacks.
        AssertFailedWith(load.Handle, "加载资源失败：AB包 b 中不存在资源 B/Nothing ！");
        Assert.Equal(0, load.DoneCalls);
    }

    /// <summary>
    /// Root and name are joined without adding a separator: "/data/bundles" and "ui" give
    /// "/data/bundlesui", so a root has to bring its own trailing slash.
    /// </summary>
    [Theory]
    [InlineData("/data/bundles/", "/data/bundles/ui")]
    [InlineData("/data/bundles", "/data/bundlesui")]
    public void The_bundle_address_is_the_root_followed_by_the_name_as_they_are(string root, string address)
    {
        // The manifest is fetched before any bundle, so the address in the failure is that of "ui"
        // although the load asks for a.
        Manager.DefaultResourceLoadAgent.SetLoader(ResourceLoadMode.AssetBundle, "ui");
        Manager.SetAssetBundlePath(root);
        var message = "请求：" + address + " 遇到网络错误：Cannot connect to destination host: there is no file \"" + address + "\"！";
        AssertFailedWith(LoadAndWait("a", "A/Thing").Handle, message);
    }

    [Fact]
    public void A_scene_load_reports_its_timing_and_adds_the_scene()
    {
        // Remembered to show below that the new scene is added and the one already active stays
        // loaded.
        var kept = Scenes.Active;
        var progress = new List<float>();
        var done = 0;
        var load = Manager.LoadScene(new SceneInfo("levels", "Level1"), progress.Add, () => done++);
        Assert.True(RunUntil(() => load.IsDone));

        Assert.Null(load.Fault);
        Assert.Equal(1, done);
        Assert.NotEmpty(progress);
        var scene = Scenes.GetByName("Level1")!;
        Assert.Equal(new[] { "Ground", "Sky" }, scene.Roots.Select(r => r.Name));
        Assert.Contains(kept, Scenes.LoadedScenes);
        var line = Assert.Single(Log.Entries, e => e.Message.Contains("异步加载场景完成"));
        Assert.Equal(LogLevel.Info, line.Level);
        // The two durations vary from run to run, so only their form is matched, including an
        // exponent such as 1.2E-05. The rest, down to the line break, must match exactly.
        Assert.Matches(new Regex(@"^" + Regex.Escape(Torvex.Log.InfoPrefix) +
            @"异步加载场景完成\[AssetBundle模式\]：Level1\r\n等待耗时：\d[\d.E-]*秒  加载耗时：\d[\d.E-]*秒$"), line.Message);
        Assert.Contains("levels", Agent.AssetBundles.Keys);
    }

    [Fact]
    public void Fetched_bundles_outlive_a_restart_and_a_new_version_is_fetched()
    {
        Assert.Null(LoadAndWait("a", "A/Thing").Handle.Fault);

        // A restart empties the agent's memory, so a load that then requests no bundle must be
        // served from what was stored on disk.
        RestartEngine();
        UseBundles(_server.Root);
        _server.Http.ClearRequests();
        var cached = LoadAndWait("a", "A/Thing");
        Assert.Null(cached.Handle.Fault);
        // Only the manifest, which carries no version, is asked for again.
        Assert.Equal(new[] { "bundles" }, _server.Http.RequestedPaths);

        _server.Build("second");
        RestartEngine();
        UseBundles(_server.Root);
        _server.Http.ClearRequests();
        var updated = LoadAndWait("a", "A/Thing");
        Assert.Null(updated.Handle.Fault);
        // Only a changed in the second build; b and c keep their versions and come from the stored
        // copies.
        Assert.Equal(new[] { "bundles", "a" }, _server.Http.RequestedPaths);
        Assert.Equal("second", updated.Result!.GetComponent<TemplateHolder>()!.label);
    }

    [Fact]
    public void Unloading_a_bundle_that_is_not_cached_only_drops_its_hash_and_unloading_all_empties_the_cache()
    {
        Assert.Null(LoadAndWait("a", "A/Thing").Handle.Fault);
        // The hash is planted by hand for a bundle that was never loaded, so the unload finds a
        // hash but no cached bundle. The three cached bundles a, b and c stay as they are.
        Agent.AssetBundleHashs["levels"] = _server.Manifest.GetBundleHash("levels");
        Manager.UnLoadAsset("levels");
        Assert.DoesNotContain("levels", Agent.AssetBundleHashs.Keys);
        Assert.Equal(3, Agent.AssetBundles.Count);

        Manager.UnLoadAsset("b");
        Assert.Null(Agent.GetAssetBundle("b"));
        Assert.DoesNotContain("b", Agent.AssetBundleHashs.Keys);
        Assert.DoesNotContain(AssetBundle.LoadedBundles, b => b.Name == "b");

        Manager.UnLoadAllAsset();
        Assert.Empty(Agent.AssetBundles);
        Assert.Empty(Agent.AssetBundleHashs);
        Assert.Empty(AssetBundle.LoadedBundles);
        // Unloading everything spares the manifest, so dependencies can still be looked up
        // afterwards.
        Assert.NotNull(Agent.AssetBundleManifest);
    }

    public override void Dispose()
    {
        // The base class tears down first, so the server is still there for any request open at
        // that point.
        base.Dispose();
        _server.Dispose();
    }
}
