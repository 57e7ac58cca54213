using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Rendering;
using Boardburst.Platform.Resources;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.Window.Tests;

/// <summary>
/// The coin counter and the ascent bar at the top of the game screen, in the window: they read
/// the same whatever the level shows behind them, and coins that arrive at the counter swell and
/// fade on its coin icon, never over its digits.
/// </summary>
public sealed class HudWindowTests : WindowFixture
{
    private const int Patience = 20_000;

    private static GameManager Game => GameManager.Instance;

    private static GameUILogic Hud => Game.uIManager.GetOpenedUI<GameUILogic>()!;

    private void StartAiming()
    {
        LoadGameLevel();
        Assert.True(Host.RunUntil(() => CreateExploBoard.Instance.IsBuilt && Game.IsAiming, Patience), "no aiming phase");
        Assert.True(Host.RunUntil(() => !Game.SceneObject.GetComponent<LevelChrome>()!.IsFading, Patience), "the veil never cleared");
        Host.Step(5);
    }

    private static UIRect ScreenRectOf(Transform part) => part.SceneObject.GetComponent<RectLayout>()!.ScreenRect;

    /// <summary>The largest difference of one colour channel between two captures inside <paramref name="area"/>, in 1/255.</summary>
    private static int LargestDifference(Texture a, Texture b, UIRect area)
    {
        var largest = 0f;
        for (var y = (int)MathF.Ceiling(area.Y); y < (int)(area.Y + area.Height); y++)
        {
            for (var x = (int)MathF.Ceiling(area.X); x < (int)(area.X + area.Width); x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                largest = MathF.Max(largest, MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B))));
            }
        }
        return (int)MathF.Round(largest * 255f);
    }

    /// <summary>The inside of a pill: its rounded ends, where the level may show round the edge, left out.</summary>
    private static UIRect Inside(UIRect pill) =>
        new(pill.X + pill.Height * 0.5f, pill.Y + 4f, pill.Width - pill.Height, pill.Height - 8f);

    /// <summary>Puts a loose coin of the boards, spinning as ever, right behind the screen point <paramref name="at"/>.</summary>
    private static void LooseCoinBehind(Transform coin, Vector2 at)
    {
        var camera = Camera.Main!;
        var depth = camera.WorldToScreenPoint(coin.Position).Z;
        coin.Position = camera.ScreenToWorldPoint(new Vector3(at, depth));
    }

    [Fact]
    public void The_counter_and_the_bar_read_the_same_whatever_the_level_shows_behind_them()
    {
        StartAiming();
        var coins = Game.boardCoinGather!;
        Assert.True(coins.ChildCount > 0, "the level has no loose coins");
        // Without any loose coin, then with one right behind the digits and one behind the bar.
        coins.SceneObject.SetActive(false);
        Host.Step(2);
        var clear = CaptureFrame("hud-without-coins.png");
        var digits = ScreenRectOf(Hud.coinTxt!.Transform);
        var bar = Inside(ScreenRectOf(Hud.UIEntity!.Transform.Find("ProgressBar")!));
        coins.SceneObject.SetActive(true);
        LooseCoinBehind(coins.GetChild(0), digits.Center + new Vector2(digits.Width * 0.3f, 0f));
        LooseCoinBehind(coins.GetChild(1), bar.Center);
        Host.Step(2);
        var behind = CaptureFrame("hud-with-coins-behind.png");

        Assert.True(LargestDifference(clear, behind, digits) <= 2, $"the coin counter shows what lies behind it ({LargestDifference(clear, behind, digits)}/255)");
        Assert.True(LargestDifference(clear, behind, bar) <= 2, $"the ascent bar shows what lies behind it ({LargestDifference(clear, behind, bar)}/255)");
    }

    [Fact]
    public void Arriving_coins_swell_and_fade_on_the_counter_s_coin_icon_and_leave_the_digits_clear()
    {
        StartAiming();
        var hud = Hud;
        var digits = ScreenRectOf(hud.coinTxt!.Transform);
        var coinPicture = ResourceFolder.Load<Texture>("UI/Coin");
        var icon = hud.coinEnd!.SceneObject.GetComponentsInChildren<Image>(includeInactive: false)
            .First(i => ReferenceEquals(i.Texture, coinPicture));
        var iconRect = ScreenRectOf(icon.Transform);
        var before = CaptureFrame("counter-before-arrival.png");

        // A coin flown the way a struck board flies its coin, without crediting it, so the digits stay what they were.
        var coin = Game.coinTweenPanel.ShowSingleCoin(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f), hud.coinEnd!, 0, 0, 2f, null, 1f);
        Assert.True(Host.RunUntil(() => coin.tweenTimer >= coin.tweenDuration, Patience), "the coin never arrived");
        var arrivedAt = ScreenRectOf(coin.Transform).Center;
        Assert.True(iconRect.Contains(arrivedAt), $"the coin arrived at {arrivedAt}, not on the coin icon {iconRect}");
        // Half-way through its swell and fade, and at its largest.
        var until = FrameTime.Time + CoinTween.ArrivalSeconds * 0.5f;
        Assert.True(Host.RunUntil(() => FrameTime.Time >= until, Patience));
        var swelling = CaptureFrame("counter-while-a-coin-swells.png");
        Assert.True(coin.SceneObject.ActiveSelf, "the coin had faded already");
        Assert.True(LargestDifference(before, swelling, digits) <= 2, $"the swelling coin covers the digits ({LargestDifference(before, swelling, digits)}/255)");
        // At the end of its swell (the screen rectangle includes the scale it has now).
        var now = ScreenRectOf(coin.Transform);
        var reach = now.Width / coin.Transform.LocalScale.X * CoinTween.ArrivalScale * 0.5f;
        Assert.True(arrivedAt.X + reach <= digits.X || arrivedAt.X - reach >= digits.X + digits.Width,
            $"at its largest the coin (±{reach:0} px round {arrivedAt}) reaches into the digits ({digits})");
    }
}
