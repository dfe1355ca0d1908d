using StbImageSharp;
using Tovanta.Engine.Core;
using Tovanta.Engine.Graphics;

namespace Tovanta.Engine.Net;

/// <summary>
/// GETs that must be made one at a time, in order: each request leaves on the transport's thread the
/// moment the one before it has arrived, not on a later frame. Bodies are decoded one at a time, in
/// order, while the next request is on the wire, so decoding neither holds up the chain nor crowds
/// the threads that carry it; work on an arrived body that need not hold the next request (storing
/// it) runs while that request is on the wire too. The main thread takes the finished links in order
/// and only applies them. An address that is not http or https is passed over without a request.
/// </summary>
public sealed class RequestChain : IWait
{
    private const int Pending = 0, Sent = 1, NotSent = 2;

    private readonly HttpTransport _http;
    private readonly string[] _urls;
    private readonly bool _decode;
    private readonly Func<int, int, byte[], bool>? _arrived;
    private readonly Func<int, int, byte[], bool>? _whileNextLeaves;
    // The work on arrived bodies that runs while the next request is on the wire: one link at a time,
    // in order, on one worker. A link's body is looked at only once the work of every link before it
    // has finished and said the chain goes on.
    private readonly SerialQueue<(int Index, int Status, byte[] Body)> _toFinish;
    private readonly int[] _finished;
    private readonly object _finishGate = new();
    private int _finishQueued, _finishDone;
    private volatile int _endsAt = int.MaxValue;
    [ThreadStatic] private static bool t_onCaller;
    private readonly Func<int, byte[], DecodedImage?> _decoder;
    private readonly WebRequest?[] _requests;
    private readonly int[] _state;
    private readonly DecodedImage?[] _images;
    private readonly int[] _decoded;
    // One decode at a time, in link order, on a thread of its own below the others: it overlaps the
    // next request without crowding the threads that carry the chain, and holds no thread when idle.
    private readonly SerialQueue<(int Index, byte[] Body)> _toDecode;
    private volatile bool _cancelled;
    private int _next;

    private RequestChain(HttpTransport http, IReadOnlyList<string> urls, bool decodeImages, Func<int, int, byte[], bool>? arrived,
        Func<int, byte[], DecodedImage?>? decoder, Func<int, int, byte[], bool>? whileNextLeaves)
    {
        _http = http;
        _urls = urls.ToArray();
        _decode = decodeImages;
        _arrived = arrived;
        _whileNextLeaves = whileNextLeaves;
        _decoder = decoder ?? ((_, body) => ImageDecoder.TryDecode(body, ImageDecoder.DefaultMaxSide));
        _requests = new WebRequest?[_urls.Length];
        _state = new int[_urls.Length];
        _images = new DecodedImage?[_urls.Length];
        _decoded = new int[_urls.Length];
        _finished = new int[_urls.Length];
        _toFinish = new(w => Finish(w.Index, w.Status, w.Body));
        _toDecode = new(w => Decode(w.Index, w.Body), "chain decode", ThreadPriority.BelowNormal);
    }

    /// <summary>
    /// Starts the chain at its first link and returns it, ready to be yielded. <paramref name="arrived"/>
    /// runs off the main thread as each body arrives (link index, status, body), before the next request
    /// leaves; false ends the chain after that link. <paramref name="decoder"/> (link index, body) turns a
    /// body into an image on the chain's worker, for a caller that knows the size a link is drawn at.
    /// <paramref name="whileNextLeaves"/> (link index, status, body) runs off the main thread once the
    /// next request has left, and before the link is offered to the main thread; false ends the chain
    /// after that link: the request already on the wire is let go, its body is not looked at, and no
    /// request follows it.
    /// </summary>
    public static RequestChain Start(HttpTransport http, IReadOnlyList<string> urls, bool decodeImages = true,
        Func<int, int, byte[], bool>? arrived = null, Func<int, byte[], DecodedImage?>? decoder = null,
        Func<int, int, byte[], bool>? whileNextLeaves = null)
    {
        var chain = new RequestChain(http, urls, decodeImages, arrived, decoder, whileNextLeaves);
        t_onCaller = true;
        try { chain.Launch(0); }
        finally { t_onCaller = false; }
        return chain;
    }

    public int Count => _urls.Length;

    /// <summary>True for an absolute http or https address: the only kind a chain sends.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Whether the bytes start like an image the decoder reads (a cheap look at the header only).</summary>
    public static bool HasImageHeader(byte[] bytes)
    {
        if (bytes.Length < 8) return false;
        try { return ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is { Width: > 0, Height: > 0 }; }
        catch (Exception) { return false; }
    }

    /// <summary>No further request leaves; one already on the wire is ignored when it lands.</summary>
    public void Cancel() => _cancelled = true;

    public bool IsCancelled => _cancelled;

