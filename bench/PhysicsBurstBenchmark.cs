using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Boardburst.Bench;

/// <summary>
/// The physics step while five neighbouring boards burst at once (100 fragment bodies flying,
/// with the rest of the tower and the coins in the world): time per fixed step over the first
/// second of the burst, which is as long as the game lets fragments fly. <see cref="WholeBurst"/>
/// also counts the reset of the five boards and the burst itself (bodies added or switched on).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class PhysicsBurstBenchmark
{
    private const int StepsPerBurst = 50;
    private const int FirstBoard = 40;
    private const int BurstBoards = 5;
    private PhysicsTower _tower = null!;
    private readonly Random _random = new(5);

    /// <summary>Fragments carry bodies switched off and on instead of bodies added and destroyed.</summary>
    [Params(false, true)]
    public bool SwitchBodies { get; set; }

    /// <summary>Fragments on their own layer, which the collision matrix keeps from the boards and coins.</summary>
    [Params(false, true)]
    public bool FragmentLayer { get; set; }

    [GlobalSetup]
    public void Setup() => _tower = new PhysicsTower(SwitchBodies, FragmentLayer);

    [GlobalCleanup]
    public void Cleanup() => _tower.Dispose();

    [IterationSetup(Target = nameof(FiveBoardsBurstingStep))]
    public void Burst() => ResetAndBurst();

    private void ResetAndBurst()
    {
        for (var b = FirstBoard; b < FirstBoard + BurstBoards; b++) _tower.Reset(b);
        _tower.Step(); // the resets' destructions and one quiet step
        for (var b = FirstBoard; b < FirstBoard + BurstBoards; b++) _tower.Burst(b, _random);
    }

    /// <summary>One engine frame holding one fixed step: the fixed updates (none) and the physics step.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerBurst)]
    public void FiveBoardsBurstingStep() => _tower.Step(StepsPerBurst);

    /// <summary>A whole burst of five boards: their reset, the burst and the 50 steps of flight.</summary>
    [Benchmark]
    public void WholeBurst()
    {
        ResetAndBurst();
        _tower.Step(StepsPerBurst);
    }
}
