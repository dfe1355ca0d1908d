using System.Collections.Concurrent;

namespace Tovanta.Engine.Core;

/// <summary>
/// Work posted from any thread (HTTP completions, SDK and web-view events) and run on the main
/// thread once per frame, in the order it was posted. Posting wakes a loop that is asleep.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Ends the main thread's wait; set by the engine to its backend's wake call.</summary>
    internal Action? Waker { get; set; }

    public void Post(Action work)
    {
        _queue.Enqueue(work);
        Waker?.Invoke();
    }

    /// <summary>
    /// Wakes the main thread without work: for state that a behaviour reads each frame and that
    /// another thread has just changed (a decoded web-view image waiting to be taken).
    /// </summary>
    public void Wake() => Waker?.Invoke();

    public int Pending => _queue.Count;

    /// <summary>
    /// Runs what was queued before the call; work posted while draining waits for the next frame.
    /// Returns how many items ran.
    /// </summary>
    public int Drain(Action<Exception>? onError = null)
    {
        int n = _queue.Count, ran = 0;
        for (int i = 0; i < n && _queue.TryDequeue(out var work); i++)
        {
            ran++;
            try { work(); }
            catch (Exception e) when (onError is not null) { onError(e); }
        }
        return ran;
    }
}
