using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tovanta.TestSupport;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 whose replies a test writes byte by byte, so it can also
/// misbehave: stall, cut a body short, refuse, or answer with anything at all.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string, NetworkStream, CancellationToken, Task> _reply;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <param name="reply">Given the request path and the connection; the connection closes when it returns.</param>
    public LoopbackServer(Func<string, Stream, Task> reply) : this((path, s, _) => reply(path, s)) { }

    /// <param name="reply">Given the request path (with its query), the connection and the server's stop.</param>
    public LoopbackServer(Func<string, NetworkStream, CancellationToken, Task> reply) : this((path, _, s, ct) => reply(path, s, ct)) { }

    /// <param name="reply">Given the request path, the request's head (request line and headers), the connection and the server's stop.</param>
    public LoopbackServer(Func<string, string, NetworkStream, CancellationToken, Task> reply)
    {
        _reply = reply;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public string Url(string path) => BaseUrl + path;
    public int Connections;

    /// <summary>Hears the raw head of each request (request line and headers).</summary>
    public Action<string>? OnHead { get; set; }

    public CancellationToken Stopping => _stop.Token;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Connections);
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var (path, head) = await ReadRequestHead(s);
                if (path is null) return;
                OnHead?.Invoke(head);
                await _reply(path, head, s, _stop.Token);
                await s.FlushAsync();
            }
            catch (Exception) { /* the client gave up; nothing to tell it */ }
        }
    }

    // The request line and headers; a connection that closes or sends too much before they end gives no path.
    private static async Task<(string? Path, string Head)> ReadRequestHead(Stream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await s.ReadAsync(one) == 0 || head.Length > 65536) return (null, head.ToString());
            head.Append((char)one[0]);
        }
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return (first.Length > 1 ? first[1] : "/", head.ToString());
    }

    /// <summary>A response head: status line, content type and length, closing the connection after.</summary>
    public static byte[] Head(int status, string contentType, long length, string reason = "OK", IDictionary<string, string>? headers = null)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\nConnection: close\r\n");
        if (headers is not null) foreach (var (k, v) in headers) head.Append($"{k}: {v}\r\n");
        head.Append("\r\n");
        return Encoding.ASCII.GetBytes(head.ToString());
    }

    /// <summary>A complete response; <paramref name="declaredLength"/> may lie about the body.</summary>
    public static async Task Respond(Stream s, int status, byte[] body, string contentType = "application/octet-stream", long? declaredLength = null)
    {
        await s.WriteAsync(Head(status, contentType, declaredLength ?? body.Length, "X"));
        await s.WriteAsync(body);
    }

    public static Task Respond(Stream s, int status, string body) =>
        Respond(s, status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    /// <summary>A port on 127.0.0.1 that nothing listens on: connections to it are refused.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _loop; } catch (Exception) { }
    }
}
