using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Platform.Analytics;

public sealed class BatchUploaderOptions
{
    /// <summary>Events kept while the collector cannot be reached; the oldest go first beyond this.</summary>
    public int Capacity { get; init; } = 1000;
    public int MaxBatch { get; init; } = 50;
    /// <summary>How long the first event of a batch waits for company before it is sent.</summary>
    public TimeSpan Linger { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromMinutes(2);
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// Posts events to a collector in batches from its own worker. <see cref="Enqueue"/> never waits:
/// events queue in memory, and a batch the collector refused is tried again later, with a growing
/// pause, until it is taken.
/// </summary>
public sealed class BatchUploader : IDisposable
{
    private readonly Uri _endpoint;
    private readonly Log _log;
    private readonly BatchUploaderOptions _o;
    private readonly HttpClient _http;
    private readonly LinkedList<JsonObject> _queue = new();
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private int _dropped;
    private int _disposed;

    public BatchUploader(string endpoint, Log log, BatchUploaderOptions? options = null)
    {
        _endpoint = new Uri(endpoint);
        _log = log;
        _o = options ?? new BatchUploaderOptions();
        _http = new HttpClient { Timeout = _o.RequestTimeout };
        _worker = Task.Run(RunAsync);
    }

    /// <summary>Events waiting to be taken by the collector.</summary>
    public int Pending { get { lock (_gate) return _queue.Count; } }

    /// <summary>Batches the collector has accepted.</summary>
    public int Sent => Volatile.Read(ref _sent);
    private int _sent;

    public void Enqueue(JsonObject evt)
    {
        lock (_gate)
        {
            if (_queue.Count >= _o.Capacity)
            {
                _queue.RemoveFirst();
                _dropped++;
            }
            _queue.AddLast(evt);
        }
        _signal.Release();
    }

    private async Task RunAsync()
    {
        var pause = _o.FirstRetry;
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await _signal.WaitAsync(token).ConfigureAwait(false);
                // Let a burst of events gather into one request.
                if (Pending < _o.MaxBatch) await Task.Delay(_o.Linger, token).ConfigureAwait(false);
                while (!token.IsCancellationRequested && TakeBatch() is { Count: > 0 } batch)
                {
                    if (await PostAsync(batch, token).ConfigureAwait(false))
                    {
                        Remove(batch);
                        pause = _o.FirstRetry;
                        continue;
                    }
                    await Task.Delay(pause, token).ConfigureAwait(false);
                    pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, _o.MaxRetry.Ticks));
                }
                while (_signal.CurrentCount > 0) await _signal.WaitAsync(token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
    }

    private List<JsonObject> TakeBatch()
    {
        lock (_gate)
        {
            if (_dropped > 0)
            {
                _log.Info("Analytics collector unreachable for long; events dropped: " + _dropped);
                _dropped = 0;
            }
            return _queue.Take(_o.MaxBatch).ToList();
        }
    }

    private void Remove(List<JsonObject> batch)
    {
        lock (_gate)
            foreach (var e in batch)
                if (_queue.First?.Value == e) _queue.RemoveFirst();
                else _queue.Remove(e);
    }

    private async Task<bool> PostAsync(List<JsonObject> batch, CancellationToken token)
    {
        var body = new JsonArray(batch.Select(e => (JsonNode)e.DeepClone()).ToArray()).ToJsonString();
        try
        {
            using var content = new StringContent(body, Encoding.UTF8);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using var resp = await _http.PostAsync(_endpoint, content, token).ConfigureAwait(false);
            if (resp.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref _sent);
                return true;
            }
            _log.Info("Analytics collector refused a batch: " + (int)resp.StatusCode);
            // A batch the collector finds malformed will never be taken; keeping it would block the rest.
            if ((int)resp.StatusCode is >= 400 and < 500 and not 408 and not 429)
            {
                Remove(batch);
                return true;
            }
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !token.IsCancellationRequested)
        {
            _log.Info("Analytics collector not reached: " + e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        _http.CancelPendingRequests();
        _http.Dispose();
    }
}
