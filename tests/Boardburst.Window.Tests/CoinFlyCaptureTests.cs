using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.UI;
using Boardburst.Testing;

namespace Boardburst.Window.Tests;

/// <summary>
/// One coin flown to the counter in the window, caught at three moments: on its way, swelling
/// on arrival and nearly faded out. Time is slowed and then stopped at each moment, so the
/// captured frame shows exactly that state.
/// </summary>
public sealed class CoinFlyCaptureTests : WindowFixture
{
    private static readonly Color Sky = new(0.33f, 0.62f, 0.95f);

    [Fact]
    public void A_coin_flies_to_the_counter_then_swells_and_fades_where_it_lands()
    {
        var stage = new CoinFlyStage();
        var total = 120;
        stage.CoinText.Text = total.ToString();
        stage.Panel.onReceivedCoin = coin => stage.CoinText.Text = (total += coin).ToString();
        Host.Step(2);

        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        var icon = stage.Panel.ShowSingleCoin(start, stage.Target, 25, 0, 2f);

        // Game seconds to each moment: the timer runs at 2 per second, the swell adds 1 to the
        // scale per 0.3 s after the landing.
        float FlightLeft() => (1f - icon.tweenTimer) / 2f;
        var flight = CaptureWhen(() => (0.5f - icon.tweenTimer) / 2f, "coin-fly-1-flight.png");
        var atFlight = Where(stage, icon);
        var swell = CaptureWhen(() => FlightLeft() + (1.45f - icon.Transform.LocalScale.X) * 0.3f, "coin-fly-2-swell.png");
        var atSwell = Where(stage, icon);
        var swellAlpha = icon.image!.Color.A;
        var fade = CaptureWhen(() => FlightLeft() + (1.85f - icon.Transform.LocalScale.X) * 0.3f, "coin-fly-3-fade.png");
        var atFade = Where(stage, icon);
        var fadeAlpha = icon.image.Color.A;
        FrameTime.TimeScale = 1f;

        Assert.Equal("145", stage.CoinText.Text);
        Assert.InRange(swellAlpha, 0.35f, 0.75f);
        Assert.InRange(fadeAlpha, 0f, 0.25f);

        // On its way: a solid gold coin of its own size, half-way between the start and the counter.
        Assert.True(IsGold(flight.GetPixel(atFlight.X, atFlight.Y)), $"flight: {flight.GetPixel(atFlight.X, atFlight.Y)} at {atFlight}");
        var startOnScreen = stage.Camera.WorldToScreenPoint(icon.startPos);
        Assert.Equal(start.Y, startOnScreen.Y, 1f);
        var counter = stage.Camera.WorldToScreenPoint(stage.Target.Position);
        Assert.InRange(atFlight.Y, startOnScreen.Y + 60, counter.Y - 60);
        var width1 = Width(flight, atFlight, 0.08f);
        Assert.InRange(width1, 80, 112);

        // Landed: it swells and fades where it stands, by the counter.
        Assert.True(Vector2.Distance(new Vector2(atSwell.X, atSwell.Y), new Vector2(atFade.X, atFade.Y)) < 2f);
        Assert.True(Vector2.Distance(new Vector2(atSwell.X, atSwell.Y), new Vector2(counter.X, counter.Y)) < 80f, $"{atSwell} is far from the counter's coin at {counter}");
        // Compared along the row 40 px below the coin's centre, clear of the counter it lands on.
        var below = (Func<(int X, int Y), (int X, int Y)>)(p => (p.X, p.Y - 40));
        var chord1 = Width(flight, below(atFlight), 0.08f);
        var chord2 = Width(swell, below(atSwell), 0.08f);
        var chord3 = Width(fade, below(atFade), 0.015f);
        Assert.True(chord2 > chord1 * 1.3f, $"swelling: {chord2} px wide after {chord1} px in flight");
        Assert.True(chord3 > chord2, $"fading: {chord3} px wide after {chord2} px");

        // And fainter at each step: the sky shows through more and more.
        var d1 = Distance(At(flight, below(atFlight)), Sky);
        var d2 = Distance(At(swell, below(atSwell)), Sky);
        var d3 = Distance(At(fade, below(atFade)), Sky);
        Assert.True(d1 > d2 && d2 > d3 && d3 > 0.02f, $"distance from the sky: {d1}, {d2}, {d3}");

        // Afterwards the icon is idle.
        for (var i = 0; i < 5000 && icon.SceneObject.ActiveSelf; i++) Host.Step();
        Assert.False(icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_batch_of_twenty_spreads_out_and_lands_one_after_another()
    {
        var stage = new CoinFlyStage();
        var total = 0;
        var done = false;
        stage.Panel.onReceivedCoin = coin => stage.CoinText.Text = (total += coin).ToString();
        Host.Step(2);

        stage.Panel.ShowCoins(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.25f), stage.Target, 300, 5, () => done = true);
        var icons = stage.Panel.coinTweens.Take(20).ToArray();
        // The fastest icons have landed and swell; the slowest are still on their way.
        var shot = CaptureWhen(() => 0.6f - icons[0].tweenTimer, "coin-fly-batch.png");
        var flying = icons.Where(i => i.IsFlying).ToArray();
        var centres = flying.Select(i => Where(stage, i)).ToArray();
        var landed = 20 - flying.Length;
        FrameTime.TimeScale = 1f;

        // A long frame on a busy machine may overshoot the moment by up to 1/12 s of game time.
        Assert.InRange(landed, 3, 17);
        Assert.Equal((15 * landed).ToString(), stage.CoinText.Text);
        Assert.True(centres.Max(c => c.X) - centres.Min(c => c.X) > 40, $"the batch did not spread: {string.Join(", ", centres)}");
        // The middle of a flying coin is opaque; whatever lies over it is another coin (its face
        // or its dark rim), so the sky never shows there, and most show their own gold face.
        Assert.All(centres, c => Assert.True(Distance(At(shot, c), Sky) > 0.3f, $"the sky shows at a flying coin's centre {c}: {At(shot, c)}"));
        var gold = centres.Count(c => IsGold(At(shot, c)));
        Assert.True(gold * 2 > flying.Length, $"{gold} of {flying.Length} flying coins show gold at their centre: {string.Join(", ", centres.Select(c => $"{c} {At(shot, c)}"))}");

        for (var i = 0; i < 5000 && !done; i++) Host.Step();
        Assert.True(done);
        Assert.Equal("300", stage.CoinText.Text);
    }

    // A stalled frame counts as 1/3 s: at a tenth of the speed that moves a coin at most 1/15 of
    // its way. (Faster, one stall can carry it from half-way to the end in one step, and it
    // lands, by design, where it was last drawn: half-way.)
    private const float MaxTimeScale = 0.1f;

    /// <summary>
    /// Runs frames until no game time is left before the moment, then stops time and captures
    /// that state. The window runs on the real clock: time slows down as the moment nears, so
    /// that even the longest frame the engine counts (1/3 s) overshoots it by a few milliseconds
    /// at most.
    /// </summary>
    private Texture CaptureWhen(Func<float> secondsLeft, string name)
    {
        for (var i = 0; i < 100000 && secondsLeft() > 0f; i++)
        {
            FrameTime.TimeScale = Math.Clamp(3f * (secondsLeft() + 0.004f), 1e-4f, MaxTimeScale);
            Host.Step();
        }
        Assert.True(secondsLeft() <= 0f, $"{name}: the moment never came");
        FrameTime.TimeScale = 0f;
        var shot = CaptureFrame(name);
        FrameTime.TimeScale = 1f;
        return shot;
    }

    private static (int X, int Y) Where(CoinFlyStage stage, CoinTween icon)
    {
        var p = stage.Camera.WorldToScreenPoint(icon.Transform.Position);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    // The coin's face runs from deep gold to the pale star in its middle; the sky is blue.
    private static Color At(Texture shot, (int X, int Y) p) => shot.GetPixel(p.X, p.Y);

    private static bool IsGold(Color c) => c.R > 0.85f && c.R - c.B > 0.15f;

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>Pixels across the row through <paramref name="at"/> that differ from the sky by more than <paramref name="threshold"/>, counted out from the centre.</summary>
    private static int Width(Texture shot, (int X, int Y) at, float threshold)
    {
        var left = at.X;
        while (left > 0 && Distance(shot.GetPixel(left - 1, at.Y), Sky) > threshold) left--;
        var right = at.X;
        while (right < shot.Width - 1 && Distance(shot.GetPixel(right + 1, at.Y), Sky) > threshold) right++;
        return right - left + 1;
    }
}