    /// <summary>Main thread: waits while the next link in order is not finished yet.</summary>
    public bool KeepWaiting => !_cancelled && _next < _urls.Length && !IsReady(_next);

    /// <summary>
    /// Main thread: the next finished link in order. <paramref name="request"/> is null for an address
    /// that was passed over; otherwise it is done, and a network error there has ended the chain.
    /// <paramref name="image"/> is the decoded body, or null when it is not an image.
    /// </summary>
    public bool TryTake(out int index, out WebRequest? request, out DecodedImage? image)
    {
        index = _next;
        request = null;
        image = null;
        if (_cancelled || _next >= _urls.Length || !IsReady(_next)) return false;
        request = Volatile.Read(ref _state[_next]) == Sent ? _requests[_next] : null;
        image = _images[_next];
        _images[_next] = null;
        _next++;
        return true;
    }

    private bool IsReady(int i) => i < _endsAt && Volatile.Read(ref _state[i]) switch
    {
        NotSent => true,
        Sent => _requests[i]!.IsDone && (_requests[i]!.IsNetworkError ||
            ((!_decode || Volatile.Read(ref _decoded[i]) == 1) && (_whileNextLeaves is null || Volatile.Read(ref _finished[i]) == 1))),
        _ => false,
    };

    // Every link is sent from the thread that gets here, the first one from the caller's: on a pooled
    // connection sending is a few calls that do not wait, and a hop to a worker first can cost more
    // than a whole request on a busy machine.
    private void Launch(int i)
    {
        while (i < _urls.Length && !_cancelled)
        {
            if (!IsWebAddress(_urls[i]))
            {
                Volatile.Write(ref _state[i], NotSent);
                // Wakes the main loop, which has nothing else to hear this from.
                _http.MainThread.Post(static () => { });
                i++;
                continue;
            }
            var req = new WebRequest(_urls[i]);
            int index = i;
            req.Arrived = (status, body) => OnArrived(index, status, body);
            _requests[i] = req;
            Volatile.Write(ref _state[i], Sent);
            _http.SendHere(req);
            return;
        }
    }

    // On the transport's thread, before the completion is posted. The next request is sent from here
    // directly, and its answer may be handled on this very thread before this returns: this link's
    // further work is queued before the next request leaves, so the next link can wait for it.
    private void OnArrived(int i, int status, byte[] body)
    {
        if (_cancelled) return;
        // An answer handled before the first request's send has even returned to the caller (the main
        // thread) goes on on a worker: the caller never waits here for a link's work.
        if (t_onCaller)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static a => a.Chain.OnArrived(a.I, a.Status, a.Body), (Chain: this, I: i, Status: status, Body: body), preferLocal: false);
            return;
        }
        if (_whileNextLeaves is not null)
        {
            lock (_finishGate)
                while (_finishDone < _finishQueued && !_cancelled) Monitor.Wait(_finishGate, 100);
        }
        if (i >= _endsAt || _cancelled) return;
        bool go;
        try { go = _arrived?.Invoke(i, status, body) ?? true; }
        catch (Exception) { go = false; }
        if (_whileNextLeaves is not null) QueueFinish(i, status, body);
        if (go) Launch(i + 1);
        // After the next request has left: starting the decoder can take a while on a busy machine.
        if (_decode) QueueDecode(i, body);
    }

    private void QueueFinish(int i, int status, byte[] body)
    {
        lock (_finishGate) _finishQueued++;
        _toFinish.Post((i, status, body));
    }

    // The links' further work, one link at a time, in order.
    private void Finish(int i, int status, byte[] body)
    {
        bool goOn;
        try { goOn = !_cancelled && _whileNextLeaves!(i, status, body); }
        catch (Exception) { goOn = false; }
        lock (_finishGate)
        {
            if (!goOn && i + 1 < _endsAt) _endsAt = i + 1;
            Volatile.Write(ref _finished[i], 1);
            _finishDone++;
            Monitor.PulseAll(_finishGate);
        }
        // The main loop is woken once a link has all it waits for: the later of its decode and its
        // further work wakes it (each looks at the other after marking itself done).
        Interlocked.MemoryBarrier();
        if (!_decode || Volatile.Read(ref _decoded[i]) == 1) _http.MainThread.Post(static () => { });
    }

    private void QueueDecode(int i, byte[] body) => _toDecode.Post((i, body));

    private void Decode(int i, byte[] body)
    {
        if (_cancelled) return;
        try { _images[i] = _decoder(i, body); }
        catch (Exception) { _images[i] = null; }
        Volatile.Write(ref _decoded[i], 1);
        Interlocked.MemoryBarrier();
        if (_whileNextLeaves is null || Volatile.Read(ref _finished[i]) == 1) _http.MainThread.Post(static () => { });
    }
}
