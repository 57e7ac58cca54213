using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boardburst.Platform.Physics;

namespace Boardburst.Bench;

/// <summary>
/// Ray casts and sphere overlaps as the game asks them, against the tower of 101 boards and 100
/// loose coins: time per query. None of them may allocate.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsQueryBenchmark
{
    private const int BoardMask = 1 << PhysicsTower.BoardLayer;
    private const int CoinMask = 1 << PhysicsTower.CoinLayer;
    private readonly Collider[] _buffer = new Collider[32];
    private readonly List<Collider> _list = new(32);
    private PhysicsTower _tower = null!;
    private Vector3 _midTower;

    [GlobalSetup]
    public void Setup()
    {
        _tower = new PhysicsTower();
        _midTower = new Vector3(0, 2 + 50 * PhysicsTower.BoardSpacing + 0.8f, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => _tower.Dispose();

    /// <summary>Straight down from between two boards half-way up: the closest board below.</summary>
    [Benchmark]
    public bool RayDownHitsBoard() => PhysicsWorld.Raycast(_midTower, -Vector3.UnitY, out _, 100f, BoardMask);

    /// <summary>Straight down from above the tower through all of it, on a mask nothing is on.</summary>
    [Benchmark]
    public bool RayDownThroughTowerMisses() => PhysicsWorld.Raycast(new Vector3(0, 200, 0), -Vector3.UnitY, out _, 300f, 1 << 8);

    /// <summary>The strike check: radius 1.7 around the flyer against the boards (two or three found).</summary>
    [Benchmark]
    public int OverlapBoardsIntoBuffer() => PhysicsWorld.OverlapSphere(_midTower, 1.7f, _buffer, BoardMask);

    /// <summary>The same into a list the caller keeps.</summary>
    [Benchmark]
    public int OverlapBoardsIntoList() => PhysicsWorld.OverlapSphere(_midTower, 1.7f, _list, BoardMask);

    /// <summary>The coin pick-up: radius 0.8 against the coins, next to one.</summary>
    [Benchmark]
    public int OverlapCoinsIntoBuffer() => PhysicsWorld.OverlapSphere(_midTower + new Vector3(1.2f, 0.5f, 0), 0.8f, _buffer, CoinMask);
}
