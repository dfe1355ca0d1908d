using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tovanta.Server;

/// <summary>
/// Push messaging and the analytics collector: devices register for a token and long-poll for
/// their messages; "/push/send" queues a message for one token or for every device; analytics
/// batches are kept in arrival order. All of it lives in the store, so it outlives the process.
/// </summary>
public sealed partial class ReferenceServer
{
    private static readonly TimeSpan MaxPollWait = TimeSpan.FromSeconds(30);

    // Another server process on the same database queues messages this one is not told about;
    // a waiting poll looks at the store at least this often.
    private static readonly TimeSpan PollRecheck = TimeSpan.FromSeconds(1);

    private TaskCompletionSource _queued = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _failBatches;

    /// <summary>The bearer token "/push/send" and the read endpoints want in their Authorization header.</summary>
    public string PushSendToken { get; }

    /// <summary>Every token registered, in no particular order.</summary>
    public IReadOnlyCollection<string> PushTokens => _store.Tokens();

    /// <summary>Each kept analytics batch as the JSON array it arrived as, in arrival order.</summary>
    public IReadOnlyList<string> AnalyticsBatches => _store.Batches();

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
        var n = _store.Enqueue(token, message.ToJsonString());
        if (n > 0) Interlocked.Exchange(ref _queued, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        return n;
    }

    private void MapPushAndAnalytics()
    {
        _app.MapPost("/push/register", Register);
        _app.MapGet("/push/poll", PollPush);
        _app.MapPost("/push/send", SendPushRequest);
        _app.MapPost("/analytics/batch", RecordBatch);
        _app.MapGet("/analytics/batches", (HttpRequest request) => HasServerToken(request)
            ? Results.Text("[" + string.Join(",", AnalyticsBatches) + "]", "application/json; charset=utf-8")
            : NeedsToken("reading batches"));
    }

    private static IResult NeedsToken(string what) =>
        Results.Text($"{what} needs the server's token: Authorization: Bearer TOKEN\n", "text/plain", statusCode: 401);

    /// <summary>
    /// A device that names the token it holds keeps it (renewed in place, its queued messages with it);
    /// any other gets a new one.
    /// </summary>
    private async Task<IResult> Register(HttpRequest request)
    {
        string? held = request.Query["token"];
        if (held is null && request.ContentLength is > 0)
        {
            try
            {
                if (await JsonNode.ParseAsync(request.Body).ConfigureAwait(false) is JsonObject o && o["token"]?.GetValueKind() == JsonValueKind.String)
                    held = o["token"]!.GetValue<string>();
            }
            catch (JsonException) { }
        }
        var token = held is not null && _store.Touch(held) ? held : Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _store.Register(token);
        return Results.Json(new Dictionary<string, string> { ["token"] = token });
    }

    private async Task<IResult> PollPush(HttpContext ctx, string? token, double? wait)
    {
        if (token is null || !_store.Touch(token))
            return Results.NotFound();
        var limit = TimeSpan.FromSeconds(Math.Clamp(wait ?? 25, 0, MaxPollWait.TotalSeconds));
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _app.Lifetime.ApplicationStopping);
        cts.CancelAfter(limit);
        // Answer as soon as something is queued, with everything queued by then.
        while (true)
        {
            var signal = Volatile.Read(ref _queued).Task;
            var messages = _store.TakeMessages(token);
            if (messages.Count > 0)
                return Results.Text("[" + string.Join(",", messages) + "]", "application/json; charset=utf-8");
            try
            {
                await signal.WaitAsync(PollRecheck, cts.Token).ConfigureAwait(false);
            }
            catch (TimeoutException) { }
            catch (OperationCanceledException) when (!ctx.RequestAborted.IsCancellationRequested)
            {
                return Results.Text("[]", "application/json; charset=utf-8");
            }
        }
    }

    private async Task<IResult> SendPushRequest(HttpRequest request)
    {
        if (!HasServerToken(request))
            return NeedsToken("sending");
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
        var delivered = SendPush(token, from, data);
        if (token is not null && delivered == 0)
            return Results.NotFound();
        return Results.Json(new Dictionary<string, int> { ["delivered"] = delivered });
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
        // Answered only once it is in the store: an acknowledged batch survives the process.
        _store.AddBatch(events.ToJsonString());
        return Results.Json(new Dictionary<string, int> { ["accepted"] = events.Count });
    }
}
