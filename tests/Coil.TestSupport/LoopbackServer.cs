/*
 * Gives tests a real HTTP endpoint on the loopback address, along with a header snapshot and a
 * temporary folder. The constructors lead to the one that takes body bytes, which binds a port and
 * starts the accept loop. For each request the loop starts a task that reads and unpacks the body,
 * records the request and then runs the handler. Dispose cancels Stopping first, then closes the
 * listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Coil.TestSupport;

/// <summary>A small HTTP server on 127.0.0.1 at a free port, answering with a test's handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Func<HttpListenerContext, byte[], Task> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handler) : this((HttpListenerContext ctx, byte[] _) => handler(ctx)) { }

    /// <summary>A server whose handler also gets the request's body as text, read already.</summary>
    public LoopbackServer(Func<HttpListenerContext, string, Task> handler) : this((ctx, body) => handler(ctx, Encoding.UTF8.GetString(body))) { }

    /// <summary>A server whose handler also gets the request's body as its bytes, read already.</summary>
    public LoopbackServer(Func<HttpListenerContext, byte[], Task> handler)
    {
        this.handler = handler;
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            // FreePort has let go of the port by now, so another process may take it first. A
            // failed start picks a new port, up to six tries in all; the sixth failure is thrown.
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { listener.Close(); }
        }
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    /// <summary>
    /// A request is queued before its handler runs, so a client that has its answer can already
    /// find it here. Bodies are stored unpacked, as UTF-8 text.
    /// </summary>
    public ConcurrentQueue<(string Path, string Body, NameValueCollectionCopy Headers)> Requests { get; } = new();
    public int RequestCount => Requests.Count;

    /// <summary>Released when the server stops; handlers that never answer wait on it.</summary>
    public CancellationToken Stopping => stop.Token;

    public static LoopbackServer Answering(int status, string body, string contentType = "application/json") =>
        new(async ctx =>
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            // Counted in bytes, not characters: "é" is one character but two bytes.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });

    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, which can be read only once the probe has
        // started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this pending call throw, which is how the loop normally
            // ends.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a handler that is slow or never answers does not keep the next
            // request from being accepted.
            _ = Task.Run(async () =>
            {
                try
                {
                    byte[] body = ReadBody(ctx.Request);
                    Requests.Enqueue((ctx.Request.Url!.AbsolutePath, Encoding.UTF8.GetString(body), new NameValueCollectionCopy(ctx.Request.Headers)));
                    await handler(ctx, body);
                }
                catch { }
            });
        }
    }

    private static byte[] ReadBody(HttpListenerRequest request)
    {
        if (!request.HasEntityBody) return Array.Empty<byte>();
        using var raw = new MemoryStream();
        request.InputStream.CopyTo(raw);
        // The copy leaves the position at the end; without the rewind the body would read as
        // empty.
        raw.Position = 0;
        Stream s = raw;
        if (string.Equals(request.Headers["Content-Encoding"], "gzip", StringComparison.OrdinalIgnoreCase)) s = new GZipStream(raw, CompressionMode.Decompress);
        else if (string.Equals(request.Headers["Content-Encoding"], "br", StringComparison.OrdinalIgnoreCase)) s = new BrotliStream(raw, CompressionMode.Decompress);
        using var body = new MemoryStream();
        s.CopyTo(body);
        return body.ToArray();
    }

    public void Dispose()
    {
        // Cancelled before the listener closes, so handlers waiting on Stopping are released and
        // the loop's condition turns false.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch { }
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch { }
    }
}

/// <summary>
/// Holds the headers apart from the request, so a test can read them after the exchange is over.
/// Names match in any case, and a missing one gives null.
/// </summary>
public sealed class NameValueCollectionCopy
{
    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);

    public NameValueCollectionCopy(System.Collections.Specialized.NameValueCollection source)
    {
        foreach (string? key in source.AllKeys) if (key != null) values[key] = source[key] ?? string.Empty;
    }

    public string? this[string key] => values.TryGetValue(key, out var v) ? v : null;
    public IEnumerable<KeyValuePair<string, string>> All => values;
}

/// <summary>A temporary data folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor's body, so Path already has its value here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// System.IO is spelled out because this property hides the Path class inside the type.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "coil-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder the test has already removed, or one still in use, does not fail the test here.
        try { Directory.Delete(Path, recursive: true); } catch { }
    }
}
