using System.Buffers;

namespace Boardburst.Platform.Storage;

/// <summary>
/// The thread that puts an open preference store's snapshots on disk, so that the frame only
/// pays for serialising the values. Snapshots are handed over newest first: one that has not
/// been started when a newer one arrives is dropped, so the file never goes back to an older
/// state and a slow disk never makes a queue.
/// </summary>
/// <remarks>
/// Three buffers go round without being copied or allocated: the caller fills one, hands it over
/// (getting back the one it replaces), and the thread takes the newest handed one to write. Each
/// handed snapshot gets a version number; <see cref="WaitFor"/> waits until a version has been
/// written or has failed.
/// </remarks>
internal sealed class StoreWriter
{
    /// <summary>Told of every write's outcome on the writer thread, before waiters are released: the version written and the failure, if any.</summary>
    public delegate void Finished(StoreWriter writer, long version, Exception? failure);

    private readonly object _gate = new();
    private readonly AtomicFileWriter _file;
    private readonly Finished _finished;
    private readonly Action? _beforeWrite;
    private readonly Thread _thread;
    private ArrayBufferWriter<byte> _pending = new(PreferenceStore.ExpectedFileBytes);
    private ArrayBufferWriter<byte> _current = new(PreferenceStore.ExpectedFileBytes);
    private long _handed;
    private long _taken;
    private long _done;
    private bool _stopping;

    /// <param name="beforeWrite">Run on the writer thread before each write (tests hold the writer with it).</param>
    public StoreWriter(string path, string tempPath, Finished finished, Action? beforeWrite = null)
    {
        Path = path;
        _file = new AtomicFileWriter(path, tempPath);
        _finished = finished;
        _beforeWrite = beforeWrite;
        _thread = new Thread(Run) { IsBackground = true, Name = "Preference store writer" };
        _thread.Start();
    }

    /// <summary>The file this writer replaces.</summary>
    public string Path { get; }

    /// <summary>
    /// Hands <paramref name="snapshot"/> over as the newest state and gives back, in its place, a
    /// buffer to fill next time. Returns the snapshot's version.
    /// </summary>
    public long Hand(ref ArrayBufferWriter<byte> snapshot)
    {
        lock (_gate)
        {
            // Stopped (the store is closing): the state goes nowhere, like a change made after the close.
            if (_stopping) return _handed;
            (snapshot, _pending) = (_pending, snapshot);
            _handed++;
            Monitor.Pulse(_gate);
            return _handed;
        }
    }

    /// <summary>The newest version handed over so far (0 before the first).</summary>
    public long Handed
    {
        get { lock (_gate) return _handed; }
    }

    /// <summary>Returns once the write of <paramref name="version"/>, or of a newer snapshot, has finished (or failed).</summary>
    public void WaitFor(long version)
    {
        lock (_gate)
        {
            while (_done < version) Monitor.Wait(_gate);
        }
    }

    /// <summary>Writes what is still handed over, then ends the thread.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            long version;
            lock (_gate)
            {
                while (_taken == _handed && !_stopping) Monitor.Wait(_gate);
                if (_taken == _handed) return;
                (_current, _pending) = (_pending, _current);
                version = _taken = _handed;
            }

            Exception? failure = null;
            try
            {
                _beforeWrite?.Invoke();
                _file.Replace(_current.WrittenSpan);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the game goes on: the store reports it and tries again.
                failure = e;
            }
            try
            {
                _finished(this, version, failure);
            }
            catch (Exception e)
            {
                // Reporting itself failed (a log listener threw): the thread must live on for the next snapshot.
                Console.Error.WriteLine($"[error] the preference store writer could not report a write of '{Path}': {e.Message}");
            }
            finally
            {
                lock (_gate)
                {
                    _done = version;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
