/*
 * Serves byte arrays over HTTP on the loopback address, so that tests can download from a real
 * server. The constructor picks a port, starts the listener and runs the private Serve loop on the
 * thread pool. The public Serve overload fills the path table, which the loop reads under the same
 * lock. Requests are answered one after another, and Dispose stops the listener, which ends the
 * loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Boardburst.Platform.Tests.Web;

/// <summary>A tiny HTTP server on 127.0.0.1 with a free port that serves byte arrays by path and counts requests.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Locked on itself, as tests add files while the loop reads. Keys carry no leading slash,
    /// because the loop trims it from the request path before the lookup.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly Task _loop;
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

    /// <summary>When set, bodies go out in pieces of this size with a short pause between, so progress can be seen.</summary>
    public int SlowChunk { get; set; }

    public void Serve(string path, byte[] body)
    {
        lock (_files) _files[path] = body;
    }

    /// <summary>A port nothing listens on (bound, then released).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the chosen number can be read only once the listener has
        // started.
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
                // Stopping the listener makes the pending wait throw, so this is the loop's normal
                // way out.
                return;
            }
            // Counted before the lookup, so requests answered with 404 count too.
            Interlocked.Increment(ref _requests);
            try
            {
                byte[]? body;
                lock (_files) _files.TryGetValue(context.Request.Url!.AbsolutePath.TrimStart('/'), out body);
                if (body is null)
                {
                    context.Response.StatusCode = 404;
                    context.Response.Close();
                    continue;
                }
                context.Response.ContentLength64 = body.Length;
                // A body of 10 bytes with SlowChunk 4 goes out as 4, 4 and 2. An empty body gives
                // a step of 0, but then the loop below never runs.
                var chunk = SlowChunk > 0 ? SlowChunk : body.Length;
                for (var i = 0; i < body.Length; i += chunk)
                {
                    await context.Response.OutputStream.WriteAsync(body.AsMemory(i, Math.Min(chunk, body.Length - i)));
                    await context.Response.OutputStream.FlushAsync();
                    if (SlowChunk > 0) await Task.Delay(3);
                }
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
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
