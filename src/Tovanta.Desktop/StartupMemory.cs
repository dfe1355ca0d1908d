using System.Diagnostics;
using System.Globalization;
using Tovanta.Engine.Core;
using Tovanta.Engine.Diagnostics;

namespace Tovanta.Desktop;

/// <summary>
/// Start-up holds the collector off while the home's icons come in, with room for them committed up
/// front, and leaves the decoders' and the network's working buffers free in the C heap. With no
/// collection due on a still home screen, all of that would stay with the process for as long as it
/// sits there. Once start-up has settled, one collection that also decommits what it frees, and a
/// trim of the C heap, hand it back; the home is at rest by then, so the pause shows in no frame.
/// </summary>
internal static class StartupMemory
{
    private static readonly TimeSpan AfterSettling = TimeSpan.FromSeconds(2);
    private static int s_done;

    public static void ReturnOnceSettled(Log log) => QuietHeap.Ended += () => ReturnSoon(log);

    private static void ReturnSoon(Log log)
    {
        if (Interlocked.Exchange(ref s_done, 1) == 1) return;
        _ = Task.Delay(AfterSettling).ContinueWith(_ => Return(log), TaskScheduler.Default);
    }

    private static void Return(Log log)
    {
        long before = MemoryReport.ProcStatus("VmRSS:");
        var watch = Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long pause = watch.ElapsedMilliseconds;
        NativeHeap.ReturnFreePages();
        long after = MemoryReport.ProcStatus("VmRSS:");
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Start-up's spare memory handed back: resident {before / 1048576.0:0} -> {after / 1048576.0:0} MB, managed heap {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MB committed ({pause} ms collection, {watch.ElapsedMilliseconds - pause} ms trimming the C heap)"));
    }
}
