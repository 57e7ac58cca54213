/*
 * Checks loading assets by path and kind, at once or asynchronously, and the refusal of paths that
 * lead out of the resource folder. It also covers the release of unused assets, references between
 * assets, and loaders added for new kinds. ResourceFolder is static, so each test first opens a
 * DataTestFolder, which supplies the files and the host, and disposes it at the end. Loaded assets
 * are cached, and many checks therefore compare object identity and not just content.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Boardburst.Platform.Data;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tests.Data;
using Boardburst.Platform.UI;

namespace Boardburst.Platform.Tests.Resources;

public sealed class ResourceFolderTests
{
    [Fact]
    public void Assets_load_by_path_and_kind_and_the_same_object_comes_back()
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("UIPrefab/UIRoot.json", """{"name": "UIRoot", "components": [{"kind": "DataTestMarker", "fields": {"id": 3}}]}""");
        folder.WriteResource("Texts/Hello.txt", "hello");
        // Both characters are below 128, so each is written as a single byte and the file holds
        // exactly 1 and 2.
        folder.WriteResource("Texts/Blob.bytes", "\u0001\u0002");

        var template = ResourceFolder.Load<SceneObject>("UIPrefab/UIRoot")!;
        // A loaded scene object is a template: it stands outside the loaded scenes until it is
        // instantiated.
        Assert.False(template.IsInLoadedScene);
        Assert.Same(template, ResourceFolder.Load<SceneObject>("UIPrefab/UIRoot"));
        // Asking for a component type gives the component on the cached template, not on a second
        // copy of it.
        Assert.Same(template.GetComponent<DataTestMarker>(), ResourceFolder.Load<DataTestMarker>("UIPrefab/UIRoot"));
        // The same .json file is also a text asset when asked for as one.
        Assert.Contains("UIRoot", ResourceFolder.Load<TextAsset>("UIPrefab/UIRoot")!.Text);
        Assert.Equal("hello", ResourceFolder.Load<TextAsset>("Texts/Hello")!.Text);
        Assert.Equal(new byte[] { 1, 2 }, ResourceFolder.Load<TextAsset>("Texts/Blob")!.Bytes.ToArray());
        // A file of another kind counts as not found. Both that and a missing file give null and
        // no exception, so callers must check the result.
        Assert.Null(ResourceFolder.Load<SceneObject>("Texts/Hello"));
        Assert.Null(ResourceFolder.Load<TextAsset>("Missing"));
    }

    [Fact]
    public void A_png_is_a_texture_that_an_image_in_a_data_file_refers_to_and_a_broken_one_names_its_file()
    {
        using var folder = new DataTestFolder();
        // The repository's real coin image is used, so this test also depends on that picture's
        // size and colours.
        folder.WriteResource("UI/Coin.png", File.ReadAllBytes(Path.Combine(DataTestFolder.RepoRoot(), "assets", "Resources", "UI", "Coin.png")));
        folder.WriteResource("UI/Badge.json", """{"name": "Badge", "components": [{"kind": "Image", "fields": {"texture": {"asset": "UI/Coin"}}}]}""");
        folder.WriteResource("UI/Broken.png", "not a png");

        var texture = ResourceFolder.Load<Texture>("UI/Coin")!;
        Assert.Equal((128, 128, "Coin"), (texture.Width, texture.Height, texture.Name));
        // A coin: clear in the corner, opaque gold in the middle.
        Assert.Equal(0f, texture.GetPixel(0, 0).A);
        // Row 0 is the bottom one, so row 40 of 128 lies a little below the middle of the coin.
        var middle = texture.GetPixel(64, 40);
        Assert.True(middle.A == 1f && middle.R > 0.9f && middle.B < 0.5f, middle.ToString());
        // The reference in the data file goes through the same cache as a direct load, so both
        // give one texture object.
        Assert.Same(texture, ResourceFolder.Load<SceneObject>("UI/Badge")!.GetComponent<Image>()!.Texture);

        var e = Assert.Throws<DataFileException>(() => ResourceFolder.Load<Texture>("UI/Broken"));
        Assert.Contains("Resources/UI/Broken.png", e.Message);
        Assert.Contains("PNG", e.Message);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("")]
    public void A_path_that_could_leave_the_folder_is_refused(string path)
    {
        using var folder = new DataTestFolder();
        // A real file lies outside the resource folder, so a path that climbs out has something to
        // find. A missing file would only give null; the exception is what tells a refusal from
        // that.
        File.WriteAllText(Path.Combine(folder.DataPath, "outside.txt"), "secret");
        var e = Assert.Throws<ResourcePathException>(() => ResourceFolder.Load<TextAsset>(path));
        Assert.Contains("refused", e.Message);
        // The asynchronous load throws at the call itself and does not hand back an operation that
        // fails later.
        Assert.Throws<ResourcePathException>(() => ResourceFolder.LoadAsync<TextAsset>(path));
        Assert.Throws<ResourcePathException>(() => SceneFolder.Load(path));
    }

    [Fact]
    public void A_symbolic_link_out_of_the_folder_is_refused()
    {
        using var folder = new DataTestFolder();
        var secret = Path.Combine(folder.Root, "secret.txt");
        File.WriteAllText(secret, "secret");
        File.CreateSymbolicLink(Path.Combine(folder.ResourcesPath, "Leak.txt"), secret);
        // This links a whole folder, so "Up/secret" has no ".." in it and looks harmless as text.
        // Only following the link shows that it leads out.
        Directory.CreateSymbolicLink(Path.Combine(folder.ResourcesPath, "Up"), folder.Root);
        folder.WriteResource("Real/Inside.txt", "fine");
        File.CreateSymbolicLink(Path.Combine(folder.ResourcesPath, "Alias.txt"), Path.Combine(folder.ResourcesPath, "Real/Inside.txt"));

        Assert.Contains("symbolic link", Assert.Throws<ResourcePathException>(() => ResourceFolder.Load<TextAsset>("Leak")).Message);
        Assert.Throws<ResourcePathException>(() => ResourceFolder.Load<TextAsset>("Up/secret"));
        // A link that stays inside is fine.
        Assert.Equal("fine", ResourceFolder.Load<TextAsset>("Alias")!.Text);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_completes_on_the_main_thread_for_a_waiting_routine()
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("ExploBoard.json", """{"name": "ExploBoard"}""");
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        var mainThread = Environment.CurrentManagedThreadId;

        var op = ResourceFolder.LoadAsync<SceneObject>("ExploBoard");
        // No managed thread has the id -1, so this value can't pass for a completion on the main
        // thread.
        var completedOn = -1;
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        waiter.StartRoutine(waiter.WaitFor(op));
        // Nothing may complete inside the call: the handler and the routine were attached after
        // it, and both must still be served.
        Assert.False(op.IsDone);

        // ResumedFrame stays 0 until the routine goes on after its yield, so this runs until the
        // waiter has really resumed, not merely until the load is done.
        Assert.True(folder.RunUntil(() => waiter.ResumedFrame > 0));
        Assert.Equal(mainThread, completedOn);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("ExploBoard", ((SceneObject)op.Asset!).Name);
        // An asynchronous load fills the same cache that the direct load reads.
        Assert.Same(op.Asset, ResourceFolder.Load<SceneObject>("ExploBoard"));
        Assert.True(waiter.ResumedFrame >= 1);
    }

    [Fact]
    public void An_asynchronous_load_of_a_broken_file_ends_with_its_error_and_of_a_missing_one_with_no_asset()
    {
        // The failed load is expected to log this error, so it is announced before the load
        // starts.
        TestLog.Expect("Loading the resource \"Broken\" as SceneObject failed: Resources/Broken.json, line 2");
        using var folder = new DataTestFolder();
        // The name must be text; the number 5 stands on the second line, which is the line the
        // error has to report.
        folder.WriteResource("Broken.json", "{\n  \"name\": 5\n}");
        var broken = ResourceFolder.LoadAsync<SceneObject>("Broken");
        var missing = ResourceFolder.LoadAsync<SceneObject>("Missing");
        Assert.True(folder.RunUntil(() => broken.IsDone && missing.IsDone));

        var e = Assert.IsType<DataFileException>(broken.Exception);
        Assert.Equal(2, e.Line);
        Assert.Equal("Resources/Broken.json", e.File);
        Assert.Equal(e.Message, broken.Error);
        Assert.Null(broken.Asset);
        // A missing file is no failure: the operation ends with neither an error nor an asset, so
        // a caller has to look at both.
        Assert.Null(missing.Error);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Unloading_unused_assets_lets_go_of_those_no_live_object_uses_without_forcing_a_collection()
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("Kept.txt", "kept");
        folder.WriteResource("Dropped.txt", "dropped");
        folder.WriteResource("Coin.json", """{"name": "Coin"}""");
        folder.WriteResource("Holder.json", """{"name": "Holder", "components": [{"kind": "DataTestSpinner", "fields": {"coin": {"asset": "Coin"}}}]}""");

        var kept = ResourceFolder.Load<TextAsset>("Kept")!;
        // Only a weak reference is kept, so that this variable can't be what holds the asset when
        // the collector runs.
        var dropped = LoadWeakly("Dropped");
        // A live object made from Holder keeps Coin alive through its field; Holder itself is not referenced.
        var live = InstantiateResource("Holder");
        var coin = new WeakReference(ResourceFolder.Load<SceneObject>("Coin"));

        // Generation 2 is the full collection. The count before and after must match, since
        // forcing one would cost a visible pause in a running game.
        var fullCollections = GC.CollectionCount(2);
        var released = ResourceFolder.UnloadUnusedAssets();
        Assert.Equal(fullCollections, GC.CollectionCount(2));

        // Kept (only a variable holds it), Dropped and Holder: no live object uses them.
        Assert.Equal(3, released);
        // The one left is Coin, reached through the field of the live spinner.
        Assert.Equal(1, ResourceFolder.LoadedCount);
        Assert.Equal(0, ResourceFolder.UnloadUnusedAssets());
        // The folder no longer holds what it let go: the collector takes it when it runs.
        GC.Collect();
        // The weak reference can only be judged after a collection, which the test forces itself
        // because unloading doesn't.
        GC.WaitForPendingFinalizers();
        Assert.False(dropped.IsAlive);
        // What a variable still holds is the same object on the next load, and held again.
        Assert.Same(kept, ResourceFolder.Load<TextAsset>("Kept"));
        // Kept has joined Coin again.
        Assert.Equal(2, ResourceFolder.LoadedCount);
        Assert.True(coin.IsAlive);
        Assert.Same(coin.Target, live.GetComponent<DataTestSpinner>()!.coin);
        Assert.Same(coin.Target, ResourceFolder.Load<SceneObject>("Coin"));
    }

    /// <summary>
    /// The holder names a way of using Spawner, which in turn refers to Coin. A use must therefore
    /// keep two assets, through one step from the live object and one from asset to asset; without
    /// a use, both go.
    /// </summary>
    [Theory]
    [InlineData("active", true)]
    [InlineData("inactive", true)]
    [InlineData("kept across loads", true)]
    [InlineData("in a list", true)]
    [InlineData("destroyed", false)]
    [InlineData("a template nothing uses", false)]
    public void An_asset_stays_in_use_through_live_objects_lists_and_the_assets_in_use(string holder, bool used)
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("Coin.json", """{"name": "Coin"}""");
        // A template that refers to Coin: in use only while something live uses the template.
        folder.WriteResource("Spawner.json", """{"name": "Spawner", "components": [{"kind": "DataTestSpinner", "fields": {"coin": {"asset": "Coin"}}}]}""");
        // These variables keep the objects alive in memory but don't count as use, so the unused
        // cases still end at a count of 0.
        var spawner = ResourceFolder.Load<SceneObject>("Spawner")!;
        var coin = ResourceFolder.Load<SceneObject>("Coin")!;

        var obj = new SceneObject("holder");
        var keeper = obj.AddComponent<TemplateKeeper>();
        switch (holder)
        {
            case "active": keeper.template = spawner; break;
            case "inactive": keeper.template = spawner; obj.SetActive(false); break;
            // Loading the next scene in single mode replaces the current one, and the holder
            // survives only because it was marked first. It must still count although its first
            // scene is gone.
            case "kept across loads": keeper.template = spawner; SceneObject.KeepAcrossSceneLoads(obj); Scenes.Create("Next", SceneLoadMode.Single); break;
            // The null entry comes first, so the search has to step over it to find the spawner.
            case "in a list": keeper.templates.Add(null); keeper.templates.Add(spawner); break;
            // The step lets the destruction take effect before the unload looks for live objects.
            case "destroyed": keeper.template = spawner; EngineObject.Destroy(obj); folder.Host.Step(); break;
            case "a template nothing uses": break;
        }

        ResourceFolder.UnloadUnusedAssets();
        Assert.Equal(used ? 2 : 0, ResourceFolder.LoadedCount);
        // Either way the objects still held here come back as themselves.
        Assert.Same(spawner, ResourceFolder.Load<SceneObject>("Spawner"));
        Assert.Same(coin, ResourceFolder.Load<SceneObject>("Coin"));
    }

    /// <summary>
    /// Gives a live object two ways to refer to a template, a plain field and a list, for the
    /// search for used assets to follow.
    /// </summary>
    public sealed class TemplateKeeper : BehaviourComponent
    {
        public SceneObject? template;
        public List<SceneObject?> templates = new();
    }

    [Fact]
    public void Assets_that_refer_to_each_other_in_a_cycle_are_an_error_not_a_hang()
    {
        using var folder = new DataTestFolder();
        folder.WriteResource("A.json", """{"name": "A", "components": [{"kind": "DataTestSpinner", "fields": {"coin": {"asset": "B"}}}]}""");
        folder.WriteResource("B.json", """{"name": "B", "components": [{"kind": "DataTestSpinner", "fields": {"coin": {"asset": "A"}}}]}""");
        // Loading A needs B, which needs A again before A is finished. The loader has to notice
        // this and throw, or it would go round without end.
        var e = Assert.Throws<DataFileException>(() => ResourceFolder.Load<SceneObject>("A"));
        Assert.Contains("cycle", e.Message);
    }

    [Fact]
    public void A_registered_loader_adds_a_kind_of_asset_that_data_files_can_refer_to()
    {
        using var folder = new DataTestFolder();
        // The loader must be registered before the first load of its kind, as it is what ties the
        // .csv extension to CsvTable.
        AssetLoaders.Register(new CsvLoader());
        folder.WriteResource("Tables/Prices.csv", "mass,10\nseesaw,20");
        folder.WriteResource("Shop.json", """{"name": "Shop", "components": [{"kind": "TableUser", "fields": {"table": {"asset": "Tables/Prices"}}}]}""");

        var table = ResourceFolder.Load<CsvTable>("Tables/Prices")!;
        Assert.Equal(new[] { "seesaw", "20" }, table.Rows[1]);
        // The table field takes the cached object, so data files can refer to the new kind just as
        // they do to the built-in ones.
        Assert.Same(table, ResourceFolder.Load<SceneObject>("Shop")!.GetComponent<TableUser>()!.table);
        // The .csv file exists, but its loader makes tables, so asking for a scene object finds
        // nothing.
        Assert.Null(ResourceFolder.Load<SceneObject>("Tables/Prices"));
        // An extension becomes part of a file path, so one with path parts in it is refused at
        // registration.
        Assert.Throws<ArgumentException>(() => AssetLoaders.Register(new CsvLoader(".csv/../x")));
    }

    public sealed class CsvTable
    {
        public required string[][] Rows { get; init; }
    }

    public sealed class TableUser : Component
    {
        public CsvTable? table;
    }

    /// <summary>
    /// A small loader that splits text into lines and cells. It knows no quoting, keeps a carriage
    /// return in the last cell, and turns a final line break into an extra row with one empty cell,
    /// so test files end without one.
    /// </summary>
    private sealed class CsvLoader : IAssetLoader
    {
        /// <summary>
        /// The extension can be chosen so that a test can offer a bad one.
        /// </summary>
        public CsvLoader(string extension = ".csv") => Extensions = new[] { extension };

        public Type AssetType => typeof(CsvTable);

        public IReadOnlyList<string> Extensions { get; }

        public object Load(AssetSource source) => new CsvTable
        {
            Rows = System.Text.Encoding.UTF8.GetString(source.Bytes.Span).Split('\n').Select(l => l.Split(',')).ToArray(),
        };
    }

    /// <summary>
    /// Kept out of line so that the reference to the template lives in this method's own frame and
    /// not in the caller's, where it could last until the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SceneObject InstantiateResource(string path) => SceneObject.Instantiate(ResourceFolder.Load<SceneObject>(path)!);

    /// <summary>
    /// Inlined into the test, the loaded asset could stay in a register or stack slot there and
    /// still be alive when the test expects it to be collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadWeakly(string path) => new(ResourceFolder.Load<TextAsset>(path));

    public sealed class Waiter : BehaviourComponent
    {
        /// <summary>
        /// Holds 0 until the routine resumes, so it serves both as the signal and as the frame
        /// number.
        /// </summary>
        public int ResumedFrame;

        public IEnumerator WaitFor(Routines.AsyncOperation op)
        {
            // Yielding the operation suspends the routine until the load is done; the next line
            // then notes the frame in which it went on.
            yield return op;
            ResumedFrame = FrameTime.FrameCount;
        }
    }
}
