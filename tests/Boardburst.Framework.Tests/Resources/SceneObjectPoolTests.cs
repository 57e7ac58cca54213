/*
 * Checks the wrapper-based scene-object pool behind SceneObjectPoolMgr, and two simpler pools,
 * ObjectPool and ListPool. A wrapper class must be registered with a template path before Allocate
 * is called for it; the constructor does this for two classes on each test's fresh engine.
 * Allocate then reuses an idle object of that class or instantiates the template, and Recycle
 * deactivates the object and makes it idle again. The wrapper classes share one underlying pool,
 * whose Count covers objects in use as well as idle ones.
 */
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Torvex;
using Torvex.OldObjectPool;

namespace Boardburst.Framework.Tests.Resources;

public sealed class SceneObjectPoolTests : ResourceTest
{
    public SceneObjectPoolTests()
    {
        WriteResource("ExploBoard.json", """{"name": "ExploBoard", "position": [0, 2, 0]}""");
        WriteResource("BoardCoin.json", """{"name": "BoardCoin"}""");
        // Written but not registered here; tests use it as a second path for the board class.
        WriteResource("OtherBoard.json", """{"name": "OtherBoard"}""");
        SceneObjectPoolMgr.RegisterResPath<BoardWrapper>("ExploBoard");
        SceneObjectPoolMgr.RegisterResPath<CoinWrapper>("BoardCoin");
    }

    /// <summary>
    /// Looked up on each use so that it follows an engine restart. Tests allocate an object before
    /// reading it, so the pool exists by then.
    /// </summary>
    private static IObjectPool<SceneObjectBase> Pool =>
        FrameworkEntry.Instance.GetManager<ObjectPoolManager>().GetObjectPool<SceneObjectBase>()!;

    [Fact]
    public void Objects_are_reused_per_wrapper_class_and_a_reused_one_keeps_its_old_parent()
    {
        var spawner = new SceneObject("Spawner").Transform;
        var other = new SceneObject("Other").Transform;

        var first = SceneObjectPoolMgr.Allocate<BoardWrapper>(spawner);
        var second = SceneObjectPoolMgr.Allocate<BoardWrapper>(spawner);
        Assert.NotSame(first, second);
        Assert.All(new[] { first, second }, o =>
        {
            Assert.Equal("ExploBoard", o.Name);
            Assert.Same(spawner, o.Transform.Parent);
            Assert.True(o.ActiveSelf);
        });

        var coin = SceneObjectPoolMgr.Allocate<CoinWrapper>(other);
        // Both a board and a coin are now idle in the same pool, so the next request must choose
        // by wrapper class and not just take any idle object.
        SceneObjectPoolMgr.Recycle<BoardWrapper>(first);
        SceneObjectPoolMgr.Recycle<CoinWrapper>(coin);
        Assert.False(first.ActiveSelf);
        Assert.False(coin.ActiveSelf);

        // The coin comes back for the coin class, never the idle board, and the board for the
        // board class, under the parent it had, whatever parent is asked for now.
        Assert.Same(coin, SceneObjectPoolMgr.Allocate<CoinWrapper>(spawner));
        Assert.Same(other, coin.Transform.Parent);
        var again = SceneObjectPoolMgr.Allocate<BoardWrapper>(other);
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Same(spawner, again.Transform.Parent);
        // Two boards and one coin were created; the later allocations reused objects and added
        // none.
        Assert.Equal(3, Pool.Count);
    }

    [Fact]
    public void A_second_registration_is_logged_and_the_first_path_kept()
    {
        SceneObjectPoolMgr.RegisterResPath<BoardWrapper>("OtherBoard");
        // The logged text says that pool information was registered twice. The call does not
        // throw, and the earlier path stays in force.
        Assert.True(Log.Contains(LogLevel.Info, "重复注册对象池信息"));
        Assert.Equal("ExploBoard", SceneObjectPoolMgr.Allocate<BoardWrapper>().Name);
    }

    [Fact]
    public void Recycling_an_object_the_pool_never_gave_out_logs_the_pool_error_and_only_deactivates_it()
    {
        SceneObjectPoolMgr.Allocate<BoardWrapper>();
        var stranger = new SceneObject("Stranger");
        SceneObjectPoolMgr.Recycle<BoardWrapper>(stranger);
        Assert.True(Log.LoggedErrorPart("Can not find target in object pool"));
        // Recycle deactivates the object even though the pool rejects it, and the count of 1 shows
        // that the stranger was not taken in.
        Assert.False(stranger.ActiveSelf);
        Assert.Equal(1, Pool.Count);
    }

    [Fact]
    public void An_unregistered_class_is_refused_before_a_wrapper_is_taken_from_the_reference_pool()
    {
        SceneObjectPoolMgr.Allocate<BoardWrapper>();
        // Leaves one idle StrayWrapper in the reference pool. If the refused call took a wrapper
        // before checking the registration, the count read below would be 0 instead of 1.
        ReferencePool.Release(new StrayWrapper());
        var idle = ReferencePool.GetReferenceCollection(typeof(StrayWrapper).FullName!);
        var objects = SceneObject.FindAll<Transform>(includeInactive: true).Length;

        var error = Assert.Throws<TorvexException>(() => SceneObjectPoolMgr.Allocate<StrayWrapper>());

        Assert.Contains(nameof(StrayWrapper), error.Message);
        Assert.Contains("RegisterResPath", error.Message);
        Assert.Equal(1, idle.RefCount);
        // Compares against the number taken just before the call, inactive objects included, so a
        // half-finished allocation would show up here.
        Assert.Equal(objects, SceneObject.FindAll<Transform>(includeInactive: true).Length);
        Assert.Equal(1, Pool.Count);
    }

