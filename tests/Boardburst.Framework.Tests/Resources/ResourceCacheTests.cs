/*
 * Checks reference-counted loading through ResLoader and ResMgr, the name-keyed object pool, and
 * the diagnostic list drawn while F1 is held. xUnit builds a new instance for each test, so the
 * base class gives each one a fresh engine and data folder, which the constructor fills with one
 * text and one template. Loaders add entries to a shared list on ResMgr.Instance, and the tests
 * read that list to follow counts and unloading. Asynchronous loads need frames to run, so those
 * tests start a load and then step the host until the callback has fired.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Boardburst.Platform.Gui;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Input;
using Boardburst.Platform.Logging;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;
using Torvex;

namespace Boardburst.Framework.Tests.Resources;

public sealed class ResourceCacheTests : ResourceTest
{
    public ResourceCacheTests()
    {
        WriteResource("Texts/Rules.txt", "rules");
        WriteResource("Coin.json", """{"name": "Coin"}""");
    }

    /// <summary>
    /// Reads the list from the current ResMgr.Instance on each use. After an engine restart it
    /// therefore shows the new manager's list, where a stored reference would still show the old
    /// one.
    /// </summary>
    private static List<Res> Shared => ResMgr.Instance.mSharedLoadedReses;

    [Fact]
    public void Loaders_share_an_entry_by_reference_count_and_the_last_release_unloads_it()
    {
        var first = new ResLoader();
        var second = new ResLoader();
        var text = first.LoadSync<TextAsset>("Texts/Rules");
        Assert.Equal("rules", text!.Text);
        Assert.Same(text, first.LoadSync<TextAsset>("Texts/Rules"));
        Assert.Same(text, second.LoadSync<TextAsset>("Texts/Rules"));

        var entry = Assert.Single(Shared);
        // Three loads came from two loaders. A loader counts an entry once however often it asks
        // for it, so the count is 2 and not 3.
        Assert.Equal(2, entry.RefCount);
        Assert.Single(first.RecordReses);

        first.ReleaseRes();
        Assert.Empty(first.RecordReses);
        Assert.Same(entry, Assert.Single(Shared));
        Assert.Equal(1, entry.RefCount);
        Assert.Same(text, entry.Asset);

        second.ReleaseRes();
        Assert.Empty(Shared);
        // The local still points at the entry after the list has dropped it, which lets the test
        // read its final count and cleared asset.
        Assert.Equal(0, entry.RefCount);
        Assert.Null(entry.Asset);
        // The folder let go of it too: the next load reads the file again.
        Assert.NotSame(text, new ResLoader().LoadSync<TextAsset>("Texts/Rules"));
    }

    [Fact]
    public void A_missing_path_or_another_kind_yields_null_and_the_entry_stays_until_released()
    {
        var loader = new ResLoader();
        Assert.Null(loader.LoadSync<TextAsset>("Texts/Missing"));
        Assert.Null(loader.LoadSync<SceneObject>("Texts/Rules"));
        // A failed load still records an entry with a count of 1. One entry is for the missing
        // path, the other for Texts/Rules requested as a SceneObject, and both stay listed until
        // the loader releases them.
        Assert.Equal(new[] { 1, 1 }, Shared.Select(r => r.RefCount));
        Assert.All(Shared, r => Assert.Null(r.Asset));
        loader.ReleaseRes();
        Assert.Empty(Shared);
    }

    [Fact]
    public void A_template_entry_released_to_zero_is_let_go_by_the_folder()
    {
        var loader = new ResLoader();
        var weak = LoadWeakly(loader, "Coin");
        Assert.Equal(1, ResourceFolder.LoadedCount);
        loader.ReleaseRes();
        Assert.Empty(Shared);
        Assert.Equal(0, ResourceFolder.LoadedCount);
        // The loader and the folder must both have dropped the template by now, since a strong
        // reference left in either would keep the weak one alive through the collection.
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    // In a frame of its own, so that no slot of the test's frame keeps the asset alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadWeakly(ResLoader loader, string path)
    {
        var weak = new WeakReference(loader.LoadSync<SceneObject>(path));
        // Proves that the load returned an asset. Without this check a load that gave null would
        // also satisfy the later IsAlive assertion.
        Assert.NotNull(weak.Target);
        return weak;
    }

    [Fact]
    public void Counts_step_down_past_zero_without_a_second_unload()
    {
        var zeroCalls = 0;
        var rc = new CountingRc(() => zeroCalls++);
        rc.Retain();
        rc.Release();
        rc.Release();
        // One retain and two releases take the count through 1, 0 and -1. The callback fires on
        // reaching 0 and not again at -1, so an extra release cannot unload twice.
        Assert.Equal(-1, rc.RefCount);
        Assert.Equal(1, zeroCalls);
    }

    private sealed class CountingRc : Rc
    {
        private readonly Action _onZero;

        public CountingRc(Action onZero) => _onZero = onZero;

        protected override void OnZeroCallback() => _onZero();
    }

    [Fact]
    public void An_asynchronous_load_calls_back_with_the_asset_and_an_entry_already_loaded_answers_at_once()
    {
        var loader = new ResLoader();
        TextAsset? received = null;
        var calls = 0;
        loader.LoadAsync<TextAsset>("Texts/Rules", t => { received = t; calls++; });
        // The callback must not run inside the LoadAsync call itself; it arrives once frames are
        // stepped.
        Assert.Equal(0, calls);
        Assert.True(RunUntil(() => calls > 0));
        Assert.Equal("rules", received!.Text);

        var other = new ResLoader();
        TextAsset? atOnce = null;
        other.LoadAsync<TextAsset>("Texts/Rules", t => atOnce = t);
        // No frame is stepped between the request and this check, so the callback must have run
        // before LoadAsync returned.
        Assert.Same(received, atOnce);
        Assert.Equal(2, Assert.Single(Shared).RefCount);
    }

    [Fact]
    public void A_second_asynchronous_load_while_the_first_is_running_gets_the_asset_when_it_arrives()
    {
        var first = new ResLoader();
        var second = new ResLoader();
        var answers = new List<(string Who, TextAsset? Asset)>();
        first.LoadAsync<TextAsset>("Texts/Rules", t => answers.Add(("first", t)));
        second.LoadAsync<TextAsset>("Texts/Rules", t => answers.Add(("second", t)));
        first.LoadAsync<TextAsset>("Texts/Rules", t => answers.Add(("first again", t)));
        // Three requests are now waiting on one load. They are answered in request order, and the
        // repeat from the first loader does not raise the count, which ends at 2.
        Assert.Empty(answers);

        Assert.True(RunUntil(() => answers.Count == 3));
        Assert.Equal(new[] { "first", "second", "first again" }, answers.Select(a => a.Who));
        Assert.All(answers, a => Assert.Equal("rules", a.Asset!.Text));
        Assert.Equal(2, Assert.Single(Shared).RefCount);
    }

    [Fact]
    public void The_name_keyed_pool_hands_back_the_recycled_object_under_the_new_parent()
    {
        var first = new SceneObject("First").Transform;
        var second = new SceneObject("Second").Transform;
        var x = ResMgr.Instance.AllocateObj("Coin", first);
        Assert.Same(first, x.Transform.Parent);
        Assert.True(x.ActiveSelf);

        ResMgr.Instance.RecycleObj("Coin", x);
        Assert.False(x.ActiveSelf);
        Assert.True(Log.Contains(LogLevel.Info, "回收成功!对象池Coin当前池内剩余1"));
        // Recycling the same object again must not store it twice: the pool still reports 1 and no
        // message reports 2. A double entry would hand one object to two callers, which the last
        // assertion of this test rules out.
        ResMgr.Instance.RecycleObj("Coin", x);
        Assert.True(Log.Contains(LogLevel.Info, "回收成功!对象池Coin当前池内剩余1"));
        Assert.False(Log.Contains(LogLevel.Info, "回收成功!对象池Coin当前池内剩余2"));

        var again = ResMgr.Instance.AllocateObj("Coin", second);
        Assert.Same(x, again);
        Assert.True(again.ActiveSelf);
        Assert.Same(second, again.Transform.Parent);
        Assert.NotSame(x, ResMgr.Instance.AllocateObj("Coin", second));
    }

    [Fact]
    public void Recycling_into_an_unknown_pool_is_logged_and_leaves_the_object_alone()
    {
        var obj = new SceneObject("Loose");
        ResMgr.Instance.RecycleObj("Nothing", obj);
        Assert.True(Log.Contains(LogLevel.Info, "没有这个对象池"));
        // The object stays active because an unknown pool name is turned away before the recycle
        // step that would deactivate it.
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void A_pool_for_a_template_that_does_not_exist_fails_with_the_path()
    {
        var error = Assert.Throws<TorvexException>(() => ResMgr.Instance.AllocateObj("Nowhere/Board", null));
        Assert.Contains("Nowhere/Board", error.Message);
    }

    [Fact]
    public void The_cache_of_one_run_is_not_carried_into_the_next()
    {
        // The loader is deliberately never released, so the entry is still held when the engine
        // restarts.
        new ResLoader().LoadSync<TextAsset>("Texts/Rules");
        var before = ResMgr.Instance;
        Assert.Single(Shared);
        RestartEngine();
        Assert.NotSame(before, ResMgr.Instance);
        Assert.Empty(Shared);
    }

    [Fact]
    public void The_diagnostic_list_shows_every_entry_with_its_count_only_while_F1_is_held()
    {
        var first = new ResLoader();
        first.LoadSync<TextAsset>("Texts/Rules");
        first.LoadSync<SceneObject>("Coin");
        new ResLoader().LoadSync<TextAsset>("Texts/Rules");

        var idle = new RecordingPainter();
        Host.Step();
        GuiPass.Run(idle);
        Assert.Empty(idle.Texts);
        Assert.Equal(0, idle.Fills);

        // Input is scheduled for the coming frame, so it has to be queued before the step that
        // runs that frame.
        Host.Input.KeyHold(Host.Frame + 1, Key.F1);
        Host.Step();
        var held = new RecordingPainter();
        GuiPass.Run(held);
        // Rows follow load order. Texts/Rules shows 2 because two loaders hold it, and both rows
        // share a single filled rectangle.
        Assert.Equal(new[] { "ResName:Texts/Rules RefCount:2", "ResName:Coin RefCount:1" }, held.Texts);
        Assert.Equal(1, held.Fills);

        Host.Input.KeyUp(Host.Frame + 1, Key.F1);
        Host.Step();
        var released = new RecordingPainter();
        GuiPass.Run(released);
        Assert.Empty(released.Texts);
    }

    /// <summary>Runs the GUI pass a window host runs after drawing a frame.</summary>
    private abstract class GuiPass : EngineHost
    {
        /// <summary>
        /// RunGuiPass is inherited from EngineHost and called statically, so this class can stay
        /// abstract and needs no host instance.
        /// </summary>
        public static void Run(IGuiPainter painter) => RunGuiPass(painter);
    }

    /// <summary>
    /// Records one pass per instance; a new painter for each pass keeps texts and fills of
    /// different frames apart.
    /// </summary>
    private sealed class RecordingPainter : IGuiPainter
    {
        public readonly List<string> Texts = new();
        public int Fills;

        public void FillRect(UIRect rect, Color color) => Fills++;

        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Texts.Add(text);

        /// <summary>
        /// Needs no font: each character counts as half the font size, so 10 characters at size 20
        /// measure 100.
        /// </summary>
        public float TextWidth(string text, float fontSize) => text.Length * fontSize * 0.5f;
    }
}
