using System.Text.Json;
using Boardburst.Platform;
using Boardburst.Platform.Storage;
using Torvex;
using Torvex.UI;

namespace Boardburst.App.Session;

/// <summary>
/// The events log: one JSON object per line for each thing a player would notice. It only
/// watches: it listens to the game's global events and to the preference store's writes, and
/// looks at the screens and the fall once per frame; it changes nothing in the game.
/// </summary>
/// <remarks>
/// Every line has "frame" (the engine's frame number) and "event". The events are
/// "attempt-start" (attempt, level, coins), "drop" (good, cursorX, climbSeconds,
/// parachuteSeconds), "board" (index, price),
/// "coin-touched" (price, flyerX), "coin" (amount, balance), "parachute-open", "parachute-close",
/// "landing" and "trophy" (coins of the attempt, level), "screen-open" and "screen-close"
/// (screen), "purchase" (upgrade, price, level) and "store" (attempt, keys) after each attempt.
/// </remarks>
public sealed class SessionEvents : IDisposable
{
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _writer;
    private readonly Action _frameHook;
    private readonly Action<string> _valueSet;
    private readonly EventHandler<GlobalEventArgs> _onStrike;
    private readonly EventHandler<GlobalEventArgs> _onAimEnd;
    private readonly EventHandler<GlobalEventArgs> _onAimStart;
    private readonly EventHandler<GlobalEventArgs> _onAttemptEnd;
    private readonly bool[] _open = new bool[Screens.Length];
    private GameManager? _game;
    private bool _dropPending;
    private bool _parachute;
    private int _balance;
    private int _pendingSpend;
    private int _attempt;

    private static readonly (Type Type, string Name)[] Screens =
    [
        (typeof(StartUILogic), "StartUILogic"),
        (typeof(GameUILogic), "GameUILogic"),
        (typeof(WinUILogic), "WinUILogic"),
        (typeof(FailUILogic), "FailUILogic"),
    ];

