namespace Tovanta.Engine.Core;

/// <summary>
/// Runs posted items one at a time, in the order they were posted, off the posting thread. A worker
/// exists only while there is work: a pool work item, or a thread of its own (for long work that
/// should not hold a pool thread). Any thread may post.
/// </summary>
public sealed class SerialQueue<T>
{
    private readonly Action<T> _work;
    private readonly string? _threadName;
    private readonly ThreadPriority _priority;
    private readonly Queue<T> _items = new();
    // Whether a worker owns the queue. It is read and written only under the queue's lock, together
    // with the queue itself: a worker that finds the queue empty gives it up in the same step, so an
    // item posted at that moment either is seen by the worker or starts the next one, never neither.
    private bool _running;

    /// <param name="work">Runs each item; an exception it throws is its own fault and ends only that item.</param>
    /// <param name="threadName">Null runs the worker on the thread pool; otherwise on a background thread of this name.</param>
    public SerialQueue(Action<T> work, string? threadName = null, ThreadPriority priority = ThreadPriority.Normal)
    {
        _work = work;
        _threadName = threadName;
        _priority = priority;
    }

    public void Post(T item)
    {
        lock (_items)
        {
            _items.Enqueue(item);
            if (_running) return;
            _running = true;
        }
        if (_threadName is null) ThreadPool.UnsafeQueueUserWorkItem(static q => q.Run(), this, preferLocal: false);
        else new Thread(Run) { IsBackground = true, Name = _threadName, Priority = _priority }.Start();
    }

    private void Run()
    {
        if (_threadName is not null) ThreadNice.LowerCurrent(_priority);
        while (true)
        {
            T item;
            lock (_items)
            {
                if (!_items.TryDequeue(out item!))
                {
                    _running = false;
                    return;
                }
            }
            try { _work(item); }
            catch (Exception) { /* the item's own fault; the items after it still run */ }
        }
    }
}
