namespace Tovanta.Platform.WebView;

/// <summary>
/// Lets a page's messages through at a bounded rate. A message past <see cref="MaxChars"/> is cut
/// with a note; messages that come faster than the rate wait in a short queue, and when that is full
/// the oldest waiting one is dropped, so the newest always gets through.
/// </summary>
public sealed class MessageGate : IDisposable
{
    public const int MaxChars = 64 * 1024;
    public const string CutNote = " … (cut: the message was longer than 64 KB)";

    private readonly Action<string> _deliver;
    private readonly Action<int> _dropped;
    private readonly object _gate = new();
    private readonly Queue<string> _waiting = new();
    private readonly Timer _timer;
    private readonly double _perSecond;
    private readonly int _capacity;
    private double _tokens;
    private long _lastRefill;
    private int _droppedSinceReport;
    private long _lastReport;
    private bool _timerRunning;
    private bool _disposed;

    /// <param name="deliver">Hears each message let through, in order, on a worker thread; it must not block.</param>
    /// <param name="dropped">Hears, at most once a second, how many messages were dropped since it last heard.</param>
    public MessageGate(Action<string> deliver, Action<int> dropped, double perSecond = 20, int capacity = 16)
    {
        _deliver = deliver;
        _dropped = dropped;
        _perSecond = perSecond;
        _capacity = capacity;
        _tokens = perSecond;
        _lastRefill = Environment.TickCount64;
        _lastReport = _lastRefill;
        _timer = new Timer(_ => Pump(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>The text as it is let through: cut with a note when it is too long.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= MaxChars) return text;
        int n = MaxChars;
        // A pair of halves of one character stays whole or goes.
        if (char.IsHighSurrogate(text[n - 1])) n--;
        return string.Concat(text.AsSpan(0, n), CutNote);
    }

    public void Offer(string? text)
    {
        string message = Cut(text ?? "");
        lock (_gate)
        {
            if (_disposed) return;
            Refill();
            if (_waiting.Count == 0 && _tokens >= 1)
            {
                _tokens -= 1;
                _deliver(message);
            }
            else
            {
                if (_waiting.Count >= _capacity)
                {
                    _waiting.Dequeue();
                    _droppedSinceReport++;
                }
                _waiting.Enqueue(message);
                StartTimer();
            }
        }
    }

    private void Refill()
    {
        long t = Environment.TickCount64;
        _tokens = Math.Min(_perSecond, _tokens + (t - _lastRefill) * _perSecond / 1000.0);
        _lastRefill = t;
    }

    private void StartTimer()
    {
        if (_timerRunning) return;
        _timerRunning = true;
        int every = Math.Max(10, (int)(1000 / _perSecond));
        _timer.Change(every, every);
    }

    private void Pump()
    {
        int dropped = 0;
        lock (_gate)
        {
            if (_disposed) return;
            Refill();
            while (_waiting.Count > 0 && _tokens >= 1)
            {
                _tokens -= 1;
                _deliver(_waiting.Dequeue());
            }
            long t = Environment.TickCount64;
            if (_droppedSinceReport > 0 && t - _lastReport >= 1000)
            {
                dropped = _droppedSinceReport;
                _droppedSinceReport = 0;
                _lastReport = t;
            }
            if (_waiting.Count == 0 && _droppedSinceReport == 0)
            {
                _timerRunning = false;
                _timer.Change(Timeout.Infinite, Timeout.Infinite);
            }
        }
        if (dropped > 0) _dropped(dropped);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _waiting.Clear();
        }
        _timer.Dispose();
    }
}
