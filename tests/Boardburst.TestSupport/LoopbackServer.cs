using System.Net;
using System.Net.Sockets;

namespace Boardburst.Testing;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 with a free port that serves byte arrays by path, counts
/// requests and remembers the paths asked for. It can send slowly, cut bodies short and hang.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly List<string> _requested = new();
    private readonly Task _loop;
    private readonly CancellationTokenSource _stopped = new();
    private int _requests;

    public LoopbackServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseAddress => $"http://127.0.0.1:{Port}/";

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The paths asked for, in the order the requests came in.</summary>
    public IReadOnlyList<string> RequestedPaths
    {
        get
        {
            lock (_requested) return _requested.ToArray();
        }
    }

    /// <summary>When set, bodies go out in pieces of this size with <see cref="ChunkPause"/> between, so progress can be seen.</summary>
    public int SlowChunk { get; set; }

    /// <summary>The pause between the pieces of a slow body.</summary>
    public TimeSpan ChunkPause { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>When set, a body announces its full length but the connection is dropped after this many bytes.</summary>
    public int CutShortAfter { get; set; }

    /// <summary>When set, requests are taken but never answered, until the server stops: a server that hangs.</summary>
    public bool Stall { get; set; }

    public void Serve(string path, byte[] body)
    {
        lock (_files) _files[path] = body;
    }

    /// <summary>Stops serving <paramref name="path"/>: it answers 404 from now on.</summary>
    public void Remove(string path)
    {
        lock (_files) _files.Remove(path);
    }

    public void ClearRequests()
    {
        lock (_requested) _requested.Clear();
    }

    /// <summary>A port nothing listens on (bound, then released).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref _requests);
            var path = context.Request.Url!.AbsolutePath.TrimStart('/');
            lock (_requested) _requested.Add(path);
            _ = Task.Run(() => Respond(context, path));
        }
    }

    private async Task Respond(HttpListenerContext context, string path)
    {
        try
        {
            if (Stall)
            {
                try
                {
                    await Task.Delay(Timeout.Infinite, _stopped.Token);
                }
                catch (OperationCanceledException)
                {
                }
                context.Response.Abort();
                return;
            }
            byte[]? body;
            lock (_files) _files.TryGetValue(path, out body);
            if (body is null)
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }
            context.Response.ContentLength64 = body.Length;
            var length = CutShortAfter > 0 ? Math.Min(CutShortAfter, body.Length) : body.Length;
            var chunk = SlowChunk > 0 ? SlowChunk : Math.Max(1, length);
            for (var i = 0; i < length; i += chunk)
            {
                await context.Response.OutputStream.WriteAsync(body.AsMemory(i, Math.Min(chunk, length - i)));
                await context.Response.OutputStream.FlushAsync();
                if (SlowChunk > 0) await Task.Delay(ChunkPause);
            }
            if (length < body.Length)
                context.Response.Abort();
            else
                context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        _stopped.Cancel();
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
