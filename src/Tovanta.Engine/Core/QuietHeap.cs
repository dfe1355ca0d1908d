using System.Runtime;

namespace Tovanta.Engine.Core;

/// <summary>
/// A stretch of work that allocates a bounded amount which mostly lives on (a screen's worth of
/// decoded icons): the collector is kept from running in it, since a collection there would free
/// little and pause every managed thread, the transport's and an in-process server's included. It
/// ends when its owner ends it, at its deadline, or by itself once the allocations outgrow what
/// was asked for (the collector then runs as usual). One at a time, process-wide; any thread.
/// </summary>
public static class QuietHeap
{
    private static readonly object Gate = new();
    private static bool s_ours;
    private static Timer? s_deadline;

    /// <summary>True while a stretch begun here is still in force.</summary>
    public static bool Active
    {
        get { lock (Gate) return s_ours && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion; }
    }

    /// <summary>
    /// Begins a stretch in which up to <paramref name="bytes"/> may be allocated, <paramref name="largeObjectBytes"/>
    /// of them in large objects, without a collection. False when it cannot begin (one is already in
    /// force, or the memory is not to be had without a full collection first): the work then runs
    /// under the collector as usual.
    /// </summary>
    public static bool Begin(long bytes, long largeObjectBytes, TimeSpan deadline)
    {
        lock (Gate)
        {
            if (s_ours || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return false;
            try
            {
                if (!GC.TryStartNoGCRegion(bytes, largeObjectBytes, disallowFullBlockingGC: true)) return false;
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                return false;
            }
            s_ours = true;
            s_deadline = new Timer(static _ => End(), null, deadline, Timeout.InfiniteTimeSpan);
            return true;
        }
    }

    /// <summary>
    /// Raised, on the thread that ended it, once a stretch begun here is over: the memory committed
    /// for it up front stays with the process until a collection hands it back.
    /// </summary>
    public static event Action? Ended;

    /// <summary>Ends the stretch begun here, if it is still in force; otherwise does nothing.</summary>
    public static void End()
    {
        lock (Gate)
        {
            if (!s_ours) return;
            s_ours = false;
            s_deadline?.Dispose();
            s_deadline = null;
            // A collection may have ended it already: allocations outgrew it, or something asked for one.
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                try { GC.EndNoGCRegion(); }
                catch (InvalidOperationException) { /* ended by a collection just now */ }
            }
        }
        Ended?.Invoke();
    }
}
