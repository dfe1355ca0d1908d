using System.Collections;

namespace Tovanta.Engine.Core;

/// <summary>Something a routine can yield to pause until it is over.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>
/// A wait that can say when it is over, so the loop may sleep meanwhile instead of asking every frame.
/// </summary>
internal interface IWakesWhenDone
{
    /// <summary>Calls <paramref name="wake"/> (from any thread) once the wait is over; at once when it already is.</summary>
    void WhenDone(Action wake);
}

/// <summary>Pauses a routine for a number of seconds of the engine's clock.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; }
}

/// <summary>A running routine; it belongs to a behaviour and stops with it.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal double WakeAt;
    internal IWait? Wait;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsFinished { get; internal set; }
    public void Stop() => IsFinished = true;
}

/// <summary>
/// Resumes routines once per frame on the main thread. A routine yields null (next frame), a
/// <see cref="WaitForSeconds"/>, an <see cref="IWait"/> such as a web request, or a nested enumerator.
/// </summary>
public sealed class RoutineRunner
{
    private readonly EngineHost _engine;
    private readonly List<Routine> _running = new();

    internal RoutineRunner(EngineHost engine) { _engine = engine; }

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.Enabled && !owner.Waking)
        {
            // Like a routine started on a hidden screen: it never runs.
            r.IsFinished = true;
            return r;
        }
        Step(r);
        if (!r.IsFinished) _running.Add(r);
        return r;
    }

    public void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsFinished = true;
        _running.RemoveAll(r => r.IsFinished);
    }

    /// <summary>Resumes every routine that is due; returns how many were resumed.</summary>
    internal int ResumeAll()
    {
        if (_running.Count == 0) return 0;
        var now = _engine.Clock.Now;
        int resumed = 0;
        foreach (var r in _running.ToArray())
        {
            if (r.IsFinished) continue;
            if (!r.Owner.Enabled) { r.IsFinished = true; continue; }
            if (r.WakeAt > now) continue;
            if (r.Wait is not null && r.Wait.KeepWaiting) continue;
            resumed++;
            Step(r);
        }
        _running.RemoveAll(r => r.IsFinished);
        return resumed;
    }

    /// <summary>
    /// The clock time at which some routine next needs a frame: <paramref name="nextFrame"/> for one
    /// that waits a frame or on something that cannot say when it ends, its wake time for one that
    /// waits on time; infinity when every routine waits on something that will wake the loop itself.
    /// </summary>
    internal double NextDue(double nextFrame)
    {
        double due = double.PositiveInfinity;
        foreach (var r in _running)
        {
            if (r.IsFinished) continue;
            if (r.Wait is { } w)
            {
                if (w is IWakesWhenDone && w.KeepWaiting) continue;
                due = Math.Min(due, nextFrame);
            }
            else if (r.WakeAt > 0) due = Math.Min(due, r.WakeAt);
            else due = Math.Min(due, nextFrame);
        }
        return due;
    }

    private void Step(Routine r)
    {
        r.Wait = null;
        r.WakeAt = 0;
        while (r.Frames.Count > 0 && !r.IsFinished)
        {
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _engine.ReportException($"{r.Owner.GetType().Name} routine", e);
                r.IsFinished = true;
                return;
            }
            if (!more) { r.Frames.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: r.WakeAt = _engine.Clock.Now + w.Seconds; return;
                case Net.WebRequest { IsSent: false } q:
                    // Nothing would ever finish it: waiting would hang, and resuming would read an empty success.
                    _engine.ReportException($"{r.Owner.GetType().Name} routine",
                        new InvalidOperationException("waited for a web request that was never sent: " + q.Url));
                    r.IsFinished = true;
                    return;
                case IWait w:
                    r.Wait = w;
                    if (w is IWakesWhenDone notify && w.KeepWaiting) notify.WhenDone(_engine.WakeLoop);
                    return;
                case IEnumerator nested: r.Frames.Push(nested); continue;
                default: return;
            }
        }
        r.IsFinished = true;
    }
}

/// <summary>Pauses a routine until a task ends, then hands over its result.</summary>
public sealed class WaitForTask<T> : IWait, IWakesWhenDone
{
    public WaitForTask(Task<T> task) { Task = task; }
    public Task<T> Task { get; }
    public bool KeepWaiting => !Task.IsCompleted;

    void IWakesWhenDone.WhenDone(Action wake) =>
        Task.ContinueWith(_ => wake(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>The task's result; read it once the routine has resumed (the task has ended by then).</summary>
    public T Result
    {
        get
        {
            if (!Task.IsCompleted) throw new InvalidOperationException("the task has not ended yet");
#pragma warning disable RS0030 // completed: reading the result does not wait
            return Task.Result;
#pragma warning restore RS0030
        }
    }
}
