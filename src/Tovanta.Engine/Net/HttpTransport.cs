using System.Net;
using System.Net.Sockets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.Net;

/// <summary>
/// Carries web requests over one shared client in the background and posts their completions to
/// the main thread. Every request has a time-out; bodies larger than <see cref="MaxBodyBytes"/> fail.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    private readonly MainThreadQueue _mainThread;
    private readonly Log _log;
    private readonly HttpClient _client;
    private int _inFlight;

    public HttpTransport(MainThreadQueue mainThread, Log log, TimeSpan? defaultTimeout = null)
    {
        _mainThread = mainThread;
        _log = log;
        DefaultTimeout = defaultTimeout ?? TimeSpan.FromSeconds(15);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            ConnectTimeout = TimeSpan.FromSeconds(8),
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Tovanta/1.0");
    }

    public TimeSpan DefaultTimeout { get; set; }
    public long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;
    public int InFlight => Volatile.Read(ref _inFlight);
    internal MainThreadQueue MainThread => _mainThread;

    /// <summary>Every address asked for, in order, for diagnostics and tests.</summary>
    public event Action<string>? Requested;

    /// <summary>Sends the request in the background and returns it, ready to be yielded.</summary>
    public WebRequest Send(WebRequest req)
    {
        if (req.IsSent) return req;
        req.IsSent = true;
        Requested?.Invoke(req.Url);
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => RunAsync(req));
        return req;
    }

    /// <summary>Sends from the transport's own thread, without a further hop: the next link of a chain.</summary>
    internal void SendHere(WebRequest req)
    {
        if (req.IsSent) return;
        req.IsSent = true;
        Requested?.Invoke(req.Url);
        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(req);
    }

    public WebRequest Get(string url, bool texture = false) => Send(new WebRequest(url) { WantTexture = texture });

    private async Task RunAsync(WebRequest req)
    {
        var timeout = req.TimeoutSeconds > 0 ? TimeSpan.FromSeconds(req.TimeoutSeconds) : DefaultTimeout;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            if (!Uri.TryCreate(req.Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new HttpRequestException("not an http address: " + req.Url);
            using var msg = new HttpRequestMessage(HttpMethod.Get, uri);
            foreach (var (k, v) in req.Headers)
                if (!msg.Headers.TryAddWithoutValidation(k, v))
                {
                    msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    msg.Content.Headers.TryAddWithoutValidation(k, v);
                }
            using var resp = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(resp, cts.Token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            // The connection goes back to the pool before a chained request asks for one.
            resp.Dispose();
            req.Arrived?.Invoke(status, body);
            DecodedImage? image = req.WantTexture ? ImageDecoder.TryDecode(body) : null;
            _mainThread.Post(() => req.Complete(status, body, image));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or SocketException or InvalidDataException)
        {
            string why = e is OperationCanceledException ? $"timed out after {timeout.TotalSeconds:0.#} s" : e.Message;
            _mainThread.Post(() => req.Fail(why));
        }
        catch (Exception e)
        {
            _log.Info("Request failed unexpectedly: " + req.Url + " " + e.Message);
            _mainThread.Post(() => req.Fail(e.Message));
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage resp, CancellationToken ct)
    {
        if (resp.Content.Headers.ContentLength is long declared && declared > MaxBodyBytes)
            throw new InvalidDataException($"body of {declared} bytes is larger than allowed");
        await using var stream = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxBodyBytes) throw new InvalidDataException("body is larger than allowed");
        }
        if (resp.Content.Headers.ContentLength is long len && len != ms.Length)
            throw new IOException($"body cut off after {ms.Length} of {len} bytes");
        return ms.ToArray();
    }

    /// <summary>
    /// A GET that blocks the calling thread until the response headers arrive. Only the
    /// connectivity probe uses it. Throws on any network failure. <paramref name="timeout"/> bounds
    /// the whole exchange, the body's reads included: at the deadline the response is torn down,
    /// so a read that is still waiting fails instead of holding the thread.
    /// </summary>
    public BlockingResponse BlockingGet(string url, TimeSpan timeout)
    {
        Requested?.Invoke(url);
        var cts = new CancellationTokenSource(timeout);
        var msg = new HttpRequestMessage(HttpMethod.Get, url);
        try
        {
            var resp = _client.Send(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            return new BlockingResponse(resp, cts, msg);
        }
        catch
        {
            msg.Dispose();
            cts.Dispose();
            throw;
        }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>The response of a blocking GET; its body is read synchronously.</summary>
public sealed class BlockingResponse : IDisposable
{
    private readonly HttpResponseMessage _resp;
    private readonly CancellationTokenSource _cts;
    private readonly HttpRequestMessage _req;

    private readonly CancellationTokenRegistration _deadline;

    internal BlockingResponse(HttpResponseMessage resp, CancellationTokenSource cts, HttpRequestMessage req)
    {
        _resp = resp;
        _cts = cts;
        _req = req;
        // A body read has no time-out of its own: ending the response at the deadline ends the read.
        _deadline = cts.Token.Register(static r => ((HttpResponseMessage)r!).Dispose(), resp);
    }

    public int StatusCode => (int)_resp.StatusCode;

    public Stream OpenBody() => _resp.Content.ReadAsStream(_cts.Token);

    public void Dispose()
    {
        _deadline.Dispose();
        _resp.Dispose();
        _req.Dispose();
        _cts.Dispose();
    }
}
