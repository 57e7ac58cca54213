using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Boardburst.Bench;

/// <summary>
/// The physics step while five neighbouring boards burst at once (100 fragment bodies flying,
/// with the rest of the tower and the coins in the world): time per fixed step over the first
/// second of the burst, which is as long as the game lets fragments fly.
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

    [GlobalSetup]
    public void Setup() => _tower = new PhysicsTower();

    [GlobalCleanup]
    public void Cleanup() => _tower.Dispose();

    [IterationSetup]
    public void Burst()
    {
        for (var b = FirstBoard; b < FirstBoard + BurstBoards; b++) _tower.Reset(b);
        _tower.Step(); // the resets' destructions and one quiet step
        for (var b = FirstBoard; b < FirstBoard + BurstBoards; b++) _tower.Burst(b, _random);
    }

    /// <summary>One engine frame holding one fixed step: the fixed updates (none) and the physics step.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerBurst)]
    public void FiveBoardsBurstingStep() => _tower.Step(StepsPerBurst);
}