    [Fact]
    public void A_pooled_object_destroyed_behind_the_pool_is_dropped_instead_of_handed_out()
    {
        var board = SceneObjectPoolMgr.Allocate<BoardWrapper>();
        SceneObjectPoolMgr.Recycle<BoardWrapper>(board);
        // Destruction completes at the end of the frame, so for now the object still exists while
        // already marked to go.
        EngineObject.Destroy(board);

        // Still going at the end of this frame, and gone after it: neither may come back.
        var pending = SceneObjectPoolMgr.Allocate<BoardWrapper>();
        Assert.NotSame(board, pending);
        SceneObjectPoolMgr.Recycle<BoardWrapper>(pending);
        Host.Step();
        EngineObject.Destroy(pending);
        Host.Step();

        var fresh = SceneObjectPoolMgr.Allocate<BoardWrapper>();
        Assert.True(EngineObject.IsAlive(fresh));
        Assert.NotSame(pending, fresh);
        Assert.True(fresh.ActiveSelf);
        // Both destroyed objects have been dropped from the pool, which leaves just the fresh one.
        Assert.Equal(1, Pool.Count);
    }

    [Fact]
    public void The_pools_and_registrations_of_one_run_are_not_carried_into_the_next()
    {
        var old = SceneObjectPoolMgr.Allocate<BoardWrapper>();
        SceneObjectPoolMgr.Recycle<BoardWrapper>(old);

        RestartEngine();
        SceneObjectPoolMgr.RegisterResPath<BoardWrapper>("OtherBoard");
        var board = SceneObjectPoolMgr.Allocate<BoardWrapper>();

        // The board class was registered in the earlier run too, so a registration carried over
        // would have logged the duplicate message.
        Assert.False(Log.Contains(LogLevel.Info, "重复注册对象池信息"));
        Assert.Equal("OtherBoard", board.Name);
        Assert.True(board.IsInLoadedScene);
        Assert.Equal(1, Pool.Count);
    }

    [Fact]
    public void Pooled_objects_are_destroyed_when_the_object_pool_module_shuts_down()
    {
        var board = SceneObjectPoolMgr.Allocate<BoardWrapper>();
        var coin = SceneObjectPoolMgr.Allocate<CoinWrapper>();
        SceneObjectPoolMgr.Recycle<CoinWrapper>(coin);
        // Takes the framework's modules down with its scene object. The board is in use and the
        // coin idle, so both states are covered, and the step lets the destruction complete.
        EngineObject.Destroy(FrameworkEntry.Instance.SceneObject);
        Host.Step();
        Assert.False(EngineObject.IsAlive(board));
        Assert.False(EngineObject.IsAlive(coin));
    }

    [Fact]
    public void The_stack_pool_hands_out_the_last_recycled_object_first_and_never_holds_one_twice()
    {
        var made = 0;
        var resets = 0;
        var pool = new ObjectPool<object>(() => { made++; return new object(); }, _ => resets++, initCount: 2);
        Assert.Equal(2, pool.CurrentCount);
        var a = pool.Allocate();
        var b = pool.Allocate();
        var c = pool.Allocate();
        // Two objects were made up front and the third request found the pool empty, so the
        // factory ran three times.
        Assert.Equal(3, made);

        Assert.True(pool.Recycle(a));
        Assert.True(pool.Recycle(b));
        // Recycling an object that is already held returns true but neither stores nor resets it
        // again, so both counts stay at 2.
        Assert.True(pool.Recycle(a));
        Assert.Equal(2, pool.CurrentCount);
        Assert.Equal(2, resets);
        Assert.Same(b, pool.Allocate());
        Assert.Same(a, pool.Allocate());
        // The pool is empty again after b and a, so this request makes a fourth object.
        Assert.NotSame(c, pool.Allocate());
        Assert.Equal(4, made);
    }

    [Fact]
    public void The_list_pool_refuses_lists_it_never_gave_out_and_reuses_its_own()
    {
        var stray = new List<Guid> { Guid.Empty };
        ListPool<Guid>.RecycleObj(stray);
        Assert.True(Log.Contains(LogLevel.Info, "没有这个List对象池,请不要用new构成List"));
        // The refused list keeps its element, which shows that it was turned away before the
        // clearing that a successful recycle does.
        Assert.Single(stray);

        var list = ListPool<Guid>.AllocateObj();
        Assert.True(Log.Contains(LogLevel.Info, "申请成功!对象池System.Guid当前池内剩余0"));
        list.Add(Guid.NewGuid());
        ListPool<Guid>.RecycleObj(list);
        // Recycling empties the list, so the next user does not see old elements. A caller must
        // not go on using a list it has handed back.
        Assert.Empty(list);
        Assert.True(Log.Contains(LogLevel.Info, "回收成功!对象池System.Guid当前池内剩余1"));
        Assert.Same(list, ListPool<Guid>.AllocateObj());
    }
}
