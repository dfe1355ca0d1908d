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
    // The chain's own steps on arrived bodies, run by one thread at a time in link order, whichever
    // thread gets there: an arrival goes on (its hook, the next request) only once the link before it
    // has been stored, and a link is stored once the request after it has left. A thread never waits
    // for another: work that cannot go on yet is left here, and the thread that finishes what it waits
    // for takes it up. All of it changes under the gate.
    private readonly object _gate = new();
    private bool _stepping, _held;
    private (int Index, int Status, byte[] Body)? _toStore, _parked;
    private readonly int[] _finished;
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
        Func<int, byte[], DecodedImage?>? decoder, Func<int, int, byte[], bool>? whileNextLeaves, bool held)
    {
        _held = held;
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
    /// request follows it. With <paramref name="held"/> it runs for no link until <see cref="Release"/>:
    /// the first request is on its way while the caller does what must come before any of it.
    /// </summary>
    public static RequestChain Start(HttpTransport http, IReadOnlyList<string> urls, bool decodeImages = true,
        Func<int, int, byte[], bool>? arrived = null, Func<int, byte[], DecodedImage?>? decoder = null,
        Func<int, int, byte[], bool>? whileNextLeaves = null, bool held = false)
    {
        var chain = new RequestChain(http, urls, decodeImages, arrived, decoder, whileNextLeaves, held);
        t_onCaller = true;
        try { chain.Launch(0); }
        finally { t_onCaller = false; }
        return chain;
    }

    /// <summary>Lets a chain started held run its work on arrived bodies; any thread, once.</summary>
    public void Release()
    {
        lock (_gate)
        {
            _held = false;
            if (_stepping || _toStore is null) return;
            _stepping = true;
        }
        // The caller (the main thread) does not store bodies itself.
        ThreadPool.UnsafeQueueUserWorkItem(static c => c.Step(), this, preferLocal: false);
    }

    public int Count => _urls.Length;

    /// <summary>True for an absolute http or https address: the only kind a chain sends.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>Whether the bytes start like an image the decoder reads (a cheap look at the header only).</summary>
    public static bool HasImageHeader(byte[] bytes) => ImageDecoder.Probe(bytes) is not null;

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

    // On the transport's thread, before the completion is posted.
    private void OnArrived(int i, int status, byte[] body)
    {
        if (_cancelled) return;
        // An answer handled before the first request's send has even returned to the caller (the main
        // thread) goes on on a worker: the caller never does a link's work.
        if (t_onCaller)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static a => a.Chain.OnArrived(a.I, a.Status, a.Body), (Chain: this, I: i, Status: status, Body: body), preferLocal: false);
            return;
        }
        lock (_gate)
        {
            _parked = (i, status, body);
            // The thread stepping the chain takes this arrival up once the link before it is stored;
            // this thread goes on to post the request's completion.
            if (_stepping) return;
            _stepping = true;
        }
        Step();
    }

    // The chain's steps while there are any it may take now: a link's storing first, then the arrival
    // after it. Only the thread that set the stepping flag runs here.
    private void Step()
    {
        while (true)
        {
            (int Index, int Status, byte[] Body) work;
            bool store;
            lock (_gate)
            {
                if (_cancelled) { _stepping = false; return; }
                if (_toStore is { } s && !_held) { _toStore = null; work = s; store = true; }
                else if (_toStore is null && _parked is { } a) { _parked = null; work = a; store = false; }
                else { _stepping = false; return; }
            }
            if (store) Store(work.Index, work.Status, work.Body);
            else GoOn(work.Index, work.Status, work.Body);
        }
    }

    // An arrival whose earlier links are all stored: its hook, then the next request; its storing is
    // left for the step after, so it runs while that request is on the wire.
    private void GoOn(int i, int status, byte[] body)
    {
        if (i >= _endsAt) return;
        bool go;
        try { go = _arrived?.Invoke(i, status, body) ?? true; }
        catch (Exception) { go = false; }
        if (_whileNextLeaves is not null) lock (_gate) _toStore = (i, status, body);
        if (go) Launch(i + 1);
        // After the next request has left: starting the decoder can take a while on a busy machine.
        if (_decode) QueueDecode(i, body);
    }

    private void Store(int i, int status, byte[] body)
    {
        bool goOn;
        try { goOn = _whileNextLeaves!(i, status, body); }
        catch (Exception) { goOn = false; }
        if (!goOn && i + 1 < _endsAt) _endsAt = i + 1;
        Volatile.Write(ref _finished[i], 1);
        // The main loop is woken once a link has all it waits for: the later of its decode and its
        // storing wakes it (each looks at the other after marking itself done).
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
