using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.Tweening;

namespace Boardburst.Bench;

/// <summary>
/// One engine frame with tweens running: per object an endless yoyo move, a shortest-way
/// rotation, an out-back scale, a Catmull-Rom path and a looping sequence with an integer
/// tween and a callback. Steady play must allocate nothing: the allocated column must read 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenBenchmark
{
    private BenchEngine<HeadlessHost>? _engine;
    private int _counter;
    private int _laps;

    [Params(100, 1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Headless("tween");
        var path = new[] { new Vector3(1f, 2f, 0f), new Vector3(2f, 3f, 1f), new Vector3(3f, 2f, 2f), new Vector3(4f, 0f, 2f) };
        for (var i = 0; i < Objects; i++)
        {
            var mover = new SceneObject("mover" + i).Transform;
            Tweens.Move(mover, new Vector3(i, 5f, 0f), 0.7f).WithLoops(-1, LoopType.Yoyo);
            Tweens.Rotate(mover, new Vector3(0f, 0f, 10f), 0.4f).WithEase(Ease.InOutSine).WithLoops(-1, LoopType.Yoyo);
            Tweens.Scale(mover, new Vector3(2f, 2f, 2f), 0.5f).WithEase(Ease.OutBack).WithLoops(-1, LoopType.Restart);

            var walker = new SceneObject("walker" + i).Transform;
            Tweens.Path(walker, path, 0.8f, 20).WithEase(Ease.Linear).WithLoops(-1, LoopType.Yoyo);

            var ticker = new SceneObject("ticker" + i).Transform;
            Tweens.Sequence()
                .Append(Tweens.To(() => _counter, v => _counter = v, 100, 0.3f))
                .Join(Tweens.MoveLocal(ticker, new Vector3(0f, 1f, 0f), 0.3f))
                .AppendInterval(0.1f)
                .AppendCallback(() => _laps++)
                .WithLoops(-1);
        }
        _engine.Host.Step(120); // every tween has started and looped at least once
    }

    [Benchmark]
    public void Frame() => _engine!.Host.Step();

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();
}
