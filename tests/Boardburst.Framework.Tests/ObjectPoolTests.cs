/*
 * Checks the object pools handed out by ObjectPoolManager: who may take an object, when an idle
 * one is released, and how bad input is answered. The constructor takes the manager from the
 * framework entry and empties the static TestObject.Released. A typical test creates a pool,
 * registers TestObject wrappers around Target instances, spawns or ages them, and triggers a
 * release pass. The outcome is then read from the release records, the pool's counts and object
 * infos, or a captured log.
 */
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Logging;
using Boardburst.Platform.SceneGraph;
using Torvex;

namespace Boardburst.Framework.Tests;

public sealed class ObjectPoolTests : EngineTest
{
    private readonly ObjectPoolManager _pools;

    public ObjectPoolTests()
    {
        _pools = FrameworkEntry.Instance.GetManager<ObjectPoolManager>();
        // The list is static while xUnit builds a new instance of this class for each test, so
        // records left from one test would show up in the next one's counts.
        TestObject.Released.Clear();
    }

    /// <summary>
    /// The name comes back through ToString, which is how release records are told apart and how
    /// 'stranger' gets into the expected error text.
    /// </summary>
    private sealed class Target(string name)
    {
        public override string ToString() => name;
    }

    private sealed class NamedByClass : TestObject;

    /// <summary>
    /// The interval comes before the capacity in the manager's call, unlike here. At 1000 seconds
    /// it keeps the timed pass out of tests that step only a few frames, so a release seen there
    /// comes from the call under test.
    /// </summary>
    private IObjectPool<TestObject> Single(int capacity = 0, float expire = 0f, float interval = 1000f) =>
        _pools.CreateSingleSpawnObjectPool<TestObject>("", interval, capacity, expire, 0)!;

    /// <summary>
    /// Gives the target names in release order. The record keeps its own reference to the target,
    /// because the wrapper's Target is null once it has been released.
    /// </summary>
    private static string?[] Released() => TestObject.Released.Select(r => r.Target.ToString()).ToArray();

    private static ObjectInfo[] Infos(IObjectPool<TestObject> pool) => ((ObjectPoolBase)pool).GetAllObjectInfos();

    [Fact]
    public void Zero_capacity_and_expire_time_mean_the_defaults()
    {
        var pool = Single();
        // A zero passed at creation reads back as the largest int, and below as the largest float,
        // so by default neither the count nor the age forces a release.
        Assert.Equal(2147483647, pool.Capacity);
        Assert.Equal(3.4028234663852886e+38f, pool.ExpireTime);
        Assert.Equal(typeof(TestObject), pool.ObjectType);
        Assert.Equal(typeof(TestObject).FullName, pool.FullName);
        Assert.False(pool.AllowMultiSpawn);
        Assert.True(_pools.HasObjectPool<TestObject>());
        Assert.Same(pool, _pools.GetObjectPool<TestObject>());
        Assert.Same(pool, _pools.GetObjectPool(typeof(TestObject)));
        Assert.Null(_pools.GetObjectPool<TestObject>("other"));
    }

    [Fact]
    public void Single_spawn_hands_an_object_to_one_user_at_a_time()
    {
        var pool = Single();
        var target = new Target("t");
        var a = TestObject.Make("a", target);
        // Registering as spawned counts as the first spawn: Spawns is 1 at once and nobody else
        // can take the object until it is unspawned.
        pool.Register(a, spawned: true);
        Assert.Equal(1, a.Spawns);
        Assert.False(pool.CanSpawn("a"));
        Assert.Null(pool.Spawn("a"));

        // The user may hand back the target instead of the wrapper; the pool finds the wrapper
        // that belongs to it.
        pool.Unspawn(target);
        Assert.Equal(1, a.Unspawns);
        Assert.True(pool.CanSpawn("a"));
        Assert.Same(a, pool.Spawn("a"));
        Assert.True(Infos(pool).Single().IsInUse);
        Assert.Equal(1, Infos(pool).Single().SpawnCount);
        Assert.Null(pool.Spawn("missing"));
    }

