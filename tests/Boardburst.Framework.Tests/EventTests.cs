/*
 * Checks how EventManager delivers an event, from subscription through Throw to the return of the
 * arguments to ReferencePool. Throw calls the handlers before it returns, so a test can read the
 * recorded calls straight afterwards. Several tests then acquire arguments of the same type:
 * getting the same object back proves that it was released, which works because EngineTest empties
 * the pool before each test. xUnit builds a new instance of the class for each test, so handlers
 * and recorded calls do not carry over.
 */
using Boardburst.Platform.Logging;
using Torvex;

namespace Boardburst.Framework.Tests;

public sealed class EventTests : EngineTest
{
    private readonly EventManager _events;
    private readonly List<string> _calls = new();

    /// <summary>
    /// The base constructor runs first, so the engine is already up when the entry is asked for the
    /// manager.
    /// </summary>
    public EventTests() => _events = FrameworkEntry.Instance.GetManager<EventManager>();

    private void HandlerA(object? sender, GlobalEventArgs e) => _calls.Add($"A {sender} {((TestEventArgs)e).Value}");

    private void HandlerB(object? sender, GlobalEventArgs e) => _calls.Add($"B {sender} {((TestEventArgs)e).Value}");

    /// <summary>
    /// Acquires new arguments for each call, because a completed delivery clears them and gives
    /// them back to the pool. Without a sender the handlers see "thrower", so value 1 is recorded
    /// by HandlerA as "A thrower 1".
    /// </summary>
    private void Throw(int value, object? sender = null)
    {
        var args = ReferencePool.Acquire<TestEventArgs>();
        args.Value = value;
        _events.Throw(sender ?? "thrower", args);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_then_the_arguments_return_to_the_pool()
    {
        _events.Subscribe(TestEventArgs.EventId, HandlerA);
        _events.Subscribe(TestEventArgs.EventId, HandlerB);
        var args = ReferencePool.Acquire<TestEventArgs>();
        args.Value = 5;
        _events.Throw("me", args);

        Assert.Equal(new[] { "A me 5", "B me 5" }, _calls);
        // Releasing clears the arguments, so a handler that needs the value later has to copy it
        // during the call.
        Assert.Equal(1, args.Clears);
        Assert.Equal(0, args.Value);
        Assert.Same(args, ReferencePool.Acquire<TestEventArgs>());
    }

    [Fact]
    public void A_handler_is_subscribed_once_per_id()
    {
        using var log = EngineLog.Capture();
        _events.Subscribe(TestEventArgs.EventId, HandlerA);
        _events.Subscribe(TestEventArgs.EventId, HandlerB);
        _events.Subscribe(TestEventArgs.EventId, HandlerA);
        Assert.True(log.LoggedError("要订阅事件的处理方法已存在"));
        Throw(1);
        // The refused subscription neither moves HandlerA behind HandlerB nor makes it run twice.
        Assert.Equal(new[] { "A thrower 1", "B thrower 1" }, _calls);
    }

    [Fact]
    public void An_id_without_handlers_still_returns_the_arguments()
    {
        // The handler sits under a different id from the one thrown, so the delivery finds nobody
        // to call.
        _events.Subscribe(3, HandlerA);
        var args = ReferencePool.Acquire<TestEventArgs>();
        _events.Throw(this, args);
        Assert.Empty(_calls);
        Assert.Same(args, ReferencePool.Acquire<TestEventArgs>());
    }

    [Fact]
    public void Unsubscribing_the_last_handler_keeps_the_id_usable()
    {
        _events.Subscribe(TestEventArgs.EventId, HandlerA);
        _events.Unsubscribe(TestEventArgs.EventId, HandlerA);
        // The id is known but has no handlers left; the throw must cope with that as well as with
        // an id never used.
        Throw(1);
        Assert.Empty(_calls);

        // Unsubscribing something never subscribed, or from an unused id, changes nothing and logs nothing.
        using var log = EngineLog.Capture();
        _events.Unsubscribe(TestEventArgs.EventId, HandlerB);
        _events.Unsubscribe(12345, HandlerB);
        Assert.Empty(log.Entries);

        _events.Subscribe(TestEventArgs.EventId, HandlerB);
        Throw(2);
        Assert.Equal(new[] { "B thrower 2" }, _calls);
    }

    [Theory]
    [InlineData("subscribe", "A thrower 2|B thrower 2")]
    [InlineData("unsubscribe", "")]
    [InlineData("unsubscribe then subscribe", "B thrower 2")]
    [InlineData("shut down then subscribe", "B thrower 2")]
    public void A_change_between_two_throws_of_one_id_shows_in_the_second(string change, string expected)
    {
        // The first throw leaves the id's handlers at hand; each change must be seen by the next.
        _events.Subscribe(TestEventArgs.EventId, HandlerA);
        Throw(1);
        Assert.Equal(new[] { "A thrower 1" }, _calls);
        _calls.Clear();
        switch (change)
        {
            case "subscribe":
                _events.Subscribe(TestEventArgs.EventId, HandlerB);
                break;
            case "unsubscribe":
                _events.Unsubscribe(TestEventArgs.EventId, HandlerA);
                break;
            case "unsubscribe then subscribe":
                _events.Unsubscribe(TestEventArgs.EventId, HandlerA);
                _events.Subscribe(TestEventArgs.EventId, HandlerB);
                break;
            case "shut down then subscribe":
                // Shutting down drops the handlers but leaves the manager able to take new ones.
                _events.ShutDownModule();
                _events.Subscribe(TestEventArgs.EventId, HandlerB);
                break;
        }
        Throw(2);
        // The expected calls arrive joined by "|", so "A thrower 2|B thrower 2" means two calls in
        // that order.
        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries), _calls);
    }

    [Fact]
    public void Subscriptions_during_a_delivery_count_from_the_next_throw()
    {
        EventHandler<GlobalEventArgs>? late = null;
        late = (_, _) => _calls.Add("late");
        _events.Subscribe(TestEventArgs.EventId, (_, _) =>
        {
            _calls.Add("first");
            _events.Subscribe(TestEventArgs.EventId, late);
            _events.Unsubscribe(TestEventArgs.EventId, HandlerB);
        });
        _events.Subscribe(TestEventArgs.EventId, HandlerB);

        Throw(1);
        // A delivery keeps to the handlers present when it began: the late one is not called yet,
        // and HandlerB still is, although the first handler has just unsubscribed it.
        Assert.Equal(new[] { "first", "B thrower 1" }, _calls);
        _calls.Clear();
        // The second delivery subscribes the late handler again, which is refused.
        TestLog.Expect("要订阅事件的处理方法已存在");
        Throw(2);
        Assert.Equal(new[] { "first", "late" }, _calls);
    }

    [Fact]
    public void A_nested_throw_is_delivered_and_released_before_the_outer_delivery_goes_on()
    {
        var inner = ReferencePool.Acquire<OtherEventArgs>();
        _events.Subscribe(3, (_, _) => _calls.Add("inner"));
        _events.Subscribe(TestEventArgs.EventId, (_, _) =>
        {
            _calls.Add("outer 1");
            _events.Throw(this, inner);
            // Acquire returns the same object only if the nested Throw released it before
            // returning, so the text ends in True while the outer delivery still has a handler to
            // call.
            _calls.Add("released " + ReferenceEquals(inner, ReferencePool.Acquire<OtherEventArgs>()));
        });
        _events.Subscribe(TestEventArgs.EventId, (_, _) => _calls.Add("outer 2"));
        Throw(1);
        Assert.Equal(new[] { "outer 1", "inner", "released True", "outer 2" }, _calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_delivery_and_keeps_the_arguments()
    {
        _events.Subscribe(TestEventArgs.EventId, (_, _) => throw new InvalidOperationException("boom"));
        _events.Subscribe(TestEventArgs.EventId, HandlerA);
        var args = ReferencePool.Acquire<TestEventArgs>();
        // The exception passes through Throw to the caller. The handlers after the failing one are
        // skipped and the release step is not reached, which is why Clears stays at 0.
        Assert.Throws<InvalidOperationException>(() => _events.Throw(this, args));
        Assert.Empty(_calls);
        Assert.Equal(0, args.Clears);
    }

    [Fact]
    public void Null_handlers_and_null_arguments_are_refused()
    {
        using var log = EngineLog.Capture();
        _events.Subscribe(1, null!);
        _events.Unsubscribe(1, null!);
        Assert.True(log.LoggedError("事件处理方法为空，无法订阅"));
        Assert.True(log.LoggedError("事件处理方法为空，无法取消订阅"));
        // Null arguments must not make Throw fail with an exception.
        _events.Throw(this, null!);

        // Check is tried on a separate pool, which starts without handlers.
        var pool = new EventPool<GlobalEventArgs>();
        Assert.False(pool.Check(1, null!));
        Assert.True(log.LoggedError("事件处理方法为空"));
        pool.Subscribe(1, HandlerA);
        Assert.True(pool.Check(1, HandlerA));
        // Check needs both parts to match: another handler under id 1 fails, and so does the same
        // handler under id 2.
        Assert.False(pool.Check(1, HandlerB));
        Assert.False(pool.Check(2, HandlerA));
    }

    [Fact]
    public void After_shut_down_no_handler_is_called()
    {
        _events.Subscribe(TestEventArgs.EventId, HandlerA);
        // A delivery before the shut down leaves the id's handlers at hand, so the test also
        // catches a shut down that forgets to drop those.
        Throw(1);
        _calls.Clear();
        _events.ShutDownModule();
        var args = ReferencePool.Acquire<TestEventArgs>();
        _events.Throw(this, args);
        Assert.Empty(_calls);
        Assert.Same(args, ReferencePool.Acquire<TestEventArgs>());
    }

    private sealed class ClosingScreen;

    [Fact]
    public void A_screen_close_is_id_666_and_the_sender_names_the_screen()
    {
        var screen = new ClosingScreen();
        object? seen = null;
        // The id alone does not tell which screen closed, so a listener has to look at the sender.
        _events.Subscribe(666, (sender, e) => seen = sender);
        var args = ReferencePool.Acquire<UICloseEventArgs>();
        Assert.Equal(666, args.Id);
        _events.Throw(screen, args);
        Assert.IsType<ClosingScreen>(seen);
    }
}
