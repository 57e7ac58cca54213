/*
 * Checks the ids, the fill methods and the pooling of the game's event arguments. An argument
 * object comes from ReferencePool.Acquire, is filled, and goes to EventManager.Throw, which calls
 * the handlers of its id and then returns it to the pool. The tests prove that return by acquiring
 * the type again and expecting the same object.
 */
using System.Numerics;
using Torvex;

namespace Boardburst.Game.Tests;

public sealed class GameEventTests : GameTest
{
    private readonly EventManager _events = FrameworkEntry.Instance.GetManager<EventManager>();
    private readonly List<string> _heard = new();

    public static TheoryData<Type, int> Ids => new()
    {
        { typeof(StrikeBoardEventArgs), 1 },
        { typeof(CloseGameMainEventArgs), 2 },
        { typeof(OpenGameMainEventArgs), 3 },
        { typeof(UpdateUpProgressEventArgs), 4 },
        { typeof(UpdateCalculateCoinEventArgs), 5 },
    };

    /// <summary>
    /// Acquire is generic, while the theory passes the type at run time, so this table links the
    /// two. An event added to Ids needs an entry here as well, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<Type, Func<GlobalEventArgs>> Acquire = new()
    {
        [typeof(StrikeBoardEventArgs)] = ReferencePool.Acquire<StrikeBoardEventArgs>,
        [typeof(CloseGameMainEventArgs)] = ReferencePool.Acquire<CloseGameMainEventArgs>,
        [typeof(OpenGameMainEventArgs)] = ReferencePool.Acquire<OpenGameMainEventArgs>,
        [typeof(UpdateUpProgressEventArgs)] = ReferencePool.Acquire<UpdateUpProgressEventArgs>,
        [typeof(UpdateCalculateCoinEventArgs)] = ReferencePool.Acquire<UpdateCalculateCoinEventArgs>,
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_event_has_its_fixed_id_and_reaches_only_the_handlers_of_that_id(Type kind, int id)
    {
        var args = Acquire[kind]();
        Assert.Equal(id, args.Id);
        Assert.NotEqual(UICloseEventArgs.EventId, args.Id);
        // Listens on all five ids, so an event delivered under a wrong id shows up in _heard as
        // well.
        for (var other = 1; other <= 5; other++)
        {
            // A for loop shares one variable among its closures. Without this copy every handler
            // would report 6, the value after the loop.
            var n = other;
            _events.Subscribe(n, (_, e) => _heard.Add($"{n}:{e.GetType().Name}"));
        }

        _events.Throw(this, args);

        Assert.Equal(new[] { $"{id}:{kind.Name}" }, _heard);
        Assert.Same(args, Acquire[kind]());
    }

    [Fact]
    public void Fill_counts_a_strike_as_on_the_way_up_unless_told_otherwise()
    {
        var args = ReferencePool.Acquire<StrikeBoardEventArgs>();
        // Fill returns the object it was called on, which lets callers acquire, fill and throw in
        // one expression.
        Assert.Same(args, args.Fill(new Vector2(12, 34), 25));
        Assert.Equal((new Vector2(12, 34), 25, true), (args.screenStart, args.coinPrice, args.isUpTag));
        args.Fill(new Vector2(5, 6), 10, false);
        Assert.Equal((new Vector2(5, 6), 10, false), (args.screenStart, args.coinPrice, args.isUpTag));

        var progress = ReferencePool.Acquire<UpdateUpProgressEventArgs>();
        Assert.Same(progress, progress.FillData(0.37f));
        Assert.Equal(0.37f, progress.updateProgress);
        var total = ReferencePool.Acquire<UpdateCalculateCoinEventArgs>();
        Assert.Same(total, total.FillData(1234));
        Assert.Equal(1234, total.calculateCoinNum);
    }

    [Fact]
    public void An_event_nobody_handles_still_returns_to_the_pool_and_keeps_its_fields_until_the_next_fill()
    {
        _events.Subscribe(StrikeBoardEventArgs.EventId, (_, e) => _heard.Add("strike"));
        var progress = ReferencePool.Acquire<UpdateUpProgressEventArgs>().FillData(0.5f);
        _events.Throw(this, progress);
        Assert.Empty(_heard);
        var again = ReferencePool.Acquire<UpdateUpProgressEventArgs>();
        Assert.Same(progress, again);
        // The pool does not reset fields. Code that acquires an event and skips the fill would
        // send out the values of the previous one, here 0.5.
        Assert.Equal(0.5f, again.updateProgress);

        var strike = ReferencePool.Acquire<StrikeBoardEventArgs>().Fill(new Vector2(1, 2), 7, false);
        _events.Throw(this, strike);
        // The same holds when a handler did run: the old position, price and flag are still there.
        var reused = ReferencePool.Acquire<StrikeBoardEventArgs>();
        Assert.Same(strike, reused);
        Assert.Equal((new Vector2(1, 2), 7, false), (reused.screenStart, reused.coinPrice, reused.isUpTag));
        Assert.Equal(new[] { "strike" }, _heard);
    }
}
