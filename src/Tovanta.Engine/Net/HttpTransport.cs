using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.Net;

/// <summary>
/// Carries web requests over one shared client in the background and posts their completions to
/// the main thread. A request fails when nothing has arrived for <see cref="DefaultTimeout"/> (a
/// large body that keeps coming may take as long as it needs), when it has taken
/// <see cref="TotalLimit"/> in all, or when its body grows past <see cref="MaxBodyBytes"/>.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    private readonly MainThreadQueue _mainThread;
    private readonly Log _log;
    private readonly HttpClient _client;
    private int _inFlight;

    public HttpTransport(MainThreadQueue mainThread, Log log, TimeSpan? defaultTimeout = null, TimeSpan? totalLimit = null)
    {
        _mainThread = mainThread;
        _log = log;
        DefaultTimeout = defaultTimeout ?? TimeSpan.FromSeconds(15);
        TotalLimit = totalLimit ?? TimeSpan.FromMinutes(10);
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            ConnectTimeout = TimeSpan.FromSeconds(8),
            // Sends "Accept-Encoding: gzip, br" and undoes either; deflate is left out, as servers
            // disagree on what its bytes are.
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Brotli,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Tovanta/1.0");
    }

    /// <summary>How long a request may go without a byte arriving (the answer's head, or more of its body).</summary>
    public TimeSpan DefaultTimeout { get; set; }
    /// <summary>The longest a request may take in all, however steadily its body arrives.</summary>
    public TimeSpan TotalLimit { get; set; }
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

    /// <summary>
    /// Sends from the calling thread, without a hop to a worker: on a pooled connection sending is a few
    /// calls that do not wait (a new connection is made in the background), and on a busy machine the
    /// hop can cost more than the whole request. Returns the request, ready to be yielded.
    /// </summary>
    public WebRequest SendHere(WebRequest req)
    {
        if (req.IsSent) return req;
        req.IsSent = true;
        Requested?.Invoke(req.Url);
        Interlocked.Increment(ref _inFlight);
        _ = RunAsync(req);
        return req;
    }

    /// <summary>Makes a GET request for the address and sends it.</summary>
    public WebRequest Get(string url, bool texture = false) => Send(new WebRequest(url) { WantTexture = texture });

    private async Task RunAsync(WebRequest req)
    {
        var quiet = req.TimeoutSeconds > 0 ? TimeSpan.FromSeconds(req.TimeoutSeconds) : DefaultTimeout;
        var total = TotalLimit;
        long started = Stopwatch.GetTimestamp();
        // One token for both limits: each arrival sets it off again after the quiet window, or at the
        // total limit when that comes first.
        // Which of the two the token is set for now tells what a cancellation was (a timer may fire a
        // little before the stopwatch says its time is up).
        bool atTotal = total <= quiet;
        using var cts = new CancellationTokenSource(atTotal ? total : quiet);
        void Arrived()
        {
            var left = total - Stopwatch.GetElapsedTime(started);
            atTotal = left <= quiet;
            cts.CancelAfter(atTotal ? (left > TimeSpan.Zero ? left : TimeSpan.Zero) : quiet);
        }
        // A request stops counting as in flight before its outcome is posted: the main thread may
        // wake on that post at once and must not see a finished request still counted.
        int counted = 1;
        void Leave() { if (Interlocked.Exchange(ref counted, 0) == 1) Interlocked.Decrement(ref _inFlight); }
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
            Arrived();
            var body = await ReadBodyAsync(resp, req.MaxBodyBytes > 0 ? req.MaxBodyBytes : MaxBodyBytes, cts.Token, Arrived).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            string? etag = resp.Headers.TryGetValues("ETag", out var tags) ? tags.FirstOrDefault() : null;
            // The connection goes back to the pool before a chained request asks for one.
            resp.Dispose();
            req.Arrived?.Invoke(status, body);
            DecodedImage? image = req.WantTexture ? ImageDecoder.TryDecode(body, req.MaxImageSide) : null;
            object? read = req.ReadBody?.Invoke(status, body);
            Leave();
            _mainThread.Post(() => req.Complete(status, body, image, read, etag));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or SocketException or InvalidDataException)
        {
            string why = e is not OperationCanceledException ? e.Message
                : atTotal ? $"timed out after {total.TotalSeconds:0.#} s in all"
                : $"timed out: nothing arrived for {quiet.TotalSeconds:0.#} s";
            Leave();
            _mainThread.Post(() => req.Fail(why));
        }
        catch (Exception e)
        {
            _log.Info("Request failed unexpectedly: " + req.Url + " " + e.Message);
            Leave();
            _mainThread.Post(() => req.Fail(e.Message));
        }
        finally
        {
            Leave();
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage resp, long limit, CancellationToken ct, Action arrived)
    {
        var body = await CappedBody.ReadAsync(resp, limit, ct, arrived).ConfigureAwait(false);
        if (resp.Content.Headers.ContentLength is long len && len != body.Length)
            throw new IOException($"body cut off after {body.Length} of {len} bytes");
        return body;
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