    [Fact]
    public void Spawn_takes_the_first_idle_object_of_the_name_in_registration_order()
    {
        var pool = Single();
        var first = TestObject.Make("n", new Target("1"));
        var second = TestObject.Make("n", new Target("2"));
        pool.Register(first, spawned: true);
        pool.Register(second, spawned: false);
        pool.Register(TestObject.Make("other", new Target("3")), spawned: false);
        Assert.Same(second, pool.Spawn("n"));
        // Now first is idle and second is still in use from the spawn above, so the same name
        // yields the other object.
        pool.Unspawn(first);
        Assert.Same(first, pool.Spawn("n"));
    }

    [Fact]
    public void Multi_spawn_hands_the_same_object_out_again()
    {
        var pool = _pools.CreateMultiSpawnObjectPool<TestObject>("multi", 0f, 0, 0f, 0)!;
        var a = TestObject.Make("a", new Target("t"));
        pool.Register(a, spawned: false);
        Assert.Same(a, pool.Spawn("a"));
        // Nothing was unspawned in between, yet the same object is handed out, and its spawn count
        // goes from 1 to 2 where a single-spawn pool would return null.
        Assert.Same(a, pool.Spawn("a"));
        Assert.Equal(2, Infos(pool).Single().SpawnCount);
        Assert.Same(pool, _pools.GetObjectPool<TestObject>("multi"));
        Assert.True(pool.AllowMultiSpawn);
    }

