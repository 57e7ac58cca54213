using Boardburst.Platform.Routines;

namespace Boardburst.Platform.Resources;

/// <summary>An asynchronous load from the built-in resource folder; <see cref="Asset"/> is null when there is no such asset.</summary>
public sealed class ResourceLoadOperation : AsyncOperation, IPumpedOperation
{
    private readonly Type _kind;
    private readonly IReadOnlyList<(IAssetLoader Loader, string File, string Relative)> _candidates;
    private Task<byte[]>? _read;

    internal ResourceLoadOperation(string path, Type kind, IReadOnlyList<(IAssetLoader, string, string)> candidates)
    {
        Path = path;
        _kind = kind;
        _candidates = candidates;
    }

    public string Path { get; }

    public override string Description => $"Loading the resource \"{Path}\" as {_kind.Name}";

    /// <summary>The loaded asset once done; null when it was not found or failed.</summary>
    public object? Asset { get; private set; }

    /// <summary>Why the load failed (a <see cref="Data.DataFileException"/> for a broken file).</summary>
    public Exception? Exception { get; private set; }

    bool IPumpedOperation.Step()
    {
        // Another load may have filled the cache meanwhile.
        if (ResourceFolder.TryGetCached(Path, _kind, out var cached))
            return Finish(cached, null);
        if (_candidates.Count == 0) return Finish(null, null);
        var (loader, file, relative) = _candidates[0];
        _read ??= Task.Run(() => Data.DataJson.ReadFile(file, relative));
        if (!_read.IsCompleted)
        {
            ReportProgress(0.25f);
            return false;
        }
        if (_read.IsFaulted || _read.IsCanceled)
            return Finish(null, _read.Exception?.InnerException ?? new IOException($"Reading {relative} was cancelled."));
        ReportProgress(0.9f);
        try
        {
            var asset = ResourceFolder.Parse(Path, loader, relative, _read.Result);
            return Finish(AssetLoaders.Narrow(asset, _kind), null);
        }
        catch (Exception e)
        {
            Data.DataFileFailures.Note(e);
            return Finish(null, e);
        }
    }

    void IPumpedOperation.Abandon()
    {
        Exception = new OperationCanceledException("The engine stopped before the load finished.");
        CompleteAbandoned(Exception.Message);
    }

    private bool Finish(object? asset, Exception? error)
    {
        Asset = asset;
        Exception = error;
        Complete(error?.Message);
        return true;
    }
}
