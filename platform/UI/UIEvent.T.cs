namespace Boardburst.Platform.UI;

/// <summary>
/// A list of callbacks that take one argument, such as a toggle's new state or a slider's value
/// (see <see cref="UIEventBase{TListener}"/> for the order and changes during a run).
/// </summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    /// <summary>Runs every listener with <paramref name="argument"/>. An exception from one stops the run and reaches the caller.</summary>
    public void Invoke(T argument)
    {
        var run = BeginRun(out var count);
        try
        {
            for (var i = 0; i < count; i++)
                run[i]!(argument);
        }
        finally
        {
            EndRun(run);
        }
    }
}
