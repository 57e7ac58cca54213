using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Boardburst.Platform.Storage;

/// <summary>
/// The thread that puts an open preference store's snapshots on disk, so that the frame only
/// pays for serialising the values. Snapshots are handed over newest first: one that has not
/// been started when a newer one arrives is dropped, so the file never goes back to an older
/// state and a slow disk never makes a queue.
/// </summary>
/// <remarks>
/// <para>
/// Three buffers go round without being copied or allocated: the caller fills one, hands it over
/// (getting back the one it replaces), and the thread takes the newest handed one to write. Each
/// handed snapshot gets a version number.
/// </para>
/// <para>
/// Nobody waiting, the thread writes at most once every <see cref="MinInterval"/> (the states
/// handed over in between are folded into the next write: no screen shows more than one state
/// a frame, so nothing more could be worth writing), and such a write does not flush the folder:
/// the file is whole after any crash, only the newest rename may be lost to a power loss. A
/// version that someone waits for (<see cref="WaitFor"/>) is written at once, folder flush and
/// all, or only the folder is flushed when its bytes are already in place. After a failed write
/// the next unwaited try comes <see cref="RetryInterval"/> later, not at every frame.
/// </para>
/// </remarks>
internal sealed class StoreWriter
{
    /// <summary>Told of every write's outcome on the writer thread, before waiters are released: the version written and the failure, if any.</summary>
    public delegate void Finished(StoreWriter writer, long version, Exception? failure);

    /// <summary>The least time between two writes nobody waits for: one frame of a 60 Hz screen.</summary>
    public static readonly TimeSpan MinInterval = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>The least time between a failed write and the next try nobody waits for.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    private readonly object _gate = new();
    private readonly AtomicFileWriter _file;
    private readonly Finished _finished;
    private readonly Action? _beforeWrite;
    private readonly Thread _thread;
    private ArrayBufferWriter<byte> _pending = new(PreferenceStore.ExpectedFileBytes);
    private ArrayBufferWriter<byte> _current = new(PreferenceStore.ExpectedFileBytes);
    // Versions (all under the gate): the newest handed over, taken for writing, finished (well or
    // not), written well, written well with the folder flushed, and waited for.
    private long _handed;
    private long _taken;
    private long _done;
    private long _written;
    private long _flushed;
    private long _wanted;
    // Stopwatch ticks the waiters spent in WaitFor (under the gate).
    private long _waitedTicks;
    // Stopwatch ticks before which no unwaited write starts.
    private long _notBefore;
    // The thread waits for a first snapshot to write (not for the interval to pass): only then
    // does a handed snapshot need to wake it. Waking it at every frame's handover while it sits
    // out the interval would cost a context switch a frame for nothing.
    private bool _idle;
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

    /// <summary>Writes started so far (each a whole replacement of the file, successful or not).</summary>
    public long Writes { get; private set; }

    /// <summary>Folder flushes so far, with a write or on their own.</summary>
    public long FolderFlushes { get; private set; }

    /// <summary>Time the callers of <see cref="WaitFor"/> spent waiting for the disk so far, in <see cref="Stopwatch"/> ticks.</summary>
    public long WaitedTicks
    {
        get
        {
            lock (_gate) return _waitedTicks;
        }
    }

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
            if (_idle) Monitor.PulseAll(_gate);
            return _handed;
        }
    }

    /// <summary>The newest version handed over so far (0 before the first).</summary>
    public long Handed
    {
        get { lock (_gate) return _handed; }
    }

    /// <summary>
    /// Has <paramref name="version"/> written now, and returns once it, or a newer snapshot, is on
    /// disk with the folder flushed (true) or its write has failed (false).
    /// </summary>
    public bool WaitFor(long version)
    {
        lock (_gate)
        {
            if (version > _wanted)
            {
                _wanted = version;
                Monitor.PulseAll(_gate);
            }
            long started = 0;
            while (_flushed < version && !(_done >= version && _written < version))
            {
                if (started == 0) started = Stopwatch.GetTimestamp();
                Monitor.Wait(_gate);
            }
            if (started != 0) _waitedTicks += Stopwatch.GetTimestamp() - started;
            return _flushed >= version;
        }
    }

    /// <summary>Writes what is still handed over, then ends the thread.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }

    // The loop runs for the whole session: compiled fully as the thread starts, not replaced on
    // the fly a minute or two into play (docs/engine.md, "Compiled once").
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Run()
    {
        while (true)
        {
            long version;
            bool write, flushFolder;
            lock (_gate)
            {
                while (true)
                {
                    // Someone waits for bytes already in place: the folder is all that is left to flush.
                    if (_wanted > _flushed && _written >= _wanted)
                    {
                        write = false;
                        break;
                    }
                    if (_taken < _handed)
                    {
                        var wait = _stopping || _wanted > _taken ? 0 : _notBefore - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            write = true;
                            break;
                        }
                        Monitor.Wait(_gate, TimeSpan.FromTicks(Math.Max(1, wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
                        continue;
                    }
                    if (_stopping) return;
                    _idle = true;
                    Monitor.Wait(_gate);
                    _idle = false;
                }
                if (write)
                {
                    (_current, _pending) = (_pending, _current);
                    version = _taken = _handed;
                }
                else
                {
                    version = _written;
                }
                flushFolder = _stopping || _wanted > _flushed;
            }

            Exception? failure = null;
            try
            {
                if (write)
                {
                    Writes++;
                    _beforeWrite?.Invoke();
                    _file.Replace(_current.WrittenSpan, flushFolder);
                }
                else
                {
                    _file.FlushFolder();
                }
                if (flushFolder) FolderFlushes++;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the game goes on: the store reports it and tries again.
                failure = e;
            }
            try
            {
                if (write || failure is not null) _finished(this, version, failure);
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
                    var now = Stopwatch.GetTimestamp();
                    if (failure is null)
                    {
                        _written = Math.Max(_written, version);
                        if (flushFolder) _flushed = Math.Max(_flushed, version);
                        _notBefore = now + (long)(MinInterval.TotalSeconds * Stopwatch.Frequency);
                    }
                    else
                    {
                        // The bytes did not make it (or their folder did not): whoever waits hears so.
                        if (!write) _written = _flushed;
                        _notBefore = now + (long)(RetryInterval.TotalSeconds * Stopwatch.Frequency);
                    }
                    _done = Math.Max(_done, version);
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
