using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tovanta.TestSupport;

/// <summary>What one connection of the scripted server does with its socket.</summary>
public delegate Task Reply(NetworkStream stream, CancellationToken ct);

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 whose answers are scripted per path, so a test can send exactly
/// the bytes, pauses, cut-offs and refusals it needs. Unscripted paths are forwarded to a backing
/// server when one is given, else answered 404.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly LoopbackServer _server;
    private readonly Dictionary<string, Func<string, Reply>> _routes = new(StringComparer.Ordinal);
    private readonly HttpClient _forward = new() { Timeout = TimeSpan.FromSeconds(10) };

    public ScriptedServer(string? forwardTo = null)
    {
        ForwardTo = forwardTo?.TrimEnd('/');
        _server = new LoopbackServer(Serve);
    }

    public int Port => _server.Port;
    public string BaseUrl => _server.BaseUrl;
    public string? ForwardTo { get; }
    public List<string> Paths { get; } = new();

    public void On(string path, Reply reply) { lock (_routes) _routes[path] = _ => reply; }

    /// <summary>An answer chosen by the request's head (its request line and headers, as sent).</summary>
    public void On(string path, Func<string, Reply> byHead) { lock (_routes) _routes[path] = byHead; }

    /// <summary>A request header's value in a request head, or null.</summary>
    public static string? Header(string head, string name) =>
        head.Split("\r\n").Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase)).Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();

    public void Clear(string path) { lock (_routes) _routes.Remove(path); }

    /// <summary>The paths that have a scripted answer now.</summary>
    public string[] Routes { get { lock (_routes) return _routes.Keys.ToArray(); } }

    /// <summary>A whole response: status, content type and body.</summary>
    public static Reply Respond(int status, string contentType, byte[] body, IDictionary<string, string>? headers = null) => async (s, ct) =>
    {
        await s.WriteAsync(LoopbackServer.Head(status, contentType, body.Length, ((HttpStatusCode)status).ToString(), headers), ct);
        await s.WriteAsync(body, ct);
    };

    public static Reply Respond(int status, string contentType, string body) => Respond(status, contentType, Encoding.UTF8.GetBytes(body));

    /// <summary>Headers and then the body in the given pieces, with a pause before each later piece.</summary>
    public static Reply Chunks(int status, string contentType, TimeSpan pause, params string[] pieces) => async (s, ct) =>
    {
        var all = pieces.Sum(p => Encoding.UTF8.GetByteCount(p));
        await s.WriteAsync(LoopbackServer.Head(status, contentType, all), ct);
        for (int i = 0; i < pieces.Length; i++)
        {
            if (i > 0) await Task.Delay(pause, ct);
            await s.WriteAsync(Encoding.UTF8.GetBytes(pieces[i]), ct);
            await s.FlushAsync(ct);
        }
    };

    /// <summary>Closes the connection without a word.</summary>
    public static Reply Drop() => (s, ct) => Task.CompletedTask;

    /// <summary>Says nothing for a long time.</summary>
    public static Reply Stall(TimeSpan howLong) => (s, ct) => Task.Delay(howLong, ct);

    /// <summary>Promises a body and sends only part of it.</summary>
    public static Reply Truncated(int status, string contentType, byte[] body, int send) => async (s, ct) =>
    {
        await s.WriteAsync(LoopbackServer.Head(status, contentType, body.Length), ct);
        await s.WriteAsync(body.AsMemory(0, Math.Min(send, body.Length)), ct);
    };

    /// <summary>Forwards the request to the backing server and relays its answer.</summary>
    public Reply Forward(string path) => async (s, ct) =>
    {
        if (ForwardTo is null) { await Respond(404, "text/plain", "not found")(s, ct); return; }
        // The backing server writes game addresses on the host it was asked for: ours.
        using var req = new HttpRequestMessage(HttpMethod.Get, ForwardTo + path);
        req.Headers.TryAddWithoutValidation("X-Forwarded-Host", $"127.0.0.1:{Port}");
        req.Headers.TryAddWithoutValidation("X-Forwarded-Proto", "http");
        using var resp = await _forward.SendAsync(req, ct);
        var body = await resp.Content.ReadAsByteArrayAsync(ct);
        var type = resp.Content.Headers.ContentType?.ToString() ?? "application/octet-stream";
        await Respond((int)resp.StatusCode, type, body)(s, ct);
    };

    private async Task Serve(string path, string head, NetworkStream stream, CancellationToken ct)
    {
        lock (Paths) Paths.Add(path);
        Func<string, Reply>? reply;
        var bare = path.Split('?')[0];
        lock (_routes) _routes.TryGetValue(path, out reply);
        if (reply is null) lock (_routes) _routes.TryGetValue(bare, out reply);
        await (reply?.Invoke(head) ?? Forward(path))(stream, ct);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _forward.Dispose();
    }
}

/// <summary>More misbehaviours for fault tests, on top of the scripted server's own.</summary>
public static class FaultReplies
{
    /// <summary>Headers at once, then the body one byte at a time with a pause before each.</summary>
    public static Reply ByteByByte(int status, string contentType, byte[] body, TimeSpan pause) => async (s, ct) =>
    {
        await s.WriteAsync(LoopbackServer.Head(status, contentType, body.Length), ct);
        await s.FlushAsync(ct);
        for (int i = 0; i < body.Length; i++)
        {
            await Task.Delay(pause, ct);
            await s.WriteAsync(body.AsMemory(i, 1), ct);
            await s.FlushAsync(ct);
        }
    };

    /// <summary>Headers promising a body, the first few bytes of it, then silence.</summary>
    public static Reply HeadersThenStall(int status, string contentType, byte[] start, int declared, TimeSpan howLong) => async (s, ct) =>
    {
        await s.WriteAsync(LoopbackServer.Head(status, contentType, declared), ct);
        await s.WriteAsync(start, ct);
        await s.FlushAsync(ct);
        await Task.Delay(howLong, ct);
    };

    /// <summary>Aborts the connection with a reset instead of a clean close.</summary>
    public static Reply Reset() => (s, ct) =>
    {
        s.Socket.LingerState = new LingerOption(true, 0);
        s.Socket.Close();
        return Task.CompletedTask;
    };

    /// <summary>A port on 127.0.0.1 with nothing listening: connections to it are refused.</summary>
    public static int ClosedPort() => LoopbackServer.ClosedPort();
}
