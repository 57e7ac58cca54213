using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Testing;
using Torvex;

namespace Boardburst.Bench;

/// <summary>
/// 200 coin icons in the air at every frame: the coin-fly panel from its template on a camera
/// canvas, flights of 0.5 s (acceleration 2, as the game flies them) from starts that move
/// round the screen, and as many new flights each frame as landed, so arrivals, swells, fades
/// and pool reuse all run every frame. Reports time and bytes allocated per frame after the
/// pool has grown; steady flying must allocate nothing.
/// </summary>
public static class CoinFlyBenchmark
{
    public const int InFlight = 200;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        using var engine = BenchEngine.Headless("coin-fly");
        var host = engine.Host;
        var stage = new CoinFlyStage();
        var panel = stage.Panel;

        var flying = 0;
        var launched = 0L;
        var received = 0L;
        TorvexAction landed = () => flying--;
        panel.onReceivedCoin = coin => received += coin;

        void Frame()
        {
            while (flying < InFlight)
            {
                // Starts spread over the lower half of the screen, like boards struck on the way up.
                var a = launched * 0.37f;
                var screen = new Vector2(Screen.Width * (0.5f + 0.35f * MathF.Cos(a)), Screen.Height * (0.3f + 0.15f * MathF.Sin(a * 1.3f)));
                panel.ShowSingleCoin(screen, stage.Target, 1, 0, 2f, landed);
                flying++;
                launched++;
            }
            host.Step();
        }

        // The warm-up grows the pool to what 200 flights and their fades need.
        var result = FrameRun.Measure(frames, 600, Frame);
        Console.WriteLine($"frames: {frames}, coins in flight at every frame start: {InFlight}, icons in the pool: {panel.coinTweens.Count}, flights: {launched}, coins reported: {received}");
        result.Print();
        return result.AllocatedBytes == 0 ? 0 : 1;
    }
}
