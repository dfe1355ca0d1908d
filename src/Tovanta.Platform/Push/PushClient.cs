using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tovanta.App.Platform;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.Push;

public sealed class PushClientOptions
{
    /// <summary>How long the server may hold one poll open.</summary>
    public TimeSpan PollWait { get; init; } = TimeSpan.FromSeconds(25);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>Messages kept for a listener that has not subscribed yet.</summary>
    public int HeldMessages { get; init; } = 100;
    /// <summary>The largest answer read; a longer one is a failure, not read to its end.</summary>
    public int MaxAnswerBytes { get; init; } = 1024 * 1024;
}

/// <summary>
/// Registers with the push server for a token, then long-polls for messages. Both events are
/// raised on the client's own event thread, never on the caller's. A listener that subscribes
/// after the token arrived still hears it, and messages that came before anyone listened are
/// handed to the first listener, because the app subscribes only once its analytics check is done.
/// </summary>
public sealed class PushClient : IPushClient, IDisposable
{
    private readonly Uri _base;
    private readonly Log _log;
    private readonly PushClientOptions _o;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private readonly BlockingCollection<Action> _events = new();
    private readonly Thread _eventThread;
    private readonly Lock _gate = new();
    private readonly Queue<PushMessage> _held = new();
    private EventHandler<TokenReceivedEventArgs>? _tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private Task? _loop;
    private string? _token;

    public PushClient(string serverUrl, Log log, PushClientOptions? options = null)
    {
        _base = new Uri(serverUrl.TrimEnd('/') + "/");
        _log = log;
        _o = options ?? new PushClientOptions();
        _http = new HttpClient { Timeout = _o.PollWait + TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = _o.MaxAnswerBytes };
        _eventThread = new Thread(RunEvents) { IsBackground = true, Name = "push events" };
        _eventThread.Start();
    }

    /// <summary>The registration token, once the server has given one.</summary>
    public string? Token { get { lock (_gate) return _token; } }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            string? known;
            lock (_gate) { _tokenReceived += value; known = _token; }
            if (known is not null && value is not null) Raise(() => value(this, new TokenReceivedEventArgs(known)));
        }
        remove { lock (_gate) _tokenReceived -= value; }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            PushMessage[] held;
            lock (_gate)
            {
                _messageReceived += value;
                held = _held.ToArray();
                _held.Clear();
            }
            if (value is null) return;
            foreach (var m in held) Raise(() => value(this, new MessageReceivedEventArgs(m)));
        }
        remove { lock (_gate) _messageReceived -= value; }
    }

    /// <summary>Registers and starts listening in the background; returns at once.</summary>
    public void Start()
    {
        lock (_gate) _loop ??= Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        var pause = _o.FirstRetry;
        try
        {
            while (!token.IsCancellationRequested)
            {
                bool ok;
                try
                {
                    ok = Token is null ? await RegisterAsync(token).ConfigureAwait(false) : await PollAsync(token).ConfigureAwait(false);
                }
                catch (Exception e) when (!token.IsCancellationRequested)
                {
                    // Whatever the server answered, the loop carries on: it is the app's only way to hear it again.
                    _log.Info("Push exchange failed: " + e.Message);
                    ok = false;
                }
                if (ok) { pause = _o.FirstRetry; continue; }
                await Task.Delay(pause, token).ConfigureAwait(false);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, _o.MaxRetry.Ticks));
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task<bool> RegisterAsync(CancellationToken stop)
    {
        try
        {
            using var resp = await _http.PostAsync(new Uri(_base, "push/register"), new StringContent(""), stop).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                _log.Info("Push registration refused: " + (int)resp.StatusCode);
                return false;
            }
            var json = JsonNode.Parse(await resp.Content.ReadAsStringAsync(stop).ConfigureAwait(false));
            var value = json?["token"]?.GetValueKind() == JsonValueKind.String ? json["token"]!.GetValue<string>() : null;
            if (string.IsNullOrEmpty(value))
            {
                _log.Info("Push registration answered without a token");
                return false;
            }
            EventHandler<TokenReceivedEventArgs>? h;
            lock (_gate) { _token = value; h = _tokenReceived; }
            if (h is not null) Raise(() => h(this, new TokenReceivedEventArgs(value)));
            return true;
        }
        catch (JsonException e)
        {
            _log.Info("Push registration answer unreadable: " + e.Message);
            return false;
        }
        catch (Exception e) when (IsNetworkFault(e, stop))
        {
            _log.Info("Push server not reached: " + e.Message);
            return false;
        }
    }

    private async Task<bool> PollAsync(CancellationToken stop)
    {
        var t = Token!;
        var url = new Uri(_base, "push/poll?token=" + Uri.EscapeDataString(t) + "&wait=" + (int)_o.PollWait.TotalSeconds);
        try
        {
            using var resp = await _http.GetAsync(url, stop).ConfigureAwait(false);
            if (resp.StatusCode == global::System.Net.HttpStatusCode.NotFound)
            {
                // The server forgot us (it restarted, say): register again for a new token.
                _log.Info("Push token no longer known to the server; registering again");
                lock (_gate) _token = null;
                return false;
            }
            if (!resp.IsSuccessStatusCode)
            {
                _log.Info("Push poll refused: " + (int)resp.StatusCode);
                return false;
            }
            var body = await resp.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
            if (JsonNode.Parse(body) is not JsonArray items)
            {
                _log.Info("Push poll answered with something other than a list of messages");
                return false;
            }
            foreach (var item in items.OfType<JsonObject>()) Deliver(ToMessage(item));
            return true;
        }
        catch (JsonException e)
        {
            _log.Info("Push poll answer unreadable: " + e.Message);
            return false;
        }
        catch (Exception e) when (IsNetworkFault(e, stop))
        {
            _log.Info("Push server not reached: " + e.Message);
            return false;
        }
    }

    private static PushMessage ToMessage(JsonObject o)
    {
        var data = new Dictionary<string, string>();
        if (o["data"] is JsonObject d)
            foreach (var (k, v) in d) data[k] = v?.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v?.ToJsonString() ?? "";
        var from = o["from"]?.GetValueKind() == JsonValueKind.String ? o["from"]!.GetValue<string>() : null;
        return new PushMessage { From = from, Data = data };
    }

    private void Deliver(PushMessage m)
    {
        EventHandler<MessageReceivedEventArgs>? h;
        lock (_gate)
        {
            h = _messageReceived;
            if (h is null)
            {
                if (_held.Count >= _o.HeldMessages) _held.Dequeue();
                _held.Enqueue(m);
                return;
            }
        }
        Raise(() => h(this, new MessageReceivedEventArgs(m)));
    }

    private static bool IsNetworkFault(Exception e, CancellationToken stop) =>
        e is HttpRequestException or TaskCanceledException or IOException && !stop.IsCancellationRequested;

    private void Raise(Action a)
    {
        try { _events.Add(a); }
        catch (InvalidOperationException) { } // stopped
    }

    private void RunEvents()
    {
        foreach (var a in _events.GetConsumingEnumerable())
        {
            try { a(); }
            catch (Exception e) { _log.Info("Push listener failed: " + e.Message); }
        }
    }

    private int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        _events.CompleteAdding();
        _http.CancelPendingRequests();
        _http.Dispose();
    }
}
