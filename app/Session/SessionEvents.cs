using System.Buffers;
using System.Text.Json;
using Boardburst.Platform.FrameLoop;
using Boardburst.Platform.SceneGraph;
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
/// <para>
/// Every line has "frame" (the engine's frame number) and "event". The events are
/// "attempt-start" (attempt, level, coins), "drop" (good, cursorX, climbSeconds,
/// parachuteSeconds), "board" (index, price),
/// "coin-touched" (price, flyerX), "coin" (amount, balance), "parachute-open", "parachute-close",
/// "landing" and "trophy" (coins of the attempt, level), "screen-open" and "screen-close"
/// (screen), "purchase" (upgrade, price, level) and "store" (attempt, keys) after each attempt.
/// </para>
/// <para>
/// A frame's lines are gathered in memory and go to the file together at the very end of the
/// frame, after the preference store's step. A frame that reports a purchase or the end of an
/// attempt (a "purchase" line; a result screen's "screen-close" and the "store" line after it) is
/// one whose state the game has asked to have on disk: its lines are written only once the store holds
/// that state, and then flushed to the system at once, so a kill never leaves the log reporting
/// a purchase or an attempt the store does not hold, and cuts at most the last line. When the
/// store cannot save (a full disk) such a frame ends with an "unsaved" line. Other frames' lines
/// reach the file as its buffer fills.
/// </para>
/// </remarks>
public sealed class SessionEvents : IDisposable
{
    private readonly Stream _stream;
    // The frame's lines, written out together at the frame's end.
    private readonly ArrayBufferWriter<byte> _lines = new(4096);
    private readonly Utf8JsonWriter _writer;
    private readonly Action _frameHook;
    private readonly Action _frameEndHook;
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
    // The frame's lines report state that must be on disk before they are written.
    private bool _saved;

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
        _writer = new Utf8JsonWriter(_lines);
        _frameHook = OnFrame;
        _frameEndHook = OnFrameEnd;
        _valueSet = OnValueSet;
        _onStrike = OnStrike;
        _onAimEnd = OnAimEnd;
        _onAimStart = OnAimStart;
        _onAttemptEnd = OnAttemptEnd;
        Engine.AddFrameHook(_frameHook);
        Engine.AddFrameEndHook(_frameEndHook);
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
            var result = Screens[i].Type is var t && (t == typeof(WinUILogic) || t == typeof(FailUILogic));
            // A result screen closing is the end of an attempt, which the game saves before it goes on.
            End(saved: result && !open);
            if (!open && result)
            {
                AttemptsDone++;
                Begin("store");
                _writer.WriteNumber("attempt", _attempt);
                _writer.WritePropertyName("keys");
                GameKeys.Write(_writer);
                End(saved: true);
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
        End(saved: true);
        _pendingSpend = 0;
    }

    private void Begin(string name)
    {
        _writer.WriteStartObject();
        _writer.WriteNumber("frame", FrameTime.FrameCount);
        _writer.WriteString("event", name);
    }

    /// <param name="saved">The line reports state the game has asked to have on disk (a purchase, the end of an attempt).</param>
    private void End(bool saved = false)
    {
        _writer.WriteEndObject();
        _writer.Flush();
        _writer.Reset();
        _lines.Write("\n"u8);
        _saved |= saved;
        Count++;
    }

    /// <summary>The frame's very end, after the store's step: its lines go to the file.</summary>
    private void OnFrameEnd()
    {
        if (_lines.WrittenCount == 0) return;
        // The frame end has written and waited for the state already, so this only confirms it;
        // a store that cannot save says so in the log rather than let the lines claim otherwise.
        if (_saved && !PreferenceStore.Save())
        {
            Begin("unsaved");
            End();
        }
        WriteOut(flush: _saved);
    }

    private void WriteOut(bool flush)
    {
        _stream.Write(_lines.WrittenSpan);
        _lines.ResetWrittenCount();
        if (flush) _stream.Flush();
        _saved = false;
    }

    public void Dispose()
    {
        Engine.RemoveFrameHook(_frameHook);
        Engine.RemoveFrameEndHook(_frameEndHook);
        PreferenceStore.ValueSet -= _valueSet;
        if (_game is not null && EngineObject.IsAlive(_game))
        {
            var events = _game.eventManager;
            events.Unsubscribe(StrikeBoardEventArgs.EventId, _onStrike);
            events.Unsubscribe(CloseGameMainEventArgs.EventId, _onAimEnd);
            events.Unsubscribe(OpenGameMainEventArgs.EventId, _onAimStart);
            events.Unsubscribe(UpdateCalculateCoinEventArgs.EventId, _onAttemptEnd);
        }
        WriteOut(flush: true);
        _writer.Dispose();
        _stream.Dispose();
    }
}
