using BenchmarkDotNet.Attributes;
using Torvex;
using Torvex.DataStruct;
using Torvex.Task;

namespace Boardburst.Bench.Framework;

/// <summary>
/// The framework's steady per-frame paths, each of which must allocate nothing once warm: the
/// multi-dictionary's add/remove, a running state machine's frame and fixed step, the task
/// manager's walk, object pool spawn/unspawn and a pool's idle release pass.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FrameworkStructuresBenchmark
{
    public sealed class Owner;

    public sealed class Running : FsmState<Owner>
    {
        public float Total;

        protected override void OnUpdate(IFsm<Owner> fsm, float elapseSeconds, float realElapseSeconds) => Total += elapseSeconds;

        protected override void OnFixedUpdate(IFsm<Owner> fsm, float elapseSeconds, float realElapseSeconds) => Total -= elapseSeconds;
    }

    public sealed class Idle : FsmState<Owner>;

    public sealed class SpinTask : TaskBase
    {
        public int Ticks;

        public override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Ticks++;
    }

    public sealed class Pooled : ObjectBase
    {
        protected override void Release(bool isShutdown)
        {
        }
    }

    private readonly TorvexMultiDictionary<int, int> _multi = new();
    private readonly FsmManager _fsms = new();
    private readonly TaskManager _tasks = new();
    private readonly ObjectPoolManager _pools = new();
    private IObjectPool<Pooled> _pool = null!;
    private readonly object[] _targets = new object[32];
    private string _name = "";
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        for (var k = 0; k < 8; k++)
            for (var v = 0; v < 4; v++)
                _multi.Add(k, v);
        MultiDictionaryAddRemove();
        MultiDictionaryNewKeyAddRemove();

        _fsms.InitModule();
        for (var m = 0; m < 4; m++)
        {
            var fsm = _fsms.CreateFsm("m" + m, new Owner(), new Running(), new Idle())!;
            fsm.Start<Running>();
        }

        _tasks.InitModule();
        for (var t = 0; t < 32; t++)
            _tasks.GenerateTask<SpinTask>(t % 3);
        _tasks.UpdateModule(0.016f, 0.016f);

        _pools.InitModule();
        _pool = _pools.CreateSingleSpawnObjectPool<Pooled>("", 0f, 0, 0f, 0)!;
        for (var o = 0; o < _targets.Length; o++)
        {
            _targets[o] = new object();
            var wrapper = Torvex.ReferencePool.Acquire<Pooled>();
            wrapper.Initialize(_targets[o]);
            _pool.Register(wrapper, spawned: false);
            _name = wrapper.Name;
        }
        ObjectPoolSpawnUnspawn();
        ObjectPoolModuleUpdate();
    }

    [Benchmark]
    public bool MultiDictionaryAddRemove()
    {
        var key = _i++ & 7;
        _multi.Add(key, 99);
        return _multi.Remove(key, 99);
    }

    [Benchmark]
    public bool MultiDictionaryNewKeyAddRemove()
    {
        _multi.Add(1000, 1);
        return _multi.RemoveAll(1000);
    }

    /// <summary>One frame and one fixed step of four running machines.</summary>
    [Benchmark]
    public int StateMachineUpdate()
    {
        _fsms.UpdateModule(0.016f, 0.016f);
        _fsms.FixedUpdateModule(0.02f, 0.016f);
        return _fsms.Count;
    }

    /// <summary>One frame of the task manager over 32 running tasks.</summary>
    [Benchmark]
    public int TaskManagerWalk()
    {
        _tasks.UpdateModule(0.016f, 0.016f);
        return _tasks.Count;
    }

    /// <summary>A task generated, started, finished and retired to the pool in two walks.</summary>
    [Benchmark]
    public int TaskGenerateAndRetire()
    {
        var task = _tasks.GenerateTask<SpinTask>(5);
        _tasks.UpdateModule(0.016f, 0.016f);
        _tasks.CancelTask(task, "done");
        _tasks.UpdateModule(0.016f, 0.016f);
        return _tasks.Count;
    }

    [Benchmark]
    public object? ObjectPoolSpawnUnspawn()
    {
        var obj = _pool.Spawn(_name);
        _pool.Unspawn(obj!);
        return obj;
    }

    /// <summary>The default pool's release pass every frame, which releases nothing.</summary>
    [Benchmark]
    public int ObjectPoolModuleUpdate()
    {
        _pools.UpdateModule(0.016f, 0.016f);
        return _pools.Count;
    }
}
