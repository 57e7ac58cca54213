/*
 * Carries one scene load across several pump steps: the first Step starts the read on a pool
 * thread, a later one turns the bytes into roots, and the next activates them. Each stage leaves
 * its result in a field, and the fields still null tell Step where to resume. Step returns true
 * only once the operation has completed, with or without an error.
 */
using Boardburst.Platform.Routines;
using Boardburst.Platform.SceneGraph;

namespace Boardburst.Platform.Resources;

/// <summary>An asynchronous scene load; routines can yield it. <see cref="Scene"/> is set once it is done without error.</summary>
public sealed class SceneLoadOperation : AsyncOperation, IPumpedOperation
{
    private readonly SceneSource? _source;
    private Task<byte[]>? _read;
    private IReadOnlyList<SceneObject>? _roots;

    internal SceneLoadOperation(string name, SceneLoadMode mode, SceneSource? source)
    {
        Name = name;
        Mode = mode;
        _source = source;
    }

    public string Name { get; }

    public override string Description => $"Loading the scene \"{Name}\"";

    public SceneLoadMode Mode { get; }

    public Scene? Scene { get; private set; }

    public Exception? Exception { get; private set; }

    bool IPumpedOperation.Step()
    {
        // A scene that was not found fails here, so the caller learns of it from Exception, not
        // from a throw in LoadAsync.
        if (_source is null) return Fail(SceneFolder.NotFound(Name));
        if (_read is null)
        {
            var read = _source.Read;
            _read = Task.Run(read);
            ReportProgress(0.1f);
            return false;
        }
        if (!_read.IsCompleted) return false;
        // A faulted task wraps its error in an AggregateException, hence InnerException; a
        // cancelled task has none, so an IOException stands in.
        if (_read.IsFaulted || _read.IsCanceled)
            return Fail(_read.Exception?.InnerException ?? new IOException($"Reading {_source.FileName} was cancelled."));
        try
        {
            if (_roots is null)
            {
                // Objects are made in one frame and go live in the next, so the cost is spread.
                _roots = Data.SceneFile.ReadSceneRoots(_read.Result, _source.FileName, _source.Assets);
                ReportProgress(0.6f);
                return false;
            }
            Scene = SceneFolder.Activate(Name, Mode, _roots);
        }
        catch (Exception e)
        {
            return Fail(e);
        }
        Complete();
        return true;
    }

    void IPumpedOperation.Abandon()
    {
        Exception = new OperationCanceledException("The engine stopped before the scene was loaded.");
        CompleteAbandoned(Exception.Message);
    }

    private bool Fail(Exception e)
    {
        // Only failures from the scenes folder are noted; a missing source or a bundle skips this.
        if (_source?.FromFolder == true) Data.DataFileFailures.Note(e);
        Exception = e;
        Complete(e.Message);
        return true;
    }
}