    /// <summary>Opens <paramref name="path"/> for the log and starts watching the running engine.</summary>
    public SessionEvents(string path) : this(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16))
    {
    }

    public SessionEvents(Stream stream)
    {
        _stream = stream;
        _writer = new Utf8JsonWriter(_stream);
        _frameHook = OnFrame;
        _valueSet = OnValueSet;
        _onStrike = OnStrike;
        _onAimEnd = OnAimEnd;
        _onAimStart = OnAimStart;
        _onAttemptEnd = OnAttemptEnd;
        Engine.AddFrameHook(_frameHook);
        PreferenceStore.ValueSet += _valueSet;
        _balance = PreferenceStore.GetInt(TradingManager.GOLDCOINNUM, 0);
    }

    /// <summary>Lines written so far.</summary>
    public int Count { get; private set; }

    /// <summary>Attempts whose result screen has closed.</summary>
    public int AttemptsDone { get; private set; }

    private void OnFrame()
    {
        if (_game is null)
        {
            var found = SceneObject.FindAll<GameManager>();
            if (found.Length == 0) return;
            _game = found[0];
            var events = _game.eventManager;
            events.Subscribe(StrikeBoardEventArgs.EventId, _onStrike);
            events.Subscribe(CloseGameMainEventArgs.EventId, _onAimEnd);
            events.Subscribe(OpenGameMainEventArgs.EventId, _onAimStart);
            events.Subscribe(UpdateCalculateCoinEventArgs.EventId, _onAttemptEnd);
        }
        var game = _game;
        if (_dropPending && game.JumpPeopleBehaviour is { } drop)
        {
            _dropPending = false;
            Begin("drop");
            _writer.WriteBoolean("good", !drop.IsFail);
            _writer.WriteNumber("cursorX", game.cursorTrans.Position.X);
            // The times bought so far, as the climb and the parachute of this attempt use them.
            _writer.WriteNumber("climbSeconds", VariableInfo.OnSumReboundUpTime);
            _writer.WriteNumber("parachuteSeconds", VariableInfo.onParachuteLifeTime);
            End();
        }
        var down = game.DownBehaviour;
        var parachute = down is not null && down.isHaveParachute && game.behaviourBases.Contains(down);
        if (parachute != _parachute)
        {
            _parachute = parachute;
            Begin(parachute ? "parachute-open" : "parachute-close");
            End();
        }
        var ui = game.uIManager;
        for (var i = 0; i < Screens.Length; i++)
        {
            var open = ui.GetOpenedUI(Screens[i].Type) is not null;
            if (open == _open[i]) continue;
            _open[i] = open;
            Begin(open ? "screen-open" : "screen-close");
            _writer.WriteString("screen", Screens[i].Name);
            End();
            if (!open && Screens[i].Type is var t && (t == typeof(WinUILogic) || t == typeof(FailUILogic)))
            {
                AttemptsDone++;
                Begin("store");
                _writer.WriteNumber("attempt", _attempt);
                _writer.WritePropertyName("keys");
                GameKeys.Write(_writer);
                End();
            }
        }
    }

    private void OnAimStart(object? sender, GlobalEventArgs e)
    {
        _attempt++;
        Begin("attempt-start");
        _writer.WriteNumber("attempt", _attempt);
        _writer.WriteNumber("level", LvManager.Instance.CurrLvNum);
        _writer.WriteNumber("coins", PreferenceStore.GetInt(TradingManager.GOLDCOINNUM, 0));
        End();
    }

    // The drop is judged right after this event, in the same call: the frame hook reports it.
    private void OnAimEnd(object? sender, GlobalEventArgs e) => _dropPending = true;

    private void OnStrike(object? sender, GlobalEventArgs e)
    {
        var strike = (StrikeBoardEventArgs)e;
        if (strike.isUpTag)
        {
            Begin("board");
            // A board's price is its place in the tower plus ten.
            _writer.WriteNumber("index", strike.coinPrice - 10);
            _writer.WriteNumber("price", strike.coinPrice);
        }
        else
        {
            Begin("coin-touched");
            _writer.WriteNumber("price", strike.coinPrice);
            // Where the flyer was when it touched the coin: off the climb's column, it was steered there.
            _writer.WriteNumber("flyerX", _game!.reboundMan.Position.X);
        }
        End();
    }

    private void OnAttemptEnd(object? sender, GlobalEventArgs e)
    {
        var game = _game!;
        Begin(game.isGetTrophy ? "trophy" : "landing");
        _writer.WriteNumber("coins", ((UpdateCalculateCoinEventArgs)e).calculateCoinNum);
        _writer.WriteNumber("level", LvManager.Instance.CurrLvNum);
        End();
    }

    private void OnValueSet(string key)
    {
        if (key == TradingManager.GOLDCOINNUM)
        {
            var now = PreferenceStore.GetInt(key, 0);
            var change = now - _balance;
            _balance = now;
            if (change > 0)
            {
                Begin("coin");
                _writer.WriteNumber("amount", change);
                _writer.WriteNumber("balance", now);
                End();
            }
            else if (change < 0)
            {
                _pendingSpend += -change;
            }
            return;
        }
        var upgrade = key switch
        {
            VariableInfo.ReboundUpUpgradeCountKey => nameof(UpMassUI),
            VariableInfo.ParachuteLifeUpgradeCountKey => nameof(UpParachuteUI),
            VariableInfo.SeesawUpgradeCountKey => nameof(UpSeesawUI),
            _ => null,
        };
        if (upgrade is null || _pendingSpend == 0) return;
        Begin("purchase");
        _writer.WriteString("upgrade", upgrade);
        _writer.WriteNumber("price", _pendingSpend);
        _writer.WriteNumber("level", PreferenceStore.GetInt(key, 1));
        _writer.WriteNumber("balance", _balance);
        End();
        _pendingSpend = 0;
    }

    private void Begin(string name)
    {
        _writer.WriteStartObject();
        _writer.WriteNumber("frame", FrameTime.FrameCount);
        _writer.WriteString("event", name);
    }

    private void End()
    {
        _writer.WriteEndObject();
        _writer.Flush();
        _writer.Reset();
        _stream.WriteByte((byte)'\n');
        Count++;
    }

    public void Dispose()
    {
        Engine.RemoveFrameHook(_frameHook);
        PreferenceStore.ValueSet -= _valueSet;
        if (_game is not null && EngineObject.IsAlive(_game))
        {
            var events = _game.eventManager;
            events.Unsubscribe(StrikeBoardEventArgs.EventId, _onStrike);
            events.Unsubscribe(CloseGameMainEventArgs.EventId, _onAimEnd);
            events.Unsubscribe(OpenGameMainEventArgs.EventId, _onAimStart);
            events.Unsubscribe(UpdateCalculateCoinEventArgs.EventId, _onAttemptEnd);
        }
        _writer.Dispose();
        _stream.Dispose();
    }
}
