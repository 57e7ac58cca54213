using System.Collections;
using System.Runtime.ExceptionServices;

namespace Torvex.Resource;

/// <summary>
/// Runs a routine and the routines it yields in place, so that when any of them fails, or the
/// whole is disposed, every routine still on the stack is disposed innermost first and its
/// finally blocks run. The load routines rely on that to free the agent and release their web
/// requests on every way out. Waits other than nested routines go through to the engine.
/// </summary>
internal sealed class UnwindingRoutine : IEnumerator, IDisposable
{
    private readonly List<IEnumerator> _stack = new(4);
    private object? _current;

    public UnwindingRoutine(IEnumerator body) => _stack.Add(body);

    public object? Current => _current;

    public bool MoveNext()
    {
        while (_stack.Count > 0)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                var failure = ExceptionDispatchInfo.Capture(e);
                // The failed routine has already run its own finally blocks.
                _stack.RemoveAt(_stack.Count - 1);
                Unwind();
                failure.Throw();
                throw;
            }
            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Add(nested);
                continue;
            }
            _current = top.Current;
            return true;
        }
        _current = null;
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => Unwind();

    private void Unwind()
    {
        List<Exception>? errors = null;
        for (var i = _stack.Count - 1; i >= 0; i--)
        {
            try
            {
                (_stack[i] as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                (errors ??= new List<Exception>()).Add(e);
            }
        }
        _stack.Clear();
        if (errors is not null)
            throw new AggregateException(errors);
    }
}
