using System.Numerics;
using Boardburst.Platform.Devices;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.Hosting;
using Boardburst.Platform.Input;
using Boardburst.Platform.SceneGraph;
using Boardburst.Platform.UI;

namespace Boardburst.App.Session;

/// <summary>
/// A bot that plays like a good player, through the pointer alone: it looks at the screen (where
/// the cursor, the flyer, the coins and the buttons are) and presses, drags and lets go. While
/// aiming it first buys the cheapest upgrade it can afford by tapping its panel, as often as the
/// balance allows, then taps while the cursor is over the target zone (one attempt in five,
/// on purpose, outside it). On the way down it opens the parachute and drags the flyer towards
/// the nearest loose coin below; on a result screen it taps the button that goes on. Its own
/// choices come from a generator seeded with the session's seed, so a seeded run repeats.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    /// <summary>Where the target zone's middle part lies (world x); the bot aims inside it.</summary>
    public const float AimMin = -3.0f, AimMax = -1.8f;

    /// <summary>Where a deliberately bad drop is aimed (world x): well past the zone, over the seesaw's other end.</summary>
    public const float MissMin = -0.2f, MissMax = 1.8f;

    /// <summary>How far the pointer moves per frame while steering, in pixels at the 1080-wide reference.</summary>
    public const float SteerStep = 28f;

    private readonly Random _random;
    private readonly int? _attempts;
    private readonly EngineHost _host;
    private GameManager? _game;
    private Phase _phase = Phase.Waiting;
    private float _waitUntil;
    private float _aimX;
    private float _aimStarted;
    private bool _aimOutside;
    private int _badInBlock;
    private int _attemptIndex;
    private bool _released = true;
    private bool _pressNext;
    private Vector2 _pointer;
    private bool _wasOnResult;

    private enum Phase
    {
        Waiting,
        Aiming,
        Flying,
        Falling,
        Result,
    }

    /// <param name="attempts">Attempts to play before the host is asked to stop; null plays on until the host closes.</param>
    public AutoPlayer(int seed, int? attempts, EngineHost host)
    {
        _random = new Random(seed);
        _attempts = attempts;
        _host = host;
        host.FrameEnded += CountAllocated;
    }

    private int _attemptsCounted;

    /// <summary>At the end of the frame in which an attempt ended (the frame's own work belongs to that attempt).</summary>
    private void CountAllocated()
    {
        if (AttemptsDone == _attemptsCounted) return;
        _attemptsCounted = AttemptsDone;
        _allocatedAtLast = GC.GetTotalAllocatedBytes(precise: true);
        _frameAtLast = _host.Frame;
        if (AttemptsDone == 1) (_allocatedAtFirst, _frameAtFirst) = (_allocatedAtLast, _frameAtLast);
    }

    /// <summary>Attempts whose result screen the bot has closed.</summary>
    public int AttemptsDone { get; private set; }

    /// <summary>Upgrades bought (taps on an enabled panel).</summary>
    public int PanelTaps { get; private set; }

    /// <summary>
    /// Bytes allocated on all threads between the end of the first attempt and the end of the
    /// last one, and the frames between them (0 and 0 until a second attempt has ended). Steady
    /// play allocates nothing, so this is the figure to watch once the first attempt has made
    /// everything the game reuses.
    /// </summary>
    public (long Bytes, int Frames) AllocatedAfterFirstAttempt => (_allocatedAtLast - _allocatedAtFirst, _frameAtLast - _frameAtFirst);

    private long _allocatedAtFirst, _allocatedAtLast;
    private int _frameAtFirst, _frameAtLast;

    public void Sample(int frame, InputFrame state)
    {
        // A tap is a press in one frame and a release in the next.
        if (!_released)
        {
            if (_phase != Phase.Falling || _pressNext)
            {
                Release(state);
                _pressNext = false;
            }
        }
        if (_game is null)
        {
            var found = SceneObject.FindAll<GameManager>();
            if (found.Length == 0 || !CreateExploBoard.Instance.IsBuilt) return;
            _game = found[0];
        }
        var game = _game;
        var now = FrameTime.UnscaledTime;
        var ui = game.uIManager;
        Torvex.UI.UILogicBase? result = ui.GetOpenedUI<WinUILogic>();
        result ??= ui.GetOpenedUI<FailUILogic>();
        if (result is not null)
        {
            if (!_wasOnResult)
            {
                _wasOnResult = true;
                _phase = Phase.Result;
                // Long enough for the pop-in and the last coins to land, as a player reads the total.
                _waitUntil = now + 0.9f + 0.4f * (float)_random.NextDouble();
            }
            if (now >= _waitUntil && _released)
            {
                var next = result.UIEntity!.Transform.Find("NextBtn");
                if (next?.SceneObject.GetComponent<RectLayout>() is { } layout)
                {
                    Tap(state, layout.ScreenRect.Center);
                    _waitUntil = now + 0.5f;
                }
            }
            return;
        }
        if (_wasOnResult)
        {
            _wasOnResult = false;
            AttemptsDone++;
            if (_attempts is { } n && AttemptsDone >= n)
            {
                _host.RequestStop();
                _phase = Phase.Waiting;
                return;
            }
        }

        var cursor = game.CursorBehaviour;
        var aiming = cursor is not null && game.behaviourBases.Contains(cursor);
        if (aiming)
        {
            if (_phase != Phase.Aiming) BeginAim(now);
            Aim(game, state, now);
            return;
        }
        var down = game.DownBehaviour;
        if (down is not null && game.behaviourBases.Contains(down))
        {
            if (_phase != Phase.Falling)
            {
                _phase = Phase.Falling;
                // A short look at where the coins are before the parachute opens.
                _waitUntil = now + 0.05f + 0.25f * (float)_random.NextDouble();
            }
            Fall(game, down, state, now);
            return;
        }
        if (_phase == Phase.Aiming) _phase = Phase.Flying;
        if (_phase == Phase.Falling && !_released) Release(state);
    }

    private void BeginAim(float now)
    {
        _phase = Phase.Aiming;
        _aimStarted = now;
        // One attempt in every five is deliberately outside the zone; which one is the bot's choice.
        if (_attemptIndex % 5 == 0) _badInBlock = _random.Next(5);
        _aimOutside = _attemptIndex % 5 == _badInBlock;
        _attemptIndex++;
        _aimX = _aimOutside
            ? MissMin + (MissMax - MissMin) * (float)_random.NextDouble()
            : AimMin + (AimMax - AimMin) * (float)_random.NextDouble();
        _waitUntil = now + 0.35f + 0.3f * (float)_random.NextDouble();
    }

    private void Aim(GameManager game, InputFrame state, float now)
    {
        if (now < _waitUntil || !_released) return;
        var screen = game.uIManager.GetOpenedUI<GameUILogic>();
        if (screen is not null && Cheapest(screen) is { } panel && panel.SceneObject.GetComponent<RectLayout>() is { } layout)
        {
            Tap(state, layout.ScreenRect.Center);
            PanelTaps++;
            _waitUntil = now + 0.25f;
            return;
        }
        // The cursor moves one fixed step at a time, so a window a little wider than a step
        // always catches it near the aim.
        var x = game.cursorTrans.Position.X;
        var halfWindow = MathF.Max(0.05f, 0.6f * game.cursorMoveSpeed * FrameTime.FixedDeltaTime);
        if (MathF.Abs(x - _aimX) <= halfWindow || now > _aimStarted + 30f)
        {
            Tap(state, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.55f));
            _phase = Phase.Flying;
        }
    }

    /// <summary>The enabled upgrade panel with the lowest price, or null when none is affordable.</summary>
    private static UpgradeUIBase? Cheapest(GameUILogic screen)
    {
        UpgradeUIBase? best = null;
        var bestPrice = long.MaxValue;
        Consider(screen.MassPanel, -(long)VariableInfo.ReboundUpgradeNeedCoin, ref best, ref bestPrice);
        Consider(screen.ParachutePanel, -(long)VariableInfo.ParachuteUpgradeNeedCoin, ref best, ref bestPrice);
        Consider(screen.SeesawPanel, -(long)VariableInfo.SeesawUpgradeNeedCoin, ref best, ref bestPrice);
        return best;
    }

    private static void Consider(UpgradeUIBase panel, long price, ref UpgradeUIBase? best, ref long bestPrice)
    {
        // The player sees a panel lit (affordable) or grey, and its price.
        if (panel.thisBtn is not { Interactable: true } || !panel.SceneObject.ActiveInHierarchy) return;
        if (price < bestPrice)
        {
            best = panel;
            bestPrice = price;
        }
    }

    private void Fall(GameManager game, ReBoundManDown down, InputFrame state, float now)
    {
        if (!down.isAfterPretime)
        {
            if (now >= _waitUntil && _released) Press(state, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
            return;
        }
        if (!down.isHaveParachute)
        {
            if (!_released) Release(state);
            return;
        }
        if (_released)
        {
            // Lifted at an edge last frame: take hold again in the middle.
            Press(state, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
            return;
        }
        var camera = game.MainCamera;
        var flyer = game.reboundMan.Position;
        var flyerScreen = camera.WorldToScreenPoint(flyer);
        var target = NearestCoinBelow(game, flyer);
        if (target is not { } coin) return;
        var coinScreen = camera.WorldToScreenPoint(coin);
        var step = SteerStep * Screen.Width / 1080f;
        var dx = Math.Clamp(coinScreen.X - flyerScreen.X, -step, step);
        if (MathF.Abs(dx) < 1f) return;
        var to = _pointer + new Vector2(dx, 0f);
        if (to.X < Screen.Width * 0.05f || to.X > Screen.Width * 0.95f)
        {
            // Out of room for the finger: lift it; the next frame takes hold in the middle again.
            Release(state);
            return;
        }
        _pointer = to;
        state.PointerPosition = to;
    }

    private static Vector3? NearestCoinBelow(GameManager game, Vector3 flyer)
    {
        var coins = game.boardCoinGather;
        if (coins is null) return null;
        Vector3? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < coins.ChildCount; i++)
        {
            var coin = coins.GetChild(i);
            if (!coin.SceneObject.ActiveInHierarchy) continue;
            var p = coin.Position;
            var dy = flyer.Y - p.Y;
            if (dy < -0.5f || dy > 30f) continue;
            var score = MathF.Abs(p.X - flyer.X) + 0.25f * dy;
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    private void Tap(InputFrame state, Vector2 at)
    {
        Press(state, at);
        _pressNext = true;
    }

    private void Press(InputFrame state, Vector2 at)
    {
        state.PointerPosition = at;
        state.PointerWentDown = true;
        state.PointerHeld = true;
        _pointer = at;
        _released = false;
    }

    private void Release(InputFrame state)
    {
        state.PointerWentUp = true;
        state.PointerHeld = false;
        _released = true;
    }
}
