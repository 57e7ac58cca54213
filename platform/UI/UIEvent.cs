namespace Boardburst.Platform.UI;

/// <summary>
/// A list of callbacks without arguments, such as a button's click (see
/// <see cref="UIEventBase{TListener}"/> for the order and changes during a run).
/// </summary>
public sealed class UIEvent : UIEventBase<Action>
{
    /// <summary>Runs every listener. An exception from one stops the run and reaches the caller.</summary>
    public void Invoke()
    {
        var run = BeginRun(out var count);
        try
        {
            for (var i = 0; i < count; i++)
                run[i]!();
        }
        finally
        {
            EndRun(run);
        }
    }
}
