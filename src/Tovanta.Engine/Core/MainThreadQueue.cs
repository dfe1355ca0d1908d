using System.Collections.Concurrent;

namespace Tovanta.Engine.Core;

/// <summary>
/// Work posted from any thread (HTTP completions, SDK and web-view events) and run on the main
/// thread once per frame, in the order it was posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before the call; work posted while draining waits for the next frame.</summary>
    public void Drain(Action<Exception>? onError = null)
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) when (onError is not null) { onError(e); }
        }
    }
}
