using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Tovanta.Server;

/// <summary>
/// Push messaging and the analytics collector: devices register for a token and long-poll for
/// their messages; "/push/send" queues a message for one token or for every device; analytics
/// batches are kept in arrival order.
/// </summary>
public sealed partial class ReferenceServer
{
    private static readonly TimeSpan MaxPollWait = TimeSpan.FromSeconds(30);

    private readonly ConcurrentDictionary<string, Channel<JsonObject>> _pushQueues = new();
    private readonly List<string> _batches = new();
    private readonly Lock _batchLock = new();
    private int _failBatches;

    /// <summary>The bearer token "/push/send" wants in its Authorization header.</summary>
    public string PushSendToken { get; }

    /// <summary>Every token handed out, in no particular order.</summary>
    public IReadOnlyCollection<string> PushTokens => _pushQueues.Keys.ToArray();

    /// <summary>Each accepted analytics batch (the latest <see cref="ReferenceServerOptions.KeptRecords"/>) as the JSON array it arrived as, in arrival order.</summary>
    public IReadOnlyList<string> AnalyticsBatches
    {
        get { lock (_batchLock) return _batches.ToArray(); }
    }

    /// <summary>The next this-many analytics batches are refused with 503, as a collector that is down would.</summary>
    public int FailNextAnalyticsBatches
    {
        get => Volatile.Read(ref _failBatches);
        set => Volatile.Write(ref _failBatches, value);
    }

    /// <summary>Queues a message for one device, or for all of them when <paramref name="token"/> is null; returns how many got it.</summary>
    public int SendPush(string? token, string? from, IReadOnlyDictionary<string, string>? data = null)
    {
        var message = new JsonObject { ["from"] = from, ["data"] = new JsonObject() };
        foreach (var (k, v) in data ?? new Dictionary<string, string>()) message["data"]![k] = v;
        if (token is not null)
            return _pushQueues.TryGetValue(token, out var q) && q.Writer.TryWrite(message) ? 1 : 0;
        int n = 0;
        foreach (var q in _pushQueues.Values)
            if (q.Writer.TryWrite((JsonObject)message.DeepClone())) n++;
        return n;
    }

    private void MapPushAndAnalytics()
    {
        _app.MapPost("/push/register", () =>
        {
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            _pushQueues[token] = Channel.CreateBounded<JsonObject>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropOldest });
            return Results.Json(new Dictionary<string, string> { ["token"] = token });
        });
        _app.MapGet("/push/poll", PollPush);
        _app.MapPost("/push/send", SendPushRequest);
        _app.MapPost("/analytics/batch", RecordBatch);
        _app.MapGet("/analytics/batches", () =>
            Results.Text("[" + string.Join(",", AnalyticsBatches) + "]", "application/json; charset=utf-8"));
    }

    private async Task<IResult> PollPush(HttpContext ctx, string? token, double? wait)
    {
        if (token is null || !_pushQueues.TryGetValue(token, out var queue))
            return Results.NotFound();
        var limit = TimeSpan.FromSeconds(Math.Clamp(wait ?? 25, 0, MaxPollWait.TotalSeconds));
        var messages = new JsonArray();
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _app.Lifetime.ApplicationStopping);
        cts.CancelAfter(limit);
        try
        {
            // Answer as soon as something is queued, with everything queued by then.
            if (await queue.Reader.WaitToReadAsync(cts.Token).ConfigureAwait(false))
                while (queue.Reader.TryRead(out var m)) messages.Add(m);
        }
        catch (OperationCanceledException) when (!ctx.RequestAborted.IsCancellationRequested)
        {
        }
        return Results.Text(messages.ToJsonString(), "application/json; charset=utf-8");
    }

    private async Task<IResult> SendPushRequest(HttpRequest request)
    {
        if (!HasSendToken(request))
            return Results.Text("sending needs the server's push token: Authorization: Bearer TOKEN\n", "text/plain", statusCode: 401);
        JsonObject? body;
        try { body = await JsonNode.ParseAsync(request.Body).ConfigureAwait(false) as JsonObject; }
        catch (JsonException) { body = null; }
        if (body is null)
            return Results.Text("expected a JSON object with token, from and data\n", "text/plain", statusCode: 400);
        string? token = body["token"]?.GetValueKind() == JsonValueKind.String ? body["token"]!.GetValue<string>() : null;
        string? from = body["from"]?.GetValueKind() == JsonValueKind.String ? body["from"]!.GetValue<string>() : null;
        var data = new Dictionary<string, string>();
        if (body["data"] is JsonObject d)
            foreach (var (k, v) in d) data[k] = v?.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v?.ToJsonString() ?? "";
        if (token is not null && !_pushQueues.ContainsKey(token))
            return Results.NotFound();
        return Results.Json(new Dictionary<string, int> { ["delivered"] = SendPush(token, from, data) });
    }

    private bool HasSendToken(HttpRequest request)
    {
        string header = request.Headers.Authorization.ToString();
        const string Scheme = "Bearer ";
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var given = Encoding.UTF8.GetBytes(header[Scheme.Length..].Trim());
        var wanted = Encoding.UTF8.GetBytes(PushSendToken);
        return CryptographicOperations.FixedTimeEquals(given, wanted);
    }

    private async Task<IResult> RecordBatch(HttpRequest request)
    {
        int left;
        do { left = Volatile.Read(ref _failBatches); }
        while (left > 0 && Interlocked.CompareExchange(ref _failBatches, left - 1, left) != left);
        if (left > 0)
            return Results.Text("collector unavailable\n", "text/plain", statusCode: 503);
        JsonNode? body;
        try { body = await JsonNode.ParseAsync(request.Body).ConfigureAwait(false); }
        catch (JsonException) { body = null; }
        if (body is not JsonArray events)
            return Results.Text("expected a JSON array of events\n", "text/plain", statusCode: 400);
        lock (_batchLock) Keep(_batches, events.ToJsonString());
        return Results.Json(new Dictionary<string, int> { ["accepted"] = events.Count });
    }
}