    [Fact]
    public void A_pass_over_capacity_releases_the_lowest_priority_least_recently_used_first()
    {
        var pool = Single(capacity: 10);
        var now = DateTime.Now;
        // Each pair is a priority and an age offset in seconds. t0 has priority 5, while t1 and t2
        // share priority 1 and were last used 20 and 10 seconds ago.
        var objects = new[] { (5, 0), (1, -20), (1, -10) }.Select((p, i) =>
        {
            var obj = TestObject.Make("o", new Target("t" + i), p.Item1);
            pool.Register(obj, spawned: false);
            obj.LastUseTime = now.AddSeconds(p.Item2);
            return obj;
        }).ToArray();

        // Lowering the capacity runs a pass inside the setter, with no frame stepped. Three
        // objects against a capacity of 2 means one must go: priority 1 leaves t1 and t2, and t1
        // is the older.
        pool.Capacity = 2;
        Assert.Equal(new[] { "t1" }, Released());
        Assert.False(TestObject.Released[0].IsShutdown);
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void Expired_objects_go_whatever_the_capacity()
    {
        // The capacity stays at its default maximum, so age alone can cause a release here: 11
        // seconds against a limit of 10.
        var pool = Single(expire: 10f);
        var old = TestObject.Make("o", new Target("old"));
        var fresh = TestObject.Make("o", new Target("fresh"));
        pool.Register(old, spawned: false);
        pool.Register(fresh, spawned: false);
        old.LastUseTime = DateTime.Now.AddSeconds(-11);

        pool.Release();
        Assert.Equal(new[] { "old" }, Released());
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void The_module_update_runs_a_pass_once_the_interval_of_real_time_has_passed()
    {
        var pool = Single(expire: 10f, interval: 0.5f);
        var old = TestObject.Make("o", new Target("old"));
        pool.Register(old, spawned: false);
        old.LastUseTime = DateTime.Now.AddSeconds(-11);
        FrameTime.TimeScale = 0f; // real time drives the interval

        Host.Step(20); // 0.33 s at 60 frames per second
        Assert.Empty(TestObject.Released);
        // 20 and 12 frames make 32, or about 0.53 s at 60 per second, just past the 0.5 s
        // interval. The object had expired before the first frame, so only the interval held it
        // back.
        Host.Step(12);
        Assert.Single(TestObject.Released);
    }

    [Fact]
    public void Locked_and_vetoed_objects_are_never_released()
    {
        var pool = Single(expire: 1f);
        var locked = TestObject.Make("o", new Target("locked"));
        var vetoed = TestObject.Make("o", new Target("vetoed"));
        var plain = TestObject.Make("o", new Target("plain"));
        vetoed.CanRelease = false;
        foreach (var o in new[] { locked, vetoed, plain })
        {
            pool.Register(o, spawned: false);
            // Five seconds of age against a limit of one makes all three expired, so a survivor
            // owes its stay to its lock or its veto.
            o.LastUseTime = DateTime.Now.AddSeconds(-5);
        }
        pool.SetLocked(locked.Target, true);
        Assert.Equal(1, pool.CanReleaseCount);

        // Each way to a release is tried in turn: everything unused, a requested count far above
        // the pool's size, then a single object by wrapper and by target. Only plain may go.
        pool.ReleaseAllUnused();
        pool.Release(100);
        Assert.False(pool.ReleaseObject(locked));
        Assert.False(pool.ReleaseObject(vetoed.Target));
        Assert.Equal(new[] { "plain" }, Released());
        Assert.Equal(2, pool.Count);
    }

    [Fact]
    public void ReleaseObject_refuses_objects_in_use_and_returns_released_ones_to_the_reference_pool()
    {
        var pool = Single();
        var a = TestObject.Make("a", new Target("t"));
        pool.Register(a, spawned: true);
        Assert.False(pool.ReleaseObject(a));
        pool.Unspawn(a);
        Assert.True(pool.ReleaseObject(a));
        Assert.Equal(0, pool.Count);
        Assert.False(pool.CanSpawn("a"));
        // Release clears the wrapper and hands it back to ReferencePool, so the next Acquire
        // returns the very same instance. A caller must not keep using a wrapper after its
        // release.
        Assert.Null(a.Target);
        Assert.Same(a, ReferencePool.Acquire<TestObject>());
        Assert.False(pool.ReleaseObject(new Target("unknown")));
    }

    [Fact]
    public void Unknown_targets_are_reported_and_change_nothing()
    {
        var pool = Single();
        var a = TestObject.Make("a", new Target("t"));
        pool.Register(a, spawned: true);
        using var log = EngineLog.Capture();
        pool.Unspawn(new Target("stranger"));
        pool.SetPriority(new Target("stranger"), 4);
        var expected = $"Can not find target in object pool '{typeof(TestObject).FullName}', target type is '{typeof(Target).FullName}', target value is 'stranger'.";
        TestLog.Expect(expected);
        // One error comes from Unspawn and one from SetPriority, with identical text. The spawn
        // count checked next stays at 1, so the failed Unspawn did not touch the registered
        // object.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == expected));
        Assert.Equal(1, Infos(pool).Single().SpawnCount);

        // The casts choose the overload: a null target and a null wrapper are reported with
        // different messages. Register shares the wrapper's message, which gives two of each.
        pool.Unspawn((object)null!);
        pool.SetLocked((object)null!, true);
        TestLog.Expect("Target is invalid.");
        TestLog.Expect("Object is invalid.");
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Target is invalid."));
        pool.Unspawn((TestObject)null!);
        pool.Register(null!, true);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Object is invalid."));
    }

    [Fact]
    public void Unspawning_too_often_reports_a_negative_spawn_count()
    {
        var pool = Single();
        var a = TestObject.Make("a", new Target("t"));
        // Registered as idle, the object starts with a spawn count of 0, so a single Unspawn is
        // already one too many.
        pool.Register(a, spawned: false);
        using var log = EngineLog.Capture();
        pool.Unspawn(a);
        Assert.True(log.LoggedError("Object 'a' spawn count is less than 0."));
    }

    [Fact]
    public void Registering_over_capacity_releases_at_once()
    {
        var pool = Single(capacity: 1);
        pool.Register(TestObject.Make("a", new Target("1")), spawned: false);
        // The second object is in use and cannot be released, so the first, idle one makes room
        // during the Register call itself.
        pool.Register(TestObject.Make("a", new Target("2")), spawned: true);
        Assert.Single(TestObject.Released);
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Negative_settings_are_reported_and_a_null_filter_is_refused()
    {
        var pool = Single();
        using var log = EngineLog.Capture();
        pool.Capacity = -1;
        pool.ExpireTime = -1f;
        Assert.True(log.LoggedError("Capacity is invalid."));
        Assert.True(log.LoggedError("ExpireTime is invalid."));
        // The cast picks the filter overload. Like the two setters above, it logs an error and
        // does not throw.
        pool.Release((ReleaseObjectFilterCallback<TestObject>)null!);
        Assert.True(log.LoggedError("Release object filter callback is invalid."));
    }

    [Fact]
    public void A_custom_filter_gets_the_candidates_and_the_count_raised_to_zero()
    {
        var pool = Single();
        var a = TestObject.Make("a", new Target("1"));
        pool.Register(a, spawned: false);
        pool.Register(TestObject.Make("a", new Target("2")), spawned: true);
        // Stays null if the filter is never called, which the comparison with 0 below would catch.
        int? seenCount = null;
        pool.Release(-5, (candidates, count, expire) =>
        {
            seenCount = count;
            // With the default expire time no object can be too old, and the filter is told so by
            // the earliest possible date.
            Assert.Equal(DateTime.MinValue, expire);
            // The filter's answer decides, not the count: it returns its one candidate although
            // the count is 0, and that object is released. Object 2 is in use, so it was never
            // offered.
            return candidates.ToList();
        });
        Assert.Equal(0, seenCount);
        Assert.Equal(new[] { "1" }, Released());
    }

    [Fact]
    public void Wrappers_initialised_by_target_are_named_after_their_class()
    {
        var pool = _pools.CreateSingleSpawnObjectPool<NamedByClass>("", 0f, 0, 0f, 0)!;
        var obj = ReferencePool.Acquire<NamedByClass>();
        // No name is given here, so the object takes the full name of its class, and the Spawn
        // below finds it under that.
        obj.Initialize(new Target("t"));
        pool.Register(obj, false);
        Assert.Same(obj, pool.Spawn(typeof(NamedByClass).FullName!));
    }

    [Fact]
    public void Duplicate_pools_are_refused_by_both_forms()
    {
        Single();
        using var log = EngineLog.Capture();
        // A pool is identified by object type and name; single or multi spawn makes no difference.
        // The generic form logs the clash and returns null, while the form taking a Type throws
        // with the same text.
        Assert.Null(_pools.CreateMultiSpawnObjectPool<TestObject>("", 0f, 0, 0f, 0));
        Assert.True(log.LoggedError($"Already exist object pool '{typeof(TestObject).FullName}'."));
        var e = Assert.Throws<TorvexException>(() => _pools.CreateSingleSpawnObjectPool(typeof(TestObject), "", 0f, 0, 0f, 0));
        Assert.Equal($"Already exist object pool '{typeof(TestObject).FullName}'.", e.Message);
        Assert.Equal(1, _pools.Count);
    }

    [Fact]
    public void The_type_forms_reject_classes_that_are_not_pooled_objects()
    {
        var e = Assert.Throws<TorvexException>(() => _pools.CreateSingleSpawnObjectPool(typeof(string), "", 0f, 0, 0f, 0));
        Assert.Equal("Object type 'System.String' is invalid.", e.Message);
        Assert.Equal("Object type is invalid.", Assert.Throws<TorvexException>(() => _pools.HasObjectPool(null!)).Message);
        Assert.Throws<TorvexException>(() => _pools.GetObjectPool(typeof(int)));
        Assert.Throws<TorvexException>(() => _pools.HasObjectPool(typeof(int), "x"));

        var created = _pools.CreateSingleSpawnObjectPool(typeof(TestObject), "byType", 0f, 0, 0f, 0);
        Assert.True(_pools.HasObjectPool(typeof(TestObject), "byType"));
        Assert.Equal(int.MaxValue, created.Capacity);
        // Both forms share one registry, so a pool created by Type is found through the generic
        // call.
        Assert.Same(created, _pools.GetObjectPool<TestObject>("byType"));
    }

    [Fact]
    public void Destroying_a_pool_shuts_it_down_and_unregisters_it()
    {
        var pool = Single();
        var a = TestObject.Make("a", new Target("t"));
        pool.Register(a, spawned: true);
        Assert.True(_pools.DestroyObjectPool(pool));
        // Shutdown also takes objects that are still in use, unlike an ordinary pass, and marks
        // the release with IsShutdown.
        Assert.Equal(("t", true), TestObject.Released.Select(r => (r.Target.ToString(), r.IsShutdown)).Single());
        Assert.False(_pools.DestroyObjectPool<TestObject>());
        Assert.False(_pools.HasObjectPool<TestObject>());

        using var log = EngineLog.Capture();
        Assert.False(_pools.DestroyObjectPool((ObjectPoolBase)null!));
        Assert.True(log.LoggedError("Object pool is invalid."));
        _pools.GetAllObjectPools(null!);
        Assert.True(log.LoggedError("Results is invalid."));
    }

    [Fact]
    public void Manager_wide_release_passes_reach_every_pool()
    {
        var first = Single();
        // The name keeps this pool apart from the first, which has the same object type.
        var second = _pools.CreateSingleSpawnObjectPool<TestObject>("2", 1000f, 0, 0f, 0)!;
        first.Register(TestObject.Make("a", new Target("1")), false);
        second.Register(TestObject.Make("a", new Target("2")), false);
        // An ordinary pass drops only what is expired or over capacity, and with default limits
        // nothing is. ReleaseAllUnused then takes idle objects regardless of those limits.
        _pools.Release();
        Assert.Empty(TestObject.Released);
        _pools.ReleaseAllUnused();
        Assert.Equal(2, TestObject.Released.Count);
        Assert.Equal(2, _pools.GetAllObjectPools().Length);
    }

    [Fact]
    public void Module_shut_down_releases_every_object_for_good()
    {
        var pool = Single();
        pool.Register(TestObject.Make("a", new Target("1")), true);
        pool.Register(TestObject.Make("a", new Target("2")), false);
        EngineObject.Destroy(FrameworkEntry.Instance.SceneObject);
        // Destroy takes effect within the next frame, so the shutdown can be observed only after a
        // step.
        Host.Step();
        Assert.Equal(2, TestObject.Released.Count);
        Assert.All(TestObject.Released, r => Assert.True(r.IsShutdown));
        Assert.Equal(0, _pools.Count);
    }

    [Fact]
    public void A_target_without_an_object_or_already_filed_is_refused()
    {
        var pool = Single();
        var target = new Target("t");
        pool.Register(TestObject.Make("a", target), false);
        using var log = EngineLog.Capture();
        // A target may be filed once per pool, even under another name, so this registration is
        // refused and the count stays at 1.
        pool.Register(TestObject.Make("b", target), false);
        Assert.Equal(1, pool.Count);
        var orphan = ReferencePool.Acquire<TestObject>();
        // A null target is reported here with the name and again by Register without it; the
        // object is not filed either time.
        orphan.Initialize("x", null!, false, 0);
        Assert.True(log.LoggedError("Target 'x' is invalid."));
        pool.Register(orphan, false);
        Assert.Equal(1, pool.Count);
        Assert.True(log.LoggedError("Target is invalid."));
        Assert.True(log.LoggedError($"Target 't' is already in object pool '{typeof(TestObject).FullName}'."));
    }
}
