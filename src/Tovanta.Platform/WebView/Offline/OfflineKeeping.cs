namespace Tovanta.Platform.WebView.Offline;

/// <summary>
/// One online play of a game whose responses are kept. The copy becomes complete once the game has
/// played for the store's while with no failed request and every body it kept is in place.
/// </summary>
public sealed class OfflineKeeping : IDisposable
{
    private static readonly TimeSpan IndexEvery = TimeSpan.FromSeconds(1);

    private readonly OfflineStore _store;
    private readonly GameCopy _copy;
    private readonly Timer _timer;
    private int _failures, _pending, _done, _disposed;
    private volatile bool _due;
    private long _indexedAt = Environment.TickCount64;

    internal OfflineKeeping(OfflineStore store, GameCopy copy)
    {
        _store = store;
        _copy = copy;
        _timer = new Timer(_ => { _due = true; CheckDone(); }, null, store.CompleteAfter, Timeout.InfiniteTimeSpan);
    }

    public string GameId => _copy.GameId;

    /// <summary>A request of the page failed: this play does not make the copy complete.</summary>
    public void Failed(string what)
    {
        if (Interlocked.Increment(ref _failures) == 1)
            _store.Log.Info($"Offline copy of {GameId}: not complete after this play, a request failed: {what}");
    }

    /// <summary>Keeps one response whose body <paramref name="body"/> fetches; the bytes are let go of once written.</summary>
    public async Task KeepAsync(string url, Func<Task<byte[]>> body, Dictionary<string, string> headers)
    {
        if (Volatile.Read(ref _disposed) == 1) return;
        Interlocked.Increment(ref _pending);
        try
        {
            var bytes = await body().ConfigureAwait(false);
            if (!_copy.Keep(url, bytes, headers)) Failed("not kept: " + url);
        }
        catch (Exception e)
        {
            Failed($"{url}: {e.GetBaseException().Message}");
        }
        finally
        {
            Interlocked.Decrement(ref _pending);
            long now = Environment.TickCount64;
            if (now - Interlocked.Read(ref _indexedAt) > IndexEvery.TotalMilliseconds)
            {
                Interlocked.Exchange(ref _indexedAt, now);
                _copy.WriteIndexQuietly();
            }
            CheckDone();
        }
    }

    private readonly object _completing = new();
    private bool _saidNoPage;

    private void CheckDone()
    {
        if (!_due || Volatile.Read(ref _pending) > 0 || Volatile.Read(ref _failures) > 0 || Volatile.Read(ref _disposed) == 1) return;
        lock (_completing)
        {
            if (_done == 1) return;
            // The page's own answer may still be on its way: a later keep looks again.
            if (!_copy.MarkComplete())
            {
                if (!_saidNoPage) _store.Log.Info($"Offline copy of {GameId}: its page itself was not kept, so it is not complete");
                _saidNoPage = true;
                return;
            }
            _done = 1;
        }
        _store.Changed();
        _store.Log.Info($"Offline copy of {GameId} is complete: {_copy.Count} files, {_copy.Bytes / 1024} KB");
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _timer.Dispose();
        _copy.WriteIndexQuietly();
    }
}

/// <summary>A game's complete copy, served to its page while the network is cut.</summary>
public sealed class OfflineServing
{
    private readonly OfflineStore _store;
    private readonly GameCopy _copy;

    internal OfflineServing(OfflineStore store, GameCopy copy)
    {
        _store = store;
        _copy = copy;
    }

    public string GameId => _copy.GameId;

    /// <summary>The body and headers kept for <paramref name="url"/>; null when none is, or the one kept is not whole.</summary>
    public (byte[] Body, Dictionary<string, string> Headers)? Find(string url)
    {
        if (_copy.Find(url) is not { } e) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(_copy.BodyPath(e.Body)); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            _store.Log.Info($"Offline copy of {GameId}: {url} could not be read ({x.Message}); not served");
            return null;
        }
        if (bytes.Length != e.Size || OfflineStore.Hash(bytes) != e.Body)
        {
            _store.Log.Info($"Offline copy of {GameId}: {url} is torn; not served");
            return null;
        }
        return (bytes, e.Headers);
    }
}
