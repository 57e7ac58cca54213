using System.Net;
using System.Net.Sockets;
using Boardburst.Platform.Bundles;
using Boardburst.Platform.Data;
using Boardburst.Platform.Routines;

namespace Boardburst.Platform.Web;

/// <summary>
/// Fetches an asset bundle by address: a local path, a <c>file://</c> URL or an
/// <c>http(s)://</c> URL. With a version hash the bundle is served from <see cref="BundleCache"/>
/// when it holds that version (no request is made), and a downloaded bundle is kept there after
/// its content has been checked against the hash. A non-zero checksum is the CRC-32 the archive
/// must have. The transfer runs off the main thread; the request completes on the main thread,
/// and routines can yield it.
/// </summary>
public sealed class BundleWebRequest : AsyncOperation, IPumpedOperation, IDisposable
{
    private const int ChunkSize = 16 * 1024;

    /// <summary>
    /// Shared by every request so that connections are pooled. A redirect chain longer than the
    /// limit comes back as its last 3xx response, which Run then reports as a ProtocolError.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        // Run asks for ResponseHeadersRead, so this limit covers the wait up to the response
        // headers. Reading the body afterwards is bounded by the request's own token, not by this
        // value.
        Timeout = TimeSpan.FromSeconds(100),
    };

    /// <summary>
    /// How long a server may send nothing (no answer, no byte of the bundle) before the fetch
    /// fails as timed out: a server that stalls is taken as gone, so that the game falls back
    /// instead of waiting for it.
    /// </summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    private readonly CancellationTokenSource _cancel = new();
    private readonly BundleHash _hash;
    private readonly uint _crc;
    private Task<Outcome>? _work;
    /// <summary>
    /// Written by the worker and read by Step; volatile lets the main thread see fresh values
    /// without a lock.
    /// </summary>
    private volatile float _downloadProgress;
    private long _downloadedBytes;
    private bool _disposed;

    /// <summary>
    /// The worker's whole result, handed over when the task ends. Entries is non-null exactly when
    /// Result is Success, which Step relies on; Error is null only then.
    /// </summary>
    private sealed record Outcome(WebRequestResult Result, string? Error, long ResponseCode, IReadOnlyDictionary<string, byte[]>? Entries, bool FromCache);

    private BundleWebRequest(string address, BundleHash hash, uint crc)
    {
        Address = address;
        _hash = hash;
        _crc = crc;
    }

    /// <summary>Starts fetching the bundle at <paramref name="address"/>.</summary>
    /// <param name="hash">The version wanted; null or the zero hash: no version, no cache.</param>
    /// <param name="crc">The archive's CRC-32; 0: not checked.</param>
    public static BundleWebRequest GetAssetBundle(string address, BundleHash? hash = null, uint crc = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        var request = new BundleWebRequest(address, hash ?? default, crc);
        // Registered before the task exists, so Step has to accept a null _work and treats it as
        // still running.
        OperationPump.Add(request);
        request._work = Task.Run(() => request.Run(request._cancel.Token));
        return request;
    }

    public string Address { get; }

    public override string Description => $"Fetching the bundle {Address}";

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>A connection failure: the destination was not reached or the transfer broke.</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>The server answered with an HTTP error status (see <see cref="ResponseCode"/>).</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status code (0 for local files, cache hits and connection failures).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>0 to 1 while downloading (stays 0 when the size is not known until the end).</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>
    /// Read live from the worker's counter, unlike DownloadProgress, which changes only when Step
    /// runs. Interlocked keeps the 64-bit read whole on 32-bit platforms. A cache hit leaves it at
    /// 0.
    /// </summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>True when the bundle came from the local cache without a request.</summary>
    public bool FromCache { get; private set; }

    /// <summary>The loaded bundle once the request succeeded.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>
    /// Returns false while the worker is busy and true once the request has ended.
    /// </summary>
    bool IPumpedOperation.Step()
    {
        // Tested before the task, so a request disposed after its transfer finished, but before
        // this step, still ends as aborted and its outcome is dropped.
        if (_disposed) return Abort();
        DownloadProgress = _downloadProgress;
        ReportProgress(DownloadProgress);
        if (_work is null || !_work.IsCompleted) return false;
        // Reading Result cannot block here because the task has completed. An exception that Run
        // did not turn into an Outcome is unwrapped from the task's AggregateException; a
        // cancelled task has no exception and gets the "Request aborted" text.
        var outcome = _work.IsCompletedSuccessfully
            ? _work.Result
            : new Outcome(WebRequestResult.ConnectionError, _work.Exception?.InnerException?.Message ?? "Request aborted", 0, null, false);
        FromCache = outcome.FromCache;
        if (outcome.Result != WebRequestResult.Success)
            return FinishWith(outcome.Result, outcome.Error, outcome.ResponseCode);
        try
        {
            // The bytes have passed their checks by now, but building the bundle can still fail.
            // These two exception types become a DataProcessingError that keeps the HTTP status;
            // others leave Step.
            Bundle = AssetBundle.FromEntries(outcome.Entries!, Address, LastPart(Address));
        }
        catch (Exception e) when (e is InvalidOperationException or DataFileException)
        {
            return FinishWith(WebRequestResult.DataProcessingError, e.Message, outcome.ResponseCode);
        }
        DownloadProgress = 1f;
        return FinishWith(WebRequestResult.Success, null, outcome.ResponseCode);
    }

    void IPumpedOperation.Abandon()
    {
        _cancel.Cancel();
        Abort();
    }

    // Given up on by its owner or by the engine stopping: not a failure of the fetch, so an
    // information line; the transfer is cancelled at once.
    private bool Abort()
    {
        if (IsDone) return true;
        Result = WebRequestResult.ConnectionError;
        Logging.EngineLog.Info($"{Description} stopped before it finished.");
        CompleteLogged("Request aborted");
        return true;
    }

    private bool FinishWith(WebRequestResult result, string? error, long code)
    {
        Result = result;
        ResponseCode = code;
        // A failed fetch is a result, read from Error by whoever asked for it (the resource load
        // agent raises it as its load's failure, which the log shows once).
        if (error is null) Complete();
        else CompleteLogged(error);
        return true;
    }

    /// <summary>Releases the request; an unfinished transfer is stopped and the request ends as aborted.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Only signals. The request is completed by the next Step, which sees _disposed. The cache
        // lookup and the final checks do not watch the token, so a late Dispose may still leave
        // the bundle stored in the cache.
        _cancel.Cancel();
    }

    // ---- off the main thread ----

    private async Task<Outcome> Run(CancellationToken token)
    {
        if (_hash.IsValid)
        {
            var cached = TryCache();
            if (cached is not null) return cached;
        }
        byte[] archive;
        long code = 0;
        if (IsHttp(Address, out var uri))
        {
            // Cancelled when the owner gives up (or the engine stops), or when the server is silent
            // for too long; every chunk that arrives gives it the full time again.
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
            var stallTimeout = StallTimeout;
            stall.CancelAfter(stallTimeout);
            try
            {
                using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
                code = (long)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                    return new Outcome(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase ?? response.StatusCode.ToString()}", code, null, false);
                var length = response.Content.Headers.ContentLength;
                if (length > BundleArchive.MaxArchiveBytes)
                    return new Outcome(WebRequestResult.DataProcessingError, $"The bundle is larger than {BundleArchive.MaxArchiveBytes} bytes", code, null, false);
                await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                archive = await ReadAll(stream, length, stall.Token, () => stall.CancelAfter(stallTimeout)).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                return new Outcome(WebRequestResult.ConnectionError, ConnectionErrorText(e), code, null, false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                return new Outcome(WebRequestResult.ConnectionError,
                    stall.IsCancellationRequested ? $"Request timeout: the server sent nothing for {stallTimeout.TotalSeconds:0.#} s" : "Request timeout", code, null, false);
            }
            catch (IOException)
            {
                return new Outcome(WebRequestResult.ConnectionError, "Receiving data failed: the connection was closed before the whole bundle arrived", code, null, false);
            }
            catch (InvalidDataException e)
            {
                return new Outcome(WebRequestResult.DataProcessingError, e.Message, code, null, false);
            }
        }
        else
        {
            var path = LocalPath(Address);
            try
            {
                await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
                archive = await ReadAll(stream, stream.Length, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return new Outcome(WebRequestResult.ConnectionError, $"Cannot connect to destination host: there is no file \"{path}\"", 0, null, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                return new Outcome(WebRequestResult.ConnectionError, $"Cannot read \"{path}\": {e.Message}", 0, null, false);
            }
        }
        return Check(archive, code);
    }

    private Outcome? TryCache()
    {
        var file = BundleCache.FileFor(Address, _hash);
        if (!File.Exists(file)) return null;
        try
        {
            var archive = File.ReadAllBytes(file);
            var entries = BundleArchive.Read(archive, file);
            if (BundleArchive.ContentHash(entries) == _hash && (_crc == 0 || Crc32.Compute(archive) == _crc))
            {
                _downloadProgress = 1f;
                return new Outcome(WebRequestResult.Success, null, 0, entries, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFileException)
        {
            // A damaged cache file is fetched again below.
        }
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The bundle is fetched again all the same; the stale copy is only in the way of the cache.
            Logging.EngineLog.Warning($"The damaged cached bundle {file} could not be deleted: {e.Message}");
        }
        return null;
    }

    /// <summary>
    /// Goes from the raw bytes inwards: CRC, then unpacking, then content hash. Only an archive
    /// that passes them is stored, so a bad download leaves the cache untouched.
    /// </summary>
    private Outcome Check(byte[] archive, long code)
    {
        if (_crc != 0)
        {
            var crc = Crc32.Compute(archive);
            if (crc != _crc)
                return new Outcome(WebRequestResult.DataProcessingError, $"CRC mismatch: the archive's CRC-32 is {crc}, expected {_crc}", code, null, false);
        }
        IReadOnlyDictionary<string, byte[]> entries;
        try
        {
            entries = BundleArchive.Read(archive, Address);
        }
        catch (DataFileException e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, e.Message, code, null, false);
        }
        if (_hash.IsValid)
        {
            var actual = BundleArchive.ContentHash(entries);
            if (actual != _hash)
                return new Outcome(WebRequestResult.DataProcessingError, $"Version hash mismatch: the bundle at {Address} has the content hash {actual}, expected {_hash}", code, null, false);
            try
            {
                // Stores the archive as received, not the entries, so that TryCache can recompute
                // the same CRC later.
                BundleCache.Store(Address, _hash, archive);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The bundle is good; it just is not kept for next time.
                Logging.EngineLog.Warning($"Could not keep the bundle {Address} in the cache: {e.Message}");
            }
        }
        return new Outcome(WebRequestResult.Success, null, code, entries, false);
    }

    private async Task<byte[]> ReadAll(Stream stream, long? length, CancellationToken token, Action? arrived = null)
    {
        var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : ChunkSize);
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > BundleArchive.MaxArchiveBytes)
                throw new InvalidDataException($"The bundle is larger than {BundleArchive.MaxArchiveBytes} bytes");
            buffer.Write(chunk, 0, n);
            arrived?.Invoke();
            Interlocked.Add(ref _downloadedBytes, n);
            if (length is > 0) _downloadProgress = Math.Min(1f, (float)buffer.Length / length.Value);
        }
        _downloadProgress = 1f;
        return buffer.ToArray();
    }

    /// <summary>
    /// The first SocketException or IOException from the outside in decides the text. An
    /// IOException wrapping a SocketException therefore reads as a broken transfer, not as a failed
    /// connection. Without either, HttpRequestError decides, which is how TLS failures get their
    /// message.
    /// </summary>
    private static string ConnectionErrorText(HttpRequestException e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException s)
            {
                return s.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.TimedOut => "Request timeout",
                    _ => "Cannot connect to destination host",
                };
            }
            if (x is IOException) return "Receiving data failed: the connection was closed before the whole bundle arrived";
        }
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            _ => "Cannot connect to destination host",
        };
    }

    private static bool IsHttp(string address, out Uri uri)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        uri = null!;
        return false;
    }

    private static string LocalPath(string address) =>
        address.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(address, UriKind.Absolute, out var uri)
            ? uri.LocalPath
            : address;

    private static string LastPart(string address)
    {
        var trimmed = address.Split('?', '#')[0].TrimEnd('/');
        return WebUtility.UrlDecode(trimmed[(trimmed.LastIndexOf('/') + 1)..]);
    }
}
