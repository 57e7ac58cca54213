namespace Boardburst.Balance;

/// <summary>
/// The progress of a run: on a terminal one line rewritten every second; into a file or a pipe a
/// line at every tenth of the careers, so that a log stays short.
/// </summary>
public sealed class ProgressLine(TextWriter writer, bool terminal, int careers)
{
    private readonly object _lock = new();
    private int _done;
    private int _lastTenth;
    private bool _dirty;

    public void Tick(int running, int failed, TimeSpan elapsed)
    {
        if (!terminal) return;
        lock (_lock) Draw(running, failed, elapsed);
    }

    public void CareerEnded(int running, int failed, TimeSpan elapsed)
    {
        lock (_lock)
        {
            _done++;
            if (terminal)
            {
                Draw(running, failed, elapsed);
                return;
            }
            var tenth = _done * 10 / careers;
            if (tenth == _lastTenth) return;
            _lastTenth = tenth;
            writer.WriteLine(Text(running, failed, elapsed));
        }
    }

    /// <summary>A message of its own (a failed career), on its own lines above the progress.</summary>
    public void Interrupt(string message)
    {
        lock (_lock)
        {
            if (_dirty) writer.Write("\r\u001b[K");
            _dirty = false;
            writer.WriteLine(message);
        }
    }

    public void Done(TimeSpan elapsed)
    {
        lock (_lock)
        {
            if (_dirty) writer.WriteLine();
            _dirty = false;
            writer.WriteLine($"All {careers} careers ended in {elapsed.TotalSeconds:0.0} s.");
        }
    }

    private void Draw(int running, int failed, TimeSpan elapsed)
    {
        writer.Write("\r\u001b[K" + Text(running, failed, elapsed));
        _dirty = true;
    }

    private string Text(int running, int failed, TimeSpan elapsed) =>
        $"  {_done}/{careers} careers done, {running} running, {failed} failed, {(int)elapsed.TotalMinutes}:{elapsed.Seconds:00} elapsed";
}
